using Torvane.Engine.Roads;

namespace Torvane.Content.Town;

/// <summary>
/// Builds the town's scenery from its road layout: the landmarks on their sites, then every block between the roads
/// (found from the kerb loops, so the buildings follow the roads however they run) paved at kerb height and lined with
/// buildings facing its streets in its district's style, the insides of the blocks, the islands, the planting and
/// lamps on the pavements, signs at the junctions, and the rice fields beyond the ring road.
/// </summary>
public sealed class TownBuilder(RoadLayout layout, TownKit kit)
{
    private readonly TownKit _k = kit;

    /// <summary>Ground the ordinary buildings keep clear of (landmark sites, the warung front, the parking bay).</summary>
    public List<Footprint> Reserved { get; } = new();

    /// <summary>Every building footprint placed along the streets and inside the blocks.</summary>
    public List<Footprint> Buildings { get; } = new();

    /// <summary>Where the street lamps shine from.</summary>
    public List<Vector3> LampHeads { get; } = new();

    /// <summary>Where posts stand on the pavements: trees, lamps, signs.</summary>
    public List<Vector3> PavementPosts { get; } = new();

    /// <summary>Pavement kept free of trees and lamps: before the garage door, the places, the bus shelters.</summary>
    private readonly List<Footprint> _keepClear = new();

    public void Build()
    {
        TownLandmarks.Mosque(_k);
        TownLandmarks.Market(_k);
        TownLandmarks.Square(_k);
        TownLandmarks.Garage(_k);
        TownLandmarks.DragStripGround(_k);
        TownBuildings.Warung(_k, KotaMap.WarungFront);
        Reserved.AddRange([TownLandmarks.MosqueSite, TownLandmarks.MarketSite, TownLandmarks.SquareSite, TownLandmarks.GarageSite, KotaMap.WarungFront]);
        Buildings.Add(KotaMap.WarungFront);

        _keepClear.Add(new Footprint(new Vector3(240f, 0f, 9f), new Vector2(16f, 6f), 0f));
        // The places' pavement out to the kerb and along it as wide as a delivery zone's ring, so no tree or lamp stands in it.
        foreach (var p in KotaMap.Places) _keepClear.Add(new Footprint(p.Position + p.Facing * 3f, new Vector2(9f, 7f), p.FacingDegrees));
        foreach (var stop in BusStops)
        {
            TownStreets.BusStop(_k, stop);
            _keepClear.Add(stop with { Size = stop.Size + new Vector2(4f, 2f) });
        }

        foreach (var loop in layout.Kerbs)
        {
            float area = PolygonTriangulator.SignedArea(loop.Points) / 2f;
            var lot = LotOutline(loop);
            if (area > 0f) { Planting(loop, outerEdge: true); continue; } // the town's outer edge
            if (-area < 4000f)
            {
                Island(lot);
                continue;
            }
            var district = KotaMap.DistrictAt(Centroid(lot));
            Lot(lot, district);
            var placed = new List<Footprint>();
            foreach (var place in KotaMap.Places) PlaceBuilding(place, lot, district, placed);
            foreach (var (a, b) in Runs(lot, 14f)) Frontage(a, b, district, lot, placed);
            Inside(lot, district, placed);
            Planting(loop, outerEdge: false);
        }
        JunctionSigns();
        Fields();
    }

    /// <summary>Bus shelters on the main road's pavements.</summary>
    public static readonly Footprint[] BusStops =
    [
        new(new Vector3(-20f, 0f, -10f), new Vector2(4.4f, 1.7f), 0f),
        new(new Vector3(160f, 0f, 10f), new Vector2(4.4f, 1.7f), 180f),
    ];

    // ------------------------------------------------------------------ blocks

