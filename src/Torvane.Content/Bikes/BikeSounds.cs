namespace Torvane.Content.Bikes;

/// <summary>
/// The bike's generated sounds as mono samples in [-1, 1]. The loops last exactly one second and use whole-hertz
/// frequencies, so they repeat without a click.
/// </summary>
public static class BikeSounds
{
    public const int SampleRate = 22050;

    /// <summary>An inline-four at pitch 1: a 110 Hz firing note rich in harmonics, a rough intake rasp and a little valve noise.</summary>
    public static float[] EngineLoop()
    {
        var s = new float[SampleRate];
        var rng = new Random(7);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double v = 0;
            // Falling harmonic series of the firing frequency with a few odd harmonics lifted for bark.
            for (int h = 1; h <= 14; h++)
            {
                double amp = 1.0 / h * (h % 2 == 1 ? 1.0 : 0.6) * (h is 3 or 5 ? 1.4 : 1.0);
                v += amp * Math.Sin(2 * Math.PI * 110 * h * t + h * 0.7);
            }
            // Each firing pulse is a little uneven: 55 Hz (the half-order) beats against the note.
            v *= 0.75 + 0.25 * Math.Sin(2 * Math.PI * 55 * t);
            // Intake and valve noise, low-passed.
            lp += 0.25f * ((float)(rng.NextDouble() * 2 - 1) - lp);
            v = v * 0.32 + lp * 0.18;
            s[i] = (float)Math.Tanh(v * 1.4);
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>A short gear-change clunk: a low thump with a metallic click on top.</summary>
    public static float[] GearShift()
    {
        int n = (int)(SampleRate * 0.14f);
        var s = new float[n];
        var rng = new Random(11);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double thump = Math.Sin(2 * Math.PI * 70 * t) * Math.Exp(-t * 38);
            double click = (rng.NextDouble() * 2 - 1) * Math.Exp(-t * 160) * 0.7 + Math.Sin(2 * Math.PI * 2400 * t) * Math.Exp(-t * 90) * 0.25;
            s[i] = (float)(thump * 0.8 + click);
        }
        return Normalise(s, 0.9f);
    }

    /// <summary>Tyre scrub: band-limited hiss with a wavering squeal.</summary>
    public static float[] SkidLoop()
    {
        var s = new float[SampleRate];
        var rng = new Random(23);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            lp1 += 0.35f * (white - lp1);
            lp2 += 0.08f * (white - lp2);
            double hiss = lp1 - lp2;                    // a rough band-pass
            double wobble = 1 + 0.03 * Math.Sin(2 * Math.PI * 6 * t);
            double squeal = Math.Sin(2 * Math.PI * 900 * t * wobble) * 0.35 + Math.Sin(2 * Math.PI * 1350 * t) * 0.15;
            squeal *= 0.6 + 0.4 * Math.Sin(2 * Math.PI * 9 * t);
            s[i] = (float)(hiss * 0.9 + squeal * 0.5);
        }
        return Normalise(s, 0.7f);
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }
}

/// <summary>The bike sounds as clips, made once and shared by every bike.</summary>
public static class BikeAudioClips
{
    private static Torvane.Engine.Audio.AudioClip? _engine, _gear, _skid;

    public static Torvane.Engine.Audio.AudioClip Engine => LazyInitializer.EnsureInitialized(ref _engine, static () => new("BikeEngine", BikeSounds.EngineLoop(), BikeSounds.SampleRate));
    public static Torvane.Engine.Audio.AudioClip GearShift => LazyInitializer.EnsureInitialized(ref _gear, static () => new("BikeGearShift", BikeSounds.GearShift(), BikeSounds.SampleRate));
    public static Torvane.Engine.Audio.AudioClip Skid => LazyInitializer.EnsureInitialized(ref _skid, static () => new("BikeSkid", BikeSounds.SkidLoop(), BikeSounds.SampleRate));
}
