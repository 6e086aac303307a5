namespace Torvane.Engine.Audio;

/// <summary>
/// The character of an engine and its exhaust, for <see cref="AudioSynth"/>: how many cylinders fire where in the
/// cycle, how the pipe rings after each pulse, how much the silencer takes off the top, and how rough, driven and loud
/// the result is. Plain settings; the same voice and seed always give the same sound.
/// </summary>
public sealed record EngineVoice
{
    /// <summary>Firings per cycle.</summary>
    public int Cylinders { get; init; } = 4;

    /// <summary>4: a cycle is two crank turns; 2: one turn (two-strokes fire every turn).</summary>
    public int Strokes { get; init; } = 4;

    /// <summary>
    /// Where each cylinder fires in the cycle, in crank degrees from 0 up to the cycle's length (720 for four-strokes,
    /// 360 for two-strokes). Empty: evenly spaced. A 270-degree twin fires at 0 and 270 of 720.
    /// </summary>
    public float[] FiringAngles { get; init; } = [];

    /// <summary>Frequency in hertz the header rings at after each pulse.</summary>
    public float PipeRing { get; init; } = 220f;

    /// <summary>How fast the ring dies away, per second.</summary>
    public float PipeDecay { get; init; } = 55f;

    /// <summary>0..1: the sharp broadband crack at the start of each pulse.</summary>
    public float Bark { get; init; } = 0.3f;

    /// <summary>Silencer low-pass cut-off in hertz: low for a stock can, high for an open pipe.</summary>
    public float Muffler { get; init; } = 1500f;

    /// <summary>0..1: the chest-deep part of the firing beat.</summary>
    public float Body { get; init; } = 0.5f;

    /// <summary>0..1: firing-to-firing wander in strength and timing.</summary>
    public float Roughness { get; init; } = 0.15f;

    /// <summary>1 and up: soft saturation of the whole sound (grit).</summary>
    public float Drive { get; init; } = 1.3f;

    /// <summary>0..1: flow hiss under the beat.</summary>
    public float Noise { get; init; } = 0.05f;

    /// <summary>A mechanical whine at this many times the crank speed (a scooter's belt, straight-cut gears); 0 for none.</summary>
    public float WhineOrder { get; init; }

    /// <summary>0..1: level of the whine.</summary>
    public float WhineLevel { get; init; }

    /// <summary>Peak level of the finished clip, 0..1.</summary>
    public float Peak { get; init; } = 0.8f;

    /// <summary>Crank degrees in one cycle.</summary>
    public float CycleDegrees => Strokes == 2 ? 360f : 720f;

    /// <summary>Seconds for one cycle at an engine speed.</summary>
    public double CycleSeconds(float rpm) => CycleDegrees / 360.0 * 60.0 / Math.Max(1f, rpm);

    /// <summary>Firing angles in cycle order, as fractions 0..1 of the cycle.</summary>
    public float[] FiringFractions()
    {
        int n = Math.Max(1, FiringAngles.Length > 0 ? FiringAngles.Length : Cylinders);
        var f = new float[n];
        for (int i = 0; i < n; i++)
            f[i] = FiringAngles.Length > 0 ? Scalars.Repeat(FiringAngles[i], CycleDegrees) / CycleDegrees : i / (float)n;
        Array.Sort(f);
        return f;
    }
}
