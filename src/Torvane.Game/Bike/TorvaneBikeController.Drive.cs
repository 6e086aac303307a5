using Torvane.Engine.Physics;

namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    /// <summary>Drive direction: the projected forward flattened onto the ground, not re-normalised.</summary>
    private Vector3 DriveDirection => Vectors.ProjectOnPlane(projectedBikeForward, groundNormal);

    public void SetDragRaceManualTransmission(bool enable, int numberOfGears)
    {
        DragRaceManualTransmissionActive = enable;
        dragRaceGearCount = Scalars.Clamp(numberOfGears, 2, 8);
        dragRaceAccelerationMultiplier = 1f;
        if (enable) currentGear = currentGearTemp = 1;
    }

    public void SetDragRaceAccelerationMultiplier(float multiplier) => dragRaceAccelerationMultiplier = Scalars.Clamp(multiplier, 0f, 3f);

    public bool ShiftDragRaceGear(int delta)
    {
        if (delta == 0 || !DragRaceManualTransmissionActive) return false;
        int target = Scalars.Clamp(delta > 0 ? currentGear + 1 : currentGear - 1, 1, dragRaceGearCount);
        if (target == currentGear) return false;
        currentGear = currentGearTemp = target;
        bikeEvents?.OnGearChange?.Invoke();
        bikeAudio?.gearShiftSound?.Play();
        StartDriveCut(0.12f);
        return true;
    }

    // Drive cuts: each sets canAccelerate false and, when its scaled time has run, true again. They may overlap (each
    // end switches drive back on), run on scaled time, and end with the component: a bike switched off keeps the value
    // it had. Kept as end times rather than routines so a gear change allocates nothing.
    private readonly List<float> _driveCutEnds = new(4);

    private void StartDriveCut(float seconds)
    {
        canAccelerate = false;
        _driveCutEnds.Add(Time.TimeSinceStart + seconds);
    }

    /// <summary>Whether a drive cut is still running.</summary>
    internal bool DriveCutPending => _driveCutEnds.Count > 0;

    private void EndDueDriveCuts()
    {
        float now = Time.TimeSinceStart;
        for (int i = _driveCutEnds.Count - 1; i >= 0; i--)
        {
            if (_driveCutEnds[i] > now) continue;
            _driveCutEnds.RemoveAt(i);
            canAccelerate = true;
        }
    }

    private void StopDriveCuts() => _driveCutEnds.Clear();

    private void ApplyDrive(float dt)
    {
        if (!bikeIsGrounded || !canAccelerate || isDoingBurnout || isDoingStoppie) return;
        var s = bikeSettings!;
        var input = bikeInput!;
        Vector3 v = localBikeVelocity;
        bool driveOk = !s.requireRearWheelGroundedForDrive || rearWheelIsGrounded;
        var r = BikeMath.Drive(input.Accelerate, input.Reverse, input.HandBrake, v.Z, v.Length(), dt, driveOk, isApplyingBrake, s,
            bikeCurves!.AccelerationCurve);
        isApplyingBrake = r.ApplyingBrake;
        isApplyingHandBrake = r.ApplyingHandBrake;
        var rb = bikeReferences!.BikeRb!;
        Vector3 dir = DriveDirection;
        if (r.RollingResistance) rb.AddForce(BikeMath.Resistance(dir, v.Z, s.rollingResistance), ForceMode.Acceleration);
        float value = r.Value;
        if (DragRaceManualTransmissionActive && input.Accelerate > 0f && !isApplyingBrake && !isApplyingHandBrake)
            value *= dragRaceAccelerationMultiplier;
        if (value != 0f) rb.AddForce(dir * value, ForceMode.Acceleration);
    }

    /// <summary>The burnout hold-back: rolling resistance's shape with the braking deceleration.</summary>
    private void ApplyBurnoutBrake()
    {
        Vector3 f = BikeMath.Resistance(DriveDirection, localBikeVelocity.Z, bikeSettings!.deceleration);
        bikeReferences!.BikeRb!.AddForce(f, ForceMode.Acceleration);
    }

    private void ApplySideFriction(float dt)
    {
        if (!bikeIsGrounded || isBournoutRotating)
        {
            frictionForceMagnitude = 0f;
            return;
        }
        var s = bikeSettings!;
        float vx = localBikeVelocity.X;
        float a = -(vx * s.frictionCoefficient) / dt * bikeCurves!.FrictionCurve.Evaluate(MathF.Abs(vx / s.maxSpeed));
        frictionForceMagnitude = a;
        if (bikeInput!.HandBrake > 0f) a *= s.driftFrictionFactor;
        // The body's origin is the bike root, so a push there turns nothing.
        bikeReferences!.BikeRb!.AddForce(bikeReferences.Rotator!.Right * a, ForceMode.Acceleration);
    }

    private void AutomaticGear()
    {
        if (DragRaceManualTransmissionActive) return;
        currentGear = BikeMath.AutomaticGear(localBikeVelocity.Length(), gearSpeeds, currentGear);
        if (currentGear == currentGearTemp) return;
        currentGearTemp = currentGear;
        var audio = bikeAudio!;
        var shift = audio.gearShiftSound;
        if (bikeInput!.Accelerate > 0f && localBikeVelocity.Z > 0f && (shift == null || !shift.IsPlaying) && bikeIsGrounded)
        {
            bikeEvents?.OnGearChange?.Invoke();
            shift?.Play();
            StartDriveCut(0.3f);
        }
        if (!audio.useExternalEngineAudio && audio.engineSound is { } engine) engine.Volume = 0.5f;
    }
}
