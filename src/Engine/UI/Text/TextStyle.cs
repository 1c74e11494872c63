namespace Vorn.Engine;

/// <summary>How a stretch of a label's text is set: size in canvas units, colour, bold and italic.</summary>
internal readonly record struct TextStyle(float Size, Color Color, bool Bold, bool Italic);
