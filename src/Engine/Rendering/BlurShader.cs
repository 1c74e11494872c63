namespace Vorn.Engine;

/// <summary>
/// The GLSL of a three-pass blur for blits: pass 0 down-samples (four bilinear taps at the diagonal offsets), passes 1
/// and 2 blur across and down (seven Gaussian taps). Each reads <c>texelSize</c> (one over the source's size, set by the
/// window backend on blits) and the float property <see cref="OffsetProperty"/>, the spacing of its taps in texels; each
/// names its CPU twin, so the software rasteriser draws the same blur (see <see cref="SoftwareFilter"/>).
/// </summary>
public static class BlurShader
{
    /// <summary>The material property the passes read as their tap spacing in texels.</summary>
    public const string OffsetProperty = "_DownSampleValue";

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        // Clamped to the edge texels' centres, so the taps never wrap round to the far side.
        vec4 tap(vec2 uv) { return texture(texture0, clamp(uv, texelSize * 0.5, vec2(1.0) - texelSize * 0.5)); }
        """;

    /// <summary>The fragment sources of the three passes, in order.</summary>
    public static IReadOnlyList<string> Passes { get; } =
    [
        Head + """

        // software: downsample offset=_DownSampleValue
        void main()
        {
            vec2 d = texelSize * _DownSampleValue;
            finalColor = (tap(fragTexCoord + vec2(d.x, d.y)) + tap(fragTexCoord + vec2(-d.x, d.y))
                + tap(fragTexCoord + vec2(d.x, -d.y)) + tap(fragTexCoord + vec2(-d.x, -d.y))) * 0.25;
        }
        """,
        Head + Gauss("vec2(texelSize.x * _DownSampleValue, 0.0)", "blur-x"),
        Head + Gauss("vec2(0.0, texelSize.y * _DownSampleValue)", "blur-y"),
    ];

    /// <summary>The seven weights of the blur passes, from the farthest tap on one side to the farthest on the other.</summary>
    internal static readonly float[] Weights = [0.0205f, 0.0855f, 0.232f, 0.324f, 0.232f, 0.0855f, 0.0205f];

    private static string Gauss(string step, string kind) => $$"""

        // software: {{kind}} offset=_DownSampleValue
        void main()
        {
            vec2 s = {{step}};
            finalColor = tap(fragTexCoord - 3.0 * s) * 0.0205 + tap(fragTexCoord - 2.0 * s) * 0.0855
                + tap(fragTexCoord - s) * 0.232 + tap(fragTexCoord) * 0.324 + tap(fragTexCoord + s) * 0.232
                + tap(fragTexCoord + 2.0 * s) * 0.0855 + tap(fragTexCoord + 3.0 * s) * 0.0205;
        }
        """;

    /// <summary>A shader named <paramref name="name"/> with the three passes (it joins the current runtime's shaders).</summary>
    public static Shader Create(string name) => new(name, Passes);
}
