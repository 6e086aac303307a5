using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Bike;

public class BikeMathTests
{
    [Theory]
    // radius, angle, offset, expected L
    [InlineData(0.5f, 15f, 0f, 1.01764f)]
    [InlineData(0.5f, 0f, 0f, 1.0f)]
    [InlineData(0.5f, 0f, 0.1f, 1.1f)]
    [InlineData(0.5f, 0f, -2f, 0.525f)]      // never shorter than 1.05 r
    [InlineData(0f, 0f, 0f, 0.002f)]         // radius held at 0.001
    [InlineData(0.5f, 90f, 0f, 500.5f)]      // cosine held at 0.001
    public void Suspension_ray_length(float radius, float angle, float offset, float expected) =>
        Assert.Equal(expected, BikeMath.SuspensionRayLength(radius, angle, offset), 2);

    [Fact]
    public void A_hit_at_full_ray_length_leaves_the_wheel_at_its_parent_and_no_compression()
    {
        float l = BikeMath.SuspensionRayLength(0.5f, 15f, 0f);
        Assert.Equal(1.0176f, l, 3);
        Assert.Equal(0f, BikeMath.WheelDrop(0.5f, 15f, l), 4);
        Assert.Equal(0f, BikeMath.Compression(true, l, l));
        Assert.Equal(0.5f, BikeMath.Compression(true, l, l / 2f), 4);
        Assert.Equal(0f, BikeMath.Compression(false, l, 0f));
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 1.4f, 0f)]
    [InlineData(0f, 0.1f, 1.4f, 4.0856f)]     // higher rear tips the nose down: positive
    [InlineData(0f, 1f, 1.4f, 15f)]           // more than wheelbase × tan 15° is held
    [InlineData(1f, 0f, 1.4f, -15f)]
    [InlineData(0f, 1f, 0.0005f, 0f)]         // no wheelbase, no pitch
    public void Ride_height_pitch(float front, float rear, float wheelbase, float expected) =>
        Assert.Equal(expected, BikeMath.RideHeightPitch(front, rear, wheelbase), 3);

    [Theory]
    [InlineData(30f, 1.4f, 1.4f, 30f)]
    [InlineData(30f, 1.4f, 1.7f, 24.316f)]   // asin(0.5 × 1.4 / 1.7): the front rises as high as before
    [InlineData(30f, 1.4f, 1.2f, 30f)]       // a shorter bike keeps its angle
    [InlineData(30f, 0f, 1.7f, 30f)]         // an unmeasured bike keeps its angle
    [InlineData(-30f, 1.4f, 2.8f, -14.478f)]
    public void Wheelie_angle_of_a_longer_bike(float angle, float built, float wheelbase, float expected) =>
        Assert.Equal(expected, BikeMath.WheelieAngleForWheelbase(angle, built, wheelbase), 2);

    [Theory]
    [InlineData(10f, 1.4f, 20f, 148.97f)]
    [InlineData(10f, 1.4f, -20f, -148.97f)]
    [InlineData(-10f, 1.4f, 20f, -148.97f)]   // reversing turns the other way
    [InlineData(0f, 1.4f, 20f, 0f)]
    [InlineData(10f, 1.4f, 0.5f, 0f)]         // under 0.01 rad of steering: no turn
    public void Yaw_rate_of_the_bicycle_model(float speed, float wheelbase, float steer, float expected) =>
        Assert.Equal(expected, BikeMath.YawRate(speed, wheelbase, steer), 1);

    private static BikeMath.DriveResult Drive(float acc, float rev, float hand, float vz, bool driveOk = true, bool wasBraking = false) =>
        BikeMath.Drive(acc, rev, hand, vz, MathF.Abs(vz), 0.02f, driveOk, wasBraking, new TorvaneBikeController.BikeSettings(),
            new TorvaneBikeController.BikeCurves().AccelerationCurve);

    public static TheoryData<string, float, float, float, float, bool, float, bool, bool, bool> DriveCases => new()
    {
        // name, accelerate, reverse, handBrake, v.z, driveOk -> value, brake, handBrake, rolling resistance
        { "throttle at rest", 1f, 0f, 0f, 0f, true, 10f, false, false, false },
        { "half throttle at half top speed", 0.5f, 0f, 0f, 40f, true, 0.5f * 10f * 0.8f, false, false, false },
        { "throttle near top speed is capped", 1f, 0f, 0f, 79.99f, true, 0.5f, false, false, false },
        { "throttle rolling back brakes first", 1f, 0f, 0f, -1f, true, 40f, true, false, false },
        { "throttle with the rear wheel up", 1f, 0f, 0f, 5f, false, 0f, false, false, true },
        { "reverse while moving forward brakes", 0f, 1f, 0f, 5f, true, -40f, true, false, false },
        { "reverse rolling back drives back", 0f, 1f, 0f, -1f, true, -5f * 0.85185f, false, false, false },
        { "reverse at reverse top speed stops pushing", 0f, 1f, 0f, -3f, true, 0f, false, false, false },
        { "coasting", 0f, 0f, 0f, 5f, true, 0f, false, false, true },
        { "hand brake at speed", 0f, 0f, 1f, 5f, true, -10f, false, true, false },
        { "hand brake at 0.1 m/s removes at most that", 0f, 0f, 1f, 0.1f, true, -5f, false, true, false },
        { "hand brake rolling back slowly", 0f, 0f, 1f, -0.1f, true, 5f, false, true, false },
        { "throttle beats reverse", 1f, 1f, 0f, 2f, true, 10f * 0.99855f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void Drive_step(string name, float acc, float rev, float hand, float vz, bool driveOk, float value, bool brake, bool handBrake, bool rolling)
    {
        var r = Drive(acc, rev, hand, vz, driveOk);
        Assert.True(MathF.Abs(value - r.Value) < 0.05f, $"{name}: value {r.Value}, expected {value}");
        Assert.Equal((brake, handBrake, rolling), (r.ApplyingBrake, r.ApplyingHandBrake, r.RollingResistance));
    }

    [Fact]
    public void Hand_brake_never_reverses_the_motion_in_one_step()
    {
        foreach (float vz in new[] { 0.05f, 0.1f, 0.15f, -0.05f, -0.15f })
        {
            float after = vz + Drive(0f, 0f, 1f, vz).Value * 0.02f;
            Assert.True(MathF.Sign(after) != -MathF.Sign(vz), $"v.z {vz} became {after}");
        }
    }

    [Fact]
    public void Hand_brake_keeps_the_brake_flag_as_it_was()
    {
        Assert.True(Drive(0f, 0f, 1f, 5f, wasBraking: true).ApplyingBrake);
        Assert.False(Drive(0f, 0f, 1f, 5f, wasBraking: false).ApplyingBrake);
    }

    [Theory]
    // speed, gear before, gear after (default thresholds 40, 80, 120, 160, 220)
    [InlineData(0f, 1, 1)]
    [InlineData(60f, 1, 1)]
    [InlineData(80f, 1, 1)]
    [InlineData(80.5f, 1, 2)]
    [InlineData(121f, 1, 3)]
    [InlineData(161f, 1, 4)]
    [InlineData(230f, 1, 5)]
    [InlineData(30f, 4, 4)]    // a drop straight below the first threshold keeps the gear
    [InlineData(50f, 4, 1)]    // passing through (40, 80] comes back to 1
    [InlineData(100f, 4, 2)]
    public void Automatic_gear_bands(float speed, int before, int after) =>
        Assert.Equal(after, BikeMath.AutomaticGear(speed, [40, 80, 120, 160, 220], before));

    [Theory]
    [InlineData(80f, 1, 2f)]                              // top of gear 1
    [InlineData(80.01f, 2, 0.5f + 1.5f * 80.01f / 120f)] // just after the upshift
    [InlineData(0f, 1, 0.5f)]
    [InlineData(300f, 1, 2f)]
    [InlineData(40f, 5, 0.5f + 1.5f * 0.5f)]             // last gear runs against top speed
    [InlineData(100f, 9, 0.5f + 1.5f * 100f / 220f)]     // a gear past the table uses its last entry
    public void Engine_pitch_within_the_gear(float speed, int gear, float expected) =>
        Assert.Equal(expected, BikeMath.EnginePitchTarget(speed, gear, [40, 80, 120, 160, 220], 80f, 0.5f, 2f), 3);

    [Theory]
    // v.z, k, expected z of the force with D = forward
    [InlineData(5f, 1f, -1f)]
    [InlineData(0.5f, 1f, -0.5f)]   // no longer than k × |v.z|
    [InlineData(-5f, 1f, 1f)]
    [InlineData(0f, 40f, 0f)]
    public void Resistance_opposes_motion_and_never_overshoots(float vz, float k, float expected) =>
        Assert.Equal(expected, BikeMath.Resistance(Vector3.UnitZ, vz, k).Z, 4);
}
