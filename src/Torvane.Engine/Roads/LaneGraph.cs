namespace Torvane.Engine.Roads;

/// <summary>How a junction link turns, seen by the driver.</summary>
public enum LaneTurn { Straight, Left, Right, UTurn }

/// <summary>
/// A stretch a vehicle drives along: a lane of a road between its junctions, or a link through a junction from the end
/// of one lane to the start of another. Points run in the direction of travel.
/// </summary>
public sealed class LaneSegment
{
    public int Id { get; internal set; }
    /// <summary>True for a link through a junction.</summary>
    public bool IsLink { get; internal init; }
    /// <summary>The road and lane of a road lane (-1 for links).</summary>
    public int Road { get; internal init; } = -1;
    public int Lane { get; internal init; } = -1;
    /// <summary>The junction node of a link (-1 for lanes).</summary>
    public int Node { get; internal init; } = -1;
    /// <summary>For a link: the lane it leaves and the lane it joins (-1 for lanes).</summary>
    public int FromLane { get; internal init; } = -1;
    public int ToLane { get; internal init; } = -1;
    public LaneTurn Turn { get; internal init; }
    /// <summary>For a link: what its traffic must do on entering the junction.</summary>
    public JunctionRule Rule { get; internal init; }
    public float Width { get; internal init; }
    /// <summary>Metres per second; on links also held down to a comfortable speed for the bend.</summary>
    public float SpeedLimit { get; internal set; }
    public Vector3[] Points { get; internal init; } = [];
    public float[] Distances { get; internal init; } = [];
    public float Length => Distances[^1];

    /// <summary>What follows: the links leaving a lane's end (none at a dead end without a turning link), or a link's lane.</summary>
    public int[] Next { get; internal set; } = [];
    /// <summary>The links entering a lane at its start, or a link's lane.</summary>
    public int[] Previous { get; internal set; } = [];

    // Junction bookkeeping for links (filled by the graph).
    /// <summary>Links of the same junction whose paths come too close to share it at once.</summary>
    public int[] Conflicts { get; internal set; } = [];
    /// <summary>Conflicting links this one gives way to (higher standing: rule, then turn).</summary>
    public int[] YieldsTo { get; internal set; } = [];
    /// <summary>Conflicting links of equal standing: the first to arrive goes.</summary>
    public int[] EqualConflicts { get; internal set; } = [];
    /// <summary>Other links leaving the same lane (their traffic is still beside this link's start).</summary>
    public int[] Siblings { get; internal set; } = [];

    public Vector3 PointAt(float s) => Polyline.PointAt(Points, Distances, s);
    public Vector3 DirectionAt(float s) => Polyline.DirectionAt(Points, Distances, s);

    public override string ToString() => IsLink ? $"Link {Id} ({FromLane}->{ToLane}, {Turn})" : $"Lane {Id} (road {Road} lane {Lane})";
}

/// <summary>
/// The traffic lanes of a road network: every lane of every road in its direction of travel, and the links through
/// each junction, with which links cross or merge and who gives way to whom.
/// </summary>
public sealed class LaneGraph
{
    private readonly LaneSegment[] _segments;

    public IReadOnlyList<LaneSegment> Segments => _segments;
    internal LaneSegment[] SegmentArray => _segments;
    public Bounds Bounds { get; }
    public bool DriveOnLeft { get; }

    /// <summary>Lane segment index of each road's lanes: <c>RoadLanes[road][lane]</c>.</summary>
    public int[][] RoadLanes { get; }

    /// <summary>Distance between two links' paths below which vehicles on them could touch.</summary>
    public const float ConflictDistance = 2.7f;

    /// <summary>Comfortable sideways acceleration through junction bends, m/s^2 (sets the links' speed).</summary>
    public const float BendAcceleration = 2.2f;

    private LaneGraph(LaneSegment[] segments, int[][] roadLanes, bool driveOnLeft)
    {
        _segments = segments;
        RoadLanes = roadLanes;
        DriveOnLeft = driveOnLeft;
        var b = new Bounds(segments.Length > 0 ? segments[0].Points[0] : Vector3.Zero, Vector3.Zero);
        foreach (var s in segments)
            foreach (var p in s.Points) b.Encapsulate(p);
        Bounds = b;
    }

