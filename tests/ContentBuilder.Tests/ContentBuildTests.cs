/*
 * Runs the content build from start to finish on a small sample game and checks the output folder:
 * enciphered scripts, bundles and their manifest, plain resources and the file list. The
 * constructor writes a complete, valid game, and a test then changes or removes a piece of it
 * before building. Tests use the command line where the exit code or error line matters, and
 * ContentBuild.Run directly where they need the counts of built and removed outputs. Later builds
 * into the same output folder depend on the earlier ones, which is how the incremental tests work.
 */
using System.Text;
using vorn.framework;
using Vorn.Engine;

namespace Vorn.ContentBuilder.Tests;

public sealed class ContentBuildTests : IDisposable
{
    private readonly SourceTree tree = new();
    private string root => tree.Root;
    private string Game => tree.Game;
    private string Out => tree.Out;

    public ContentBuildTests()
    {
        // With this setting on, scripts are enciphered under the key, so tests that read a built
        // script must decipher it.
        Put("settings.json", """{ "useXxTea": true, "xxteaKey": "test-key-123" }""");
        Put("scenes.json", """{ "scenes": ["Title"] }""");
        Put("Scenes/Title.scene.json", """{ "objects": [] }""");
        Put("Lua/Main.lua", "GameMain = {}");
        Put("Lua/ui/title.lua", "return 1");
        Put("Resources/Sprites/dot.png", Png(2, 2));
        Put("Resources/Data/levels/one.txt", "level one");
        Put("Bundles/atlas_title/sheet.png", Png(32, 16));
        // The two rectangles split the 32x16 sheet into a left and a right half. "Play" has a
        // capital on purpose: it is expected back as "play".
        Put("Bundles/atlas_title/bundle.json", """{ "sheets": { "sheet.png": [ { "name": "Play", "rect": [0, 0, 16, 16] }, { "name": "quit", "rect": [16, 0, 16, 16] } ] } }""");
        Put("Bundles/title/Title.template.json", """{ "objects": [ { "name": "Title" } ] }""");
        // Gives the manifest one dependency to report, from title to atlas_title.
        Put("Bundles/title/bundle.json", """{ "dependencies": ["atlas_title"] }""");
    }

    public void Dispose() => tree.Dispose();

    private void Put(string rel, string text) => tree.Put(rel, text);

    private void Put(string rel, byte[] bytes) => tree.Put(rel, bytes);

    private static byte[] Png(int w, int h) => SourceTree.Png(w, h);

    private static (int Code, string Out, string Err) Cli(params string[] args) => SourceTree.Cli(args);

    [Fact]
    public void Build_writes_scripts_bundles_manifest_file_list_and_resources()
    {
        var (code, output, _) = Cli("build", Game, Out);
        Assert.Equal(0, code);
        Assert.Contains("[1/", output);

        // A script moves from Lua/ to LuaScripts/ and gains ".txt" after its ".lua" ending.
        var main = File.ReadAllBytes(Path.Combine(Out, "LuaScripts/Main.lua.txt"));
        // Shows that the script was really enciphered; the next line shows that it was done with
        // the key from settings.json.
        Assert.NotEqual("GameMain = {}"u8.ToArray(), main);
        Assert.Equal("GameMain = {}"u8.ToArray(), XxTea.Decrypt(main, "test-key-123"));
        Assert.True(File.Exists(Path.Combine(Out, "LuaScripts/ui/title.lua.txt")));
        Assert.True(File.Exists(Path.Combine(Out, "Resources/Sprites/dot.png")));
        Assert.Equal("level one", File.ReadAllText(Path.Combine(Out, "Resources/Data/levels/one.txt")));
        Assert.True(File.Exists(Path.Combine(Out, "Scenes/Title.scene.json")));

        var list = File.ReadAllLines(Path.Combine(Out, ContentBuild.FileList));
        Assert.Contains("LuaScripts/ui/title.lua.txt", list);
        // The manifest bundle has the same name as its folder, and the file list includes it like
        // the others.
        Assert.Contains("AssetBundles/Android/Android", list);
        Assert.Contains("AssetBundles/Android/atlas_title", list);

        using var rt = GameRuntime.CreateHeadless();
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Out, "AssetBundles/Android/Android"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // The manifest names the game's bundles but not the bundle that holds it.
        Assert.Equal(["atlas_title", "title"], manifest.GetAllAssetBundles());
        Assert.Equal(["atlas_title"], manifest.GetAllDependencies("title"));

        var atlas = AssetBundle.LoadFromFile(Path.Combine(Out, "AssetBundles/Android/atlas_title"))!;
        var sprites = atlas.LoadAllAssets<Sprite>();
        Assert.Equal(["play", "quit"], sprites.Select(s => s.Name));
        // Both sprites are cut from one sheet, so they must share a single texture object, not a
        // copy each.
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        var title = AssetBundle.LoadFromFile(Path.Combine(Out, "AssetBundles/Android/title"))!;
        // The asset is found by its lower-case file name, while the object inside keeps the name
        // written in the template.
        Assert.Equal("Title", title.LoadAsset<ObjectTemplate>("title")!.Root.Name);
    }

