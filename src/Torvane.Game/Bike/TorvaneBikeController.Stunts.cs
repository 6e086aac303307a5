/*
 * Runs the burnout, the wheelie and stoppie pitch and the stoppie fall through state flags that
 * the drive and effects code also read. BurnoutStep and StoppieBraking take the physics step and
 * act on the body; the pivot, pitch and fall methods take frame time and turn transforms or run a
 * timer. UpdateStoppieState is called from both sides, so either may start or end a stoppie.
 * StoppieFallTest reads the pitch that WheelieAndStoppiePitch writes, and sees the current angle
 * if it runs after it.
 */
using System.Globalization;
using Torvane.Engine.Physics;

namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    // ------------------------------------------------------------------ burnout (per physics step)

    private void BurnoutStep(float dt)
    {
        var input = bikeInput!;
        var s = bikeSettings!;
        // Throttle and reverse held together count as a burnout request, as well as the burnout
        // control itself.
        bool burnoutInput = input.Burnout > 0f || (input.Reverse > 0f && input.Accelerate > 0f);
        if (burnoutInput)
        {
            isDoingBurnout = frontWheelIsGrounded && rearWheelIsGrounded && !isDoingStoppie;
            // Pivoting needs steering input and a speed under 1 m/s; a faster burnout stays
            // straight.
            isBournoutRotating = (input.SteeringLeft > 0f || input.SteeringRight > 0f) && localBikeVelocity.Length() < 1f && !isDoingStoppie;
            if (isDoingBurnout)
            {
                ApplyBurnoutBrake();
                isApplyingBrake = true;
                if (isBournoutRotating)
                {
                    var refs = bikeReferences!;
                    rotationDirection = input.SteeringLeft > 0f ? -1 : 1;
                    burnoutLerp = Scalars.MoveTowards(burnoutLerp, 1f, dt * s.burnoutSmoothness);
                    rotationAmount = s.burnoutRotationSpeed * dt;
                    float reach = Vector3.Distance(refs.Rotator!.Position, refs.FrontWheel!.Position);
                    // Replaces the whole velocity with a sideways one, opposite to the steering,
                    // so the root swings round the front wheel while BurnoutPivotRotation turns
                    // the rotator. At 10° per second and a 0.02 s step rotationAmount is 0.2, so a
                    // reach of 1.5 m at full blend gives 0.3 m/s.
                    refs.BikeRb!.Velocity = -(rotationDirection * refs.Rotator.Right) * reach * rotationAmount * burnoutLerp;
                    // Leaves before the reset below, which would otherwise restart the blend from
                    // 0 on each step.
                    return;
                }
            }
            else isBournoutRotating = false;
        }
        else
        {
            isDoingBurnout = false;
            isBournoutRotating = false;
        }
        burnoutLerp = rotationAmount = 0f;
        rotationDirection = 0;
    }

    /// <summary>Per frame: turn Rotator so the yaw per second matches the per-step pivot amount.</summary>
    private void BurnoutPivotRotation(float t)
    {
        if (!isBournoutRotating) return;
        // rotationAmount is degrees per physics step, so it is scaled by the steps this frame
        // covers: a 0.01 s frame with 0.02 s steps turns half of it, 0.1° of 0.2°.
        float deg = t / Time.FixedDeltaTime * burnoutLerp * rotationDirection * rotationAmount;
        bikeReferences!.Rotator!.Rotate(Vector3.UnitY, deg, Space.World);
    }

    // ------------------------------------------------------------------ stoppie

    private void UpdateStoppieState()
    {
        var s = bikeSettings!;
        float vz = localBikeVelocity.Z;
        bool keep = bikeInput!.Stoppie > 0f && frontWheelIsGrounded && bikeIsGrounded && vz > s.stoppieReleaseSpeed && !isDoingBurnout && !isDoingWheelie;
        // Starting asks for more than keeping: the rear wheel must be down and the speed above 3
        // m/s by default, yet once begun the stoppie lasts down to 0.35 m/s with the rear wheel
        // lifted. The gap stops it flickering around one threshold.
        bool start = keep && rearWheelIsGrounded && vz > s.stoppieMinForwardSpeed;
        isDoingStoppie = isDoingStoppie ? keep : start;
    }

    private void StoppieBraking(float dt)
    {
        UpdateStoppieState();
        if (!isDoingStoppie) return;
        float vz = localBikeVelocity.Z;
        if (vz > 0f)
        {
            Vector3 dir = Vectors.ProjectOnPlane(projectedBikeForward, groundNormal);
            // The projection is nearly zero when the bike points along the ground normal;
            // normalising it would give no usable direction.
            dir = dir.Length() < 0.01f ? bikeReferences!.Rotator!.Forward : Vector3.Normalize(dir);
            // Capped at what stops the bike in this step, so braking cannot push it backwards: 0.5
            // m/s over 0.02 s allows 25 m/s², not the default 35.
            float dec = MathF.Min(bikeSettings!.stoppieDeceleration, MathF.Abs(vz / dt));
            bikeReferences!.BikeRb!.AddForce(-dir * dec, ForceMode.Acceleration);
        }
        isApplyingBrake = true;
        isApplyingHandBrake = false;
    }

    // ------------------------------------------------------------------ wheelie and stoppie pitch (per frame)

    private static bool Steep(Vector3 normal) => Vectors.Angle(Vector3.UnitY, normal) > 20f;

    private void WheelieAndStoppiePitch(float t)
    {
        var s = bikeSettings!;
        UpdateStoppieState();
        bool released;
        if (bikeInput!.Wheelie > 0f && !isDoingStoppie)
        {
            // A wheelie can begin only with the rear wheel down, but carries on in the air while
            // the control is held. After release the flag stays until the front wheel lands,
            // though the pitch target is already 0.
            if (rearWheelIsGrounded) isDoingWheelie = true;
            released = false;
        }
        else
        {
            if (frontWheelIsGrounded) isDoingWheelie = false;
            released = true;
        }
        if (isDoingStoppie) isDoingWheelie = false;

        float? cancelRate = null;
        if (Steep(groundNormal_rear) || Steep(groundNormal_front) || Steep(groundNormal))
        {
            // Ground steeper than 20° cancels the stunt, and the pitch then returns at the ground
            // alignment rate instead of the wheelie rate.
            if (isDoingWheelie || isDoingStoppie) cancelRate = s.alignRotatorSpeed_Ground;
            isDoingWheelie = isDoingStoppie = false;
        }

        float target, rate;
        if (isDoingStoppie) { target = s.maxStoppieAngle; rate = s.stoppieAnimationSpeed; }
        else if (isDoingWheelie && !released) { target = -WheelieAngleLimit; rate = s.wheelieAnimationSpeed; }
        else { target = 0f; rate = s.wheelieAnimationSpeed; }
        if (cancelRate is { } c) rate = c;

        var pivot = bikeReferences!.WheelieTransform!;
        float current = SignedLocalPitch(pivot);
        // Clamping the share to 1 keeps a long frame from overshooting. From 0° towards 38° at
        // rate 4, a 0.02 s frame covers 8%, about 3°.
        float pitch = current + Scalars.DeltaAngle(current, target) * Scalars.Clamp01(rate * t);
        pivot.LocalRotation = Rotations.Euler(pitch, 0f, 0f);
    }

    /// <summary>The local x Euler angle mapped to (−180, 180].</summary>
    private static float SignedLocalPitch(Transform t)
    {
        float x = t.LocalEulerAngles.X;
        // Nose-up angles read as 330 become -30; unmapped, the fall test would take a wheelie for
        // a steep nose-down pitch.
        return x > 180f ? x - 360f : x;
    }

    // ------------------------------------------------------------------ stoppie fall (per frame)

    /// <summary>Nose-down pitch of a transform against the ground (or world up), in degrees.</summary>
    private float SignedPitch(Transform t)
    {
        Vector3 up = bikeIsGrounded && groundNormal.LengthSquared() > 0.0001f ? Vector3.Normalize(groundNormal) : Vector3.UnitY;
        Vector3 forward = t.Forward;
        Vector3 f = Vectors.ProjectOnPlane(forward, up);
        f = f.Length() < 0.01f ? Vector3.Zero : Vector3.Normalize(f);
        float angle = Vectors.Angle(f, forward);
        Vector3 right = t.Right;
        if (right.LengthSquared() < 1e-6f) right = Transform.Right;
        // The angle itself has no sign; the cross product points along the bike's right when the
        // nose is below the ground plane, which counts as positive.
        if (Vector3.Dot(right, Vector3.Cross(f, forward)) < 0f) angle = -angle;
        return angle;
    }

    internal void StoppieFallTest(float t)
    {
        var s = bikeSettings!;
        // stoppieFallTriggered is a latch: once set, no further fall can fire until it is cleared.
        if (!s.enableStoppieFall || stoppieFallTriggered) return;
        if (!isDoingStoppie)
        {
            stoppieOverLimitTimer = 0f;
            return;
        }
        var refs = bikeReferences!;
        float a = MathF.Max(0f, SignedLocalPitch(refs.WheelieTransform!));
        if (s.useRotatorAngleForStoppieFall) a = MathF.Max(a, MathF.Max(0f, SignedPitch(refs.Rotator!)));
        float vz = localBikeVelocity.Z;
        bool over = a >= s.stoppieFallAngle && vz >= s.stoppieFallMinForwardSpeed;
        if (s.debugStoppieFall)
        {
            var ci = CultureInfo.InvariantCulture;
            Log.Info("[TorvaneBikeController] Stoppie angle=" + a.ToString("0.00", ci) + " speed=" + vz.ToString("0.00", ci) +
                     " timer=" + stoppieOverLimitTimer.ToString("0.00", ci) + " frontGrounded=" + (frontWheelIsGrounded ? "True" : "False") +
                     " rearGrounded=" + (rearWheelIsGrounded ? "True" : "False"));
        }
        // A lifted rear wheel lowers the bar to three quarters of the fall angle, 22.5° for the
        // default 30°, and needs only the release speed.
        bool lifted = s.stoppieFallWhenRearWheelLifted && frontWheelIsGrounded && !rearWheelIsGrounded &&
                      a >= 0.75f * s.stoppieFallAngle && vz > s.stoppieReleaseSpeed;
        if (over || lifted) stoppieOverLimitTimer += t;
        else stoppieOverLimitTimer = Scalars.MoveTowards(stoppieOverLimitTimer, 0f, 2f * t);
        // The 0.01 floor matters when the hold time is 0: an empty timer would otherwise pass at
        // once and throw the rider without the limit being exceeded.
        if (stoppieOverLimitTimer >= MathF.Max(s.stoppieFallHoldTime, 0.01f)) TriggerStoppieFall();
    }

    private void TriggerStoppieFall()
    {
        var s = bikeSettings!;
        // State is cleared before the push and the event, so OnStoppieFall listeners find no stunt
        // or brake flag still set.
        stoppieOverLimitTimer = 0f;
        stoppieFallTriggered = true;
        isDoingStoppie = isDoingWheelie = false;
        isDoingBurnout = false;
        isBournoutRotating = isApplyingBrake = isApplyingHandBrake = false;
        burnoutLerp = rotationAmount = 0f;
        rotationDirection = 0;

        var refs = bikeReferences!;
        if (refs.BikeRb is { } rb && refs.Rotator is { } rotator)
        {
            Vector3 push = rotator.Forward * s.stoppieFallForwardImpulse + Vector3.UnitY * s.stoppieFallUpImpulse;
            // VelocityChange ignores mass and step length, so the settings are plain speeds: by
            // default 2.5 m/s forward and 0.5 m/s up.
            if (push.LengthSquared() > 0.0001f) rb.AddForce(push, ForceMode.VelocityChange);
            if (MathF.Abs(s.stoppieFallPitchTorque) > 0.0001f) rb.AddTorque(rotator.Right * s.stoppieFallPitchTorque, ForceMode.VelocityChange);
        }
        bikeEvents?.OnStoppieFall?.Invoke();
        if (!TryActivateRagdoll())
            Log.Warning("[TorvaneBikeController] Stoppie fall triggered, but no known RagdollActivator method was found. Assign RagdollActivator activation manually to BikeEvents > OnStoppieFall if needed.");
    }
}
