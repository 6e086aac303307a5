
namespace Torvane.Content.Town;

/// <summary>
/// The buildings the town is known by, each on its own ground: the great mosque with its dome, minaret and steps; the
/// market hall with its stalls and parking bay; the town square with its two banyan trees; the player's garage with its
/// roller door; the monument on the roundabout; and the bare drag strip south of the ring road. Each returns the
/// ground it takes, which the ordinary buildings keep clear of.
/// </summary>
public static class TownLandmarks
{
    private static readonly Color White = new(0.95f, 0.95f, 0.92f), Green = new(0.1f, 0.5f, 0.32f), Gold = new(0.9f, 0.72f, 0.25f);
    private static readonly Color Stone = new(0.78f, 0.76f, 0.7f);

    /// <summary>The compound of the great mosque, north of the main road facing it.</summary>
    public static Footprint MosqueSite => new(new Vector3(-120f, 0f, 52.4f), new Vector2(80f, 82.8f), 180f);

    /// <summary>The market's ground south of the main road, the parking bay along the avenue included.</summary>
    public static Footprint MarketSite => new(new Vector3(118.5f, 0f, -52.4f), new Vector2(95f, 82.8f), 0f);

    /// <summary>The whole block of the town square.</summary>
    public static Footprint SquareSite => new(new Vector3(-2.4f, 0f, 52.4f), new Vector2(102.8f, 82.8f), 180f);

    /// <summary>The garage and its apron.</summary>
    public static Footprint GarageSite => new(new Vector3(240f, 0f, 23f), new Vector2(16f, 24f), 180f);

    public const float PlatformHeight = 0.9f;

    /// <summary>A landmark's site paved over: its frame and the meshes its buildings go into.</summary>
    private static (Frame f, Vector3 at, MeshBuilder solid, MeshBuilder detail) Site(TownKit k, in Footprint site, Color paving)
    {
        var f = Frame.Of(site, TownKit.LotHeight);
        k.Ground(site.Centre).Patch(f, new Vector3(0f, 0.01f, 0f), site.Size.X - 0.4f, site.Size.Y - 0.4f, paving);
        return (f, site.Centre, k.Solid(site.Centre), k.Detail(site.Centre));
    }