    [Fact]
    public void An_unchanged_tree_rebuilds_nothing_and_a_changed_file_rebuilds_only_its_output()
    {
        Assert.Equal(0, Cli("build", Game, Out).Code);
        // Called directly because the command line gives only an exit code and text, not the
        // number of outputs built.
        var again = new ContentBuild(Game, Out, TextWriter.Null).Run();
        Assert.Equal(0, again.Built);

        Put("Lua/ui/title.lua", "return 2");
        // The new text is as long as the old, so size can't reveal the change, and two quick
        // writes could carry nearly the same time. Moving the time a minute ahead makes the file
        // plainly newer.
        File.SetLastWriteTimeUtc(Path.Combine(Game, "Lua/ui/title.lua"), DateTime.UtcNow.AddMinutes(1));
        File.Delete(Path.Combine(Game, "Resources/Sprites/dot.png"));
        var changed = new ContentBuild(Game, Out, TextWriter.Null).Run();
        // One script was rebuilt and one image removed. The file list is rewritten too, as the
        // last check shows, but does not count as built.
        Assert.Equal((1, 1), (changed.Built, changed.Removed));
        Assert.False(File.Exists(Path.Combine(Out, "Resources/Sprites/dot.png")));
        Assert.DoesNotContain("Resources/Sprites/dot.png", File.ReadAllLines(Path.Combine(Out, ContentBuild.FileList)));
    }

