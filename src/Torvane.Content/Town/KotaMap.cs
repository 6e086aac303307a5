using Torvane.Engine.Roads;

namespace Torvane.Content.Town;

/// <summary>What a block of the town is given over to.</summary>
public enum District
{
    /// <summary>Rows of shop-houses: the centre and the frontage of the main road and the avenue.</summary>
    Shops,
    /// <summary>Houses with tiled roofs behind low walls, a warung on some corners.</summary>
    Houses,
    /// <summary>Narrow houses close together, the old kampung.</summary>
    Kampung,
    /// <summary>The town square: lawns, two banyan trees, paths and benches.</summary>
    Square,
    /// <summary>The great mosque and its courtyard.</summary>
    Mosque,
    /// <summary>The market hall, its stalls and the parking bay.</summary>
    Market,
    /// <summary>Beyond the ring road: rice fields and palms.</summary>
    Fields,
}

/// <summary>What kind of place a named stop in the town is.</summary>
public enum PlaceKind { Shop, Warung, Market, House, Landmark, Garage }

/// <summary>
/// A named spot on the pavement in front of a building, where something can be picked up or dropped off. The spot is on
/// the pavement at kerb height; <see cref="Facing"/> looks from the building out to the road.
/// </summary>
public sealed record TownPlace(string Id, string Name, PlaceKind Kind, District District, Vector3 Position, float FacingDegrees)
{
    public Vector3 Facing => new(MathF.Sin(FacingDegrees * Scalars.Deg2Rad), 0f, MathF.Cos(FacingDegrees * Scalars.Deg2Rad));
}

/// <summary>A rectangle on the ground seen from above: centre, size along its own x and z, and its turn about y in degrees.</summary>
public readonly record struct Footprint(Vector3 Centre, Vector2 Size, float YawDegrees)
{
    public Vector3 Right => new(MathF.Cos(YawDegrees * Scalars.Deg2Rad), 0f, -MathF.Sin(YawDegrees * Scalars.Deg2Rad));
    public Vector3 Forward => new(MathF.Sin(YawDegrees * Scalars.Deg2Rad), 0f, MathF.Cos(YawDegrees * Scalars.Deg2Rad));

    /// <summary>The four corners, anticlockwise seen from above.</summary>
    public Vector3[] Corners()
    {
        var r = Right * (Size.X * 0.5f);
        var f = Forward * (Size.Y * 0.5f);
        return [Centre - r - f, Centre + r - f, Centre + r + f, Centre - r + f];
    }

    /// <summary>Whether two rectangles overlap seen from above (separating axes), after growing this one by <paramref name="margin"/>.</summary>
    public bool Overlaps(in Footprint other, float margin = 0f)
    {
        var a = this with { Size = Size + new Vector2(margin * 2f) };
        Span<Vector3> axes = [a.Right, a.Forward, other.Right, other.Forward];
        foreach (var axis in axes)
        {
            float ca = Vector3.Dot(a.Centre, axis), cb = Vector3.Dot(other.Centre, axis);
            float ra = a.Extent(axis), rb = other.Extent(axis);
            if (MathF.Abs(ca - cb) >= ra + rb) return false;
        }
        return true;
    }

    private float Extent(Vector3 axis) =>
        MathF.Abs(Vector3.Dot(Right, axis)) * Size.X * 0.5f + MathF.Abs(Vector3.Dot(Forward, axis)) * Size.Y * 0.5f;

    public bool Contains(Vector3 p)
    {
        var d = p - Centre;
        return MathF.Abs(Vector3.Dot(d, Right)) <= Size.X * 0.5f && MathF.Abs(Vector3.Dot(d, Forward)) <= Size.Y * 0.5f;
    }
}

