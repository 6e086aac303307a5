/*
 * Follows the displayed bike from the spawn request to its rest on the floor. A request removes
 * the current bike at once and the new one is built a step later, so the number of frames between
 * calls matters. The spawn event reports the new bike, and a settling phase then changes its
 * body's solver settings for a while and puts them back. Box bikes serve where exact heights and
 * counts are checked, and BikeCatalogue supplies real ones where wheels and attached parts matter.
 */
using Torvane.Content.Bikes;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

public class GaragePreviewTests
{
    [Fact]
    public void Two_requests_in_one_step_leave_one_bike_the_later_one_with_one_event()
    {
        using var f = new GarageFixture();
        f.Load(GarageFixture.Catalogue((0, true), (10, false), (20, false)));
        f.Step(3);
        // The bike from Load has been reported by now; dropping it leaves the list to the two
        // requests below.
        f.Spawned.Clear();
        f.Selector.SpawnGarageBike(1, isSelectionMode: true);
        f.Selector.SpawnGarageBike(2, isSelectionMode: false);
        Assert.Null(f.Selector.CurrentGarageBikeInstance); // the old one went at once, the new one comes a step later
        Assert.Equal(-1, f.Selector.CurrentGarageBikeIndex);
        f.Step(3);

        var (bike, index, record) = Assert.Single(f.Spawned);
        Assert.Equal(2, index);
        Assert.Same(f.Selector.database!.bikes[2], record);
        Assert.Same(bike, f.Selector.CurrentGarageBikeInstance);
        Assert.Equal("Garage Test Box_HomeDisplay", bike.Name);
        Assert.Equal("test_2", f.Selector.CurrentGarageMotorId);
        // Inactive objects are counted too, so a bike that was hidden instead of removed would
        // show up here.
        Assert.Single(EngineObject.FindAll<RigidBody>(includeInactive: true));
    }

