/*
 * Checks that opening a content folder validates its index, and that mounting it changes one
 * runtime rather than the whole process. The static AppPaths, LayerMask and SceneObject calls
 * answer for whichever runtime is current, so the first test switches runtimes around the mount to
 * see whose state changed.
 */
namespace Vorn.Engine.Tests.Storage;

public sealed class ContentFolderTests
{
    private static void Write(string root, string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void Mounting_points_that_runtime_s_directories_scenes_and_layer_names_at_the_folder_and_no_other_s()
    {
        using var t = new TestRuntime();
        var root = t.Root + "/content";
        Write(root, "scenes.json", """{ "scenes": ["First"], "layers": { "8": "Room", "9": "Walls" } }""");
        Write(root, "Scenes/First.scene.json", """{ "objects": [ { "name": "Floor", "layer": "Room" } ] }""");
        var content = ContentFolder.Open(root);
        // Opening only reads the folder: until Mount runs, the layer name is unknown and gives -1.
        Assert.Equal(-1, LayerMask.NameToLayer("Room"));

        // The second runtime is current inside this block, so a mount that wrote to the current
        // runtime instead of its argument would show here. Disposing it makes the first one
        // current again, which the asserts after the block need.
        using (var other = GameRuntime.CreateHeadless())
        {
            content.Mount(t.Runtime);
            Assert.Equal(-1, LayerMask.NameToLayer("Room"));
            Assert.NotEqual(root, AppPaths.DataPath);
        }

        Assert.Equal((root, root), (AppPaths.DataPath, AppPaths.StreamingAssetsPath));
        Assert.Equal((8, 9), (LayerMask.NameToLayer("Room"), LayerMask.NameToLayer("Walls")));
        t.Runtime.Scenes.LoadNow(content.FirstScene);
        Assert.Equal(8, SceneObject.Find("Floor")!.Layer);
    }

    [Theory]
    [InlineData("""{ "scenes": [] }""", "must list at least one scene name")]
    [InlineData("""{ "scenes": ["A"], "layers": { "32": "Far" } }""", "layer must be from 0 to 31")]
    [InlineData("""{ "scenes": ["A"], "layers": { "x": "Odd" } }""", "scenes.json: ")]
    public void A_bad_index_fails_with_its_file_and_the_problem(string index, string said)
    {
        using var t = new TestRuntime();
        Write(t.Root, "scenes.json", index);
        // Layer 32 is one past the top of the range.
        var e = Assert.Throws<FormatException>(() => ContentFolder.Open(t.Root));
        Assert.StartsWith(Path.Combine(t.Root, "scenes.json") + ": ", e.Message);
        Assert.Contains(said, e.Message);
    }
}
