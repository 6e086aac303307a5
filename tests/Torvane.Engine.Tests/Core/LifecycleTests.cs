/*
 * Pins down the order of lifecycle callbacks and of the phases within a frame. Probes and systems
 * append entries such as "A.Awake" to a shared journal; a test clears it, acts or steps the host,
 * and compares what was added. Frame times are picked so that the number of fixed steps is known
 * in advance, and a first step often takes Start out of the way. The last test checks the pose of
 * instances placed under a parent.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>A: B(C), D inactive (F under it), E with its probe switched off.</summary>
    private static Template Tree(List<string> j) => new("Tree", () =>
    {
        var a = j.Probed("A");
        var b = j.Probed("B", a.Transform);
        j.Probed("C", b.Transform);
        var d = j.Probed("D", a.Transform);
        j.Probed("F", d.Transform);
        // F stays active itself but is inactive through its parent, so neither D nor F wakes until
        // D is switched on.
        d.SetActive(false);
        // Here the object is active and its probe is not, the other way for a component to miss
        // waking.
        j.Probed("E", a.Transform, enabled: false);
        return a;
    });

    [Fact]
    public void Instantiate_wakes_active_components_in_pre_order_and_Start_comes_before_the_first_steps()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var template = Tree(j);
        template.Build();
        Assert.Empty(j); // building runs no lifecycle

        var root = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Each component gets Awake and OnEnable together before its children are reached, all
        // within the Instantiate call. D, F and E are missing because they are inactive or
        // disabled.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], j);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);

        j.Clear();
        // 0.02 s is exactly one fixed step, so each FixedUpdate appears once.
        host.Step(1, 0.02f);
        Assert.Equal(["A.Start", "B.Start", "C.Start", "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
                      "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"], j);
    }

    [Fact]
    public void Switching_on_and_off_runs_Awake_and_Start_once_and_OnDisable_before_OnDestroy()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var a = EngineObject.Instantiate(Tree(j));
        var d = a.Transform.Find("D")!.SceneObject;
        var e = a.Transform.Find("E")!.SceneObject.GetComponent<Probe>()!;
        var b = a.Transform.Find("B")!.SceneObject.GetComponent<Probe>()!;
        host.Step(1);
        j.Clear();

        d.SetActive(true);
        e.Enabled = true;
        // Awake and OnEnable run inside the two setters, before any frame is stepped; Start waits
        // for the next frame.
        Assert.Equal(["D.Awake", "D.OnEnable", "F.Awake", "F.OnEnable", "E.Awake", "E.OnEnable"], j);
        j.Clear();
        host.Step(1);
        Assert.Equal(["D.Start", "F.Start", "E.Start"], j.Where(s => s.EndsWith("Start")));

        // Off and on again: only OnDisable and OnEnable, never a second Awake or Start.
        j.Clear();
        d.SetActive(false);
        b.Enabled = false;
        host.Step(1);
        // The callbacks ran in the setters ahead of the step, so they are the first three entries,
        // in the order of the calls and with D before its child F.
        Assert.Equal(["D.OnDisable", "F.OnDisable", "B.OnDisable"], j.Take(3));
        Assert.DoesNotContain("B.Update", j);
        Assert.DoesNotContain("D.Update", j);
        Assert.Contains("C.Update", j); // a switched-off behaviour does not silence its children
        j.Clear();
        d.SetActive(true);
        b.Enabled = true;
        host.Step(1);
        Assert.Equal(["D.OnEnable", "F.OnEnable", "B.OnEnable"], j.Take(3));
        Assert.DoesNotContain(j, s => s.EndsWith("Awake") || s.EndsWith("Start"));

        // A behaviour switched off before its first frame gets its Start only once it is back on.
        j.Clear();
        var late = a.AddComponent(new Probe { Journal = j, Id = "G" });
        // Added to an active object, the probe wakes at once, but its Start is still owed when it
        // is switched off on the next line.
        Assert.Equal(["G.Awake", "G.OnEnable"], j);
        late.Enabled = false;
        host.Step(2);
        Assert.DoesNotContain("G.Start", j);
        late.Enabled = true;
        host.Step(1);
        Assert.Single(j, "G.Start");

        j.Clear();
        EngineObject.Destroy(a);
        host.Step(1);
        var ends = j.Where(s => s.EndsWith("OnDisable") || s.EndsWith("OnDestroy")).ToList();
        // All seven probes have woken by now, so each must log both callbacks. Only the order
        // within one component is checked, not the order between objects.
        foreach (var id in new[] { "A", "B", "C", "D", "F", "E", "G" })
        {
            int off = ends.IndexOf(id + ".OnDisable"), gone = ends.IndexOf(id + ".OnDestroy");
            Assert.True(off >= 0 && gone > off, $"{id}: {string.Join(", ", ends)}");
        }
    }

    [Fact]
    public void Components_that_never_woke_get_no_OnDestroy()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var a = EngineObject.Instantiate(Tree(j));
        j.Clear();
        EngineObject.Destroy(a);
        host.Step(1);
        // D, F and E never woke, so they may not log anything at all, OnDisable included.
        Assert.DoesNotContain(j, s => s.StartsWith("D.") || s.StartsWith("F.") || s.StartsWith("E."));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var o = j.Probed("Bad");
            // Bad is added ahead of Good, so its exception would cut Good's update short if it
            // escaped the component's own call.
            o.GetComponent<Probe>()!.OnUpdate = _ => throw new InvalidOperationException("boom");
            s.Add(o);
            s.Add(j.Probed("Good"));
        });
        using var log = Log.Capture();
        host.Step(2);
        Assert.Equal(2, j.Count(s => s == "Good.Update"));
        // One error per frame shows that a component that throws is still updated in the next
        // frame.
        Assert.Equal(2, log.Errors.Count(m => m.StartsWith("[Probe]") && m.Contains("boom")));
    }

    /// <summary>
    /// Time left over from a frame carries into the next. At 0.05 s the first frame runs 2 steps of
    /// 0.02 s and keeps 0.01 s, so the second has 0.06 s and runs 3. In the clamped row, 16.67
    /// steps give 16, the carried 0.67 makes 17.33 and gives 17, and the carried 0.33 makes 17
    /// exactly.
    /// </summary>
    public static TheoryData<float, int[]> FixedStepsPerFrame => new()
    {
        { 0.01f, [0, 1, 0, 1, 0, 1] },
        { 0.02f, [1, 1, 1, 1, 1, 1] },
        { 0.05f, [2, 3, 2, 3, 2, 3] },
        // Clamped to the longest frame (1/3 s): 16.67 steps a frame on average.
        { 0.5f, [16, 17, 17, 16, 17, 17] },
    };

    [Theory]
    [MemberData(nameof(FixedStepsPerFrame))]
    public void FixedUpdate_runs_once_per_fixed_step_of_the_time_that_passed(float frameTime, int[] expected)
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(s => s.Add(j.Probed("P")));
        host.Step(1, 0f); // Start, no time
        var counts = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            j.Clear();
            host.Step(1, frameTime);
            counts.Add(j.Count(s => s == "P.FixedUpdate"));
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Time_scale_scales_frame_time_and_fixed_steps_and_zero_stops_them()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(s => s.Add(j.Probed("P")));
        float fixedDelta = -1f, frameDelta = -1f;
        var p = Scenes.Active.RootObjects[0].GetComponent<Probe>()!;
        p.OnUpdate = _ => frameDelta = Time.DeltaTime;
        host.Step(1, 0f);

        Time.TimeScale = 0.5f;
        j.Clear();
        // 4 x 0.02 s at half speed is 0.04 s of game time, enough for two fixed steps.
        host.Step(4, 0.02f);
        Assert.Equal(2, j.Count(s => s == "P.FixedUpdate"));
        Assert.Equal(0.01f, frameDelta);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime);

        Time.TimeScale = 0f;
        j.Clear();
        float before = Time.TimeSinceStart;
        host.Step(10, 0.05f);
        Assert.DoesNotContain("P.FixedUpdate", j);
        // Update goes on at scale zero, once per frame with a frame time of 0; just the clock and
        // the fixed steps stand still.
        Assert.Equal(10, j.Count(s => s == "P.Update"));
        Assert.Equal(before, Time.TimeSinceStart);
        Assert.Equal(0f, frameDelta);

        // Inside FixedUpdate the frame time reads as the fixed step.
        Time.TimeScale = 1f;
        var probe = new FixedDeltaReader();
        Scenes.Active.RootObjects[0].AddComponent(probe);
        // The frame lasts 0.05 s, so reading 0.02 proves that the fixed step is substituted during
        // FixedUpdate.
        host.Step(1, 0.05f);
        Assert.Equal(0.02f, probe.Seen);
        _ = fixedDelta;
    }

    private sealed class FixedDeltaReader : Behaviour
    {
        /// <summary>
        /// Starts at a value no frame time can have, so a FixedUpdate that never ran would fail the
        /// assertion.
        /// </summary>
        public float Seen = -1f;
        protected internal override void FixedUpdate() => Seen = Time.DeltaTime;
    }
}

public sealed class FrameTests
{
    private sealed class Phases(List<string> j, string id, bool fail) : EngineSystem
    {
        private void Mark(string phase)
        {
            // The entry is written before the throw, so the journal shows a phase as reached even
            // when it fails.
            j.Add(id + "." + phase);
            if (fail) throw new InvalidOperationException(phase);
        }
        protected internal override void PollInput() => Mark("input");
        protected internal override void PhysicsStep(float dt) => Mark("physics");
        protected internal override void Animate(float dt) => Mark("animate");
        protected internal override void UpdateCameras() => Mark("cameras");
        protected internal override void Render() => Mark("render");
        protected internal override void Present() => Mark("present");
        protected internal override void EndFrame() => Mark("end");
    }

    [Fact]
    public void Systems_run_their_phases_in_frame_order_and_one_that_throws_does_not_stop_the_others()
    {
        var j = new List<string>();
        using var host = new HeadlessHost();
        host.Load(s => s.Add(j.Probed("P")));
        // The failing system is registered first, so an exception that escaped it would keep the
        // healthy one from running.
        host.Runtime.AddSystem(new Phases(j, "bad", fail: true));
        host.Runtime.AddSystem(new Phases(j, "ok", fail: false));
        // Takes P.Start out of the way without passing any time, which leaves a plain frame to
        // compare.
        host.Step(1, 0f);
        j.Clear();
        using var log = Log.Capture();
        host.Step(1, 0.02f);
        Assert.Equal(["input", "P.FixedUpdate", "physics", "P.Update", "animate", "P.LateUpdate", "cameras", "render", "present", "end"],
            j.Where(s => !s.StartsWith("bad.")).Select(s => s.Replace("ok.", "")));
        // Each of the seven phases runs and fails once: a system that throws in one phase is still
        // called for the next, and every failure is logged.
        Assert.Equal(7, j.Count(s => s.StartsWith("bad.")));
        Assert.Equal(7, log.Errors.Count(m => m.StartsWith("[Phases]")));
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_template_pose_local_or_in_the_world_as_asked()
    {
        using var host = new HeadlessHost();
        SceneObject parent = null!;
        host.Load(s =>
        {
            parent = s.Add(new SceneObject("Parent"));
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        });
        var t = new Template("Thing", () =>
        {
            var o = new SceneObject("Thing");
            o.Transform.LocalPosition = new Vector3(0, 0, 1);
            return o;
        });
        // Without the flag the template's pose is read in the parent's space, which puts the
        // object at (11, 0, 0) in the world: (0, 0, 1) turned by 90 degrees is (1, 0, 0), plus the
        // parent's (10, 0, 0).
        var local = EngineObject.Instantiate(t, parent.Transform);
        Assert.Equal(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // With the flag the same pose is taken as a world pose, so the parent's offset and turn
        // must not show in the world position.
        var world = EngineObject.Instantiate(t, parent.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), world.Transform.Position) < 1e-5f, world.Transform.Position.ToString());
        Assert.Same(parent.Transform, world.Transform.Parent);
        // A position passed in is in world space even when a parent is given.
        var placed = EngineObject.Instantiate(t, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), placed.Transform.Position) < 1e-5f);
    }
}
