namespace Torvane.Engine.Roads;

/// <summary>One end of a road at a node.</summary>
public readonly record struct RoadEnd(int Road, bool AtFrom);

/// <summary>
/// A road's carriageway as laid out: its centreline stations from <see cref="Road.From"/> to <see cref="Road.To"/>,
/// cut back where it meets a junction, with the sideways vector at each station (one metre to the right, mitred) so
/// that lanes, edges and markings at any offset line up with one another.
/// </summary>
public sealed class RoadShape
{
    public required int Index { get; init; }
    public required Road Road { get; init; }
    public required Vector3[] Points { get; init; }
    public required Vector3[] Miters { get; init; }
    public required float[] Distances { get; init; }
    public float Length => Distances[^1];
    public float HalfWidth { get; init; }
    /// <summary>Sideways offset of each lane's centre from the centreline (right positive).</summary>
    public required float[] LaneOffsets { get; init; }
    /// <summary>How far the carriageway was cut back from the node at each end, metres.</summary>
    public float SetbackFrom { get; init; }
    public float SetbackTo { get; init; }

    /// <summary>The point at station k moved <paramref name="offset"/> metres to the right.</summary>
    public Vector3 At(int station, float offset) => Points[station] + Miters[station] * offset;

    /// <summary>The carriageway corner at an end, on the left or right as seen looking out of the junction along the road.</summary>
    internal Vector3 Corner(bool atFrom, bool outwardRight)
    {
        int k = atFrom ? 0 : Points.Length - 1;
        // Looking out of the junction along the road is the road's own direction at its first node, the reverse at its last.
        bool roadRight = atFrom ? outwardRight : !outwardRight;
        return At(k, roadRight ? HalfWidth : -HalfWidth);
    }

    /// <summary>A lane's centreline in its direction of travel.</summary>
    public Vector3[] LanePath(int lane)
    {
        var pts = new Vector3[Points.Length];
        for (int k = 0; k < pts.Length; k++) pts[k] = At(k, LaneOffsets[lane]);
        if (Road.Lanes[lane].Direction == LaneDirection.Backward) Array.Reverse(pts);
        return pts;
    }
}

/// <summary>The paved area where roads meet: its outline and the road ends around it, clockwise seen from above.</summary>
public sealed class JunctionShape
{
    public required int Node { get; init; }
    public required Vector3 Position { get; init; }
    public required RoadEnd[] Ends { get; init; }
    /// <summary>The carriageway outline, clockwise seen from above: each end's cut edge (left corner, right corner) followed by the kerb to the next end.</summary>
    public required Vector3[] Outline { get; init; }
}

/// <summary>
/// A closed run of kerb around the carriageway (round a block, or round a roundabout's island), with the carriageway on
/// its left: per point the pavement width beyond it and the sideways vector pointing away from the road.
/// </summary>
public sealed class KerbLoop
{
    public required Vector3[] Points { get; init; }
    public required Vector3[] Outward { get; init; }
    public required float[] PavementWidths { get; init; }
    /// <summary>Distance along the loop at each point (the closing leg comes after the last).</summary>
    public required float[] Along { get; init; }
}

/// <summary>
/// The road network laid out on the ground: every road's carriageway cut back to make room for its junctions, every
/// junction's outline with rounded kerbs, and the kerb loops with the pavements beyond them. The road meshes, the
/// traffic lanes and the navigation mesh are built from this one layout.
/// </summary>
public sealed class RoadLayout
{
    public RoadNetwork Network { get; }
    public IReadOnlyList<RoadShape> Roads { get; }
    public IReadOnlyList<JunctionShape> Junctions { get; }
    public IReadOnlyList<KerbLoop> Kerbs { get; }

    private RoadLayout(RoadNetwork network, RoadShape[] roads, JunctionShape[] junctions, KerbLoop[] kerbs)
    {
        Network = network;
        Roads = roads;
        Junctions = junctions;
        Kerbs = kerbs;
    }

