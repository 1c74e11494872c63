namespace Vorn.Engine;

/// <summary>
/// A call made when a playing clip passes <see cref="Time"/> (seconds): every component on the player's object that has a
/// method named <see cref="Method"/> taking nothing, or one text, number or flag, is called, in component order. The
/// <see cref="Argument"/> is read as the parameter's type (absent: the parameter's default).
/// </summary>
public sealed record ClipEvent(float Time, string Method, string? Argument = null);
