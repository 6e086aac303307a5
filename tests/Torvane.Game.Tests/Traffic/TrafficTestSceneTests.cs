/*
 * Builds the traffic content headless and measures it, from single models up to a running town.
 * One test holds each vehicle template against its kind's data, one compares tree meshes from
 * towns built in parallel, and one drives the town for a simulated minute. Each test registers the
 * content first, because templates and scenes are looked up by name.
 */
using Torvane.Content;
using Torvane.Content.Traffic;
using Torvane.Engine.Hosting;
using Torvane.Engine.Navigation;
using Torvane.Engine.Physics;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;

namespace Torvane.Game.Tests.Traffic;

/// <summary>The traffic vehicles and the traffic test town, run headless.</summary>
public class TrafficTestSceneTests
{
    [Fact]
    public void Every_vehicle_kind_is_a_cheap_model_with_a_collider_of_its_footprint()
    {
        GameContent.RegisterAll();
        foreach (var name in TrafficVehicles.Kinds)
        {
            var kind = TrafficVehicleKinds.Get(name)!;
            var root = Templates.Get(kind.TemplateName)!.Build();
            // GetTriangles gives three indices per triangle, hence the division; the sum takes in
            // every submesh, on inactive children too.
            int triangles = root.GetComponentsInChildren<MeshRenderer>(true)
                .Sum(r => Enumerable.Range(0, r.Mesh!.SubMeshCount).Sum(s => r.Mesh.GetTriangles(s).Length / 3));
            Assert.InRange(triangles, 200, 3000);
            var box = root.GetComponentInChildren<BoxCollider>(true)!;
            // Compared after rounding to one decimal, so 4.52 and 4.48 both count as 4.5.
            Assert.Equal(kind.Length, box.Size.Z, 1);
            Assert.Equal(kind.Width, box.Size.X, 1);
            Assert.Equal(TrafficVehicles.Layer, root.Layer);
        }
    }

    [Fact]
    public async Task Towns_built_on_several_threads_at_once_each_get_the_whole_of_their_trees()
    {
        GameContent.RegisterAll();
        // Returns index counts, trunks first, from a host this call creates and disposes itself.
        static int[] TreeTriangles()
        {
            using var host = new HeadlessHost();
            host.LoadScene(TrafficTestScene.Name);
            return new[] { "Trunks", "Crowns" }.Select(n => EngineObject.Find(n)!.GetComponent<MeshRenderer>()!.Mesh!.GetTriangles(0).Length).ToArray();
        }
        var alone = TreeTriangles();
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(TreeTriangles)));
        Assert.All(together, t => Assert.Equal(alone, t));
    }

    [Fact]
    public void The_test_town_fills_with_forty_vehicles_of_every_kind_that_keep_moving_without_touching()
    {
        GameContent.RegisterAll();
        var lanes = LaneGraph.Build(RoadLayout.Build(TrafficTestScene.Network()));
        Assert.All(lanes.Segments, s => Assert.NotEmpty(s.Next)); // no lane ends in a dead end

        using var host = new HeadlessHost { FrameTime = 0.02f };
        // Captured before the scene loads, so a warning raised while loading also fails the final
        // check.
        using var log = Log.Capture();
        host.LoadScene(TrafficTestScene.Name);
        host.Step();
        var traffic = RoadTraffic.Active!;
        Assert.Equal(40, traffic.Vehicles.Count);
        Assert.Equal(TrafficVehicles.Kinds.OrderBy(k => k), traffic.Vehicles.Select(v => v.Kind.Name).Distinct().OrderBy(k => k));
        Assert.NotNull(Navigation.ActiveMesh);

        // Metres summed over all vehicles: 3000 frames of 0.02 s make 60 s, so the forty must
        // cover more than 7200 m together. The 0.02 in the loop has to match FrameTime.
        float travelled = 0f;
        int overlaps = 0;
        for (int frame = 0; frame < 3000; frame++)
        {
            host.Step();
            var vs = traffic.Vehicles;
            foreach (var v in vs) travelled += v.Speed * 0.02f;
            // Tests each pair once per frame, 780 pairs for forty vehicles. Two vehicles 2 m wide
            // count as touching when their positions are less than 2 m apart.
            for (int i = 0; i < vs.Count; i++)
                for (int j = i + 1; j < vs.Count; j++)
                    if (Vector3.Distance(vs[i].Transform.Position, vs[j].Transform.Position) < (vs[i].Kind.Width + vs[j].Kind.Width) * 0.5f) overlaps++;
        }
        Assert.Equal(0, overlaps);
        // A minute of forty vehicles at a few metres a second on average: traffic flows and nothing locks up.
        Assert.True(travelled / (40 * 60f) > 3f, $"average speed {travelled / (40 * 60f):0.0} m/s");
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }
}
