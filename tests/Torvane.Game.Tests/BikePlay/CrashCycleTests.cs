using System.Runtime.CompilerServices;
using Torvane.Content;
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

        public Ground()
        {
            GameContent.RegisterAll();
            Host = new HeadlessHost();
            Host.Input.ScreenWidth = 1280;
            Host.LoadScene(BikeTestScene.Manual);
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
