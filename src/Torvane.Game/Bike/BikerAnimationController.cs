/*
 * Turns the bike's velocity, lean, steering and ground contact into a rider pose each frame. Start
 * places the hip, spine and leg targets on their idle markers and records the rest positions of
 * the knee hints and reverse leg markers. Update then derives the lean offsets, picks one marker
 * per body part by speed and state, and lets Follow ease hip, spine and legs toward it, while the
 * hands are set directly. The reverse leg markers are moved last, so the legs follow the positions
 * set in the frame before. The rig targets and markers that are used must be assigned, as they are
 * read without null checks.
 */
namespace Torvane.Game.Bike;

/// <summary>
/// Poses the seated rider from the bike's state: moves the rig targets toward the authored pose markers (idle,
/// normal speed, high speed, in the air, reversing), shifts and rolls hip and spine with the lean, spreads the knees
/// and steps the legs while the bike rolls backwards. The rig constraints pull the skeleton after the targets.
/// </summary>
public class BikerAnimationController : Behaviour
{
    public TorvaneBikeController? bikeController;
    public float maxHipPosOffset = 0.2f;
    public float maxHipRotOffset = 20f;
    public float maxSpineRotOffset = 10f;
    public float maxKneeOffset = 0.2f;
    public float spineTipOffset = 10f;
    public float normalSpeedThreshold = 1f;
    public float highSpeedThreshold = 10f;
    public float leanSpeed = 20f;
    public float transitionSpeed = 5f;
    public bool useReverseLegAnimation = true;
    public float reverseStepHeight = 0.25f;
    public float reverseStepDistance = 0.5f;
    public float reverseStepSpeed = 5f;

    // Rig targets moved by this component (the head look-at target is authored but not driven).
    public Transform? hipTarget_rig;
    public Transform? spineRootTarget_rig;
    public Transform? spineTipTarget_rig;
    public Transform? rightLegTarget_rig;
    public Transform? rightLegHint_rig;
    public Transform? leftLegTarget_rig;
    public Transform? leftLegHint_rig;
    public Transform? rightHandTarget_rig;
    public Transform? leftHandTarget_rig;
    public Transform? headLookAtTarget_rig;

    // Pose markers.
    public Transform? hipIdleTarget;
    public Transform? hipNormalSpeedTarget;
    public Transform? hipHighSpeedTarget;
    public Transform? hipInAirTarget;
    public Transform? hipReverseTarget;
    public Transform? spineIdleTarget;
    public Transform? spineNormalSpeedTarget;
    public Transform? spineHighSpeedTarget;
    public Transform? spineReverseTarget;
    public Transform? leftlegIdleTarget;
    public Transform? leftlegInMotionTarget;
    public Transform? leftlegReverseTarget;
    public Transform? rightlegIdleTarget;
    public Transform? rightlegInMotionTarget;
    public Transform? rightlegReverseTarget;
    public Transform? leftHandTarget;
    public Transform? rightHandTarget;
    public Transform? leftHandReverseTarget;
    public Transform? rightHandReverseTarget;

    public float currentSpeed;
    public float currentLeanAngle;
    /// <summary>
    /// Carries over from frame to frame, unlike the offsets below, which are computed anew in each
    /// Update.
    /// </summary>
    public float leanLerp;
    public Vector3 hipPosOffset;
    public Vector3 hipRotOffset;
    public Vector3 spineRotOffset;

    private Vector3 _leftHintStart, _rightHintStart, _leftReverseLegStart, _rightReverseLegStart;

