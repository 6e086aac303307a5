/*
 * Runs TorvaneBikeController in the headless scene of BikeFixture and checks its suspension,
 * steering, braking, gears, stunts, effects and engine sound. A typical test settles the bike on
 * its springs, sets the body's velocity in place of a run-up, gives input, steps the host and
 * reads the controller's state. Tests of the stoppie fall and of the crash handler call the
 * controller's methods directly instead. Small probe behaviours supply method names for the
 * handler lookup, and a separate class covers the engine sound with an audio source added to the
 * bike.
 */
using System.Reflection;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Bike;

public class TorvaneBikeControllerTests
{
    private static float Forward(BikeFixture f) => f.Bike.localBikeVelocity.Z;

    [Fact]
    public void Settles_on_flat_ground_on_both_wheels()
    {
        using var f = new BikeFixture();
        f.Settle(2f);
        Assert.True(f.Bike.frontWheelIsGrounded && f.Bike.rearWheelIsGrounded);
        Assert.InRange(f.Bike.compression_Total, 0.08f, 0.2f);
        Assert.True(f.Body.Velocity.Length() < 0.05f, $"still moving at {f.Body.Velocity}");
        // Radius plus radius over the cosine of the fork angle: 0.5 + 0.5 / cos 15° = 1.0176.
        Assert.Equal(1.0176f, f.Bike.EffectiveFrontSuspensionRayLength, 3);
        Assert.Equal(1.4f, f.Bike.wheelbase, 2);
        Assert.Equal(0f, f.Bike.projectedForwardOffsetAngle, 2);
        Assert.False(f.Body.UseGravity);
        // The wheels sit on the ground: centre one radius above it.
        Assert.Equal(0.5f, f.Refs.RearWheel!.Position.Y, 2);
    }

