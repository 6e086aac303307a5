namespace Torvane.Game.Bike;

/// <summary>
/// The bike controller's closed-form rules, kept free of scene state so each can be checked by hand: suspension ray
/// length and compression, ride-height pitch, the steering yaw rate, the drive value, the automatic gear and the
/// engine pitch target.
/// </summary>
public static class BikeMath
{
    /// <summary>Effective ray length of one axle: max(1.05 r, offset + r + r / cos(angle)), with r and cos held off zero.</summary>
    public static float SuspensionRayLength(float radius, float angleDegrees, float rideHeightOffset)
    {
        float r = MathF.Max(radius, 0.001f);
        float c = MathF.Max(MathF.Abs(MathF.Cos(angleDegrees * Scalars.Deg2Rad)), 0.001f);
        return MathF.Max(1.05f * r, rideHeightOffset + r + r / c);
    }

    /// <summary>Local height of a grounded wheel along its parent's up axis: r + r / cos(angle) - d.</summary>
    public static float WheelDrop(float radius, float angleDegrees, float hitDistance) =>
        radius + radius / MathF.Cos(angleDegrees * Scalars.Deg2Rad) - hitDistance;

    /// <summary>Spring compression 0..1 of one wheel: (L - d) / L while grounded, else 0.</summary>
    public static float Compression(bool grounded, float rayLength, float hitDistance) =>
        grounded && rayLength > 0f ? Scalars.Clamp01((rayLength - hitDistance) / rayLength) : 0f;

    /// <summary>
    /// The wheelie pitch (degrees) of a bike whose wheelbase grew from <paramref name="builtWheelbase"/> to
    /// <paramref name="wheelbase"/>: the angle that lifts the front wheel as high as <paramref name="maxAngle"/> did, asin(sin
    /// a * built / now). Unchanged when the bike is not longer than built or either length is unknown.
    /// </summary>
    public static float WheelieAngleForWheelbase(float maxAngle, float builtWheelbase, float wheelbase)
    {
        if (builtWheelbase <= 0.001f || wheelbase <= builtWheelbase) return maxAngle;
        float a = Math.Clamp(maxAngle, -90f, 90f) * Scalars.Deg2Rad;
        return MathF.Asin(MathF.Sin(a) * builtWheelbase / wheelbase) * Scalars.Rad2Deg;
    }

    /// <summary>Pitch from the ride-height offsets: atan2(rear - front, wheelbase) in degrees, held to ±15; 0 for a degenerate wheelbase.</summary>
    public static float RideHeightPitch(float frontOffset, float rearOffset, float wheelbase)
    {
        if (wheelbase <= 0.001f) return 0f;
        return Scalars.Clamp(MathF.Atan2(rearOffset - frontOffset, wheelbase) * Scalars.Rad2Deg, -15f, 15f);
    }

    /// <summary>
    /// Ground yaw rate in degrees per second of a bicycle with this wheelbase and signed steering angle:
    /// v / (wheelbase / tan a). No turn below 0.01 rad of steering.
    /// </summary>
    public static float YawRate(float forwardSpeed, float wheelbase, float steerAngleDegrees)
    {
        float a = steerAngleDegrees * Scalars.Deg2Rad;
        if (MathF.Abs(a) < 0.01f || wheelbase <= 0f) return 0f;
        return forwardSpeed / (wheelbase / MathF.Tan(a)) * Scalars.Rad2Deg;
    }

    /// <summary>What the drive step decided for one physics step.</summary>
    public readonly record struct DriveResult(float Value, bool ApplyingBrake, bool ApplyingHandBrake, bool RollingResistance);

    /// <summary>
    /// The longitudinal drive value (an acceleration along the drive direction) for one step. isApplyingBrake is
    /// passed in because the hand brake leaves it as it was.
    /// </summary>
    public static DriveResult Drive(float accelerate, float reverse, float handBrake, float forwardSpeed, float speed, float dt,
        bool driveOk, bool isApplyingBrake, TorvaneBikeController.BikeSettings s, Curve accelerationCurve)
    {
        bool forward = forwardSpeed >= 0f;
        float value;
        bool brake = isApplyingBrake, hand, rolling = false;
        if (handBrake > 0f)
        {
            hand = true;
            value = forward ? -s.handBrakeDeceleration : s.handBrakeDeceleration;
        }
        else
        {
            hand = false;
            value = 0f;
            if (accelerate > 0f)
            {
                if (forwardSpeed < 0f) { value = s.deceleration; brake = true; }
                else if (driveOk)
                {
                    value = MathF.Min(accelerate * s.acceleration * accelerationCurve.Evaluate(speed / s.maxSpeed), (s.maxSpeed - forwardSpeed) / dt);
                    brake = false;
                }
                else { rolling = s.applyRollingResistanceWhenRearWheelAirborne; brake = false; }
            }
            else if (reverse > 0f)
            {
                if (forward) { value = -s.deceleration; brake = true; }
                else if (driveOk)
                {
                    value = MathF.Max(-s.reverseAcceleration * reverse * accelerationCurve.Evaluate(speed / s.reverseMaxSpeed),
                        -(forwardSpeed + s.reverseMaxSpeed) / dt);
                    brake = false;
                }
                else { rolling = s.applyRollingResistanceWhenRearWheelAirborne; brake = false; }
            }
            else { rolling = true; brake = false; }
        }
        if (hand)
        {
            float limit = MathF.Abs(forwardSpeed / dt);
            value = Scalars.Clamp(value, -limit, limit);
        }
        return new DriveResult(value, brake, hand, rolling);
    }

    /// <summary>
    /// Rolling resistance and the burnout brake: D × (−k forward, +k rolling back), no longer than k × |v.z|.
    /// </summary>
    public static Vector3 Resistance(Vector3 driveDirection, float forwardSpeed, float k)
    {
        Vector3 f = driveDirection * (forwardSpeed >= 0f ? -k : k);
        float max = k * MathF.Abs(forwardSpeed);
        float len = f.Length();
        if (len > max) f = len > 0f ? f * (max / len) : Vector3.Zero;
        return f;
    }

    /// <summary>
    /// The automatic gear for a speed: walk the thresholds and take i + 1 for each one the speed is above. Below the first
    /// threshold the current gear stays.
    /// </summary>
    public static int AutomaticGear(float speed, int[] gearSpeeds, int currentGear)
    {
        for (int i = 0; i < gearSpeeds.Length; i++)
        {
            if (speed <= gearSpeeds[i]) break;
            currentGear = i + 1;
        }
        return currentGear;
    }

    /// <summary>Where the engine pitch heads in normal riding: minPitch + (maxPitch − minPitch) × the ratio within the gear.</summary>
    public static float EnginePitchTarget(float speed, int currentGear, int[] gearSpeeds, float maxSpeed, float minPitch, float maxPitch)
    {
        float ratio;
        if (gearSpeeds.Length == 0) ratio = Scalars.Clamp01(speed / maxSpeed);
        else
        {
            int g = Scalars.Clamp(currentGear, 0, gearSpeeds.Length - 1);
            ratio = Scalars.Clamp01(speed / gearSpeeds[g]);
            if (currentGear == gearSpeeds.Length) ratio = Scalars.Clamp01(speed / maxSpeed);
        }
        return minPitch + (maxPitch - minPitch) * ratio;
    }
}
