namespace Vorn.Engine;

/// <summary>What a label does with lines that do not fit its rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>Draws them anyway, past the rectangle.</summary>
    Overflow,
    /// <summary>Leaves out every line whose bottom would fall below the rectangle.</summary>
    Truncate,
}
