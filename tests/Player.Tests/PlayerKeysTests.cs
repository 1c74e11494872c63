using Vorn.Engine;

namespace Vorn.Player.Tests;

public class PlayerKeysTests
{
    [Fact]
    public void F12SavesTheLastFrameToTheDataFolderAndF3TogglesTheDebugView()
    {
        using var t = new TempFolder();
        AppPaths.PersistentDataPath = t["data"];
        using var runtime = GameRuntime.CreateHeadless(320, 180);
        var input = ((HeadlessPlatform)runtime.Platform).Input;
        var keys = new PlayerKeys(runtime);

        runtime.Step();
        keys.Handle();
        Assert.Null(keys.LastScreenshot);
        Assert.False(DebugDraw.Enabled);

        input.Tap(PlayerKeys.ScreenshotKey);
        input.Tap(PlayerKeys.DebugKey);
        runtime.Step();
        keys.Handle();
        Assert.True(DebugDraw.Enabled);
        var shot = Assert.Single(Directory.GetFiles(t["data"], "screenshot-*.png"));
        Assert.Equal(shot.Replace('\\', '/'), keys.LastScreenshot);
        var image = Image.Decode(File.ReadAllBytes(shot));
        Assert.Equal((320, 180), (image.Width, image.Height));

        input.Tap(PlayerKeys.DebugKey);
        runtime.Step();
        keys.Handle();
        Assert.False(DebugDraw.Enabled);
        Assert.Single(Directory.GetFiles(t["data"], "screenshot-*.png"));
    }
}