    protected override void Start()
    {
        // Update builds the hint goals and the stepping markers from these stored positions;
        // offsetting the live positions instead would add up frame after frame.
        _leftHintStart = leftLegHint_rig!.LocalPosition;
        _rightHintStart = rightLegHint_rig!.LocalPosition;
        hipTarget_rig!.SetLocalPositionAndRotation(hipIdleTarget!.LocalPosition, hipIdleTarget.LocalRotation);
        spineRootTarget_rig!.LocalRotation = spineIdleTarget!.LocalRotation;
        spineTipTarget_rig!.LocalRotation = spineIdleTarget.LocalRotation;
        rightLegTarget_rig!.LocalPosition = rightlegIdleTarget!.LocalPosition;
        leftLegTarget_rig!.LocalPosition = leftlegIdleTarget!.LocalPosition;
        _leftReverseLegStart = leftlegReverseTarget!.LocalPosition;
        _rightReverseLegStart = rightlegReverseTarget!.LocalPosition;
    }

    protected override void Update()
    {
        var bike = bikeController!;
        float dt = Time.DeltaTime;

        // 1. Signed speed: negative while rolling backwards.
        var v = bike.localBikeVelocity;
        // The size comes from the whole velocity and only the sign from Z, so (3, 0, -4) gives -5.
        currentSpeed = v.Z < 0f ? -v.Length() : v.Length();
        currentLeanAngle = bike.currentLeanAngle;

        // 2. Lean offsets.
        float lean = Scalars.Clamp01(dt * leanSpeed);
        // Eases toward 1 while there is steering input and back to 0 without it. It scales only
        // the hip roll, so a lean without steering shifts the hip but fades out its roll. At 60
        // frames per second a leanSpeed of 20 closes a third of the gap per frame.
        leanLerp = Scalars.Lerp(leanLerp, bike.CurrentSteerInput != 0 ? 1f : 0f, lean);
        float maxLean = bike.bikeSettings?.maxLeanAngle ?? 0f;
        // Missing settings or a zero maximum give a ratio of 0 instead of a division by zero. The
        // ratio is not clamped, so a lean beyond the maximum also exceeds the offset limits.
        float leanRatio = maxLean != 0f ? currentLeanAngle / maxLean : 0f;
        float hipX = -leanRatio * maxHipPosOffset;
        // The hip drops by half its sideways shift on either side: a ratio of 0.5 with the default
        // 0.2 gives X -0.1 and Y -0.05.
        hipPosOffset = new Vector3(hipX, -MathF.Abs(hipX) * 0.5f, 0f);
        hipRotOffset = new Vector3(0f, 0f, leanRatio * maxHipRotOffset * leanLerp);
        spineRotOffset = new Vector3(0f, 0f, leanRatio * maxSpineRotOffset);

        bool reversing = currentSpeed < -0.5f && !bike.isDoingBurnout && useReverseLegAnimation;
        // Negative speeds count as slow too, which is why the reversing poses are chosen inside
        // the slow branches below.
        bool slow = currentSpeed < normalSpeedThreshold;
        bool fast = currentSpeed >= highSpeedThreshold;
        float follow = Scalars.Clamp01(dt * transitionSpeed);

        // 3. Hip.
        Transform hipMarker = !bike.bikeIsGrounded ? hipInAirTarget!
            : slow ? (reversing ? hipReverseTarget! : hipIdleTarget!)
            : fast ? hipHighSpeedTarget! : hipNormalSpeedTarget!;
        // Being airborne overrides speed for the hip, while the spine marker depends on speed and
        // reversing alone.
        Follow(hipTarget_rig!, hipMarker, hipPosOffset, hipRotOffset, follow);

        // 4. Spine, grounded or not.
        Transform spineMarker = slow ? (reversing ? spineReverseTarget! : spineIdleTarget!)
            : fast ? spineHighSpeedTarget! : spineNormalSpeedTarget!;
        Follow(spineRootTarget_rig!, spineMarker, Vector3.Zero, spineRotOffset, follow);
        // Root and tip share one marker; the tip only adds the constant spineTipOffset about X,
        // which bends the upper spine relative to the root.
        Follow(spineTipTarget_rig!, spineMarker, Vector3.Zero,
            new Vector3(spineTipOffset + spineRotOffset.X, spineRotOffset.Y, spineRotOffset.Z), follow);

        // 5. Legs.
        bool idleLegs = bike.bikeIsGrounded && slow;
        // The feet take the in-motion markers as soon as the bike leaves the ground, even at a
        // standstill.
        Transform rightLeg = idleLegs ? (reversing ? rightlegReverseTarget! : rightlegIdleTarget!) : rightlegInMotionTarget!;
        Transform leftLeg = idleLegs ? (reversing ? leftlegReverseTarget! : leftlegIdleTarget!) : leftlegInMotionTarget!;
        Follow(rightLegTarget_rig!, rightLeg, Vector3.Zero, Vector3.Zero, follow);
        Follow(leftLegTarget_rig!, leftLeg, Vector3.Zero, Vector3.Zero, follow);

        // 6. Hands snap to the grips; the reverse grips do not depend on the reverse-leg switch.
        bool reverseHands = currentSpeed < -0.5f && !bike.isDoingBurnout;
        var rightHand = reverseHands ? rightHandReverseTarget! : rightHandTarget!;
        var leftHand = reverseHands ? leftHandReverseTarget! : leftHandTarget!;
        // Set without easing, because a smoothed hand would trail behind the grip on a moving
        // bike.
        rightHandTarget_rig!.SetPositionAndRotation(rightHand.Position, rightHand.Rotation);
        leftHandTarget_rig!.SetPositionAndRotation(leftHand.Position, leftHand.Rotation);

        // 7. Both knees open outward whichever way the bike leans.
        float l = MathF.Abs(leanRatio);
        // Grows with the square of the lean up to the maximum and linearly beyond it: with the
        // default 0.2, a ratio of 0.5 gives 0.05, 1 gives 0.2 and 1.5 gives 0.3.
        float spread = maxKneeOffset * l * MathF.Min(l, 1f);
        leftLegHint_rig!.LocalPosition = Vector3.Lerp(leftLegHint_rig.LocalPosition, _leftHintStart - new Vector3(spread, 0f, 0f), lean);
        rightLegHint_rig!.LocalPosition = Vector3.Lerp(rightLegHint_rig.LocalPosition, _rightHintStart + new Vector3(spread, 0f, 0f), lean);

        // 8. The reverse leg markers step all the time; the legs follow them only in the reversing pose.
        float theta = Time.TimeSinceStart * reverseStepSpeed;
        // Clamping the sine keeps the foot at its base height for half of each cycle, while the
        // cosine slides it along Z. The right leg runs half a turn later, so one foot lifts while
        // the other is down: at a quarter turn the left is at full step height and the right at 0.
        leftlegReverseTarget!.LocalPosition = _leftReverseLegStart +
            new Vector3(0f, Scalars.Clamp01(MathF.Sin(theta)) * reverseStepHeight, MathF.Cos(theta) * reverseStepDistance);
        rightlegReverseTarget!.LocalPosition = _rightReverseLegStart +
            new Vector3(0f, Scalars.Clamp01(MathF.Sin(theta + MathF.PI)) * reverseStepHeight, MathF.Cos(theta + MathF.PI) * reverseStepDistance);
    }

    private static void Follow(Transform target, Transform marker, Vector3 positionOffset, Vector3 rotationOffset, float f)
    {
        // The offset is in the marker's local space, so it turns with the bike, and the rotation
        // offset likewise applies about the marker's own axes. Working in world space lets target
        // and marker have different parents. Each call covers the fraction f of the remaining way,
        // and f = 1 lands on the goal.
        var goalPosition = marker.TransformPoint(positionOffset);
        var goalRotation = marker.Rotation * Rotations.Euler(rotationOffset);
        target.SetPositionAndRotation(Vector3.Lerp(target.Position, goalPosition, f),
            Rotations.Slerp(target.Rotation, goalRotation, f));
    }
}
