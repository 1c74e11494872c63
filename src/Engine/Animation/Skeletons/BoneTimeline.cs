namespace Vorn.Engine;

/// <summary>
/// How one bone moves in a skeleton animation: its rotation (degrees, <see cref="X"/> only), translation or scale
/// (<see cref="X"/> and <see cref="Y"/>) over time, keyed linearly, added to (rotation, translation) or multiplied into
/// (scale) the bone's setup pose.
/// </summary>
public sealed record BoneTimeline(string Bone, BoneChannel Channel, Curve X, Curve? Y);
