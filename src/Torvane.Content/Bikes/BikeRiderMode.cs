using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;

namespace Torvane.Content.Bikes;

/// <summary>
/// Lets the rider get off a bike and walk: the rider-mode manager beside the bike's parking component, the point beside
/// the bike where the rider steps off (and comes back to), and the rider's walking capsule on "DriverSeat", switched off
/// while seated. "DriverSeat" sits at the seat's surface with the rider's feet <see cref="RiderRig.SeatSurfaceHeight"/>
/// under it, so the rider is set down that far above the ground (and a little more, so the capsule starts clear of it
/// and settles), and the capsule's centre sits where it rests with the feet on the ground.
/// </summary>
public static partial class BikeTemplates
{
    public const string DismountPointName = "DismountPoint";

    /// <summary>Walking capsule: the rider's height and shoulders, with a thin skin so the feet meet the ground.</summary>
    public const float WalkerHeight = 1.75f, WalkerRadius = 0.28f, WalkerSkin = 0.02f;

    /// <summary>How far above the ground the rider is set down, beyond its feet-to-seat height, to fall onto it.</summary>
    public const float DismountDrop = 0.03f;

    public static RiderModeManager FitRiderMode(SceneObject bikeRoot, MotorParkingController parking)
    {
        var bike = bikeRoot.GetComponent<TorvaneBikeController>() ?? throw new InvalidOperationException($"'{bikeRoot.Name}' has no bike controller");
        var seat = bikeRoot.Transform.FindDeep(RiderRig.RootName) ?? throw new InvalidOperationException($"'{bikeRoot.Name}' has no {RiderRig.RootName}");
        var rider = seat.FindDeep(BikePlayRig.RiderName)?.SceneObject ?? throw new InvalidOperationException($"'{bikeRoot.Name}' has no rider");

        // Off to the left, at about the height the rider's root stands at, turning with the bike's heading.
        var dismount = new SceneObject(DismountPointName, bike.bikeReferences?.Rotator ?? bikeRoot.Transform) { Layer = GameLayers.Bike };
        dismount.Transform.LocalPosition = new Vector3(-1.1f, RiderRig.SeatSurfaceHeight, 0f);

        foreach (var o in seat.SceneObject.SelfAndDescendants()) o.Layer = GameLayers.Rider;
        seat.SceneObject.AddComponent(new CharacterController
        {
            Enabled = false,
            Height = WalkerHeight, Radius = WalkerRadius, SkinWidth = WalkerSkin,
            Center = new Vector3(0f, WalkerHeight / 2f - RiderRig.SeatSurfaceHeight + WalkerSkin, 0f),
        });

        return bikeRoot.AddComponent(new RiderModeManager
        {
            parking = parking,
            driverSeat = seat,
            dismountPoint = dismount.Transform,
            onFootAnimatorController = RiderControllers.OnFoot,
            riderAnimator = rider.GetComponent<Animator>(),
            ridingAnimation = rider.GetComponent<BikerAnimationController>(),
            ridingRigBuilder = rider.GetComponent<RigBuilder>(),
            groundLayers = GameLayers.Drivable,
            feetToSeatOrigin = RiderRig.SeatSurfaceHeight + DismountDrop,
        });
    }
}
