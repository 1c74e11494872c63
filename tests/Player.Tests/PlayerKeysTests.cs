/*
 * Runs the screenshot and debug keys on a headless runtime and checks the saved picture, the debug
 * text and the overlay's state. Neighbouring frames are cleared to different colours, so the
 * colour in the file tells which frame was saved.
 */
using Vorn.Engine;
using Vorn.TestSupport.Engine;

namespace Vorn.Player.Tests;

public class PlayerKeysTests
{
    [Fact]
    public void F12SavesThePictureShowingWhenPressedAndF3TogglesTheDebugView()
    {
        using var t = new TestRuntime(320, 180);
        var runtime = t.Runtime;
        var platform = (HeadlessPlatform)runtime.Platform;
        // Each frame shows another colour: red, green, blue, ...
        Color[] colours = [Color.red, Color.green, Color.blue, Color.white];
        // The frame count is 1 in the first frame, so one is taken off to start at red.
        runtime.Overlay += f => f.Clear(null, colours[(runtime.Clock.FrameCount - 1) % colours.Length]);
        var keys = PlayerKeys.Install(runtime);

        runtime.Step();
        Assert.Null(keys.LastScreenshot);
        Assert.False(DebugDraw.Enabled);

        platform.Input.Tap(PlayerKeys.ScreenshotKey);
        platform.Input.Tap(PlayerKeys.DebugKey);
        runtime.Step();
        Assert.True(DebugDraw.Enabled);
        Assert.True(keys.Overlay.Enabled);
        Assert.Contains(platform.Graphics.LastCommands, c => c.Kind == DrawKind.Text && c.Text!.Contains("FPS"));
        var shot = Assert.Single(Directory.GetFiles(t.Persistent, "screenshot-*.png"));
        Assert.Equal(shot.Replace('\\', '/'), keys.LastScreenshot);
        var image = Image.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 180), (image.Width, image.Height));
        // The key was tapped for frame 2, which is green, but the file holds frame 1, the red one
        // on show at that moment.
        Assert.Equal(Color.red, image.GetPixel(300, 170));

        // The keys outlive scene loads.
        runtime.Scenes.Source = _ => """{ "objects": [] }""";
        runtime.Scenes.LoadNow("Empty");
        platform.Input.Tap(PlayerKeys.DebugKey);
        runtime.Step();
        Assert.False(DebugDraw.Enabled);
        Assert.DoesNotContain(platform.Graphics.LastCommands, c => c.Kind == DrawKind.Text);
        // Only F3 was tapped since, so no second file appears.
        Assert.Single(Directory.GetFiles(t.Persistent, "screenshot-*.png"));
    }
}
