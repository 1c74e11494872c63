/*
 * Pins down the life cycle of ComponentSingleton: how Instance finds or creates the service, where
 * it lives, what happens to a duplicate, and how DestroySelf makes room for a successor. Most
 * tests run their body through FreshRuntimeCheck, which supplies a new game loop and host context
 * and empties the shared call record. The nested service types each stand for one variation, and
 * ProbeService writes its hooks into that record so that order can be asserted. Destruction
 * completes only when the loop steps, so several tests compare the state before and after Step.
 */
using Vorn.Engine;
using vorn.framework;

namespace Vorn.Host.Tests.Core;

public sealed class ComponentSingletonTests
{
    /// <summary>Records the order of its hooks, so tests can see Init and Dispose run and in which order.</summary>
    public sealed class ProbeService : ComponentSingleton<ProbeService>
    {
        /// <summary>
        /// Static, so it is shared by all instances and outlives a single test. A test that asserts
        /// on its content must start from an empty list, which FreshRuntimeCheck provides.
        /// </summary>
        public static readonly List<string> Calls = new();
        public bool InitRan;

        protected override void Init()
        {
            base.Init();
            InitRan = true;
            Calls.Add("Init");
        }

        /// <summary>
        /// Notes whether the owning object still existed when the hook ran, which tells disposal
        /// before destruction from disposal after it.
        /// </summary>
        public override void Dispose()
        {
            Calls.Add(IsAlive(SceneObject) ? "Dispose(alive)" : "Dispose(destroyed)");
        }
    }

    public sealed class OtherService : ComponentSingleton<OtherService> { }

    /// <summary>Replaces the base creation hook, as the boot component does.</summary>
    public sealed class OwnHookService : ComponentSingleton<OwnHookService>
    {
        /// <summary>
        /// Left empty without calling the base, so adding this component neither registers it nor
        /// moves its object to the kept scene.
        /// </summary>
        protected override void OnCreate() { }
    }

    /// <summary>
    /// Runs the body with a loop and a host current. The using declarations unwind in reverse, so
    /// the host is disposed before the loop it belongs to.
    /// </summary>
    private static void FreshRuntimeCheck(Action<GameRuntime> body)
    {
        ProbeService.Calls.Clear();
        using var rt = GameRuntime.CreateHeadless();
        using var host = new HostContext();
        body(rt);
    }

    [Fact]
    public void Instance_creates_the_service_under_a_kept_Boot_object_with_Init_already_run()
    {
        FreshRuntimeCheck(rt =>
        {
            // IsInit only reports; it must not create the service, otherwise the creation checked
            // below would already have happened here.
            Assert.False(ProbeService.IsInit());
            var service = ProbeService.Instance;

            Assert.True(service.InitRan);
            Assert.Equal(new[] { "Init" }, ProbeService.Calls);
            // The created object is named after the service type and hangs below "Boot", whose
            // scene is the kept one.
            Assert.Equal("ProbeService", service.SceneObject.Name);
            var boot = SceneObject.Find("Boot");
            Assert.NotNull(boot);
            Assert.Same(boot.Transform, service.Transform.Parent);
            Assert.Equal(SceneCollection.KeptSceneName, boot.Scene!.Name);
            // A second read returns the registered instance, so Init is not run again.
            Assert.Same(service, ProbeService.Instance);
            Assert.True(ProbeService.IsInit());
        });
    }

    [Fact]
    public void Two_services_share_one_Boot_object_that_survives_a_scene_load()
    {
        FreshRuntimeCheck(rt =>
        {
            var a = ProbeService.Instance;
            var b = OtherService.Instance;

            var boot = SceneObject.Find("Boot")!;
            Assert.Same(boot.Transform, a.Transform.Parent);
            Assert.Same(boot.Transform, b.Transform.Parent);
            // Exactly two children: the second service joined the existing "Boot" instead of
            // making another one.
            Assert.Equal(2, boot.Transform.ChildCount);

            // The source maps a scene name to its JSON text and returns null for other names.
            // "Next" has no "Boot" of its own, so the one found after the load must be the old
            // one.
            rt.Scenes.Source = name => name == "Next" ? """{ "objects": [ { "name": "Floor" } ] }""" : null;
            rt.Scenes.LoadNow("Next");
            rt.Step();

            Assert.True(EngineObject.IsAlive(a) && EngineObject.IsAlive(b));
            Assert.Same(a, ProbeService.Instance);
            Assert.Same(boot, SceneObject.Find("Boot"));
        });
    }

