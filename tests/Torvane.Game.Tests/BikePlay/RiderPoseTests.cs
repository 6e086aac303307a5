/*
 * Checks where BikerAnimationController puts its rig targets for a given state of the bike. Rider
 * builds a rider whose rig targets and pose markers are all siblings, and returns them in one
 * dictionary keyed by name. The tests then set speed, ground contact, burnout, lean or steering on
 * the bike, step some frames, and compare rig targets with the expected markers. Speeds are
 * written straight to localBikeVelocity, while the other states go through the fixture's SetState
 * by member name.
 */
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.BikePlay;

public class RiderPoseTests
{
    /// <summary>
    /// Tolerance for positions. Markers created one after the other lie about 0.037 apart in the
    /// rider's space, so a target resting on a neighbouring marker is far outside it.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>A rider with every marker at its own place and heading, and rig targets that snap to them each frame.</summary>
    private static (BikePlayFixture f, BikerAnimationController pose, Dictionary<string, Transform> t) Rider(bool reverseLegs = true, float transitionSpeed = 10000f)
    {
        var f = new BikePlayFixture();
        BikerAnimationController pose = null!;
        var t = new Dictionary<string, Transform>();
        f.Load((scene, bike) =>
        {
            var rider = new SceneObject("Rider", bike.Transform);
            rider.Transform.LocalPosition = new Vector3(0, 0.8f, -0.2f);
            int n = 0;
            // Numbers each transform in order of creation and derives its place and heading from
            // that number, so no two start alike. The first, hipTarget_rig, gets (0.01, 0.53,
            // 0.02); hipIdle is the eleventh and gets (0.11, 0.83, 0.22), pitched 22 and turned 77
            // degrees.
            Transform Add(string name)
            {
                n++;
                var o = new SceneObject(name, rider.Transform);
                o.Transform.LocalPosition = new Vector3(0.01f * n, 0.5f + 0.03f * n, 0.02f * n);
                o.Transform.LocalRotation = Rotations.Euler(2f * n, 7f * n, 0f);
                t[name] = o.Transform;
                return o.Transform;
            }
            // The initialisers run in the order written, so that order decides each marker's
            // number. Reordering them moves the markers but breaks no lookup, since the tests go
            // by name.
            pose = rider.AddComponent(new BikerAnimationController
            {
                bikeController = f.Bike, useReverseLegAnimation = reverseLegs, transitionSpeed = transitionSpeed,
                hipTarget_rig = Add("hipTarget_rig"), spineRootTarget_rig = Add("spineRootTarget_rig"), spineTipTarget_rig = Add("spineTipTarget_rig"),
                rightLegTarget_rig = Add("rightLegTarget_rig"), rightLegHint_rig = Add("rightLegHint_rig"),
                leftLegTarget_rig = Add("leftLegTarget_rig"), leftLegHint_rig = Add("leftLegHint_rig"),
                rightHandTarget_rig = Add("rightHandTarget_rig"), leftHandTarget_rig = Add("leftHandTarget_rig"), headLookAtTarget_rig = Add("headLookAtTarget_rig"),
                hipIdleTarget = Add("hipIdle"), hipNormalSpeedTarget = Add("hipNormal"), hipHighSpeedTarget = Add("hipHigh"),
                hipInAirTarget = Add("hipInAir"), hipReverseTarget = Add("hipReverse"),
                spineIdleTarget = Add("spineIdle"), spineNormalSpeedTarget = Add("spineNormal"), spineHighSpeedTarget = Add("spineHigh"), spineReverseTarget = Add("spineReverse"),
                leftlegIdleTarget = Add("leftIdle"), leftlegInMotionTarget = Add("leftMotion"), leftlegReverseTarget = Add("leftReverse"),
                rightlegIdleTarget = Add("rightIdle"), rightlegInMotionTarget = Add("rightMotion"), rightlegReverseTarget = Add("rightReverse"),
                leftHandTarget = Add("leftHand"), rightHandTarget = Add("rightHand"),
                leftHandReverseTarget = Add("leftHandReverse"), rightHandReverseTarget = Add("rightHandReverse"),
            });
        });
        return (f, pose, t);
    }