    [Theory]
    [InlineData(true, "Ground")]
    [InlineData(false, "Stand")]
    public void Wheel_rays_skip_the_bikes_own_colliders_and_triggers(bool ignoreOwn, string expectedFront)
    {
        using var f = new BikeFixture(extra: (scene, root) =>
        {
            // A part of the bike itself under the front wheel (its own kinematic body, so it never pushes the bike).
            var stand = new SceneObject("Stand", root.Transform) { Layer = BikeFixture.BikeLayer };
            // The root starts at y = 0.45, so the plate lies at 0.15, between the front wheel and
            // the ground. The front ray reaches it first unless own colliders are skipped.
            stand.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.7f);
            stand.AddComponent(new RigidBody { IsKinematic = true });
            stand.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.02f, 0.4f) });
            // A trigger zone across the rear wheel's ray.
            var zone = scene.Add(new SceneObject("Zone") { Layer = BikeFixture.GroundLayer });
            // The box spans z from -1.7 to 0.3, so it crosses the rear ray at -0.7 but not the
            // front one at 0.7. The rear wheel must find the ground beneath it in both cases.
            zone.Transform.Position = new Vector3(0f, 0.2f, -0.7f);
            zone.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.05f, 2f), IsTrigger = true });
        }, configure: b => b.bikeSettings!.ignoreOwnColliders = ignoreOwn);
        f.Host.Step(1);
        Assert.Equal(expectedFront, f.Bike.frontWheelHit.Collider?.Name);
        Assert.Equal("Ground", f.Bike.rearWheelHit.Collider?.Name);
    }

    [Theory]
    // left, right, hand brake -> yaw in degrees per second at 10 m/s, wheelbase 1.4, steering angle 20
    [InlineData(0f, 1f, 0f, 148.97f)]
    [InlineData(1f, 0f, 0f, -148.97f)]
    [InlineData(0f, 1f, 1f, 2f * 148.97f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void Ground_yaw_rate_follows_the_bicycle_model(float left, float right, float hand, float expected)
    {
        // A constant curve gives the full 20 degrees of steering at any speed, which keeps the
        // expected rate computable: 10 / 1.4 × tan 20° = 2.6 rad/s, about 149 degrees per second.
        using var f = new BikeFixture(configure: b => b.bikeCurves!.SteeringCurve = Curve.Constant(1f));
        f.Settle();
        float before = f.Heading;
        f.Body.Velocity = new Vector3(0f, 0f, 10f);
        f.Input(left: left, right: right, hand: hand);
        f.Host.Step(1, 0.02f);
        Assert.Equal(10f, Forward(f), 1);
        // One 0.02 s step turns the bike by only about 3 degrees. DeltaAngle keeps the difference
        // small when the heading crosses from 0 to 360.
        float rate = Scalars.DeltaAngle(before, f.Heading) / 0.02f;
        Assert.True(MathF.Abs(rate - expected) < 3f, $"yaw {rate} deg/s, expected {expected}");
    }

    [Fact]
    public void Throttle_while_rolling_back_brakes_then_drives()
    {
        using var f = new BikeFixture();
        f.Settle();
        f.Body.Velocity = new Vector3(0f, 0f, -1f);
        f.Input(acc: 1f);
        f.Host.Step(1, 0.02f);
        Assert.True(f.Bike.isApplyingBrake);
        // Braking at 40 m/s² takes 0.8 m/s off in one step, leaving about -0.2: still rolling
        // back, so the brake flag is still set. The five further steps must cross zero and go over
        // to drive.
        Assert.Equal(-1f + 40f * 0.02f, f.Body.Velocity.Z, 1);
        f.Host.Step(5, 0.02f);
        Assert.False(f.Bike.isApplyingBrake);
        Assert.True(f.Body.Velocity.Z > 0.2f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(3f)]
    public void Hand_brake_stops_without_pushing_back(float speed)
    {
        using var f = new BikeFixture();
        f.Settle();
        f.Body.Velocity = new Vector3(0f, 0f, speed);
        f.Input(hand: 1f);
        // Thirty steps are 0.6 s. At 10 m/s² a speed of 3 m/s is gone after about 0.3 s, so the
        // rest of the loop checks that the brake holds the bike at rest without pushing it the
        // other way.
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step(1, 0.02f);
            Assert.True(f.Body.Velocity.Z * MathF.Sign(speed) >= -0.01f, $"step {i}: {f.Body.Velocity.Z}");
        }
        Assert.True(MathF.Abs(f.Body.Velocity.Z) < 0.05f);
        Assert.True(f.Bike.isApplyingHandBrake);
    }

    /// <summary>
    /// Gear 2 comes in above the second threshold, here 3 m/s, which full throttle reaches in
    /// roughly a third of a second. The higher thresholds stay out of reach of these short runs, so
    /// a single upshift happens.
    /// </summary>
    private static BikeFixture ShortGears() => new(configure: b => b.gearSpeeds = [1, 3, 100, 200, 300]);

    [Fact]
    public void An_upshift_under_throttle_cuts_the_drive_for_0_3_s()
    {
        using var f = ShortGears();
        int announced = 0;
        // Subscribed before settling, so a gear change wrongly announced at rest would also be
        // counted.
        f.Bike.bikeEvents!.OnGearChange!.Add(() => announced++);
        f.Settle();
        f.Input(acc: 1f);
        Assert.True(f.Host.StepUntil(() => f.Bike.currentGear == 2, 300));
        Assert.Equal(2, f.Bike.CurrntGearProperty);
        Assert.Equal(1, announced);
        Assert.False(f.Bike.canAccelerate);
        float speed = f.Body.Velocity.Z;
        // The two waits bracket the cut: 0.25 s is still inside its 0.3 s, and the further 0.1 s
        // passes its end.
        f.Host.RunSeconds(0.25f);
        Assert.False(f.Bike.canAccelerate);
        Assert.True(f.Body.Velocity.Z <= speed + 0.01f, "no drive during the cut");
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Bike.canAccelerate);
    }

    [Fact]
    public void Respawn_reset_during_a_drive_cut_leaves_drive_on_and_no_cut_pending()
    {
        using var f = ShortGears();
        f.Settle();
        f.Input(acc: 1f, burnout: 0f, stoppie: 0f);
        // Drive is cut by the upshift, so waiting for canAccelerate to drop stops the run with the
        // cut still pending.
        Assert.True(f.Host.StepUntil(() => !f.Bike.canAccelerate, 300));
        Assert.True(f.Bike.DriveCutPending);
        f.Bike.ResetRuntimeForRespawn();
        Assert.True(f.Bike.canAccelerate);
        Assert.False(f.Bike.DriveCutPending);
        Assert.Equal(0f, f.Bike.bikeInput!.Accelerate);
        Assert.Equal(-1, f.Bike.skidmarkIndexRear);
        // A cut left running would switch drive back on when it ends.
        f.Bike.canAccelerate = false;
        // Longer than the 0.3 s cut, so a surviving timer would have set the flag again by now.
        // The gear is not part of the reset and stays at 2.
        f.Host.RunSeconds(0.5f);
        Assert.False(f.Bike.canAccelerate);
        Assert.Equal(2, f.Bike.currentGear);
    }

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3.1f, true)]
    public void Stoppie_needs_3_m_s_to_start(float speed, bool starts)
    {
        using var f = new BikeFixture();
        f.Settle();
        f.Body.Velocity = new Vector3(0f, 0f, speed);
        f.Input(stoppie: 1f);
        f.Host.Step(1, 0.02f);
        Assert.Equal(starts, f.Bike.isDoingStoppie);
        if (!starts) return;
        Assert.True(f.Bike.isApplyingBrake);
        // It lasts while the bike still rolls faster than 0.35 m/s, braking with 35 m/s².
        Assert.Equal(speed - 35f * 0.02f, f.Body.Velocity.Z, 1);
    }

    /// <summary>A live bike held in a running stoppie at a set pitch and speed, fed frame times by hand.</summary>
    private static float? StoppieFallAfter(BikeFixture f, float pitch, float speed, bool rearGrounded = true, float seconds = 1f)
    {
        f.Bike.isDoingStoppie = true;
        f.Bike.frontWheelIsGrounded = f.Bike.bikeIsGrounded = true;
        f.Bike.rearWheelIsGrounded = rearGrounded;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, speed);
        f.Refs.WheelieTransform!.LocalRotation = Rotations.Euler(pitch, 0f, 0f);
        bool fell = false;
        // Kept in a variable so that the finally block removes this same delegate. The helper runs
        // several times on one fixture and must not leave handlers behind.
        Action onFall = () => fell = true;
        f.Bike.bikeEvents!.OnStoppieFall!.Add(onFall);
        try
        {
            // The small margin keeps the last frame in the loop despite rounding in the summed
            // time.
            for (float t = 0.02f; t <= seconds + 1e-4f; t += 0.02f)
            {
                f.Bike.StoppieFallTest(0.02f);
                if (fell) return t;
            }
            return null;
        }
        finally { f.Bike.bikeEvents.OnStoppieFall.Remove(onFall); }
    }

    /// <summary>
    /// The first three cases need both a steep pitch and a high speed while the rear wheel is down.
    /// Their angle limit lies between 28 and 32 degrees, so three quarters of it lies between 21
    /// and 24, which the last two cases straddle. With the wheel lifted, 1 m/s is enough.
    /// </summary>
    [Theory]
    [InlineData(32f, 8f, true, true)]
    [InlineData(32f, 5f, true, false)]
    [InlineData(28f, 8f, true, false)]
    [InlineData(23f, 1f, false, true)]    // rear wheel lifted: three quarters of the angle at any rolling speed
    [InlineData(21f, 8f, false, false)]
    public void Stoppie_fall_after_0_22_s_over_the_angle(float pitch, float speed, bool rearGrounded, bool falls)
    {
        using var f = new BikeFixture();
        f.Settle();
        int events = 0;
        f.Bike.bikeEvents!.OnStoppieFall!.Add(() => events++);
        float? at = StoppieFallAfter(f, pitch, speed, rearGrounded);
        if (!falls)
        {
            Assert.Null(at);
            return;
        }
        Assert.NotNull(at);
        // 0.22 s is eleven frames of 0.02 s. Rounding in the sum may push the fall to the twelfth,
        // at 0.24.
        Assert.InRange(at.Value, 0.21f, 0.25f);
        Assert.Equal(1, events);
        Assert.False(f.Bike.isDoingStoppie);
        Assert.Contains(f.Log.Warnings, w => w.StartsWith("[TorvaneBikeController] Stoppie fall triggered, but no known RagdollActivator method"));
        // No second fall until re-armed.
        Assert.Null(StoppieFallAfter(f, pitch, speed, rearGrounded));
        f.Bike.StartBike();
        Assert.NotNull(StoppieFallAfter(f, pitch, speed, rearGrounded));
    }

    [Fact]
    public void The_crash_handler_is_activated_by_the_first_known_method_name()
    {
        using var f = new BikeFixture();
        var probe = new RagdollHandlerProbe();
        Assert.True(TorvaneBikeController.ActivateByName(probe));
        // The private, lower-case activateRagdoll is accepted, the overload with a parameter is
        // passed over, and Crash is not called once a candidate has succeeded.
        Assert.Equal((1, 0), (probe.Calls, probe.CrashCalls));
        // A throwing candidate is reported and the next name is tried.
        var failing = new FailingHandlerProbe();
        Assert.True(TorvaneBikeController.ActivateByName(failing));
        Assert.Equal(1, failing.FallCalls);
        Assert.Contains(f.Log.Warnings, w => w == "[TorvaneBikeController] Failed to invoke RagdollActivator.EnableRagdoll: not now");
        Assert.False(TorvaneBikeController.ActivateByName(new SceneObject("x").AddComponent(new NoHandlerProbe())));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(2f, false)]
    public void Burnout_pivots_about_the_rear_wheel_only_below_1_m_s(float speed, bool pivots)
    {
        using var f = new BikeFixture();
        f.Settle();
        f.Body.Velocity = new Vector3(0f, 0f, speed);
        f.Input(burnout: 1f, right: 1f);
        f.Host.Step(1, 0.02f);
        Assert.True(f.Bike.isDoingBurnout);
        Assert.True(f.Bike.isApplyingBrake);
        // The burnout and its brake start at both speeds. Only the turning on the spot depends on
        // rolling slower than 1 m/s.
        Assert.Equal(pivots, f.Bike.isBournoutRotating);
        if (!pivots) return;
        float before = f.Heading;
        f.Host.RunSeconds(1f);
        Assert.True(Scalars.DeltaAngle(before, f.Heading) > 2f, "turns right on the spot");
        Assert.True(f.Bike.TotalSlip_rearWheel > 0.4f && f.Bike.TotalSlip_frontWheel == 0f);
    }

    [Fact]
    public void Throttle_and_reverse_together_are_a_burnout_on_the_spot()
    {
        using var f = new BikeFixture();
        f.Settle();
        // The fixture's rear wheel is built without children, so this particle system is one the
        // controller made from the smoke template.
        var smoke = f.Refs.RearWheel!.GetComponentInChildren<Torvane.Engine.Rendering.ParticleSystem>()!;
        Assert.False(smoke.IsPlaying);
        f.Input(acc: 1f, rev: 1f);
        f.Host.RunSeconds(1f);
        Quaternion front = f.Refs.FrontWheel!.LocalRotation, rear = f.Refs.RearWheel.LocalRotation;
        // A short step keeps the spin measurable: 80 / 0.5 = 160 rad/s gives 1.6 rad, or 92
        // degrees. In 0.02 s the wheel would pass 180 degrees, where the angle between two
        // rotations no longer tells how far it turned.
        f.Host.Step(1, 0.01f);
        Assert.True(f.Bike.isDoingBurnout);
        Assert.True(MathF.Abs(f.Body.Velocity.Z) < 0.1f, "held in place");
        Assert.Equal((0f, 0.5f), (f.Bike.TotalSlip_frontWheel, f.Bike.TotalSlip_rearWheel));
        Assert.Equal(-1, f.Bike.skidmarkIndexFront);
        Assert.True(f.Bike.skidmarkIndexRear >= 0, "the rear tyre marks the ground");
        Assert.True(smoke.IsPlaying);
        // The rear tyre spins at top speed (80 m/s on 0.5 m: about 92 degrees in 10 ms), the front stays still.
        Assert.Equal(0f, Rotations.Angle(front, f.Refs.FrontWheel.LocalRotation), 1);
        Assert.InRange(Rotations.Angle(rear, f.Refs.RearWheel.LocalRotation), 85f, 95f);
        f.Input();
        f.Host.Step(2);
        Assert.False(smoke.IsPlaying);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    public void On_a_slope_the_rotator_lies_along_the_ground(float angle)
    {
        using var f = new BikeFixture(groundAngle: angle, start: new Vector3(0f, 0.5f, 0f));
        // The hand brake keeps the bike from rolling down the slope while it settles.
        f.Input(hand: 1f);
        f.Settle(2f);
        Vector3 normal = f.Ground.Transform.Up;
        Assert.True(f.Bike.bikeIsGrounded);
        Assert.True(Vectors.Angle(f.Refs.Rotator!.Up, normal) < 1.5f, $"rotator up {f.Refs.Rotator.Up} vs {normal}");
        // The angle between the forward direction and its own horizontal projection is the climb,
        // whatever the heading.
        Assert.Equal(angle, Vectors.Angle(f.Refs.Rotator.Forward, Vectors.ProjectOnPlane(f.Refs.Rotator.Forward, Vector3.UnitY)), 0);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(10f, true)]
    [InlineData(25f, false)]   // ground steeper than 20 degrees cancels the stunt
    public void Wheelie_lifts_the_front_on_gentle_ground_only(float groundAngle, bool lifts)
    {
        using var f = new BikeFixture(groundAngle: groundAngle, start: new Vector3(0f, 0.5f, 0f));
        f.Input(hand: 1f);
        f.Settle(1.5f);
        // The brake is passed again because this call replaces the earlier input. Without it the
        // bike could roll away on the slopes.
        f.Input(hand: 1f, wheelie: 1f);
        f.Host.RunSeconds(1.5f);
        // Euler angles may read -30 degrees as 330. DeltaAngle brings the pitch back to a signed
        // value, negative with the front up.
        float pitch = Scalars.DeltaAngle(0f, f.Refs.WheelieTransform!.LocalEulerAngles.X);
        Assert.Equal(lifts, f.Bike.isDoingWheelie);
        if (lifts) Assert.InRange(pitch, -30.5f, -25f);
        else Assert.InRange(pitch, -1f, 1f);
    }

    [Fact]
    public void Wheelie_needs_the_rear_wheel_on_the_ground()
    {
        using var f = new BikeFixture(start: new Vector3(0f, 4f, 0f));
        f.Input(wheelie: 1f);
        f.Host.Step(10);
        // Makes sure the bike is still in the air after the ten steps. Had it landed, the next
        // check would say nothing about the missing rear contact.
        Assert.False(f.Bike.rearWheelIsGrounded);
        Assert.False(f.Bike.isDoingWheelie);
    }

    [Fact]
    public void Straight_run_covers_the_same_distance_at_any_frame_rate()
    {
        var distances = new List<float>();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            using var f = new BikeFixture();
            f.Settle(1f);
            // Measured from where the bike stands after settling, so only the ten seconds under
            // throttle count.
            float z0 = f.Body.Position.Z;
            f.Input(acc: 1f);
            f.Host.RunSeconds(10f, 1f / fps);
            distances.Add(f.Body.Position.Z - z0);
            Assert.True(MathF.Abs(f.Body.Position.X) < 0.5f, $"drifted sideways at {fps} fps");
        }
        // The 60 fps run is the reference for the 2 % comparison. Its minimum distance keeps the
        // test from passing with bikes that barely move.
        Assert.True(distances[1] > 150f, $"only {distances[1]} m in 10 s");
        foreach (float d in distances)
            Assert.True(MathF.Abs(d - distances[1]) / distances[1] < 0.02f, $"distances {string.Join(", ", distances)}");
    }

    [Fact]
    public void A_hard_landing_snaps_the_body_up_once_and_settles()
    {
        // A 3 m drop compresses the default springs to about 0.45; a lower limit makes this landing a hard one.
        using var f = new BikeFixture(start: new Vector3(0f, 3f, 0f), configure: b => b.bikeSuspension!.MaxCompression = 0.3f);
        int takeOffs = 0, landings = 0, snaps = 0;
        f.Bike.bikeEvents!.OnTakeOff!.Add(() => takeOffs++);
        f.Bike.bikeEvents.OnGrounded!.Add(() => landings++);
        bool wasSnapped = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            f.Host.Step(1, 1f / 60f);
            // The snapped flag can stay set for several frames, so only its change from false to
            // true counts as a snap.
            if (f.Bike.bikeSnappedToGround && !wasSnapped) snaps++;
            wasSnapped = f.Bike.bikeSnappedToGround;
            lowest = MathF.Min(lowest, f.Body.Position.Y);
        }
        Assert.Equal(1, landings);
        // The bike starts in the air, which must not count as a take-off. A bounce off the ground
        // after the landing would show up here.
        Assert.Equal(0, takeOffs);
        Assert.Equal(1, snaps);
        Assert.True(lowest > 0.05f, $"the body sank to {lowest}");
        Assert.True(f.Body.Velocity.Length() < 0.05f && f.Bike.compression_Total < 0.2f, "settled on its springs");
    }

    [Fact]
    public void The_skidmark_ribbon_lives_and_dies_with_its_bike()
    {
        using var f = new BikeFixture();
        f.Settle();
        var ribbon = f.Bike.skidmarkController!;
        Assert.True(ribbon.IsAlive());
        // Without a parent the ribbon is not destroyed along with the bike's hierarchy, so the
        // checks at the end show that its removal is handled separately.
        Assert.Null(ribbon.Transform.Parent);
        f.Body.Velocity = new Vector3(0f, 0f, 8f);
        f.Input(rev: 1f);
        // Reverse while rolling forward brakes at 40 m/s², which stops 8 m/s in 0.2 s. After 0.15
        // s the bike is still braking at about 2 m/s.
        f.Host.RunSeconds(0.15f);
        Assert.True(ribbon.markIndex > 0, "braking lays marks");
        f.Input();
        f.Host.RunSeconds(1f);
        Assert.True(ribbon.IsAlive());

        EngineObject.Destroy(f.Bike.SceneObject);
        // The destruction is checked only after one more step, for both the component and its
        // object.
        f.Host.Step();
        Assert.False(ribbon.IsAlive());
        Assert.False(ribbon.SceneObject.IsAlive());
    }

    [Fact]
    public void The_six_value_input_is_found_by_name_and_clears_burnout_and_stoppie()
    {
        using var f = new BikeFixture();
        // Both values are set first, so finding them at 0 afterwards proves that the shorter call
        // cleared them.
        f.Input(burnout: 1f, stoppie: 1f);
        // The lookup goes by name and parameter types, as a caller using reflection would do it.
        // Single throws if the six-float overload is missing or no longer unique, so a rename that
        // still compiles fails here.
        var m = typeof(TorvaneBikeController).GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Single(m => m.Name == "provideInput" && m.GetParameters().Length == 6 && m.GetParameters().All(p => p.ParameterType == typeof(float)));
        m.Invoke(f.Bike, [0.5f, 0f, 0f, 1f, 0f, 0f]);
        var i = f.Bike.bikeInput!;
        Assert.Equal((0.5f, 1f, 0f, 0f), (i.Accelerate, i.SteeringLeft, i.Burnout, i.Stoppie));
    }
}

