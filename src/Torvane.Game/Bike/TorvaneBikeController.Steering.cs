/*
 * Turns a steering direction of -1, 0 or 1 into handlebar angle, yaw and lean, and aligns the
 * rotator with the ground. AnimateHandlebar sets the currentSteerAngle that Turn feeds into the
 * yaw rate, so it must run first for Turn to use this frame's angle.
 */
namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    /// <summary>Rotate a vector about an axis by degrees.</summary>
    internal static Vector3 RotateVector(Vector3 v, Vector3 axis, float degrees) => Rotations.AngleAxis(degrees, axis).Rotate(v);

    private void AlignRotator(float t)
    {
        var rotator = bikeReferences!.Rotator!;
        var s = bikeSettings!;
        // A projected vector shorter than 0.001 has no usable direction, so the rotator's own
        // forward, or world up, stands in.
        Vector3 f = projectedBikeForward.LengthSquared() < 0.000001f ? rotator.Forward : projectedBikeForward;
        Vector3 u = projectedBikeUp.LengthSquared() < 0.000001f ? Vector3.UnitY : projectedBikeUp;
        Vector3 r = rotator.Right;
        f = RotateVector(f, -r, projectedForwardOffsetAngle);
        if (bikeIsGrounded && MathF.Abs(runtimeRideHeightPitchAngle) > 0.0001f) f = RotateVector(f, r, runtimeRideHeightPitchAngle);
        Quaternion target = Rotations.LookRotation(f, u);
        // Past MaxCompression the rate of 50 closes the whole gap in a 0.02 s frame; the default
        // ground rate of 10 closes a fifth.
        float rate = compression_Total > bikeSuspension!.MaxCompression ? 50f : bikeIsGrounded ? s.alignRotatorSpeed_Ground : s.alignRotatorSpeed_Air;
        rotator.Rotation = Rotations.Slerp(rotator.Rotation, target, rate * t);
    }

    private void AnimateHandlebar(int d, float t)
    {
        var s = bikeSettings!;
        currentSteerAngle = s.maxTurnAngle * bikeCurves!.SteeringCurve.Evaluate(MathF.Abs(localBikeVelocity.Z) / s.maxSpeed);
        // The hand brake swings the visible bar to opposite lock, while currentSteerAngle, and so
        // the yaw, keeps its sign.
        float bar = bikeInput!.HandBrake > 0f ? -s.maxTurnAngle : currentSteerAngle;
        var steering = bikeReferences!.BikeSteering!;
        steering.LocalRotation = Rotations.Slerp(steering.LocalRotation, Rotations.AngleAxis(bar * d, Vector3.UnitY), t * s.steeringAnimationSpeed);
    }

    private void Turn(int direction, float t)
    {
        var s = bikeSettings!;
        float d = direction;
        if (s.useLerpTurning) d = Scalars.MoveTowards(steerSmoother, d, t * s.turnLerpSpeed);
        // Stored without lerp turning as well, because the airborne branch reads it.
        steerSmoother = d;
        var rotator = bikeReferences!.Rotator!;
        if (bikeIsGrounded)
        {
            float factor = bikeInput!.HandBrake > 0f ? s.driftTurnFactor : 1f;
            float yaw = BikeMath.YawRate(localBikeVelocity.Z, wheelbase, d * currentSteerAngle);
            if (yaw != 0f) rotator.Rotate(projectedBikeUp, factor * yaw * t, Space.World);
        }
        else if (s.canSteerInAir)
        {
            rotator.Rotate(Vector3.UnitY, steerSmoother * t * s.turnSpeedInAir, Space.World);
        }
    }

    private void Lean(int d, float t)
    {
        var s = bikeSettings!;
        leanSmoother = Scalars.MoveTowards(leanSmoother, d, t * 10f);
        float c = bikeCurves!.LeanCurve.Evaluate(localBikeVelocity.Length() / s.maxSpeed);
        float lean = -leanSmoother * s.maxLeanAngle * c;
        var lt = bikeReferences!.LeanTransform!;
        lt.LocalRotation = Rotations.Slerp(lt.LocalRotation, Rotations.AngleAxis(lean, Vector3.UnitZ), t * s.leaningAnimationSpeed);
        // Holds the lean goal, not the eased angle on the transform.
        currentLeanAngle = lean;
    }
}
