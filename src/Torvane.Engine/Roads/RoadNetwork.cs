namespace Torvane.Engine.Roads;

/// <summary>Which way a lane carries traffic: along its road (from its first node to its last) or against it.</summary>
public enum LaneDirection { Forward, Backward }

/// <summary>What traffic entering a junction from one road end must do.</summary>
public enum JunctionRule
{
    /// <summary>Goes when the junction is clear; yields only to crossing traffic of higher standing (a turn across a straight).</summary>
    Priority,
    /// <summary>Yields to traffic from priority roads that would reach the junction within a few seconds.</summary>
    GiveWay,
    /// <summary>Stops at the line first, then gives way.</summary>
    Stop,
}

/// <summary>One lane of a road: direction, width in metres and speed limit in metres per second.</summary>
public readonly record struct RoadLane(LaneDirection Direction, float Width = 3.25f, float SpeedLimit = 11.1f);

/// <summary>
/// An explicit lane link at a junction: lane <see cref="FromLane"/> of road <see cref="FromRoad"/> (entering the
/// junction) continues on lane <see cref="ToLane"/> of road <see cref="ToRoad"/> (leaving it). Lane numbers count
/// across the road from its left edge, looking from its first node to its last.
/// </summary>
public readonly record struct LaneLink(int FromRoad, int FromLane, int ToRoad, int ToLane);

/// <summary>A point where roads meet (a junction), a road bends through nothing but itself, or a road ends.</summary>
public sealed class RoadNode
{
    public Vector3 Position;

    /// <summary>Radius of the rounded kerb at the junction's corners, metres.</summary>
    public float CornerRadius = 6f;

    /// <summary>Lane links through this junction; when empty, every lane entering links to the lanes it can reach by its turn.</summary>
    public List<LaneLink> Links { get; } = new();
}

/// <summary>
/// A road between two nodes: its centreline runs from <see cref="From"/> through <see cref="Via"/> to <see cref="To"/>,
/// with bends at the via points rounded to <see cref="BendRadius"/>; its lanes sit side by side across the carriageway
/// from its left edge (looking from <see cref="From"/> to <see cref="To"/>), with a kerb and a pavement on each side.
/// </summary>
public sealed class Road
{
    public string Name = "";
    public int From, To;
    public List<Vector3> Via { get; } = new();

    /// <summary>Radius of the arcs that round the bends at the via points; 0 keeps the points as drawn (for curves given point by point).</summary>
    public float BendRadius = 25f;

    public List<RoadLane> Lanes { get; } = new();

    /// <summary>Pavement widths beyond the kerb on the left and right side (looking from From to To); 0 leaves only the kerb.</summary>
    public float PavementLeft = 3f, PavementRight = 3f;

    /// <summary>What traffic entering the junction at each end must do.</summary>
    public JunctionRule RuleAtFrom, RuleAtTo;

    /// <summary>Whether lane lines, centre lines and stop lines are painted.</summary>
    public bool Markings = true;

    public float CarriagewayWidth
    {
        get
        {
            float w = 0f;
            foreach (var l in Lanes) w += l.Width;
            return w;
        }
    }

    public JunctionRule RuleAt(int node) => node == From ? RuleAtFrom : RuleAtTo;
}

/// <summary>
/// The road network as data: nodes and the roads between them. The road meshes, the traffic lanes and the navigation
/// mesh are all built from it (<see cref="RoadLayout"/>), so a town is laid out once.
/// </summary>
public sealed class RoadNetwork
{
    public List<RoadNode> Nodes { get; } = new();
    public List<Road> Roads { get; } = new();

    /// <summary>Traffic keeps to the left (lane helpers put the forward lanes on the left half, roundabouts turn clockwise).</summary>
    public bool DriveOnLeft = true;

    /// <summary>Kerb height above the carriageway and the width of the kerb stone's top, metres.</summary>
    public float KerbHeight = 0.15f, KerbWidth = 0.25f;

    public int AddNode(Vector3 position, float cornerRadius = 6f)
    {
        Nodes.Add(new RoadNode { Position = position, CornerRadius = cornerRadius });
        return Nodes.Count - 1;
    }