    /// <summary>
    /// Compares in world space. The rotation limit of 0.05 degrees is far below the 7 degrees of
    /// heading between neighbouring markers.
    /// </summary>
    private static void AssertAt(Transform target, Transform marker, string what)
    {
        Assert.True(Vector3.Distance(target.Position, marker.Position) < Tol, $"{what}: {target.Position} vs {marker.Name} {marker.Position}");
        Assert.True(Rotations.Angle(target.Rotation, marker.Rotation) < 0.05f, $"{what} rotation vs {marker.Name}");
    }

    /// <summary>
    /// The rows pin down the choices one by one. At -1 the rider reverses, at -0.4 not yet, and a
    /// burnout cancels reversing. With reverse legs off, only the hands still take their reverse
    /// markers. Speeds 5 and 10 fall on either side of the switch to the high-speed pose. In the
    /// air the hip has its own marker and the left leg uses the motion one even at speed 0, while
    /// the spine still goes by speed.
    /// </summary>
    [Theory]
    // speed, grounded, burnout, reverse legs -> hip, spine, left leg, hands
    [InlineData(-1f, true, false, true, "hipReverse", "spineReverse", "leftReverse", "leftHandReverse")]
    [InlineData(-1f, true, false, false, "hipIdle", "spineIdle", "leftIdle", "leftHandReverse")]
    [InlineData(-1f, true, true, true, "hipIdle", "spineIdle", "leftIdle", "leftHand")]
    [InlineData(-0.4f, true, false, true, "hipIdle", "spineIdle", "leftIdle", "leftHand")]
    [InlineData(5f, true, false, true, "hipNormal", "spineNormal", "leftMotion", "leftHand")]
    [InlineData(10f, true, false, true, "hipHigh", "spineHigh", "leftMotion", "leftHand")]
    [InlineData(5f, false, false, true, "hipInAir", "spineNormal", "leftMotion", "leftHand")]
    [InlineData(0f, false, false, true, "hipInAir", "spineIdle", "leftMotion", "leftHand")]
    public void Pose_markers_by_speed_ground_and_reverse(float speed, bool grounded, bool burnout, bool reverseLegs,
        string hip, string spine, string leftLeg, string leftHand)
    {
        var (f, pose, t) = Rider(reverseLegs);
        using var _ = f;
        // Rows that are not reversing also carry 0.3 of sideways speed, which must not affect the
        // choice of markers. The next line drops it for negative speeds.
        f.Bike.localBikeVelocity = new Vector3(0.3f, 0f, speed);
        if (speed < 0f) f.Bike.localBikeVelocity = new Vector3(0f, 0f, speed);
        BikePlayFixture.SetState(f.Bike, "bikeIsGrounded", grounded);
        BikePlayFixture.SetState(f.Bike, "isDoingBurnout", burnout);
        f.Step(2);

        // The reverse leg markers keep stepping after the legs read them, so compare with where they were.
        var leftLegGoal = t[leftLeg].Position;
        f.Step();
        AssertAt(t["hipTarget_rig"], t[hip], "hip");
        AssertAt(t["spineRootTarget_rig"], t[spine], "spine root");
        Assert.True(Vector3.Distance(t["leftLegTarget_rig"].Position, leftLegGoal) < Tol, "left leg");
        AssertAt(t["leftHandTarget_rig"], t[leftHand], "left hand");
        // The right-hand marker's name comes from the left one: "leftHandReverse" becomes
        // "rightHandReverse".
        AssertAt(t["rightHandTarget_rig"], t[leftHand.Replace("left", "right")], "right hand");
        // The spine tip bends forward by the extra offset on the same marker.
        var tipGoal = t[spine].Rotation * Rotations.Euler(pose.spineTipOffset, 0f, 0f);
        Assert.True(Rotations.Angle(t["spineTipTarget_rig"].Rotation, tipGoal) < 0.05f);
    }

