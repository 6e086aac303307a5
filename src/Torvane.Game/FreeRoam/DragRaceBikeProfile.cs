namespace Torvane.Game.FreeRoam;

/// <summary>
/// A bike template's drag-race transmission: automatic, or manual with a speed cap (km/h) and a drive multiplier per
/// gear, and the engine-speed range the race HUD shows. The lists need not be as long as the gear count: a gear past
/// the end of a list uses its last entry.
/// </summary>
public sealed class DragRaceBikeProfile : Component
{
    public DragRaceTransmissionType transmission = DragRaceTransmissionType.AutomaticCVT;
    /// <summary>Gears handed to the bike controller (which keeps it within 2..8).</summary>
    public int manualGearCount = 5;
    public float[] manualGearSpeedCapsKmh = [35f, 65f, 95f, 130f, 180f];
    public float[] manualGearDriveMultipliers = [1.25f, 1.12f, 1.0f, 0.85f, 0.74f];
    /// <summary>Indicated engine speed at normalised RPM 0 and 1.</summary>
    public float idleRPM = 1500f;
    public float maximumRPM = 11000f;
    /// <summary>How fast the normalised RPM rises and falls, per second.</summary>
    public float rpmRisePerSecond = 1.6f;
    public float rpmFallPerSecond = 2f;

    /// <summary>The top speed of a gear (1-based), km/h: at least 1; +infinity without caps.</summary>
    public float GetGearSpeedCapKmh(int gear)
    {
        var caps = manualGearSpeedCapsKmh;
        if (caps == null || caps.Length == 0) return float.PositiveInfinity;
        return MathF.Max(1f, caps[Math.Clamp(gear - 1, 0, caps.Length - 1)]);
    }

    /// <summary>The drive multiplier of a gear (1-based), within [0, 3]; 1 without a list.</summary>
    public float GetGearDriveMultiplier(int gear)
    {
        var m = manualGearDriveMultipliers;
        if (m == null || m.Length == 0) return 1f;
        return Math.Clamp(m[Math.Clamp(gear - 1, 0, m.Length - 1)], 0f, 3f);
    }
}