    public static void Mosque(TownKit k)
    {
        var site = MosqueSite;
        // Courtyard paving and a low white wall with a green coping, open at the gate.
        var (f, at, solid, detail) = Site(k, site, Stone);
        float hx = site.Size.X / 2f, hz = site.Size.Y / 2f;
        foreach (var (x, z, len, along) in new[] { (-hx / 2f - 3f, hz - 0.2f, hx - 6f, true), (hx / 2f + 3f, hz - 0.2f, hx - 6f, true), (-hx + 0.2f, 0f, site.Size.Y, false), (hx - 0.2f, 0f, site.Size.Y, false), (0f, -hz + 0.2f, site.Size.X, true) })
        {
            var size = along ? new Vector3(len, 1.2f, 0.3f) : new Vector3(0.3f, 1.2f, len);
            detail.Block(f, new Vector3(x, 0f, z), size, White);
            detail.Block(f, new Vector3(x, 1.2f, z), size with { Y = 0.12f } + new Vector3(0.1f, 0f, 0.1f), Green);
            var world = f.ToWorld(new Vector3(x, 0f, z));
            k.Cells.SolidBox(new Footprint(world, along ? new Vector2(len, 0.3f) : new Vector2(0.3f, len), site.YawDegrees), TownKit.LotHeight, 1.2f);
        }

        // The raised platform and its steps: solid ground to stand on, walls at its sides.
        const float pz = -8f, pw = 42f, pd = 44f, ph = PlatformHeight;
        solid.Block(f, new Vector3(0f, 0f, pz), new Vector3(pw, ph, pd), Stone);
        k.Cells.SolidBox(new Footprint(f.ToWorld(new Vector3(0f, 0f, pz)), new Vector2(pw, pd), site.YawDegrees), TownKit.LotHeight, ph, GameLayers.Ground);
        for (int s = 0; s < 3; s++)
        {
            float depth = 0.45f, sz = pz + pd / 2f + (3 - s) * depth - depth / 2f;
            var step = new Vector3(16f, ph * (s + 1) / 3f, depth);
            solid.Block(f, new Vector3(0f, 0f, sz), step, TownKit.Shade(Stone, 1.05f - s * 0.04f));
            k.Cells.SolidBox(new Footprint(f.ToWorld(new Vector3(0f, 0f, sz)), new Vector2(step.X, step.Z), site.YawDegrees), TownKit.LotHeight, step.Y, GameLayers.Ground);
        }

        // The prayer hall: white walls, a green band, tall arched windows, a veranda along its front.
        var hall = f.Offset(new Vector3(0f, ph, pz - 4f));
        const float hw = 30f, hd = 28f, h = 9f;
        solid.Block(hall, Vector3.Zero, new Vector3(hw, h, hd), White);
        solid.Block(hall, new Vector3(0f, h - 1.2f, 0f), new Vector3(hw + 0.3f, 0.8f, hd + 0.3f), Green);
        for (int i = 0; i < 5; i++)
        {
            float x = -hw / 2f + 3f + i * (hw - 6f) / 4f;
            k.Window(hall, new Vector3(x, 1.6f, hd / 2f), 1.8f, 4.2f, Green, 0.9f);
            k.Window(hall.Offset(Vector3.Zero, 90f), new Vector3(-hd / 2f + 3f + i * (hd - 6f) / 4f, 1.6f, hw / 2f), 1.8f, 4.2f, Green, 0.9f);
            k.Window(hall.Offset(Vector3.Zero, -90f), new Vector3(-hd / 2f + 3f + i * (hd - 6f) / 4f, 1.6f, hw / 2f), 1.8f, 4.2f, Green, 0.9f);
        }
        solid.LeanTo(hall, new Vector3(0f, 4.6f, hd / 2f + 2.5f), hw + 2f, 5f, 0.6f, Green);
        for (int i = 0; i < 7; i++) detail.Post(hall, new Vector3(-hw / 2f + i * hw / 6f, 0f, hd / 2f + 4.6f), 0.25f, 4.1f, White, 6);
        k.Walls(new Footprint(hall.Origin, new Vector2(hw, hd), site.YawDegrees), h);

        // The great dome on its drum, four small domes at the corners, gold finials.
        solid.Post(hall, new Vector3(0f, h, 0f), 9.5f, 2.6f, White, 16);
        solid.Dome(hall, new Vector3(0f, h + 2.6f, 0f), 9.3f, Green, 16, 2.2f);
        solid.Post(hall, new Vector3(0f, h + 2.6f + 11.2f, 0f), 0.15f, 2.5f, Gold, 5);
        solid.Ball(hall, new Vector3(0f, h + 2.6f + 13.9f, 0f), 0.5f, Gold);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var c = new Vector3(sx * (hw / 2f - 2.5f), h, sz * (hd / 2f - 2.5f));
                solid.Post(hall, c, 2.2f, 1.4f, White, 10);
                solid.Dome(hall, c + new Vector3(0f, 1.4f, 0f), 2.1f, Green, 10, 0.8f);
            }
        if (k.Dusk) k.Glow(at).Panel(hall, new Vector3(0f, 1.5f, hd / 2f + 0.02f), 4f, 3.3f, new Color(1f, 0.9f, 0.65f));
        else detail.Panel(hall, new Vector3(0f, 0f, hd / 2f + 0.012f), 4f, 3.6f, TownLook.DarkWood);

        // The minaret at the compound's front corner.
        var mf = f.Offset(new Vector3(hx - 8f, 0f, hz - 9f));
        solid.Block(mf, Vector3.Zero, new Vector3(4.2f, 6f, 4.2f), White);
        solid.Post(mf, new Vector3(0f, 6f, 0f), 1.7f, 22f, White, 10, 1.4f);
        solid.Post(mf, new Vector3(0f, 24f, 0f), 2.4f, 0.5f, Green, 12);
        solid.Post(mf, new Vector3(0f, 24.5f, 0f), 1.35f, 3.2f, White, 10);
        solid.Dome(mf, new Vector3(0f, 27.7f, 0f), 1.5f, Green, 10, 1.2f);
        solid.Post(mf, new Vector3(0f, 30.2f, 0f), 0.08f, 1.6f, Gold, 4);
        if (k.Dusk) k.Glow(at).Post(mf, new Vector3(0f, 24.55f, 0f), 1.38f, 0.4f, new Color(0.5f, 1f, 0.7f), 10);
        k.Walls(new Footprint(mf.Origin, new Vector2(4.2f), site.YawDegrees), 6f);

