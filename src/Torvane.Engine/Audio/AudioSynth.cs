namespace Torvane.Engine.Audio;

/// <summary>
/// Sounds made from numbers: engine firing loops at a given rpm, a gear-shift clunk, a tyre skid loop, plain tones.
/// Loops are built to join seamlessly (whole firing cycles, noise filtered round the loop). Seeded, so the same
/// settings always give the same clip.
/// </summary>
public static class AudioSynth
{
    public const int DefaultRate = 22050;

    /// <summary>A sine tone.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.5f, int rate = DefaultRate)
    {
        // Round to whole cycles so a looping tone joins without a click.
        int cycles = Math.Max(1, (int)MathF.Round(frequency * seconds));
        int frames = Math.Max(1, (int)MathF.Round(cycles * rate / frequency));
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * cycles * i / frames);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// An engine running steadily at rpm: one exhaust pulse per cylinder firing (cylinders fire every two turns), each a
    /// decaying ring with a little random strength, over a low hum. Brightness 0..1 shifts the ring up and sharpens it.
    /// The loop holds a whole number of firings.
    /// </summary>
    public static AudioClip EngineLoop(string name, float rpm, int cylinders = 1, float seconds = 1f, float brightness = 0.5f,
        float roughness = 0.25f, int seed = 1, int rate = DefaultRate)
    {
        float firing = MathF.Max(1f, rpm / 60f * Math.Max(1, cylinders) / 2f);
        int firings = Math.Max(1, (int)MathF.Round(firing * seconds));
        int frames = Math.Max(1, (int)MathF.Round(firings * rate / firing));
        double period = frames / (double)firings;
        var s = new float[frames];
        var rng = new Random(seed);
        float ring = 90f + 260f * Math.Clamp(brightness, 0f, 1f);
        float decay = 28f + 50f * Math.Clamp(brightness, 0f, 1f);
        for (int k = 0; k < firings; k++)
        {
            float strength = 1f - roughness * (float)rng.NextDouble();
            double start = k * period + roughness * 0.08 * period * (rng.NextDouble() - 0.5);
            int len = (int)Math.Min(frames, period * 2.5);
            for (int j = 0; j < len; j++)
            {
                float t = j / (float)rate;
                float pulse = strength * MathF.Exp(-decay * t) * (MathF.Sin(2f * MathF.PI * ring * t) + 0.45f * MathF.Sin(2f * MathF.PI * ring * 2.03f * t));
                int at = (int)(((long)Math.Floor(start + j) % frames + frames) % frames);
                s[at] += pulse;
            }
        }
        // The firing frequency itself as a soft hum, whole cycles round the loop.
        for (int i = 0; i < frames; i++) s[i] += 0.35f * MathF.Sin(2f * MathF.PI * firings * i / frames);
        AddLoopedNoise(s, rate, 0.04f + 0.08f * roughness, 1800f, seed + 7);
        Normalize(s, 0.8f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>A short gear change: a low thump and a mechanical click.</summary>
    public static AudioClip GearShift(string name, int seed = 3, int rate = DefaultRate)
    {
        int frames = (int)(0.22f * rate);
        var s = new float[frames];
        var rng = new Random(seed);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float thump = MathF.Exp(-30f * t) * MathF.Sin(2f * MathF.PI * (70f - 80f * t) * t);
            float click = t < 0.02f ? MathF.Exp(-300f * t) * (float)(rng.NextDouble() * 2 - 1) : 0f;
            float rattle = MathF.Exp(-60f * MathF.Max(0, t - 0.03f)) * (t > 0.03f ? 0.25f * (float)(rng.NextDouble() * 2 - 1) : 0f);
            s[i] = 0.9f * thump + 0.7f * click + rattle;
        }
        Normalize(s, 0.85f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>A tyre skid: band-limited hiss with a wavering squeal, as a seamless loop.</summary>
    public static AudioClip SkidLoop(string name, float seconds = 1.5f, float squeal = 1400f, int seed = 5, int rate = DefaultRate)
    {
        int wobbles = Math.Max(1, (int)MathF.Round(seconds * 3f));
        int frames = Math.Max(1, (int)(seconds * rate));
        var s = new float[frames];
        AddLoopedNoise(s, rate, 0.5f, 3500f, seed);
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            float f = squeal * (1f + 0.06f * MathF.Sin(2f * MathF.PI * wobbles * i / frames));
            phase += f / rate;
            s[i] += 0.35f * MathF.Sin((float)(2 * Math.PI * phase));
        }
        // Make the squeal's phase meet itself at the loop point by fading its last cycles into the first.
        s = CrossfadeEnds(s, Math.Min(frames / 8, rate / 20));
        Normalize(s, 0.7f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>Low-passed white noise added round the loop (the filter runs twice so its start matches its end).</summary>
    private static void AddLoopedNoise(float[] s, int rate, float amount, float cutoff, int seed)
    {
        var rng = new Random(seed);
        var n = new float[s.Length];
        for (int i = 0; i < n.Length; i++) n[i] = (float)(rng.NextDouble() * 2 - 1);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n.Length; i++)
            {
                y += a * (n[i] - y);
                if (pass == 1) s[i] += amount * y * 2f;
            }
    }

    /// <summary>Fold the last samples over the first and drop them, so the end runs straight into the start.</summary>
    private static float[] CrossfadeEnds(float[] s, int width)
    {
        if (width <= 1 || width * 2 >= s.Length) return s;
        int n = s.Length - width;
        var r = new float[n];
        Array.Copy(s, r, n);
        for (int i = 0; i < width; i++)
        {
            float t = i / (float)width;
            r[i] = s[i] * t + s[n + i] * (1f - t);
        }
        return r;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
