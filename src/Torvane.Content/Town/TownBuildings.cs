namespace Torvane.Content.Town;

/// <summary>How a row of shop-houses is finished: their floors and roof line, shared along the row.</summary>
public readonly record struct RukoRow(int Floors, Color Wall, bool Pitched, float Parapet, bool Canopies);

/// <summary>
/// The town's ordinary buildings, each built in its footprint's frame with its front on the footprint's +z edge (facing
/// the road): shop-houses (ruko) in rows, houses with tiled roofs behind low walls, narrow kampung houses, warung, and
/// plain back buildings for the insides of blocks. Every one adds its walls to the colliders.
/// </summary>
public static class TownBuildings
{
    public const float GroundFloor = 3.8f, UpperFloor = 3.3f;

    public static RukoRow NewRukoRow(TownKit k, int minFloors, int maxFloors) =>
        new(k.Rng.Next(minFloors, maxFloors + 1), k.Pick(TownLook.Plaster), k.Chance(0.35f), k.Range(0.5f, 1.3f), k.Chance(0.55f));

    /// <summary>A shop-house: open shop or shutter below a sign board, windows above, a parapet or a tiled roof.</summary>
    public static void Ruko(TownKit k, in Footprint fp, in RukoRow row)
    {
        var f = Frame.Of(fp, TownKit.LotHeight);
        var at = fp.Centre;
        float w = fp.Size.X, d = fp.Size.Y, front = d / 2f;
        float h = GroundFloor + (row.Floors - 1) * UpperFloor;
        var wall = k.Vary(row.Wall);
        var solid = k.Solid(at);
        var detail = k.Detail(at);
        solid.Block(f, Vector3.Zero, new Vector3(w - 0.05f, h, d), wall);

        // The shop: open (dark inside, lit at dusk) or a rolling shutter, between two pilasters.
        bool open = k.Chance(0.7f);
        if (open && k.Dusk) k.Glow(at).Panel(f, new Vector3(0f, 0.05f, front + 0.012f), w - 0.9f, 2.75f, k.Vary(new Color(0.95f, 0.85f, 0.65f), 0.08f));
        else solid.Panel(f, new Vector3(0f, 0.05f, front + 0.012f), w - 0.9f, 2.75f, open ? TownLook.ShopDark : k.Vary(TownLook.Shutter));
        foreach (float side in new[] { -1f, 1f })
            detail.Block(f, new Vector3(side * (w / 2f - 0.28f), 0f, front + 0.08f), new Vector3(0.32f, 2.9f, 0.16f), TownKit.Shade(wall, 0.85f));
        if (open) detail.Block(f, new Vector3(0f, 0f, front - 0.5f), new Vector3(w - 1.3f, 0.9f, 0.6f), k.Pick(TownLook.Signs).board); // counter

        // The sign board and its lettering (neon at dusk in some).
        var (board, letters) = k.Pick(TownLook.Signs);
        solid.Block(f, new Vector3(0f, 2.9f, front + 0.07f), new Vector3(w - 0.3f, 0.8f, 0.14f), board);
        if (k.Dusk && k.Chance(0.5f)) k.Glow(at).Panel(f, new Vector3(0f, 3.1f, front + 0.15f), (w - 0.3f) * 0.72f, 0.38f, letters);
        else detail.Panel(f, new Vector3(0f, 3.1f, front + 0.15f), (w - 0.3f) * 0.72f, 0.38f, letters);
        if (row.Canopies) detail.LeanTo(f, new Vector3(0f, 2.82f, front + 0.8f), w - 0.1f, 1.5f, 0.3f, k.Vary(k.Pick(Canopies)));

        // Upper floors: one or two windows each, a balcony on some.
        int across = w > 5.2f ? 2 : 1;
        var frame = k.Chance(0.5f) ? new Color(0.95f, 0.95f, 0.93f) : TownKit.Shade(wall, 0.7f);
        for (int floor = 1; floor < row.Floors; floor++)
        {
            float y = GroundFloor + (floor - 1) * UpperFloor + 0.9f;
            for (int i = 0; i < across; i++)
            {
                float x = across == 1 ? 0f : (i == 0 ? -1f : 1f) * w * 0.23f;
                k.Window(f, new Vector3(x, y, front), across == 1 ? 1.8f : 1.3f, 1.5f, frame);
            }
            if (floor == 1 && k.Chance(0.3f))
            {
                detail.Block(f, new Vector3(0f, y - 0.95f, front + 0.5f), new Vector3(w - 0.6f, 0.15f, 1f), TownLook.Concrete);
                detail.Block(f, new Vector3(0f, y - 0.8f, front + 0.97f), new Vector3(w - 0.6f, 0.9f, 0.06f), TownLook.Steel);
            }
        }

        // Roof: a parapet hiding a flat roof (often with an orange water tank), or a tiled roof behind a low parapet.
        solid.Block(f, new Vector3(0f, h, front - 0.15f), new Vector3(w - 0.05f, row.Parapet, 0.3f), TownKit.Shade(wall, 0.92f));
        if (row.Pitched)
            solid.GableRoof(f, new Vector3(0f, h, -0.3f), w + 0.1f, d - 0.9f, 1.6f, k.Vary(k.Pick(TownLook.Tiles)), wall);
        else
        {
            solid.Patch(f, new Vector3(0f, h + 0.02f, -0.15f), w - 0.1f, d - 0.35f, TownLook.DarkConcrete);
            if (k.Chance(0.35f)) detail.Post(f, new Vector3(k.Range(-w / 4f, w / 4f), h, -d / 4f), 0.55f, 1.2f, new Color(0.95f, 0.5f, 0.12f), 8, cap: true);
        }
        k.Walls(fp, h);
    }

