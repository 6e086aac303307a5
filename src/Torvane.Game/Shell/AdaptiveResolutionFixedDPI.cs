namespace Torvane.Game.Shell;

/// <summary>
/// Keeps the frame time near a target by stepping the engine's render-resolution factor: it smooths the frame time,
/// looks at it every half second of real time and moves the factor by small steps between authored limits. Other code
/// can force a factor for a while (the photo capture forces 1.0). One scaler, placed in the first scene, kept across
/// scene changes; a later copy destroys itself.
/// </summary>
public sealed class AdaptiveResolutionFixedDPI : Behaviour
{
    public int targetFPS = 60;
    public float minFactor = 0.7f;
    public float maxFactor = 1.0f;
    public float step = 0.05f;
    public float evaluateInterval = 0.5f;
    public float emaSmoothing = 0.1f;

    private float _emaMs;
    /// <summary>The same average over the frames' work time, which no cap or vsync pads.</summary>
    private float _emaWorkMs;
    private float _timer;

    private sealed class Statics
    {
        public bool OverrideActive;
        public float OverrideFactor = 1f;
    }

    private static Statics S => Runtime.Current.GetService(static () => new Statics());

    public static AdaptiveResolutionFixedDPI? Instance => SingleInstance.Get<AdaptiveResolutionFixedDPI>();

    public static bool IsOverridden => S.OverrideActive;

    /// <summary>Where the last frame's work time comes from (tests hand one in).</summary>
    internal Func<float> WorkTime = static () => Time.FrameWorkTime;

    internal float AverageMs => _emaMs;
    internal float AverageWorkMs => _emaWorkMs;

    /// <summary>Force the factor (at least 0.1) until <see cref="PopOverride"/>; a second push replaces the first.</summary>
    public static void PushOverride(float factor)
    {
        var s = S;
        s.OverrideActive = true;
        s.OverrideFactor = MathF.Max(0.1f, factor);
        QualitySettings.ResolutionScalingFixedDpiFactor = s.OverrideFactor;
    }

    /// <summary>End the override; the factor stays where it was until the next evaluation moves it.</summary>
    public static void PopOverride() => S.OverrideActive = false;

    protected override void Awake()
    {
        // Single: every return to the first scene would otherwise add a scaler, stepping the one factor N times too fast.
        if (!SingleInstance.Claim(this)) return;
        if (QualitySettings.TargetFrameRate <= 0) QualitySettings.TargetFrameRate = targetFPS;
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update()
    {
        var s = S;
        if (s.OverrideActive)
        {
            if (!Scalars.Approximately(QualitySettings.ResolutionScalingFixedDpiFactor, s.OverrideFactor))
                QualitySettings.ResolutionScalingFixedDpiFactor = s.OverrideFactor;
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        float keep = Scalars.Clamp01(emaSmoothing);
        _emaMs = dt * 1000f + (_emaMs - dt * 1000f) * keep;
        float workMs = MathF.Min(WorkTime(), dt) * 1000f;
        _emaWorkMs = workMs + (_emaWorkMs - workMs) * keep;
        _timer += dt;
        if (_timer < evaluateInterval) return;
        _timer = 0f;
        QualitySettings.ResolutionScalingFixedDpiFactor = Evaluate(QualitySettings.ResolutionScalingFixedDpiFactor, _emaMs, _emaWorkMs,
            TargetMs(targetFPS, QualitySettings.TargetFrameRate), minFactor, maxFactor, step);
    }

    /// <summary>
    /// The frame time aimed at: the authored rate, or the app's frame-rate cap when that is lower (a 30 fps cap can
    /// never reach a 60 fps target, which would pin the factor at its minimum for good); never below 15 fps.
    /// </summary>
    public static float TargetMs(int targetFps, int frameRateCap)
    {
        int fps = frameRateCap > 0 ? Math.Min(targetFps, frameRateCap) : targetFps;
        return 1000f / Math.Max(15, fps);
    }

    /// <summary>
    /// One evaluation: slower than 1.1 times the target steps the factor down (not below the minimum), work faster than
    /// 0.8 times the target steps it up (not above the maximum), else it stays. "Slow" is judged by the frame time the
    /// player sees, "fast" by the frame's work time, since a cap or vsync pads a fast frame up to the target itself.
    /// </summary>
    public static float Evaluate(float factor, float averageMs, float averageWorkMs, float targetMs, float minFactor, float maxFactor, float step)
    {
        if (averageMs > 1.1f * targetMs) return MathF.Max(minFactor, factor - step);
        if (averageWorkMs < 0.8f * targetMs) return MathF.Min(maxFactor, factor + step);
        return factor;
    }
}
