namespace Vorn.Engine.Tests.Animation;

/// <summary>A component that clip events call and clips drive: it records each call with its argument.</summary>
public sealed class MotionProbe : ScriptComponent
{
    public readonly List<string> Calls = new();

    /// <summary>A float a clip can drive by "MotionProbe.Glow".</summary>
    public float Glow;

    public float Power { get; set; }

    public void Ping() => Calls.Add($"Ping@{Frame}");

    public void Say(string? text) => Calls.Add($"Say({text})@{Frame}");

    public void Count(int n) => Calls.Add($"Count({n})@{Frame}");

    public void Weigh(float f) => Calls.Add($"Weigh({f})@{Frame}");

    public void Fail() => throw new InvalidOperationException("probe failed on purpose");

    private static int Frame => Time.FrameCount;
}