    /// <summary>A house on its plot: a low wall with a gate at the front, a yard, the house with a porch under a hip roof.</summary>
    public static void House(TownKit k, in Footprint plot, float setback)
    {
        var f = Frame.Of(plot, TownKit.LotHeight);
        var at = plot.Centre;
        float w = plot.Size.X, d = plot.Size.Y, front = d / 2f;
        var solid = k.Solid(at);
        var detail = k.Detail(at);
        var wall = k.Vary(k.Pick(TownLook.Plaster));
        bool twoStorey = k.Chance(0.2f);
        float h = twoStorey ? 6.2f : 3.4f;
        float hw = w - 1.6f, hd = d - setback - 0.8f;
        float hz = front - setback - hd / 2f;

        // The front wall and its gate, the yard.
        var fence = k.Chance(0.5f) ? TownKit.Shade(wall, 0.9f) : k.Vary(new Color(0.85f, 0.83f, 0.78f));
        float gate = 2.6f, gx = k.Range(-w / 4f, w / 4f);
        float leftLen = (gx - gate / 2f) - (-w / 2f), rightLen = w / 2f - (gx + gate / 2f);
        detail.Block(f, new Vector3(-w / 2f + leftLen / 2f, 0f, front - 0.1f), new Vector3(leftLen, 1.1f, 0.18f), fence);
        detail.Block(f, new Vector3(w / 2f - rightLen / 2f, 0f, front - 0.1f), new Vector3(rightLen, 1.1f, 0.18f), fence);
        detail.Block(f, new Vector3(gx, 0f, front - 0.1f), new Vector3(gate, 1.3f, 0.06f), TownLook.Steel);
        k.Ground(at).Patch(f, new Vector3(0f, 0.01f, front - setback / 2f), w - 0.2f, setback - 0.2f, k.Chance(0.5f) ? TownLook.Lawn : TownLook.Yard);
        k.Cells.SolidBox(new Footprint(f.ToWorld(new Vector3(0f, 0f, front - 0.1f)), new Vector2(w, 0.2f), plot.YawDegrees), TownKit.LotHeight, 1.1f);

        // The house, its door and windows, and the porch.
        var body = f.Offset(new Vector3(0f, 0f, hz));
        solid.Block(body, Vector3.Zero, new Vector3(hw, h, hd), wall);
        var white = new Color(0.95f, 0.95f, 0.93f);
        detail.Panel(body, new Vector3(-hw * 0.15f, 0f, hd / 2f + 0.012f), 1f, 2.2f, TownLook.Wood);
        k.Window(body, new Vector3(hw * 0.22f, 1f, hd / 2f), 1.4f, 1.3f, white);
        k.Window(body, new Vector3(-hw * 0.38f, 1f, hd / 2f), 0.9f, 1.3f, white);
        if (twoStorey) k.Window(body, new Vector3(0f, 3.9f, hd / 2f), 2f, 1.3f, white);
        float porch = MathF.Min(1.8f, setback - 0.6f);
        foreach (float side in new[] { -1f, 1f })
            detail.Post(body, new Vector3(side * (hw / 2f - 0.3f), 0f, hd / 2f + porch - 0.25f), 0.12f, 3.1f, white, 5);
        k.Ground(at).Patch(body, new Vector3(0f, 0.03f, hd / 2f + porch / 2f), hw, porch, new Color(0.7f, 0.5f, 0.42f));
        var tile = k.Vary(k.Pick(TownLook.Tiles));
        if (twoStorey)
        {
            solid.LeanTo(body, new Vector3(0f, 3.3f, hd / 2f + porch / 2f), hw, porch, 0.35f, tile);
            solid.HipRoof(body, new Vector3(0f, h, 0f), hw + 1f, hd + 1f, 2.1f, tile);
        }
        else solid.HipRoof(body, new Vector3(0f, h, porch / 2f), hw + 1f, hd + porch + 0.8f, 2.3f, tile);
        k.Walls(new Footprint(body.Origin, new Vector2(hw, hd), plot.YawDegrees), h);
        if (k.Chance(0.35f)) TownStreets.Tree(k, f.ToWorld(new Vector3(k.Range(-w / 3f, w / 3f), 0f, front - setback * 0.5f)), k.Range(0.55f, 0.8f), solid: false);
    }