    /// <summary>The lane a road lane index names, or null.</summary>
    public LaneSegment? LaneOf(int road, int lane) =>
        (uint)road < (uint)RoadLanes.Length && (uint)lane < (uint)RoadLanes[road].Length ? _segments[RoadLanes[road][lane]] : null;

    public static LaneGraph Build(RoadLayout layout)
    {
        var net = layout.Network;
        var segs = new List<LaneSegment>();
        var roadLanes = new int[layout.Roads.Count][];
        foreach (var shape in layout.Roads)
        {
            roadLanes[shape.Index] = new int[shape.Road.Lanes.Count];
            for (int l = 0; l < shape.Road.Lanes.Count; l++)
            {
                var pts = shape.LanePath(l);
                var lane = shape.Road.Lanes[l];
                roadLanes[shape.Index][l] = segs.Count;
                segs.Add(new LaneSegment
                {
                    Id = segs.Count, Road = shape.Index, Lane = l, Width = lane.Width, SpeedLimit = lane.SpeedLimit,
                    Points = pts, Distances = Polyline.Distances(pts),
                });
            }
        }

        foreach (var junction in layout.Junctions)
        {
            int first = segs.Count;
            foreach (var (from, to) in JunctionLinks(net, junction))
            {
                var a = segs[roadLanes[from.road][from.lane]];
                var b = segs[roadLanes[to.road][to.lane]];
                segs.Add(MakeLink(segs.Count, junction.Node, a, b, net.Roads[from.road].RuleAt(junction.Node)));
            }
            ClassifyConflicts(segs, first, segs.Count, net.DriveOnLeft);
        }

        var next = new List<int>[segs.Count];
        var prev = new List<int>[segs.Count];
        for (int i = 0; i < segs.Count; i++) { next[i] = new List<int>(); prev[i] = new List<int>(); }
        foreach (var s in segs)
        {
            if (!s.IsLink) continue;
            next[s.FromLane].Add(s.Id);
            prev[s.ToLane].Add(s.Id);
            next[s.Id].Add(s.ToLane);
            prev[s.Id].Add(s.FromLane);
        }
        for (int i = 0; i < segs.Count; i++)
        {
            segs[i].Next = next[i].ToArray();
            segs[i].Previous = prev[i].ToArray();
        }
        foreach (var s in segs)
            if (s.IsLink) s.Siblings = next[s.FromLane].Where(x => x != s.Id).ToArray();
        return new LaneGraph(segs.ToArray(), roadLanes, net.DriveOnLeft);
    }

    /// <summary>A lane end at a junction: the road, and whether its lanes run into the junction or out of it.</summary>
    private static IEnumerable<((int road, int lane) from, (int road, int lane) to)> JunctionLinks(RoadNetwork net, JunctionShape j)
    {
        var node = net.Nodes[j.Node];
        if (node.Links.Count > 0)
        {
            foreach (var link in node.Links)
            {
                var fr = net.Roads[link.FromRoad];
                var tr = net.Roads[link.ToRoad];
                if (!Enters(fr, link.FromLane, j.Node) || !Leaves(tr, link.ToLane, j.Node))
                    throw new InvalidOperationException($"lane link {link} at node {j.Node} does not run into and out of the junction");
                yield return ((link.FromRoad, link.FromLane), (link.ToRoad, link.ToLane));
            }
            yield break;
        }

        bool deadEnd = j.Ends.Length == 1;
        foreach (var inEnd in j.Ends)
        {
            var inRoad = net.Roads[inEnd.Road];
            var inLanes = LanesAt(inRoad, j.Node, entering: true);
            if (inLanes.Count == 0) continue;
            var inDir = TravelDirection(net, inEnd, entering: true);
            var linked = new HashSet<int>();
            var links = new List<((int, int), (int, int))>();
            var targets = new List<(RoadEnd end, List<int> lanes)>();
            foreach (var outEnd in j.Ends)
            {
                bool same = outEnd == inEnd;
                if (same != deadEnd) continue;
                var outLanes = LanesAt(net.Roads[outEnd.Road], j.Node, entering: false);
                if (outLanes.Count == 0) continue;
                targets.Add((outEnd, outLanes));
                void Link(int from, int to)
                {
                    links.Add(((inEnd.Road, from), (outEnd.Road, to)));
                    linked.Add(from);
                }
                switch (TurnOf(inDir, TravelDirection(net, outEnd, entering: false)))
                {
                    case LaneTurn.Left:
                        Link(inLanes[0], outLanes[0]);
                        break;
                    case LaneTurn.Right:
                    case LaneTurn.UTurn:
                        Link(inLanes[^1], outLanes[^1]);
                        break;
                    default:
                        for (int i = 0; i < inLanes.Count; i++) Link(inLanes[i], outLanes[Math.Min(i, outLanes.Count - 1)]);
                        break;
                }
            }
            // A lane the turn rules left without a way on (the outer lane where the only exit is a turn) takes every way out.
            foreach (int lane in inLanes)
                if (!linked.Contains(lane))
                    foreach (var (outEnd, outLanes) in targets)
                    {
                        int i = inLanes.IndexOf(lane);
                        links.Add(((inEnd.Road, lane), (outEnd.Road, outLanes[Math.Min(i, outLanes.Count - 1)])));
                    }
            foreach (var l in links) yield return l;
        }
    }

