namespace Vorn.Engine;

/// <summary>
/// What the static facades use while no runtime is current, and what a runtime made later starts from for what its
/// <see cref="RuntimeOptions"/> leave out: the directories, the log sinks, the layer names and the random generator, plus a
/// preference store over those directories.
/// </summary>
/// <remarks>
/// A bridge, not an owner: it exists because the Player and the host's tests set directories, sinks and seeds before they
/// make their runtime. The forwarding setters write here and into the current runtime. Once those callers pass
/// <see cref="RuntimeOptions"/> and add sinks to <see cref="GameRuntime.Log"/>, this goes.
/// </remarks>
internal static class ProcessDefaults
{
    public static readonly GameDirectories Directories = new();

    public static readonly LogSinks Log = new();

    public static readonly LayerNames Layers = new();

    public static readonly RandomGenerator Random = RandomGenerator.FromClock();

    public static readonly PreferenceStore Preferences = new(Directories);
}
