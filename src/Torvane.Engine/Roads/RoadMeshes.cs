/*
 * Turns a laid-out road network into meshes split by surface and by square ground cell, plus one
 * triangle list for collision. RoadMeshes.Build drives a private Builder through carriageways,
 * junctions, kerbs with pavements, and then paint. These steps share one dictionary of mesh
 * builders, and each piece of geometry is filed under the cell that holds its middle or its given
 * position. Finish must come last: it turns the collected builders into meshes and gathers the
 * collider triangles from them.
 */
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Roads;

/// <summary>The kinds of surface the road meshes are split into (one material each).</summary>
public enum RoadSurface { Road, Kerb, Pavement, Marking }

/// <summary>One mesh of one surface in one square cell of the ground.</summary>
public sealed record RoadMeshCell(RoadSurface Surface, int CellX, int CellZ, Mesh Mesh);

/// <summary>How the road meshes are cut up and painted.</summary>
public sealed class RoadMeshStyle
{
    /// <summary>Side of the square cells the meshes are split into, so the renderer can cull what is out of view.</summary>
    public float CellSize = 48f;
    /// <summary>How far the pavement's outer face reaches below the carriageway (ground beside it sits lower).</summary>
    public float SkirtDepth = 0.12f;
    /// <summary>
    /// Width of the lines along the road, centred on the boundary between two lanes.
    /// </summary>
    public float LineWidth = 0.12f;
    /// <summary>
    /// The sum of the two is the dash period and must be above zero, or the loop that lays the
    /// dashes would not advance.
    /// </summary>
    public float DashLength = 3f, DashGap = 5f;
    /// <summary>The centre line runs solid this far from each junction.</summary>
    public float SolidNearJunction = 12f;
    /// <summary>
    /// Depth of a stop line along the road; give-way marks use three quarters of it, 0.3 for a
    /// value of 0.4.
    /// </summary>
    public float StopLineWidth = 0.4f;
}

/// <summary>
/// Meshes of a laid-out network, with texture coordinates in metres: the carriageway (u across, v along the road;
/// junctions use world x and z), kerbs (u along the kerb, v up its face and across its top), pavements (world x and z)
/// and the paint of lane lines, centre lines and stop and give-way lines. Every mesh belongs to one surface and one
/// cell. The solid surfaces also come as one triangle soup for a mesh collider.
/// </summary>
public sealed class RoadMeshes
{
    /// <summary>
    /// Ordered by surface, then cell x, then cell z.
    /// </summary>
    public IReadOnlyList<RoadMeshCell> Cells { get; }
    /// <summary>Carriageway, kerbs and pavements as one triangle list (anticlockwise from the solid side).</summary>
    public Vector3[] ColliderPositions { get; }
    /// <summary>
    /// Three entries per triangle, indexing the whole of ColliderPositions rather than one cell's
    /// vertices.
    /// </summary>
    public int[] ColliderIndices { get; }

    private RoadMeshes(List<RoadMeshCell> cells, Vector3[] positions, int[] indices)
    {
        Cells = cells;
        ColliderPositions = positions;
        ColliderIndices = indices;
    }

    public int TriangleCount(RoadSurface surface)
    {
        int n = 0;
        foreach (var c in Cells)
            if (c.Surface == surface)
                for (int s = 0; s < c.Mesh.SubMeshCount; s++) n += c.Mesh.GetTriangles(s).Length / 3;
        return n;
    }

    /// <summary>
    /// Height of paint above the road surface, in metres; at the same height the two would flicker
    /// through each other.
    /// </summary>
    private const float PaintLift = 0.012f;

    public static RoadMeshes Build(RoadLayout layout, RoadMeshStyle? style = null)
    {
        var b = new Builder(style ?? new RoadMeshStyle(), layout.Network);
        foreach (var road in layout.Roads) b.Carriageway(road);
        foreach (var j in layout.Junctions) b.Junction(j);
        foreach (var loop in layout.Kerbs) b.KerbAndPavement(loop);
        foreach (var road in layout.Roads)
            if (road.Road.Markings) b.Markings(road);
        return b.Finish();
    }

    private sealed class Builder(RoadMeshStyle style, RoadNetwork net)
    {
        /// <summary>
        /// Filled on demand by At, so a cell gets a builder when something is first filed there.
        /// </summary>
        private readonly Dictionary<(RoadSurface, int, int), MeshBuilder> _cells = new();

