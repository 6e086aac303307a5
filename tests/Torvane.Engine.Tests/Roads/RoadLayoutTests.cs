using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.Rendering;
using Torvane.Engine.Roads;

namespace Torvane.Engine.Tests.Roads;

using Physics = Torvane.Engine.Physics.Physics;

public class RoadLayoutTests
{
    [Fact]
    public void Junctions_are_closed_outlines_through_every_cut_road_end_and_kerbs_run_round_every_block()
    {
        var layout = RoadLayout.Build(RoadFixture.Grid(2));
        var centre = layout.JunctionAt(4)!; // the four-way in the middle
        Assert.Equal(4, centre.Ends.Length);
        Assert.True(PolygonTriangulator.SignedArea(centre.Outline) < 0f, "outlines run clockwise seen from above");
        foreach (var end in centre.Ends)
        {
            var road = layout.Roads[end.Road];
            // Cut back past the rounded corner: at least the other road's half width plus the corner radius.
            Assert.True((end.AtFrom ? road.SetbackFrom : road.SetbackTo) >= road.HalfWidth + 6f - 0.2f);
            int k = end.AtFrom ? 0 : road.Points.Length - 1;
            foreach (float side in new[] { -road.HalfWidth, road.HalfWidth })
                Assert.Contains(centre.Outline, p => Vector3.Distance(p, road.At(k, side)) < 1e-4f);
        }
        // Four blocks and the outside: five kerb loops, each with the road on its left (the outward side is away from it).
        Assert.Equal(5, layout.Kerbs.Count);
        foreach (var loop in layout.Kerbs)
            for (int i = 0; i < loop.Points.Length; i++)
            {
                var probe = loop.Points[i] + loop.Outward[i] * 0.5f;
                Assert.False(OnCarriageway(layout, probe), $"the pavement side of kerb point {loop.Points[i]} is road");
            }
    }

    private static bool OnCarriageway(RoadLayout layout, Vector3 p)
    {
        foreach (var r in layout.Roads)
            for (int k = 0; k + 1 < r.Points.Length; k++)
            {
                var q = Polyline.ClosestOnSegmentXZ(r.Points[k], r.Points[k + 1], p, out _);
                if (Polyline.DistanceXZ(q, p) < r.HalfWidth - 0.01f) return true;
            }
        return false;
    }

    [Fact]
    public void Kerbs_never_double_back_where_wide_roads_meet_a_tight_roundabout()
    {
        // Four-lane roads into a two-lane ring of 26 m with 5 m corners: the corner pieces end a little past the ring's kerb.
        var net = new RoadNetwork();
        var ring = net.AddRoundabout(Vector3.Zero, 26f, 4, ringLanes: 2, laneWidth: 3.75f, cornerRadius: 5f);
        for (int i = 0; i < 4; i++)
        {
            var dir = net.Nodes[ring[i]].Position / 26f;
            net.JoinRoundabout(net.AddRoad(ring[i], net.AddNode(dir * 140f), net.TwoWay(2)), ring[i]);
        }
        var layout = RoadLayout.Build(net);
        foreach (var loop in layout.Kerbs)
        {
            int n = loop.Points.Length;
            for (int i = 0; i < n; i++)
            {
                var back = Vectors.Normalized(loop.Points[i] - loop.Points[(i + n - 1) % n]);
                var on = Vectors.Normalized(loop.Points[(i + 1) % n] - loop.Points[i]);
                Assert.True(Vector3.Dot(back, on) > -0.5f, $"the kerb turns back on itself at {loop.Points[i]}");
                Assert.False(OnCarriageway(layout, loop.Points[i] + loop.Outward[i] * 0.5f), $"the pavement side of kerb point {loop.Points[i]} is road");
            }
        }
    }

    [Fact]
    public void A_road_too_short_for_its_junctions_is_named_in_the_error()
    {
        var net = RoadFixture.Grid(1, spacing: 12f);
        net.Roads[0].Name = "Gang Sempit";
        var ex = Assert.Throws<InvalidOperationException>(() => RoadLayout.Build(net));
        Assert.Contains("Gang Sempit", ex.Message);
    }

    [Fact]
    public void Lanes_link_by_their_turn_and_crossing_links_give_way_by_rule_then_turn()
    {
        var g = LaneGraph.Build(RoadLayout.Build(RoadFixture.TJunction(JunctionRule.GiveWay, out int side)));
        var fromWest = RoadFixture.Forward(g, 0);   // west -> centre, heading +x
        var fromEast = RoadFixture.Backward(g, 1);  // east -> centre, heading -x
        var fromSouth = RoadFixture.Forward(g, side); // south -> centre, heading +z
        LaneSegment Link(LaneSegment from, LaneSegment to) => g.Segments.Single(s => s.IsLink && s.FromLane == from.Id && s.ToLane == to.Id);

        // Heading east, the side road (south) is on the right; heading north, west is on the left.
        var westIntoSide = Link(fromWest, RoadFixture.Backward(g, side));
        var westStraight = Link(fromWest, RoadFixture.Forward(g, 1));
        var southLeft = Link(fromSouth, RoadFixture.Backward(g, 0));
        var southRight = Link(fromSouth, RoadFixture.Forward(g, 1));
        var eastStraight = Link(fromEast, RoadFixture.Backward(g, 0));
        Assert.Equal(LaneTurn.Right, westIntoSide.Turn);
        Assert.Equal(LaneTurn.Straight, westStraight.Turn);
        Assert.Equal(LaneTurn.Left, southLeft.Turn);
        Assert.Equal(LaneTurn.Right, southRight.Turn);
        // Every lane into the junction leads somewhere, never back the way it came at a through junction.
        Assert.Equal(2, fromWest.Next.Length);
        Assert.Equal(2, fromSouth.Next.Length);
        Assert.DoesNotContain(g.Segments, s => s.IsLink && s.Node == 1 && s.Turn == LaneTurn.UTurn);

        // Driving on the left: the side road's left turn joins the near lane and crosses nothing but the eastbound merge.
        Assert.Equal(JunctionRule.GiveWay, southRight.Rule);
        Assert.Contains(westStraight.Id, southRight.YieldsTo);   // crossing the near stream
        Assert.Contains(eastStraight.Id, southRight.YieldsTo);   // merging into the far stream
        Assert.Contains(eastStraight.Id, southLeft.YieldsTo);    // merging with westbound traffic
        Assert.DoesNotContain(westStraight.Id, eastStraight.Conflicts); // opposite straights pass side by side
        // On the priority road, turning right across the oncoming lane gives way to it.
        Assert.Contains(eastStraight.Id, westIntoSide.YieldsTo);
        Assert.DoesNotContain(westIntoSide.Id, eastStraight.YieldsTo);
    }