    /// <summary>A narrow kampung house close to the lane: a small terrace, a gable roof of tiles or zinc, often two storeys.</summary>
    public static void KampungHouse(TownKit k, in Footprint fp)
    {
        var f = Frame.Of(fp, TownKit.LotHeight);
        var at = fp.Centre;
        float w = fp.Size.X, d = fp.Size.Y, front = d / 2f;
        var solid = k.Solid(at);
        var wall = k.Vary(k.Pick(TownLook.Plaster), 0.1f);
        bool upper = k.Chance(0.45f);
        float h = upper ? 5.8f : 3.1f;
        solid.Block(f, new Vector3(0f, 0f, -0.6f), new Vector3(w - 0.1f, h, d - 1.2f), wall);
        k.Detail(at).Panel(f, new Vector3(-w * 0.2f, 0f, front - 1.2f + 0.012f), 0.9f, 2.1f, k.Chance(0.5f) ? TownLook.Wood : TownLook.Steel);
        k.Window(f, new Vector3(w * 0.2f, 1f, front - 1.2f), 1f, 1.1f, TownKit.Shade(wall, 0.75f));
        if (upper) k.Window(f, new Vector3(0f, 3.6f, front - 1.2f), 1.4f, 1.1f, TownKit.Shade(wall, 0.75f));
        var roof = k.Chance(0.65f) ? k.Vary(k.Pick(TownLook.Tiles)) : k.Vary(new Color(0.55f, 0.56f, 0.58f));
        solid.GableRoof(f, new Vector3(0f, h, -0.3f), w + 0.4f, d - 0.2f, 1.5f, roof, wall);
        k.Ground(at).Patch(f, new Vector3(0f, 0.02f, front - 0.6f), w - 0.2f, 1.2f, new Color(0.55f, 0.45f, 0.4f));
        k.Walls(new Footprint(f.ToWorld(new Vector3(0f, 0f, -0.6f)), new Vector2(w - 0.1f, d - 1.2f), fp.YawDegrees), h);
    }

