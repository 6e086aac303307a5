namespace Torvane.Engine.Rendering;

/// <summary>What one graphics quality level draws. The game registers its levels (see <see cref="QualitySettings.RegisterLevels"/>).</summary>
public sealed record QualityLevel(string Name)
{
    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public float ShadowDistance { get; init; } = 40f;
    /// <summary>Texels along each side of one shadow cascade.</summary>
    public int ShadowMapSize { get; init; } = 1024;
    /// <summary>1: one map over the whole shadow distance; 2: a sharp near map and a wide far one.</summary>
    public int ShadowCascades { get; init; } = 2;
    /// <summary>Filter shadow edges over three by three texels instead of two by two.</summary>
    public bool SoftShadows { get; init; }
    /// <summary>Point and spot lights shading each draw (at most 8).</summary>
    public int MaxPixelLights { get; init; } = 4;
    /// <summary>Scales the screen size at which renderers switch to their simpler mesh: below 1 switches sooner.</summary>
    public float LodBias { get; init; } = 1f;
    /// <summary>Resolution of the 3D image relative to the window (the UI always draws at full resolution).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Smooth stair-stepped edges of the 3D image with an edge filter before it is shown.</summary>
    public bool AntiAliasing { get; init; }
}
