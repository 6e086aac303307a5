/*
 * Checks RoadTraffic by running whole scenes: TrafficFixture.Scene builds the roads and traffic,
 * host.Step advances the simulation, and the tests read the vehicles' segments, positions and
 * speeds. Tests of one exact situation start with a count of 0, step once and then place cars with
 * SpawnVehicle; the others let the density fill the roads. Together they cover lane keeping,
 * giving way, spawning, removal, reuse, collisions and repeatability. Each test disposes its host
 * when it ends.
 */
using Torvane.Engine.Physics;
using Torvane.Engine.Rendering;
using Torvane.Engine.Roads;
using Torvane.Engine.Tests.Roads;
using Torvane.Engine.Traffic;

namespace Torvane.Engine.Tests.Traffic;

public class RoadTrafficTests
{
    [Fact]
    public void Vehicles_keep_their_lanes_through_the_junctions_and_never_overlap()
    {
        var (host, traffic, lanes) = TrafficFixture.Scene(RoadFixture.Grid(2), count: 30, seed: 3);
        using var _ = host;
        // The segment each vehicle was on in the frame before, so that a change can be checked
        // against the segment it left.
        var last = new Dictionary<TrafficVehicle, int>();
        int junctionPassages = 0, overlaps = 0;
        float worstOffLane = 0f;
        // 3000 frames make one simulated minute, so a step lasts 0.02 seconds.
        for (int frame = 0; frame < 3000; frame++)
        {
            host.Step();
            var vs = traffic.Vehicles;
            Assert.Equal(30, vs.Count);
            foreach (var v in vs)
            {
                int seg = v.Segment;
                // A vehicle may change segment just by following Next, so one that jumps lanes or
                // skips a whole segment within a frame fails here.
                if (last.TryGetValue(v, out int before) && before != seg)
                {
                    Assert.Contains(seg, lanes.Segments[before].Next);
                    if (lanes.Segments[seg].IsLink) junctionPassages++;
                }
                float off = OffLane(lanes.Segments[seg], v.Transform.Position);
                // Around a change of segment the vehicle may still be nearer to the lane it left,
                // so the smaller distance counts. The dictionary holds the old segment until the
                // end of this round.
                if (last.TryGetValue(v, out before)) off = MathF.Min(off, OffLane(lanes.Segments[before], v.Transform.Position));
                worstOffLane = MathF.Max(worstOffLane, off);
                last[v] = seg;
            }
            for (int i = 0; i < vs.Count; i++)
                for (int j = i + 1; j < vs.Count; j++)
                    if (TrafficFixture.Overlap(vs[i], vs[j])) overlaps++;
        }
        Assert.Equal(0, overlaps);
        Assert.True(worstOffLane < 0.6f, $"a vehicle strayed {worstOffLane:0.00} m off its lane");
        // Without this, traffic standing still would pass both checks above.
        Assert.True(junctionPassages > 100, $"only {junctionPassages} junction passages in a minute");
    }