    /// <summary>Junction shape of each node, or null for a node no road touches.</summary>
    public JunctionShape? JunctionAt(int node)
    {
        foreach (var j in Junctions) if (j.Node == node) return j;
        return null;
    }

    private const float StationSpacing = 10f, MinimumSetback = 1.5f, StraightSector = 170f * Scalars.Deg2Rad;

    private sealed class EndInfo
    {
        public required RoadEnd End;
        public required Vector3[] Outward;     // centreline from the node outward
        public required float[] OutwardDistances;
        public required float HalfWidth;
        public float Heading;
        public float Setback;
    }

    /// <summary>A rounded kerb corner between two neighbouring ends (A, then B clockwise).</summary>
    private sealed class Fillet
    {
        public Vector3 Corner;
        public Vector3[] KerbA = [], KerbB = [];
        public float[] KerbADist = [], KerbBDist = [];
        public float TangentA, TangentB; // distances along each kerb of the arc's ends
    }

    /// <summary>Lay the network out; throws with the road's name when a road is too short for the junctions at its ends.</summary>
    public static RoadLayout Build(RoadNetwork network)
    {
        int roadCount = network.Roads.Count;
        var raw = new Vector3[roadCount][];
        var rawDist = new float[roadCount][];
        for (int r = 0; r < roadCount; r++)
        {
            var road = network.Roads[r];
            var control = new List<Vector3> { network.Nodes[road.From].Position };
            control.AddRange(road.Via);
            control.Add(network.Nodes[road.To].Position);
            var pts = Polyline.Subdivide(road.BendRadius > 0f ? Polyline.RoundCorners(control, road.BendRadius) : control, StationSpacing);
            raw[r] = pts.ToArray();
            rawDist[r] = Polyline.Distances(raw[r]);
        }

        // Ends per node, clockwise by the heading of their first leg.
        var ends = new List<EndInfo>[network.Nodes.Count];
        for (int n = 0; n < ends.Length; n++) ends[n] = new List<EndInfo>();
        for (int r = 0; r < roadCount; r++)
        {
            var road = network.Roads[r];
            float hw = road.CarriagewayWidth / 2f;
            foreach (bool atFrom in new[] { true, false })
            {
                var outward = (Vector3[])raw[r].Clone();
                if (!atFrom) Array.Reverse(outward);
                var info = new EndInfo
                {
                    End = new RoadEnd(r, atFrom), Outward = outward, OutwardDistances = Polyline.Distances(outward), HalfWidth = hw,
                };
                info.Heading = Polyline.Heading(outward[1] - outward[0]);
                ends[atFrom ? road.From : road.To].Add(info);
            }
        }

        var fillets = new Fillet?[network.Nodes.Count][];
        for (int n = 0; n < ends.Length; n++)
        {
            var list = ends[n];
            list.Sort((a, b) => a.Heading.CompareTo(b.Heading));
            fillets[n] = new Fillet?[list.Count];
            foreach (var e in list) e.Setback = list.Count >= 2 ? MinimumSetback : 0f;
            if (list.Count < 2) continue;
            float radius = network.Nodes[n].CornerRadius;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                var b = list[(i + 1) % list.Count];
                float sector = b.Heading - a.Heading;
                while (sector <= 0f) sector += MathF.Tau;
                if (sector >= StraightSector) continue;
                var f = MakeFillet(a, b, radius);
                if (f == null) continue;
                fillets[n][i] = f;
                a.Setback = MathF.Max(a.Setback, CentrelineDistance(a, f.KerbADist, f.TangentA));
                b.Setback = MathF.Max(b.Setback, CentrelineDistance(b, f.KerbBDist, f.TangentB));
            }
        }

