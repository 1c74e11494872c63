namespace Vorn.Engine;

/// <summary>
/// The game's random numbers: the current runtime's <see cref="RandomGenerator"/> (the process's while none is current).
/// The same seed gives the same sequence on every machine and runtime version.
/// </summary>
public static class GameRandom
{
    private static RandomGenerator Generator => GameRuntime.TryCurrent?.Random ?? ProcessDefaults.Random;

    /// <summary>
    /// Restarts the sequence from <paramref name="seed"/>: the current runtime's, and the process's, from which runtimes made
    /// later without a seed of their own draw theirs (so seeding before the runtime is made repeats a run too).
    /// </summary>
    public static void InitState(int seed)
    {
        ProcessDefaults.Random.InitState(seed);
        GameRuntime.TryCurrent?.Random.InitState(seed);
    }

    /// <inheritdoc cref="RandomGenerator.Value"/>
    public static float Value => Generator.Value;

    /// <inheritdoc cref="RandomGenerator.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => Generator.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomGenerator.Range(float, float)"/>
    public static float Range(float min, float max) => Generator.Range(min, max);

    /// <inheritdoc cref="RandomGenerator.InsideUnitCircle"/>
    public static Vector2 InsideUnitCircle => Generator.InsideUnitCircle;
}