/// <summary>Stands in for the crash handler: only its method names matter to the stoppie fall.</summary>
internal sealed class RagdollHandlerProbe : Behaviour
{
    public int Calls, CrashCalls;
    /// <summary>
    /// Private and lower-case on purpose of the test: the lookup has to find it in spite of both.
    /// </summary>
    private void activateRagdoll() => Calls++;
    public void Crash() => CrashCalls++;
    public void ActivateRagdoll(int ignored) => throw new InvalidOperationException("has a parameter");
}

/// <summary>
/// Its only method has a name the lookup does not know, so ActivateByName must return false.
/// </summary>
internal sealed class NoHandlerProbe : Behaviour
{
    public void Ride() { }
}

/// <summary>
/// Depends on EnableRagdoll being tried before Fall. In the other order Fall would succeed at once
/// and no failure would be logged.
/// </summary>
internal sealed class FailingHandlerProbe : Behaviour
{
    public int FallCalls;
    public void EnableRagdoll() => throw new InvalidOperationException("not now");
    public void Fall() => FallCalls++;
}

public class BikeEngineSoundTests
{
    /// <summary>
    /// The source is added in the extra callback, once the bike exists but before the host is
    /// stepped. The controller is fetched from root because f is not assigned until the constructor
    /// returns.
    /// </summary>
    private static (BikeFixture f, AudioSource engine) WithEngine(bool external = false)
    {
        AudioSource engine = null!;
        var f = new BikeFixture(configure: b =>
        {
            b.gearSpeeds = [1, 3, 100, 200, 300];
            b.bikeSettings!.acceleration = 1f;        // slow enough for the pitch (3 per second) to keep up
            b.bikeAudio!.useExternalEngineAudio = external;
        }, extra: (_, root) =>
        {
            var bike = root.GetComponent<TorvaneBikeController>()!;
            engine = root.AddComponent(new AudioSource { Loop = true, Pitch = 0.7f, Volume = 0.8f });
            bike.bikeAudio!.engineSound = engine;
        });
        return (f, engine);
    }

