namespace Torvane.Engine.Cameras;

/// <summary>
/// Handheld shake for the virtual camera on the same object: smooth gradient noise per axis, deterministic for a
/// seed. The amplitude gain scales how far it moves, the frequency gain how fast; both 0 leave the camera still.
/// </summary>
public sealed class VirtualCameraNoise : Behaviour
{
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;

    /// <summary>Largest shift at an amplitude gain of 1, metres along the camera's right, up and forward.</summary>
    public Vector3 PositionAmplitude = new(0.02f, 0.02f, 0f);

    /// <summary>Largest turn at an amplitude gain of 1, degrees of pitch, yaw and roll.</summary>
    public Vector3 RotationAmplitude = new(0.8f, 0.8f, 0.4f);

    /// <summary>Noise cycles per second at a frequency gain of 1.</summary>
    public float Frequency = 1.5f;

    public int Seed = 1;

    // The phase advances by the frequency, so changing the gain changes the speed without a jump.
    private double _phase;

    internal void Advance(float dt) => _phase += dt * Frequency * FrequencyGain;

    /// <summary>Current shift (camera space) and turn.</summary>
    public (Vector3 position, Quaternion rotation) Offsets()
    {
        if (AmplitudeGain == 0f) return (Vector3.Zero, Quaternion.Identity);
        float a = AmplitudeGain;
        var p = new Vector3(Channel(0), Channel(1), Channel(2)) * PositionAmplitude * a;
        var r = new Vector3(Channel(3), Channel(4), Channel(5)) * RotationAmplitude * a;
        return (p, Rotations.Euler(r));
    }

    private float Channel(int channel) => Gradient(_phase + channel * 17.31, Seed * 7919 + channel * 104729);

    /// <summary>1D gradient noise in about [-1, 1], smooth in its first two derivatives.</summary>
    internal static float Gradient(double x, int seed)
    {
        double fl = Math.Floor(x);
        long i = (long)fl;
        float f = (float)(x - fl);
        float g0 = Slope(i, seed), g1 = Slope(i + 1, seed);
        float v0 = g0 * f, v1 = g1 * (f - 1f);
        float s = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * (v0 + (v1 - v0) * s);
    }

    private static float Slope(long i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)(i >> 32) * 0x85EBCA77u ^ (uint)seed * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }
}
