namespace Vorn.Engine;

/// <summary>One event of an <see cref="InputRecording"/>: when (seconds from the start of playing) and what.</summary>
public readonly record struct RecordedInput(double Time, RecordedInputKind Kind, Vector2 Position = default, int Button = 0,
    KeyCode Key = KeyCode.None, float Scroll = 0, string? Text = null);