        private MeshBuilder At(RoadSurface surface, Vector3 p)
        {
            // Floor rather than a plain cast, which rounds towards zero: with 48 m cells, x = -10
            // gives cell -1, where a cast would give 0 and merge the cells on both sides of the
            // origin.
            int cx = (int)MathF.Floor(p.X / style.CellSize), cz = (int)MathF.Floor(p.Z / style.CellSize);
            if (!_cells.TryGetValue((surface, cx, cz), out var m)) _cells[(surface, cx, cz)] = m = new MeshBuilder();
            return m;
        }

        /// <summary>
        /// Corners must run round the outline in order. The normal is taken as given and is not
        /// checked against that order.
        /// </summary>
        private static void Quad(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int ia = m.Vertex(a, normal, ua), ib = m.Vertex(b, normal, ub), ic = m.Vertex(c, normal, uc), id = m.Vertex(d, normal, ud);
            m.Quad(ia, ib, ic, id);
        }

        /// <summary>
        /// Takes the triangle's normal and turns it upwards if it points down, so lighting does not
        /// depend on corner order; the winding itself is left alone. A zero normal falls back to
        /// straight up.
        /// </summary>
        private static Vector3 FaceUp(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vectors.Normalized(Vector3.Cross(b - a, c - a));
            if (n.Y < 0f) n = -n;
            return n == Vector3.Zero ? Vector3.UnitY : n;
        }

        public void Carriageway(RoadShape s)
        {
            float hw = s.HalfWidth;
            for (int k = 0; k + 1 < s.Points.Length; k++)
            {
                var a = s.At(k, -hw);
                var bb = s.At(k + 1, -hw);
                var c = s.At(k + 1, hw);
                var d = s.At(k, hw);
                float v0 = s.Distances[k], v1 = s.Distances[k + 1];
                // The middle of the segment picks the cell, so a long segment is not cut at cell
                // borders and may reach past its cell.
                Quad(At(RoadSurface.Road, (s.Points[k] + s.Points[k + 1]) * 0.5f), a, bb, c, d, FaceUp(a, bb, c),
                    new Vector2(-hw, v0), new Vector2(-hw, v1), new Vector2(hw, v1), new Vector2(hw, v0));
            }
        }

        public void Junction(JunctionShape j)
        {
            // The result is read in threes as indices into the outline. The whole junction goes
            // into the cell of its position, however far it spreads.
            var tris = PolygonTriangulator.Triangulate(j.Outline);
            var m = At(RoadSurface.Road, j.Position);
            for (int i = 0; i + 2 < tris.Count; i += 3)
            {
                var a = j.Outline[tris[i]];
                var bb = j.Outline[tris[i + 1]];
                var c = j.Outline[tris[i + 2]];
                var n = FaceUp(a, bb, c);
                m.Triangle(m.Vertex(a, n, new Vector2(a.X, a.Z)), m.Vertex(bb, n, new Vector2(bb.X, bb.Z)), m.Vertex(c, n, new Vector2(c.X, c.Z)));
            }
        }

