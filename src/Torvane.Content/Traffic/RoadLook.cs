using Torvane.Engine.Roads;

namespace Torvane.Content.Traffic;

/// <summary>
/// How the town's roads look: grainy asphalt, black-and-white painted kerbs, grey paving-block pavements and white
/// paint. Textures are made here pixel by pixel; the road meshes' texture coordinates are in metres.
/// </summary>
public static class RoadLook
{
    private static RoadMaterials? _materials;

    public static RoadMaterials Materials => LazyInitializer.EnsureInitialized(ref _materials, static () => new RoadMaterials
    {
        Road = Textured("Asphalt", Color.White, 0.18f, Asphalt()),
        Kerb = Textured("Kerb", Color.White, 0.25f, KerbStripes()),
        Pavement = Textured("Paving", Color.White, 0.2f, Paving()),
        Marking = Named("Road paint", Material.Lit(new Color(0.9f, 0.9f, 0.86f), 0f, 0.35f)),
    });

    internal static Material Named(string name, Material m)
    {
        m.Name = name;
        return m;
    }

    internal static Material Emissive(string name, Color baseColor, Color emission)
    {
        var m = Named(name, Material.Lit(baseColor, 0f, 0.9f));
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    private static Material Textured(string name, Color tint, float smoothness, Texture2D texture)
    {
        var m = Named(name, Material.Lit(tint, 0f, smoothness));
        m.SetTexture("_BaseMap", texture);
        return m;
    }

    private static Texture2D Make(string name, int w, int h, Func<int, int, Color> pixel, FilterMode filter = FilterMode.Trilinear)
    {
        var t = new Texture2D(w, h, mipChain: true) { Name = name, WrapMode = TextureWrapMode.Repeat, FilterMode = filter };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    /// <summary>A small repeatable hash for texture grain (the same on every run).</summary>
    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>One metre of asphalt: dark grey grain with lighter chippings.</summary>
    private static Texture2D Asphalt() => Make("Asphalt", 64, 64, (x, y) =>
    {
        float g = 0.2f + (Noise(x, y, 1) - 0.5f) * 0.06f + (Noise(x / 4, y / 4, 2) - 0.5f) * 0.04f;
        if (Noise(x, y, 3) > 0.965f) g += 0.12f;
        return new Color(g, g * 0.99f, g * 0.97f);
    });

    /// <summary>Kerb paint: half a metre black, half a metre white.</summary>
    private static Texture2D KerbStripes() => Make("Kerb stripes", 16, 4, (x, _) =>
        x < 8 ? new Color(0.07f, 0.07f, 0.075f) : new Color(0.9f, 0.9f, 0.88f), FilterMode.Bilinear);

    /// <summary>One metre of paving: four by four grey blocks with dark joints, each block a shade of its own.</summary>
    private static Texture2D Paving() => Make("Paving", 64, 64, (x, y) =>
    {
        int bx = x / 16, by = y / 16;
        bool joint = x % 16 == 0 || y % 16 == 0;
        float g = 0.58f + (Noise(bx, by, 5) - 0.5f) * 0.1f + (Noise(x, y, 6) - 0.5f) * 0.04f;
        if (joint) g *= 0.55f;
        return new Color(g, g * 0.97f, g * 0.92f);
    });
}