        for (int i = 0; i < 4; i++) TownStreets.Palm(k, f.ToWorld(new Vector3(i < 2 ? -hx + 6f : hx - 16f, 0f, hz - 6f - (i % 2) * 8f)), 0.9f);
    }

    public static void Market(TownKit k)
    {
        var site = MarketSite;
        var (f, at, solid, detail) = Site(k, site, TownLook.Concrete);

        // The hall: open sides between columns under a two-tier roof, stalls with coloured tarps inside.
        var hall = f.Offset(new Vector3(9f, 0f, -3f));
        const float hw = 62f, hd = 44f, eaves = 5f;
        for (int i = 0; i <= 8; i++)
            foreach (float sz in new[] { -1f, 1f })
                solid.Block(hall, new Vector3(-hw / 2f + i * hw / 8f, 0f, sz * (hd / 2f - 0.3f)), new Vector3(0.5f, eaves, 0.5f), White);
        for (int i = 1; i < 6; i++)
            foreach (float sx in new[] { -1f, 1f })
                solid.Block(hall, new Vector3(sx * (hw / 2f - 0.3f), 0f, -hd / 2f + i * hd / 6f), new Vector3(0.5f, eaves, 0.5f), White);
        foreach (float sz in new[] { -1f, 1f })
            solid.Block(hall, new Vector3(0f, 0f, sz * (hd / 2f - 0.3f)), new Vector3(hw, 1.1f, 0.25f), new Color(0.7f, 0.65f, 0.55f));
        var roof = new Color(0.52f, 0.25f, 0.16f);
        solid.HipRoof(hall, new Vector3(0f, eaves, 0f), hw + 3f, hd + 3f, 3.2f, roof);
        solid.Block(hall, new Vector3(0f, eaves + 2.2f, 0f), new Vector3(hw * 0.5f, 1.6f, hd * 0.35f), White);
        solid.HipRoof(hall, new Vector3(0f, eaves + 3.8f, 0f), hw * 0.55f, hd * 0.42f, 2.4f, TownKit.Shade(roof, 0.9f));
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 9; col++)
            {
                var c = new Vector3(-hw / 2f + 5f + col * (hw - 10f) / 8f, 0f, -hd / 2f + 6f + row * (hd - 12f) / 3f);
                detail.Block(hall, c, new Vector3(3.4f, 0.9f, 2.4f), TownLook.Wood);
                detail.Block(hall, c + new Vector3(0f, 2.1f, 0f), new Vector3(3.6f, 0.06f, 2.6f), k.Pick(TownLook.Signs).board);
            }
        if (k.Dusk) k.Glow(at).Patch(hall, new Vector3(0f, eaves - 0.05f, 0f), hw - 2f, hd - 2f, new Color(0.55f, 0.48f, 0.36f));
        // The hall's walls: its half-height sides, so the bike can ride in at the ends.
        foreach (float sz in new[] { -1f, 1f })
            k.Cells.SolidBox(new Footprint(hall.ToWorld(new Vector3(0f, 0f, sz * (hd / 2f - 0.3f))), new Vector2(hw, 0.5f), site.YawDegrees), TownKit.LotHeight, 1.2f);

        // Kiosks along the main road under their tarps, and the market's name board on two posts.
        for (int i = 0; i < 7; i++)
        {
            var kiosk = new Footprint(f.ToWorld(new Vector3(-8f + i * 7.5f, 0f, site.Size.Y / 2f - 3f)), new Vector2(5.5f, 5.5f), site.YawDegrees);
            TownBuildings.Warung(k, kiosk, benches: i % 3 == 0);
        }
        var gate = f.Offset(new Vector3(-28f, 0f, site.Size.Y / 2f - 1.5f));
        foreach (float sx in new[] { -1f, 1f }) solid.Block(gate, new Vector3(sx * 4f, 0f, 0f), new Vector3(0.4f, 5.2f, 0.4f), Green);
        solid.Block(gate, new Vector3(0f, 5.2f, 0f), new Vector3(9f, 1.4f, 0.3f), Green);
        var letters = new Color(1f, 0.9f, 0.3f);
        if (k.Dusk) k.Glow(at).Panel(gate, new Vector3(0f, 5.5f, 0.16f), 6f, 0.8f, letters);
        else detail.Panel(gate, new Vector3(0f, 5.5f, 0.16f), 6f, 0.8f, letters);

        // The parking bay along the avenue: dark paving with painted stalls either side of the roadside stop in its middle.
        var bay = KotaMap.ParkingBay;
        var bf = Frame.Of(bay, TownKit.LotHeight);
        var stop = KotaMap.RoadsideStop;
        float stopNear = Vector3.Dot(stop.Centre - bay.Centre, bay.Forward) - stop.Size.X / 2f - 0.5f, stopFar = stopNear + stop.Size.X + 1f;
        foreach (var (from, to) in new[] { (-bay.Size.Y / 2f, stopNear), (stopFar, bay.Size.Y / 2f) })
        {
            k.Ground(bay.Centre).Patch(bf, new Vector3(0f, 0.02f, (from + to) / 2f), bay.Size.X, to - from, new Color(0.3f, 0.3f, 0.31f));
            for (float z = from + 1f; z <= to - 1f; z += 2.6f)
                k.Ground(bay.Centre).Patch(bf, new Vector3(bay.Size.X * 0.2f, 0.03f, z), bay.Size.X * 0.55f, 0.1f, new Color(0.9f, 0.9f, 0.88f));
        }
    }

    public static void Square(TownKit k)
    {
        var site = SquareSite;
        var f = Frame.Of(site, TownKit.LotHeight);
        var at = site.Centre;
        float hx = site.Size.X / 2f, hz = site.Size.Y / 2f;
        var ground = k.Ground(at);
        ground.Patch(f, new Vector3(0f, 0.01f, 0f), site.Size.X - 0.3f, site.Size.Y - 0.3f, TownLook.Lawn);
        // Paths: a cross through the middle and a ring round the lawn.
        var path = new Color(0.72f, 0.68f, 0.6f);
        ground.Patch(f, new Vector3(0f, 0.02f, 0f), 4f, site.Size.Y - 0.4f, path);
        ground.Patch(f, new Vector3(0f, 0.02f, 0f), site.Size.X - 0.4f, 4f, path);
        foreach (float s in new[] { -1f, 1f })
        {
            ground.Patch(f, new Vector3(0f, 0.021f, s * (hz - 4f)), site.Size.X - 6f, 3f, path);
            ground.Patch(f, new Vector3(s * (hx - 4f), 0.021f, 0f), 3f, site.Size.Y - 6f, path);
        }
        // Two banyan trees in fenced beds, one each side of the cross.
        foreach (float s in new[] { -1f, 1f })
        {
            var c = f.ToWorld(new Vector3(s * hx * 0.45f, 0f, -hz * 0.05f));
            var bf = new Frame(c, 0f);
            var solid = k.Solid(c);
            solid.Post(bf, Vector3.Zero, 1.1f, 7f, TownLook.Trunk, 8, 0.8f);
            var leaf = TownKit.Shade(TownLook.Leaves[1], 0.95f);
            solid.Ball(bf, new Vector3(0f, 9f, 0f), 9f, leaf, new Vector3(1.2f, 0.55f, 1.2f), 10, 5);
            solid.Ball(bf, new Vector3(3f, 7.6f, 2f), 6f, TownKit.Shade(leaf, 1.1f), new Vector3(1.2f, 0.6f, 1.1f), 8, 4);
            solid.Ball(bf, new Vector3(-3.5f, 7.9f, -1.5f), 6f, TownKit.Shade(leaf, 0.92f), new Vector3(1.1f, 0.6f, 1.2f), 8, 4);
            for (int i = 0; i < 8; i++)
            {
                float a = i / 8f * MathF.Tau;
                k.Detail(c).Post(bf, new Vector3(MathF.Sin(a) * 4f, 0f, MathF.Cos(a) * 4f), 0.06f, 0.8f, White, 4);
            }
            k.Cells.SolidBox(new Footprint(c, new Vector2(2.2f), 0f), TownKit.LotHeight, 3f);
        }
        // Benches along the paths, facing them; a flagpole at the centre; trees round the edge.
        for (int i = -2; i <= 2; i++)
        {
            if (i == 0) continue;
            foreach (float s in new[] { -1f, 1f })
            {
                TownBuildings.Bench(k, f.Offset(new Vector3(i * hx * 0.36f, 0f, s * 3.2f), s > 0 ? 180f : 0f), 1.8f);
                TownBuildings.Bench(k, f.Offset(new Vector3(s * 3.2f, 0f, i * hz * 0.36f), s > 0 ? -90f : 90f), 1.8f);
            }
        }
        k.Solid(at).Post(f, new Vector3(0f, 0f, 0f), 0.09f, 14f, White, 6, 0.05f);
        k.Solid(at).Block(f, new Vector3(0.9f, 12.4f, 0f), new Vector3(1.6f, 0.55f, 0.02f), new Color(0.85f, 0.1f, 0.1f));
        k.Solid(at).Block(f, new Vector3(0.9f, 11.85f, 0f), new Vector3(1.6f, 0.55f, 0.02f), White);
        k.Cells.SolidBox(new Footprint(at, new Vector2(0.3f), 0f), TownKit.LotHeight, 3f);
        for (float x = -hx + 7f; x <= hx - 7f; x += 11f)
            foreach (float s in new[] { -1f, 1f })
                TownStreets.Tree(k, f.ToWorld(new Vector3(x, 0f, s * (hz - 7.5f))), 0.85f);
    }

    public static void Garage(TownKit k)
    {
        var fp = KotaMap.Garage.Building;
        var f = Frame.Of(fp, TownKit.LotHeight);
        var at = fp.Centre;
        var solid = k.Solid(at);
        var detail = k.Detail(at);
        float w = fp.Size.X, d = fp.Size.Y, front = d / 2f, h = 6.6f;
        var wall = new Color(0.32f, 0.4f, 0.52f);
        var apron = KotaMap.Garage.Apron;
        k.Ground(apron.Centre).Patch(Frame.Of(apron, TownKit.LotHeight), new Vector3(0f, 0.015f, 0f), apron.Size.X, apron.Size.Y, TownLook.Concrete);

        solid.Block(f, Vector3.Zero, new Vector3(w, h, d), wall);
        solid.Patch(f, new Vector3(0f, h + 0.02f, 0f), w - 0.2f, d - 0.2f, TownLook.DarkConcrete);
        solid.Block(f, new Vector3(0f, h, front - 0.15f), new Vector3(w, 0.9f, 0.3f), TownKit.Shade(wall, 0.85f));
        // The roller door: a frame and ribbed steel slats.
        detail.Panel(f, new Vector3(-1.5f, 0f, front + 0.01f), 7.2f, 4.7f, new Color(0.2f, 0.22f, 0.25f));
        for (int i = 0; i < 14; i++)
            solid.Panel(f, new Vector3(-1.5f, 0.05f + i * 0.32f, front + 0.02f), 6.6f, 0.28f, TownKit.Shade(TownLook.Shutter, i % 2 == 0 ? 1.04f : 0.94f));
        // The office beside it: a door and a window; a sign board over the door and a lamp.
        detail.Panel(f, new Vector3(4.8f, 0f, front + 0.012f), 1f, 2.2f, TownLook.DarkWood);
        k.Window(f, new Vector3(4.8f, 2.6f, front), 1.6f, 1.1f, new Color(0.9f, 0.9f, 0.9f));
        solid.Block(f, new Vector3(0f, 5f, front + 0.08f), new Vector3(w - 1f, 1.3f, 0.16f), new Color(0.95f, 0.45f, 0.08f));
        var letters = new Color(1f, 1f, 0.95f);
        if (k.Dusk) k.Glow(at).Panel(f, new Vector3(0f, 5.3f, front + 0.17f), w * 0.6f, 0.7f, letters);
        else detail.Panel(f, new Vector3(0f, 5.3f, front + 0.17f), w * 0.6f, 0.7f, letters);
        detail.Block(f, new Vector3(-1.5f, 4.75f, front + 0.25f), new Vector3(0.8f, 0.12f, 0.5f), TownLook.Steel);
        if (k.Look.LampsLit) k.Glow(at).Patch(f, new Vector3(-1.5f, 4.74f, front + 0.25f), 0.7f, 0.4f, TownLook.LampGlow);
        k.Walls(fp, h);
    }

    /// <summary>The monument on the roundabout's island: a stepped plinth, a white column and a gold flame.</summary>
    public static void Monument(TownKit k, Vector3 centre)
    {
        var f = new Frame(centre with { Y = TownKit.LotHeight }, 0f);
        var solid = k.Solid(centre);
        solid.Post(f, Vector3.Zero, 6f, 0.6f, Stone, 16);
        solid.Post(f, new Vector3(0f, 0.6f, 0f), 4f, 0.8f, TownKit.Shade(Stone, 0.92f), 12);
        solid.Block(f, new Vector3(0f, 1.4f, 0f), new Vector3(3.2f, 2.2f, 3.2f), White);
        solid.Post(f, new Vector3(0f, 3.6f, 0f), 1f, 11f, White, 8, 0.55f);
        solid.Dome(f, new Vector3(0f, 14.6f, 0f), 0.9f, Gold, 8, 1.4f);
        if (k.Dusk) k.Glow(centre).Post(f, new Vector3(0f, 3.6f, 0f), 1.02f, 0.3f, new Color(1f, 0.85f, 0.5f), 8);
        k.Cells.SolidBox(new Footprint(centre, new Vector2(8.4f), 0f), TownKit.LotHeight, 1.4f);
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau + 0.3f;
            TownStreets.Palm(k, centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 12f + new Vector3(0f, TownKit.LotHeight, 0f), 0.75f);
        }
    }

    /// <summary>The drag strip's bare pavement and the apron joining it to its access road.</summary>
    public static void DragStripGround(TownKit k)
    {
        var pad = KotaMap.DragStrip.Pad;
        var apron = new Footprint(new Vector3(KotaMap.DragStrip.Entrance.X, 0f, (KotaMap.DragStrip.Entrance.Z - 3.3f + pad.Centre.Z + pad.Size.Y / 2f) / 2f),
            new Vector2(16f, KotaMap.DragStrip.Entrance.Z - 3.3f - (pad.Centre.Z + pad.Size.Y / 2f) + 0.5f), 0f);
        foreach (var piece in new[] { pad, apron })
        {
            // Pieces of at most a cell, so the asphalt is culled like everything else.
            float step = k.Cells.CellSize;
            var r = piece.Right;
            var fw = piece.Forward;
            for (float x0 = -piece.Size.X / 2f; x0 < piece.Size.X / 2f - 0.01f; x0 += step)
                for (float z0 = -piece.Size.Y / 2f; z0 < piece.Size.Y / 2f - 0.01f; z0 += step)
                {
                    float x1 = MathF.Min(x0 + step, piece.Size.X / 2f), z1 = MathF.Min(z0 + step, piece.Size.Y / 2f);
                    var a = piece.Centre + r * x0 + fw * z0 + new Vector3(0f, 0.004f, 0f);
                    var b = piece.Centre + r * x1 + fw * z0 + new Vector3(0f, 0.004f, 0f);
                    var c = piece.Centre + r * x1 + fw * z1 + new Vector3(0f, 0.004f, 0f);
                    var d = piece.Centre + r * x0 + fw * z1 + new Vector3(0f, 0.004f, 0f);
                    var mid = (a + c) * 0.5f;
                    foreach (var m in new[] { k.Cells.Mesh(TownSurface.Asphalt, mid), k.Cells.Collider(GameLayers.Ground, mid) })
                    {
                        int ia = m.Vertex(a, Vector3.UnitY, new Vector2(a.X, a.Z)), ib = m.Vertex(b, Vector3.UnitY, new Vector2(b.X, b.Z));
                        int ic = m.Vertex(c, Vector3.UnitY, new Vector2(c.X, c.Z)), id = m.Vertex(d, Vector3.UnitY, new Vector2(d.X, d.Z));
                        m.Quad(ia, ib, ic, id);
                    }
                }
        }
    }
}