        public void KerbAndPavement(KerbLoop loop)
        {
            float h = net.KerbHeight, kw = net.KerbWidth, skirt = style.SkirtDepth;
            var up = new Vector3(0f, h, 0f);
            var down = new Vector3(0f, -skirt, 0f);
            int n = loop.Points.Length;
            // Length round the closed loop: the distance at the last point plus the edge back to
            // the first.
            float total = loop.Along[^1] + Vector3.Distance(loop.Points[^1], loop.Points[0]);
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var p0 = loop.Points[i];
                var p1 = loop.Points[j];
                var o0 = loop.Outward[i];
                var o1 = loop.Outward[j];
                // The closing edge ends at the total instead of the first point's distance. With
                // distances 0, 10, 15, 25 and a closing edge of 5, it runs from 25 to 30; ending
                // at 0 would run the texture backwards.
                float s0 = loop.Along[i], s1 = j == 0 ? total : loop.Along[j];
                var mid = (p0 + p1) * 0.5f;
                var toRoad = -Vectors.Normalized(o0 + o1);
                var kerb = At(RoadSurface.Kerb, mid);
                Quad(kerb, p0, p1, p1 + up, p0 + up, toRoad, new Vector2(s0, 0f), new Vector2(s1, 0f), new Vector2(s1, h), new Vector2(s0, h));
                var k0 = p0 + up + o0 * kw;
                var k1 = p1 + up + o1 * kw;
                Quad(kerb, p0 + up, p1 + up, k1, k0, Vector3.UnitY, new Vector2(s0, h), new Vector2(s1, h), new Vector2(s1, h + kw), new Vector2(s0, h + kw));

                // These widths are measured from the road side of the kerb, so the kerb's own
                // width is the minimum. A value of 3 with a 0.25 kerb leaves a 2.75 strip behind
                // it.
                float w0 = MathF.Max(loop.PavementWidths[i], kw), w1 = MathF.Max(loop.PavementWidths[j], kw);
                var e0 = p0 + up + o0 * w0;
                var e1 = p1 + up + o1 * w1;
                // Strips under a centimetre are dropped, but one wide end is enough, so a tapering
                // pavement is still closed.
                if (w0 > kw + 0.01f || w1 > kw + 0.01f)
                    Quad(At(RoadSurface.Pavement, mid), k0, k1, e1, e0, Vector3.UnitY,
                        new Vector2(k0.X, k0.Z), new Vector2(k1.X, k1.Z), new Vector2(e1.X, e1.Z), new Vector2(e0.X, e0.Z));
                var outward = Vectors.Normalized(o0 + o1);
                // The outer face drops from the pavement top to below the carriageway, 0.15 + 0.12
                // = 0.27 m by default. Where there is no pavement it takes the kerb surface.
                Quad(At(w0 > kw + 0.01f || w1 > kw + 0.01f ? RoadSurface.Pavement : RoadSurface.Kerb, mid), e0, e1, e1 - up + down, e0 - up + down, outward,
                    new Vector2(s0, h), new Vector2(s1, h), new Vector2(s1, -skirt), new Vector2(s0, -skirt));
            }
        }

        public void Markings(RoadShape s)
        {
            var road = s.Road;
            float lift = PaintLift;
            for (int j = 1; j < road.Lanes.Count; j++)
            {
                // The boundary between two lanes: the left one's centre plus half its width.
                float offset = s.LaneOffsets[j - 1] + road.Lanes[j - 1].Width / 2f;
                bool opposite = road.Lanes[j - 1].Direction != road.Lanes[j].Direction;
                float len = s.Length;
                if (!opposite)
                {
                    Dashes(s, offset, 0f, len, lift);
                    continue;
                }
                // Capped at half the length so the two solid ends never overlap. At 12 m, a 20 m
                // road gets 10 m from each end and no dashes.
                float solid = MathF.Min(style.SolidNearJunction, len / 2f);
                Strip(s, offset, 0f, solid, style.LineWidth, lift);
                Dashes(s, offset, solid, len - solid, lift);
                Strip(s, offset, len - solid, len, style.LineWidth, lift);
            }
            foreach (bool atFrom in new[] { true, false })
            {
                var rule = atFrom ? road.RuleAtFrom : road.RuleAtTo;
                if (rule == JunctionRule.Priority) continue;
                int node = atFrom ? road.From : road.To;
                // Across the lanes that run into the junction here.
                float lo = float.MaxValue, hi = float.MinValue;
                for (int l = 0; l < road.Lanes.Count; l++)
                {
                    // A forward lane enters the junction at the road's To end, a backward lane at
                    // its From end.
                    bool enters = road.Lanes[l].Direction == LaneDirection.Forward ? road.To == node : road.From == node;
                    if (!enters) continue;
                    lo = MathF.Min(lo, s.LaneOffsets[l] - road.Lanes[l].Width / 2f);
                    hi = MathF.Max(hi, s.LaneOffsets[l] + road.Lanes[l].Width / 2f);
                }
                // Still in their starting order when no lane enters here, as at the start of a
                // one-way road.
                if (lo > hi) continue;
                float depth = rule == JunctionRule.Stop ? style.StopLineWidth : style.StopLineWidth * 0.75f;
                // Leaves 0.25 m to the road's end. On a 40 m road a 0.4 m stop line spans 0.25 to
                // 0.65 at one end and 39.35 to 39.75 at the other.
                float at = atFrom ? 0.25f : s.Length - 0.25f - depth;
                // A stop line is one bar; give-way is a row of 0.5 m marks with 0.4 m gaps.
                // Between 0 and 3.25 they start at 0.15, 1.05, 1.95 and 2.85, the last cut at
                // 3.15.
                if (rule == JunctionRule.Stop) Across(s, at, at + depth, lo + 0.1f, hi - 0.1f, lift);
                else
                    for (float x = lo + 0.15f; x < hi - 0.1f; x += 0.9f) Across(s, at, at + depth, x, MathF.Min(x + 0.5f, hi - 0.1f), lift);
            }
        }

