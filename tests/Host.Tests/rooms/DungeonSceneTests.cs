using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.TestSupport.Engine;

namespace Vorn.Host.Tests.Rooms;

/// <summary>The demo's dungeon, from the real content folder game/, on the headless platform.</summary>
public sealed class DungeonSceneTests
{
    /// <summary>The repository's game/ folder: found above the test binaries, or above this source file when they are built elsewhere.</summary>
    private static string GameFolder([CallerFilePath] string sourceFile = "")
    {
        foreach (var from in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile)! })
            for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "game")))
                    return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("no repository root with a game/ folder above the tests");
    }

    /// <summary>A loop over temporary folders with the game's content mounted and the dungeon loaded.</summary>
    private static TestRuntime Boot(int seed)
    {
        var t = new TestRuntime(seed: seed, components: typeof(RoomGenerator).Assembly);
        var content = ContentFolder.Open(GameFolder());
        content.Mount(t.Runtime);
        t.Runtime.Scenes.LoadNow("Dungeon");
        return t;
    }

    private static List<Vector3> Layout(RoomGenerator gen) => gen.rooms.Select(r => r.Transform.Position).ToList();

    [Fact]
    public void The_dungeon_lays_out_its_rooms_and_a_key_press_lays_out_a_new_one()
    {
        using var t = Boot(seed: 1234);
        var rt = t.Runtime;
        for (int i = 0; i < 3; i++) rt.Step();

        var gen = SceneObject.FindComponent<RoomGenerator>()!;
        Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
        Assert.True(gen.rootNumber >= 2);
        Assert.Equal(LayerMask.NameToLayer("Room"), gen.rooms[0].SceneObject.Layer);
        DungeonChecks.AssertLayout(gen, gen.rootNumber);
        Assert.NotEqual(gen.startColor, gen.endColor);
        var first = Layout(gen);

        // Every room is drawn: its sprite lands in the recorded frame with the room's texture.
        var platform = (HeadlessPlatform)rt.Platform;
        var roomTexture = gen.rooms[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        int roomQuads = platform.Graphics.LastCommands
            .Where(c => c.Kind == DrawKind.Quads && c.Texture == roomTexture).Sum(c => c.Count) / 4;
        Assert.Equal(gen.rootNumber, roomQuads);

        platform.Input.Tap(KeyCode.Space);
        rt.Step();
        GameRandom.InitState(98765);
        for (int i = 0; i < 3; i++) rt.Step();

        var regenerated = SceneObject.FindComponent<RoomGenerator>()!;
        Assert.NotSame(gen, regenerated);
        Assert.True(gen.IsDestroyed);
        Assert.All(gen.rooms, r => Assert.True(r.IsDestroyed));
        DungeonChecks.AssertLayout(regenerated, regenerated.rootNumber);
        Assert.NotEqual(first, Layout(regenerated));
        Assert.Equal(regenerated.rootNumber, rt.Components.Live(typeof(Room)).Count());
    }
}
