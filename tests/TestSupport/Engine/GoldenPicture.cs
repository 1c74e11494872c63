using System.Runtime.CompilerServices;
using Vorn.Engine;

namespace Vorn.TestSupport.Engine;

/// <summary>Committed PNGs that pictures drawn by a test must match within a per-channel tolerance.</summary>
public static class GoldenPicture
{
    /// <summary>
    /// Null when <paramref name="picture"/> matches the golden picture <paramref name="name"/> in the Golden folder beside
    /// the calling source file, every channel of every pixel within <paramref name="tolerance"/> steps; otherwise what
    /// differs. A missing golden picture is written from this one (to be checked and committed) and reported.
    /// </summary>
    public static string? Mismatch(Image picture, string name, int tolerance, [CallerFilePath] string source = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(source)!, "Golden", name);
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, picture.EncodePng());
            return $"golden picture written to {path}; check it and commit it";
        }
        var golden = Image.Decode(File.ReadAllBytes(path));
        if ((golden.Width, golden.Height) != (picture.Width, picture.Height))
            return $"{name}: the picture is {picture.Width}x{picture.Height}, the golden one {golden.Width}x{golden.Height}";
        int worst = 0, at = 0;
        for (int i = 0; i < golden.Pixels.Length; i++)
        {
            int d = Math.Abs(golden.Pixels[i] - picture.Pixels[i]);
            if (d > worst) { worst = d; at = i / 4; }
        }
        return worst <= tolerance ? null : $"{name}: a channel differs by {worst} at pixel ({at % golden.Width}, {at / golden.Width})";
    }
}