    [Fact]
    public void Twenty_quick_browses_leave_one_bike_with_its_one_body_set_ribbon_and_camera_rig()
    {
        using var f = new GarageFixture();
        f.Load(BikeCatalogue.Database);
        f.Selector.OnClickOpenSelection();
        for (int i = 0; i < 20; i++)
        {
            f.Selector.OnClickNext();
            // Runs 0, 1 or 2 frames in turn, so a click meets a request still waiting as well as a
            // finished bike.
            f.Step(i % 3); // some land in the same step, some after the bike was built
        }
        f.Step(5);

        var bike = f.Selector.CurrentGarageBikeInstance!;
        // Browsing starts at bike 0 and wraps, so the index is the remainder. With three bikes, 18
        // clicks would return to 0 and two more reach 2.
        Assert.Equal(20 % BikeCatalogue.Database.bikes.Count, f.Selector.CurrentGarageBikeIndex);
        Assert.Single(EngineObject.FindAll<TorvaneBikeController>(includeInactive: true));
        Assert.Single(EngineObject.FindAll<SkidmarkController>(includeInactive: true));
        Assert.Single(EngineObject.FindAll<CameraController>(includeInactive: true));
        var bodies = EngineObject.FindAll<RigidBody>(includeInactive: true);
        // Assert.All passes on an empty list, so this check has to come first. Each body is then
        // tied to the current bike, because a real bike need not have just one.
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => Assert.True(b.Transform.IsChildOf(bike.Transform)));
    }

    /// <summary>
    /// Gathers what the settling phase may change. The position comes along, but the comparisons
    /// leave it out, since the bike moves while it settles.
    /// </summary>
    private static (Vector3 Position, int Iterations, int VelocityIterations, float Depenetration, CollisionDetectionMode Mode) Settings(RigidBody b) =>
        (b.Position, b.SolverIterations, b.SolverVelocityIterations, b.MaxDepenetrationVelocity, b.CollisionDetection);

    [Fact]
    public void A_real_bike_settles_on_its_wheels_within_a_second_with_its_body_settings_as_authored()
    {
        using var f = new GarageFixture();
        f.Load(BikeCatalogue.Database);
        // Read from a bike built straight from the template, which the selector never touched, so
        // these are the values as authored.
        var template = Settings(BikeCatalogue.Database.bikes[0]!.template!.Build().GetComponent<RigidBody>()!);
        f.Step(2);
        var bike = f.Selector.CurrentGarageBikeInstance!;
        var controller = bike.GetComponent<TorvaneBikeController>()!;
        var body = bike.GetComponent<RigidBody>()!;
        // Mid-phase: the solver runs stiffer and the collision mode is the settling one.
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.CollisionDetection);
        Assert.True(body.SolverIterations >= 12);

        // Keys the rider would ride it off with do nothing here.
        f.Host.Input.KeyDown(KeyCode.W);
        f.Host.RunSeconds(1f);
        Assert.False(bike.GetComponent<BikeInputProvider>()!.Enabled);
        Assert.True(controller.frontWheelIsGrounded && controller.rearWheelIsGrounded);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(MathF.Abs(body.Position.X) < 0.01f && MathF.Abs(body.Position.Z) < 0.01f, $"drifted to {body.Position}");
        // The floor's top is at y = 0, so the contact point may be off by a centimetre at most.
        Assert.True(controller.frontWheelHit.Point.Y is > -0.01f and < 0.01f, "front wheel not on the floor");
        var after = Settings(body);
        Assert.Equal((template.Iterations, template.VelocityIterations, template.Depenetration, template.Mode),
            (after.Iterations, after.VelocityIterations, after.Depenetration, after.Mode));
    }

    [Fact]
    public void Restarting_the_settling_while_it_runs_still_ends_on_the_bikes_own_settings()
    {
        using var f = new GarageFixture();
        f.Load(GarageFixture.Catalogue((0, true)));
        var template = Settings(GarageFixture.Box.Build().GetComponent<RigidBody>()!);
        f.Step(3);
        var body = f.Selector.CurrentGarageBikeInstance!.GetComponent<RigidBody>()!;
        // A restart must not take the temporary settings for the bike's own, or the end of the
        // phase would put those back for good.
        f.Selector.RestartNaturalSettling();
        f.Step(2);
        f.Selector.RestartNaturalSettling();
        f.Step(2);
        // 2.5 is the settling value, which shows that the phase is still running after the second
        // restart. The 30 frames that follow are enough for it to end.
        Assert.Equal(2.5f, body.MaxDepenetrationVelocity);
        f.Step(30);
        var after = Settings(body);
        Assert.Equal((template.Iterations, template.VelocityIterations, template.Depenetration, template.Mode),
            (after.Iterations, after.VelocityIterations, after.Depenetration, after.Mode));
    }

    /// <summary>
    /// NotInMask keeps the floor in the scene but leaves its layer out of the selector's ground
    /// mask.
    /// </summary>
    public enum Floor { Reachable, NotInMask }

    /// <summary>Where the box's lowest point starts (after the 0.15 m lift) and where the repair leaves it.</summary>
    [Theory]
    [InlineData(-0.30f, Floor.Reachable, 0.01f)]
    [InlineData(-2.00f, Floor.Reachable, -1.25f)]
    [InlineData(0.40f, Floor.Reachable, 0.40f)]
    [InlineData(-0.30f, Floor.NotInMask, -0.30f)]
    public void A_bike_started_inside_the_floor_is_lifted_out_by_at_most_the_largest_correction(float lowest, Floor floor, float lowestAfter)
    {
        using var f = new GarageFixture();
        using var log = Log.Capture();
        var db = GarageFixture.Catalogue((0, true));
        // The spawn adds 0.15 m, so that much is taken off first: for a lowest point of -0.30 the
        // stored height is -0.45.
        db.bikes[0]!.previewLocalPosition = new Vector3(0f, lowest - 0.15f, 0f);
        // Stays NaN if the event does not fire, and the height check then fails.
        float atEvent = float.NaN;
        f.Load(db, s =>
        {
            s.debugNaturalRespawn = true;
            if (floor == Floor.NotInMask) s.garageGroundMask = 1 << 20;
            // Measured in the event, before the settling lets the bike drop; otherwise the row
            // starting at 0.40 would not stay there.
            s.OnGarageBikeSpawned += (bike, _, _) => atEvent = bike.GetComponent<Collider>()!.Bounds.Min.Y;
        });
        f.Step(2);
        // The repair aims 0.01 above the floor and lifts by 0.75 at most. From -0.30 it takes 0.31
        // to reach 0.01; from -2.00 the limit leaves the box at -1.25. At 0.40 there is nothing to
        // lift, and with the floor outside the mask the bike stays at -0.30.
        Assert.Equal(lowestAfter, atEvent, 3);
        if (floor == Floor.NotInMask) Assert.Contains("[GarageMotorSelector] Lantai tidak ditemukan di bawah Garage Test Box_HomeDisplay. Periksa Garage Ground Mask.", log.Warnings);
        else if (lowestAfter > lowest) Assert.Contains(log.Infos, m => m.EndsWith($"Motor diangkat {lowestAfter - lowest:F3} meter.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_anchors_nothing_spawns_and_the_garage_says_so()
    {
        using var f = new GarageFixture();
        using var log = Log.Capture();
        // Clears both anchors before the selector joins the scene, so its first request already
        // finds none.
        f.Load(GarageFixture.Catalogue((0, true)), s => s.homeDisplayAnchor = s.selectionPreviewAnchor = null);
        f.Step(3);
        Assert.Contains(GarageMotorSelector.AnchorMissing, log.Warnings);
        Assert.Empty(f.Spawned);
        Assert.Null(f.Selector.CurrentGarageBikeInstance);
    }

    [Fact]
    public void A_settling_step_keeps_the_fall_takes_three_quarters_of_the_slide_and_caps_the_rise()
    {
        var g = new Vector3(0f, -9.81f, 0f);
        // 0.75 is the share of the slide taken away, so a quarter remains: 3 becomes 0.75 and 4
        // becomes 1. The fall of -2 runs along gravity and is kept.
        Assert.Equal(new Vector3(0.75f, -2f, 1f), GarageMotorSelector.SettlingVelocity(new Vector3(3f, -2f, 4f), g, 0.75f, 1.5f));
        // The last argument is the cap on upward speed: a rise of 5 is cut to 1.5.
        Assert.Equal(new Vector3(0f, 1.5f, 0f), GarageMotorSelector.SettlingVelocity(new Vector3(0f, 5f, 0f), g, 0.75f, 1.5f));
        // No gravity to speak of: straight down is taken as its direction.
        Assert.Equal(new Vector3(1f, -2f, 0f), GarageMotorSelector.SettlingVelocity(new Vector3(4f, -2f, 0f), Vector3.Zero, 0.75f, 1.5f));
    }
}
