using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Parts;

namespace Torvane.Bench;

/// <summary>
/// The long swing arm: the twelve bikes of the long-arm test scene (six stock, six at full length) standing on their
/// wheels, their shocks aimed every frame, against the same scene with the long arms switched off and against a naive
/// long arm that re-applies the whole geometry every frame; and the screen's live preview, one slider step a frame.
/// </summary>
internal static class LongArmBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("longarm", "12 bikes with their long arms (6 at full length): us and bytes per frame, ours against none and a naive every-frame re-apply; us and bytes per live preview step", Run);

    private enum Mode { None, Ours, Naive }

    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<BikeLongArmController> Arms;

        public Scene(Mode mode)
        {
            Host.LoadScene(LongArmTestScene.SceneName);
            Host.RunSeconds(2f);
            Arms = EngineObject.FindAll<BikeLongArmController>(includeInactive: true);
            if (mode != Mode.Ours)
                foreach (var arm in Arms) arm.Enabled = false;
            if (mode == Mode.Naive)
                foreach (var arm in Arms) arm.SceneObject.AddComponent(new NaiveLongArm { Arm = arm });
            Host.RunSeconds(0.5f);
        }

        public void Dispose() => Host.Dispose();
    }

    private static int Run(string[] args)
    {
        GameContent.RegisterAll();
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1200;
        const int rounds = 5;
        var best = new Dictionary<Mode, Measured>();
        Measured? preview = null;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var mode in new[] { Mode.None, Mode.Ours, Mode.Naive })
            {
                using var scene = new Scene(mode);
                var run = Measure.Run(frames, () => scene.Host.Step());
                if (!best.TryGetValue(mode, out var b) || run.MicrosecondsEach < b.MicrosecondsEach) best[mode] = run;
            }

            // A slider dragged back and forth on one lengthened bike, one preview a frame, as the screen sends it.
            using (var scene = new Scene(Mode.Ours))
            {
                var arm = scene.Arms.First(a => a.SceneObject.Transform.Parent!.SceneObject.Name == BikeTemplates.Sport + "_Long");
                int i = 0;
                var run = Measure.Run(frames, () =>
                {
                    float t = (i++ % 120) / 119f;
                    arm.TryPreviewNormalized(t < 0.5f ? 2f * t : 2f - 2f * t);
                    scene.Host.Step();
                });
                if (preview is not { } p || run.MicrosecondsEach < p.MicrosecondsEach) preview = run;
            }
        }
        var none = best[Mode.None];
        Console.WriteLine($"longarm: 12 bikes standing (6 at full length); {frames} frames, best of {rounds} rounds");
        foreach (var (mode, label) in new[] { (Mode.None, "long arms off"), (Mode.Ours, "long arms"), (Mode.Naive, "naive long arms") })
        {
            var r = best[mode];
            string extra = mode == Mode.None ? "" : $", {r.MicrosecondsEach - none.MicrosecondsEach:F1} us more than off";
            Console.WriteLine($"  {label,-18} {r.MicrosecondsEach,8:F1} us per frame{extra}; {r.BytesEach:F2} bytes per frame");
        }
        var d = preview!.Value;
        Console.WriteLine($"  live preview       {d.MicrosecondsEach,8:F1} us per frame with one length preview; {d.BytesEach:F2} bytes per frame");
        return 0;
    }

    /// <summary>
    /// The long arm written the obvious way: every frame the whole geometry is applied again (followers moved, the
    /// physics synchronised, the bike's geometry measured again, the shocks aimed), and the shock is found by name.
    /// </summary>
    private sealed class NaiveLongArm : Behaviour
    {
        public BikeLongArmController Arm = null!;

        protected internal override void LateUpdate()
        {
            var bike = Transform.Parent!;
            _ = bike.FindDeep(BikeTemplates.RearShockName);
            Arm.ApplyCurrentGeometry();
        }
    }
}
