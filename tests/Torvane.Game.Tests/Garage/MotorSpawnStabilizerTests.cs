using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

/// <summary>The spawn stabiliser: onto the ground below, frozen a few physics steps, and everything handed back as it was.</summary>
public class MotorSpawnStabilizerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameTime = 0.02f };
        public RigidBody Body = null!;
        public BoxCollider Solid = null!, AuthoredOff = null!;
        public MotorSpawnStabilizer Stabilizer = null!;

        /// <summary>
        /// A bike of a 1 m box from its origin up, a trigger hanging a metre under it and a collider authored off,
        /// over ground whose top is at height 0 (none with <paramref name="ground"/> off).
        /// </summary>
        public Rig(Vector3 at, bool ground = true, bool kinematic = false, Action<MotorSpawnStabilizer>? settings = null)
        {
            Host.Load(scene =>
            {
                if (ground) RideFixture.Ground(scene);
                var bike = scene.Add(new SceneObject("Bike") { Layer = GameLayers.Bike });
                bike.Transform.Position = at;
                Body = bike.AddComponent(new RigidBody { Mass = 150f, IsKinematic = kinematic });
                Solid = bike.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, 0.5f, 0f) });
                bike.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, -1f, 0f), IsTrigger = true });
                AuthoredOff = bike.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f), Center = new Vector3(0f, 0.5f, 0.8f), Enabled = false });
                var s = new MotorSpawnStabilizer();
                settings?.Invoke(s);
                Stabilizer = bike.AddComponent(s);
            });
        }

        public float Lowest => Solid.Bounds.Min.Y;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-0.2f)]
    public void The_bike_is_set_with_its_lowest_solid_collider_just_above_the_ground_and_held_three_steps(float startHeight)
    {
        using var rig = new Rig(new Vector3(2f, startHeight, 3f));
        // The trigger hanging under the bike does not count.
        Assert.Equal(0.03f, rig.Lowest, 1e-3f);
        Assert.True(rig.Body.IsKinematic);
        rig.Host.Step(2);
        Assert.True(rig.Body.IsKinematic);
        rig.Host.Step();
        Assert.False(rig.Body.IsKinematic);
        Assert.False(rig.AuthoredOff.Enabled);
        Assert.True(rig.Solid.Enabled);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void With_no_ground_below_the_bike_stays_put_and_is_released_after_its_steps(int wait, int framesFrozen)
    {
        using var log = Log.Capture();
        using var rig = new Rig(new Vector3(0f, 5f, 0f), ground: false, settings: s => s.fixedFramesToWait = wait);
        Assert.Equal(["[MotorSpawnStabilizer] Permukaan tanah tidak ditemukan di bawah Bike."], log.Warnings);
        Assert.Equal(5f, rig.Body.Transform.Position.Y);
        rig.Host.Step(framesFrozen);
        Assert.False(rig.Body.IsKinematic);
    }

    [Fact]
    public void A_body_held_kinematic_when_switched_on_is_left_to_its_holder()
    {
        using var rig = new Rig(new Vector3(0f, 1f, 0f), kinematic: true);
        rig.Host.Step(5);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(rig.Stabilizer.IsStabilizing);
    }

    [Fact]
    public void Without_switching_colliders_off_the_ground_ray_passes_through_the_bike_itself()
    {
        // The ray starts 2 m above the origin and meets the bike's own box top first.
        using var rig = new Rig(new Vector3(0f, 0.5f, 0f), settings: s => s.disableCollidersDuringPositioning = false);
        Assert.Equal(0.03f, rig.Lowest, 1e-3f);
    }

    [Fact]
    public void A_restart_part_way_hands_back_the_switches_from_before_the_first_run()
    {
        using var rig = new Rig(new Vector3(0f, 1f, 0f));
        rig.Host.Step();
        rig.Stabilizer.Stabilize(); // a new run over the body the first still holds kinematic
        rig.Host.Step(3);
        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.Body.UseGravity);
        Assert.False(rig.AuthoredOff.Enabled);
    }

    [Fact]
    public void A_crashed_bike_respawned_in_place_with_a_stabiliser_ends_dynamic()
    {
        // The respawn holds the body kinematic and switches the crashed bike back on, which starts the stabiliser.
        using var ride = new RideFixture();
        ride.Host.FrameTime = 0.02f;
        ride.Ride(frames: 10);
        ride.Bike.AddComponent(new MotorSpawnStabilizer());
        ride.Host.Step(10);
        ride.CrashNow(5);
        ride.Spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
        ride.Host.Step(10);
        Assert.False(ride.Spawner.respawnInProgress);
        Assert.False(ride.Body.IsKinematic);
    }
}