    [Fact]
    public void Engine_pitch_climbs_through_a_gear_and_drops_after_the_upshift()
    {
        var (f, engine) = WithEngine();
        using var _ = f;
        f.Settle();
        f.Input(acc: 1f);
        // Gear 1 runs up to the second threshold (3 m/s): the pitch follows speed / 3 within it.
        Assert.True(f.Host.StepUntil(() => f.Bike.localBikeVelocity.Length() > 2.4f, 300));
        Assert.Equal(1, f.Bike.currentGear);
        // At 2.4 m/s this gives 0.5 + 1.5 × 0.8 = 1.7.
        float top = 0.5f + 1.5f * f.Bike.localBikeVelocity.Length() / 3f;
        Assert.True(MathF.Abs(engine.Pitch - top) < 0.05f, $"pitch {engine.Pitch} near the top of gear 1 ({top})");
        // Just after the change to gear 2 the target is the speed over the third threshold (100 m/s): near the bottom.
        Assert.True(f.Host.StepUntil(() => f.Bike.currentGear == 2, 300));
        Assert.InRange(engine.Volume, 0.5f, 0.52f);   // an announced change drops the volume, then it climbs back
        // The target falls to about 0.55 after the upshift. From near 2, at 3 per second, the
        // pitch needs about 0.5 s to get there, so 0.8 s is enough.
        f.Host.RunSeconds(0.8f);
        float target = 0.5f + 1.5f * f.Bike.localBikeVelocity.Length() / 100f;
        Assert.True(MathF.Abs(engine.Pitch - target) < 0.05f, $"pitch {engine.Pitch}, target {target}");
        Assert.True(engine.Volume > 0.5f);
    }

    [Fact]
    public void An_engine_sound_owned_elsewhere_is_never_touched()
    {
        var (f, engine) = WithEngine(external: true);
        using var _ = f;
        f.Settle();
        f.Input(acc: 1f);
        // At 1 m/s² the threshold of 3 m/s is passed after about 3 s, so the run contains an
        // upshift, which would change the volume of a sound the controller owns.
        f.Host.RunSeconds(4f);
        Assert.True(f.Bike.currentGear >= 2, "the gear changed on the way");
        f.Bike.StopBike();
        f.Bike.StartBike();
        // These are the values the source was created with. Stopping and starting the bike are
        // included in what must leave them alone.
        Assert.Equal((0.7f, 0.8f, false), (engine.Pitch, engine.Volume, engine.Mute));
    }
}
