/*
 * Checks what Lua scripts can reach through the global host, once as a listing compared with a
 * committed text file and otherwise by running chunks against a started LuaHost. The script tests
 * run a chunk with SafeDoString and then read the Lua globals it left, so a value that is asserted
 * later must not be declared local in the chunk. They also assert that h.Errors is empty, which
 * separates a chunk that broke from one that gave a wrong answer. The registry test works on
 * LuaExports directly and needs no host.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.LuaBinding;
using Vorn.LuaBinding.Exports;
using vorn.framework;
using zarn;

namespace Vorn.Host.Tests.Lua;

public sealed class ExportListTests
{
    private const string SnapshotFile = "ExportSurface.txt";
    private const string UpdateVariable = "VORN_UPDATE_EXPORT_SURFACE";

    /// <summary>
    /// The main script is written before Start so that it is in place when the host boots. The
    /// caller owns the returned host and disposes of it with using.
    /// </summary>
    private static LuaHost Started(string main = "")
    {
        var h = new LuaHost();
        h.Ro("LuaScripts/Main.lua.txt", main);
        return h.Start();
    }

    [Fact]
    public void Everything_scripts_can_reach_matches_the_committed_listing()
    {
        using var h = Started();
        string actual = Surface(h.Env);
        string path = Path.Combine(SourceFolder(), SnapshotFile);

        // The update run writes the file first and then reads it back below, so it compares the
        // new listing with itself.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1") File.WriteAllText(path, actual);
        // A missing file counts as an empty listing, so the test fails with a first difference
        // instead of throwing. Line endings are normalised because a checkout may have turned them
        // into CR LF.
        string expected = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";

        Assert.True(expected == actual,
            $"What scripts can reach has changed (a type or member was added, renamed or removed). If that is intended, " +
            $"regenerate tests/Host.Tests/lua/{SnapshotFile} with `{UpdateVariable}=1 dotnet test tests/Host.Tests " +
            $"--filter {nameof(Everything_scripts_can_reach_matches_the_committed_listing)}` and review the diff. First difference: {FirstDifference(expected, actual)}");
    }

    [Fact]
    public void The_lists_name_the_host_classes_and_the_markers_add_theirs()
    {
        var registry = LuaExports.CreateRegistry();

        // ContainsKey looks for the exact type, so List<int> has to be listed as that closed type;
        // the open generic would not satisfy it.
        foreach (var type in new[] { typeof(LuaFileHelper), typeof(HttpRequest), typeof(TimeManager), typeof(GameSaveManger), typeof(LuaManager), typeof(DovFramework.Tools.LocalTime), typeof(GC), typeof(List<int>) })
            Assert.True(registry.Exported.ContainsKey(type), type.FullName);
        Assert.Contains(typeof(Action<float, float>), registry.FunctionShapes);
        Assert.Contains(typeof(Action<bool, byte[], string, long>), registry.FunctionShapes);
        // IEnumerator is an interface and not a delegate, so it must not turn up among the
        // function shapes.
        Assert.DoesNotContain(typeof(System.Collections.IEnumerator), registry.FunctionShapes);
    }

    [Fact]
    public void Scripts_read_and_assign_public_members_of_exported_host_classes()
    {
        using var h = Started();
        // TimeScale is assigned before DeltaTime is read in the same chunk, so scaled shows that
        // an assignment from Lua takes effect at once. The pause flag is checked from C#
        // afterwards, on the same TimeManager.Inst.
        h.Manager.SafeDoString("""
            local tm = host.zarn.TimeManager.Inst
            tm.pause = true
            tm.TimeScale = 2
            scaled = tm.DeltaTime
            manager = host.vorn.framework.LuaManager.Instance
            started = manager.HasGameStart
            key = host.vorn.framework.LuaFileHelper.useXxTea
            """);

        Assert.Empty(h.Errors);
        Assert.True(TimeManager.Inst.pause);
        Assert.Equal(0.066, h.Global<double>("scaled"), 3);
        Assert.True(h.Global<bool>("started"));
        Assert.False(h.Global<bool>("key"));
    }

    [Theory]
    [InlineData("host.vorn.framework.LuaManager.Instance.luaEnv")]             // private field
    [InlineData("host.vorn.framework.LuaManager.Instance.InitLuaEnv")]         // internal method
    [InlineData("host.vorn.framework.LuaManager.Instance.OnMainManifestLoaded")]
    [InlineData("host.vorn.framework.LuaFileHelper.Inst.fileSet")]
    [InlineData("host.vorn.framework.LuaFileHelper.cachedKeyWords")]
    [InlineData("host.Vorn.Engine.EngineLog.AddSink")]                           // left out by the BlackList
    [InlineData("host.Vorn.Engine.GameRuntime.CreateHeadless")]
    [InlineData("host.Vorn.Engine.GameDirectories.DefaultPersistentDataPath")]   // a path in the user's home
    [InlineData("host.Vorn.Engine.GameRuntime.Current.Log.Add")]                 // the runtime's own sinks, too
    [InlineData("host.Vorn.Engine.GameRuntime.Current.Attach")]
    [InlineData("host.System.GC.SuppressFinalize")]
    [InlineData("host.vorn.framework.LuaManager.Instance:GetLuaEnv().DoString")]  // the environment is an opaque handle
    [InlineData("host['System.IO.File']")]                                       // runtime types only when listed
    [InlineData("host.System.Environment")]
    [InlineData("host.vorn.framework.LuaManager.Instance.GetType")]
    public void Scripts_cannot_reach_private_or_left_out_members(string expression)
    {
        using var h = Started();
        // A member counts as hidden if reading it raises an error or gives nil; a member that
        // holds false would count as reachable. Because pcall absorbs the error, h.Errors stays
        // empty unless the chunk itself is broken, for instance by a row that does not parse.
        h.Manager.SafeDoString($"local ok, v = pcall(function() return {expression} end) hidden = (not ok) or v == nil");

        Assert.Empty(h.Errors);
        Assert.True(h.Global<bool>("hidden"), expression);
    }

    [Fact]
    public void Listed_runtime_and_engine_facilities_work_from_scripts()
    {
        using var h = Started();
        // Generic types are reached under a name that includes the argument, here List_Int32 for
        // List<int>. Two Add calls give a Count of 2.
        h.Manager.SafeDoString("""
            local list = host.System.Collections.Generic.List_Int32()
            list:Add(3) list:Add(4)
            count = list.Count
            host.System.GC.Collect()
            local E = host.Vorn.Engine
            local obj = E.SceneObject('from script')
            found = E.SceneObject.Find('from script') == obj
            local v = E.Vector3(1, 2, 3)
            sum = v.x + v.y + v.z
            frame = E.Time.FrameCount
            """);

        Assert.Empty(h.Errors);
        Assert.Equal(2L, h.Global<long>("count"));
        Assert.True(h.Global<bool>("found"));
        Assert.Equal(6.0, h.Global<double>("sum"));
        // Finding the object from C# shows that the script made a real scene object, not something
        // known only to Lua.
        Assert.NotNull(SceneObject.Find("from script"));
    }

    // The listing is the binding's own description of the reach, the one the script reference is written from.
    private static string Surface(LuaEnvironment env) => ReachDescription.Of(env).ToListing();

    private static string FirstDifference(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            string el = i < e.Length ? e[i] : "(end)", al = i < a.Length ? a[i] : "(end)";
            if (el != al) return $"line {i + 1}: expected \"{el}\", now \"{al}\"";
        }
        return "none";
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the listing is read and
    /// written in the source tree and not in the build output. Call it without an argument, or that
    /// path is lost.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