/// <summary>
/// The plan of "Kota", the town the free roam plays in: its road network as data (from which the road meshes, the
/// traffic lanes and the navigation mesh are all built), the districts, the named places, and the ground kept free for
/// what comes later (the drag strip south of the ring road, the parking bay by the market, the warung front).
/// <para>
/// The grid: six north-south streets (x = -300 to 300, 120 m apart) and five east-west ones (z = -200 to 200, 100 m
/// apart). "Jalan Raya", the four-lane main road, runs east-west along z = 0 and "Jalan Merdeka", the four-lane avenue,
/// north-south along x = 60; the side streets give way to both. "Jalan Lingkar", a four-lane ring road for speed
/// (70 km/h), runs round the grid 140 m out, with a roundabout and its monument where the main road meets it in the east.
/// Traffic keeps left.
/// </para>
/// </summary>
public static class KotaMap
{
    public static readonly float[] StreetXs = [-300f, -180f, -60f, 60f, 180f, 300f];
    public static readonly float[] StreetZs = [-200f, -100f, 0f, 100f, 200f];
    public const int MainRow = 2, AvenueColumn = 3;

    /// <summary>The ring road's straight sides.</summary>
    public const float RingX = 440f, RingZ = 320f, RingBend = 80f;
    public static readonly Vector3 RoundaboutCentre = new(RingX, 0f, 0f);
    public const float RoundaboutRadius = 26f;

    public const float StreetPavement = 3f, MainPavement = 4.5f, RingPavement = 2.5f;

    /// <summary>Speed limits in metres per second: 40, 50 and 70 km/h.</summary>
    public const float StreetSpeed = 11.1f, MainSpeed = 13.9f, RingSpeed = 19.4f;

    public const string MainRoadName = "Jalan Raya", AvenueName = "Jalan Merdeka", RingName = "Jalan Lingkar";

    /// <summary>The drag strip, south of the ring road: a 402 m straight from the start line eastwards, then the run-off.</summary>
    public static class DragStrip
    {
        public static readonly Vector3 StartLine = new(-250f, 0f, -404f);
        public static readonly Vector3 Direction = Vector3.UnitX;
        public const float Length = 402f, RunOff = 208f, LaneWidth = 5f, Lanes = 2;
        /// <summary>The paved strip with its staging apron behind the line and the run-off beyond the finish (under the strip's fences).</summary>
        public static Footprint Pad => new(new Vector3(StartLine.X + (Length + RunOff - 60f) / 2f, 0f, StartLine.Z), new Vector2(Length + RunOff + 66f, 28f), 0f);
        /// <summary>Ground kept free beside the strip for its stands and barriers (north side, between it and the ring).</summary>
        public static Footprint Stands => new(new Vector3(StartLine.X + (Length - 10f) / 2f, 0f, StartLine.Z + 30f), new Vector2(Length + 10f, 26f), 0f);
        /// <summary>The access road's end, where the strip is entered from the ring road.</summary>
        public static readonly Vector3 Entrance = new(-300f, 0f, -380f);
    }

    /// <summary>The player's garage on the main road's north side in the east: spawn in front of its roller door, facing the road.</summary>
    public static class Garage
    {
        public static Footprint Building => new(new Vector3(240f, 0f, 27f), new Vector2(14f, 16f), 180f);
        /// <summary>The concrete apron between the pavement and the roller door.</summary>
        public static Footprint Apron => new(new Vector3(240f, 0f, 15f), new Vector2(14f, 8f), 180f);
        /// <summary>Where a bike appears: on the apron before the roller door, facing the street.</summary>
        public static readonly Vector3 SpawnPoint = new(240f, 0.15f, 13.4f);
        public const float SpawnYaw = 180f;
        public static Quaternion SpawnRotation => Rotations.Euler(0f, SpawnYaw, 0f);
    }

    /// <summary>The parking bay beside the market hall (painted stalls off the avenue).</summary>
    public static Footprint ParkingBay => new(new Vector3(78f, 0f, -50f), new Vector2(14f, 60f), 0f);

