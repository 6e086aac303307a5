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

    /// <summary>
    /// An engine with a given voice running steadily at rpm, as a seamless loop of whole cycles: each firing is one
    /// pipe pulse (a ring with a crack at its front) placed where the voice's firing pattern puts it, then the beat's
    /// body, the silencer, hiss, whine and saturation. Uneven firing patterns give their lope.
    /// </summary>
    public static AudioClip EngineLoop(string name, float rpm, EngineVoice voice, float seconds = 1f, int seed = 1, int rate = DefaultRate)
    {
        var s = FiringLoop(rpm, voice, seconds, seed, rate, load: 1f, loadSpread: -voice.Roughness, pops: 0f);
        Finish(s, rpm, voice, voice.Muffler, rate, circular: true, seed);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// The throttle snapping shut: the engine winds down from one speed to another over the clip with weak, closed-
    /// throttle pulses, more muffled than under load; <paramref name="pops"/> (0..1) is the chance per firing of an
    /// afterfire crack, fewer as the engine slows. Fades out by its end; plays once.
    /// </summary>
    public static AudioClip Overrun(string name, float fromRpm, float toRpm, float seconds, EngineVoice voice, float pops = 0f, int seed = 9,
        int rate = DefaultRate)
    {
        int frames = Math.Max(1, (int)(seconds * rate));
        var s = new float[frames];
        var fractions = voice.FiringFractions();
        var kernels = PulseKernels(voice, rate, seed);
        var pop = PopKernel(rate, seed + 1);
        var rng = new Random(seed);
        double tau = seconds / 3.0, t = 0;
        for (int k = 0; t < seconds; k++)
        {
            float rpm = (float)(toRpm + (fromRpm - toRpm) * Math.Exp(-t / tau));
            float fade = 1f - Scalars.Clamp01((float)((t / seconds - 0.55) / 0.45));
            float load = 0.35f + 0.1f * (float)rng.NextDouble();
            AddKernel(s, kernels[rng.Next(kernels.Length)], t * rate, load * fade, circular: false);
            float speedShare = Scalars.Clamp01((rpm - toRpm) / MathF.Max(1f, fromRpm - toRpm));
            if (rng.NextDouble() < pops * (0.3f + 0.7f * speedShare)) AddKernel(s, pop, t * rate, (0.9f + 0.5f * (float)rng.NextDouble()) * fade, circular: false);
            int i = k % fractions.Length;
            float gap = (i + 1 < fractions.Length ? fractions[i + 1] : 1f + fractions[0]) - fractions[i];
            t += gap * voice.CycleSeconds(rpm);
        }
        Finish(s, (fromRpm + toRpm) / 2f, voice, voice.Muffler * 0.7f, rate, circular: false, seed);
        return new AudioClip(name, s, rate);
    }

    /// <summary>A steady closed-throttle burble at rpm with afterfire cracks (chance <paramref name="pops"/> per firing), as a seamless loop.</summary>
    public static AudioClip OverrunLoop(string name, float rpm, EngineVoice voice, float pops, float seconds = 1.5f, int seed = 11, int rate = DefaultRate)
    {
        var s = FiringLoop(rpm, voice, seconds, seed, rate, load: 0.3f, loadSpread: 0.15f, pops);
        Finish(s, rpm, voice, voice.Muffler * 0.8f, rate, circular: true, seed);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// Whole cycles of firings at a steady rpm round a loop: each pulse at load + spread × a random 0..1 (timing
    /// wandering with the voice's roughness), with an afterfire crack on top at the chance <paramref name="pops"/>.
    /// </summary>
    private static float[] FiringLoop(float rpm, EngineVoice voice, float seconds, int seed, int rate, float load, float loadSpread, float pops)
    {
        double cycle = voice.CycleSeconds(rpm);
        int cycles = Math.Max(1, (int)Math.Round(seconds / cycle));
        int frames = Math.Max(1, (int)Math.Round(cycles * cycle * rate));
        double period = frames / (double)cycles;
        var fractions = voice.FiringFractions();
        var kernels = PulseKernels(voice, rate, seed);
        var pop = pops > 0f ? PopKernel(rate, seed + 1) : null;
        var s = new float[frames];
        var rng = new Random(seed);
        for (int c = 0; c < cycles; c++)
            foreach (float f in fractions)
            {
                double at = (c + f) * period + voice.Roughness * 0.05 * period / fractions.Length * (rng.NextDouble() - 0.5);
                AddKernel(s, kernels[rng.Next(kernels.Length)], at, load + loadSpread * (float)rng.NextDouble(), circular: true);
                if (pop != null && rng.NextDouble() < pops) AddKernel(s, pop, at, 0.8f + 0.6f * (float)rng.NextDouble(), circular: true);
            }
        return s;
    }

    // ------------------------------------------------------------------ engine pieces

    /// <summary>Four takes of one pipe pulse (same ring, different crack), so repeated firings do not sound stamped.</summary>
    private static float[][] PulseKernels(EngineVoice voice, int rate, int seed)
    {
        float decay = MathF.Max(5f, voice.PipeDecay);
        int length = Math.Max(8, (int)MathF.Min(0.2f * rate, 6.9f / decay * rate));
        float ring = Math.Clamp(voice.PipeRing, 20f, 0.4f * rate);
        var kernels = new float[4][];
        var rng = new Random(seed * 31 + 5);
        for (int v = 0; v < kernels.Length; v++)
        {
            var k = new float[length];
            float wobble = 1f + 0.03f * (float)(rng.NextDouble() - 0.5);
            for (int j = 0; j < length; j++)
            {
                float t = j / (float)rate;
                float w = 2f * MathF.PI * ring * wobble * t;
                float tone = MathF.Exp(-decay * t) * (MathF.Sin(w) + 0.45f * MathF.Sin(2.03f * w + 0.6f) + 0.2f * MathF.Sin(3.1f * w + 1.1f));
                float crack = Math.Clamp(voice.Bark, 0f, 1f) * 1.5f * MathF.Exp(-900f * t) * (float)(rng.NextDouble() * 2 - 1);
                k[j] = tone + crack;
            }
            kernels[v] = k;
        }
        return kernels;
    }

    /// <summary>An afterfire crack: a bright burst with a low thump under it.</summary>
    private static float[] PopKernel(int rate, int seed)
    {
        int length = (int)(0.12f * rate);
        var k = new float[length];
        var rng = new Random(seed);
        float lp = 0f;
        for (int j = 0; j < length; j++)
        {
            float t = j / (float)rate;
            lp += 0.6f * ((float)(rng.NextDouble() * 2 - 1) - lp);
            k[j] = 2.2f * MathF.Exp(-70f * t) * lp + 0.8f * MathF.Exp(-25f * t) * MathF.Sin(2f * MathF.PI * 75f * t);
        }
        return k;
    }

    private static void AddKernel(float[] s, float[] kernel, double at, float strength, bool circular)
    {
        int n = s.Length;
        int start = (int)Math.Round(at);
        if (circular) start = ((start % n) + n) % n;
        for (int j = 0; j < kernel.Length; j++)
        {
            int i = start + j;
            if (i >= n)
            {
                if (!circular) break;
                i %= n;
            }
            s[i] += strength * kernel[j];
        }
    }

    /// <summary>Body, silencer, hiss, whine, saturation and level, shared by every engine clip.</summary>
    private static void Finish(float[] s, float rpm, EngineVoice voice, float muffler, int rate, bool circular, int seed)
    {
        if (voice.Body > 0f)
        {
            var low = (float[])s.Clone();
            LowPass(low, 160f, rate, circular);
            for (int i = 0; i < s.Length; i++) s[i] += 3f * voice.Body * low[i];
        }
        LowPass(s, muffler, rate, circular);
        Normalize(s, 1f);
        if (voice.Noise > 0f)
        {
            if (circular) AddLoopedNoise(s, rate, voice.Noise, MathF.Min(muffler * 1.5f, 0.4f * rate), seed + 7);
            else
            {
                var rng = new Random(seed + 7);
                float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(muffler * 1.5f, 0.4f * rate) / rate), y = 0f;
                for (int i = 0; i < s.Length; i++) { y += a * ((float)(rng.NextDouble() * 2 - 1) - y); s[i] += voice.Noise * 2f * y; }
            }
        }
        if (voice.WhineOrder > 0f && voice.WhineLevel > 0f)
        {
            float f = voice.WhineOrder * rpm / 60f;
            // Whole cycles round a loop; a one-shot just runs.
            double cycles = circular ? Math.Max(1, Math.Round(f * s.Length / rate)) : f * s.Length / (double)rate;
            for (int i = 0; i < s.Length; i++) s[i] += 0.3f * voice.WhineLevel * MathF.Sin((float)(2 * Math.PI * cycles * i / s.Length));
        }
        RemoveDc(s, rate, circular);
        float drive = MathF.Max(1f, voice.Drive);
        if (drive > 1.001f)
        {
            float k = 1f / MathF.Tanh(drive);
            for (int i = 0; i < s.Length; i++) s[i] = k * MathF.Tanh(drive * s[i]);
        }
        if (!circular)
        {
            // A one-shot starts and stops on silence.
            int edge = Math.Min(s.Length / 4, rate / 200);
            for (int i = 0; i < edge; i++)
            {
                s[i] *= i / (float)edge;
                s[^(i + 1)] *= i / (float)edge;
            }
        }
        Normalize(s, Math.Clamp(voice.Peak, 0.01f, 1f));
    }

    /// <summary>Two-pole low-pass (Butterworth). Round a loop the filter runs twice so its end state carries into its start.</summary>
    private static void LowPass(float[] s, float cutoff, int rate, bool circular)
    {
        float fc = Math.Clamp(cutoff, 10f, 0.45f * rate);
        double w0 = 2 * Math.PI * fc / rate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * 0.7071);
        double a0 = 1 + alpha;
        double b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int pass = circular ? 0 : 1; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                double x = s[i];
                double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                if (pass == 1) s[i] = (float)y;
            }
    }

    /// <summary>Take out any steady offset: the mean round a loop, a slow high-pass on a one-shot.</summary>
    private static void RemoveDc(float[] s, int rate, bool circular)
    {
        if (circular)
        {
            double mean = 0;
            foreach (float v in s) mean += v;
            mean /= Math.Max(1, s.Length);
            for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
            return;
        }
        float r = 1f - 2f * MathF.PI * 20f / rate, x1 = 0f, y1 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - x1 + r * y1;
            x1 = s[i];
            s[i] = y1 = y;
        }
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
