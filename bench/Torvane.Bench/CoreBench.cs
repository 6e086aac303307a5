/*
 * Times a headless scene full of small behaviours and prints the frame time, the time per
 * behaviour call and the bytes allocated per frame. Run deals the four behaviour kinds out in
 * rotation, warms the scene up, then times single steps of 1/60 s through Measure.Run. The
 * per-call figure rests on a call count worked out by hand, so a change to the overrides or to the
 * rotation must be carried into that arithmetic.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Bench;

/// <summary>Cost of the frame loop itself: many small behaviours doing a little work each frame.</summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        protected internal override void Update() => Transform.Rotate(0f, Speed * Time.DeltaTime, 0f);
    }

    private sealed class Mover : Behaviour
    {
        public float Phase;
        protected internal override void Update()
        {
            Phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(Phase), 0f, MathF.Cos(Phase));
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void FixedUpdate() => Ticks++;
        protected internal override void LateUpdate() => Ticks++;
    }

    /// <summary>
    /// Overrides nothing, so it is left out of the call count; whatever the loop spends on it still
    /// lands in the per-call figure.
    /// </summary>
    private sealed class Idle : Behaviour { }

    public static int Run(string[] args)
    {
        const int objects = 2000, behaviours = 5000, frames = 1000;
        using var host = new HeadlessHost();
        host.Load(scene =>
        {
            int made = 0;
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject("o" + i);
                // The first 5000 - 4000 = 1000 objects take three behaviours and the rest two:
                // 3000 + 2000 = 5000.
                int here = i < behaviours - objects * 2 ? 3 : 2;
                for (int k = 0; k < here && made < behaviours; k++, made++)
                {
                    switch (made % 4)
                    {
                        case 0: o.AddComponent(new Spinner()); break;
                        case 1: o.AddComponent(new Mover { Phase = i }); break;
                        case 2: o.AddComponent(new Ticker()); break;
                        default: o.AddComponent(new Idle()); break;
                    }
                }
                scene.Add(o);
            }
        });
        // Warm up the JIT and the lists.
        host.Step(100);
        // Calls per frame: Spinner and Mover one Update each, Ticker one LateUpdate plus ~0.83 FixedUpdate at 60 fps.
        int spinners = (behaviours + 3) / 4, movers = (behaviours + 2) / 4, tickers = (behaviours + 1) / 4;
        var run = Measure.Run(frames, () => host.Step(1, 1f / 60f));
        // Each kind numbers 1250 here, giving 2500 + 1250 * 1.833, about 4792 calls per frame.
        double callsPerFrame = spinners + movers + tickers * (1 + 50.0 / 60.0);
        double nsPerCall = run.TotalMilliseconds * 1e6 / (frames * callsPerFrame);
        Console.WriteLine($"core: {objects} objects, {behaviours} behaviours, {frames} frames");
        Console.WriteLine($"  frame: {run.MillisecondsEach:F3} ms");
        Console.WriteLine($"  per behaviour call: {nsPerCall:F1} ns");
        Console.WriteLine($"  allocated: {run.BytesEach:F1} bytes per frame");
        return 0;
    }
}
