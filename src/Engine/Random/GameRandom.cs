namespace Vorn.Engine;

/// <summary>
/// The game's random numbers: the current runtime's <see cref="RandomGenerator"/> (drawing with no runtime current fails).
/// The same seed gives the same sequence on every machine and runtime version.
/// </summary>
public static class GameRandom
{
    private static RandomGenerator Generator => GameRuntime.Current.Random;

    /// <summary>Restarts the current runtime's sequence from <paramref name="seed"/> (a run seeded from the start is given <see cref="RuntimeOptions.RandomSeed"/>).</summary>
    public static void InitState(int seed) => Generator.InitState(seed);

    /// <inheritdoc cref="RandomGenerator.Value"/>
    public static float Value => Generator.Value;

    /// <inheritdoc cref="RandomGenerator.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => Generator.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomGenerator.Range(float, float)"/>
    public static float Range(float min, float max) => Generator.Range(min, max);

    /// <inheritdoc cref="RandomGenerator.InsideUnitCircle"/>
    public static Vector2 InsideUnitCircle => Generator.InsideUnitCircle;
}
