namespace Vorn.Engine;

/// <summary>What one event of an <see cref="InputRecording"/> does.</summary>
public enum RecordedInputKind
{
    /// <summary>The pointer moves to <see cref="RecordedInput.Position"/>.</summary>
    Move,
    /// <summary>The pointer moves to <see cref="RecordedInput.Position"/> and <see cref="RecordedInput.Button"/> goes down.</summary>
    Press,
    /// <summary>The pointer moves to <see cref="RecordedInput.Position"/> and <see cref="RecordedInput.Button"/> goes up.</summary>
    Release,
    /// <summary>The wheel turns by <see cref="RecordedInput.Scroll"/>.</summary>
    Scroll,
    /// <summary><see cref="RecordedInput.Key"/> goes down.</summary>
    KeyDown,
    /// <summary><see cref="RecordedInput.Key"/> goes up.</summary>
    KeyUp,
    /// <summary><see cref="RecordedInput.Text"/> is typed.</summary>
    Type,
}
