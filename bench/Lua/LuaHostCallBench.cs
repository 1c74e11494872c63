using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;

namespace Vorn.Bench.Lua;

/// <summary>
/// Lua calling the host, 1,000 times per operation inside one Lua loop: a static method with two numbers, an instance
/// method, and a property read and write on an exported object; our binding against NLua running the same loops.
/// Goal: each at least 3x faster than NLua (ratio at most 0.33).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaHostCallBench
{
    private const int Calls = 1000;

    // Each loop returns what its calls gave, so the setup can check that both bindings really ran them.
    private const string Loops = @"
        function static_calls() local s = 0 for i = 1, 1000 do s = s + Calc.Add(i, 2) end return s end
        function instance_calls() local s = 0 for i = 1, 1000 do s = s + calc:Twice(i) end return s end
        function property_calls() local start = calc.Value for i = 1, 1000 do calc.Value = calc.Value + 1 end return calc.Value - start end";

    private LuaEnvironment? env;
    private Action? vornStatic, vornInstance, vornProperty;
    private NLua.Lua? nlua;
    private NLua.LuaFunction? nluaStatic, nluaInstance, nluaProperty;

    [GlobalSetup]
    public void Setup()
    {
        var exports = new ExportRegistry();
        exports.Add(typeof(BenchCalc));
        env = new LuaEnvironment(exports);
        env.SetGlobal("calc", new BenchCalc());
        env.DoString("Calc = host.Vorn.Bench.Lua.BenchCalc" + Loops);
        vornStatic = env.GetGlobal<Action>("static_calls");
        vornInstance = env.GetGlobal<Action>("instance_calls");
        vornProperty = env.GetGlobal<Action>("property_calls");

        nlua = new NLua.Lua();
        nlua.LoadCLRPackage();
        nlua["calc"] = new BenchCalc();
        nlua.DoString("import('Vorn.Bench', 'Vorn.Bench.Lua') Calc = BenchCalc" + Loops);
        nluaStatic = nlua.GetFunction("static_calls");
        nluaInstance = nlua.GetFunction("instance_calls");
        nluaProperty = nlua.GetFunction("property_calls");
        // Both sides must really run the loops and get the host's answers; a failing lookup or a call that does nothing
        // would make a fast, empty benchmark.
        Expect("ours, static", env.GetGlobal<Func<double>>("static_calls")!(), StaticSum);
        Expect("ours, instance", env.GetGlobal<Func<double>>("instance_calls")!(), InstanceSum);
        Expect("ours, property", env.GetGlobal<Func<double>>("property_calls")!(), Calls);
        Expect("NLua, static", nluaStatic.Call()[0], StaticSum);
        Expect("NLua, instance", nluaInstance.Call()[0], InstanceSum);
        Expect("NLua, property", nluaProperty.Call()[0], Calls);
    }

    /// <summary>Sum of Add(i, 2) and of Twice(i) for i from 1 to 1,000.</summary>
    private const double StaticSum = Calls * (Calls + 1) / 2 + 2 * Calls, InstanceSum = Calls * (Calls + 1);

    private static void Expect(string what, object? result, double expected)
    {
        double got = Convert.ToDouble(result, System.Globalization.CultureInfo.InvariantCulture);
        if (got != expected) throw new InvalidOperationException($"{what}: the loop gave {got}, not {expected}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        vornStatic = vornInstance = vornProperty = null;
        env?.Dispose();
        nlua?.Dispose();
    }

    [BenchmarkCategory("static method, two numbers"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaStatic() => nluaStatic!.Call();

    [BenchmarkCategory("static method, two numbers"), Benchmark(OperationsPerInvoke = Calls)]
    public void VornStatic() => vornStatic!();

    [BenchmarkCategory("instance method"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaInstance() => nluaInstance!.Call();

    [BenchmarkCategory("instance method"), Benchmark(OperationsPerInvoke = Calls)]
    public void VornInstance() => vornInstance!();

    [BenchmarkCategory("property read and write"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NLuaProperty() => nluaProperty!.Call();

    [BenchmarkCategory("property read and write"), Benchmark(OperationsPerInvoke = Calls)]
    public void VornProperty() => vornProperty!();
}
