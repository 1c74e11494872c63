/*
 * Exercises GameRuntime through the static names that read from it, such as Preferences, AppPaths,
 * GameRandom and LayerMask. Creating a runtime makes it current in its own flow of execution, so
 * each test makes one, calls the static names, and then checks the outcome either inside the
 * runtime's life or after its disposal. The shutdown tests plug in small disposables and a
 * component that write to one shared list of notes, and the order of that list is the order of
 * teardown. Tests that need directories or a log of their own use TestRuntime in place of a bare
 * headless runtime.
 */
using Vorn.Engine.Tests.Bundles;

namespace Vorn.Engine.Tests.Core;

/// <summary>The runtime as the owner of the engine's state: which one is current, what it keeps apart, how it shuts down.</summary>
public sealed class GameRuntimeTests
{
    /// <summary>
    /// Runs the same body in two tasks kept in step by a barrier, so that state leaking from one
    /// runtime to the other would show up as a wrong name, layer, log line or random draw.
    /// </summary>
    [Fact]
    public void Runtimes_living_at_once_in_different_flows_each_see_only_their_own_state()
    {
        using var meet = new Barrier(2);
        string Run(string name, int seed)
        {
            using var t = new TestRuntime(seed: seed);
            var rt = t.Runtime;
            Preferences.SetString("who", name);
            rt.Layers.SetLayerName(20, name);
            EngineLog.Info("from " + name);
            // Both runtimes exist from here on, each current in its own flow.
            meet.SignalAndWait(TimeSpan.FromSeconds(30));
            Assert.Same(rt, GameRuntime.Current);
            Assert.Equal(t.Persistent, AppPaths.PersistentDataPath);
            Assert.Equal(name, Preferences.GetString("who"));
            Assert.Equal(20, LayerMask.NameToLayer(name));
            var draws = string.Join(",", Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)));
            // Neither flow goes on to dispose its runtime until both have drawn, so the draws
            // really overlap. The timeout lets one flow finish when the other failed before it got
            // here.
            meet.SignalAndWait(TimeSpan.FromSeconds(30));
            Assert.Equal(["from " + name], t.Log.Messages(LogLevel.Info));
            return draws;
        }

        var first = Task.Run(() => Run("first", 42));
        var second = Task.Run(() => Run("second", 42));
        Task.WaitAll([first, second], TimeSpan.FromSeconds(60));

        // The same seed, drawn from at the same time in two runtimes, gives each the whole sequence.
        Assert.Equal("413,969,3,539,650", first.Result);
        Assert.Equal(first.Result, second.Result);
        // Both runtimes were made inside the tasks, so the flow that started them never had a
        // current one.
        Assert.Null(GameRuntime.TryCurrent);
    }

    /// <summary>
    /// Disposal order is varied on purpose: first a nested runtime, then an older one while a newer
    /// one is current.
    /// </summary>
    [Fact]
    public void Disposing_the_current_runtime_brings_back_the_nearest_one_it_replaced_that_still_lives()
    {
        var outer = GameRuntime.CreateHeadless();
        using (var inner = GameRuntime.CreateHeadless())
            Assert.Same(inner, GameRuntime.Current);
        Assert.Same(outer, GameRuntime.Current);

        var first = GameRuntime.CreateHeadless();
        var second = GameRuntime.CreateHeadless();
        // Disposing one that is not current changes nothing about which is.
        first.Dispose();
        Assert.Same(second, GameRuntime.Current);
        // The runtime that second replaced was first, which is already disposed, so the search has
        // to pass over it and reach outer.
        second.Dispose();
        Assert.Same(outer, GameRuntime.Current);

        outer.Dispose();
        Assert.Null(GameRuntime.TryCurrent);
        // With none left, TryCurrent answers null while Current throws, so code that may run
        // outside a loop has to ask TryCurrent.
        Assert.Throws<InvalidOperationException>(() => GameRuntime.Current);
    }

    /// <summary>A headless platform that notes its disposal.</summary>
    private sealed class NotingPlatform(List<string> notes) : IPlatform
    {
        /// <summary>
        /// Never disposed here: Dispose only writes the note, which is enough to place the platform
        /// in the shutdown order.
        /// </summary>
        private readonly HeadlessPlatform inner = new();
        public IWindow Window => inner.Window;
        public IGraphicsDevice Graphics => inner.Graphics;
        public IInputDevice Input => inner.Input;
        public IAudioDevice Audio => inner.Audio;
        public void Dispose() => notes.Add("platform");
    }

    /// <summary>
    /// The check runs before the name is noted, so it can look at the engine's state at that
    /// moment, and a check that throws leaves no note of this object.
    /// </summary>
    private sealed class Noting(List<string> notes, string name, Action? check = null) : IDisposable
    {
        public void Dispose()
        {
            check?.Invoke();
            notes.Add(name);
        }
    }

    private sealed class DestroyNoter : ScriptComponent
    {
        /// <summary>
        /// Set after AddComponent returns, which is early enough because it is read only when the
        /// destroy hook runs.
        /// </summary>
        public Action? OnDestroyDo;
        protected override void OnDestroy() => OnDestroyDo?.Invoke();
    }

    /// <summary>
    /// Builds one thing for each stage of shutdown and lets each write to the same list, so a
    /// single comparison proves the whole order.
    /// </summary>
    [Fact]
    public void Shutdown_disposes_what_was_attached_newest_first_then_destroys_the_scene_then_releases_the_services_then_the_platform()
    {
        using var files = new BundleFiles();
        var notes = new List<string>();
        var rt = new GameRuntime(new NotingPlatform(notes), new ManualClock());
        var bundle = AssetBundle.LoadFromFile(files.Write("ui", new { assets = Array.Empty<object>() }))!;
        var obj = new SceneObject("Kept");
        // The text is put together when the hook runs, not here, so it reports whether the bundle
        // is still open at the moment the object is destroyed.
        obj.AddComponent<DestroyNoter>().OnDestroyDo = () => notes.Add($"destroy (bundle open: {!bundle.IsUnloaded})");
        rt.Attach(new Noting(notes, "first attached"));
        rt.Attach(new Noting(notes, "second attached", () => notes.Add($"scene alive: {EngineObject.IsAlive(obj)}")));

        rt.Dispose();

        // Attached objects go in reverse order, and the newest still finds the scene alive. The
        // object's destroy hook then still sees an open bundle, so assets must outlive the scene,
        // and the platform goes last.
        Assert.Equal(["scene alive: True", "second attached", "first attached", "destroy (bundle open: True)", "platform"], notes);
        Assert.True(bundle.IsUnloaded);
        Assert.True(obj.IsDestroyed);
        Assert.Null(GameRuntime.TryCurrent);
        // A second Dispose is allowed and repeats nothing: the count stays at the five notes
        // above. Stepping or attaching afterwards throws instead.
        rt.Dispose();
        Assert.Equal(5, notes.Count);
        Assert.Throws<ObjectDisposedException>(() => rt.Step());
        Assert.Throws<ObjectDisposedException>(() => rt.Attach(new Noting(notes, "late")));
    }

    [Fact]
    public void A_step_of_shutdown_that_throws_stops_none_of_the_others_and_its_exception_comes_out_at_the_end()
    {
        var notes = new List<string>();
        var rt = new GameRuntime(new NotingPlatform(notes), new ManualClock());
        new SceneObject("A").AddComponent<DestroyNoter>().OnDestroyDo = () => notes.Add("destroy");
        rt.Attach(new Noting(notes, "attached", () => throw new InvalidOperationException("attached broke")));

        // The exception must not be swallowed, nor thrown early: it reaches the caller of Dispose
        // only once the scene and the platform are gone.
        var e = Assert.Throws<InvalidOperationException>(rt.Dispose);

        Assert.Equal("attached broke", e.Message);
        // "attached" is missing because its check threw before the note was added.
        Assert.Equal(["destroy", "platform"], notes);
        Assert.Null(GameRuntime.TryCurrent);
    }

    [Fact]
    public void Configuration_comes_from_the_options_and_preferences_are_not_saved_at_shutdown()
    {
        // Kept outside the block because the file is looked for after the runtime is gone.
        string persistent;
        using (var t = new TestRuntime(seed: 7))
        {
            persistent = t.Persistent;
            Assert.Equal((t.Persistent, t.Streaming, t.Data), (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath, AppPaths.DataPath));
            Assert.Equal(t.Data + "/Resources", BuiltinResources.Root);
            Assert.Same(t.Time, t.Runtime.TimeProvider);
            // Set with no call to Preferences.Save, so the value lives only in memory and disposal
            // must not write the file.
            Preferences.SetInt("unsaved", 1);
        }
        Assert.False(File.Exists(persistent + "/" + Preferences.FileName));
    }

    /// <summary>
    /// Each use is wrapped in a delegate so that nothing is touched while the table is built; the
    /// call happens inside the test's own flow.
    /// </summary>
    public static TheoryData<string, Action> StaticNames => new()
    {
        { "Preferences.GetInt", () => Preferences.GetInt("k") },
        { "Preferences.Save", () => Preferences.Save() },
        { "AppPaths.PersistentDataPath", () => _ = AppPaths.PersistentDataPath },
        { "AppPaths.DataPath", () => _ = AppPaths.DataPath },
        { "BuiltinResources.Root", () => _ = BuiltinResources.Root },
        { "GameRandom.Value", () => _ = GameRandom.Value },
        { "GameRandom.InitState", () => GameRandom.InitState(1) },
        { "LayerMask.NameToLayer", () => LayerMask.NameToLayer("Default") },
        { "EngineLog.AddSink", () => EngineLog.AddSink(new MemoryLogSink()) },
    };

    [Theory]
    [MemberData(nameof(StaticNames))]
    public void With_no_runtime_current_a_static_name_fails_saying_so(string name, Action use)
    {
        // A flow of its own, with no runtime in it whatever other tests run meanwhile.
        var error = Task.Run(() => Record.Exception(use)).Result;

        // IsType wants the exact type, so an ObjectDisposedException, which derives from
        // InvalidOperationException, would not pass for the right failure.
        var failure = Assert.IsType<InvalidOperationException>(error);
        Assert.True(failure.Message == "no game loop is running", $"{name}: {failure.Message}");
    }

    [Fact]
    public void Reading_the_default_persistent_directory_makes_nothing_and_a_given_one_is_made()
    {
        // A fresh name for every run, so the directory cannot be left over from an earlier one and
        // the check for its absence means something.
        var name = "vorn-test-" + Guid.NewGuid().ToString("N");
        using (var rt = GameRuntime.CreateHeadless(options: new RuntimeOptions { GameName = name }))
        {
            Assert.Equal(GameDirectories.DefaultPersistentDataPath(name), AppPaths.PersistentDataPath);
            Assert.EndsWith("/vorn/" + name, AppPaths.PersistentDataPath);
            Assert.Equal(AppPaths.PersistentDataPath + "/" + Preferences.FileName, Preferences.FilePath);
            // Even a preference lookup, which gives 0 for a key that was never set, must not
            // create the directory.
            Assert.Equal(0, Preferences.GetInt("read"));
            Assert.False(Directory.Exists(AppPaths.PersistentDataPath));
        }

        using var t = new TestRuntime();
        // Deletes the directory so that the next read of the path has to make it again; this
        // overload of Delete works only on an empty directory.
        Directory.Delete(t.Persistent);
        Assert.Equal(t.Persistent, AppPaths.PersistentDataPath);
        Assert.True(Directory.Exists(t.Persistent));
    }

    [Fact]
    public void Runtimes_made_without_a_seed_each_draw_a_sequence_of_their_own()
    {
        static string Draws()
        {
            using var rt = GameRuntime.CreateHeadless();
            // Eight draws from a million values each make an accidental match between two runtimes
            // practically impossible.
            return string.Join(",", Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)));
        }

        // Made in the same instant, one after the other: nothing shared or taken from the clock makes them alike.
        var draws = Enumerable.Range(0, 4).Select(_ => Draws()).ToList();
        Assert.Equal(draws.Count, draws.Distinct().Count());
    }
}
