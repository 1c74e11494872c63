using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Tween;

/// <summary>A tween item that shows its protected state and records the order of its hooks.</summary>
public class ProbeItem : TweenItem
{
    public readonly List<string> Events = new();

    public float Percentage => percentage;
    public float RunningTime => runningTime;
    public float DelayTime => delayTime;
    public EasingFunction? Ease => ease;
    public Vector3 StartPosition { get => start; set => start = value; }

    protected override void ApplyEase() => Events.Add($"apply {percentage}");

    protected override void Finish()
    {
        Events.Add("finish");
        base.Finish();
    }
}

/// <summary>A second item class, to show that the pool keeps classes apart.</summary>
public class OtherProbeItem : ProbeItem { }

/// <summary>An item class with an Update of its own, which records that it ran before the base's step.</summary>
public class SelfSteppedItem : ProbeItem
{
    public override void Update()
    {
        Events.Add("update");
        base.Update();
    }
}

/// <summary>Keeps the Update of the class it derives from.</summary>
public sealed class InheritedSelfSteppedItem : SelfSteppedItem { }
