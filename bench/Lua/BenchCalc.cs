namespace Vorn.Bench.Lua;

/// <summary>The host class both bindings call in the benchmarks: a static method, an instance method, a property.</summary>
public sealed class BenchCalc
{
    public int Value { get; set; }

    public static double Add(double a, double b) => a + b;

    public int Twice(int x) => x * 2;
}
