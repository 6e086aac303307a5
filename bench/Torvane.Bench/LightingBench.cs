using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Bench;

/// <summary>
/// One bike's lighting controller with every channel animating: the sport bike's stock lamps on high beam with the
/// hazard blinking and the brake held, both halves of its LED running strip signalling with their sweep while
/// decorating in two colours. Each refresh is timed against a naive controller that looks up the bike's lamp modules,
/// builds its channel list and works out the stock replacement with queries on every refresh. Then the bike stands in
/// a headless scene for bytes per frame in steady play, and the garage runs with the lamp editor open.
/// </summary>
public static class LightingBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("lighting", "one bike's lighting controller, every channel animating: us and bytes per refresh against a naive controller; bytes per frame", Run);

    public static int Run(string[] args)
    {
        const int refreshes = 20000;
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        MotorLightingController lighting = null!;
        host.Load(scene =>
        {
            scene.Add(new SceneObject("Ground")).AddComponent(new Torvane.Engine.Physics.BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
            var bike = scene.Add(Templates.Get(BikeTemplates.Sport)!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            lighting = bike.GetComponent<MotorLightingController>()!;
        });
        host.Step(30);
        foreach (var b in lighting.GetActiveChannels(false))
        {
            var c = b.channel;
            if (c.kind != MotorLightKind.Decorative) continue;
            c.TrySetSignalRole(MotorLightSignalRole.DecorativeAndSignal);
            (c.pattern, c.colorMode, c.animationSpeed) = (MotorLightingPattern.KnightRider, MotorLightColorMode.DualColor, 1.5f);
        }
        lighting.SetHighBeam(true);
        lighting.SetHazard(true);
        var rider = lighting.GetComponent<TorvaneBikeController>()!;
        rider.provideInput(0f, 0f, 1f, 0f, 0f, 0f);
        int channels = lighting.GetActiveChannels(false).Count;

        var naive = new NaiveLighting(lighting);
        for (int i = 0; i < 3000; i++) { lighting.RefreshNow(); naive.Refresh(); }
        var n = Measure.Run(refreshes, naive.Refresh);
        var o = Measure.Run(refreshes, lighting.RefreshNow);
        n = Min(n, Measure.Run(refreshes, naive.Refresh));
        o = Min(o, Measure.Run(refreshes, lighting.RefreshNow));
        Console.WriteLine($"lighting: the sport bike's controller, {channels} channels, high beam, hazard, brake, LED strips signalling; {refreshes} refreshes, best of two");
        Console.WriteLine($"  ours:  {o.MicrosecondsEach,7:F2} us per refresh, {o.BytesEach,8:F1} bytes per refresh");
        Console.WriteLine($"  naive: {n.MicrosecondsEach,7:F2} us per refresh, {n.BytesEach,8:F1} bytes per refresh");
        Console.WriteLine($"  naive / ours: {n.MicrosecondsEach / o.MicrosecondsEach:F2}x time");

        host.Step(120);
        const int frames = 3000;
        var run = Measure.Run(frames, () =>
        {
            rider.provideInput(0f, 0f, 1f, 0f, 0f, 0f);
            host.Step();
        });
        Console.WriteLine($"  bike standing headless, lamps animating: {run.MicrosecondsEach,7:F1} us per frame, {run.BytesEach,6:F2} bytes per frame over {frames} frames");
        host.Dispose();
        Garage();
        return 0;
    }

    /// <summary>The garage with the lamp editor open on an LED half running two colours, the room dimmed: bytes per frame.</summary>
    private static void Garage()
    {
        using var host = new HeadlessHost();
        host.LoadScene(GarageScene.Name);
        host.StepUntil(() => EngineObject.FindFirst<GarageMotorSelector>()?.CurrentGarageBikeInstance != null, 300);
        host.Step(60);
        var editor = EngineObject.FindFirst<MotorLightingGarageUI>(includeInactive: true)!;
        editor.Open();
        editor.channelDropdown!.Value = editor.Entries.ToList().FindIndex(e => e.moduleId == BikeTemplates.DrlModuleId);
        editor.patternDropdown!.Value = editor.patternDropdown.Options.FindIndex(o => o.Text == "Knight Rider");
        editor.colorModeDropdown!.Value = editor.colorModeDropdown.Options.FindIndex(o => o.Text == "2 Colors");
        host.Step(120);
        const int frames = 3000;
        var run = Measure.Run(frames, () => host.Step());
        Console.WriteLine($"  garage, lamp editor open over a dimmed room, LED half in two colours: {run.MicrosecondsEach,7:F1} us per frame, {run.BytesEach,6:F2} bytes per frame over {frames} frames");
    }

    private static Measured Min(Measured a, Measured b) => a.TotalMilliseconds <= b.TotalMilliseconds ? a : b;

    /// <summary>
    /// The same lamps lit the plain way: every refresh finds the modules under the bike, builds a list of what to
    /// light and asks LINQ which stock lamps the accessories replace, then drives each channel by the same table.
    /// </summary>
    private sealed class NaiveLighting(MotorLightingController c)
    {
        public void Refresh()
        {
            double now = Time.RealtimeSinceStartupAsDouble;
            var bike = c.bikeController;
            bool braking = c.BrakeOverride || (bike != null && bike.bikeInput != null &&
                (bike.bikeInput.HandBrake > 0.01f || bike.bikeInput.Stoppie > 0.01f || (bike.bikeInput.Reverse > 0.01f && bike.localBikeVelocity.Z > 0.25f)));
            var modules = c.SceneObject.GetComponentsInChildren<MotorLightModule>().ToList();
            var all = c.standardChannels.Concat(modules.Where(m => m.IsActiveAndEnabled).SelectMany(m => m.channels)).Where(x => x != null).ToList();
            bool signalsReplaced = modules.Any(m => m.replacesStandardFrontIndicators && m.channels.Count(x => x.kind == MotorLightKind.TurnSignal) >= 2);
            bool lit = Math.Floor(now / 0.4) % 2 == 0;
            var turn = c.CurrentTurnState;
            foreach (var ch in all)
            {
                bool side = (turn is MotorLightingController.TurnState.Left or MotorLightingController.TurnState.Hazard && ch.side == MotorLightSide.Left) ||
                            (turn is MotorLightingController.TurnState.Right or MotorLightingController.TurnState.Hazard && ch.side == MotorLightSide.Right);
                switch (ch.kind)
                {
                    case MotorLightKind.Headlight: ch.Apply(c.HighBeamOn ? ch.highBeamMultiplier : ch.lowBeamMultiplier, false, c.HighBeamOn, false, -1f); break;
                    case MotorLightKind.TailAndBrake: ch.Apply(braking ? ch.brakeMultiplier : ch.tailMultiplier, false, false, false, -1f); break;
                    case MotorLightKind.TurnSignal: ch.Apply(!signalsReplaced && side && lit ? 1f : 0f, true, false, false, -1f); break;
                    default: ch.Apply(side ? (lit ? 1f : 0f) : 1f, side, false, false, side ? 0.5f : -1f); break;
                }
            }
        }
    }
}