    private static bool Enters(Road r, int lane, int node) =>
        (uint)lane < (uint)r.Lanes.Count && (r.Lanes[lane].Direction == LaneDirection.Forward ? r.To == node : r.From == node);

    private static bool Leaves(Road r, int lane, int node) =>
        (uint)lane < (uint)r.Lanes.Count && (r.Lanes[lane].Direction == LaneDirection.Forward ? r.From == node : r.To == node);

    /// <summary>The road's lanes entering (or leaving) the node, ordered from the driver's left to right.</summary>
    private static List<int> LanesAt(Road r, int node, bool entering)
    {
        var list = new List<int>();
        for (int l = 0; l < r.Lanes.Count; l++)
            if (entering ? Enters(r, l, node) : Leaves(r, l, node)) list.Add(l);
        // Lane numbers run left to right looking along the road; a driver going against it sees them the other way.
        bool againstRoad = list.Count > 0 && r.Lanes[list[0]].Direction == LaneDirection.Backward;
        if (againstRoad) list.Reverse();
        return list;
    }

    /// <summary>The road's direction of travel at the node, for traffic entering (or leaving) there.</summary>
    private static Vector3 TravelDirection(RoadNetwork net, RoadEnd end, bool entering)
    {
        var road = net.Roads[end.Road];
        var node = net.Nodes[end.AtFrom ? road.From : road.To].Position;
        Vector3 neighbour = end.AtFrom
            ? (road.Via.Count > 0 ? road.Via[0] : net.Nodes[road.To].Position)
            : (road.Via.Count > 0 ? road.Via[^1] : net.Nodes[road.From].Position);
        var outward = neighbour - node;
        outward.Y = 0f;
        outward = Vectors.Normalized(outward);
        return entering ? -outward : outward;
    }

