namespace Torvane.Engine.Core;

/// <summary>The running engine's clock. Advanced only by the host, so tests never sleep.</summary>
public sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeSinceStart;
    public float UnscaledTimeSinceStart;
    public double RealtimeSinceStartup;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public int TargetFrameRate = -1;
    public bool InFixedStep;
    public float FixedTime;
    /// <summary>Real seconds the last finished frame was busy: its whole time less what presenting spent waiting
    /// (vsync, the frame-rate cap). What the frame would take uncapped.</summary>
    public float FrameWorkTime;
    /// <summary>Real seconds this frame's present step waited; set by the renderer.</summary>
    internal double PresentWait;
    internal float FrameDeltaTime;
    internal double Accumulator;
}

/// <summary>Static view of the running engine's clock.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    /// <summary>Scaled frame time; inside FixedUpdate, the fixed step.</summary>
    public static float DeltaTime
    {
        get { var s = S; return s.InFixedStep ? s.FixedDeltaTime : s.FrameDeltaTime; }
    }
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart
    {
        get { var s = S; return s.InFixedStep ? s.FixedTime : s.TimeSinceStart; }
    }
    public static float UnscaledTime => S.UnscaledTimeSinceStart;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;
    /// <summary>Real seconds the last finished frame was busy, not counting waits for vsync or the frame-rate cap.</summary>
    public static float FrameWorkTime => S.FrameWorkTime;
    public static bool InFixedStep => S.InFixedStep;

    /// <summary>0 stops physics and scaled waits; UI and real-time waits go on.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : Finite(value, nameof(TimeScale));
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = MathF.Max(0.0001f, Finite(value, nameof(FixedDeltaTime)));
    }

    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = Finite(value, nameof(MaximumDeltaTime));
    }

    // NaN slips through every clamp and would stop the clock for good: refuse it where it is set.
    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be a finite number");

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }
}
