using BenchmarkDotNet.Attributes;
using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;

namespace Vorn.Bench.Lua;

/// <summary>
/// A script moving 10,000 scene objects once: <c>transforms[i].Position = Vector3(x, y, 0)</c> for each, in one Lua loop
/// over a table of their transforms, against the same assignments in a C# loop. Reported per object.
/// Goal: at most 0.25 us and no allocation per object.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class LuaMoveBench
{
    private const int Objects = 10_000;

    private const string Script = @"
        local Vector3 = host.Vorn.Engine.Vector3
        function move(y)
          local ts = transforms
          for i = 1, #ts do ts[i].Position = Vector3(i, y, 0) end
        end";

    private GameRuntime? runtime;
    private LuaEnvironment? env;
    private Transform[] transforms = [];
    private Action<float>? move;
    private float y;

    [GlobalSetup]
    public void Setup()
    {
        runtime = GameRuntime.CreateHeadless();
        transforms = new Transform[Objects];
        for (int i = 0; i < Objects; i++) transforms[i] = new SceneObject("Moved " + i).Transform;
        var exports = new ExportRegistry();
        exports.AllowAssembly(typeof(SceneObject).Assembly);
        env = new LuaEnvironment(exports);
        using (var table = env.NewTable())
        {
            for (int i = 0; i < Objects; i++) table[i + 1] = transforms[i];
            env.SetGlobal("transforms", table);
        }
        env.DoString(Script);
        move = env.GetGlobal<Action<float>>("move");
        // The script must really have moved every object, to where the plain loop puts it.
        move!(7);
        for (int i = 0; i < Objects; i++)
            if (transforms[i].Position != new Vector3(i + 1, 7, 0)) throw new InvalidOperationException($"object {i} is at {transforms[i].Position}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        move = null;
        env?.Dispose();
        runtime?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Objects, Description = "C# loop")]
    public void PlainLoop()
    {
        float at = ++y;
        var ts = transforms;
        for (int i = 0; i < ts.Length; i++) ts[i].Position = new Vector3(i + 1, at, 0);
    }

    [Benchmark(OperationsPerInvoke = Objects, Description = "Lua loop")]
    public void LuaLoop() => move!(++y);
}
