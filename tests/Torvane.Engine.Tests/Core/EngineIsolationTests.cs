/*
 * Checks that engine state belongs to the thread that runs the engine, and that a NaN or infinite
 * frame time cannot spoil the clock or the physics. The first test runs several hosts on their own
 * threads and uses a barrier to interleave their steps before each one reads the static facades.
 * The second feeds bad frame times between good ones and then tries the same values on the time
 * settings.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using InputFacade = Torvane.Engine.Input.Input;

namespace Torvane.Engine.Tests.Core;

public sealed class EngineIsolationTests
{
    private sealed class Talker : Behaviour
    {
        public int Id;
        protected internal override void Update() => Log.Info($"[Talker] {Id}");
    }

    /// <summary>Engines on different threads, stepped in lock-step, never see each other's scene, clock, saves, input or log.</summary>
    [Fact]
    public void Engines_on_different_threads_each_see_only_their_own_state()
    {
        const int engines = 4;
        // Defined outside any host, this layer must be visible in every engine, unlike the layers
        // that each host defines for itself below.
        Layers.Define(22, "Shared");
        using var barrier = new Barrier(engines);
        var failures = new string?[engines];
        var threads = Enumerable.Range(0, engines).Select(i => new Thread(() =>
        {
            // The exception is kept for the test thread to assert on, since an unhandled one would
            // end the process. Leaving the barrier lets the other threads go on instead of waiting
            // forever for this one.
            try { Run(i); }
            catch (Exception ex) { failures[i] = ex.ToString(); barrier.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(failures, Assert.Null);

        void Run(int i)
        {
            using var host = new HeadlessHost();
            using var log = Log.Capture();
            host.Load(s => s.Add(new SceneObject("obj-" + i)).AddComponent(new Talker { Id = i }), "scene-" + i);
            host.Runtime.Layers.Define(20, "Own-" + i);
            Prefs.SetInt("who", i);
            host.Input.KeyDown(KeyCode.A + i);
            for (int frame = 0; frame < engines; frame++)
            {
                barrier.SignalAndWait();
                // Engine i steps in frames 0 to i, which is i + 1 times: once for engine 0, four
                // times for engine 3. The differing counts would expose a shared clock or log.
                if (frame <= i) host.Step();
            }
            // The last steps come after the last signal in the loop, so one more meeting is needed
            // before all stepping is known to be over.
            barrier.SignalAndWait();
            // Every engine has stepped by now; each must still answer for itself only.
            for (int k = 0; k < engines; k++)
            {
                Assert.Equal(k == i, EngineObject.Find("obj-" + k) != null);
                Assert.Equal(k == i ? 20 : -1, Layers.NameToLayer("Own-" + k));
                Assert.Equal(k == i, InputFacade.GetKey(KeyCode.A + k));
            }
            Assert.Equal("scene-" + i, Scenes.Active.Name);
            Assert.Equal(i + 1, Time.FrameCount);
            Assert.Equal(22, Layers.NameToLayer("Shared"));
            Assert.Equal(i, Prefs.GetInt("who", -1));
            Assert.Equal(Enumerable.Repeat($"[Talker] {i}", i + 1), log.Infos.Where(m => m.StartsWith("[Talker]")));
        }
    }

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_frame_time_counts_as_zero_is_logged_once_and_leaves_time_and_poses_finite(float bad)
    {
        using var host = new HeadlessHost();
        RigidBody body = null!;
        host.Load(s =>
        {
            var ball = s.Add(new SceneObject("Ball"));
            ball.Transform.Position = new Vector3(0f, 10f, 0f);
            body = ball.AddComponent(new RigidBody { Mass = 1f, UseGravity = false });
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
        });
        body.Velocity = new Vector3(0f, -3f, 0f);
        using var log = Log.Capture();
        host.Step(30, 1f / 60f);
        host.Step(2, bad);
        host.Step(30, 1f / 60f);

        Assert.Equal(62, Time.FrameCount);
        Assert.Equal(1f, Time.TimeSinceStart, 3);
        Assert.Equal(1.0, Time.RealtimeSinceStartupAsDouble, 3);
        // One second of good frames at -3 m/s without gravity takes the ball from 10 to about 7;
        // the two bad frames must add no movement.
        Assert.True(float.IsFinite(body.Position.Y) && body.Position.Y is > 6.8f and < 7.2f, $"ball at {body.Position}");
        Assert.Single(log.Errors, m => m.StartsWith("[Runtime]") && m.Contains("frame time"));

        // Set where the game sets them, such values are refused and the clock keeps its settings.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = bad);
        // Of the three values just negative infinity takes this branch. NaN compares false with
        // everything, so it falls to the branch that expects a throw.
        if (bad < 0f) Time.TimeScale = bad; // any negative scale stops time
        else Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = bad);
        Assert.Equal((0.02f, 1f / 3f, bad < 0f ? 0f : 1f), (Time.FixedDeltaTime, Time.MaximumDeltaTime, Time.TimeScale));
    }
}
