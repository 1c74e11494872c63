/*
 * Checks that the frame driver calls GameMain's update, lateUpdate and fixedUpdate with the
 * engine's times, keeps going when they fail and lets go of them when disposed. Tests write Main,
 * start the host, step frames and read what the Lua functions left in globals. A failing call is
 * logged and also passed to luaExceptionError where the script defines it. Time settings are
 * changed after Start and before the frames that depend on them.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

public sealed class LuaUpdaterTests
{
    /// <summary>
    /// All calls go into one list, so their order is tested along with their values. Three decimals
    /// hide float rounding.
    /// </summary>
    private const string Recorder = """
        calls = {}
        local function put(text) calls[#calls + 1] = text end
        GameMain = {
          update = function(dt, udt) put(string.format('update %.3f %.3f', dt, udt)) end,
          lateUpdate = function(dt, udt) put(string.format('late %.3f %.3f', dt, udt)) end,
          fixedUpdate = function(fdt) put(string.format('fixed %.3f', fdt)) end,
        }
        """;

    /// <summary>
    /// ToList runs the lazy query while the table is still open; returning the query itself would
    /// read from a disposed table.
    /// </summary>
    private static List<string> Calls(LuaHost h)
    {
        using var table = h.Global<Vorn.LuaBinding.LuaTable>("calls")!;
        return Enumerable.Range(1, (int)table.Length).Select(i => table.Get<string>(i)!).ToList();
    }

    [Fact]
    public void Frame_late_and_fixed_calls_get_the_engines_times()
    {
        using var h = new LuaHost(frameTime: 0.05);
        h.Ro("LuaScripts/Main.lua.txt", Recorder);
        h.Start();
        // Scaling affects only the first argument: a frame of 0.05 s at scale 0.5 gives a dt of
        // 0.025 and leaves udt at 0.050.
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.05f;

        h.Steps(2);

        // 0.025 s of scaled time per frame: one fixed step of 0.05 s every second frame, before that frame's update.
        Assert.Equal(new[]
        {
            "update 0.025 0.050", "late 0.025 0.050",
            "fixed 0.050", "update 0.025 0.050", "late 0.025 0.050",
        }, Calls(h));
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void With_only_update_defined_no_late_or_fixed_calls_happen()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "n = 0 GameMain = { update = function(dt, udt) n = n + 1 args = select('#', dt, udt) end }");
        h.Start();

        h.Steps(5);

        Assert.Equal(5L, h.Global<long>("n"));
        Assert.Equal(2L, h.Global<long>("args"));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Each fault is placed on the third line of Main, hence "Main:3:". In the last row the
    /// addition after the recursive call prevents a tail call, so the stack really grows until it
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", "Main:3: boom")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    [InlineData("local function down(n) return 1 + down(n + 1) end down(1)", "stack overflow")]
    public void An_error_in_update_is_logged_and_reported_to_the_script_every_frame(string fault, string fragment)
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "reports = {} lates = 0\n" +
            "GameMain = {\n" +
            "  update = function() " + fault + " end,\n" +
            "  lateUpdate = function() lates = lates + 1 end,\n" +
            "  luaExceptionError = function(msg, trace) reports[#reports + 1] = { msg = msg, trace = trace } end,\n" +
            "}");
        h.Start();
        h.Log.Clear();

        h.Steps(3);

        // lateUpdate still ran in all three frames, so a failing update does not cost the frame
        // its later calls.
        Assert.Equal(3L, h.Global<long>("lates"));
        Assert.Equal(3, h.Errors.Count);
        using var reports = h.Global<Vorn.LuaBinding.LuaTable>("reports")!;
        Assert.Equal(3, reports.Length);
        using var first = reports.Get<Vorn.LuaBinding.LuaTable>(1)!;
        string message = first.Get<string>("msg")!, trace = first.Get<string>("trace")!;
        Assert.Contains(fragment, message);
        Assert.StartsWith("stack traceback:", trace);
        // The expected log line is built from the message and trace the script received, so the
        // log and the script must be told the same thing.
        Assert.Equal("Unhandled Exception: LuaScriptException: " + message + ".lua\n" + trace, h.Errors[0]);
    }

    [Fact]
    public void Without_an_error_function_a_failing_call_only_logs()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "GameMain = { fixedUpdate = function() error('fixed fault') end }");
        h.Start();
        Time.FixedDeltaTime = 1f / 60;

        h.Steps(2);

        Assert.Equal(2, h.Errors.Count);
        Assert.All(h.Errors, e => Assert.StartsWith("Unhandled Exception: LuaScriptException: Main:1: fixed fault.lua\nstack traceback:", e));
    }

    [Fact]
    public void A_script_that_errors_every_frame_for_100_000_frames_keeps_running_in_flat_memory()
    {
        using var h = new LuaHost();
        // Failing stops after frame 100,000, so one more step can show that update is still called
        // and then logs nothing.
        h.Ro("LuaScripts/Main.lua.txt", """
            frames, reported = 0, 0
            GameMain = {
              update = function() frames = frames + 1 if frames <= 100000 then error('frame ' .. frames) end end,
              luaExceptionError = function() reported = reported + 1 end,
            }
            """);
        h.Start();

        // Memory after a full collection on both sides: what a leak per failing frame would grow.
        (long lua, int held, int functions) Footprint()
        {
            // The .NET collection and its finalizers come before the Lua one, so references
            // dropped on the C# side can be released before the Lua heap is measured.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            h.Env.Tick();
            h.Env.FullGc();
            // Lua reports its heap in KiB, so the bounds on growth below are KiB too. A result of
            // another shape becomes -1 and fails the check that the size is above 0.
            return (h.Env.DoString("return collectgarbage('count')", "chunk") is [double kb, ..] ? (long)kb : -1,
                h.Env.HeldObjects, h.Env.LiveFunctionReferences);
        }
        int errors = 0;
        void Run(int frames)
        {
            // In chunks, so the test's own log does not become the memory that grows.
            for (int done = 0; done < frames; done += 10_000)
            {
                h.Steps(Math.Min(10_000, frames - done));
                errors += h.Errors.Count;
                // This runs only in the last chunk, for 90,000 frames when done is 80,000, and
                // checks that the newest error belongs to the newest frame.
                if (done + 10_000 >= frames) Assert.Contains($"frame {h.Global<long>("frames")}.lua\n", h.Errors[^1]);
                h.Log.Clear();
            }
        }

        // The first 10,000 frames let the heap settle before the baseline is taken. Over the next
        // 90,000, a leak of a single byte per frame would add about 88 KiB and break the limit of
        // 64.
        Run(10_000);
        var early = Footprint();
        Run(90_000);
        var late = Footprint();

        Assert.Equal((100_000L, 100_000L, 100_000), (h.Global<long>("frames"), h.Global<long>("reported"), errors));
        Assert.Equal((early.held, early.functions), (late.held, late.functions));
        Assert.True(early.lua > 0, "the Lua heap size should be read");
        Assert.InRange(late.lua - early.lua, -64, 64);
        h.Steps(1);
        Assert.Equal(100_001L, h.Global<long>("frames"));
        Assert.Empty(h.Log.Entries);
    }

    [Fact]
    public void Restart_without_GameMain_keeps_the_earlier_functions()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "n = 0 GameMain = { update = function() n = n + 1 end }");
        h.Start();
        // Only the global goes away here; the driver must still hold the update function it took
        // at the start.
        h.Manager.SafeDoString("GameMain = nil");

        h.Manager.OnInit(); // "Main" is already loaded, so GameMain stays absent

        h.Steps(2);
        Assert.Equal(2L, h.Global<long>("n"));
        // Initialising twice must not add a second driver, which could call update twice a frame.
        Assert.Single(h.Manager.SceneObject.GetComponents<LuaUpdater>());
    }

    [Fact]
    public void A_GameMain_field_that_is_not_a_function_is_logged_and_left_idle()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", "n = 0 GameMain = { update = 5, lateUpdate = function() n = n + 1 end }");
        h.Start();

        h.Steps(2);

        // The bad field costs one error in total, not one per frame, and lateUpdate beside it
        // still runs in both frames.
        var error = Assert.Single(h.Errors);
        Assert.StartsWith("[LuaUpdater Restart] GameMain.update is not a function", error);
        Assert.Equal(2L, h.Global<long>("n"));
    }

    [Fact]
    public void After_OnDispose_no_Lua_function_is_called_and_destroying_the_object_empties_the_driver()
    {
        using var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", Recorder);
        h.Start();
        var updater = h.Manager.SceneObject.GetComponent<LuaUpdater>()!;

        updater.OnDispose();
        h.Steps(3);
        Assert.Empty(Calls(h));

        // OnDispose empties the driver but leaves it on its object, so Restart can take the
        // functions again.
        updater.Restart(h.Env);
        h.Steps(1);
        Assert.NotEmpty(Calls(h));

        EngineObject.DestroyImmediate(updater);
        h.Manager.SafeDoString("calls = {}");
        h.Env.Dispose(); // succeeds only when the destroyed driver let go of its functions
        Assert.True(h.Env.IsDisposed);
    }
}
