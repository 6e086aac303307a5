using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.BikePlay;

/// <summary>Managed memory is measured for the whole process: these run on their own, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}

/// <summary>Crashing and getting up on the bike test ground, over and over.</summary>
[Collection(WholeProcessCollection.Name)]
public class CrashCycleTests
{
    /// <summary>The bike test ground with its ridden bike, run headless.</summary>
    private sealed class Ground : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ResetBike Buttons;

        /// <param name="farColliders">boxes made far away before the ground (they shift the broad phase's filing)</param>
        public Ground(int farColliders = 0)
        {
            GameContent.RegisterAll();
            Host = new HeadlessHost();
            Host.Input.ScreenWidth = 1280;
            Host.Load(scene =>
            {
                for (int i = 0; i < farColliders; i++)
                {
                    var far = scene.Add(new SceneObject("FarAway"));
                    far.Transform.Position = new Vector3(3000f + 5f * i, 0f, 3000f);
                    far.AddComponent(new BoxCollider());
                }
                BikeTestScene.Build(scene, BikeTemplates.Sport, autopilot: false);
            }, BikeTestScene.Manual);
            Host.Step();
            Buttons = EngineObject.FindFirst<ResetBike>()!;
        }

        public RagdollActivator Crash => Buttons.bikeSwitcher!.GetCurrentBike()!.bikeReferences!.ragdollActivator!;

        /// <summary>Ride off, crash, tumble, get up where the bike fell.</summary>
        public void Cycle()
        {
            Host.Input.KeyDown(KeyCode.W);
            Host.Step(10);
            Host.Input.KeyUp(KeyCode.W);
            Crash.ForceActivateRagdoll();
            Host.Step(40);
            Buttons.UnRagdollBike();
            Host.Step(5);
        }

        public void Dispose() => Host.Dispose();
    }

    private readonly record struct Pose(int Frame, string Body, Vector3 Position, Quaternion Rotation);

    /// <summary>Ride a seeded script of keys, crashes and get-ups; every simulated body's pose after every frame.</summary>
    private static List<Pose> Ride(int seed, int frames, int farColliders)
    {
        using var g = new Ground(farColliders);
        var keys = g.Host.Input;
        var rng = new Random(seed);
        var poses = new List<Pose>(frames * 20);
        var bodies = new List<RigidBody>();
        int crashedAt = -1;
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame % 20 == 0)
            {
                Hold(KeyCode.W, rng.NextDouble() < 0.8);
                int steer = rng.Next(3);
                Hold(KeyCode.A, steer == 1);
                Hold(KeyCode.D, steer == 2);
            }
            // Crash now and then, lie in the road a while, then get up where it fell or back at the start.
            if (crashedAt < 0 && frame % 150 == 60)
            {
                g.Crash.ForceActivateRagdoll();
                crashedAt = frame;
            }
            else if (crashedAt >= 0 && frame - crashedAt == 70)
            {
                if (rng.Next(2) == 0) g.Buttons.UnRagdollBike(); else g.Buttons.ResetCurrentBike();
                crashedAt = -1;
            }
            g.Host.Step();
            EngineObject.FindAll(bodies);
            foreach (var b in bodies) poses.Add(new Pose(frame, b.SceneObject.Name, b.Transform.Position, b.Transform.Rotation));
        }
        return poses;

        void Hold(KeyCode key, bool down)
        {
            if (down) keys.KeyDown(key); else keys.KeyUp(key);
        }
    }

    /// <summary>
    /// Each ride on a fresh engine. The third has far-away boxes made first: the broad phase files its pairs by a hash
    /// seeded afresh in each process, and colliders made earlier shift that filing as another process would.
    /// </summary>
    [Fact]
    public void A_seeded_ride_with_crashes_and_get_ups_replays_bit_for_bit()
    {
        const int frames = 900;
        var first = Ride(seed: 11, frames, farColliders: 0);
        Assert.Contains(first, p => p.Body == "Hips");  // it did crash: ragdoll bones were simulated
        foreach (int far in new[] { 0, 3 })
        {
            var again = Ride(seed: 11, frames, far);
            for (int i = 0; i < Math.Min(first.Count, again.Count); i++)
            {
                var (a, b) = (first[i], again[i]);
                bool same = a.Frame == b.Frame && a.Body == b.Body && Bits(a.Position) == Bits(b.Position) && Bits(a.Rotation) == Bits(b.Rotation);
                Assert.True(same, $"with {far} far colliders the ride diverged at frame {a.Frame} on '{a.Body}': {a.Position} {a.Rotation}, " +
                    $"then frame {b.Frame} on '{b.Body}': {b.Position} {b.Rotation}");
            }
            Assert.Equal(first.Count, again.Count);
        }
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public void Crash_and_get_up_cycles_leave_managed_memory_flat()
    {
        using var g = new Ground();
        // The first cycles fill the pools and caches that a crash needs.
        for (int i = 0; i < 10; i++) g.Cycle();
        long before = Settled();
        for (int i = 0; i < 200; i++) g.Cycle();
        long grown = Settled() - before;
        Assert.True(grown < 256 * 1024, $"managed memory grew by {grown / 1024} KB over 200 crashes");
    }

    [Fact]
    public void A_destroyed_ragdoll_and_dummy_bike_are_collected()
    {
        using var g = new Ground();
        g.Cycle();
        var (hipsBody, ragdoll, dummy) = CrashAndGetUp(g);
        Settled();
        Assert.False(hipsBody.IsAlive, "the ragdoll's hips body is still reachable");
        Assert.False(ragdoll.IsAlive, "the ragdoll is still reachable");
        Assert.False(dummy.IsAlive, "the dummy bike is still reachable");
    }

    // Its own frame, so that no local of the test keeps the crash's objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference hipsBody, WeakReference ragdoll, WeakReference dummy) CrashAndGetUp(Ground g)
    {
        g.Host.Input.KeyDown(KeyCode.W);
        g.Host.Step(30);
        g.Crash.ForceActivateRagdoll();
        g.Host.Step(60);
        var hips = g.Crash.RagdollHips!;
        var refs = (new WeakReference(hips.SceneObject.GetComponent<RigidBody>()), new WeakReference(g.Crash.characterRagdollInstance),
            new WeakReference(g.Crash.DummyBikeInstance));
        Assert.NotNull(refs.Item1.Target);
        g.Buttons.UnRagdollBike();
        g.Host.Step(5);
        return refs;
    }
}