        private void Dashes(RoadShape s, float offset, float from, float to, float lift)
        {
            float period = style.DashLength + style.DashGap;
            // Starts half a gap in and clips the last dash. From 12 to 48 with 3 m dashes and 5 m
            // gaps, dashes start at 14.5, 22.5, 30.5, 38.5 and 46.5, the last only 1.5 m long.
            for (float a = from + style.DashGap * 0.5f; a < to; a += period) Strip(s, offset, a, MathF.Min(a + style.DashLength, to), style.LineWidth, lift);
        }

        /// <summary>A painted line along the road at a sideways offset between two distances.</summary>
        private void Strip(RoadShape s, float offset, float from, float to, float width, float lift)
        {
            // Also keeps the division by the strip's length below away from zero.
            if (to - from < 0.05f) return;
            var pts = new List<float> { from };
            // Adds the centreline points in between, so paint follows bends and slopes; those
            // within 5 cm of an end are skipped to avoid slivers.
            foreach (float d in s.Distances)
                if (d > from + 0.05f && d < to - 0.05f) pts.Add(d);
            pts.Add(to);
            var m = At(RoadSurface.Marking, AtDistance(s, (from + to) / 2f, offset));
            var lifted = new Vector3(0f, lift, 0f);
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = AtDistance(s, pts[i], offset - width / 2f) + lifted;
                var bb = AtDistance(s, pts[i + 1], offset - width / 2f) + lifted;
                var c = AtDistance(s, pts[i + 1], offset + width / 2f) + lifted;
                var d = AtDistance(s, pts[i], offset + width / 2f) + lifted;
                // Runs from 0 to 1 over the whole strip, however many quads it takes.
                float v0 = (pts[i] - from) / (to - from), v1 = (pts[i + 1] - from) / (to - from);
                Quad(m, a, bb, c, d, FaceUp(a, bb, c), new Vector2(0f, v0), new Vector2(0f, v1), new Vector2(1f, v1), new Vector2(1f, v0));
            }
        }

        /// <summary>A painted bar across the road between two distances and two sideways offsets.</summary>
        private void Across(RoadShape s, float from, float to, float left, float right, float lift)
        {
            // A single quad with no points in between, which suits bars that are short along the
            // road.
            var lifted = new Vector3(0f, lift, 0f);
            var a = AtDistance(s, from, left) + lifted;
            var bb = AtDistance(s, to, left) + lifted;
            var c = AtDistance(s, to, right) + lifted;
            var d = AtDistance(s, from, right) + lifted;
            Quad(At(RoadSurface.Marking, (a + c) * 0.5f), a, bb, c, d, FaceUp(a, bb, c), new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f));
        }

        private static Vector3 AtDistance(RoadShape s, float d, float offset)
        {
            int i = Polyline.Locate(s.Distances, d, out float t);
            // A single point has no segment to interpolate along.
            if (s.Points.Length < 2) return s.At(0, offset);
            // Blending the miters as well as the points makes offset lines meet at the bends.
            return Vector3.Lerp(s.Points[i], s.Points[i + 1], t) + Vector3.Lerp(s.Miters[i], s.Miters[i + 1], t) * offset;
        }

        public RoadMeshes Finish()
        {
            var cells = new List<RoadMeshCell>();
            var positions = new List<Vector3>();
            var indices = new List<int>();
            // Sorted because a dictionary promises no order; the meshes and collider then come out
            // in a defined sequence.
            foreach (var ((surface, cx, cz), builder) in _cells.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2).ThenBy(k => k.Key.Item3))
            {
                var mesh = builder.ToMesh($"{surface} {cx},{cz}");
                cells.Add(new RoadMeshCell(surface, cx, cz, mesh));
                // Paint adds no solid surface, so it stays out of the collider.
                if (surface == RoadSurface.Marking) continue;
                // Each mesh counts its vertices from zero, so its indices are shifted by those
                // already added: after 100 vertices, index 0 becomes 100.
                int start = positions.Count;
                positions.AddRange(mesh.Vertices);
                foreach (int i in mesh.GetTriangles(0)) indices.Add(start + i);
            }
            return new RoadMeshes(cells, positions.ToArray(), indices.ToArray());
        }
    }
}