    /// <summary>
    /// Reads the bundle names from the built manifest with a runtime of its own, so a test can call
    /// it before and after a rebuild.
    /// </summary>
    private string[] ManifestBundles()
    {
        using var rt = GameRuntime.CreateHeadless();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "AssetBundles/Android/Android"))
            ?? throw new InvalidOperationException("the manifest bundle did not open");
        // Unloading in the finally block closes the bundle even when reading fails, so the next
        // build and the next call don't meet one still open.
        try { return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!.GetAllAssetBundles(); }
        finally { bundle.Unload(true); }
    }

    // The host boots once the manifest bundle has loaded, so a game with no bundles still needs one.
    [Theory]
    [InlineData(false)] // no Bundles/ folder at all
    [InlineData(true)]  // an empty one
    public void A_game_without_bundles_gets_a_manifest_bundle_that_lists_none(bool emptyFolder)
    {
        // The constructor wrote two bundles; removing the folder before the first build means the
        // output never held them.
        Directory.Delete(Path.Combine(Game, "Bundles"), recursive: true);
        if (emptyFolder) Directory.CreateDirectory(Path.Combine(Game, "Bundles"));

        Assert.Equal(0, Cli("build", Game, Out).Code);

        Assert.Empty(ManifestBundles());
        // Filtering by the prefix leaves just the bundle files, of which the manifest must be the
        // only one.
        Assert.Equal(["AssetBundles/Android/Android"], File.ReadAllLines(Path.Combine(Out, ContentBuild.FileList)).Where(l => l.StartsWith("AssetBundles/")));
    }

    [Fact]
    public void Removing_the_last_bundles_rewrites_the_manifest_to_list_none_and_removes_their_files()
    {
        Assert.Equal(0, Cli("build", Game, Out).Code);
        // Confirms that the bundles were there at first, so the empty list later is the result of
        // removing them.
        Assert.Equal(["atlas_title", "title"], ManifestBundles());

        Directory.Delete(Path.Combine(Game, "Bundles"), recursive: true);
        var rebuilt = new ContentBuild(Game, Out, TextWriter.Null).Run();

        // The one output built is the rewritten manifest bundle; the two removed are atlas_title
        // and title.
        Assert.Equal((1, 2), (rebuilt.Built, rebuilt.Removed));
        Assert.Empty(ManifestBundles());
        // Looks at the folder itself, since a correct manifest alone would not show that the old
        // files are gone.
        Assert.Equal(["Android"], Directory.GetFiles(Path.Combine(Out, "AssetBundles/Android")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("Bundles/title/broken.png", "not an image", "Bundles/title/broken.png", "does not decode")]
    [InlineData("Bundles/title/bundle.json", """{ "dependencies": ["title"] }""", "Bundles/title/bundle.json", "depends on itself")]
    [InlineData("Bundles/title/bundle.json", """{ "dependencies": ["nowhere"] }""", "Bundles/title/bundle.json", "\"nowhere\" is not a bundle")]
    [InlineData("Bundles/title/Bad.template.json", "{ oops", "Bundles/title/Bad.template.json", "not valid JSON")]
    [InlineData("settings.json", """{ "useXxTea": true }""", "settings.json", "no \"xxteaKey\"")]
    public void A_bad_input_stops_the_build_with_one_line_naming_the_file(string rel, string content, string named, string problem)
    {
        // Adds a bad file or replaces a valid one from the constructor; the rest of the game stays
        // buildable, so the error must come from this file.
        Put(rel, content);
        var line = SourceTree.ErrorLine(Cli("build", Game, Out));
        Assert.Contains(Path.Combine(Game, named), line);
        Assert.Contains(problem, line);
    }

    // The third line's fifth character is the first that cannot be JSON: editors count both from 1.
    private const string BrokenOnLine3 = "{\n  \"objects\": [\n    oops\n  ]\n}\n";

    [Theory]
    [InlineData("Bundles/title/Bad.template.json")]
    [InlineData("Bundles/title/bundle.json")]
    [InlineData("Bundles/title/hero.controller.json")]
    [InlineData("settings.json")]
    public void A_JSON_error_names_its_line_and_column_counted_from_1(string rel)
    {
        // The same broken text serves for four kinds of file, so they must report positions alike.
        Put(rel, BrokenOnLine3);
        var line = SourceTree.ErrorLine(Cli("build", Game, Out));
        Assert.Contains($"{Path.Combine(Game, rel)}: not valid JSON at line 3, column 5: ", line);
        // The JSON library's own message ends with a "LineNumber" counted from 0, which would
        // contradict the position given above it.
        Assert.DoesNotContain("LineNumber", line);
    }

    /// <summary>
    /// The paths are relative to the test's root folder, with the game in "game"; "." is the root
    /// itself and so contains the game.
    /// </summary>
    [Theory]
    [InlineData("game", "is the game folder itself")]
    [InlineData("game/out", "lies inside the game folder")]
    [InlineData("game/Resources/out", "lies inside the game folder")]
    [InlineData(".", "holds the game folder")]
    public void An_output_folder_that_overlaps_the_game_folder_is_refused_before_anything_is_written(string outRel, string problem)
    {
        // Resolves "." and the separators, so that the path can be looked for literally in the
        // error line.
        var outDir = Path.GetFullPath(Path.Combine(root, outRel));
        var line = SourceTree.ErrorLine(Cli("build", Game, outDir));
        Assert.Contains(outDir, line);
        Assert.Contains(problem, line);
        // Neither the build's state file nor a script folder may exist, which shows that the
        // refusal came before the first write.
        Assert.False(File.Exists(Path.Combine(outDir, BuildState.FileName)));
        Assert.False(Directory.Exists(Path.Combine(outDir, "LuaScripts")));
    }

    [Fact]
    public void A_key_given_to_the_build_takes_the_place_of_the_settings_key()
    {
        // These settings ask for enciphering but hold no key, which stops a build by itself; here
        // the key passed in must fill the gap.
        Put("settings.json", """{ "useXxTea": true }""");
        new ContentBuild(Game, Out, TextWriter.Null, xxteaKey: "given-key").Run();
        Assert.Equal("GameMain = {}"u8.ToArray(), XxTea.Decrypt(File.ReadAllBytes(Path.Combine(Out, "LuaScripts/Main.lua.txt")), "given-key"));
    }

    [Fact]
    public void Xxtea_commands_round_trip_and_a_wrong_key_is_refused()
    {
        var plain = Path.Combine(root, "plain.txt");
        File.WriteAllText(plain, "hello, cipher");
        var sealedFile = Path.Combine(root, "sealed.bin");
        var back = Path.Combine(root, "back.txt");
        Assert.Equal(0, Cli("xxtea", "encrypt", "--key", "k1", plain, sealedFile).Code);
        // Deciphers with the library instead of the command, so a mistake shared by both commands
        // could not pass unnoticed.
        Assert.Equal("hello, cipher"u8.ToArray(), XxTea.Decrypt(File.ReadAllBytes(sealedFile), "k1"));
        Assert.Equal(0, Cli("xxtea", "decrypt", "--key", "k1", sealedFile, back).Code);
        Assert.Equal("hello, cipher", File.ReadAllText(back));
        // The deciphered length word gives the wrong key away, and the command reports it with
        // exit code 1.
        var (code, _, err) = Cli("xxtea", "decrypt", "--key", "other", sealedFile, back);
        Assert.Equal(1, code);
        Assert.Contains("does not decipher", err);
        // Both the key and the output path are missing. Wrong usage gives 2, apart from the 1 of a
        // run that failed.
        Assert.Equal(2, Cli("xxtea", "encrypt", plain).Code);
    }
}
