namespace Torvane.Game.Appearance;

/// <summary>
/// The LED pattern and colour maths, in single precision exactly as the LED-strip shader computes it per pixel, so a
/// strip lit by the CPU one segment at a time and a strip drawn by the shader look alike. u is the position 0..1 along
/// the strip, time is in seconds (see <see cref="LedTime"/>) and speed is the pattern's speed factor; most patterns run
/// on a = max(speed, 0.1) × time, one pass per unit of a.
/// </summary>
public static class MotorLightPatternMath
{
    /// <summary>
    /// LED time runs round every this many units of a (speed × time): a whole number of every pattern's cycle (the
    /// sweep's 2, the rainbow's 5, the two-colour strobe's 0.4), so nothing jumps when it comes round.
    /// </summary>
    public const double LedTimeCycle = 1000.0;

    /// <summary>
    /// The time to animate with: real time (seconds, double) reduced so that max(speed, 0.1) × time stays below
    /// <see cref="LedTimeCycle"/>. Patterns keep their phase exactly while single-precision time stays fine-grained,
    /// so a strip still runs smoothly after days of play.
    /// </summary>
    public static float LedTime(double realTime, float speed)
    {
        double s = Math.Max(speed, 0.1f);
        double a = s * realTime;
        a -= Math.Floor(a / LedTimeCycle) * LedTimeCycle;
        return (float)(a / s);
    }

    /// <summary>x − floor(x), clamped to [0, 1].</summary>
    public static float Wrap(float x) => Math.Clamp(x - MathF.Floor(x), 0f, 1f);

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>Brightness 0..1 of the pattern at position u (Twinkle takes its LED from u: floor(u × 32)).</summary>
    public static float Intensity(MotorLightingPattern p, float u, float time, float speed)
    {
        float a = MathF.Max(speed, 0.1f) * time;
        float phase = a - MathF.Floor(a);
        switch (p)
        {
            case MotorLightingPattern.Chasing:
                // A band of half-width 0.2 around u = phase, wrapping round the ends.
                return Clamp01(1f - 5f * MathF.Abs(Wrap(u - phase + 0.5f) - 0.5f));
            case MotorLightingPattern.Sequential:
                return u <= phase ? 1f : 0.02f;
            case MotorLightingPattern.KnightRider:
            {
                // There and back: the head runs 0 -> 1 over one unit of a, then 1 -> 0 over the next.
                float r = Math.Clamp(a - 2f * MathF.Floor(a / 2f), 0f, 2f);
                float head = 1f - MathF.Abs(r - 1f);
                return Clamp01(1f - 5f * MathF.Abs(u - head));
            }
            case MotorLightingPattern.Breathing:
                // The speed is used as given here, not raised to 0.1.
                return (MathF.Sin(time * speed * 6.2831853f) * 0.5f + 0.5f) * 0.82f + 0.18f;
            case MotorLightingPattern.Strobe:
                return Wrap(5f * a) < 0.28f ? 1f : 0f;
            case MotorLightingPattern.Meteor:
                // A head at u = phase with a tail of 0.25 fading behind it.
                return MathF.Pow(Clamp01(1f - 4f * Wrap(phase - u + 1f)), 1.6f);
            case MotorLightingPattern.Twinkle:
                return Twinkle(MathF.Floor(u * 32f), MathF.Floor(a * 4f));
            default:
                return 1f;
        }
    }

    /// <summary>Twinkle of one LED: full or dim, drawn anew four times per unit of a, the same on every run.</summary>
    public static float TwinkleIntensity(int segmentIndex, float time, float speed) =>
        Twinkle(segmentIndex, MathF.Floor(MathF.Max(speed, 0.1f) * time * 4f));

    private static float Twinkle(float led, float step)
    {
        float h = MathF.Sin(led * 13.165f + step * 52.982f) * 43758.547f;
        float f = Clamp01(h - MathF.Floor(h));
        return f > 0.65f ? 1f : 0.1f;
    }

    /// <summary>The colour at position u: colour a, a blend from a to b, or the rainbow.</summary>
    public static Color GetColor(MotorLightColorMode mode, Color a, Color b, float u, float time, float speed)
    {
        switch (mode)
        {
            case MotorLightColorMode.DualColor:
            {
                // Colour a up to u = 0.25, colour b from 0.75 on, a smooth step between.
                float t = Clamp01((u - 0.25f) * 2f);
                float s = t * t * (3f - 2f * t);
                return a + (b - a) * s;
            }
            case MotorLightColorMode.RGBCycle:
                // The rainbow spans the strip once and scrolls one turn every 5 units of a.
                return Color.FromHsv(Wrap(u - 0.2f * MathF.Max(speed, 0.1f) * time), 1f, 1f);
            default:
                return a;
        }
    }

    /// <summary>Colour of the two-colour strobe: successive flashes alternate a, b, a, ...</summary>
    public static Color GetDualStrobeColor(Color a, Color b, float time, float speed)
    {
        long n = (long)MathF.Floor(MathF.Max(speed, 0.1f) * time * 5f);
        return (n & 1) == 0 ? a : b;
    }
}
