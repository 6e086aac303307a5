/*
 * Checks navigation over meshes built from small road networks: how polygons join, which routes
 * the path search returns, what a nearest-point lookup finds, and how the scene-level Navigation
 * calls answer. Town turns a network into a layout, the layout into a mesh, and the mesh into a
 * query, so a test can compare results with the layout they came from. Most expected numbers
 * follow from the 70 m street spacing and a carriageway reaching 3.25 m either side of its centre
 * line. The last test goes through a hosted scene instead, because Navigation answers from a
 * surface component there.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Navigation;
using Torvane.Engine.Roads;
using Torvane.Engine.Tests.Roads;

namespace Torvane.Engine.Tests.Navigation;

using Navigation = Torvane.Engine.Navigation.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// Without a network it builds the three-block grid. Mesh and query come from the returned
    /// layout, so heights and lanes read from it match the surface being searched.
    /// </summary>
    private static (RoadLayout layout, NavMesh mesh, NavMeshQuery query) Town(RoadNetwork? net = null)
    {
        var layout = RoadLayout.Build(net ?? RoadFixture.Grid(3));
        var mesh = NavMesh.FromRoads(layout);
        return (layout, mesh, new NavMeshQuery(mesh));
    }

    [Fact]
    public void The_carriageway_is_one_piece_with_its_pavements_and_only_their_outer_edges_are_open()
    {
        var (_, mesh, _) = Town();
        // A negative neighbour marks an open edge, one with no polygon beyond it. The totals must
        // give none on the road and one per pavement polygon, which is its outer side; a gap
        // between road and pavement would raise both counts.
        int openRoadEdges = 0, pavements = 0, pavementOpen = 0;
        for (int p = 0; p < mesh.PolygonCount; p++)
        {
            bool pavement = (mesh.AreaOf(p) & NavArea.Pavement) != 0;
            if (pavement) pavements++;
            foreach (int n in mesh.NeighboursOf(p))
                if (n < 0)
                {
                    if (pavement) pavementOpen++;
                    else openRoadEdges++;
                }
        }
        Assert.Equal(0, openRoadEdges);
        Assert.Equal(pavements, pavementOpen);
    }

    [Fact]
    public void Paths_across_the_grid_connect_and_every_leg_stays_on_the_road()
    {
        var (layout, _, q) = Town();
        var lanes = LaneGraph.Build(layout);
        // The fixed seed repeats the same forty start and goal pairs on each run, so a failing leg
        // can be reproduced.
        var rng = new Random(5);
        var corners = new Vector3[128];
        // Two points per segment, at 30% and 80% of its length, keep starts and goals on lanes and
        // away from segment ends. Links are left out.
        var roadPoints = lanes.Segments.Where(s => !s.IsLink).SelectMany(s => new[] { s.PointAt(s.Length * 0.3f), s.PointAt(s.Length * 0.8f) }).ToArray();
        for (int trial = 0; trial < 40; trial++)
        {
            var a = roadPoints[rng.Next(roadPoints.Length)];
            var b = roadPoints[rng.Next(roadPoints.Length)];
            int n = q.FindPath(a, b, NavAreas.Drivable, corners, out var status);
            Assert.Equal(NavPathStatus.Complete, status);
            Assert.True(Vector3.Distance(corners[0], a) < 1e-3f && Vector3.Distance(corners[n - 1], b) < 1e-3f);
            // Summed over the ground plane and held against |dx| + |dz| + 70: for points 70 m
            // apart in x and 140 m in z, the path may measure up to 280 m.
            float length = 0f;
            for (int i = 0; i + 1 < n; i++)
            {
                length += Polyline.DistanceXZ(corners[i], corners[i + 1]);
                // Samples the leg at about fifty points, since both corners can lie on the road
                // while the line between them cuts across a block. The 5 cm search radius absorbs
                // rounding.
                for (float t = 0f; t <= 1f; t += 0.02f)
                {
                    var p = Vector3.Lerp(corners[i], corners[i + 1], t);
                    Assert.True(q.FindNearest(p, 0.05f, NavAreas.Drivable, out _), $"leg {i} of the path from {a} to {b} leaves the road at {p}");
                }
            }
            // No longer than going round by the streets (one block's detour at most).
            Assert.True(length <= MathF.Abs(a.X - b.X) + MathF.Abs(a.Z - b.Z) + 70f, $"{a} -> {b}: {length:0} m");
        }
    }

    [Fact]
    public void A_straight_road_gives_a_straight_line()
    {
        var (_, mesh, q) = Town(RoadFixture.Straight(300f));
        // Guards the test itself: the line has to cross many polygons, or a two-corner path would
        // prove nothing about smoothing.
        Assert.True(mesh.PolygonCount > 30);
        var corners = new Vector3[16];
        int n = q.FindPath(new Vector3(-1.5f, 0f, 10f), new Vector3(1f, 0f, 290f), NavAreas.Drivable, corners, out var status);
        Assert.Equal(NavPathStatus.Complete, status);
        // Start and goal alone, though the line slants from x = -1.5 to x = 1; no polygon border
        // in between may leave a corner.
        Assert.Equal(2, n);
    }

    [Fact]
    public void The_nearest_point_within_a_radius_follows_the_area_mask()
    {
        var (layout, _, q) = Town();
        var block = new Vector3(35f, 0.5f, 35f); // middle of the first block: 31.75 m to the nearest carriageway edge
        // Nothing at all lies within 20 m, so the lookup must fail instead of returning the
        // closest thing beyond the radius.
        Assert.False(q.FindNearest(block, 20f, NavAreas.All, out _));
        Assert.True(q.FindNearest(block, 40f, NavAreas.All, out var any));
        Assert.Equal(NavArea.Pavement, any.Area);
        Assert.Equal(layout.Network.KerbHeight, any.Position.Y, 3);
        Assert.True(q.FindNearest(block, 40f, NavAreas.Drivable, out var road));
        Assert.NotEqual(0, (int)(road.Area & NavArea.Road));
        Assert.True(road.Distance > any.Distance + 2f, "the road lies beyond the pavement");
        // Distance is measured in three dimensions from the query point, so its 0.5 m height
        // counts too.
        Assert.Equal(Vector3.Distance(block, road.Position), road.Distance, 3);
        // A point on the road is its own nearest point.
        Assert.True(q.FindNearest(new Vector3(1.2f, 0.3f, 35f), 2f, NavAreas.Drivable, out var on));
        // The 0.3 m of height is dropped to the surface while x and z stay as given.
        Assert.Equal(new Vector3(1.2f, 0f, 35f), on.Position);
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var net = RoadFixture.Grid(1);
        // A road of its own, 60 m east of the grid and reachable from nothing.
        net.AddRoad(net.AddNode(new Vector3(130f, 0f, 0f)), net.AddNode(new Vector3(130f, 0f, 70f)), net.TwoWay());
        var (_, _, q) = Town(net);
        var corners = new Vector3[64];
        var goal = new Vector3(130f, 0f, 35f);
        int n = q.FindPath(new Vector3(-1.6f, 0f, 20f), goal, NavAreas.Drivable, corners, out var status);
        // The isolated street cannot be reached, so the search stops at x = 70 + 3.25 = 73.25, the
        // edge facing the goal.
        Assert.Equal(NavPathStatus.Partial, status);
        // It ends on the grid's east street, level with the goal.
        Assert.Equal(70f + 3.25f, corners[n - 1].X, 1);
        Assert.Equal(35f, corners[n - 1].Z, 1);
        // Here the start is the problem: (40, 40) is inside the block, 26.75 m from the nearest
        // carriageway. That yields no corners and Failed, unlike an unreachable goal.
        Assert.Equal(0, q.FindPath(new Vector3(40f, 0f, 40f), goal, NavAreas.Drivable, corners, out var off));
        Assert.Equal(NavPathStatus.Failed, off);
    }

    [Fact]
    public void Queries_answer_from_the_enabled_surface_only()
    {
        using var host = new HeadlessHost();
        var (_, mesh, _) = Town(RoadFixture.Straight());
        NavMeshSurface surface = null!;
        host.Load(s => surface = s.Add(new SceneObject("Nav")).AddComponent(new NavMeshSurface { Mesh = mesh }));
        var path = new NavMeshPath(32);
        Assert.True(Navigation.SamplePosition(new Vector3(4f, 1f, 50f), 5f, NavAreas.Drivable, out var hit));
        // The sampled position becomes the start, so the path begins on the surface although the
        // point asked for was 1 m up.
        Assert.True(Navigation.CalculatePath(hit.Position, new Vector3(0f, 0f, 150f), NavAreas.Drivable, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
        surface.Enabled = false;
        Assert.False(Navigation.SamplePosition(new Vector3(4f, 1f, 50f), 5f, NavAreas.Drivable, out _));
        Assert.False(Navigation.CalculatePath(hit.Position, new Vector3(0f, 0f, 150f), NavAreas.Drivable, path));
        // The failed call must also empty the reused path, which still held two corners from the
        // successful one.
        Assert.Equal(0, path.CornerCount);
    }
}
