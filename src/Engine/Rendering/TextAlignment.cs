namespace Vorn.Engine;

/// <summary>Which point of a run of text its position gives, across: the left end, the middle or the right end of each line.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
