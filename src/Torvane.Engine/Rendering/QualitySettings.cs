namespace Torvane.Engine.Rendering;

/// <summary>
/// Graphics quality of the running engine: the levels (registered by the game; one plain level when none are), the
/// current level, the shadow distance (set by the level, adjustable), the app's target frame rate and the
/// render-resolution factor the adaptive resolution drives (1 draws the 3D pass at the level's resolution, lower values
/// draw fewer pixels and scale up).
/// </summary>
public static class QualitySettings
{
    private static IReadOnlyList<QualityLevel> _registered = [new QualityLevel("Default")];
    private static int _registeredDefault;

    private static RenderSystem? Rs => Runtime.HasCurrent ? Runtime.Current.GetSystem<RenderSystem>() : null;
    // Declared after the registration so that it is made from it.
    private static readonly RenderQuality Fallback = new();
    private static RenderQuality Q => Rs?.Quality ?? Fallback;

    /// <summary>
    /// The game's quality levels, cheapest first, and the one an engine starts on. Engines made afterwards use them; the
    /// running engine switches to them at once.
    /// </summary>
    public static void RegisterLevels(IReadOnlyList<QualityLevel> levels, int defaultLevel)
    {
        if (levels.Count == 0) throw new ArgumentException("at least one quality level is needed", nameof(levels));
        _registered = levels.ToArray();
        _registeredDefault = Math.Clamp(defaultLevel, 0, levels.Count - 1);
        Rs?.Quality.Use(_registered, _registeredDefault);
    }

    internal static IReadOnlyList<QualityLevel> RegisteredLevels => _registered;
    internal static int RegisteredDefault => _registeredDefault;

    public static string[] Names => Q.Levels.Select(l => l.Name).ToArray();
    public static int LevelCount => Q.Levels.Count;
    public static int GetQualityLevel() => Q.Level;
    public static QualityLevel Current => Q.Current;

    /// <summary>Switch level; the level's shadow distance and light count apply at once (changes are cheap here either way).</summary>
    public static void SetQualityLevel(int level) => Q.SetLevel(level);

    public static float ShadowDistance { get => Q.ShadowDistance; set => Q.ShadowDistance = MathF.Max(0f, value); }

    /// <summary>The frame-rate cap; 0 or below means uncapped (vsync still applies).</summary>
    public static int TargetFrameRate { get => Time.TargetFrameRate; set => Time.TargetFrameRate = value; }

    /// <summary>The render-resolution factor, 0.1..2 (1 = the level's resolution).</summary>
    public static float ResolutionScalingFixedDpiFactor
    {
        get => Q.RenderScale;
        set => Q.RenderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 2f);
    }
}

/// <summary>The quality state of one engine.</summary>
internal sealed class RenderQuality
{
    public IReadOnlyList<QualityLevel> Levels { get; private set; } = [];
    public int Level;
    public float ShadowDistance;
    public float RenderScale = 1f;

    public RenderQuality() => Use(QualitySettings.RegisteredLevels, QualitySettings.RegisteredDefault);

    public QualityLevel Current => Levels[Level];

    /// <summary>The 3D image's resolution relative to the window: the level's scale times the adaptive factor.</summary>
    public float EffectiveRenderScale => Math.Clamp(Current.RenderScale * RenderScale, 0.1f, 2f);

    public void Use(IReadOnlyList<QualityLevel> levels, int level)
    {
        Levels = levels;
        SetLevel(level);
    }

    public void SetLevel(int level)
    {
        Level = Math.Clamp(level, 0, Levels.Count - 1);
        ShadowDistance = Levels[Level].ShadowDistance;
    }
}
