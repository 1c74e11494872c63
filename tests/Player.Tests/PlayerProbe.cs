using Vorn.Engine;

namespace Vorn.Player.Tests;

/// <summary>
/// A scene component for Player runs: on its first frame it stores a random number in the preferences,
/// and after <see cref="quitAfter"/> frames it asks the application to quit.
/// </summary>
public sealed class PlayerProbe : ScriptComponent
{
    public const string RandomKey = "probe.random";
    public const string FramesKey = "probe.frames";

    public int quitAfter = 3;
    private int frames;

    protected override void OnStart() => Preferences.SetInt(RandomKey, GameRandom.Range(0, 1_000_000_000));

    protected override void OnUpdate()
    {
        Preferences.SetInt(FramesKey, ++frames);
        if (frames >= quitAfter) Application.Quit();
    }
}
