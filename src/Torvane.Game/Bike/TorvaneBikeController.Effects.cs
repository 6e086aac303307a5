/*
 * Turns the bike's motion and brake flags into what is seen and heard: wheel spin, engine sound,
 * tyre slip, skidmarks and skid noise. UpdateSlips writes the total slips that UpdateSkidmarks and
 * UpdateSkidSound read, so it has to run before them for both to use current values.
 */
namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    private void SpinWheels(float t)
    {
        var refs = bikeReferences!;
        var g = bikeGeometry!;
        float vz = localBikeVelocity.Z;
        // Distance over radius gives radians: 10 m/s on a 0.5 m wheel for 0.02 s is 0.4 rad, about
        // 23°. A braked wheel gets 0 and looks locked.
        float front = isApplyingBrake ? 0f : vz / g.FrontWheelRadius * t * Scalars.Rad2Deg;
        float rear = isApplyingHandBrake || isApplyingBrake ? 0f : vz / g.RearWheelRadius * t * Scalars.Rad2Deg;
        // BurnoutStep sets isApplyingBrake, which would lock the rear wheel too; this comes after
        // the lock so a near-standing burnout still spins it, as if at maxSpeed.
        if (isDoingBurnout && MathF.Abs(vz) < 1f) rear = bikeSettings!.maxSpeed / g.RearWheelRadius * t * Scalars.Rad2Deg;
        SpinWheel(refs.FrontWheel!, refs.FrontWheelParent!, front);
        SpinWheel(refs.RearWheel!, refs.RearWheelParent!, rear);
    }

    private static void SpinWheel(Transform wheel, Transform parent, float degrees)
    {
        if (degrees != 0f) wheel.RotateAround(wheel.Position, parent.Right, degrees);
        // Keeping just X and W leaves a turn about the local X axis, so rounding or tilt from the
        // world-space rotation cannot build up into wobble.
        Quaternion q = wheel.LocalRotation;
        wheel.LocalRotation = Quaternion.Normalize(new Quaternion(q.X, 0f, 0f, q.W));
    }

    private void UpdateEngineSound(float t)
    {
        var audio = bikeAudio!;
        var engine = audio.engineSound;
        if (engine == null) return;
        var input = bikeInput!;
        float speed = localBikeVelocity.Length();
        bool throttle = input.Accelerate > 0f || input.Burnout > 0f;
        float volumeTarget;
        if (!bikeIsGrounded)
        {
            volumeTarget = throttle || input.Reverse > 0f ? 1f : 0.5f;
        }
        else if (throttle && speed < 5f && (isDoingBurnout || isApplyingHandBrake))
        {
            float pitch = Scalars.MoveTowards(engine.Pitch, audio.maxPitch, t);
            // Imitates a rev limiter: with maxPitch 2, passing 1.95 drops the pitch by 0.2, and it
            // climbs back at 1 per second.
            if (pitch > audio.maxPitch - 0.05f) pitch -= 0.2f;
            engine.Pitch = pitch;
            volumeTarget = 1f;
        }
        else
        {
            float target = BikeMath.EnginePitchTarget(speed, currentGear, gearSpeeds, bikeSettings!.maxSpeed, audio.minPitch, audio.maxPitch);
            engine.Pitch = Scalars.MoveTowards(engine.Pitch, target, 3f * t);
            volumeTarget = throttle || input.Reverse > 0f ? 1f : 0.5f;
        }
        // The step is per call, not per second: from 0.5, where a gear change leaves it, to 1
        // takes 50 calls.
        engine.Volume = Scalars.MoveTowards(engine.Volume, volumeTarget, 0.01f);
    }

    private void UpdateSlips()
    {
        var refs = bikeReferences!;
        if (isApplyingBrake) { forwardSlip_frontWheel = 1f; forwardSlip_rearWheel = 1f; }
        else if (isApplyingHandBrake) { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = 1f; }
        else { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = isDoingBurnout ? 1f : 0f; }

        sideSlip_frontWheel = SideSlip(refs.FrontWheelParent!);
        sideSlip_rearWheel = SideSlip(refs.RearWheelParent!);

        float speed = localBikeVelocity.Length();
        // Side slip is signed and the sum is halved: a locked wheel alone gives 0.5, and sliding
        // sideways at a tenth of maxSpeed gives 0.05, under the skid sound's 0.1 threshold.
        TotalSlip_frontWheel = MathF.Abs((forwardSlip_frontWheel + sideSlip_frontWheel) / 2f);
        TotalSlip_rearWheel = MathF.Abs((forwardSlip_rearWheel + sideSlip_rearWheel) / 2f);
        if (speed < 1f)
        {
            TotalSlip_frontWheel = 0f;
            if (!isDoingBurnout) TotalSlip_rearWheel = 0f;
        }
        if (!bikeIsGrounded) TotalSlip_frontWheel = TotalSlip_rearWheel = 0f;
    }

    private float SideSlip(Transform wheelParent)
    {
        Vector3 s = Vectors.ProjectOnPlane(wheelParent.Right, projectedBikeUp).Normalized();
        float c = Vector3.Dot(s, bikeReferences!.BikeRb!.GetPointVelocity(wheelParent.Position));
        return MathF.Abs(c) < 0.01f ? 0f : c / bikeSettings!.maxSpeed;
    }

    private void UpdateSkidmarks()
    {
        var marks = skidmarkController;
        if (_skidmarksMissing || !marks.IsAlive()) return;
        skidmarkIndexFront = frontWheelIsGrounded
            ? marks.AddSkidMark(frontWheelHit.Point, groundNormal_front, TotalSlip_frontWheel, skidmarkIndexFront)
            : -1;
        skidmarkIndexRear = rearWheelIsGrounded
            ? marks.AddSkidMark(rearWheelHit.Point, groundNormal_rear, TotalSlip_rearWheel, skidmarkIndexRear)
            : -1;
    }

    private void UpdateSkidSound()
    {
        var skid = bikeAudio!.SkidSound;
        if (skid == null) return;
        float m = MathF.Max(TotalSlip_frontWheel, TotalSlip_rearWheel);
        skid.Mute = m < 0.1f;
        skid.Volume = m;
    }
}