    [Fact]
    public void Reverse_leg_markers_step_in_opposite_phase_from_their_start()
    {
        var (f, pose, t) = Rider();
        using var _ = f;
        // The steps swing around these starting places and do not add up, so the places must be
        // read before the markers are stepped.
        var leftStart = t["leftReverse"].LocalPosition;
        var rightStart = t["rightReverse"].LocalPosition;
        f.Step(17);
        // Rebuilds the expected place from the clock alone. The sine lifts the foot by up to 0.25
        // and is clamped at 0, so it lifts for half the cycle only; the cosine swings it 0.5 to
        // either side. At a quarter turn the left foot is 0.25 up with no swing, while the right
        // one, half a turn on, is at its starting height.
        float theta = Time.TimeSinceStart * pose.reverseStepSpeed;
        var left = leftStart + new Vector3(0f, Scalars.Clamp01(MathF.Sin(theta)) * 0.25f, MathF.Cos(theta) * 0.5f);
        var right = rightStart + new Vector3(0f, Scalars.Clamp01(MathF.Sin(theta + MathF.PI)) * 0.25f, MathF.Cos(theta + MathF.PI) * 0.5f);
        Assert.True(Vector3.Distance(t["leftReverse"].LocalPosition, left) < Tol);
        Assert.True(Vector3.Distance(t["rightReverse"].LocalPosition, right) < Tol);
        // Guards the choice of 17 steps. If reverseStepSpeed or the frame time changes and the
        // left foot is down here, the phase check below loses its meaning.
        Assert.True(MathF.Sin(theta) > 0.1f, "pick a frame where the left foot is lifted");
        // While the left sine is positive the right one is negative and clamped to 0, so the right
        // foot must be at its starting height.
        Assert.Equal(rightStart.Y, t["rightReverse"].LocalPosition.Y, 4);
    }

    [Fact]
    public void Full_lean_right_shifts_drops_and_rolls_the_hip_and_spreads_both_knees()
    {
        var (f, pose, t) = Rider(transitionSpeed: 10000f);
        using var _ = f;
        var leftHint = t["leftLegHint_rig"].LocalPosition;
        var rightHint = t["rightLegHint_rig"].LocalPosition;
        BikePlayFixture.SetState(f.Bike, "bikeIsGrounded", true);
        // A lean to the right is a negative angle, but the matching steer input is positive.
        BikePlayFixture.SetState(f.Bike, "currentLeanAngle", -f.Bike.bikeSettings!.maxLeanAngle);
        BikePlayFixture.SetState(f.Bike, "CurrentSteerInput", 1);
        f.Step(120);

        Assert.Equal(1f, pose.leanLerp, 4);
        var idle = t["hipIdle"];
        // The shift is given in the marker's own axes and goes through TransformPoint. As hipIdle
        // is turned by 77 degrees, adding the offset in world axes would end up somewhere else.
        Assert.True(Vector3.Distance(t["hipTarget_rig"].Position, idle.TransformPoint(new Vector3(0.2f, -0.1f, 0f))) < Tol);
        Assert.True(Rotations.Angle(t["hipTarget_rig"].Rotation, idle.Rotation * Rotations.Euler(0f, 0f, -20f)) < 0.05f);
        // The spine root follows with half the hip's roll, 10 degrees against 20.
        Assert.True(Rotations.Angle(t["spineRootTarget_rig"].Rotation, t["spineIdle"].Rotation * Rotations.Euler(0f, 0f, -10f)) < 0.05f);
        // The knee hints move 0.2 in opposite directions, left to -x and right to +x, so both
        // knees open although the lean is to one side.
        Assert.True(Vector3.Distance(t["leftLegHint_rig"].LocalPosition, leftHint - new Vector3(0.2f, 0f, 0f)) < Tol);
        Assert.True(Vector3.Distance(t["rightLegHint_rig"].LocalPosition, rightHint + new Vector3(0.2f, 0f, 0f)) < Tol);

        // Straightening the bars lets the hip roll go while the lean itself still shifts the hip.
        BikePlayFixture.SetState(f.Bike, "CurrentSteerInput", 0);
        f.Step(120);
        Assert.Equal(0f, pose.leanLerp, 4);
        Assert.True(Rotations.Angle(t["hipTarget_rig"].Rotation, idle.Rotation) < 0.05f);
    }
}
