/*
 * Checks when routines resume within a frame, what they can wait for, and how they end. Setup
 * gives a host whose one root object carries a journaling Probe and a Carrier that owns the
 * routines, with PhaseMarks adding the frame phases to the same journal. Tests start a routine on
 * the Carrier, step the host by a chosen frame length and compare the journal, often through Mine,
 * which drops the phase and probe entries. The caller of Setup owns the host and must dispose it.
 */
using System.Collections;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Carrier : Behaviour { }

    /// <summary>Writes each frame phase into the journal so routine resumptions can be placed in the frame.</summary>
    private sealed class PhaseMarks(List<string> j) : EngineSystem
    {
        protected internal override void PhysicsStep(float dt) => j.Add("physics");
        protected internal override void Render() => j.Add("render");
        protected internal override void EndFrame() => j.Add("end");
    }

    /// <summary>The routine's own entries, without the frame phases and the probe's callbacks.</summary>
    private static List<string> Mine(List<string> j) => j.Where(s => s is not ("physics" or "render" or "end") && !s.StartsWith("P.")).ToList();

    private static (HeadlessHost host, Carrier carrier, List<string> j) Setup()
    {
        var j = new List<string>();
        var host = new HeadlessHost();
        host.Load(s => s.Add(j.Probed("P", frames: true)).AddComponent(new Carrier()));
        host.Runtime.AddSystem(new PhaseMarks(j));
        // A frame of zero length gets the probe's first-frame callbacks out of the way without
        // adding game time, so the sums of frame lengths in the tests start from zero.
        host.Step(1, 0f);
        j.Clear();
        return (host, Scenes.Active.RootObjects[0].GetComponent<Carrier>()!, j);
    }

    [Fact]
    public void Each_kind_of_yield_resumes_at_its_point_of_the_frame()
    {
        var (host, c, j) = Setup();
        using var _ = host;
        IEnumerator<object?> Run()
        {
            j.Add("r.begin");
            yield return null;
            j.Add("r.next-frame");
            yield return Wait.EndOfFrame;
            j.Add("r.end-of-frame");
            yield return Wait.PhysicsStep;
            j.Add("r.physics");
            yield return Wait.EndOfFrame;
            j.Add("r.end-of-frame-2");
        }
        c.StartRoutine(Run());
        Assert.Equal(["r.begin"], j); // runs to its first yield at once
        j.Clear();
        host.Step(1, 0.01f); // no fixed step this frame
        // A null yield resumes between Update and LateUpdate; an end-of-frame wait resumes after
        // rendering but before the systems' EndFrame.
        Assert.Equal(["P.Update", "r.next-frame", "P.LateUpdate", "render", "r.end-of-frame", "end"], j);
        j.Clear();
        host.Step(1, 0.01f); // one fixed step
        // The two frames of 0.01 s together make up one fixed step. The routine resumes after
        // FixedUpdate and before the physics system moves, so it can still affect that step.
        Assert.Equal(["P.FixedUpdate", "r.physics", "physics", "P.Update", "P.LateUpdate", "render", "r.end-of-frame-2", "end"], j);
    }

    [Fact]
    public void Seconds_are_scaled_and_stand_still_at_time_scale_zero_while_real_seconds_go_on()
    {
        var (host, c, j) = Setup();
        using var _ = host;
        IEnumerator<object?> Scaled() { yield return Wait.Seconds(0.5f); j.Add("scaled"); }
        IEnumerator<object?> Real() { yield return Wait.RealSeconds(0.5f); j.Add("real"); }
        IEnumerator<object?> Zero() { yield return Wait.Seconds(0f); j.Add("zero"); }

        c.StartRoutine(Scaled());
        // Three frames give 0.375 s, short of 0.5; the fourth reaches exactly 0.5. Eighths are
        // exact in binary, so rounding cannot shift the frame.
        host.Step(3, 0.125f);
        Assert.DoesNotContain("scaled", j);
        host.Step(1, 0.125f);
        Assert.Single(j, "scaled");

        Time.TimeScale = 0f;
        j.Clear();
        c.StartRoutine(Scaled());
        c.StartRoutine(Real());
        // Four frames of 0.125 s complete the real half second although scaled time stands still:
        // real seconds count the length passed to Step before scaling.
        host.Step(4, 0.125f);
        Assert.Equal(["real"], Mine(j));
        host.Step(100, 0.125f);
        Assert.DoesNotContain("scaled", j);
        Time.TimeScale = 1f;
        // Four frames at scale 1 supply the 0.5 s that the 104 frames at scale zero did not.
        host.Step(4, 0.125f);
        Assert.Contains("scaled", j);

        // A zero wait still lasts until the next frame.
        j.Clear();
        var p = Scenes.Active.RootObjects[0].GetComponent<Probe>()!;
        // Started from Update, ahead of the point where waiting routines resume, so a wait judged
        // by elapsed time alone could end in this same frame. The hook clears itself to start only
        // one routine.
        p.OnUpdate = _ => { c.StartRoutine(Zero()); p.OnUpdate = null; };
        host.Step(1);
        Assert.DoesNotContain("zero", j);
        host.Step(1);
        Assert.Contains("zero", j);
    }

    [Fact]
    public void Nested_routines_tasks_handles_and_conditions_are_waited_for()
    {
        var (host, c, j) = Setup();
        using var _ = host;
        var tcs = new TaskCompletionSource();
        bool flag = false;
        IEnumerator<object?> Child() { j.Add("child.1"); yield return null; j.Add("child.2"); }
        // Runs to its first yield when started, then uses up one yield a frame, so it ends in the
        // third frame.
        IEnumerator<object?> Other() { yield return null; yield return null; yield return null; j.Add("other.done"); }
        IEnumerator<object?> Parent(RoutineHandle other)
        {
            yield return Child();
            j.Add("after-child");
            yield return tcs.Task;
            j.Add("after-task");
            yield return other;
            j.Add("after-other");
            yield return Wait.Until(() => flag);
            j.Add("after-until");
        }
        var otherHandle = c.StartRoutine(Other());
        var parent = c.StartRoutine(Parent(otherHandle));
        // Starting the parent also runs the nested routine to its first yield, with no frame in
        // between.
        Assert.Equal(["child.1"], j);
        host.Step(1);
        Assert.Equal(["child.1", "child.2", "after-child"], Mine(j)); // the parent goes on in the frame the child ends
        host.Step(5);
        Assert.DoesNotContain("after-task", j);
        Assert.Contains("other.done", j); // ended while the parent waited on the task
        tcs.SetResult();
        // One frame carries the parent past both the finished task and the finished routine: a
        // handle that is already done costs no extra frame.
        host.Step(1);
        Assert.Contains("after-task", j);
        Assert.Contains("after-other", j); // the other routine was already over
        host.Step(3);
        Assert.False(parent.IsDone);
        flag = true;
        host.Step(1);
        Assert.Equal("after-until", Mine(j)[^1]);
        Assert.True(parent.IsDone);
    }

    [Fact]
    public void A_routine_waits_for_one_still_running()
    {
        var (host, c, j) = Setup();
        using var _ = host;
        IEnumerator<object?> Slow() { yield return Wait.Seconds(1f); j.Add("slow"); }
        IEnumerator<object?> Waiter(RoutineHandle h) { yield return h; j.Add("waiter"); }
        var slow = c.StartRoutine(Slow());
        c.StartRoutine(Waiter(slow));
        // Seven frames make 0.875 s, so neither has finished. The eighth reaches 1 s, and the
        // ninth leaves room for the waiter to follow.
        host.Step(7, 0.125f);
        Assert.Empty(Mine(j));
        host.Step(2, 0.125f);
        Assert.Equal(["slow", "waiter"], Mine(j));
    }

    /// <summary>
    /// Each name must match a case in the switch below; one without a case would stop nothing, and
    /// the ticks would fail the test.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "StopRoutine", "StopAllRoutines", "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Stopping_ends_the_routine_and_runs_its_finally_blocks_inner_first(string how)
    {
        var (host, c, j) = Setup();
        using var _ = host;
        IEnumerator<object?> Inner()
        {
            // Endless on purpose: only a stop from outside can end it, so "outer.after" must not
            // appear.
            try { while (true) { j.Add("tick"); yield return null; } }
            finally { j.Add("inner.finally"); }
        }
        IEnumerator<object?> Outer()
        {
            try { yield return Inner(); j.Add("outer.after"); }
            finally { j.Add("outer.finally"); }
        }
        var h = c.StartRoutine(Outer());
        host.Step(2);
        j.Clear();
        switch (how)
        {
            case "StopRoutine": c.StopRoutine(h); break;
            case "StopAllRoutines": c.StopAllRoutines(); break;
            case "disable": c.Enabled = false; break;
            case "deactivate": c.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(c.SceneObject); break;
        }
        // A routine that survived the stop would add ticks during these frames.
        host.Step(3);
        Assert.Equal(["inner.finally", "outer.finally"], Mine(j));
        Assert.True(h.IsDone);
        // The scheduler must also let go of the stopped routine, not merely skip it.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_does_not_resume_after_its_behaviour_is_destroyed_in_the_same_frame()
    {
        var (host, c, j) = Setup();
        using var _ = host;
        IEnumerator<object?> Loop() { while (true) { yield return null; j.Add("tick"); } }
        c.StartRoutine(Loop());
        var p = Scenes.Active.RootObjects[0].GetComponent<Probe>()!;
        // Update comes before the resume point of a null yield, so the routine is due later in the
        // very frame that destroys its owner.
        p.OnUpdate = _ => EngineObject.Destroy(c);
        j.Clear();
        host.Step(1);
        Assert.DoesNotContain("tick", j);
    }

    [Fact]
    public void Starting_on_a_switched_off_behaviour_does_nothing_but_warn()
    {
        var (host, c, j) = Setup();
        using var _ = host;
        c.Enabled = false;
        using var log = Log.Capture();
        bool ran = false;
        // An iterator body does not run until it is first advanced, so ran staying false shows
        // that StartRoutine never advanced it.
        IEnumerator Body() { ran = true; yield break; }
        var h = c.StartRoutine(Body());
        Assert.False(ran);
        // The caller still gets a handle, already done, so code that checks it does not wait
        // forever.
        Assert.True(h.IsDone);
        Assert.Contains(log.Warnings, m => m.StartsWith("[Routines]"));
    }

    [Fact]
    public void The_last_routine_to_end_leaves_nothing_of_its_object_reachable()
    {
        var (host, _, _) = Setup();
        // Keeps the host and its scheduler in use during the collections below, so a reference
        // left in the scheduler would show.
        using var scope = host;
        var gone = Run(host);
        host.Step(3);
        for (int i = 0; i < 3; i++)
        {
            // Repeated because an object with a finalizer is only freed by a collection after its
            // finalizer has run.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "a destroyed object is still held by the routine scheduler");
    }

    // Its own frame, so no local of the test holds the object.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Run(HeadlessHost host)
    {
        var o = Scenes.Active.Add(new SceneObject("Short-lived"));
        var c = o.AddComponent(new Carrier());
        IEnumerator<object?> Once() { yield return null; }
        c.StartRoutine(Once());
        // The routine ends in the first of these frames, so it finishes by itself before its
        // object is destroyed.
        host.Step(2);
        EngineObject.Destroy(o);
        return new WeakReference(o);
    }
}
