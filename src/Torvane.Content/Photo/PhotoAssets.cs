using Torvane.Engine.Audio;
using Torvane.Game.Photo;

namespace Torvane.Content.Photo;

/// <summary>
/// Photo mode's authored assets: the lock-target marker's x-ray shader under the name the marker loads it by (the
/// engine's overlay shader: coloured by "_BaseColor", drawn after everything else with depth testing off, so it shows
/// through the bike and any wall), and the shutter sound.
/// </summary>
public static class PhotoAssets
{
    public const int SampleRate = 22050;

    internal static void Register() => Shader.Register(LockTargetHybridVisualizer.ShaderResourceName, Shader.Overlay);

    private static AudioClip? _shutter;

    /// <summary>A camera shutter: the blade's sharp tick, a short whirr and the second, softer tick as it closes.</summary>
    public static AudioClip Shutter => LazyInitializer.EnsureInitialized(ref _shutter, static () => new AudioClip("Shutter", ShutterSamples(), SampleRate));

    private static float[] ShutterSamples()
    {
        int n = (int)(SampleRate * 0.16f);
        var s = new float[n];
        var rng = new Random(31);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double noise = rng.NextDouble() * 2 - 1;
            double open = noise * Math.Exp(-t * 260) + Math.Sin(2 * Math.PI * 3200 * t) * Math.Exp(-t * 180) * 0.35;
            double whirr = Math.Sin(2 * Math.PI * 900 * t) * 0.08 * (t < 0.07 ? 1 : 0);
            double tc = t - 0.075;
            double close = tc > 0 ? noise * Math.Exp(-tc * 300) * 0.6 + Math.Sin(2 * Math.PI * 2600 * tc) * Math.Exp(-tc * 200) * 0.25 : 0;
            s[i] = (float)Math.Clamp((open + whirr + close) * 0.8, -1, 1);
        }
        return s;
    }
}
