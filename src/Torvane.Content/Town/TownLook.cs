using Torvane.Content.Traffic;

namespace Torvane.Content.Town;

/// <summary>The time of day the town is seen at.</summary>
public enum TimeOfDay { Day, Dusk }

/// <summary>The kinds of surface the town's scenery is merged into: one material, one draw per cell each.</summary>
public enum TownSurface
{
    /// <summary>Walls, roofs, trunks and leaves, coloured per vertex; casts shadows.</summary>
    Solid,
    /// <summary>Flat ground (lots, lawns, fields): lit, shadowed, casting none.</summary>
    Ground,
    /// <summary>Window glass and shiny shop fronts, reflecting the sky.</summary>
    Glass,
    /// <summary>Lamps, lit windows and neon: unlit, coloured per vertex.</summary>
    Glow,
    /// <summary>Paved ground off the road network (the drag strip): the roads' own asphalt.</summary>
    Asphalt,
}

/// <summary>
/// How the town looks: its four shared materials (colour comes from the vertices, so a whole cell of walls, roofs and
/// trees is one draw) and the sky, sun and fog of each time of day. The palette is an Indonesian street's: pastel
/// plaster, terracotta tiles, bright shop signs, angsana trees.
/// </summary>
public static class TownLook
{
    private static Material? _solid, _ground, _glass, _glow;

    public static Material MaterialFor(TownSurface s) => s switch
    {
        TownSurface.Solid => _solid ??= RoadLook.Named("Town solid", Material.Lit(Color.White, 0f, 0.14f)),
        TownSurface.Ground => _ground ??= RoadLook.Named("Town ground", Material.Lit(Color.White, 0f, 0.06f)),
        TownSurface.Glass => _glass ??= RoadLook.Named("Town glass", Material.Lit(Color.White, 0.1f, 0.88f)),
        TownSurface.Glow => _glow ??= RoadLook.Named("Town glow", new Material(Shader.Unlit)),
        _ => RoadLook.Materials.Road,
    };

    // ------------------------------------------------------------------ palette

    public static readonly Color[] Plaster =
    [
        new(0.93f, 0.89f, 0.76f), new(0.80f, 0.89f, 0.82f), new(0.93f, 0.78f, 0.66f), new(0.79f, 0.85f, 0.93f),
        new(0.96f, 0.95f, 0.92f), new(0.95f, 0.86f, 0.55f), new(0.92f, 0.75f, 0.78f), new(0.74f, 0.88f, 0.88f),
        new(0.88f, 0.88f, 0.84f), new(0.98f, 0.83f, 0.6f),
    ];

    public static readonly Color[] Tiles =
    [
        new(0.62f, 0.26f, 0.15f), new(0.55f, 0.22f, 0.14f), new(0.7f, 0.33f, 0.18f), new(0.42f, 0.2f, 0.15f), new(0.33f, 0.3f, 0.3f),
    ];

    /// <summary>Shop sign boards and their lettering bands.</summary>
    public static readonly (Color board, Color letters)[] Signs =
    [
        (new(0.85f, 0.1f, 0.1f), new(1f, 0.95f, 0.85f)), (new(0.98f, 0.8f, 0.1f), new(0.75f, 0.08f, 0.05f)),
        (new(0.1f, 0.35f, 0.75f), new(1f, 1f, 1f)), (new(0.1f, 0.55f, 0.25f), new(1f, 0.95f, 0.4f)),
        (new(0.95f, 0.95f, 0.92f), new(0.1f, 0.2f, 0.6f)), (new(0.95f, 0.45f, 0.1f), new(1f, 1f, 1f)),
        (new(0.55f, 0.1f, 0.5f), new(1f, 0.9f, 0.3f)),
    ];

    public static readonly Color Concrete = new(0.66f, 0.65f, 0.62f), DarkConcrete = new(0.45f, 0.44f, 0.42f);
    public static readonly Color Shutter = new(0.6f, 0.62f, 0.64f), ShopDark = new(0.12f, 0.11f, 0.1f);
    public static readonly Color Wood = new(0.45f, 0.3f, 0.18f), DarkWood = new(0.28f, 0.18f, 0.11f);
    public static readonly Color Trunk = new(0.34f, 0.26f, 0.19f);
    public static readonly Color[] Leaves = [new(0.2f, 0.42f, 0.14f), new(0.16f, 0.36f, 0.12f), new(0.26f, 0.46f, 0.16f), new(0.14f, 0.32f, 0.15f)];
    public static readonly Color Lawn = new(0.3f, 0.5f, 0.2f), Earth = new(0.5f, 0.43f, 0.33f), Yard = new(0.6f, 0.57f, 0.5f);
    public static readonly Color Paddy = new(0.36f, 0.56f, 0.2f), PaddyDark = new(0.28f, 0.47f, 0.18f), Dyke = new(0.45f, 0.42f, 0.28f);
    public static readonly Color Steel = new(0.4f, 0.42f, 0.45f), Glass = new(0.2f, 0.25f, 0.3f);
    public static readonly Color WindowLit = new(1f, 0.82f, 0.5f), WindowCool = new(0.85f, 0.92f, 1f), LampGlow = new(1f, 0.9f, 0.7f);
    public static readonly Color LampOff = new(0.85f, 0.85f, 0.8f);

    // ------------------------------------------------------------------ sky, sun and fog

    /// <summary>Everything that changes with the time of day.</summary>
    public sealed record Atmosphere(
        Color Zenith, Color Horizon, Color Ground, float Ambient,
        Vector3 SunEuler, Color SunColor, float SunIntensity,
        float FogStart, Color Fog, bool LampsLit, float LitWindowShare);

    public static Atmosphere For(TimeOfDay time) => time switch
    {
        // The last of the light: a deep blue sky over a mauve band where the sun went down, cool shade, warm lamps.
        TimeOfDay.Dusk => new Atmosphere(
            new Color(0.07f, 0.1f, 0.27f), new Color(0.62f, 0.44f, 0.5f), new Color(0.12f, 0.12f, 0.17f), 0.75f,
            new Vector3(5f, -80f, 0f), new Color(1f, 0.6f, 0.42f), 0.4f,
            60f, new Color(0.33f, 0.32f, 0.45f), true, 0.5f),
        _ => new Atmosphere(
            new Color(0.26f, 0.48f, 0.8f), new Color(0.76f, 0.84f, 0.9f), new Color(0.36f, 0.33f, 0.28f), 1f,
            new Vector3(48f, -40f, 0f), new Color(1f, 0.95f, 0.86f), 1.15f,
            90f, new Color(0.76f, 0.84f, 0.9f), false, 0f),
    };
}