    /// <summary>
    /// The roadside stop in the middle of the parking bay: its forecourt, bays with parked bikes, warung front, benches and
    /// steps, its road-side edge along the back of the avenue's pavement (local +z runs east, into the lot).
    /// </summary>
    public static readonly Vector3 RoadsideStopOrigin = new(71f, 0.01f, -55f);
    public const float RoadsideStopYaw = 90f;

    /// <summary>The ground the roadside stop covers (24 m along the avenue, 12 m into the lot).</summary>
    public static Footprint RoadsideStop => new(new Vector3(RoadsideStopOrigin.X + 6f, 0f, RoadsideStopOrigin.Z + 5f), new Vector2(24f, 12f), RoadsideStopYaw);

    /// <summary>The warung with benches on its front, on the side street west of the square.</summary>
    public static Footprint WarungFront => new(new Vector3(-189.9f, 0f, 150f), new Vector2(10f, 7f), 90f);

    /// <summary>The district of the block a point lies in.</summary>
    public static District DistrictAt(Vector3 p)
    {
        float x = p.X, z = p.Z;
        if (MathF.Abs(x) > RingX + 4f || MathF.Abs(z) > RingZ + 4f) return District.Fields;
        bool inGrid = x > StreetXs[0] && x < StreetXs[^1] && z > StreetZs[0] && z < StreetZs[^1];
        if (!inGrid) return District.Houses;
        if (x > -60f && x < 60f && z > 0f && z < 100f) return District.Square;
        if (x > -180f && x < -60f && z > 0f && z < 100f) return District.Mosque;
        if (x > 60f && x < 180f && z > -100f && z < 0f) return District.Market;
        if (x < -180f && (z > 100f || z < -100f)) return District.Kampung;
        if (z > 100f || z < -100f) return District.Houses;
        return District.Shops;
    }

    /// <summary>
    /// Named stops in every district, for deliveries and the like: shops, warung, the market, houses and landmarks.
    /// Positions are on the pavement's back edge in front of the building (checked against the built town by the tests).
    /// </summary>
    public static readonly TownPlace[] Places =
    [
        new("pasar", "Pasar Kota", PlaceKind.Market, District.Market, new Vector3(120f, 0.15f, -9f), 0f),
        new("garasi", "Garasi", PlaceKind.Garage, District.Shops, Garage.SpawnPoint, 180f),
        new("warung_bu_sri", "Warung Bu Sri", PlaceKind.Warung, District.Kampung, new Vector3(-184.8f, 0.15f, 150f), 90f),
        new("toko_kelontong", "Toko Kelontong Makmur", PlaceKind.Shop, District.Shops, new Vector3(-120f, 0.15f, -9f), 0f),
        new("apotek", "Apotek Sehat", PlaceKind.Shop, District.Shops, new Vector3(0f, 0.15f, -9f), 0f),
        new("toko_roti", "Toko Roti Sari", PlaceKind.Shop, District.Shops, new Vector3(-240f, 0.15f, 9f), 180f),
        new("masjid", "Masjid Agung", PlaceKind.Landmark, District.Mosque, new Vector3(-120f, 0.15f, 9f), 180f),
        new("alun_alun", "Alun-Alun", PlaceKind.Landmark, District.Square, new Vector3(0f, 0.15f, 9f), 180f),
        new("rumah_makan", "Rumah Makan Padang", PlaceKind.Shop, District.Shops, new Vector3(120f, 0.15f, 9f), 180f),
        new("rumah_pak_rt", "Rumah Pak RT", PlaceKind.House, District.Houses, new Vector3(-120f, 0.15f, 195.2f), 0f),
        new("rumah_bu_ani", "Rumah Bu Ani", PlaceKind.House, District.Houses, new Vector3(120f, 0.15f, -195.2f), 180f),
        new("warung_kopi", "Warung Kopi Pojok", PlaceKind.Warung, District.Houses, new Vector3(240f, 0.15f, 195.2f), 0f),
        new("bengkel_jaya", "Bengkel Jaya", PlaceKind.Shop, District.Houses, new Vector3(-304.8f, 0.15f, 60f), 90f),
        new("toko_bangunan", "Toko Bangunan Sentosa", PlaceKind.Shop, District.Houses, new Vector3(120f, 0.15f, 311.6f), 0f),
    ];

