/*
 * Builds a small world for drag race tests: a headless host, a ground, one bike from a template
 * and a race input controller wired to four buttons. The constructor loads and steps the scene, so
 * a test can use the fields right after it. The bike's components are looked up again on each
 * access and not stored. A test that relies on given gear caps calls DesignedManualProfile before
 * it activates the controls. Disposing the rig ends the log capture and the host.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;

namespace Torvane.Game.Tests.DragRace;

/// <summary>One catalogue bike standing on flat ground facing +z, and beside it whatever the test adds (the race controls, a rival's strip).</summary>
internal sealed class BikeRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// The full name is needed because this field hides the Log class inside the rig. As a field
    /// initializer it runs before the constructor body, so messages from registering content and
    /// building the scene are captured too.
    /// </summary>
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
    public SceneObject Bike = null!;
    public DragRaceInputController Controls = null!;
    public UiButton_Torvane Gas = null!, Brake = null!, Up = null!, Down = null!;

    public BikeRig(string template = BikeTemplates.Sport, Vector3? at = null, Action<Scene>? more = null)
    {
        GameContent.RegisterAll();
        Host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
            // Centred on z = 100, the 600 m box reaches from -200 to 400, and its top face lies at
            // y = 0.
            ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 600f) });
            Bike = scene.Add(Templates.Get(template)!.Build());
            Bike.Transform.Position = at ?? new Vector3(0f, 0.05f, 0f);
            var race = scene.Add(new SceneObject("Race"));
            UiButton_Torvane Button(string name) => new SceneObject(name, race.Transform).AddComponent(new UiButton_Torvane());
            Gas = Button("Gas");
            Brake = Button("Brake");
            Up = Button("Up");
            Down = Button("Down");
            Controls = race.AddComponent(new DragRaceInputController { gasButton = Gas, brakeClutchButton = Brake, shiftUpButton = Up, shiftDownButton = Down });
            // Called last, so what a test adds can already refer to the bike, the buttons and the
            // controls.
            more?.Invoke(scene);
        });
        Host.Step(2);
    }

    public TorvaneBikeController Controller => Bike.GetComponent<TorvaneBikeController>()!;
    public RigidBody Body => Controller.bikeReferences!.BikeRb!;
    public DragRaceBikeProfile Profile => Bike.GetComponent<DragRaceBikeProfile>()!;
    public TorvaneBikeController.BikeInput Input => Controller.bikeInput!;

    /// <summary>The profile's lists as designed: five gears capped at 35, 65, 95, 130 and 180 km/h.</summary>
    public void DesignedManualProfile(int gears = 5)
    {
        // The lists hold five entries whatever the count, so passing 6 gives a top gear without
        // entries of its own.
        var p = Profile;
        p.transmission = DragRaceTransmissionType.Manual;
        p.manualGearCount = gears;
        p.manualGearSpeedCapsKmh = [35f, 65f, 95f, 130f, 180f];
        p.manualGearDriveMultipliers = [1.25f, 1.12f, 1.0f, 0.85f, 0.74f];
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
