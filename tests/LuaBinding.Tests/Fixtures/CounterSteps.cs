namespace Vorn.LuaBinding.Tests.Fixtures;

/// <summary>Extension methods of <see cref="Counter"/> in a holder class, which scripts call as the counter's own methods once the holder is exported.</summary>
public static class CounterSteps
{
    public static int Step(this Counter c, int by = 1) => c.Value += by;

    public static string Tag(this Counter c, string prefix) => prefix + c.Label;

    public static string Tag(this Counter c, int times) => string.Concat(Enumerable.Repeat(c.Label, times));

    /// <summary>Hidden from scripts by <see cref="Counter.Twice"/>, as it is in C#.</summary>
    public static int Twice(this Counter c, int x) => -x;

    /// <summary>Takes any object: every reachable object has it.</summary>
    public static string Kind(this object o) => o.GetType().Name;
}
