/*
 * Sends input into a HeadlessPlatform wrapped in a PlayerPlatform and checks how much of it the
 * game sees. The wrapper's input holds back the keys the Player has taken and lets the mouse,
 * typed text and other keys through. Each Step is one frame, so input must be set on the inner
 * platform before the Step that should show it.
 */
using Vorn.Engine;

namespace Vorn.Player.Tests;

public class PlayerInputTests
{
    /// <summary>Records what the game's input showed of a few keys, frame by frame.</summary>
    private sealed class KeyProbe : ScriptComponent
    {
        public readonly List<string> Seen = [];

        protected override void OnUpdate()
        {
            // A key both pressed and held in a frame is recorded once, as the frame number and the
            // key.
            foreach (var k in new[] { KeyCode.F3, KeyCode.F12, KeyCode.R, KeyCode.Space })
                if (Input.GetKeyDown(k) || Input.GetKey(k)) Seen.Add($"{Time.FrameCount}:{k}");
        }
    }

    [Fact]
    public void ThePlayersKeysReachThePlayerAndNotTheGame()
    {
        using var t = new TempFolder();
        var inner = new HeadlessPlatform(320, 180);
        using var runtime = new GameRuntime(new PlayerPlatform(inner), new ManualClock(1.0 / 60), new RuntimeOptions { PersistentDataPath = t["data"] });
        var keys = PlayerKeys.Install(runtime);
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        var own = ((PlayerPlatform)runtime.Platform).Input;

        runtime.Step();
        inner.Input.Tap(PlayerKeys.DebugKey);
        inner.Input.Tap(KeyCode.Space);
        runtime.Step();
        Assert.True(keys.Overlay.Enabled);

        // Held over several frames, a taken key goes down once.
        inner.Input.Hold(PlayerKeys.DebugKey);
        inner.Input.Hold(KeyCode.R);
        runtime.Step();
        runtime.Step();
        Assert.False(keys.Overlay.Enabled);
        inner.Input.Release(PlayerKeys.DebugKey);
        runtime.Step();
        Assert.False(keys.Overlay.Enabled);

        // R is the game's until the Player takes it (the error screen does while it shows), and again once given back.
        own.Take(KeyCode.R);
        // Frame 6: R is still held but is now hidden from the game. The Player sees no new press
        // either, since the key went down in frame 3.
        runtime.Step();
        Assert.False(own.KeyDown(KeyCode.R));
        inner.Input.Release(KeyCode.R);
        inner.Input.Tap(KeyCode.R);
        runtime.Step();
        Assert.True(own.KeyDown(KeyCode.R));
        own.Give(KeyCode.R);
        inner.Input.Tap(KeyCode.R);
        runtime.Step();

        // R is held in frames 3 to 5, taken in 6 and 7, and given back for the tap in 8. F3 was
        // pressed too but never shows.
        Assert.Equal(["2:Space", "3:R", "4:R", "5:R", "8:R"], probe.Seen);
    }

    [Fact]
    public void TheMouseAndTypedTextPassThrough()
    {
        var inner = new HeadlessPlatform(320, 180);
        using var runtime = new GameRuntime(new PlayerPlatform(inner), new ManualClock(1.0 / 60));

        inner.Input.MousePosition = new Vector2(10, 20);
        inner.Input.Click(0);
        inner.Input.Scroll = 2;
        inner.Input.Type("hi");
        runtime.Step();

        Assert.Equal((new Vector3(10, 20, 0), true, 2f, "hi"), (Input.MousePosition, Input.GetMouseButtonDown(0), Input.MouseScroll, runtime.Input.TypedText));
    }
}
