
namespace Torvane.Content;

/// <summary>
/// The game's three graphics levels, cheapest first; a new engine starts on "Tinggi". They differ where the cost is on a
/// software rasteriser: shadow reach, cascades and map size, the lights per draw, how soon models drop to their simpler
/// mesh, and, on "Tinggi", smoothed shadow edges and an edge filter over the 3D image.
/// </summary>
public static class QualityLevels
{
    public static readonly QualityLevel Rendah = new("Rendah")
    {
        ShadowDistance = 25f, ShadowMapSize = 1024, ShadowCascades = 1, MaxPixelLights = 2, LodBias = 0.5f,
    };

    public static readonly QualityLevel Sedang = new("Sedang")
    {
        ShadowDistance = 45f, ShadowMapSize = 1024, ShadowCascades = 2, MaxPixelLights = 4, LodBias = 1f,
    };

    public static readonly QualityLevel Tinggi = new("Tinggi")
    {
        ShadowDistance = 70f, ShadowMapSize = 1536, ShadowCascades = 2, SoftShadows = true, MaxPixelLights = 8, LodBias = 1.5f, AntiAliasing = true,
    };

    internal static void Register() => QualitySettings.RegisterLevels([Rendah, Sedang, Tinggi], defaultLevel: 2);
}
