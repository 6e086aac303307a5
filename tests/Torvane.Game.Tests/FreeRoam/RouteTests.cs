/*
 * Tests MinimapRouteGPS from its parts up to its behaviour in a mission. Subdivide and Snap are
 * called directly without a scene, Scene1 puts one player and one pickup in a scene to test when
 * paths are rebuilt, and MissionFixture supplies several zones to test which target is chosen.
 * FakeNavigation replaces the mesh in all but the Subdivide test and counts its calls, so a test
 * can tell from the counts how the route reached its result as well as what it was.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.FreeRoam;
using static Torvane.Game.FreeRoam.MinimapRouteGPS;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>The minimap route: its points, the snap onto the mesh, how often it asks for a path and where it leads.</summary>
public class RouteTests
{
    /// <summary>
    /// A stand-in for the navigation mesh and the road: mesh points to snap to (nearest within the distance, straight-line),
    /// road where x is at least <see cref="RoadFromX"/> (rays down hit it at y 0), and paths straight from end to end.
    /// </summary>
    private sealed class FakeNavigation : IRouteNavigation
    {
        public readonly List<Vector3> MeshPoints = new();
        /// <summary>Every point snaps to itself (a mesh everywhere).</summary>
        public bool Everywhere;
        /// <summary>
        /// Infinity means no road at all, so rays miss until a test lowers it.
        /// </summary>
        public float RoadFromX = float.PositiveInfinity;
        /// <summary>
        /// Raised at the start of each call, so failed queries count too.
        /// </summary>
        public int Samples, Rays, Paths;

        /// <summary>
        /// The search radius shrinks to the best distance so far, and a point exactly at
        /// maxDistance still counts. On failure the position is the input point, so only the return
        /// value tells a hit from a miss.
        /// </summary>
        public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out Vector3 position)
        {
            Samples++;
            position = point;
            if (Everywhere) return true;
            float best = maxDistance;
            bool found = false;
            foreach (var m in MeshPoints)
            {
                float d = Vector3.Distance(m, point);
                if (d <= best) { best = d; position = m; found = true; }
            }
            return found;
        }

        /// <summary>
        /// Clears the list first because the caller may pass one still holding an earlier path.
        /// </summary>
        public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
        {
            Paths++;
            corners.Clear();
            corners.Add(from);
            corners.Add(to);
            return true;
        }

        /// <summary>
        /// Hits when the ray starts at or above y 0 and is long enough to reach it: from 50 m up, a
        /// 60 m ray hits and a 40 m ray misses. The point is filled in either way.
        /// </summary>
        public bool RaycastDown(Vector3 origin, float distance, int layerMask, out Vector3 point)
        {
            Rays++;
            point = new Vector3(origin.X, 0f, origin.Z);
            return origin.X >= RoadFromX && origin.Y >= 0f && origin.Y - distance <= 0f;
        }
    }

    /// <summary>
    /// A leg gets the fewest equal pieces that stay within the limit. 10 m at 3 m needs four of 2.5
    /// m; a leg of exactly 3 m stays whole; 6.5 m after a corner at 2 gives three of about 2.17 m,
    /// ending at 8.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f }, 3f, new[] { 2.5f, 5f, 7.5f, 10f })]
    [InlineData(new[] { 3f }, 3f, new[] { 3f })]
    [InlineData(new[] { 2f, 6.5f }, 3f, new[] { 2f, 4.1666665f, 6.3333335f, 8.5f })]
    public void Long_legs_are_cut_into_equal_pieces_ending_on_the_corner(float[] legs, float maxSegment, float[] expected)
    {
        var corners = new List<Vector3> { new(0f, 1f, 0f) };
        // Legs are lengths, so each corner is added to the one before: 2 and 6.5 put corners at z
        // 2 and 8.5.
        foreach (float leg in legs) corners.Add(corners[^1] + new Vector3(0f, 0f, leg));
        var points = new List<Vector3>();
        Subdivide(corners, maxSegment, 0.2f, points);
        Assert.Equal(new Vector3(0f, 1.2f, 0f), points[0]);
        // The start point is left out of the expected lists and checked on its own above.
        Assert.Equal(expected, points.Skip(1).Select(p => p.Z), new FloatNear(1e-4f));
        Assert.All(points, p => Assert.Equal(1.2f, p.Y, 5));
        // Compared without tolerance: the last point must be the corner itself plus the lift, not
        // a sum of rounded steps.
        Assert.Equal(corners[^1] + new Vector3(0f, 0.2f, 0f), points[^1]);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Two floats within the tolerance count as equal and so must share a hash code; a constant
        /// is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// Names the step at which Snap succeeds. Public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Found { Direct, ThroughTheRay, InTheSecondRing, Nowhere }

    [Theory]
    [InlineData(Found.Direct)]
    [InlineData(Found.ThroughTheRay)]
    [InlineData(Found.InTheSecondRing)]
    [InlineData(Found.Nowhere)]
    public void A_point_snaps_to_the_mesh_through_the_fallbacks_in_order(Found found)
    {
        var nav = new FakeNavigation();
        var route = new MinimapRouteGPS { navigation = nav };
        var p = new Vector3(0f, 50f, 0f);
        Vector3 expected = default;
        switch (found)
        {
            case Found.Direct:
                // 30 m from the point (10 across, 20 down, 20 along), near enough for the first
                // sample.
                nav.MeshPoints.Add(expected = new Vector3(10f, 30f, 20f));
                break;
            case Found.ThroughTheRay:
                // 50 m over the road (a roof): the mesh below is out of reach until a ray finds the road.
                nav.RoadFromX = -1f;
                nav.MeshPoints.Add(expected = new Vector3(3f, 0f, 0f));
                break;
            case Found.InTheSecondRing:
                // Nothing below the point; the road starts 20 m off, where the second ring (26.7 m) drops onto it.
                nav.RoadFromX = 20f;
                nav.MeshPoints.Add(expected = new Vector3(26f, 0f, 1f));
                break;
        }
        Assert.Equal(found != Found.Nowhere, route.Snap(p, out var snapped));
        Assert.Equal(found == Found.Nowhere ? Vector3.Zero : expected, snapped);
        // The first sample is always taken at the point itself. A ray that hits the road adds a
        // second; one that misses adds none. Each ring then takes up to 16 samples, so the second
        // ring succeeds on sample 18, and three rings without success make 49.
        int expectedSamples = found switch { Found.Direct => 1, Found.ThroughTheRay => 2, Found.InTheSecondRing => 1 + 16 + 1, _ => 1 + 48 };
        // The count proves the order: a snap that tried the rings too early could return the same
        // point but would need more samples.
        Assert.Equal(expectedSamples, nav.Samples);
    }

    /// <summary>A route between a player and a target object in a scene of its own, over the fake navigation.</summary>
    private sealed class Scene1 : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FakeNavigation Nav = new() { Everywhere = true };
        public MinimapRouteGPS Route = null!;
        public Transform Player = null!, Target = null!;

        /// <summary>
        /// Puts the pickup 60 m straight ahead of the player, a length the tests rely on. The null!
        /// fields are filled inside the Load callback, and one frame runs before a test gets the
        /// scene.
        /// </summary>
        public Scene1()
        {
            Torvane.Content.GameContent.RegisterAll();
            Host.Load(scene =>
            {
                Player = scene.Add(new SceneObject("Bike") { Tag = "Player" }).Transform;
                var pickup = scene.Add(new SceneObject("Pickup"));
                pickup.Transform.Position = new Vector3(0f, 0f, 60f);
                pickup.AddComponent(new Torvane.Engine.Physics.BoxCollider { IsTrigger = true });
                pickup.AddComponent(new MissionPickupTrigger());
                Target = pickup.Transform;
                Route = scene.Add(new SceneObject("Route")).AddComponent(new MinimapRouteGPS { navigation = Nav });
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_route_asks_for_a_path_only_when_an_end_has_moved_a_metre_or_a_rebuild_is_asked_for()
    {
        using var s = new Scene1();
        s.Host.RunSeconds(3f);
        // Several refreshes pass in three seconds, but with both ends at rest only the first asks
        // for a path.
        Assert.Equal(1, s.Nav.Paths);
        // The straight 60 m path is cut into 20 pieces of 3 m, which makes 21 points with the
        // start.
        Assert.Equal(21, s.Route.Line!.PositionCount);
        Assert.Equal(Torvane.Content.GameLayers.MinimapRoute, s.Route.SceneObject.Layer);

        s.Player.Position = new Vector3(0.6f, 0f, 0.6f); // 0.85 m
        s.Host.RunSeconds(1f);
        Assert.Equal(1, s.Nav.Paths);
        // The player is still within a metre of where the path was built, so the target's 1.1 m
        // alone must trigger the rebuild.
        s.Target.Position += new Vector3(1.1f, 0f, 0f);
        s.Host.RunSeconds(1f);
        Assert.Equal(2, s.Nav.Paths);
        // Refreshes come twice a second: the looks in between ask nothing.
        s.Player.Position = new Vector3(5f, 0f, 0f);
        s.Host.Step(10);
        Assert.Equal(2, s.Nav.Paths);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(3, s.Nav.Paths);

        // Neither end has moved since the last path, so the request alone causes this one, and on
        // the very next frame without waiting for a refresh.
        s.Route.ForceRebuildSoon();
        s.Host.Step();
        Assert.Equal(4, s.Nav.Paths);
    }

    [Fact]
    public void A_route_that_cannot_be_snapped_is_hidden()
    {
        using var s = new Scene1();
        s.Host.RunSeconds(1f);
        Assert.True(s.Route.Line!.PositionCount > 0);
        // With no mesh points listed, every sample now fails. The forced rebuild is needed because
        // neither end has moved, so the old line would otherwise stay.
        s.Nav.Everywhere = false;
        s.Route.ForceRebuildSoon();
        s.Host.Step();
        Assert.Equal(0, s.Route.Line.PositionCount);
    }

    [Fact]
    public void Always_leads_from_the_player_bike_to_the_nearest_live_pickup_and_skips_those_that_are_off()
    {
        using var f = new MissionFixture();
        // A rival tagged "Player", first in the scene: the route still starts at the ridden bike.
        f.Rival().Transform.SetAsFirstSibling();
        var nav = new FakeNavigation { Everywhere = true };
        var route = EngineObject.Instantiate(new Template("Route", () => new SceneObject("Route"))).AddComponent(new MinimapRouteGPS { navigation = nav });
        f.Host.RunSeconds(1f);
        Assert.Same(f.Zones["pickup a"].Transform, route.Target);
        Assert.Same(f.Bike.Transform, route.Player);
        Assert.True(route.Line!.PositionCount > 0);

        // Switching off the nearer pickup must pass the route on to the next one at a later
        // refresh, without a forced rebuild.
        f.Zones["pickup a"].SetAvailable(false);
        f.Host.RunSeconds(1f);
        Assert.Same(f.Zones["pickup b"].Transform, route.Target);
    }

    [Fact]
    public void After_pickup_only_shows_the_way_to_the_drop_off_during_a_mission_and_nothing_before_or_after()
    {
        using var f = new MissionFixture();
        var nav = new FakeNavigation { Everywhere = true };
        var route = EngineObject.Instantiate(new Template("Route", () => new SceneObject("Route"))).AddComponent(new MinimapRouteGPS { navigation = nav, visibility = RouteVisibility.AfterPickupOnly });
        f.Host.RunSeconds(1f);
        Assert.Equal(0, route.Line!.PositionCount);
        // A hidden route must not ask for paths either; an empty line alone would not show that.
        Assert.Equal(0, nav.Paths);

        f.Enter(f.Bike, "pickup a");
        f.Click(f.Offer.yesButton!);
        // Slightly longer than the half second between refreshes, so at least one falls within it.
        f.Host.RunSeconds(0.6f);
        Assert.Same(f.Zones["drop a"].Transform, route.Target);
        // Half a metre of tolerance leaves room for the height that is added to the line's points.
        Assert.True(Vector3.Distance(f.Zones["drop a"].Transform.Position, route.Line.GetPosition(route.Line.PositionCount - 1)) < 0.5f);

        // Reaching the drop-off ends the mission, so the target must be let go and the line
        // emptied at the next refresh.
        f.Enter(f.Bike, "drop a");
        f.Host.RunSeconds(0.6f);
        Assert.Null(route.Target);
        Assert.Equal(0, route.Line.PositionCount);
    }
}
