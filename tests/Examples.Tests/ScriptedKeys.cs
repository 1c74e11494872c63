using System.Globalization;
using Vorn.Engine;

namespace Vorn.Examples.Tests;

/// <summary>
/// Plays keys into the headless input, as a player would press them: <see cref="plan"/> is a list of steps
/// "KEY@FROM-TO" (held from frame FROM until frame TO) or "KEY@AT" (pressed and let go in frame AT), separated by ";",
/// frames counted from the first frame of this component. What is set in one frame is seen by the game in the next.
/// </summary>
public sealed class ScriptedKeys : ScriptComponent
{
    public string plan = "";
    private readonly List<(KeyCode Key, int From, int To)> steps = new();
    private int frame;

    protected override void OnStart()
    {
        foreach (var step in plan.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (key, when) = (step[..step.IndexOf('@')], step[(step.IndexOf('@') + 1)..]);
            var range = when.Split('-');
            int from = int.Parse(range[0], CultureInfo.InvariantCulture);
            steps.Add((Enum.Parse<KeyCode>(key), from, range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : -1));
        }
    }

    protected override void OnUpdate()
    {
        frame++;
        var input = (HeadlessInput)GameRuntime.Current.Platform.Input;
        foreach (var (key, from, to) in steps)
        {
            if (to < 0 && frame == from) input.Tap(key);
            if (to >= 0 && frame == from) input.Hold(key);
            if (to >= 0 && frame == to) input.Release(key);
        }
    }
}