    /// <summary>A warung: a small wooden stall with its shutters up, a tarpaulin over the front, goods and benches.</summary>
    public static void Warung(TownKit k, in Footprint fp, bool benches = true)
    {
        var f = Frame.Of(fp, TownKit.LotHeight);
        var at = fp.Centre;
        float w = fp.Size.X, d = fp.Size.Y, front = d / 2f;
        var solid = k.Solid(at);
        var detail = k.Detail(at);
        float bodyD = d - 2.4f, bz = front - 2.4f - bodyD / 2f;
        var wood = k.Vary(k.Chance(0.5f) ? TownLook.Wood : new Color(0.3f, 0.5f, 0.45f));
        solid.Block(f, new Vector3(0f, 0f, bz), new Vector3(w, 2.7f, bodyD), wood);
        solid.LeanTo(f, new Vector3(0f, 2.95f, bz), w + 0.4f, bodyD + 0.4f, 0.4f, new Color(0.5f, 0.52f, 0.55f));
        // The open front: a dark counter window, goods hanging in colourful strips, the tarp on two poles.
        float openZ = bz + bodyD / 2f + 0.012f;
        if (k.Dusk) k.Glow(at).Panel(f, new Vector3(0f, 1f, openZ), w - 0.8f, 1.4f, new Color(1f, 0.8f, 0.5f));
        else solid.Panel(f, new Vector3(0f, 1f, openZ), w - 0.8f, 1.4f, TownLook.ShopDark);
        for (float x = -w / 2f + 0.7f; x < w / 2f - 0.6f; x += 0.45f)
            detail.Panel(f, new Vector3(x, 1.6f, openZ + 0.02f), 0.3f, 0.8f, k.Pick(TownLook.Signs).board);
        detail.Block(f, new Vector3(0f, 0f, openZ + 0.3f), new Vector3(w - 0.6f, 1f, 0.6f), TownKit.Shade(wood, 0.8f));
        var tarp = k.Pick(new[] { new Color(0.15f, 0.35f, 0.75f), new Color(0.95f, 0.45f, 0.1f), new Color(0.2f, 0.6f, 0.3f) });
        solid.LeanTo(f, new Vector3(0f, 2.6f, openZ + 1.2f), w + 0.4f, 2.4f, 0.5f, tarp);
        foreach (float side in new[] { -1f, 1f }) detail.Post(f, new Vector3(side * (w / 2f), 0f, openZ + 2.3f), 0.04f, 2.1f, TownLook.Steel, 4);
        if (benches)
            foreach (float side in new[] { -1f, 1f })
                Bench(k, f.Offset(new Vector3(side * w * 0.25f, 0f, openZ + 1.6f), 0f), MathF.Min(1.8f, w * 0.4f));
        k.Walls(new Footprint(f.ToWorld(new Vector3(0f, 0f, bz)), new Vector2(w, bodyD), fp.YawDegrees), 2.7f);
    }

    /// <summary>A plain wooden bench, its seat along the frame's x.</summary>
    public static void Bench(TownKit k, in Frame f, float length)
    {
        var detail = k.Detail(f.Origin);
        detail.Block(f, new Vector3(0f, 0.42f, 0f), new Vector3(length, 0.06f, 0.4f), TownLook.Wood);
        foreach (float side in new[] { -1f, 1f }) detail.Block(f, new Vector3(side * (length / 2f - 0.1f), 0f, 0f), new Vector3(0.08f, 0.42f, 0.36f), TownLook.DarkWood);
    }

    /// <summary>A plain building inside a block (a back house, a store), seen mostly from above.</summary>
    public static void BackBuilding(TownKit k, in Footprint fp)
    {
        var f = Frame.Of(fp, TownKit.LotHeight);
        var solid = k.Solid(fp.Centre);
        float h = k.Chance(0.3f) ? 6f : 3.3f;
        var wall = k.Vary(k.Pick(TownLook.Plaster));
        solid.Block(f, Vector3.Zero, new Vector3(fp.Size.X, h, fp.Size.Y), wall);
        if (k.Chance(0.6f)) solid.HipRoof(f, new Vector3(0f, h, 0f), fp.Size.X + 0.8f, fp.Size.Y + 0.8f, 1.8f, k.Vary(k.Pick(TownLook.Tiles)));
        else solid.Patch(f, new Vector3(0f, h + 0.02f, 0f), fp.Size.X - 0.2f, fp.Size.Y - 0.2f, TownLook.DarkConcrete);
        k.Walls(fp, h);
    }

    private static readonly Color[] Canopies =
        [new(0.55f, 0.58f, 0.6f), new(0.2f, 0.45f, 0.3f), new(0.7f, 0.2f, 0.15f), new(0.2f, 0.35f, 0.6f), new(0.6f, 0.6f, 0.58f)];
}