    /// <summary>
    /// Distance on the ground plane from p to the nearest piece of the segment's polyline; height
    /// is ignored. With fewer than two points there is no piece to measure and the result stays at
    /// float.MaxValue.
    /// </summary>
    private static float OffLane(LaneSegment s, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < s.Points.Length; i++)
            best = MathF.Min(best, Polyline.DistanceXZ(Polyline.ClosestOnSegmentXZ(s.Points[i], s.Points[i + 1], p, out _), p));
        return best;
    }

    [Theory]
    [InlineData(-1.625f, true)]  // in the car's lane
    [InlineData(1.625f, false)]  // in the oncoming lane
    public void A_car_stops_behind_the_player_standing_in_its_lane_and_drives_on_when_it_moves(float playerX, bool inLane)
    {
        SceneObject player = null!;
        var (host, traffic, lanes) = TrafficFixture.Scene(RoadFixture.Straight(300f), count: 0, more: (s, t) =>
        {
            player = TrafficFixture.Player(s, new Vector3(playerX, 0f, 150f));
            t.Player = player;
        });
        using var _ = host;
        host.Step();
        var car = traffic.SpawnVehicle(TrafficFixture.Car, RoadFixture.Forward(lanes, 0).Id, 20f, 11f)!;
        float closest = float.MaxValue;
        // 1250 frames are 25 seconds. At 11 m/s that is 275 m, so a car that didn't stop would be
        // well past the player at 150 m.
        for (int i = 0; i < 1250; i++)
        {
            host.Step();
            // Measured from 1 m before the player's centre to the car's front, which lies half a
            // length ahead of its position. A car 4 m long at z = 144 has its front at 146 and a
            // gap of 3.
            float gap = (150f - 1f) - (car.Transform.Position.Z + car.Kind.Length / 2f);
            if (inLane) closest = MathF.Min(closest, gap);
        }
        if (!inLane)
        {
            Assert.True(car.Transform.Position.Z > 200f, "the car should pass a player in the other lane");
            return;
        }
        Assert.True(closest > 0.5f, $"the car came within {closest:0.00} m");
        Assert.True(closest < 4f, $"the car stopped {closest:0.00} m short");
        Assert.True(car.Speed < 0.05f);
        Assert.True(car.IsBrakingForPlayer);
        // Stepping aside to x = 10 clears the lane, and the car has 300 frames, or 6 seconds, to
        // pull away and pass the spot.
        player.Transform.Position = new Vector3(10f, 0f, 150f);
        host.Step(300);
        Assert.True(car.Speed > 3f && car.Transform.Position.Z > 150f);
    }

    [Fact]
    public void Density_fills_the_roads_to_the_count_and_zero_empties_them()
    {
        var (host, traffic, _) = TrafficFixture.Scene(RoadFixture.Grid(3), count: 40);
        using var _ = host;
        Assert.True(traffic.IsInitialised);
        host.Step();
        Assert.Equal(40, traffic.Vehicles.Count);
        Assert.Same(traffic, RoadTraffic.Active);
        traffic.Density = 0;
        // Checked without a step in between: setting the density to zero empties the roads at
        // once. The 100 steps after it show that they aren't refilled.
        Assert.Empty(traffic.Vehicles);
        host.Step(100);
        Assert.Empty(traffic.Vehicles);
        traffic.Density = 12;
        host.Step(100);
        Assert.Equal(12, traffic.Vehicles.Count);
        // The configured count keeps the scene's 40 whatever Density has been set to since.
        Assert.Equal(40, traffic.ConfiguredVehicleCount);
    }

    [Fact]
    public void Clearing_an_area_takes_off_exactly_the_vehicles_inside_the_sphere()
    {
        var (host, traffic, _) = TrafficFixture.Scene(RoadFixture.Grid(3), count: 40);
        using var _ = host;
        host.Step(50);
        var centre = traffic.Vehicles[7].Transform.Position;
        // The sphere is centred on a vehicle, so this list isn't empty. ToList fixes both lists
        // before ClearArea changes what Vehicles returns.
        var inside = traffic.Vehicles.Where(v => Vector3.Distance(v.Transform.Position, centre) <= 60f).ToList();
        var outside = traffic.Vehicles.Except(inside).ToList();
        Assert.NotEmpty(outside);
        Assert.Equal(inside.Count, traffic.ClearArea(centre, 60f));
        // Sorted by hash code on both sides so that the same vehicles compare equal in whatever
        // order the list holds them.
        Assert.Equal(outside.OrderBy(v => v.GetHashCode()), traffic.Vehicles.OrderBy(v => v.GetHashCode()));
        Assert.All(inside, v => Assert.False(v.IsOnRoad));
    }

    [Fact]
    public void A_removed_vehicle_leaves_the_list_stops_colliding_and_is_reused_later()
    {
        // With a single kind, the refill asks for the very kind that was put away and can take the
        // victim back.
        var (host, traffic, _) = TrafficFixture.Scene(RoadFixture.Grid(3), count: 40, kinds: [TrafficFixture.Car]);
        using var _ = host;
        host.Step(10);
        var victim = traffic.Vehicles[3];
        var body = victim.GetComponent<RigidBody>()!;
        Assert.True(traffic.RemoveVehicle(victim.SceneObject));
        // A vehicle already taken off counts as not found, just like an object that was never
        // traffic.
        Assert.False(traffic.RemoveVehicle(victim.SceneObject));
        Assert.False(traffic.RemoveVehicle(new SceneObject("Not traffic")));
        Assert.DoesNotContain(victim, traffic.Vehicles);
        // The vehicle is kept for reuse, so its body still exists and must stop colliding until it
        // is back on the road.
        Assert.False(body.DetectCollisions);
        Assert.Equal(39, traffic.Vehicles.Count);
        host.Step(5);
        // Back to the density with the vehicle taken from the pool rather than a new one.
        Assert.Equal(40, traffic.Vehicles.Count);
        Assert.Contains(victim, traffic.Vehicles);
        Assert.True(body.DetectCollisions);
    }

    [Fact]
    public void Vehicles_put_away_and_spawned_again_allocate_nothing_once_the_road_is_filled()
    {
        // Two kinds, so a spawn can pick a kind whose pool is empty: it used to build a new vehicle then (a few KB in
        // the traffic and in the physics) until eight spares had been built, over the first minutes of a ride.
        var (host, traffic, _) = TrafficFixture.Scene(RoadFixture.Grid(3), count: 40);
        using var _ = host;
        host.Step(10);
        // The vehicles that exist once the road is filled; the same query at the end must give the
        // same set.
        var built = traffic.GetComponentsInChildren<TrafficVehicle>(true).ToHashSet();
        var bytes = new long[12];
        int cleared = 0;
        for (int round = 0; round < bytes.Length; round++)
        {
            // The counter covers this thread alone, so tests running on other threads don't
            // disturb it.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // The centre moves on to another vehicle each round, indexes 0 to 11, and is itself a
            // vehicle's place, so each round has something to clear.
            cleared += traffic.ClearArea(traffic.Vehicles[round % traffic.Vehicles.Count].Position, 40f);
            host.Step(30);
            bytes[round] = GC.GetAllocatedBytesForCurrentThread() - a0;
            // Placed after the measurement so that the assertion's own allocations aren't counted.
            Assert.Equal(40, traffic.Vehicles.Count);
        }
        Assert.True(cleared > 40, $"only {cleared} vehicles cycled");
        Assert.True(built.SetEquals(traffic.GetComponentsInChildren<TrafficVehicle>(true)), "vehicles were built after the road was filled");
        // The first rounds may still fill the physics' own pools of contact pairs (a new pair of cars meeting).
        Assert.True(bytes.Skip(2).All(b => b == 0), $"bytes per round: {string.Join(", ", bytes)}");
    }

    [Fact]
    public void Vehicles_appear_and_vanish_only_out_of_view_within_the_traffic_radius()
    {
        SceneObject player = null!;
        Camera camera = null!;
        var start = new Vector3(70f, 0f, 70f);
        var (host, traffic, _) = TrafficFixture.Scene(RoadFixture.Grid(5), count: 30, seed: 9, more: (s, t) =>
        {
            player = TrafficFixture.Player(s, start);
            t.Player = player;
            // Vehicles may appear 30 to 130 m from the player and are taken off beyond 160 m. The
            // 30 m between the two radii keep a new vehicle from being removed straight away.
            t.MinSpawnDistance = 30f;
            t.SpawnRadius = 130f;
            t.DespawnRadius = 160f;
            var cam = s.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
            cam.Transform.Position = start + new Vector3(0f, 70f, -50f);
            cam.Transform.Rotation = Rotations.LookRotation(start - cam.Transform.Position);
            camera = cam.AddComponent(new Camera { FieldOfView = 60f, FarClipPlane = 400f });
        });
        using var _ = host;
        // Viewport coordinates run from 0 to 1 across the picture, and a positive Z lies in front
        // of the camera. The margin of 0.05 also counts positions just past the edge, where part
        // of a vehicle can still show.
        bool InView(Vector3 p)
        {
            var v = camera.WorldToViewportPoint(p);
            return v.Z > 0f && v.X is > -0.05f and < 1.05f && v.Y is > -0.05f and < 1.05f;
        }
        // The first filling isn't judged; the vehicles present after this step are the starting
        // set.
        host.Step();
        var seen = new Dictionary<TrafficVehicle, Vector3>();
        foreach (var v in traffic.Vehicles) seen[v] = v.Transform.Position;
        int appeared = 0, vanished = 0;
        for (int frame = 0; frame < 2500; frame++)
        {
            // The player rides away to the far corner and the view stays behind.
            if (frame == 100) player.Transform.Position = new Vector3(350f, 0f, 350f);
            host.Step();
            var now = traffic.Vehicles.ToHashSet();
            foreach (var v in now)
                if (!seen.ContainsKey(v))
                {
                    appeared++;
                    var p = v.Transform.Position;
                    float d = Polyline.DistanceXZ(p, player.Transform.Position);
                    Assert.False(InView(p), $"a vehicle appeared in view at {p}");
                    Assert.InRange(d, 30f, 130f);
                }
            // A vanished vehicle is judged by its place in the frame before, the last one known
            // for it on the road.
            foreach (var (v, p) in seen)
                if (!now.Contains(v))
                {
                    vanished++;
                    Assert.False(InView(p), $"a vehicle vanished in view at {p}");
                    // The place is one frame old, so the bound is 1 m below the despawn radius of
                    // 160.
                    Assert.True(Polyline.DistanceXZ(p, player.Transform.Position) > 159f, $"a vehicle vanished {Polyline.DistanceXZ(p, player.Transform.Position):0.0} m from the player at frame {frame}");
                }
            seen.Clear();
            foreach (var v in now) seen[v] = v.Transform.Position;
        }
        Assert.True(appeared > 10 && vanished > 10, $"{appeared} appeared, {vanished} vanished");
        // Those still in view by the old spot stay on the road although they are far from the player.
        Assert.Contains(traffic.Vehicles, v => InView(v.Transform.Position) && Polyline.DistanceXZ(v.Transform.Position, player.Transform.Position) > 160f);
    }

    [Theory]
    [InlineData(JunctionRule.GiveWay, true)]
    [InlineData(JunctionRule.GiveWay, false)]
    [InlineData(JunctionRule.Stop, false)]
    public void A_side_road_vehicle_gives_way_to_the_main_road_and_stops_at_a_stop_line(JunctionRule rule, bool mainTraffic)
    {
        var net = RoadFixture.TJunction(rule, out int side);
        // Both turn onto the eastbound lane: the side road's right turn merges with the main road's straight on.
        net.Nodes[1].Links.Add(new LaneLink(0, 0, 1, 0));
        net.Nodes[1].Links.Add(new LaneLink(side, 0, 1, 0));
        var (host, traffic, lanes) = TrafficFixture.Scene(net, count: 0);
        using var _ = host;
        host.Step();
        var sideLane = RoadFixture.Forward(lanes, side);
        var mainLane = RoadFixture.Forward(lanes, 0);
        var east = RoadFixture.Forward(lanes, 1);
        // The side vehicle needs about 35 / 8 = 4.4 seconds to the junction and the main one 40 /
        // 11 = 3.6, so they arrive close together and one has to wait.
        var sider = traffic.SpawnVehicle(TrafficFixture.Car, sideLane.Id, sideLane.Length - 35f, 8f)!;
        var mainer = mainTraffic ? traffic.SpawnVehicle(TrafficFixture.Car, mainLane.Id, mainLane.Length - 40f, 11f) : null;
        float slowest = float.MaxValue;
        int sideOnEast = -1, mainOnEast = -1;
        for (int frame = 0; frame < 800; frame++)
        {
            host.Step();
            // Just the last 25 m count. The vehicle starts 35 m out and has 10 m to settle from
            // its starting speed.
            if (sider.Segment == sideLane.Id && sider.Distance > sideLane.Length - 25f) slowest = MathF.Min(slowest, sider.Speed);
            // -1 means not there yet, so the first frame on the eastbound lane is the one kept.
            if (sideOnEast < 0 && sider.Segment == east.Id) sideOnEast = frame;
            if (mainer != null && mainOnEast < 0 && mainer.Segment == east.Id) mainOnEast = frame;
        }
        Assert.True(sideOnEast > 0, "the side road vehicle never got through");
        if (mainTraffic) Assert.True(mainOnEast > 0 && mainOnEast < sideOnEast, "the main road vehicle should go first");
        // A stop line demands a halt even on an empty road, while giving way with the road clear
        // must not slow the vehicle below 2 m/s. Giving way to traffic sets no bound on the speed,
        // just on the order.
        if (rule == JunctionRule.Stop) Assert.True(slowest < 0.3f, "a stop line means stopping");
        else if (!mainTraffic) Assert.True(slowest > 2f, $"with the way clear it should roll on (slowed to {slowest:0.0} m/s)");
    }

    /// <summary>Records the colliders it runs into.</summary>
    private sealed class Bumper : Behaviour
    {
        public readonly List<Collider> Hits = new();
        protected internal override void OnCollisionEnter(Collision c) => Hits.Add(c.Collider);
    }

    [Fact]
    public void A_body_thrown_at_a_car_hits_it_and_bounces_off()
    {
        Bumper bumper = null!;
        RigidBody thrown = null!;
        var (host, traffic, lanes) = TrafficFixture.Scene(RoadFixture.Straight(300f), count: 0, more: (s, _) =>
        {
            var o = s.Add(new SceneObject("Bike"));
            // Level with the place 100 m along the lane where the car will stand. Gravity is off,
            // so the body flies straight at it.
            o.Transform.Position = new Vector3(8f, 0.8f, 100f);
            o.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 1.2f, 2f) });
            thrown = o.AddComponent(new RigidBody { Mass = 200f, UseGravity = false });
            bumper = o.AddComponent(new Bumper());
        });
        using var _ = host;
        host.Step();
        var car = traffic.SpawnVehicle(TrafficFixture.Car, RoadFixture.Forward(lanes, 0).Id, 100f, 0f)!;
        thrown.Velocity = new Vector3(-10f, 0f, 0f);
        // 60 steps are 1.2 seconds. At 10 m/s an unhindered body would go from x = 8 to x = -4,
        // right across the lane at -1.625.
        host.Step(60);
        // The collider may sit on a child object, so the vehicle is looked up through the parents.
        Assert.Contains(bumper.Hits, c => c.GetComponentInParent<TrafficVehicle>() == car);
        Assert.True(thrown.Transform.Position.X > car.Transform.Position.X + 1f, "the body went through the car");
        Assert.True(thrown.Velocity.X > -1f);
    }

    [Fact]
    public void The_same_seed_drives_the_same_traffic()
    {
        // Gives three numbers for each vehicle after 1000 frames. The host is disposed on return,
        // so one run is gone before the next begins.
        float[] Run(int seed)
        {
            var (host, traffic, _) = TrafficFixture.Scene(RoadFixture.Grid(2), count: 25, seed: seed);
            using var _ = host;
            host.Step(1000);
            return traffic.Vehicles.SelectMany(v => new[] { v.Transform.Position.X, v.Transform.Position.Z, v.Speed }).ToArray();
        }
        // The floats are compared exactly, so the smallest difference between the two runs fails.
        Assert.Equal(Run(4), Run(4));
        // Without this, traffic that ignored its seed would pass.
        Assert.NotEqual(Run(4), Run(5));
    }
}
