/*
 * Starts a routine that waits inside a nested enumerator, ends it in different ways, and reads
 * from a shared trace which finally blocks ran and in what order. A second test lets a body stop
 * its own routine while it is running, when release has to wait for the body to yield.
 */
using System.Collections;

namespace Vorn.Engine.Tests.Routines;

/// <summary>A routine that ends early still runs its bodies' finally blocks, so what they hold is released.</summary>
public sealed class RoutineReleaseTests
{
    private sealed class Host : ScriptComponent { }

    private readonly List<string> trace = new();

    private IEnumerator Inner()
    {
        // Starting runs to the first yield and one step moves on to the second, so the body is
        // still inside its try when the test ends the routine.
        try { yield return null; yield return null; }
        finally { trace.Add("inner released"); }
    }

    private IEnumerator Outer()
    {
        try { yield return Inner(); }
        finally { trace.Add("outer released"); }
    }

    public static TheoryData<string> Endings => new() { "stop", "stop all", "disable", "destroy", "loop disposed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_a_waiting_routine_releases_its_bodies_innermost_first(string ending)
    {
        // Not a using declaration, because one case disposes the runtime before the assertions;
        // the finally block then disposes it again, so a second Dispose has to be harmless.
        var rt = GameRuntime.CreateHeadless();
        try
        {
            var host = new SceneObject("Host").AddComponent<Host>();
            var routine = host.StartRoutine(Outer());
            rt.Step();
            Assert.Empty(trace);

            switch (ending)
            {
                case "stop": host.StopRoutine(routine); break;
                case "stop all": host.StopAllRoutines(); break;
                case "disable": host.Enabled = false; break;
                case "destroy": EngineObject.DestroyImmediate(host.SceneObject); break;
                case "loop disposed": rt.Dispose(); break;
            }
            Assert.Equal(["inner released", "outer released"], trace);
            // The handle must report done even when the whole runtime was disposed, not just when
            // the routine was stopped by name.
            Assert.True(routine.IsDone);
        }
        finally { rt.Dispose(); }
    }

    [Fact]
    public void A_routine_that_stops_itself_is_released_after_its_body_returns()
    {
        using var rt = GameRuntime.CreateHeadless();
        var host = new SceneObject("Host").AddComponent<Host>();
        IEnumerator Body()
        {
            try
            {
                yield return null;
                trace.Add("stopping");
                // An iterator cannot be disposed while its own code is running, so the stop only
                // takes effect once control comes back at the next yield.
                host.StopAllRoutines();
                trace.Add("still running");
                yield return null;
                trace.Add("never resumed");
            }
            finally { trace.Add("released"); }
        }
        host.StartRoutine(Body());
        rt.Step();
        // The first step already reaches the yield after the stop; this one would add "never
        // resumed" if the routine were still scheduled.
        rt.Step();

        Assert.Equal(["stopping", "still running", "released"], trace);
    }
}