    private static LaneTurn TurnOf(Vector3 inDir, Vector3 outDir)
    {
        float delta = Polyline.Heading(outDir) - Polyline.Heading(inDir);
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta <= -MathF.PI) delta += MathF.Tau;
        float deg = delta * Scalars.Rad2Deg;
        if (MathF.Abs(deg) > 150f) return LaneTurn.UTurn;
        if (MathF.Abs(deg) < 35f) return LaneTurn.Straight;
        // Heading grows clockwise seen from above: a right turn.
        return deg > 0f ? LaneTurn.Right : LaneTurn.Left;
    }

    /// <summary>A smooth link from the end of lane a to the start of lane b, tangent to both.</summary>
    private static LaneSegment MakeLink(int id, int node, LaneSegment a, LaneSegment b, JunctionRule rule)
    {
        var p0 = a.Points[^1];
        var p3 = b.Points[0];
        var t0 = Vectors.Normalized(a.Points[^1] - a.Points[^2]);
        var t3 = Vectors.Normalized(b.Points[1] - b.Points[0]);
        var turn = TurnOf(t0, t3);
        float chord = Vector3.Distance(p0, p3);
        float handle = turn == LaneTurn.UTurn ? MathF.Max(chord * 0.65f, 1.5f) : chord * 0.38f;
        var p1 = p0 + t0 * handle;
        var p2 = p3 - t3 * handle;
        int steps = Math.Clamp((int)MathF.Ceiling(chord / 1.2f), 4, 40);
        var pts = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1f - t;
            pts[i] = p0 * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + p3 * (t * t * t);
        }
        pts[0] = p0;
        pts[^1] = p3;
        var dist = Polyline.Distances(pts);
        // Tightest bend along the link sets its speed.
        float minRadius = float.PositiveInfinity;
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            var d0 = pts[i] - pts[i - 1];
            var d1 = pts[i + 1] - pts[i];
            float ang = MathF.Acos(Math.Clamp(Vector3.Dot(Vectors.Normalized(d0), Vectors.Normalized(d1)), -1f, 1f));
            if (ang > 1e-4f) minRadius = MathF.Min(minRadius, (d0.Length() + d1.Length()) * 0.5f / ang);
        }
        float bendSpeed = MathF.Sqrt(BendAcceleration * minRadius);
        return new LaneSegment
        {
            Id = id, IsLink = true, Node = node, FromLane = a.Id, ToLane = b.Id, Turn = turn, Rule = rule,
            Width = MathF.Min(a.Width, b.Width), SpeedLimit = MathF.Max(2f, MathF.Min(MathF.Min(a.SpeedLimit, b.SpeedLimit), bendSpeed)),
            Points = pts, Distances = dist,
        };
    }

    /// <summary>Which links of one junction conflict, and who gives way: the rule first, then straight over near-side turn over far-side turn.</summary>
    private static void ClassifyConflicts(List<LaneSegment> segs, int first, int end, bool driveOnLeft)
    {
        for (int i = first; i < end; i++)
        {
            var a = segs[i];
            var conflicts = new List<int>();
            var yields = new List<int>();
            var equal = new List<int>();
            for (int k = first; k < end; k++)
            {
                if (k == i) continue;
                var b = segs[k];
                if (b.FromLane == a.FromLane) continue;
                if (!Closer(a, b, ConflictDistance)) continue;
                conflicts.Add(k);
                int c = Standing(a, driveOnLeft).CompareTo(Standing(b, driveOnLeft));
                if (c > 0) yields.Add(k);
                else if (c == 0) equal.Add(k);
            }
            a.Conflicts = conflicts.ToArray();
            a.YieldsTo = yields.ToArray();
            a.EqualConflicts = equal.ToArray();
        }
    }

    /// <summary>Lower goes first.</summary>
    private static int Standing(LaneSegment s, bool driveOnLeft)
    {
        int rule = s.Rule == JunctionRule.Priority ? 0 : 1;
        var near = driveOnLeft ? LaneTurn.Left : LaneTurn.Right;
        int turn = s.Turn == LaneTurn.Straight ? 0 : s.Turn == near ? 1 : s.Turn == LaneTurn.UTurn ? 3 : 2;
        return rule * 10 + turn;
    }

    /// <summary>Whether the two paths come closer than <paramref name="limit"/> anywhere (seen from above).</summary>
    private static bool Closer(LaneSegment a, LaneSegment b, float limit)
    {
        // Boxes first: a junction's links on opposite corners never meet.
        float gapX = MathF.Max(MinX(a) - MaxX(b), MinX(b) - MaxX(a)), gapZ = MathF.Max(MinZ(a) - MaxZ(b), MinZ(b) - MaxZ(a));
        if (MathF.Max(gapX, gapZ) >= limit) return false;
        for (float s = 0f; s <= a.Length; s += 0.5f)
        {
            var p = a.PointAt(s);
            for (int i = 0; i + 1 < b.Points.Length; i++)
                if (Polyline.DistanceXZ(p, Polyline.ClosestOnSegmentXZ(b.Points[i], b.Points[i + 1], p, out _)) < limit) return true;
        }
        return false;
    }

    private static float MinX(LaneSegment s) => s.Points.Min(p => p.X);
    private static float MaxX(LaneSegment s) => s.Points.Max(p => p.X);
    private static float MinZ(LaneSegment s) => s.Points.Min(p => p.Z);
    private static float MaxZ(LaneSegment s) => s.Points.Max(p => p.Z);
}
