using Torvane.Engine.Roads;

namespace Torvane.Engine.Tests.Roads;

/// <summary>Small road networks for the road, navigation and traffic tests (traffic keeps left, one lane each way).</summary>
internal static class RoadFixture
{
    /// <summary>A grid of blocks × blocks city blocks: (blocks + 1)² nodes joined by two-way streets.</summary>
    public static RoadNetwork Grid(int blocks, float spacing = 70f, float speed = 11f)
    {
        var net = new RoadNetwork();
        int n = blocks + 1;
        var nodes = new int[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) nodes[i, j] = net.AddNode(new Vector3(i * spacing, 0f, j * spacing));
        var lanes = net.TwoWay(1, 3.25f, speed);
        for (int i = 0; i < n; i++)
            for (int j = 0; j + 1 < n; j++)
            {
                net.AddRoad(nodes[i, j], nodes[i, j + 1], lanes);
                net.AddRoad(nodes[j, i], nodes[j + 1, i], lanes);
            }
        return net;
    }

    /// <summary>One straight two-way road along +z from the origin.</summary>
    public static RoadNetwork Straight(float length = 200f)
    {
        var net = new RoadNetwork();
        net.AddRoad(net.AddNode(Vector3.Zero), net.AddNode(new Vector3(0f, 0f, length)), net.TwoWay());
        return net;
    }

    /// <summary>A main road from west to east through the origin and a side road joining it from the south.</summary>
    public static RoadNetwork TJunction(JunctionRule side, out int sideRoad)
    {
        var net = new RoadNetwork();
        int w = net.AddNode(new Vector3(-150f, 0f, 0f)), c = net.AddNode(Vector3.Zero), e = net.AddNode(new Vector3(150f, 0f, 0f)), s = net.AddNode(new Vector3(0f, 0f, -150f));
        var lanes = net.TwoWay();
        net.AddRoad(w, c, lanes);
        net.AddRoad(c, e, lanes);
        sideRoad = net.AddRoad(s, c, lanes);
        net.SetRule(sideRoad, c, side);
        return net;
    }

    /// <summary>The lane of a two-way road running from its first node to its last (driving on the left: lane 0).</summary>
    public static LaneSegment Forward(LaneGraph g, int road) => g.LaneOf(road, 0)!;

    /// <summary>The lane of a two-way road running from its last node back to its first.</summary>
    public static LaneSegment Backward(LaneGraph g, int road) => g.LaneOf(road, 1)!;
}
