using System.Text;
using Vorn.Engine;

namespace Vorn.ContentBuilder.Tests;

/// <summary>A game source folder and an output folder under a fresh temp folder, deleted on dispose with any bundles left open.</summary>
public sealed class SourceTree : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vorn-content-").FullName;
    public string Game => Path.Combine(Root, "game");
    public string Out => Path.Combine(Root, "out");

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(Root, recursive: true);
    }

    public string Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    public string Put(string rel, byte[] bytes)
    {
        var file = Path.Combine(Game, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    public static byte[] Png(int w, int h) => new Image(w, h).EncodePng();

    /// <summary>Runs the builder's command line; returns the exit code and what it printed.</summary>
    public static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        return (Vorn.ContentBuilder.Cli.Run(args, o, e), o.ToString(), e.ToString());
    }

    public (int Code, string Out, string Err) Build() => Cli("build", Game, Out);

    /// <summary>The one error line of a failed run, checked to be the only line and to start "error: ".</summary>
    public static string ErrorLine((int Code, string Out, string Err) run)
    {
        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        return line;
    }

    public AssetBundle OpenBundle(string name) =>
        AssetBundle.LoadFromFile(Path.Combine(Out, "AssetBundles", ContentBuild.Platform, name)) ?? throw new InvalidOperationException($"bundle {name} did not open");
}
