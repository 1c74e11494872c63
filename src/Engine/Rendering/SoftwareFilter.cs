using System.Runtime.CompilerServices;

namespace Vorn.Engine;

/// <summary>
/// What a shader pass does when it is drawn without a GPU: a pass whose source holds a line
/// <c>// software: KIND [offset=PROPERTY]</c> is run on the CPU by <see cref="SoftwareRasterizer"/> as the filter of that
/// kind (copy, downsample, blur-x, blur-y), its sample spacing the material's PROPERTY in texels of the source
/// (<see cref="BlurShader"/> has the kernels the GPU runs, which these match). Other passes blit as plain copies.
/// </summary>
internal sealed record SoftwareFilter(SoftwareFilterKind Kind, string? OffsetProperty)
{
    private const string Directive = "// software:";
    private static readonly ConditionalWeakTable<Shader, SoftwareFilter?[]> parsed = new();

    /// <summary>The filter of <paramref name="shader"/>'s pass <paramref name="pass"/>, or absent.</summary>
    public static SoftwareFilter? For(Shader shader, int pass)
    {
        var filters = parsed.GetValue(shader, static s => s.Passes.Select(Parse).ToArray());
        return (uint)pass < (uint)filters.Length ? filters[pass] : null;
    }

    private static SoftwareFilter? Parse(string source)
    {
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(Directive, StringComparison.Ordinal)) continue;
            var words = line[Directive.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) return null;
            SoftwareFilterKind? kind = words[0] switch
            {
                "copy" => SoftwareFilterKind.Copy,
                "downsample" => SoftwareFilterKind.DownSample,
                "blur-x" => SoftwareFilterKind.BlurX,
                "blur-y" => SoftwareFilterKind.BlurY,
                _ => null,
            };
            if (kind is null) return null;
            string? offset = words.Skip(1).FirstOrDefault(w => w.StartsWith("offset=", StringComparison.Ordinal))?["offset=".Length..];
            return new SoftwareFilter(kind.Value, offset);
        }
        return null;
    }
}

internal enum SoftwareFilterKind : byte { Copy, DownSample, BlurX, BlurY }
