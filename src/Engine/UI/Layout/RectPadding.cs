/*
 * Holds four edge amounts as a value compared by content; VerticalLayout adds the per-axis sums to
 * its preferred size and starts its children at Left and Top.
 */
namespace Vorn.Engine;

/// <summary>Space kept free inside a rectangle's edges, in whole units: left, right, top, bottom.</summary>
public struct RectPadding : IEquatable<RectPadding>
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectPadding(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    /// <summary>
    /// Left 4 and right 6 give 10, so a stretched child in a group 100 wide gets 90.
    /// </summary>
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;

    public static bool operator ==(RectPadding a, RectPadding b) => a.Left == b.Left && a.Right == b.Right && a.Top == b.Top && a.Bottom == b.Bottom;
    public static bool operator !=(RectPadding a, RectPadding b) => !(a == b);
    public readonly bool Equals(RectPadding other) => this == other;
    public override readonly bool Equals(object? obj) => obj is RectPadding p && this == p;
    /// <summary>
    /// Hashes the same four fields that == compares, so equal paddings hash alike; a new field
    /// belongs in both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public override readonly string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
