namespace Torvane.Content.Town;

/// <summary>
/// What every builder of the town's pieces works with: the cells the geometry goes into, a seeded random source, the
/// time of day, and helpers for the things every building has (windows that glow at dusk, walls the bike cannot pass).
/// </summary>
public sealed class TownKit(TownCells cells, TimeOfDay time, int seed)
{
    public TownCells Cells { get; } = cells;
    public TimeOfDay Time { get; } = time;
    public TownLook.Atmosphere Look { get; } = TownLook.For(time);
    public Random Rng { get; } = new(seed);

    /// <summary>Height of lots and pavements above the carriageway (the kerb's).</summary>
    public const float LotHeight = 0.15f;

    /// <summary>A cell's detail is drawn while its centre is within this many metres of the camera (times the quality level's bias).</summary>
    public const float DetailDistance = 110f;

    public bool Dusk => Time == TimeOfDay.Dusk;

    /// <summary>While set, what is built goes into the large outlying cells (the fields beyond the ring road).</summary>
    public bool Outlying { get; set; }

    public MeshBuilder Solid(Vector3 at) => Outlying ? Cells.Outlying(TownSurface.Solid, at) : Cells.Mesh(TownSurface.Solid, at);
    public MeshBuilder Detail(Vector3 at) => Cells.Mesh(TownSurface.Solid, at, detail: true);
    public MeshBuilder Ground(Vector3 at) => Outlying ? Cells.Outlying(TownSurface.Ground, at) : Cells.Mesh(TownSurface.Ground, at);
    public MeshBuilder Glass(Vector3 at) => Cells.Mesh(TownSurface.Glass, at, detail: true);
    public MeshBuilder Glow(Vector3 at) => Cells.Mesh(TownSurface.Glow, at);

    public float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);
    public bool Chance(float p) => Rng.NextDouble() < p;
    public T Pick<T>(T[] items) => items[Rng.Next(items.Length)];

    /// <summary>A colour a little lighter or darker, alpha kept opaque.</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));

    /// <summary>A colour varied a little around its own, for rows of the same paint.</summary>
    public Color Vary(Color c, float amount = 0.06f) => Shade(c, 1f + Range(-amount, amount));

    /// <summary>
    /// A window on a wall facing +z in the frame: a frame and glass near the camera; at dusk a share of windows are lit
    /// and glow at every distance.
    /// </summary>
    public void Window(in Frame f, Vector3 local, float width, float height, Color frame, float? litShare = null)
    {
        var at = f.Origin;
        Detail(at).Panel(f, local + new Vector3(0f, -0.1f, 0.005f), width + 0.2f, height + 0.2f, frame);
        if (Dusk && Chance(litShare ?? Look.LitWindowShare))
            Glow(at).Panel(f, local + new Vector3(0f, 0f, 0.012f), width, height, Chance(0.8f) ? Vary(TownLook.WindowLit, 0.1f) : TownLook.WindowCool);
        else
            Glass(at).Panel(f, local + new Vector3(0f, 0f, 0.012f), width, height, Vary(TownLook.Glass, 0.15f));
    }

    /// <summary>The walls of a building as a solid the bike and camera stop at.</summary>
    public void Walls(in Footprint f, float height) => Cells.SolidBox(f, LotHeight, height);
}