    [Fact]
    public void Instance_reuses_an_existing_Boot_object_and_keeps_it_across_loads()
    {
        FreshRuntimeCheck(rt =>
        {
            var boot = new SceneObject("Boot");
            // An object made in code starts in the "Untitled" scene, which shows that the later
            // move to the kept scene is done by Instance.
            Assert.Equal("Untitled", boot.Scene!.Name);

            var service = ProbeService.Instance;

            Assert.Same(boot.Transform, service.Transform.Parent);
            Assert.Equal(SceneCollection.KeptSceneName, boot.Scene!.Name);
        });
    }

    [Fact]
    public void Instance_returns_a_component_already_in_the_scene_and_creates_nothing()
    {
        FreshRuntimeCheck(rt =>
        {
            // The scene refers to a component type of this test assembly, so the assembly is
            // allowed before the load. The type is written by its reflection name, with "+" before
            // the nested class.
            rt.ComponentTypes.AllowAssembly(typeof(ProbeService).Assembly);
            rt.Scenes.Source = name => name == "Level" ? """
                { "objects": [ { "name": "Holder", "components": [ { "type": "Vorn.Host.Tests.Core.ComponentSingletonTests+ProbeService" } ] } ] }
                """ : null;
            rt.Scenes.LoadNow("Level");

            var service = ProbeService.Instance;

            Assert.Equal("Holder", service.SceneObject.Name);
            // Neither object that creation would have made exists, so the component from the scene
            // was used as it stands.
            Assert.Null(SceneObject.Find("Boot"));
            Assert.Null(SceneObject.Find("ProbeService"));
            // The creation hook kept the holder across loads.
            Assert.Equal(SceneCollection.KeptSceneName, service.SceneObject.Scene!.Name);
        });
    }

    [Theory]
    [InlineData("added by code")]
    [InlineData("placed in a scene")]
    public void A_second_instance_is_not_initialised_logs_one_error_and_removes_itself_but_not_its_object(string how)
    {
        FreshRuntimeCheck(rt =>
        {
            var log = new MemoryLogSink();
            EngineLog.AddSink(log);
            try
            {
                var first = ProbeService.Instance;
                // Drops the first instance's "Init", so that an empty list further down proves the
                // second instance ran no hook at all.
                ProbeService.Calls.Clear();
                ProbeService second;
                if (how == "added by code") second = new SceneObject("Extra").AddComponent<ProbeService>();
                else
                {
                    rt.ComponentTypes.AllowAssembly(typeof(ProbeService).Assembly);
                    rt.Scenes.Source = name => name == "Level" ? """
                        { "objects": [ { "name": "Extra", "components": [ { "type": "Vorn.Host.Tests.Core.ComponentSingletonTests+ProbeService" } ] } ] }
                        """ : null;
                    // Loaded additively, so "Extra" joins what is already there instead of
                    // replacing the open scene.
                    rt.Scenes.LoadNow("Level", LoadSceneMode.Additive);
                    // Both instances are still live at this point, since the duplicate goes only
                    // with the next step. Filtering out the first leaves exactly one, and Single
                    // fails otherwise.
                    second = (ProbeService)rt.Components.Live(typeof(ProbeService)).Single(c => c != first);
                }
                var extra = second.SceneObject;

                Assert.False(second.InitRan);
                // The duplicate is switched off right away, while its removal waits for the frame.
                Assert.False(second.Enabled);
                Assert.Empty(ProbeService.Calls);
                string error = Assert.Single(log.Messages(LogLevel.Error));
                Assert.Equal("ProbeService: a second instance was added to \"Extra\" while the one on \"ProbeService\" exists; only one may exist, so it is not initialised and is removed", error);

                rt.Step();

                // Only the component goes. Its object stays, and stays outside the kept scene,
                // because a rejected instance must not pin a foreign object across loads.
                Assert.False(EngineObject.IsAlive(second));
                Assert.True(EngineObject.IsAlive(extra));
                Assert.NotEqual(SceneCollection.KeptSceneName, extra.Scene!.Name);
                // The rejected duplicate must leave the registration and the enabled state of the
                // first instance untouched.
                Assert.Same(first, ProbeService.Instance);
                Assert.True(first.Enabled);
            }
            finally
            {
                EngineLog.RemoveSink(log);
            }
        });
    }

