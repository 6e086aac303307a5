using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;

namespace Torvane.Bench;

/// <summary>
/// Photo mode and the lamp buttons on the ride, headless (the ride rig on flat ground with the shipped bike): ms and
/// bytes per frame riding with the lamp panel open, in photo mode flying the drone with W, and in photo mode riding on
/// with W; the time of one entry and one exit; and the ride standing with the lamp buttons, with a naive screen in their
/// place that looks the bike's lighting up and writes all four labels from new strings every frame, and with neither.
/// </summary>
public static class RidePhotoBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("ridephoto", "photo mode and the lamp buttons on the ride, headless: ms and bytes per frame flying, riding on and riding; entry and exit; lamp buttons against a naive screen", Run);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        RideRigParts rig = null!;
        host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new Torvane.Engine.Physics.BoxCollider { Size = new Vector3(4000f, 1f, 4000f) });
            rig = RideRig.Build(scene, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        });
        host.Step(120);
        var photo = rig.Photo;
        Console.WriteLine($"ridephoto: the ride rig on flat ground, {frames} frames each at 60 fps, null renderer");

        rig.Lamps.Ui.TogglePanel();
        host.Input.KeyDown(KeyCode.W);
        host.Step(120);
        Report("riding, lamp panel open", Measure.Run(frames, () => host.Step()));
        host.Input.KeyUp(KeyCode.W);
        rig.Lamps.Ui.ClosePanel();

        var enter = Measure.Run(1, photo.EnterPhotoMode);
        host.Input.KeyDown(KeyCode.W);
        host.Step(120);
        Report("photo mode, drone flying (W)", Measure.Run(frames, () => host.Step()));
        photo.SetDrivingControls(true);
        host.Step(120);
        Report("photo mode, riding on (W)", Measure.Run(frames, () => host.Step()));
        host.Input.KeyUp(KeyCode.W);
        var exit = Measure.Run(1, photo.ExitPhotoMode);
        Console.WriteLine($"  entry {enter.MillisecondsEach:F2} ms ({enter.Bytes} bytes), exit {exit.MillisecondsEach:F2} ms ({exit.Bytes} bytes)");

        // The ride with the lamp buttons against the ride with a naive screen in their place.
        host.Step(30);
        var ours = Measure.Run(frames, () => host.Step());
        rig.Lamps.Ui.Enabled = false;
        var naive = rig.Lamps.Root.AddComponent(new NaiveLampScreen { view = rig.Lamps });
        host.Step(30);
        var plain = Measure.Run(frames, () => host.Step());
        naive.Enabled = false;
        host.Step(30);
        var none = Measure.Run(frames, () => host.Step());
        Console.WriteLine($"  standing: with the lamp buttons {ours.MillisecondsEach:F3} ms, {ours.BytesEach:F2} bytes per frame; with a naive screen " +
                          $"{plain.MillisecondsEach:F3} ms, {plain.BytesEach:F2} bytes; with neither {none.MillisecondsEach:F3} ms, {none.BytesEach:F2} bytes");
        return 0;
    }

    private static void Report(string what, Measured m) =>
        Console.WriteLine($"  {what,-30} {m.MillisecondsEach,6:F3} ms per frame, {m.BytesEach,7:F2} bytes per frame");

    /// <summary>What the lamp buttons do written the plain way: look the lighting up and write every label each frame.</summary>
    private sealed class NaiveLampScreen : Behaviour
    {
        public RideLampView view = null!;

        protected internal override void Update()
        {
            var bike = GameplayMotorSpawner.CurrentBikeInstance;
            var c = bike?.GetComponentInChildren<MotorLightingController>(true);
            if (c == null) { view.HeadlightStatus.Value = "No Bike"; return; }
            view.HeadlightStatus.Value = "Headlight " + (c.HeadlightOn ? "ON" : "OFF");
            view.BeamStatus.Value = (c.HighBeamOn ? "High" : "Low") + " Beam";
            view.SignalStatus.Value = "Signal: " + c.CurrentTurnState;
            view.DecorativeStatus.Value = "LED " + (c.DecorativeLightsOn ? "ON" : "OFF");
            view.Root.SetActive(bike!.ActiveInHierarchy && !Torvane.Game.Common.PhotoModeFlag.IsPhotoMode);
        }
    }
}