    /// <summary>Add a road with the given lanes (left edge first) through optional via points; returns its index.</summary>
    public int AddRoad(int from, int to, IEnumerable<RoadLane> lanes, params Vector3[] via)
    {
        if ((uint)from >= (uint)Nodes.Count || (uint)to >= (uint)Nodes.Count) throw new ArgumentOutOfRangeException(nameof(from), "a road must join two nodes of the network");
        if (from == to) throw new ArgumentException("a road must join two different nodes (split a loop with a node)");
        var road = new Road { From = from, To = to, Name = $"Road {Roads.Count}" };
        road.Lanes.AddRange(lanes);
        if (road.Lanes.Count == 0) throw new ArgumentException("a road needs at least one lane", nameof(lanes));
        road.Via.AddRange(via);
        Roads.Add(road);
        return Roads.Count - 1;
    }

    /// <summary>Lanes of a two-way road with the same number each way, the forward ones on the side traffic keeps to.</summary>
    public RoadLane[] TwoWay(int lanesEachWay = 1, float width = 3.25f, float speedLimit = 11.1f)
    {
        var lanes = new RoadLane[lanesEachWay * 2];
        for (int i = 0; i < lanesEachWay; i++)
        {
            var first = DriveOnLeft ? LaneDirection.Forward : LaneDirection.Backward;
            var second = DriveOnLeft ? LaneDirection.Backward : LaneDirection.Forward;
            lanes[i] = new RoadLane(first, width, speedLimit);
            lanes[lanesEachWay + i] = new RoadLane(second, width, speedLimit);
        }
        return lanes;
    }

    /// <summary>Lanes of a one-way road (all forward).</summary>
    public static RoadLane[] OneWay(int lanes = 1, float width = 3.5f, float speedLimit = 11.1f)
    {
        var result = new RoadLane[lanes];
        for (int i = 0; i < lanes; i++) result[i] = new RoadLane(LaneDirection.Forward, width, speedLimit);
        return result;
    }

    /// <summary>Set what traffic entering the junction at <paramref name="node"/> from <paramref name="road"/> must do.</summary>
    public void SetRule(int road, int node, JunctionRule rule)
    {
        var r = Roads[road];
        if (r.From == node) r.RuleAtFrom = rule;
        else if (r.To == node) r.RuleAtTo = rule;
        else throw new ArgumentException($"road {road} does not touch node {node}");
    }

    /// <summary>
    /// A roundabout: <paramref name="arms"/> nodes on a circle joined by one-way ring roads turning the way traffic
    /// keeps (clockwise seen from above when driving on the left). Returns the ring's nodes, the first at
    /// <paramref name="firstArmDegrees"/> (clockwise from +z); roads joined to them later give way to the ring
    /// (<see cref="JoinRoundabout"/>).
    /// </summary>
    public int[] AddRoundabout(Vector3 centre, float radius, int arms, float firstArmDegrees = 0f, int ringLanes = 1, float laneWidth = 4f,
        float speedLimit = 8.3f, float cornerRadius = 4f, float islandVerge = 1.5f)
    {
        if (arms < 3) throw new ArgumentException("a roundabout needs at least three arms", nameof(arms));
        var nodes = new int[arms];
        for (int i = 0; i < arms; i++)
        {
            float a = (firstArmDegrees + i * 360f / arms) * Scalars.Deg2Rad;
            nodes[i] = AddNode(centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius, cornerRadius);
        }
        for (int i = 0; i < arms; i++)
        {
            int next = (i + 1) % arms;
            int from = DriveOnLeft ? nodes[i] : nodes[next], to = DriveOnLeft ? nodes[next] : nodes[i];
            float a0 = firstArmDegrees + i * 360f / arms, step = 360f / arms;
            int points = Math.Max(2, (int)MathF.Ceiling(step / 7.5f));
            var via = new Vector3[points - 1];
            for (int k = 1; k < points; k++)
            {
                float f = DriveOnLeft ? k / (float)points : 1f - k / (float)points;
                float a = (a0 + step * f) * Scalars.Deg2Rad;
                via[k - 1] = centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
            }
            int road = AddRoad(from, to, OneWay(ringLanes, laneWidth, speedLimit), via);
            var r = Roads[road];
            r.Name = $"Ring {i}";
            r.BendRadius = 0f;
            // The island is on the inside: the right side when turning clockwise, the left otherwise.
            if (DriveOnLeft) r.PavementRight = islandVerge;
            else r.PavementLeft = islandVerge;
        }
        return nodes;
    }

    /// <summary>Join a road to a roundabout node: its traffic gives way to the ring.</summary>
    public void JoinRoundabout(int road, int ringNode) => SetRule(road, ringNode, JunctionRule.GiveWay);
}
