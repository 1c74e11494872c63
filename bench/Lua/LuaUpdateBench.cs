using BenchmarkDotNet.Attributes;
using KeraLua;
using Vorn.LuaBinding;

namespace Vorn.Bench.Lua;

/// <summary>
/// The frame driver's call of <c>GameMain.update(dt, udt)</c> from the host: through a delegate made by our binding
/// (protected call with a traceback handler, thread and disposal checks), against a raw KeraLua protected call of the
/// same function, and NLua's function call. Goal: within 1.3x of raw KeraLua, and faster than NLua.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class LuaUpdateBench
{
    private const string Script = "t = 0 GameMain = { update = function(dt, udt) t = t + dt + udt end }";

    private LuaEnvironment? env;
    private Action<float, float>? update;
    private KeraLua.Lua? raw;
    private int rawRef;
    private NLua.Lua? nlua;
    private NLua.LuaFunction? nluaUpdate;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnvironment();
        env.DoString(Script);
        using (var main = env.GetGlobal<LuaTable>("GameMain")!) update = main.Get<Action<float, float>>("update");

        raw = new KeraLua.Lua();
        raw.OpenLibs();
        raw.DoString(Script);
        raw.GetGlobal("GameMain");
        raw.GetField(-1, "update");
        rawRef = raw.Ref(LuaRegistry.Index);
        raw.Pop(1);

        nlua = new NLua.Lua();
        nlua.DoString(Script);
        nluaUpdate = nlua.GetFunction("GameMain.update");

        // Each side must really call the script's update with both arguments: one call each leaves t at their sum.
        const double once = 2 * (double)0.016f;
        Vorn();
        RawKeraLua();
        NLuaCall();
        raw.GetGlobal("t");
        var results = new[] { ("ours", env.GetGlobal<double>("t")), ("raw KeraLua", raw.ToNumber(-1)), ("NLua", Convert.ToDouble(nlua["t"], System.Globalization.CultureInfo.InvariantCulture)) };
        raw.Pop(1);
        foreach (var (what, t) in results)
            if (t != once) throw new InvalidOperationException($"{what}: one update left t at {t}, not {once}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        update = null;
        env?.Dispose();
        raw?.Dispose();
        nluaUpdate?.Dispose();
        nlua?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua pcall")]
    public void RawKeraLua()
    {
        var lua = raw!;
        lua.RawGetInteger(LuaRegistry.Index, rawRef);
        lua.PushNumber(0.016f);
        lua.PushNumber(0.016f);
        if (lua.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    [Benchmark(Description = "Vorn delegate")]
    public void Vorn() => update!(0.016f, 0.016f);

    [Benchmark(Description = "NLua LuaFunction.Call")]
    public void NLuaCall() => nluaUpdate!.Call(0.016f, 0.016f);
}
