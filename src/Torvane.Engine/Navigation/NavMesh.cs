using Torvane.Engine.Roads;

namespace Torvane.Engine.Navigation;

/// <summary>Area flags of navigation polygons; a query's area mask keeps the polygons whose flags it shares.</summary>
[Flags]
public enum NavArea
{
    None = 0,
    Road = 1 << 0,
    Junction = 1 << 1,
    Pavement = 1 << 2,
}

/// <summary>Common area masks.</summary>
public static class NavAreas
{
    public const int All = -1;
    /// <summary>Carriageways and junctions (junction polygons carry both flags).</summary>
    public const int Drivable = (int)NavArea.Road;
    public const int Walkable = (int)(NavArea.Road | NavArea.Pavement);
}

/// <summary>
/// A navigation mesh: convex polygons on the ground with area flags, joined where they share an edge (seen from above,
/// so a carriageway joins the raised pavement along its kerb), with a grid of cells for nearest-point queries.
/// Polygons run anticlockwise seen from above. Built once; queries go through <see cref="NavMeshQuery"/>.
/// </summary>
public sealed class NavMesh
{
    internal readonly Vector3[] Verts;
    /// <summary>Polygon p owns vertices and edges PolyStart[p] .. PolyStart[p + 1] - 1; edge k runs from vertex k to the next.</summary>
    internal readonly int[] PolyStart;
    /// <summary>Per edge, the polygon on the other side, or -1.</summary>
    internal readonly int[] Links;
    internal readonly NavArea[] Areas;
    internal readonly Vector3[] Centres;

    private readonly float _cell, _originX, _originZ;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellStart, _cellPolys;

    public int PolygonCount => Areas.Length;
    public Bounds Bounds { get; }

    public NavArea AreaOf(int polygon) => Areas[polygon];
    public ReadOnlySpan<Vector3> PolygonVertices(int polygon) => Verts.AsSpan(PolyStart[polygon], PolyStart[polygon + 1] - PolyStart[polygon]);
    public Vector3 CentreOf(int polygon) => Centres[polygon];

    /// <summary>The neighbours of a polygon across each of its edges (-1 where an edge is open).</summary>
    public ReadOnlySpan<int> NeighboursOf(int polygon) => Links.AsSpan(PolyStart[polygon], PolyStart[polygon + 1] - PolyStart[polygon]);