        // Cut every road back to its setbacks.
        var setbackFrom = new float[roadCount];
        var setbackTo = new float[roadCount];
        foreach (var list in ends)
            foreach (var e in list)
                if (e.End.AtFrom) setbackFrom[e.End.Road] = e.Setback;
                else setbackTo[e.End.Road] = e.Setback;
        var shapes = new RoadShape[roadCount];
        for (int r = 0; r < roadCount; r++)
        {
            var road = network.Roads[r];
            float length = rawDist[r][^1];
            if (setbackFrom[r] + setbackTo[r] > length - 1f)
                throw new InvalidOperationException($"road '{road.Name}' is {length:0.#} m long, too short for its junctions ({setbackFrom[r]:0.#} m and {setbackTo[r]:0.#} m cut back)");
            var pts = Polyline.Cut(raw[r], rawDist[r], setbackFrom[r], length - setbackTo[r]);
            float hw = road.CarriagewayWidth / 2f;
            var offsets = new float[road.Lanes.Count];
            float x = -hw;
            for (int l = 0; l < offsets.Length; l++)
            {
                offsets[l] = x + road.Lanes[l].Width / 2f;
                x += road.Lanes[l].Width;
            }
            shapes[r] = new RoadShape
            {
                Index = r, Road = road, Points = pts, Miters = Polyline.Miters(pts), Distances = Polyline.Distances(pts), HalfWidth = hw,
                LaneOffsets = offsets, SetbackFrom = setbackFrom[r], SetbackTo = setbackTo[r],
            };
        }

