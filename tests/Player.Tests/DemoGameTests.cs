/*
 * Builds the demo game from its sources into a temporary folder and checks it in two ways. One
 * test mounts the build in a HostFixture and steps the runtime itself, so it can inspect scene
 * objects from the title to the dungeon. The other goes through PlayerProgram.Run and judges only
 * the exit code, the errors and the screenshot. Both look for the logo's colour in the picture,
 * using Pixels and Near.
 */
using Vorn.ContentBuilder;
using Vorn.Engine;
using Vorn.TestSupport.Host;
using vorn.framework;

namespace Vorn.Player.Tests;

/// <summary>The repository's demo game, built from its sources and booted headless the way the Player boots it.</summary>
public sealed class DemoGameTests
{
    /// <summary>
    /// Channels are given as bytes over 255 to match how Pixels converts an image, so the two can
    /// be compared directly.
    /// </summary>
    private static readonly Color LogoGold = new(255 / 255f, 226 / 255f, 110 / 255f, 1);

    [GameContentFact]
    public void The_boot_scene_starts_Lua_whose_title_screen_comes_from_bundles_and_Enter_leads_into_the_dungeon()
    {
        using var t = new TempFolder();
        new ContentBuild(GameContentFactAttribute.GameFolder()!, t["built"], TextWriter.Null).Run();
        var content = ContentFolder.Open(t["built"]);
        // The block disposes the fixture before the temporary folder that holds the mounted
        // content is removed.
        using (var f = new HostFixture())
        {
            var rt = f.Runtime;
            var log = f.Log;
            // Set before mounting and loading, so that it already applies to the file work they
            // start and to the small fixed numbers of steps below.
            rt.MainThread.AwaitFileWork = true;
            content.Mount(rt);
            Assert.Equal("Boot", content.FirstScene);
            rt.Scenes.LoadNow(content.FirstScene);
            for (int i = 0; i < 5; i++) rt.Step();

            // The script put the title template under the boot scene's "Scene" object and dressed it from the atlas.
            var title = SceneObject.Find("Scene")!.Transform.Find("Title(Clone)")!;
            // The atlas is loaded by the same name the script uses, so Assert.Same can demand the
            // very same sprite objects and not just equal names.
            var atlas = SpriteAtlasHelper.LoadSpriteAtlas("title")!;
            foreach (var (part, sprite) in new[] { ("Logo", "logo"), ("Hero", "hero"), ("Gem", "gem"), ("Torch Left", "torch"), ("Torch Right", "torch") })
            {
                var renderer = title.Find(part)!.SceneObject.GetComponent<SpriteRenderer>()!;
                Assert.Same(atlas.GetSprite(sprite), renderer.Sprite);
            }
            Assert.Equal("background", title.Find("Background")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            Assert.Contains("Enter", title.Find("Prompt")!.SceneObject.GetComponent<TextLabel>()!.Text);
            // One matching pixel anywhere is enough: this proves the logo was really drawn, which
            // the component checks above cannot.
            Assert.Contains(Pixels(rt.Platform.Graphics.CaptureScreen()!), p => Near(p, LogoGold));

            ((HeadlessInput)rt.Platform.Input).Tap(KeyCode.Enter);
            // The tap is only seen by a later step, and the scene change needs frames of its own
            // after that.
            for (int i = 0; i < 3; i++) rt.Step();
            Assert.Equal("Dungeon", SceneManager.ActiveScene.Name);
            // Inactive objects are included because the script switches the generator off once the
            // rooms are laid out.
            var rooms = SceneObject.FindComponent<RoomGenerator>(includeInactive: true)!.rooms;
            Assert.True(rooms.Count >= 2);
            // The script eases the camera onto the middle of the layout.
            for (int i = 0; i < 240; i++) rt.Step();
            // This is the middle of the outer edges, not the average of the rooms: x positions 0,
            // 10 and 40 give 20, where an average would give about 16.7.
            var middle = new Vector2((rooms.Min(r => r.Transform.Position.x) + rooms.Max(r => r.Transform.Position.x)) / 2,
                (rooms.Min(r => r.Transform.Position.y) + rooms.Max(r => r.Transform.Position.y)) / 2);
            var camera = Camera.Main!.Transform.Position;
            Assert.InRange(camera.x, middle.x - 0.01f, middle.x + 0.01f);
            Assert.InRange(camera.y, middle.y - 0.01f, middle.y + 0.01f);
            // Lua goes on running in the dungeon: the frame driver still calls GameMain.update.
            Assert.True(LuaManager.Instance.HasGameStart);

            // Checked last so that it covers the title, the scene change and all the dungeon
            // frames; even a warning fails the test.
            Assert.Empty(log.Messages(LogLevel.Error));
            Assert.Empty(log.Messages(LogLevel.Warning));
        }
    }

    [GameContentFact]
    public void The_Player_shows_the_title_screen_headless_on_every_run_in_one_process()
    {
        using var t = new TempFolder();
        // Built here, not by the Player beside the sources: tests never write the repository's out/.
        new ContentBuild(GameContentFactAttribute.GameFolder()!, t["built"], TextWriter.Null).Run();
        // Both runs share the process and the data folder, so state left over from the first would
        // show up in the second.
        for (int run = 0; run < 2; run++)
        {
            // Each run has its own file name, so the second cannot pass on the first run's
            // screenshot.
            var shot = t[$"title-{run}.png"];
            var output = new StringWriter();
            var error = new StringWriter();
            int code = PlayerProgram.Run(["--headless", "--frames", "10", "--content", t["built"],
                "--data-dir", t["data"], "--screenshot", shot], output, error);

            Assert.Equal((PlayerProgram.Ok, ""), (code, error.ToString()));
            Assert.Contains(Pixels(Image.Decode(File.ReadAllBytes(shot))), p => Near(p, LogoGold));
        }
    }

    /// <summary>
    /// Takes four bytes per pixel in the order red, green, blue, alpha and scales each from 0–255
    /// to 0–1. Colours are made one at a time, so a search that finds a match early does not
    /// convert the rest.
    /// </summary>
    private static IEnumerable<Color> Pixels(Image image)
    {
        for (int i = 0; i < image.Pixels.Length; i += 4)
            yield return new Color(image.Pixels[i] / 255f, image.Pixels[i + 1] / 255f, image.Pixels[i + 2] / 255f, image.Pixels[i + 3] / 255f);
    }

    /// <summary>
    /// Alpha is ignored. The tolerance is a little over 7 steps of 255: a green of 220 against 226
    /// differs by about 0.024 and passes, while 218 differs by about 0.031 and does not.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.03f && MathF.Abs(a.g - b.g) < 0.03f && MathF.Abs(a.b - b.b) < 0.03f;
}