    private NavMesh(List<Vector3> verts, List<int> starts, List<NavArea> areas, float cellSize)
    {
        Verts = verts.ToArray();
        PolyStart = starts.ToArray();
        Areas = areas.ToArray();
        int polys = Areas.Length;
        Links = new int[Verts.Length];
        Array.Fill(Links, -1);
        Centres = new Vector3[polys];
        var b = new Bounds(Verts.Length > 0 ? Verts[0] : Vector3.Zero, Vector3.Zero);
        foreach (var v in Verts) b.Encapsulate(v);
        Bounds = b;

        // Join polygons sharing an edge, matched by its end points rounded to a centimetre seen from above.
        var open = new Dictionary<(long, long), int>();
        for (int p = 0; p < polys; p++)
        {
            int s = PolyStart[p], e = PolyStart[p + 1];
            var c = Vector3.Zero;
            for (int k = s; k < e; k++) c += Verts[k];
            Centres[p] = c / (e - s);
            for (int k = s; k < e; k++)
            {
                long a = Key(Verts[k]), bb = Key(Verts[k + 1 < e ? k + 1 : s]);
                var key = a < bb ? (a, bb) : (bb, a);
                if (open.Remove(key, out int other)) { Links[k] = OwnerOf(other); Links[other] = p; }
                else open[key] = k;
            }
        }

        _cell = cellSize;
        _originX = b.Min.X;
        _originZ = b.Min.Z;
        _gridW = Math.Max(1, (int)MathF.Ceiling(b.Size.X / cellSize) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling(b.Size.Z / cellSize) + 1);
        var counts = new int[_gridW * _gridH + 1];
        void Cells(int p, Action<int> visit)
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (int k = PolyStart[p]; k < PolyStart[p + 1]; k++)
            {
                minX = MathF.Min(minX, Verts[k].X); maxX = MathF.Max(maxX, Verts[k].X);
                minZ = MathF.Min(minZ, Verts[k].Z); maxZ = MathF.Max(maxZ, Verts[k].Z);
            }
            int x0 = CellX(minX), x1 = CellX(maxX), z0 = CellZ(minZ), z1 = CellZ(maxZ);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) visit(z * _gridW + x);
        }
        for (int p = 0; p < polys; p++) Cells(p, c => counts[c + 1]++);
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _cellPolys = new int[counts[^1]];
        var fill = new int[_gridW * _gridH];
        for (int p = 0; p < polys; p++) Cells(p, c => _cellPolys[_cellStart[c] + fill[c]++] = p);
    }

    private int OwnerOf(int edge)
    {
        int lo = 0, hi = PolyStart.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (PolyStart[mid] <= edge) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private static long Key(Vector3 v) => ((long)MathF.Round(v.X * 100f) << 32) ^ (uint)(int)MathF.Round(v.Z * 100f);

    internal int CellX(float x) => Math.Clamp((int)((x - _originX) / _cell), 0, _gridW - 1);
    internal int CellZ(float z) => Math.Clamp((int)((z - _originZ) / _cell), 0, _gridH - 1);
    internal ReadOnlySpan<int> PolygonsInCell(int x, int z)
    {
        int c = z * _gridW + x;
        return _cellPolys.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }

    /// <summary>A mesh from polygons (convex, either winding, three or more points) and their areas.</summary>
    public static NavMesh FromPolygons(IEnumerable<(IReadOnlyList<Vector3> polygon, NavArea area)> polygons, float cellSize = 8f)
    {
        var verts = new List<Vector3>();
        var starts = new List<int>();
        var areas = new List<NavArea>();
        foreach (var (poly, area) in polygons)
        {
            if (poly.Count < 3) continue;
            float signed = PolygonTriangulator.SignedArea(poly);
            if (MathF.Abs(signed) < 1e-4f) continue;
            starts.Add(verts.Count);
            if (signed > 0f) for (int i = 0; i < poly.Count; i++) verts.Add(poly[i]);
            else for (int i = poly.Count - 1; i >= 0; i--) verts.Add(poly[i]);
            areas.Add(area);
        }
        starts.Add(verts.Count);
        return new NavMesh(verts, starts, areas, cellSize);
    }

    /// <summary>
    /// The navigation mesh of a laid-out road network: a quad per carriageway station (Road), the junctions in
    /// triangles (Road and Junction) and the pavements along the kerbs in quads at kerb height (Pavement).
    /// </summary>
    public static NavMesh FromRoads(RoadLayout layout, float cellSize = 8f) => FromPolygons(RoadPolygons(layout), cellSize);

    private static IEnumerable<(IReadOnlyList<Vector3>, NavArea)> RoadPolygons(RoadLayout layout)
    {
        foreach (var s in layout.Roads)
            for (int k = 0; k + 1 < s.Points.Length; k++)
                yield return ([s.At(k, -s.HalfWidth), s.At(k + 1, -s.HalfWidth), s.At(k + 1, s.HalfWidth), s.At(k, s.HalfWidth)], NavArea.Road);
        foreach (var j in layout.Junctions)
        {
            var tris = PolygonTriangulator.Triangulate(j.Outline);
            for (int i = 0; i + 2 < tris.Count; i += 3)
                yield return ([j.Outline[tris[i]], j.Outline[tris[i + 1]], j.Outline[tris[i + 2]]], NavArea.Road | NavArea.Junction);
        }
        var up = new Vector3(0f, layout.Network.KerbHeight, 0f);
        float minWidth = layout.Network.KerbWidth;
        foreach (var loop in layout.Kerbs)
        {
            int n = loop.Points.Length;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                float w0 = MathF.Max(loop.PavementWidths[i], minWidth), w1 = MathF.Max(loop.PavementWidths[j], minWidth);
                yield return ([loop.Points[i] + up, loop.Points[j] + up, loop.Points[j] + up + loop.Outward[j] * w1, loop.Points[i] + up + loop.Outward[i] * w0], NavArea.Pavement);
            }
        }
    }
}
