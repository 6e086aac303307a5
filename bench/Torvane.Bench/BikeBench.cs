using System.Diagnostics;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Bench;

/// <summary>
/// One sport bike riding on a flat pad, weaving left and right under part throttle. The whole frame is timed with the
/// engine calling the controller as usual; then the controller's own frame work (rays, alignment, steering, stunts,
/// visuals, sound, marks) and physics-step work (forces) are timed call by call while the engine runs everything else.
/// </summary>
public static class BikeBench
{
    private sealed class Weaver : Behaviour
    {
        public TorvaneBikeController? Bike;
        private float _t;

        protected internal override void Update()
        {
            _t += Time.DeltaTime;
            bool left = (int)(_t / 1.5f) % 2 == 0;
            Bike!.provideInput(0.35f, 0f, 0f, left ? 1f : 0f, left ? 0f : 1f, 0f, 0f, 0f);
        }
    }

    private static (HeadlessHost host, TorvaneBikeController bike) Scene()
    {
        var host = new HeadlessHost();
        TorvaneBikeController bike = null!;
        host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            ground.AddComponent(new BoxCollider { Size = new Vector3(20000f, 1f, 20000f), Center = new Vector3(0f, -0.5f, 0f) });
            var root = scene.Add(Templates.Get(BikeTemplates.Sport)!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            bike = root.GetComponent<TorvaneBikeController>()!;
            root.AddComponent(new Weaver { Bike = bike });
        });
        host.Step(300, 1f / 60f);           // settle, get up to speed, warm the JIT
        return (host, bike);
    }

    public static int Run(string[] args)
    {
        GameContent.RegisterAll();
        const int frames = 6000;
        const float dt = 1f / 60f;
        Console.WriteLine($"bike: one sport bike weaving on a flat pad at 60 fps, {frames} frames");

        var (host, bike) = Scene();
        using (host)
        {
            var run = Measure.Run(frames, () => host.Step(1, dt));
            Console.WriteLine($"  whole frame with the bike: {run.MicrosecondsEach:F1} us; allocated {run.BytesEach:F2} bytes per frame");
            Console.WriteLine($"  speed after the run: {bike.localBikeVelocity.Length():F1} m/s, gear {bike.currentGear}");
        }

        (host, bike) = Scene();
        using (host)
        {
            // The engine runs everything but the controller; its two halves are called here, in the frame's order.
            bike.Enabled = false;
            var frameWatch = new Stopwatch();
            var stepWatch = new Stopwatch();
            int steps = 0;
            double accumulator = 0;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                accumulator += dt;
                while (accumulator >= 0.02 - 1e-7)
                {
                    accumulator -= 0.02;
                    stepWatch.Start();
                    bike.PhysicsUpdate(0.02f);
                    stepWatch.Stop();
                    steps++;
                }
                host.Step(1, dt);
                frameWatch.Start();
                bike.FrameUpdate(dt);
                bike.AfterFrameUpdate(dt);
                frameWatch.Stop();
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"  controller: {frameWatch.Elapsed.TotalMilliseconds * 1000 / frames:F2} us per frame (two wheel rays included), " +
                              $"{stepWatch.Elapsed.TotalMilliseconds * 1000 / steps:F2} us per physics step; engine and controller allocated {alloc / (double)frames:F2} bytes per frame");
        }
        return 0;
    }
}
