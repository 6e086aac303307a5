using Torvane.Engine.Audio;

namespace Torvane.Game.Parts;

/// <summary>
/// One exhaust sound set: five clips (idle, low, mid and high engine loops, and the deceleration layer), where the
/// loops cross over on the normalised engine speed, each loop's pitch, and the set's volumes. The stored choice of a
/// bike is its <see cref="profileId"/>.
/// </summary>
public sealed class MotorExhaustSoundProfile
{
    public string profileId = "standard";
    public string displayName = "Standard";
    public AudioClip? idle, lowRPM, midRPM, highRPM, deceleration;
    /// <summary>Engine speed at idle, for the record (at least 100); the sound does not use it.</summary>
    public float idleRPM = 1400f;
    /// <summary>Top engine speed, for the record (at least 200); the sound does not use it.</summary>
    public float maxRPM = 9000f;
    /// <summary>Normalised engine speed where the low loop is fully in.</summary>
    public float lowRPMPoint = 0.28f;
    public float midRPMPoint = 0.57f;
    public float highRPMPoint = 0.88f;
    /// <summary>Pitch factors of the four loops, 0.5..2.</summary>
    public float idlePitch = 1f, lowPitch = 1f, midPitch = 1f, highPitch = 1f;
    /// <summary>0..2.</summary>
    public float masterVolume = 1f;
    /// <summary>0..2.</summary>
    public float decelerationVolume = 0.8f;
    /// <summary>0.5..2.</summary>
    public float decelerationPitch = 1f;
    /// <summary>False: the deceleration clip plays once on a release; true: it loops while the engine winds down.</summary>
    public bool loopDeceleration;

    /// <summary>The clip of a layer (0 idle, 1 low, 2 mid, 3 high, 4 deceleration).</summary>
    public AudioClip? Clip(int layer) => layer switch
    {
        0 => idle,
        1 => lowRPM,
        2 => midRPM,
        3 => highRPM,
        4 => deceleration,
        _ => null,
    };

    /// <summary>The pitch factor of a loop layer (0..3).</summary>
    public float LoopPitch(int layer) => layer switch { 0 => idlePitch, 1 => lowPitch, 2 => midPitch, _ => highPitch };

    /// <summary>
    /// Bring authored values into their ranges, as the editor would have: the top speed at least 100 above idle, the
    /// crossover points 0.05 apart in order (low 0.05..0.8, mid up to 0.9, high up to 1), pitches 0.5..2 and volumes
    /// 0..2. Runs when profiles are loaded.
    /// </summary>
    public void ApplyAuthoredRanges()
    {
        idleRPM = MathF.Max(idleRPM, 100f);
        maxRPM = MathF.Max(MathF.Max(maxRPM, 200f), idleRPM + 100f);
        lowRPMPoint = Scalars.Clamp(lowRPMPoint, 0.05f, 0.8f);
        midRPMPoint = Scalars.Clamp(midRPMPoint, lowRPMPoint + 0.05f, 0.9f);
        highRPMPoint = Scalars.Clamp(highRPMPoint, midRPMPoint + 0.05f, 1f);
        idlePitch = Scalars.Clamp(idlePitch, 0.5f, 2f);
        lowPitch = Scalars.Clamp(lowPitch, 0.5f, 2f);
        midPitch = Scalars.Clamp(midPitch, 0.5f, 2f);
        highPitch = Scalars.Clamp(highPitch, 0.5f, 2f);
        decelerationPitch = Scalars.Clamp(decelerationPitch, 0.5f, 2f);
        masterVolume = Scalars.Clamp(masterVolume, 0f, 2f);
        decelerationVolume = Scalars.Clamp(decelerationVolume, 0f, 2f);
    }

    public override string ToString() => $"MotorExhaustSoundProfile({profileId})";
}
