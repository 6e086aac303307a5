/*
 * Checks how scenes replace one another, both at once and through a build on a worker thread.
 * Scenes are registered by name with a build function, and their probes write to the shared
 * journal J, which shows when objects wake and are destroyed. Tests that read J clear it first.
 * Async tests step the host through StepUntilBuilt, because the build takes real time while
 * loading advances with the frames.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>
    /// Static because the registered build functions outlive a single test. xUnit runs the tests of
    /// one class one after another, so their entries do not mix.
    /// </summary>
    private static readonly List<string> J = new();

    /// <summary>
    /// A static constructor registers the names once; xUnit makes a new instance for each test, so
    /// an instance constructor would repeat it.
    /// </summary>
    static SceneTests()
    {
        Scenes.Register("core-test-a", s =>
        {
            s.Add(J.Probed("A1", frames: false));
            var keeper = s.Add(J.Probed("Keeper", frames: false));
            keeper.AddComponent(new KeepSelf());
        });
        Scenes.Register("core-test-b", s => s.Add(J.Probed("B1", frames: false)));
    }

    private sealed class KeepSelf : Behaviour
    {
        /// <summary>
        /// Awake runs as the scene goes live, so the object leaves its scene while that scene is
        /// still being activated.
        /// </summary>
        protected internal override void Awake() => Scenes.KeepAcrossLoads(SceneObject);
    }

    [Fact]
    public void Loading_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        J.Clear();
        using var host = new HeadlessHost();
        host.LoadScene("core-test-a");
        host.Step(1);
        var a1 = EngineObject.Find("A1")!;
        var keeper = EngineObject.Find("Keeper")!;
        Assert.Same(Scenes.Persistent, keeper.Scene);

        J.Clear();
        var b = host.LoadScene("core-test-b");
        // The old scene is torn down before the new one wakes. Keeper has no entry: staying across
        // a load neither disables nor wakes it again.
        Assert.Equal(["A1.OnDisable", "A1.OnDestroy", "B1.Awake", "B1.OnEnable"], J);
        Assert.False(a1.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.Same(b, Scenes.Active);
        Assert.Equal("core-test-b", Scenes.Active.Name);
        Assert.Equal(["B1", "Keeper"], EngineObject.FindAll<Probe>().Select(p => p.Name));
        host.Step(1);
        Assert.Contains("B1.Start", J);

        using var log = Log.Capture();
        // An unknown name does not throw here: it logs an error and leaves the active scene alone.
        host.LoadScene("no-such-scene");
        Assert.Same(b, Scenes.Active);
        Assert.Contains(log.Errors, m => m.Contains("no-such-scene"));
    }

    [Fact]
    public void LoadAsync_builds_off_the_main_thread_and_holds_at_ninety_percent_until_activation_is_allowed()
    {
        J.Clear();
        using var host = new HeadlessHost();
        host.LoadScene("core-test-a");
        host.Step(1);
        int mainThread = Environment.CurrentManagedThreadId, buildThread = -1;
        Scenes.Register("core-test-thread", s =>
        {
            buildThread = Environment.CurrentManagedThreadId;
            s.Add(J.Probed("B1", frames: false));
        });
        var op = Scenes.LoadAsync("core-test-thread");
        // Set before the first frame is stepped, so the scene cannot go live before the checks
        // below.
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        var progress = new List<float>();
        // The condition doubles as the sampler: it records the progress before each frame and once
        // more when the build is ready.
        Assert.True(StepUntilBuilt(host, () => { progress.Add(op.Progress); return op.Progress >= 0.9f; }));
        host.Step(5);
        progress.Add(op.Progress);

        Assert.NotEqual(mainThread, buildThread);
        Assert.Equal(progress.OrderBy(p => p), progress); // never goes back
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(0.9f, progress[^1]);
        Assert.False(op.IsDone);
        Assert.Equal("core-test-a", Scenes.Active.Name);
        Assert.NotNull(EngineObject.Find("A1"));
        Assert.DoesNotContain("B1.Awake", J); // built, but not alive yet

        op.AllowSceneActivation = true;
        // The build is already finished, so a single frame is enough to swap the scenes and
        // complete the operation.
        host.Step(1);
        Assert.True(op.IsDone);
        Assert.False(op.HasFailed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("core-test-thread", Scenes.Active.Name);
        Assert.Null(EngineObject.Find("A1"));
        Assert.NotNull(EngineObject.Find("Keeper"));
        Assert.Contains("B1.Awake", J);
        host.Step(3);
        // Further frames must not raise Completed a second time.
        Assert.Equal(1, completed);
    }

    /// <summary>Scenes build on a worker in real time: step frames, pausing between them, until the condition holds.</summary>
    internal static bool StepUntilBuilt(HeadlessHost host, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            // Gives up after 20 seconds and returns false, so a stuck build fails the caller's
            // assertion and does not hang the run.
            if (DateTime.UtcNow > until) return false;
            host.Step(1);
            // Leaves the worker time to build; without it the loop would spin through frames.
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void LoadAsync_of_an_unknown_scene_or_a_failing_build_fails_and_keeps_the_old_scene()
    {
        using var host = new HeadlessHost();
        host.LoadScene("core-test-a");
        using var log = Log.Capture();
        var unknown = Scenes.LoadAsync("no-such-scene");
        // An unknown name fails within the call, before any frame. A build that throws is only
        // known once the worker has run, so that case below needs stepping.
        Assert.True(unknown.HasFailed);
        Assert.True(unknown.IsDone);

        Scenes.Register("core-test-throws", _ => throw new InvalidOperationException("broken build"));
        var op = Scenes.LoadAsync("core-test-throws");
        Assert.True(StepUntilBuilt(host, () => op.IsDone));
        Assert.True(op.HasFailed);
        Assert.Equal("core-test-a", Scenes.Active.Name);
        Assert.Contains(log.Errors, m => m.Contains("core-test-throws") && m.Contains("broken build"));
    }
}
