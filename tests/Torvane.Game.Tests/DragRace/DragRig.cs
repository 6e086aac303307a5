using Torvane.Content;
using Torvane.Content.DragRace;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.DragRace;

/// <summary>
/// A headless ride with the drag race in it: flat ground, the ride rig with the shipped catalogue, the race rig, and a
/// bare strip (four points, no props) whose player lane starts at the origin facing +z, with the player's bike waiting
/// a few metres behind it. Which bikes are owned and ridden is set before the scene loads.
/// </summary>
internal sealed class DragRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
    public RideRigParts Ride = null!;
    public DragRaceRigParts Race = null!;
    public DragRaceTrack Track = null!;
    public static readonly Vector3 SpawnAt = new(-2.5f, 0.05f, -20f);

    public const int Scooter = 0, Naked = 2, Sport = 5;

    public DragRig(int ride = Sport, int[]? owned = null, float length = 100f, Action<Scene, DragRaceTrack>? more = null)
    {
        GameContent.RegisterAll();
        foreach (int i in owned ?? [Scooter, Sport]) MotorbikeSave.SetOwned(i, true);
        MotorbikeSave.SetSelectedBikeIndex(ride);
        MotorbikeSave.MarkInitialized();
        Host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 600f) });
            Track = BareTrack(scene, length);
            Ride = RideRig.Build(scene, SpawnAt, Quaternion.Identity);
            Race = DragRaceRig.Build(scene, Ride);
            more?.Invoke(scene, Track);
        });
        Host.Step(3);
    }

    public static DragRaceTrack BareTrack(Scene scene, float length)
    {
        var root = scene.Add(new SceneObject("Strip"));
        Transform Point(string name, float x, float z)
        {
            var p = new SceneObject(name, root.Transform);
            p.Transform.LocalPosition = new Vector3(x, 0.05f, z);
            return p.Transform;
        }
        var props = new SceneObject("RaceProps", root.Transform);
        return root.AddComponent(new DragRaceTrack
        {
            playerStartPoint = Point("PlayerStart", -2.5f, 0f), opponentStartPoint = Point("RivalStart", 2.5f, 0f),
            playerFinishPoint = Point("PlayerFinish", -2.5f, length), opponentFinishPoint = Point("RivalFinish", 2.5f, length),
            raceElementsRoot = props,
        });
    }

    public DragRaceManager Manager => Race.Manager;
    public DragRaceInputController Controls => Race.Controls;
    public DragRaceUIController Screens => Race.Hud.Screens;
    public ScriptedInput Input => Host.Input;
    public SceneObject Bike => GameplayMotorSpawner.CurrentBikeInstance ?? throw new InvalidOperationException("no current bike");
    public TorvaneBikeController Controller => Bike.GetComponent<TorvaneBikeController>()!;
    public RigidBody Body => Controller.bikeReferences!.BikeRb!;
    public DragRaceManager.RaceState State => Manager.State;

    /// <summary>Offered and accepted, and on until staging begins.</summary>
    public void Accept()
    {
        Assert.True(Manager.TryOfferRace(Track), "the race was not offered");
        Manager.ConfirmRace();
        Assert.True(Host.StepUntil(() => State == DragRaceManager.RaceState.Staging, 120), $"no staging, state {State}");
    }

    public void Hold(params KeyCode[] keys)
    {
        foreach (var k in keys) Input.KeyDown(k);
    }

    public void Release(params KeyCode[] keys)
    {
        foreach (var k in keys) Input.KeyUp(k);
    }

    /// <summary>From staging: wait for green on the brake, launch and ride flat out (shifting near each gear's cap) until the race ends.</summary>
    public void RaceToTheEnd(float launchDelay = 0f, int maxFrames = 5000)
    {
        Hold(KeyCode.Space);
        Assert.True(Host.StepUntil(() => State == DragRaceManager.RaceState.Racing, 600));
        Host.RunSeconds(launchDelay);
        Release(KeyCode.Space);
        Hold(KeyCode.W);
        bool done = Host.StepUntil(() =>
        {
            ShiftWhenDue();
            return State == DragRaceManager.RaceState.Finished;
        }, maxFrames);
        Release(KeyCode.W, KeyCode.E);
        Assert.True(done, $"the race did not end, state {State}");
    }

    private bool _shiftHeld;

    /// <summary>Shift up (a press one frame, a release the next) once the speed is within 2 km/h of the gear's cap.</summary>
    private void ShiftWhenDue()
    {
        if (_shiftHeld)
        {
            Input.KeyUp(KeyCode.E);
            _shiftHeld = false;
            return;
        }
        var profile = Bike.GetComponent<DragRaceBikeProfile>();
        if (!Controls.IsManual || profile == null || Controls.SpeedKmh < profile.GetGearSpeedCapKmh(Controls.CurrentGear) - 2f) return;
        Input.KeyDown(KeyCode.E);
        _shiftHeld = true;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
