namespace Vorn.Engine;

/// <summary>What a <see cref="BoneTimeline"/> drives.</summary>
public enum BoneChannel
{
    Rotate = 0,
    Translate = 1,
    Scale = 2,
}