        // Junction outlines and the kerb pieces between neighbouring ends.
        var junctions = new List<JunctionShape>();
        var pieces = new List<(RoadEnd a, RoadEnd b, Vector3[] points, float radius)>();
        for (int n = 0; n < ends.Length; n++)
        {
            var list = ends[n];
            if (list.Count == 0) continue;
            var outline = new List<Vector3>();
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                var b = list[(i + 1) % list.Count];
                var sa = shapes[a.End.Road];
                var sb = shapes[b.End.Road];
                var left = sa.Corner(a.End.AtFrom, outwardRight: false);
                var right = sa.Corner(a.End.AtFrom, outwardRight: true);
                outline.Add(left);
                outline.Add(right);
                var piece = new List<Vector3> { right };
                if (list.Count == 1) DeadEnd(piece, sa, a.End.AtFrom);
                else if (fillets[n][i] is { } f) Rounded(piece, f, a.Setback, b.Setback, a, b);
                var next = sb.Corner(b.End.AtFrom, outwardRight: false);
                if (list.Count > 1 && fillets[n][i] == null) Sweep(piece, right, -OutwardAtCut(sa, a.End.AtFrom), next, OutwardAtCut(sb, b.End.AtFrom));
                piece.Add(next);
                RemoveNearDuplicates(piece);
                for (int k = 1; k + 1 < piece.Count; k++) outline.Add(piece[k]);
                pieces.Add((a.End, b.End, piece.ToArray(), fillets[n][i] != null ? network.Nodes[n].CornerRadius : float.PositiveInfinity));
            }
            RemoveNearDuplicates(outline, closed: true);
            junctions.Add(new JunctionShape
            {
                Node = n, Position = network.Nodes[n].Position, Ends = list.Select(e => e.End).ToArray(), Outline = outline.ToArray(),
            });
        }

        return new RoadLayout(network, shapes, junctions.ToArray(), BuildKerbLoops(network, shapes, pieces));
    }

    /// <summary>The fillet between the right kerb of end A and the left kerb of end B, or null when they never meet.</summary>
    private static Fillet? MakeFillet(EndInfo a, EndInfo b, float radius)
    {
        var kerbA = Polyline.Offset(a.Outward, a.HalfWidth);
        var kerbB = Polyline.Offset(b.Outward, -b.HalfWidth);
        var distA = Polyline.Distances(kerbA);
        var distB = Polyline.Distances(kerbB);
        const float reach = 80f;
        for (int i = 0; i + 1 < kerbA.Length && distA[i] < reach; i++)
        {
            float bestT = float.MaxValue;
            int bestJ = -1;
            float bestU = 0f;
            for (int j = 0; j + 1 < kerbB.Length && distB[j] < reach; j++)
                if (Polyline.SegmentsCross(kerbA[i], kerbA[i + 1], kerbB[j], kerbB[j + 1], out float t, out float u) && t < bestT)
                {
                    bestT = t;
                    bestJ = j;
                    bestU = u;
                }
            if (bestJ < 0) continue;
            var dirA = Vectors.Normalized(kerbA[i + 1] - kerbA[i]);
            var dirB = Vectors.Normalized(kerbB[bestJ + 1] - kerbB[bestJ]);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f));
            if (angle < 10f * Scalars.Deg2Rad) return null;
            float tangent = MathF.Min(radius / MathF.Tan(angle / 2f), 30f);
            float ca = distA[i] + bestT * (distA[i + 1] - distA[i]);
            float cb = distB[bestJ] + bestU * (distB[bestJ + 1] - distB[bestJ]);
            return new Fillet
            {
                Corner = Vector3.Lerp(kerbA[i], kerbA[i + 1], bestT), KerbA = kerbA, KerbB = kerbB, KerbADist = distA, KerbBDist = distB,
                TangentA = ca + tangent, TangentB = cb + tangent,
            };
        }
        return null;
    }

    /// <summary>Distance along an end's centreline level with a distance along one of its kerbs (they share their points).</summary>
    private static float CentrelineDistance(EndInfo e, float[] kerbDist, float along)
    {
        int i = Polyline.Locate(kerbDist, along, out float t);
        return e.OutwardDistances[i] + t * (e.OutwardDistances[i + 1] - e.OutwardDistances[i]);
    }

    /// <summary>Kerb from end A's cut corner back to the arc, round the corner, out along B's kerb to its cut corner.</summary>
    private static void Rounded(List<Vector3> piece, Fillet f, float setbackA, float setbackB, EndInfo a, EndInfo b)
    {
        float cutA = KerbDistance(a, f.KerbADist, setbackA);
        float cutB = KerbDistance(b, f.KerbBDist, setbackB);
        for (int k = f.KerbA.Length - 1; k >= 0; k--)
            if (f.KerbADist[k] < cutA - 0.05f && f.KerbADist[k] > f.TangentA + 0.05f) piece.Add(f.KerbA[k]);
        var ta = Polyline.PointAt(f.KerbA, f.KerbADist, f.TangentA);
        var tb = Polyline.PointAt(f.KerbB, f.KerbBDist, f.TangentB);
        piece.Add(ta);
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vectors.Normalized(f.Corner - ta), Vectors.Normalized(tb - f.Corner)), -1f, 1f));
        int steps = Math.Clamp((int)MathF.Ceiling(turn / (9f * Scalars.Deg2Rad)), 2, 14);
        for (int k = 1; k < steps; k++)
        {
            float t = k / (float)steps, u = 1f - t;
            piece.Add(ta * (u * u) + f.Corner * (2f * u * t) + tb * (t * t));
        }
        piece.Add(tb);
        for (int k = 0; k < f.KerbB.Length; k++)
            if (f.KerbBDist[k] > f.TangentB + 0.05f && f.KerbBDist[k] < cutB - 0.05f) piece.Add(f.KerbB[k]);
    }

    /// <summary>Distance along an end's kerb level with a distance along its centreline.</summary>
    private static float KerbDistance(EndInfo e, float[] kerbDist, float centre)
    {
        int i = Polyline.Locate(e.OutwardDistances, centre, out float t);
        return kerbDist[i] + t * (kerbDist[i + 1] - kerbDist[i]);
    }

    /// <summary>Direction out of the junction along a road at its cut.</summary>
    private static Vector3 OutwardAtCut(RoadShape s, bool atFrom) =>
        atFrom ? Vectors.Normalized(s.Points[1] - s.Points[0]) : Vectors.Normalized(s.Points[^2] - s.Points[^1]);

    /// <summary>
    /// The outside of a wide corner (no road between two ends): a smooth curve leaving one cut corner along the first
    /// road and arriving at the next along the second; straight across when the two roads line up.
    /// </summary>
    private static void Sweep(List<Vector3> piece, Vector3 from, Vector3 fromDir, Vector3 to, Vector3 toDir)
    {
        float chord = Vector3.Distance(from, to);
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(fromDir, toDir), -1f, 1f));
        if (turn < 4f * Scalars.Deg2Rad || chord < 0.1f) return;
        float handle = chord * 0.39f * MathF.Min(1f, turn / (MathF.PI / 2f));
        var p1 = from + fromDir * handle;
        var p2 = to - toDir * handle;
        int steps = Math.Clamp((int)MathF.Ceiling(turn / (9f * Scalars.Deg2Rad)), 2, 16);
        for (int k = 1; k < steps; k++)
        {
            float t = k / (float)steps, u = 1f - t;
            piece.Add(from * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + to * (t * t * t));
        }
    }

    /// <summary>A half-round turning bulb beyond a road's end, from its right corner round to its left.</summary>
    private static void DeadEnd(List<Vector3> piece, RoadShape s, bool atFrom)
    {
        int k = atFrom ? 0 : s.Points.Length - 1;
        int inner = atFrom ? 1 : s.Points.Length - 2;
        var into = Vectors.Normalized(s.Points[inner] - s.Points[k]);
        var right = Polyline.Right(into);
        const int steps = 10;
        for (int i = 1; i < steps; i++)
        {
            float ang = i / (float)steps * MathF.PI;
            piece.Add(s.Points[k] + (right * MathF.Cos(ang) - into * MathF.Sin(ang)) * s.HalfWidth);
        }
    }

    private static void RemoveNearDuplicates(List<Vector3> points, bool closed = false)
    {
        for (int i = points.Count - 1; i > 0; i--)
            if (Vector3.DistanceSquared(points[i], points[i - 1]) < 1e-4f) points.RemoveAt(i);
        if (closed && points.Count > 1 && Vector3.DistanceSquared(points[0], points[^1]) < 1e-4f) points.RemoveAt(points.Count - 1);
    }

    // ------------------------------------------------------------------ kerb loops

    private sealed class Chain
    {
        public required Vector3[] Points;
        public required float WidthStart, WidthEnd;
        public required int StartKey, EndKey;
        public required float MaxWidth;
        public bool Used;
    }

    private static int CornerKey(RoadEnd e, bool outwardRight) => ((e.Road * 2 + (e.AtFrom ? 0 : 1)) * 2) + (outwardRight ? 1 : 0);

    private static float PavementAt(RoadNetwork net, RoadEnd e, bool outwardRight)
    {
        var road = net.Roads[e.Road];
        bool roadRight = e.AtFrom ? outwardRight : !outwardRight;
        return roadRight ? road.PavementRight : road.PavementLeft;
    }

    /// <summary>
    /// Walk the carriageway's edge: each road's right side from its first node, its left side from its last, and at
    /// every junction the kerb pieces between the ends, so each loop keeps the road on its left.
    /// </summary>
    private static KerbLoop[] BuildKerbLoops(RoadNetwork net, RoadShape[] shapes, List<(RoadEnd a, RoadEnd b, Vector3[] points, float radius)> pieces)
    {
        var byStart = new Dictionary<int, Chain>();
        var roadChains = new List<Chain>();
        foreach (var s in shapes)
        {
            var right = new Vector3[s.Points.Length];
            var left = new Vector3[s.Points.Length];
            for (int k = 0; k < right.Length; k++)
            {
                right[k] = s.At(k, s.HalfWidth);
                left[right.Length - 1 - k] = s.At(k, -s.HalfWidth);
            }
            var from = new RoadEnd(s.Index, true);
            var to = new RoadEnd(s.Index, false);
            var r = new Chain
            {
                Points = right, WidthStart = s.Road.PavementRight, WidthEnd = s.Road.PavementRight, MaxWidth = float.PositiveInfinity,
                StartKey = CornerKey(from, true), EndKey = CornerKey(to, false),
            };
            var l = new Chain
            {
                Points = left, WidthStart = s.Road.PavementLeft, WidthEnd = s.Road.PavementLeft, MaxWidth = float.PositiveInfinity,
                StartKey = CornerKey(to, true), EndKey = CornerKey(from, false),
            };
            roadChains.Add(r);
            roadChains.Add(l);
            byStart[r.StartKey] = r;
            byStart[l.StartKey] = l;
        }
        foreach (var (a, b, points, radius) in pieces)
        {
            var reversed = (Vector3[])points.Clone();
            Array.Reverse(reversed);
            var c = new Chain
            {
                Points = reversed, WidthStart = PavementAt(net, b, false), WidthEnd = PavementAt(net, a, true), MaxWidth = radius * 0.8f,
                StartKey = CornerKey(b, false), EndKey = CornerKey(a, true),
            };
            byStart[c.StartKey] = c;
        }

        var loops = new List<KerbLoop>();
        foreach (var first in roadChains)
        {
            if (first.Used) continue;
            var pts = new List<Vector3>();
            var widths = new List<float>();
            var chain = first;
            for (int guard = 0; guard < 100000 && !chain.Used; guard++)
            {
                chain.Used = true;
                for (int k = pts.Count == 0 ? 0 : 1; k < chain.Points.Length; k++)
                {
                    float f = chain.Points.Length > 1 ? k / (float)(chain.Points.Length - 1) : 0f;
                    pts.Add(chain.Points[k]);
                    widths.Add(MathF.Min(chain.WidthStart + (chain.WidthEnd - chain.WidthStart) * f, chain.MaxWidth));
                }
                if (!byStart.TryGetValue(chain.EndKey, out var next)) break;
                chain = next;
            }
            if (pts.Count > 1 && Vector3.DistanceSquared(pts[0], pts[^1]) < 1e-4f)
            {
                pts.RemoveAt(pts.Count - 1);
                widths.RemoveAt(widths.Count - 1);
            }
            var list = new List<int>();
            for (int i = 0; i < pts.Count; i++)
                if (Vector3.DistanceSquared(pts[i], pts[(i + pts.Count - 1) % pts.Count]) >= 1e-4f) list.Add(i);
            DropSpurs(pts, list);
            var p = list.Select(i => pts[i]).ToArray();
            var w = list.Select(i => widths[i]).ToArray();
            if (p.Length < 3) continue;
            loops.Add(new KerbLoop { Points = p, PavementWidths = w, Outward = ClosedMiters(p), Along = AlongClosed(p) });
        }
        return loops.ToArray();
    }

    /// <summary>
    /// Where a wide road meets a tight corner, a corner piece can end a little past the start of the next run, so the
    /// loop turns back on itself for a few centimetres; that point would fold the pavement and point its outward
    /// vector into the road. Drop every point at which the loop doubles back.
    /// </summary>
    private static void DropSpurs(List<Vector3> pts, List<int> keep)
    {
        for (int i = 0; i < keep.Count && keep.Count > 3; i++)
        {
            var a = pts[keep[(i + keep.Count - 1) % keep.Count]];
            var b = pts[keep[i]];
            var c = pts[keep[(i + 1) % keep.Count]];
            if (Vector3.Dot(Vectors.Normalized(b - a), Vectors.Normalized(c - b)) >= -0.5f) continue;
            keep.RemoveAt(i);
            i = Math.Max(-1, i - 2);
        }
    }

    private static Vector3[] ClosedMiters(Vector3[] p)
    {
        int n = p.Length;
        var m = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = Polyline.Right(p[i] - p[(i + n - 1) % n]);
            var b = Polyline.Right(p[(i + 1) % n] - p[i]);
            var sum = a + b;
            float l = sum.Length();
            if (l < 1e-6f) { m[i] = a; continue; }
            var dir = sum / l;
            m[i] = dir / MathF.Max(Vector3.Dot(dir, a), 0.5f);
        }
        return m;
    }

    private static float[] AlongClosed(Vector3[] p)
    {
        var d = new float[p.Length];
        for (int i = 1; i < p.Length; i++) d[i] = d[i - 1] + Vector3.Distance(p[i - 1], p[i]);
        return d;
    }
}