    [Fact]
    public void After_the_instance_gives_itself_up_a_new_one_may_be_added()
    {
        FreshRuntimeCheck(rt =>
        {
            var first = ProbeService.Instance;
            // Gives up the registration at once, although no frame has run yet. That is why the
            // component added next is accepted and not treated as a duplicate.
            first.DestroySelf();
            ProbeService.Calls.Clear();

            var next = new SceneObject("Next").AddComponent<ProbeService>();

            Assert.True(next.InitRan);
            Assert.Same(next, ProbeService.Instance);
        });
    }

    [Fact]
    public void A_subclass_with_its_own_creation_hook_is_found_by_type_and_not_kept_across_loads()
    {
        FreshRuntimeCheck(rt =>
        {
            var own = new SceneObject("Launcher").AddComponent<OwnHookService>();
            // With the hook replaced, the component exists but is not registered. The first read
            // of Instance finds it by type and registers it, so IsInit turns true only after that
            // read.
            Assert.False(OwnHookService.IsInit());
            Assert.Equal("Untitled", own.SceneObject.Scene!.Name);

            Assert.Same(own, OwnHookService.Instance);
            Assert.True(OwnHookService.IsInit());
            // Finding the existing component was enough; no "Boot" had to be made.
            Assert.Null(SceneObject.Find("Boot"));
        });
    }

    [Fact]
    public void DestroySelf_disposes_first_then_unregisters_and_the_next_Instance_is_a_new_one()
    {
        FreshRuntimeCheck(rt =>
        {
            var first = ProbeService.Instance;
            Assert.True(ProbeService.IsInit());

            first.DestroySelf();
            Assert.False(ProbeService.IsInit());
            // "Dispose(alive)" shows that the hook ran inside DestroySelf, while the object could
            // still be used.
            Assert.Equal(new[] { "Init", "Dispose(alive)" }, ProbeService.Calls);

            // The old object is destroyed only at the end of the frame; a lookup before then must not hand it out again.
            var second = ProbeService.Instance;
            Assert.NotSame(first, second);
            rt.Step();

            // The step finishes the destruction of the first instance and must not touch its
            // successor, which was created in the same frame.
            Assert.False(EngineObject.IsAlive(first));
            Assert.True(EngineObject.IsAlive(second));
            Assert.Same(second, ProbeService.Instance);
            // No second "Dispose" entry appears, so the end-of-frame destruction did not run the
            // hook again.
            Assert.Equal(new[] { "Init", "Dispose(alive)", "Init" }, ProbeService.Calls);
        });
    }

    [Fact]
    public void A_new_game_loop_starts_with_no_registered_instance()
    {
        // One host over two loops: its registration outlives the first loop, whose instance is gone with it.
        using var host = new HostContext();
        // Kept beyond the first loop so the second loop's instance can be compared with it.
        ProbeService firstLoop;
        using (var rt = GameRuntime.CreateHeadless())
        {
            firstLoop = ProbeService.Instance;
            Assert.True(ProbeService.IsInit());
        }

        using (var rt = GameRuntime.CreateHeadless())
        {
            // The host still remembers the first loop's instance here, so IsInit has to judge
            // whether that instance is usable now, not merely whether one was ever registered.
            Assert.False(ProbeService.IsInit());
            var secondLoop = ProbeService.Instance;
            Assert.NotSame(firstLoop, secondLoop);
            Assert.True(EngineObject.IsAlive(secondLoop));
            // The new loop gets its own "Boot", as the earlier one went with its loop.
            Assert.NotNull(SceneObject.Find("Boot"));
        }
    }
}
