using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// What a <see cref="GameRuntime"/> is configured with when it is made. Everything is optional: what is left out takes
/// its built-in default. Tests give temporary folders for all three directories, so no test touches the user's data.
/// </summary>
public sealed class RuntimeOptions
{
    /// <summary>The per-user, per-game read-write directory; default <see cref="GameDirectories.DefaultPersistentDataPath"/> of <see cref="GameName"/>.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The content build output, read only; default "StreamingAssets" beside the program.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The application data directory, which holds the built-in Resources/ folder; default the program's directory.</summary>
    public string? DataPath { get; init; }

    /// <summary>Names the default persistent directory; default "vorn".</summary>
    public string? GameName { get; init; }

    /// <summary>
    /// Wall-clock time for what waits on real time rather than on frames: the web requests' time-outs and the host's
    /// time-out watches. Default <see cref="TimeProvider.System"/>; tests step a fake one instead of waiting.
    /// </summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Seed of the runtime's random numbers; absent: a seed of its own, different on every run.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// Assemblies, besides the engine's own, whose component types scene and template documents may name
    /// (see <see cref="ComponentTypes.AllowAssembly"/>).
    /// </summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];
}
