namespace Vorn.Engine;

/// <summary>
/// Lines in world space for looking at what the game does: drawn over everything through the main camera's projection
/// while <see cref="Enabled"/>, and recorded either way. Lines last a number of seconds of unscaled real time.
/// </summary>
public static class DebugDraw
{
    /// <summary>Colour of lines drawn without one: white.</summary>
    public static Color DefaultColor => Color.white;

    /// <summary>Whether the running loop draws its debug lines. Reads false when no loop runs.</summary>
    public static bool Enabled
    {
        get => GameRuntime.TryCurrent?.Renderer.DebugLines.Visible ?? false;
        set => GameRuntime.Current.Renderer.DebugLines.Visible = value;
    }

    /// <summary>The recorded lines of the running loop (empty when none runs).</summary>
    public static IReadOnlyList<DebugLine> Lines => GameRuntime.TryCurrent?.Renderer.DebugLines.Lines ?? Array.Empty<DebugLine>();

    /// <summary>A line in the default colour for this frame only.</summary>
    public static void Line(Vector3 start, Vector3 end) => Line(start, end, DefaultColor, 0f);

    /// <summary>A line for this frame only.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color) => Line(start, end, color, 0f);

    /// <summary>
    /// A line kept for <paramref name="duration"/> seconds of real time (0: this frame only; finite, 0 or more).
    /// Without a running loop the line is dropped.
    /// </summary>
    public static void Line(Vector3 start, Vector3 end, Color color, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "debug line duration must be a finite number of seconds, 0 or more");
        if (GameRuntime.TryCurrent is not { } runtime) return;
        runtime.Renderer.DebugLines.Add(new DebugLine(start, end, color, runtime.Clock.RealTime + duration));
    }
}
