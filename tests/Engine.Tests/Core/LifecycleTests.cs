/*
 * Pins down the order in which the engine calls component hooks, from creation to destruction, by
 * comparing recorded call lists. Test components append "OBJECT.Hook" entries to one static list,
 * a test drives the runtime by hand with Step, and Take hands over the entries since the last look
 * and empties the list. Fixed updates depend on the frame time: 0.02 gives one per frame, while
 * 0.005 keeps them out of the short tests. Faulty, Reviver and ShyRecorder misbehave inside their
 * hooks to show what the engine must withstand, and errors are read from the memory log.
 */
using System.Collections;

namespace Vorn.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Static because the components that write to it are made by the engine and hold no reference
    /// to the test object. It has no lock: xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> calls = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this drops whatever the previous test left
    /// behind, including entries written while its runtime was disposed.
    /// </summary>
    public LifecycleTests() => calls.Clear();

    /// <summary>Writes every hook it receives to the shared call list as "OBJECT.Hook".</summary>
    private sealed class Recorder : ScriptComponent
    {
        /// <summary>
        /// Runs after "Update" is recorded, so the entries it causes follow that of its own object.
        /// </summary>
        public Action<Recorder>? OnUpdateDo;
        private void Add(string hook) => calls.Add($"{Name}.{hook}");
        protected override void OnCreate() => Add("Create");
        protected override void OnEnable() => Add("Enable");
        /// <summary>
        /// Also starts the routine, so a component that is enabled but has not started yet shows no
        /// "Routine" entries.
        /// </summary>
        protected internal override void OnStart()
        {
            Add("Start");
            StartRoutine(Ticks());
        }
        protected internal override void OnFixedUpdate() => Add("Fixed");
        protected internal override void OnUpdate()
        {
            Add("Update");
            OnUpdateDo?.Invoke(this);
        }
        protected internal override void OnLateUpdate() => Add("Late");
        protected override void OnDisable() => Add("Disable");
        protected override void OnDestroy() => Add("Destroy");

        private IEnumerator Ticks()
        {
            // Has no end of its own: only disabling, deactivation or destruction stops it. The
            // yield comes before the entry, so the starting frame records nothing and the first
            // "Routine" appears one frame later, between the updates and the late updates.
            while (true)
            {
                yield return null;
                Add("Routine");
            }
        }
    }

    /// <summary>A one-line scene document with one recorder on each object.</summary>
    private sealed class LifecycleSceneRecorder : ScriptComponent
    {
        /// <summary>
        /// Has no per-frame hooks and no routine, so the lists of the scene test hold only
        /// creation, enabling and starting, whatever the frame time.
        /// </summary>
        protected override void OnCreate() => calls.Add($"{Name}.Create");
        protected override void OnEnable() => calls.Add($"{Name}.Enable");
        protected internal override void OnStart() => calls.Add($"{Name}.Start");
        protected override void OnDisable() => calls.Add($"{Name}.Disable");
        protected override void OnDestroy() => calls.Add($"{Name}.Destroy");
    }

    /// <summary>
    /// Copies before clearing, since returning the list itself would hand out one that is then
    /// emptied. Called without using the result, it discards the entries of the setup.
    /// </summary>
    private static List<string> Take()
    {
        var copy = calls.ToList();
        calls.Clear();
        return copy;
    }

    [Fact]
    public void Added_at_run_time_goes_through_every_phase_in_order()
    {
        // Frames of exactly one fixed step, so each frame shows every phase once.
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.02).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        // Creation and enabling happen inside AddComponent, while the start hook waits for the
        // next step.
        Assert.Equal(["A.Create", "A.Enable"], Take());

        rt.Step();
        Assert.Equal(["A.Start", "A.Fixed", "A.Update", "A.Late"], Take());
        rt.Step();
        Assert.Equal(["A.Fixed", "A.Update", "A.Routine", "A.Late"], Take());

        r.Enabled = false;
        // Disabling calls its hook at once, without waiting for a step.
        Assert.Equal(["A.Disable"], Take());
        rt.Step();
        Assert.Empty(Take());

        // Enabled again: no second creation or start, and the routine stopped with the disable.
        r.Enabled = true;
        rt.Step();
        Assert.Equal(["A.Enable", "A.Fixed", "A.Update", "A.Late"], Take());

        // Only marks the component: it lives through one more full frame and is disabled and
        // destroyed after that frame's late updates.
        EngineObject.Destroy(r);
        Assert.Empty(Take());
        Assert.False(r.IsDestroyed);
        rt.Step();
        Assert.Equal(["A.Fixed", "A.Update", "A.Late", "A.Disable", "A.Destroy"], Take());
        Assert.True(r.IsDestroyed);
        Assert.Null(obj.GetComponent<Recorder>());
        rt.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Scene_objects_are_created_parents_first_and_start_on_the_first_frame()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        // Answers every scene name with the same document. "Off" is inactive from the beginning,
        // so loading it must call none of its hooks.
        rt.Scenes.Source = _ => """
            { "objects": [
                { "name": "P", "components": [ { "type": "LifecycleSceneRecorder" } ],
                  "children": [ { "name": "C", "components": [ { "type": "LifecycleSceneRecorder" } ] },
                                { "name": "Off", "active": false, "components": [ { "type": "LifecycleSceneRecorder" } ] } ] },
                { "name": "Q", "components": [ { "type": "LifecycleSceneRecorder" } ] } ] }
            """;
        rt.Scenes.LoadNow("Level");
        Assert.Equal(["P.Create", "P.Enable", "C.Create", "C.Enable", "Q.Create", "Q.Enable"], Take());
        rt.Step();
        Assert.Equal(["P.Start", "C.Start", "Q.Start"], Take());

        // Depends on the first recorder found being the one on P, since "Off" is looked up below
        // that object.
        var off = SceneObject.FindComponent<LifecycleSceneRecorder>(includeInactive: true)!.Transform.Find("Off")!.SceneObject;
        off.SetActive(true);
        Assert.Equal(["Off.Create", "Off.Enable"], Take());
        rt.Step();
        Assert.Equal(["Off.Start"], Take());
    }

    [Fact]
    public void Inactive_objects_run_nothing_until_activated_and_deactivation_disables_the_subtree()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.02).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var parent = new SceneObject("P");
        // Switched off before anything is attached, so the child is inactive through its parent
        // alone and neither recorder is created when it is added.
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        rt.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        // The parent is both created and enabled before the child is created; creation is not a
        // separate pass over the whole tree.
        Assert.Equal(["P.Create", "P.Enable", "C.Create", "C.Enable"], Take());
        rt.Step();
        // Each phase goes through all objects before the next phase begins, parent before child
        // within it.
        Assert.Equal(["P.Start", "C.Start", "P.Fixed", "C.Fixed", "P.Update", "C.Update", "P.Late", "C.Late"], Take());

        parent.SetActive(false);
        Assert.Equal(["P.Disable", "C.Disable"], Take());
        // The child keeps its own switch on and is inactive only through its parent, which is why
        // activating the parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        rt.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        // Only the enable hooks repeat; neither creation nor start comes a second time.
        Assert.Equal(["P.Enable", "C.Enable"], Take());
        rt.Step();
        // The routines started in OnStart were stopped by the deactivation and stay stopped.
        Assert.Equal(["P.Fixed", "C.Fixed", "P.Update", "C.Update", "P.Late", "C.Late"], Take());
    }

    [Fact]
    public void Destroying_a_tree_disables_everything_before_destroying_parents_first()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        Take();

        EngineObject.DestroyImmediate(parent);
        // Two passes over the tree: everything is disabled while the whole tree still exists, then
        // destroyed. There is no "Start" to undo, as no step has run.
        Assert.Equal(["P.Disable", "C.Disable", "P.Destroy", "C.Destroy"], Take());
        Assert.True(child.IsDestroyed);
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// In the second case SetActive(false) has already called the disable hook and Take has thrown
    /// that entry away, so destruction must not call it again.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "A.Disable", "A.Destroy" })]
    [InlineData(true, new[] { "A.Destroy" })]
    public void Destroying_disables_only_what_still_runs(bool inactiveFirst, string[] expected)
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        if (inactiveFirst) obj.SetActive(false);
        Take();
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(expected, Take());
    }

    /// <summary>
    /// The object is inactive when the component is added, so its creation hook never ran, and a
    /// destroy hook with no creation before it would break the pairing.
    /// </summary>
    [Fact]
    public void An_object_that_never_ran_is_destroyed_without_hooks()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(obj);
        Assert.Empty(Take());
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Two frames of 0.005 add up to 0.01, below the fixed step of 0.02, so no "Fixed" entries get
    /// in among the ones compared.
    /// </summary>
    [Fact]
    public void Deferred_destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_skips_the_rest_of_it()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.005).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        var c = new SceneObject("C").AddComponent<Recorder>();
        rt.Step();
        Take();

        // A destroys B at the end of the frame (B still updates and runs late) and C at once (C misses this frame).
        a.OnUpdateDo = _ => { EngineObject.Destroy(b.SceneObject); EngineObject.DestroyImmediate(c); };
        rt.Step();
        // C goes between the updates of A and B, and its update, routine and late update are all
        // missing. B finishes every phase before its own end.
        Assert.Equal(
            ["A.Update", "C.Disable", "C.Destroy", "B.Update", "A.Routine", "B.Routine", "A.Late", "B.Late", "B.Disable", "B.Destroy"],
            Take());
        Assert.True(b.SceneObject.IsDestroyed);
        // C was passed as a component, so only that is destroyed and its object stays; B was
        // passed as an object and goes with all it holds.
        Assert.False(c.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The delay is 0.25 in frames of 0.1: after two steps 0.2 has passed, the step at time scale 0
    /// adds nothing, and the next one reaches 0.3.
    /// </summary>
    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.1).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        EngineObject.Destroy(obj, 0.25f);
        rt.Step();
        rt.Step();
        Assert.False(obj.IsDestroyed);
        Time.TimeScale = 0;
        rt.Step();
        Assert.False(obj.IsDestroyed);
        Time.TimeScale = 1;
        rt.Step();
        Assert.True(obj.IsDestroyed);
        // Nothing may stay queued once the object is gone.
        Assert.Equal(0, rt.Destroyer.Count);
    }

    [Fact]
    public void Hooks_run_over_a_snapshot_so_what_they_add_starts_next_frame()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.005).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var a = new SceneObject("A").AddComponent<Recorder>();
        rt.Step();
        Take();
        SceneObject? added = null;
        a.OnUpdateDo = self =>
        {
            // Clears itself first, so the second frame does not add another object.
            self.OnUpdateDo = null;
            added = new SceneObject("N");
            added.AddComponent<Recorder>();
        };
        rt.Step();
        // N is created and enabled on the spot, in the middle of A's update, but takes no part in
        // the rest of this frame.
        Assert.Equal(["A.Update", "N.Create", "N.Enable", "A.Routine", "A.Late"], Take());
        rt.Step();
        // N starts before any update of the frame and then joins each phase after A. It has no
        // "Routine" yet because its routine began only now.
        Assert.Equal(["N.Start", "A.Update", "N.Update", "A.Routine", "A.Late", "N.Late"], Take());
    }

    [Fact]
    public void A_component_disabled_at_creation_starts_when_first_enabled()
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.02).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // Set while the object is still inactive, so the component is already off when activation
        // reaches it.
        r.Enabled = false;
        obj.SetActive(true);
        // Activation still creates a disabled component; only enabling and starting wait for the
        // switch.
        Assert.Equal(["A.Create"], Take());
        rt.Step();
        Assert.Empty(Take());
        r.Enabled = true;
        rt.Step();
        Assert.Equal(["A.Enable", "A.Start", "A.Fixed", "A.Update", "A.Late"], Take());
    }

    /// <summary>Switches its object off from its creation hook, the first time.</summary>
    private sealed class ShyRecorder : ScriptComponent
    {
        /// <summary>
        /// Lets the object stay active when it is switched on again; the hiding belongs to the
        /// first creation only.
        /// </summary>
        private bool hidden;
        protected override void OnCreate()
        {
            calls.Add($"{Name}.Create");
            if (hidden) return;
            hidden = true;
            // Called while SetActive(true) is still going through the object's components, which
            // is the nested change the engine must cope with.
            SceneObject.SetActive(false);
        }
        protected override void OnEnable() => calls.Add($"{Name}.Enable");
        protected override void OnDisable() => calls.Add($"{Name}.Disable");
    }

    [Fact]
    public void An_object_switched_off_during_its_activation_disables_only_what_was_enabled()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        obj.SetActive(false);
        obj.AddComponent<ShyRecorder>();
        obj.AddComponent<Recorder>();
        obj.SetActive(true);
        Assert.False(obj.ActiveInHierarchy);
        // The activation stops after the first component: it is created but not enabled, the
        // second is not even created, and no disable hook runs as nothing was enabled.
        Assert.Equal(["A.Create"], Take());
        obj.SetActive(true);
        // The second activation picks up where the first stopped: ShyRecorder only needs enabling,
        // while the recorder after it still needs both.
        Assert.Equal(["A.Enable", "A.Create", "A.Enable"], Take());
        obj.SetActive(false);
        Assert.Equal(["A.Disable", "A.Disable"], Take());
    }

    private sealed class Faulty : ScriptComponent
    {
        /// <summary>
        /// Names the hook that throws. It is read on every call, so a test that sets it after
        /// AddComponent on an active object has already passed creation and the first enable
        /// without failing.
        /// </summary>
        public string Fails = "";
        protected override void OnCreate() { if (Fails == "Create") throw new InvalidOperationException("create failed"); }
        protected internal override void OnStart() { if (Fails == "Start") throw new InvalidOperationException("start failed"); }
        protected internal override void OnUpdate() { if (Fails == "Update") throw new InvalidOperationException("update failed"); }
        protected internal override void OnLateUpdate() { if (Fails == "Late") throw new InvalidOperationException("late failed"); }
        protected override void OnEnable() { if (Fails == "Enable") throw new InvalidOperationException("enable failed"); }
        protected override void OnDisable() { if (Fails == "Disable") throw new InvalidOperationException("disable failed"); }
        protected override void OnDestroy() { if (Fails == "Destroy") throw new InvalidOperationException("destroy failed"); }
    }

    /// <summary>
    /// Switching off, on and then destroying reaches each of the three hooks at least once, and the
    /// disable hook twice, so that case throws two times.
    /// </summary>
    [Theory]
    [InlineData("Enable", "enable failed")]
    [InlineData("Disable", "disable failed")]
    [InlineData("Destroy", "destroy failed")]
    public void A_throwing_enable_disable_or_destroy_hook_is_logged_and_the_component_goes_on_through_its_life(string hook, string message)
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("Bad");
        var f = obj.AddComponent<Faulty>();
        f.Fails = hook;
        f.Enabled = false;
        // The component's state must follow the switch even when the hook announcing the change
        // throws.
        Assert.False(f.IsActiveAndEnabled);
        f.Enabled = true;
        Assert.True(f.IsActiveAndEnabled);
        EngineObject.DestroyImmediate(obj);
        Assert.True(f.IsDestroyed);
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains(message, e));
        // The log entry names both the object and the component type, so the failing component can
        // be found.
        Assert.Contains("Bad (Faulty)", errors[0]);
    }

    /// <summary>
    /// The faulty component is added first, so an exception that escaped its hook would cut the
    /// phase short before the good one's turn.
    /// </summary>
    [Theory]
    [InlineData("Start", "start failed")]
    [InlineData("Update", "update failed")]
    [InlineData("Late", "late failed")]
    public void A_throwing_hook_is_logged_and_the_other_components_still_run(string hook, string message)
    {
        using var rt = GameRuntime.CreateHeadless(frameTime: 0.02).LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var bad = new SceneObject("Bad").AddComponent<Faulty>();
        bad.Fails = hook;
        new SceneObject("Good").AddComponent<Recorder>();
        Take();
        rt.Step();
        rt.Step();
        // Two full frames of the good recorder, the same as if it were alone; its routine appears
        // from the second frame on.
        Assert.Equal(["Good.Start", "Good.Fixed", "Good.Update", "Good.Late", "Good.Fixed", "Good.Update", "Good.Routine", "Good.Late"], Take());
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains(message, e));
        Assert.Contains("Bad (Faulty)", errors[0]);
    }

    [Fact]
    public void A_throwing_creation_hook_does_not_stop_the_component_from_enabling()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("Bad");
        // Inactive first, so that Fails can be set before the creation hook runs; on an active
        // object AddComponent would already have called it.
        obj.SetActive(false);
        var f = obj.AddComponent<Faulty>();
        f.Fails = "Create";
        obj.SetActive(true);
        Assert.True(f.IsActiveAndEnabled);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("create failed"));
    }

    /// <summary>
    /// The reviver attacks from both of its hooks while its object is being torn down; the recorder
    /// next to it shows whether any part of the teardown is repeated or undone.
    /// </summary>
    [Fact]
    public void Destroy_hooks_cannot_bring_a_dying_object_back_or_add_to_it()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        Take();
        r.OnUpdateDo = null;
        obj.AddComponent<Reviver>();
        EngineObject.DestroyImmediate(obj);
        Assert.True(obj.IsDestroyed);
        Assert.False(obj.ActiveInHierarchy);
        // One disable and one destroy, although the object was switched on again and destroyed a
        // second time from within. A recorder added by the reviver would show up here as another
        // "A.Create".
        Assert.Equal(["A.Disable", "A.Destroy"], Take());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("destroyed object"));
    }

    /// <summary>Tries to undo its object's destruction from its hooks.</summary>
    private sealed class Reviver : ScriptComponent
    {
        protected override void OnDisable()
        {
            // Going off and then on makes the activation a real change of the switch; the nested
            // destroy then asks for a teardown that is already under way.
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
            EngineObject.DestroyImmediate(SceneObject);
        }
        protected override void OnDestroy() => SceneObject.AddComponent<Recorder>();
    }

    private sealed class WithOverload : ScriptComponent
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
        /// <summary>
        /// Shares its name with the hook, so a lookup by name alone would find two methods. The
        /// engine must pick the one without parameters.
        /// </summary>
        public void OnUpdate(int times) => Updates += times;
    }

    private sealed class NoHooks : ScriptComponent { }

    [Fact]
    public void Hook_detection_copes_with_overloads_and_skips_types_without_hooks()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("A");
        var w = obj.AddComponent<WithOverload>();
        obj.AddComponent<NoHooks>();
        rt.Step();
        Assert.Equal(1, w.Updates);
        Assert.Single(rt.Components.OfKind<WithOverload>());
        // Asking for the base type finds both components, so one without hooks is still
        // registered, though no phase has anything to call on it.
        Assert.Equal(2, rt.Components.OfKind<ScriptComponent>().Count);
    }

    /// <summary>
    /// OfKind gives a live view and not a copy: the list fetched while it was empty must show a
    /// component added later.
    /// </summary>
    [Fact]
    public void A_kind_asked_for_before_its_first_component_sees_it_and_each_runtime_keeps_its_own()
    {
        using var other = GameRuntime.CreateHeadless().LoggingTo(log);
        var before = other.Components.OfKind<WithOverload>();
        // Made after other and therefore current, so the object created below belongs to this
        // runtime and other must stay empty.
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var empty = rt.Components.OfKind<WithOverload>();
        var w = new SceneObject("A").AddComponent<WithOverload>();
        Assert.Same(w, Assert.Single(empty));
        Assert.Same(w, Assert.Single(rt.Components.OfKind<WithOverload>()));
        Assert.Same(w, Assert.Single(rt.Components.Live(typeof(WithOverload))));
        Assert.Empty(before);
        Assert.Empty(other.Components.OfKind<WithOverload>());
    }

    /// <summary>
    /// The component was added under the old name, so a name copied at that time would still read
    /// "Before".
    /// </summary>
    [Fact]
    public void Component_names_follow_their_object()
    {
        using var rt = GameRuntime.CreateHeadless().LoggingTo(log).AllowingComponentsOf(typeof(LifecycleTests).Assembly);
        var obj = new SceneObject("Before");
        var r = obj.AddComponent<NoHooks>();
        obj.Name = "After";
        // Read through the base type to show that the object's name comes back there too, and not
        // only through the component's own type.
        EngineObject asBase = r;
        Assert.Equal("After", asBase.Name);
        Assert.Equal("After (NoHooks)", r.ToString());
    }
}
