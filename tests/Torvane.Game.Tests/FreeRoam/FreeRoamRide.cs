using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>
/// The ride rig on flat ground with the shipped bike at the origin facing +z, settled on its wheels: the bike, its
/// parking and rider-mode components, the controls bridge and the HUD it drives, worked through the keys and buttons.
/// </summary>
public sealed class FreeRoamRide : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log;
    public RideRigParts Rig = null!;

    public FreeRoamRide(Action<Scene>? more = null)
    {
        GameContent.RegisterAll();
        Host.Load(scene =>
        {
            Garage.RideFixture.Ground(scene);
            more?.Invoke(scene);
            Rig = RideRig.Build(scene, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        });
        Log = Torvane.Engine.Core.Log.Capture();
        Settle();
    }

    public SceneObject Bike => GameplayMotorSpawner.CurrentBikeInstance ?? throw new InvalidOperationException("no current bike");
    public RiderModeManager Manager => Bike.GetComponent<RiderModeManager>()!;
    public MotorParkingController Parking => Bike.GetComponent<MotorParkingController>()!;
    public TorvaneBikeController Controller => Bike.GetComponent<TorvaneBikeController>()!;
    public RigidBody Body => Controller.bikeReferences!.BikeRb!;
    public Transform Rider => Manager.driverSeat!;
    public RiderOnFootUIBridge Bridge => Rig.FreeRoam;
    public FreeRoamHudView Hud => Rig.FreeRoamHud;
    public CameraModesController RidingCamera => Rig.Camera;
    public RiderOnFootCamera WalkingCamera => Rig.WalkingCamera;
    public RiderModeManager.RiderMode Mode => Manager.Mode;

    /// <summary>Where the rider's feet are: its root stands the seat's height above them.</summary>
    public Vector3 Feet => Rider.Position - Vector3.UnitY * Torvane.Content.Rider.RiderRig.SeatSurfaceHeight;

    /// <summary>Hold the bike still (hand brake) until it stands at rest on both wheels.</summary>
    public void Settle() => Settle(Host, () => Parking);

    /// <summary>The same for the bike of <paramref name="parking"/> (asked for once the bike is there).</summary>
    public static void Settle(HeadlessHost host, Func<MotorParkingController> parking)
    {
        host.Input.KeyDown(KeyCode.Space);
        host.RunSeconds(0.5f);
        host.StepUntil(() => parking().CanPark, 600);
        host.Input.KeyUp(KeyCode.Space);
        host.Step();
    }

    public void Press(KeyCode key) => Press(Host, key);

    public static void Press(HeadlessHost host, KeyCode key)
    {
        host.Input.KeyDown(key);
        host.Step();
        host.Input.KeyUp(key);
        host.Step();
    }

    /// <summary>Get off with the key and wait until the rider walks (or the attempt ends).</summary>
    public void GetOffByKey() => GetOffByKey(Host, Manager);

    public static void GetOffByKey(HeadlessHost host, RiderModeManager manager)
    {
        Press(host, KeyCode.F);
        host.StepUntil(() => manager.Mode is RiderModeManager.RiderMode.OnFoot or RiderModeManager.RiderMode.Riding, 120);
        host.Step();
    }

    public void GetOnByKey()
    {
        Press(KeyCode.F);
        Host.StepUntil(() => Mode == RiderModeManager.RiderMode.Riding, 120);
        Host.Step();
    }

    public void Hold(float seconds, params KeyCode[] keys)
    {
        foreach (var k in keys) Host.Input.KeyDown(k);
        Host.RunSeconds(seconds);
        foreach (var k in keys) Host.Input.KeyUp(k);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
