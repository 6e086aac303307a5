/*
 * Puts shipped bikes and scenes on a headless host and checks getting off, getting on and parking
 * against the simulated physics. The first test lays its own ground, builds one bike from a
 * template, lets it settle, then takes the bike's RiderModeManager through a full cycle and
 * compares the seat's parent and local pose before and after. The second loads whole scenes and
 * reads the parked props found in them. Both register the game content first, then ask for
 * templates or scenes by name.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Content.FreeRoam;
using Torvane.Content.Ride;
using Torvane.Content.Rider;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Game.Tests.Content;

/// <summary>Every shipped bike lets its rider off to stand beside it and back on; the scenes' riderless bikes stand on their stands.</summary>
public class RiderModeContentTests
{
    /// <summary>
    /// Pairs each design with level ground and with a 10 degree tilt, so n designs give 2n cases.
    /// </summary>
    public static TheoryData<string, float> Bikes()
    {
        var data = new TheoryData<string, float>();
        foreach (var d in BikeTemplates.Designs)
            foreach (float slope in new[] { 0f, 10f })
                data.Add(d.Name, slope);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void The_rider_gets_off_onto_the_ground_clear_of_the_bike_and_back_onto_the_seat(string template, float slope)
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        SceneObject bike = null!;
        host.Load(scene =>
        {
            // Tilted across the bike's way, so the rider steps off onto a slope.
            var g = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            g.Transform.Rotation = Rotations.Euler(0f, 0f, slope);
            // The box is 1 m thick with its centre 0.5 m down, so its top face passes through the
            // origin and the tilt leaves the ground height under the bike unchanged.
            g.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
            bike = scene.Add(Templates.Get(template)!, new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
            bike.GetComponent<BikeInputProvider>()!.Enabled = false;
        });
        var controller = bike.GetComponent<TorvaneBikeController>()!;
        var manager = bike.GetComponent<RiderModeManager>()!;
        var parking = manager.parking!;
        controller.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
        host.RunSeconds(1.5f);
        Assert.True(manager.IsReady);
        var seat = manager.driverSeat!;
        // Compared by value once the rider is back, with no tolerance: the seat has to return to
        // the same parent and the very same local pose.
        var seated = (seat.Parent, seat.LocalPosition, seat.LocalRotation);

        manager.GetOff();
        Assert.True(host.StepUntil(() => manager.Mode == RiderMode.OnFoot, 120), $"{template} on {slope}°: {manager.Mode}");
        host.RunSeconds(1f);
        // Feet on the ground, to the left of the bike, the capsule clear of it.
        var feet = seat.Position - Vector3.UnitY * RiderRig.SeatSurfaceHeight;
        // The ray starts 1 m above the feet, so feet that sank slightly into the slope still find
        // the ground below the start.
        Assert.True(Physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, out var ground, 3f, 1 << GameLayers.Ground));
        Assert.InRange(feet.Y - ground.Point.Y, -0.02f, 0.04f);
        var offset = seat.Position - bike.Transform.Position;
        // Left is negative x for a bike facing +z, hence the sign: the rider stands 0.9 to 1.6 m
        // to that side.
        Assert.InRange(-offset.X, 0.9f, 1.6f);
        Assert.True(seat.SceneObject.GetComponent<RiderOnFootController>()!.IsGrounded);
        var cc = seat.SceneObject.GetComponent<CharacterController>()!;
        // The mask drops other flags, so this asks for contact underneath and none at the sides.
        Assert.Equal(CollisionFlags.Below, cc.Flags & (CollisionFlags.Sides | CollisionFlags.Below));
        Assert.True(parking.IsParked);
        Assert.True(manager.CanRide);

        manager.Ride();
        Assert.True(host.StepUntil(() => manager.Mode == RiderMode.Riding, 120));
        Assert.Equal(seated, (seat.Parent, seat.LocalPosition, seat.LocalRotation));
        Assert.False(parking.IsParked);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(FreeRoamTestScene.SceneName)]
    [InlineData(RideTestScene.Name)]
    [InlineData(Torvane.Content.Town.KotaScene.Name)]
    public void The_scenes_riderless_bikes_stand_on_their_stands(string scene)
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(scene);
        host.RunSeconds(3f);
        var props = EngineObject.FindAll<ParkedBikeProp>(includeInactive: true);
        // Without a minimum count the loop below would pass on an empty list.
        Assert.True(props.Count >= 4, $"{props.Count} bikes");
        foreach (var p in props)
        {
            Assert.True(p.Parking!.IsParked, p.Name);
            Assert.Equal(p.stand, p.Parking.SelectedStand);
        }
        Assert.Equal(3, props.Select(p => p.stand).Distinct().Count());
    }
}