    /// <summary>The block's edge: the back of the pavement all round (kerb line moved out by the pavement's width).</summary>
    public static Vector3[] LotOutline(KerbLoop loop)
    {
        var pts = new Vector3[loop.Points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = loop.Points[i] + loop.Outward[i] * MathF.Max(loop.PavementWidths[i], 0.25f);
        return pts;
    }

    public static Vector3 Centroid(Vector3[] pts)
    {
        var c = Vector3.Zero;
        foreach (var p in pts) c += p;
        return c / pts.Length;
    }

    /// <summary>Whether a point lies inside a polygon seen from above.</summary>
    public static bool Inside(Vector3[] poly, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < (b.X - a.X) * (p.Z - a.Z) / (b.Z - a.Z) + a.X) inside = !inside;
        }
        return inside;
    }

    private static readonly Dictionary<District, Color> LotColours = new()
    {
        [District.Shops] = new Color(0.58f, 0.56f, 0.5f), [District.Houses] = new Color(0.42f, 0.48f, 0.3f),
        [District.Kampung] = TownLook.Earth, [District.Square] = TownLook.Lawn, [District.Mosque] = new Color(0.78f, 0.76f, 0.7f),
        [District.Market] = TownLook.Concrete, [District.Fields] = TownLook.Lawn,
    };

    /// <summary>The block paved at kerb height (flush with the pavement's back edge) and solid to ride on.</summary>
    private void Lot(Vector3[] lot, District district) => Flat(lot, LotColours[district]);

    private void Island(Vector3[] lot)
    {
        Flat(lot, TownLook.Lawn);
        TownLandmarks.Monument(_k, Centroid(lot));
    }

    private void Flat(Vector3[] outline, Color colour)
    {
        var tris = PolygonTriangulator.Triangulate(outline);
        var up = new Vector3(0f, TownKit.LotHeight, 0f);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = outline[tris[i]] + up;
            var b = outline[tris[i + 1]] + up;
            var c = outline[tris[i + 2]] + up;
            var mid = (a + b + c) / 3f;
            foreach (var m in new[] { _k.Ground(mid), _k.Cells.Collider(GameLayers.Ground, mid) })
            {
                m.VertexColor = colour;
                m.Triangle(m.Vertex(a, Vector3.UnitY, new Vector2(a.X, a.Z)), m.Vertex(b, Vector3.UnitY, new Vector2(b.X, b.Z)), m.Vertex(c, Vector3.UnitY, new Vector2(c.X, c.Z)));
            }
        }
    }

    /// <summary>
    /// Straight runs of an outline: each ends where the outline has turned more than <paramref name="maxTurnDegrees"/>
    /// from the run's first direction (so a bend is a few short runs), starting at its sharpest corner.
    /// </summary>
    public static List<(Vector3 a, Vector3 b)> Runs(Vector3[] pts, float maxTurnDegrees)
    {
        int n = pts.Length;
        var runs = new List<(Vector3, Vector3)>();
        if (n < 3) return runs;
        int start = 0;
        float sharpest = -1f;
        for (int i = 0; i < n; i++)
        {
            var d0 = Vectors.Normalized(pts[i] - pts[(i + n - 1) % n]);
            var d1 = Vectors.Normalized(pts[(i + 1) % n] - pts[i]);
            float turn = 1f - Vector3.Dot(d0, d1);
            if (turn > sharpest) { sharpest = turn; start = i; }
        }
        float cosMax = MathF.Cos(maxTurnDegrees * Scalars.Deg2Rad);
        int a = start;
        var dir = Vectors.Normalized(pts[(start + 1) % n] - pts[start]);
        for (int j = 1; j < n; j++)
        {
            int i = (start + j) % n;
            var seg = Vectors.Normalized(pts[(i + 1) % n] - pts[i]);
            if (Vector3.Dot(seg, dir) < cosMax)
            {
                runs.Add((pts[a], pts[i]));
                a = i;
                dir = seg;
            }
        }
        runs.Add((pts[a], pts[start]));
        return runs;
    }

    private enum Frontages { Shops, Houses, Kampung }

    /// <summary>The kind of road beside a point: the main road or avenue, the ring road, or a side street.</summary>
    private string RoadNear(Vector3 p)
    {
        string best = "";
        float bestD = float.MaxValue;
        foreach (var s in layout.Roads)
            for (int i = 0; i + 1 < s.Points.Length; i++)
            {
                var q = Polyline.ClosestOnSegmentXZ(s.Points[i], s.Points[i + 1], p, out _);
                float d = Polyline.DistanceXZ(p, q);
                if (d < bestD) { bestD = d; best = s.Road.Name; }
            }
        return best;
    }

    private static bool IsMain(string road) => road is KotaMap.MainRoadName or KotaMap.AvenueName;

    /// <summary>Line one straight run of a block's edge with buildings facing the road, in the district's style.</summary>
    private void Frontage(Vector3 a, Vector3 b, District district, Vector3[] lot, List<Footprint> placed)
    {
        float length = Polyline.DistanceXZ(a, b);
        if (length < 6f) return;
        var along = Vectors.Normalized(b - a);
        var inward = Polyline.Right(along);
        float yaw = MathF.Atan2(-inward.X, -inward.Z) * Scalars.Rad2Deg;
        string road = RoadNear((a + b) * 0.5f - inward * 6f);
        var style = IsMain(road) || district == District.Shops ? Frontages.Shops
            : district == District.Kampung ? Frontages.Kampung
            : road == KotaMap.RingName && _k.Chance(0.3f) ? Frontages.Shops : Frontages.Houses;
        int floorsMin = IsMain(road) ? 2 : 1, floorsMax = IsMain(road) ? 4 : 2;
        if (style == Frontages.Shops && !IsMain(road)) floorsMin = 2;

        var row = TownBuildings.NewRukoRow(_k, floorsMin, floorsMax);
        int rowLeft = _k.Rng.Next(3, 7);
        float rowDepth = _k.Range(12f, 15f);
        float s = 0.2f;
        bool first = true;
        while (s < length - 3.5f)
        {
            bool warung = style != Frontages.Shops && first && _k.Chance(0.35f);
            float w, depth;
            if (warung) (w, depth) = (_k.Range(4.5f, 6f), 6.5f);
            else if (style == Frontages.Shops) (w, depth) = (_k.Range(4.2f, 5.6f), rowDepth);
            else if (style == Frontages.Kampung) (w, depth) = (_k.Range(4.8f, 6.5f), _k.Range(7.5f, 9.5f));
            else (w, depth) = (_k.Range(8f, 11f), _k.Range(12f, 15f));
            if (s + w > length) break;
            var centre = a + along * (s + w / 2f) + inward * (depth / 2f);
            var fp = new Footprint(centre with { Y = 0f }, new Vector2(w, depth), yaw);
            if (!Fits(fp, lot, placed))
            {
                s += 1.5f;
                continue;
            }
            first = false;
            if (warung) TownBuildings.Warung(_k, fp);
            else if (style == Frontages.Shops)
            {
                TownBuildings.Ruko(_k, fp, row);
                if (--rowLeft <= 0)
                {
                    row = TownBuildings.NewRukoRow(_k, floorsMin, floorsMax);
                    rowLeft = _k.Rng.Next(3, 7);
                    rowDepth = _k.Range(12f, 15f);
                }
            }
            else if (style == Frontages.Kampung) TownBuildings.KampungHouse(_k, fp);
            else TownBuildings.House(_k, fp, _k.Range(3.2f, 4.5f));
            placed.Add(fp);
            Buildings.Add(fp);
            s += w + (style == Frontages.Shops ? 0f : _k.Range(0.4f, 1.6f));
        }
    }

    /// <summary>
    /// The building a named place is in front of, put up first so the frontage fills in round it: a shop-house, a
    /// warung or a house, its front on the block's edge straight behind the spot.
    /// </summary>
    private void PlaceBuilding(TownPlace place, Vector3[] lot, District district, List<Footprint> placed)
    {
        if (place.Kind is not (PlaceKind.Shop or PlaceKind.Warung or PlaceKind.House)) return;
        var behind = -place.Facing;
        float edge = 0f;
        while (edge < 12f && !Inside(lot, place.Position + behind * edge)) edge += 0.1f;
        if (edge >= 12f) return;
        var (w, depth) = place.Kind switch { PlaceKind.Shop => (5.6f, 13f), PlaceKind.Warung => (5.5f, 6.5f), _ => (9.5f, 13f) };
        var fp = new Footprint((place.Position + behind * (edge + 0.05f + depth / 2f)) with { Y = 0f }, new Vector2(w, depth), place.FacingDegrees);
        if (!Fits(fp, lot, placed)) return;
        if (place.Kind == PlaceKind.Warung) TownBuildings.Warung(_k, fp);
        else if (place.Kind == PlaceKind.House) TownBuildings.House(_k, fp, 3.8f);
        else TownBuildings.Ruko(_k, fp, TownBuildings.NewRukoRow(_k, 2, district == District.Shops ? 3 : 2));
        placed.Add(fp);
        Buildings.Add(fp);
    }

    private bool Fits(in Footprint fp, Vector3[] lot, List<Footprint> placed)
    {
        var inner = fp with { Size = fp.Size - new Vector2(0.1f) };
        foreach (var c in inner.Corners())
            if (!Inside(lot, c)) return false;
        foreach (var other in placed)
            if (fp.Overlaps(other, 0.02f)) return false;
        foreach (var r in Reserved)
            if (fp.Overlaps(r, 0.5f)) return false;
        return true;
    }

    /// <summary>The inside of a block: back houses and stores, and trees in the yards.</summary>
    private void Inside(Vector3[] lot, District district, List<Footprint> placed)
    {
        if (district is District.Square or District.Mosque or District.Market) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in lot)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float yaw = MathF.Round(MathF.Atan2(lot[1].X - lot[0].X, lot[1].Z - lot[0].Z) * Scalars.Rad2Deg / 90f) * 90f;
        int buildings = district == District.Kampung ? 22 : 10, trees = district == District.Shops ? 6 : 14;
        for (int attempt = 0, made = 0; attempt < buildings * 6 && made < buildings; attempt++)
        {
            var c = new Vector3(_k.Range(min.X, max.X), 0f, _k.Range(min.Z, max.Z));
            var fp = new Footprint(c, new Vector2(_k.Range(6f, 12f), _k.Range(6f, 10f)), yaw + (_k.Chance(0.5f) ? 90f : 0f));
            if (!Fits(fp with { Size = fp.Size + new Vector2(3f) }, lot, placed)) continue;
            TownBuildings.BackBuilding(_k, fp);
            placed.Add(fp);
            Buildings.Add(fp);
            made++;
        }
        for (int attempt = 0, made = 0; attempt < trees * 6 && made < trees; attempt++)
        {
            var c = new Vector3(_k.Range(min.X, max.X), TownKit.LotHeight, _k.Range(min.Z, max.Z));
            var fp = new Footprint(c with { Y = 0f }, new Vector2(4f), 0f);
            if (!Fits(fp, lot, placed)) continue;
            TownStreets.Tree(_k, c, _k.Range(0.8f, 1.25f));
            placed.Add(fp with { Size = new Vector2(1f) });
            made++;
        }
    }

    // ------------------------------------------------------------------ pavements

    /// <summary>Trees and lamps along a kerb loop's pavements, kept back from the junctions.</summary>
    private void Planting(KerbLoop loop, bool outerEdge)
    {
        var kerb = loop.Points;
        foreach (var (a, b) in Runs(kerb, 10f))
        {
            float length = Polyline.DistanceXZ(a, b);
            if (length < 26f) continue;
            var along = Vectors.Normalized(b - a);
            var inward = Polyline.Right(along);
            string road = RoadNear((a + b) * 0.5f - inward * 3f);
            float pavement = PavementWidthNear(loop, (a + b) * 0.5f);
            bool main = IsMain(road), ring = road == KotaMap.RingName;
            float lampEvery = main ? 30f : ring ? 38f : 42f;
            float treeEvery = main ? 15f : ring ? 19f : 16f;
            // Side streets have lamps on one side only: the side facing +x or +z.
            bool lamps = main || ring || inward.X + inward.Z > 0.1f;
            var up = new Vector3(0f, TownKit.LotHeight, 0f);
            if (lamps)
                for (float s = 11f; s < length - 11f; s += lampEvery)
                    Post(OnPavement(kerb, a + along * s, 0.6f) + up, p => LampHeads.Add(TownStreets.Lamp(_k, p, -inward, ring ? 9f : 8f)));
            if (pavement < 1.9f) continue;
            float treeIn = MathF.Min(pavement * 0.55f, 1.8f);
            for (float s = 11f + treeEvery * 0.5f; s < length - 11f; s += treeEvery)
                Post(OnPavement(kerb, a + along * s, treeIn) + up, p =>
                {
                    if (outerEdge && _k.Chance(0.4f)) TownStreets.Palm(_k, p, _k.Range(0.8f, 1f));
                    else TownStreets.Tree(_k, p, _k.Range(0.75f, 0.95f));
                });
        }
    }

    /// <summary>The point <paramref name="offset"/> metres in from the kerb, level with <paramref name="near"/> (the kerb has the road on its left).</summary>
    private static Vector3 OnPavement(Vector3[] kerb, Vector3 near, float offset)
    {
        float best = float.MaxValue;
        var result = near;
        for (int i = 0; i < kerb.Length; i++)
        {
            var a = kerb[i];
            var b = kerb[(i + 1) % kerb.Length];
            var q = Polyline.ClosestOnSegmentXZ(a, b, near, out _);
            float d = Polyline.DistanceXZ(q, near);
            if (d < best)
            {
                best = d;
                result = q + Polyline.Right(b - a) * offset;
            }
        }
        return result with { Y = 0f };
    }

    private static float PavementWidthNear(KerbLoop loop, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < loop.Points.Length; i++)
        {
            float d = Polyline.DistanceXZ(loop.Points[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return loop.PavementWidths[best];
    }

    private void Post(Vector3 at, Action<Vector3> build)
    {
        foreach (var c in _keepClear)
            if (c.Contains(at)) return;
        foreach (var r in Reserved)
            if (r.Contains(at)) return;
        PavementPosts.Add(at);
        build(at);
    }

    /// <summary>Give-way and stop signs at the kerb on the driver's side, facing the traffic coming up to the line.</summary>
    private void JunctionSigns()
    {
        var net = layout.Network;
        foreach (var j in layout.Junctions)
        {
            if (j.Ends.Length < 3) continue;
            foreach (var end in j.Ends)
            {
                var shape = layout.Roads[end.Road];
                var rule = shape.Road.RuleAt(j.Node);
                if (rule == JunctionRule.Priority) continue;
                int k0 = end.AtFrom ? 0 : shape.Points.Length - 1, k1 = end.AtFrom ? 1 : shape.Points.Length - 2;
                // Travelling into the junction; the kerb on the driver's side is the left one when traffic keeps left.
                var travel = Vectors.Normalized(shape.Points[k0] - shape.Points[k1]);
                float side = (net.DriveOnLeft ? -1f : 1f) * (end.AtFrom ? -1f : 1f);
                var at = shape.At(k0, side * (shape.HalfWidth + 0.55f)) - travel * 1.5f + new Vector3(0f, TownKit.LotHeight, 0f);
                Post(at, p => TownStreets.Sign(_k, p, -travel, rule));
            }
        }
    }

    // ------------------------------------------------------------------ beyond the ring road

    /// <summary>Rice fields in plots divided by earth dykes, palm groves and a few huts, out to the haze.</summary>
    private void Fields()
    {
        const float plotW = 36f, plotD = 26f, reach = 1100f;
        _k.Outlying = true;
        var pad = KotaMap.DragStrip.Pad with { Size = KotaMap.DragStrip.Pad.Size + new Vector2(20f, 80f) };
        for (float x = -reach; x < reach; x += plotW)
            for (float z = -reach; z < reach; z += plotD)
            {
                var c = new Vector3(x + plotW / 2f, 0f, z + plotD / 2f);
                if (MathF.Abs(c.X) < KotaMap.RingX + 40f && MathF.Abs(c.Z) < KotaMap.RingZ + 40f) continue;
                if (pad.Contains(c) || (MathF.Abs(c.Z) < 24f && c.X > 0f && c.X < 660f)) continue;
                var f = new Frame(c with { Y = -0.01f }, 0f);
                _k.Ground(c).Patch(f, Vector3.Zero, plotW - 0.9f, plotD - 0.9f, _k.Vary(_k.Chance(0.3f) ? TownLook.PaddyDark : TownLook.Paddy, 0.07f));
                if (_k.Chance(0.05f)) PalmGrove(c);
            }
        _k.Outlying = false;
    }

    private void PalmGrove(Vector3 c)
    {
        int n = _k.Rng.Next(3, 8);
        for (int i = 0; i < n; i++) TownStreets.Palm(_k, c + new Vector3(_k.Range(-14f, 14f), 0f, _k.Range(-10f, 10f)), _k.Range(0.85f, 1.15f));
        if (_k.Chance(0.4f))
        {
            var hut = new Frame(c + new Vector3(_k.Range(-8f, 8f), 0f, _k.Range(-6f, 6f)), _k.Range(0f, 360f));
            var m = _k.Solid(c);
            m.Block(hut, Vector3.Zero, new Vector3(3f, 2.2f, 2.5f), TownLook.Wood);
            m.GableRoof(hut, new Vector3(0f, 2.2f, 0f), 3.6f, 3.2f, 1.2f, new Color(0.55f, 0.45f, 0.3f), TownLook.Wood);
        }
    }
}