    /// <summary>The road network of the town, laid out fresh (callers may change their copy).</summary>
    public static RoadNetwork Network()
    {
        var net = new RoadNetwork();
        var street = net.TwoWay(1, 3.25f, StreetSpeed);
        var main = net.TwoWay(2, 3.25f, MainSpeed);
        var ring = net.TwoWay(2, 3.5f, RingSpeed);
        int nx = StreetXs.Length, nz = StreetZs.Length;
        var g = new int[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                g[i, j] = net.AddNode(new Vector3(StreetXs[i], 0f, StreetZs[j]), i == AvenueColumn || j == MainRow ? 8f : 6f);

        int Road(int from, int to, RoadLane[] lanes, string name, float pavement, params Vector3[] via)
        {
            int r = net.AddRoad(from, to, lanes, via);
            net.Roads[r].Name = name;
            net.Roads[r].PavementLeft = net.Roads[r].PavementRight = pavement;
            return r;
        }

        // East-west: the main road on its row, side streets on the others; streets give way where they meet the avenue.
        for (int j = 0; j < nz; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                bool isMain = j == MainRow;
                int r = Road(g[i, j], g[i + 1, j], isMain ? main : street, isMain ? MainRoadName : $"Jalan Timur-Barat {j}", isMain ? MainPavement : StreetPavement);
                if (!isMain)
                {
                    if (i + 1 == AvenueColumn) net.SetRule(r, g[i + 1, j], JunctionRule.GiveWay);
                    if (i == AvenueColumn) net.SetRule(r, g[i, j], JunctionRule.GiveWay);
                }
            }
        // North-south: the avenue on its column, side streets on the others; streets give way at the main road.
        for (int i = 0; i < nx; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                bool isAvenue = i == AvenueColumn;
                int r = Road(g[i, j], g[i, j + 1], isAvenue ? main : street, isAvenue ? AvenueName : $"Jalan Utara-Selatan {i}", isAvenue ? MainPavement : StreetPavement);
                if (!isAvenue)
                {
                    if (j + 1 == MainRow) net.SetRule(r, g[i, j + 1], JunctionRule.GiveWay);
                    if (j == MainRow) net.SetRule(r, g[i, j], JunctionRule.GiveWay);
                }
                // Far from the main roads the smaller street at a crossing stops first.
                if (!isAvenue && (j == 0 || j + 1 == nz - 1) && (i == 1 || i == 4))
                    net.SetRule(r, j == 0 ? g[i, j] : g[i, j + 1], JunctionRule.Stop);
            }

        // The ring road: a roundabout in the east where the main road meets it; T-junctions elsewhere.
        var rb = net.AddRoundabout(RoundaboutCentre, RoundaboutRadius, 4, 0f, ringLanes: 2, laneWidth: 3.75f, speedLimit: 8.3f, cornerRadius: 5f, islandVerge: 1.5f);
        int west = net.AddNode(new Vector3(-RingX, 0f, 0f), 8f);
        int north = net.AddNode(new Vector3(StreetXs[AvenueColumn], 0f, RingZ), 8f);
        int south = net.AddNode(new Vector3(StreetXs[AvenueColumn], 0f, -RingZ), 8f);
        int southWest = net.AddNode(new Vector3(StreetXs[0], 0f, -RingZ), 8f);
        var ringRoads = new[]
        {
            Road(west, north, ring, RingName, RingPavement, new Vector3(-RingX, 0f, RingZ)),
            Road(north, rb[0], ring, RingName, RingPavement, new Vector3(RingX, 0f, RingZ)),
            Road(rb[2], south, ring, RingName, RingPavement, new Vector3(RingX, 0f, -RingZ)),
            Road(south, southWest, ring, RingName, RingPavement),
            Road(southWest, west, ring, RingName, RingPavement, new Vector3(-RingX, 0f, -RingZ)),
        };
        foreach (int r in ringRoads) net.Roads[r].BendRadius = RingBend;
        net.JoinRoundabout(ringRoads[1], rb[0]);
        net.JoinRoundabout(ringRoads[2], rb[2]);
        net.JoinRoundabout(Road(g[nx - 1, MainRow], rb[3], main, MainRoadName, MainPavement), rb[3]);
        // The roundabout's east arm leads out to the fields.
        int eastEnd = net.AddNode(RoundaboutCentre + new Vector3(170f, 0f, 0f));
        net.JoinRoundabout(Road(rb[1], eastEnd, street, "Jalan Sawah", 1.5f), rb[1]);

        // Connectors from the grid out to the ring, each giving way to it.
        net.SetRule(Road(west, g[0, MainRow], main, MainRoadName, MainPavement), west, JunctionRule.GiveWay);
        net.SetRule(Road(g[AvenueColumn, nz - 1], north, main, AvenueName, MainPavement), north, JunctionRule.GiveWay);
        net.SetRule(Road(south, g[AvenueColumn, 0], main, AvenueName, MainPavement), south, JunctionRule.GiveWay);
        net.SetRule(Road(southWest, g[0, 0], street, "Jalan Utara-Selatan 0", StreetPavement), southWest, JunctionRule.GiveWay);
        // The drag strip's access road, south from the ring, ending at the strip's apron.
        int strip = net.AddNode(DragStrip.Entrance);
        net.SetRule(Road(southWest, strip, street, "Jalan Balap", 0f), southWest, JunctionRule.GiveWay);

        // Both lanes of the ring road and the main road fill from the roundabout, not only the one on the inside of
        // the turn off it.
        foreach (int arm in rb) LinkLanesInOrder(net, arm);
        return net;
    }

    /// <summary>
    /// Explicit lane links at a node: every lane coming in goes on to every road out (no turning back), each to the
    /// lane in the same place counted from the driver's left, the outermost ones taking any lanes left over.
    /// </summary>
    public static void LinkLanesInOrder(RoadNetwork net, int node)
    {
        var links = net.Nodes[node].Links;
        links.Clear();
        for (int a = 0; a < net.Roads.Count; a++)
        {
            var into = LanesFromLeft(net.Roads[a], node, entering: true);
            if (into.Count == 0) continue;
            for (int b = 0; b < net.Roads.Count; b++)
            {
                if (b == a) continue;
                var outOf = LanesFromLeft(net.Roads[b], node, entering: false);
                for (int i = 0; i < Math.Max(into.Count, outOf.Count) && outOf.Count > 0; i++)
                    links.Add(new LaneLink(a, into[Math.Min(i, into.Count - 1)], b, outOf[Math.Min(i, outOf.Count - 1)]));
            }
        }
    }

    /// <summary>A road's lanes running into (or out of) a node, from the driver's left to right.</summary>
    private static List<int> LanesFromLeft(Road road, int node, bool entering)
    {
        var lanes = new List<int>();
        if (road.From != node && road.To != node) return lanes;
        for (int l = 0; l < road.Lanes.Count; l++)
        {
            // Forward lanes run from the road's first node to its last: into its last node, out of its first.
            bool forward = road.Lanes[l].Direction == LaneDirection.Forward;
            if (forward == entering ? road.To == node : road.From == node) lanes.Add(l);
        }
        // Lanes are numbered from the road's left edge looking along it; driving against it, that is the driver's right.
        if (lanes.Count > 0 && road.Lanes[lanes[0]].Direction == LaneDirection.Backward) lanes.Reverse();
        return lanes;
    }
}
