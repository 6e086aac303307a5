namespace Torvane.Engine.Rendering;

/// <summary>What one graphics quality level draws.</summary>
public sealed record QualityLevel(string Name, float ShadowDistance, int ShadowMapSize, int MaxPixelLights, float LodBias);

/// <summary>
/// Graphics quality of the running engine: the levels (low, medium, high by default), the current level, the shadow
/// distance (set by the level, adjustable), the app's target frame rate and the render-resolution factor the adaptive
/// resolution drives (1 draws the 3D pass at full window resolution, lower values draw fewer pixels and scale up).
/// </summary>
public static class QualitySettings
{
    private static RenderSystem? Rs => Runtime.HasCurrent ? Runtime.Current.GetSystem<RenderSystem>() : null;
    private static readonly RenderQuality Fallback = new();
    private static RenderQuality Q => Rs?.Quality ?? Fallback;

    public static string[] Names => Q.Levels.Select(l => l.Name).ToArray();
    public static int LevelCount => Q.Levels.Count;
    public static int GetQualityLevel() => Q.Level;
    public static QualityLevel Current => Q.Levels[Q.Level];

    /// <summary>Switch level; the level's shadow distance and light count apply at once (changes are cheap here either way).</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => Q.SetLevel(level);

    public static float ShadowDistance { get => Q.ShadowDistance; set => Q.ShadowDistance = MathF.Max(0f, value); }

    /// <summary>The frame-rate cap; 0 or below means uncapped (vsync still applies).</summary>
    public static int TargetFrameRate { get => Time.TargetFrameRate; set => Time.TargetFrameRate = value; }

    /// <summary>The render-resolution factor, 0.1..2 (1 = full window resolution).</summary>
    public static float ResolutionScalingFixedDpiFactor
    {
        get => Q.RenderScale;
        set => Q.RenderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 2f);
    }
}

internal sealed class RenderQuality
{
    public readonly List<QualityLevel> Levels =
    [
        new("Rendah", 20f, 1024, 2, 0.5f),
        new("Sedang", 40f, 1024, 4, 1f),
        new("Tinggi", 70f, 2048, 8, 1.5f),
    ];

    public int Level = 2;
    public float ShadowDistance = 70f;
    public float RenderScale = 1f;

    public void SetLevel(int level)
    {
        Level = Math.Clamp(level, 0, Levels.Count - 1);
        ShadowDistance = Levels[Level].ShadowDistance;
    }
}

/// <summary>Sky, ambient light and fog of the loaded scene (reset to these defaults when a scene unloads).</summary>
public sealed class RenderEnvironment
{
    public Color SkyZenith = new(0.24f, 0.45f, 0.78f, 1f);
    public Color SkyHorizon = new(0.72f, 0.82f, 0.92f, 1f);
    public Color GroundColor = new(0.34f, 0.31f, 0.27f, 1f);
    public float AmbientIntensity = 1f;
    public bool Fog = true;
    /// <summary>Fog colour; the sky's horizon colour when its alpha is 0.</summary>
    public Color FogColor = new(0, 0, 0, 0);
    /// <summary>Exponential-squared density per metre.</summary>
    public float FogDensity = 0.004f;
    /// <summary>Distance before fog begins, in metres.</summary>
    public float FogStart = 10f;
    /// <summary>The sun; the brightest enabled directional light when none is set.</summary>
    public Light? Sun;
}

/// <summary>The current scene's environment.</summary>
public static class RenderSettings
{
    public static RenderEnvironment Environment => Runtime.Current.GetSystem<RenderSystem>().Environment;
}
