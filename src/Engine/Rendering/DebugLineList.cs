namespace Vorn.Engine;

/// <summary>
/// The debug lines of one loop (see <see cref="DebugDraw"/>). Lines are kept whether or not they are shown, so other tools can read them;
/// each lasts until the end of the first render at or after its expiry time.
/// </summary>
public sealed class DebugLineList
{
    private readonly List<DebugLine> lines = new();

    internal DebugLineList() { }

    /// <summary>Whether the renderer draws the lines (through the main camera). Off by default.</summary>
    public bool Visible { get; set; }

    public IReadOnlyList<DebugLine> Lines => lines;

    public int Count => lines.Count;

    public void Add(in DebugLine line) => lines.Add(line);

    public void Clear() => lines.Clear();

    /// <summary>Drops the lines whose time is up at <paramref name="now"/> (real seconds since the loop started); the renderer calls it after drawing them.</summary>
    internal void Prune(double now)
    {
        // Slack so a duration of a whole number of frames does not linger one frame longer from rounding.
        double limit = now + 1e-9;
        // A loop rather than RemoveAll with a lambda: the captured limit would cost an allocation every frame.
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].ExpiresAt > limit) lines[kept++] = lines[i];
        lines.RemoveRange(kept, lines.Count - kept);
    }
}