    [Fact]
    public void A_dead_end_turns_traffic_round_and_explicit_links_replace_the_automatic_ones()
    {
        var g = LaneGraph.Build(RoadLayout.Build(RoadFixture.Straight()));
        var up = RoadFixture.Forward(g, 0);
        var down = RoadFixture.Backward(g, 0);
        var turn = g.Segments[Assert.Single(up.Next)];
        Assert.Equal(LaneTurn.UTurn, turn.Turn);
        Assert.Equal(down.Id, turn.ToLane);
        Assert.True(turn.SpeedLimit < 4f, "a tight turn is taken slowly");

        var net = RoadFixture.TJunction(JunctionRule.Priority, out int side);
        net.Nodes[1].Links.Add(new LaneLink(0, 0, side, 1));
        var only = LaneGraph.Build(RoadLayout.Build(net));
        var link = Assert.Single(only.Segments, s => s.IsLink && s.Node == 1);
        Assert.Equal(LaneTurn.Right, link.Turn);
        Assert.Empty(RoadFixture.Forward(only, side).Next);

        net.Nodes[1].Links[0] = new LaneLink(0, 1, side, 1); // lane 1 of road 0 leaves the junction
        Assert.Throws<InvalidOperationException>(() => LaneGraph.Build(RoadLayout.Build(net)));
    }

    [Fact]
    public void A_lane_the_turn_rules_leave_without_a_way_on_takes_the_ways_there_are()
    {
        // Two lanes each way arrive from the west; the only way on is a one-way street to the north (a left turn).
        var net = new RoadNetwork();
        int w = net.AddNode(new Vector3(-120f, 0f, 0f)), c = net.AddNode(Vector3.Zero), n = net.AddNode(new Vector3(0f, 0f, 120f));
        net.AddRoad(w, c, net.TwoWay(2));
        net.AddRoad(c, n, RoadNetwork.OneWay(1));
        var g = LaneGraph.Build(RoadLayout.Build(net));
        var north = g.LaneOf(1, 0)!;
        foreach (int lane in new[] { 0, 1 })
        {
            var into = g.LaneOf(0, lane)!;
            Assert.Contains(into.Next, x => g.Segments[x].ToLane == north.Id);
        }
    }

    [Fact]
    public void The_road_collider_carries_every_lane_and_the_raised_pavements_and_the_meshes_stay_in_their_cells()
    {
        var net = RoadFixture.Grid(2);
        var layout = RoadLayout.Build(net);
        var meshes = RoadMeshes.Build(layout, new RoadMeshStyle { CellSize = 40f });
        foreach (var cell in meshes.Cells)
        {
            var b = cell.Mesh.Bounds;
            // Pieces go to the cell of their middle: none reaches more than a station's length outside it.
            Assert.InRange(b.Center.X, cell.CellX * 40f - 12f, (cell.CellX + 1) * 40f + 12f);
            Assert.InRange(b.Center.Z, cell.CellZ * 40f - 12f, (cell.CellZ + 1) * 40f + 12f);
            Assert.True(b.Size.X < 40f + 30f && b.Size.Z < 40f + 30f);
        }
        Assert.True(meshes.TriangleCount(RoadSurface.Marking) > 0);

        using var host = new HeadlessHost { FrameTime = 0.02f };
        host.Load(s => s.Add(RoadScenery.Create(meshes, new RoadMaterials
        {
            Road = Material.Lit(Color.Gray), Kerb = Material.Lit(Color.White), Pavement = Material.Lit(Color.White), Marking = Material.Lit(Color.White),
        })));
        host.Step();
        var lanes = LaneGraph.Build(layout);
        int misses = 0;
        foreach (var seg in lanes.Segments)
            for (float d = 0f; d <= seg.Length; d += 2.5f)
            {
                var p = seg.PointAt(d) + new Vector3(0.013f, 5f, 0.017f);
                if (!Physics.Raycast(p, -Vector3.UnitY, out var hit, 10f) || MathF.Abs(hit.Point.Y) > 0.01f) misses++;
            }
        Assert.Equal(0, misses);
        var loop = layout.Kerbs[0];
        var onPavement = loop.Points[3] + loop.Outward[3] * 1.5f + new Vector3(0f, 5f, 0f);
        Assert.True(Physics.Raycast(onPavement, -Vector3.UnitY, out var top, 10f));
        Assert.Equal(net.KerbHeight, top.Point.Y, 3);
    }
}
