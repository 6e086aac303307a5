using Torvane.Content;
using Torvane.Content.Missions;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Navigation;
using Torvane.Game.FreeRoam;
using Navigation = Torvane.Engine.Navigation.Navigation;

namespace Torvane.Game.Tests.Content;

/// <summary>
/// The deliveries as placed in a ride scene, on its real navigation mesh: every mission is there with both zones, each
/// pavement spot finds the road within the route's 40 m, and every pickup's route reaches every drop-off without
/// leaving the drivable surface.
/// </summary>
public class DeliveryRouteTests
{
    public static TheoryData<string> Scenes => [RideTestScene.Name, Torvane.Content.Town.KotaScene.Name];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_pickup_reaches_every_drop_off_on_the_drivable_surface(string scene)
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(scene);
        host.Step(2);
        var manager = MissionManager.Instance!;
        Assert.Equal(DeliveryMissions.All.Length, manager.missionDatabase!.Missions.Count);
        Assert.Equal(DeliveryMissions.All.Length, manager.Pickups.Count);
        Assert.Equal(DeliveryMissions.All.Length, manager.DropOffs.Count);
        Assert.All(manager.Pickups, p => Assert.True(p.IsAvailable));

        const float reach = 40f;
        // The pavement spot each zone stands out from: under its ring's far side, back toward the building.
        Vector3 Spot(MissionZoneTrigger z) => z.Transform.Position - z.Transform.Forward * (MissionZones.Reach * 0.45f);
        var starts = manager.Pickups.Select(z => (z.missionId, at: Snapped(Spot(z)))).ToList();
        var ends = manager.DropOffs.Select(z => (z.missionId, at: Snapped(Spot(z)))).ToList();
        Vector3 Snapped(Vector3 spot)
        {
            // From the pavement itself (its surface under the spot), the road is found within the route's reach.
            Assert.True(Navigation.SamplePosition(spot, 2f, (int)NavArea.Pavement, out var pavement), $"no pavement at {spot}");
            Assert.True(Navigation.SamplePosition(pavement.Position, reach, NavAreas.Drivable, out var road), $"no road within {reach} m of {spot}");
            return road.Position;
        }

        var path = new NavMeshPath(512);
        foreach (var (from, a) in starts)
            foreach (var (to, b) in ends)
            {
                Assert.True(Navigation.CalculatePath(a, b, NavAreas.Drivable, path), $"{from} -> {to}");
                Assert.Equal(NavPathStatus.Complete, path.Status);
                var c = path.Corners;
                for (int i = 0; i + 1 < c.Length; i++)
                    for (float t = 0f; t <= 1f; t += 0.05f)
                    {
                        var p = Vector3.Lerp(c[i], c[i + 1], t);
                        Assert.True(Navigation.SamplePosition(p, 0.05f, NavAreas.Drivable, out _), $"{from} -> {to} leaves the road at {p}");
                    }
            }
    }
}
