/*
 * Checks the town both as a plan and as a running scene. The geometry tests read the road layout
 * and the built town from Built, one plan made on first use and shared, so they must not change
 * it. The scene tests call Load, which runs a scene headless at 0.02 s per frame with the log
 * captured, and dispose what it returns. OutsidePavedRoad measures where a point lies relative to
 * the roads, and Samples supplies the points of a footprint to measure. The lamp test needs no
 * town and builds a small scene of its own.
 */
using Torvane.Content;
using Torvane.Content.Town;
using Torvane.Engine.Input;
using Torvane.Game.FreeRoam;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Town;

/// <summary>The town "Kota": its plan checked against the built scenery, and the scene run headless.</summary>
public class KotaTests
{
    private sealed record Plan(RoadLayout Layout, TownBuilder Town);

    /// <summary>
    /// Content is registered here too, because a geometry test may run before any test has loaded a
    /// scene.
    /// </summary>
    private static readonly Lazy<Plan> Built = new(() =>
    {
        GameContent.RegisterAll();
        var layout = RoadLayout.Build(KotaMap.Network());
        var town = new TownBuilder(layout, new TownKit(new TownCells(), TimeOfDay.Day, 1945));
        town.Build();
        return new Plan(layout, town);
    });

    /// <summary>How far a point is from the paved road (carriageway and pavement): negative inside it.</summary>
    private static float OutsidePavedRoad(RoadLayout layout, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var s in layout.Roads)
        {
            // Both sides use the narrower pavement, and at least the kerb width. With a half width
            // of 4 m, pavements of 2 m and 3 m and a narrower kerb, the reach is 6 m, so the
            // outermost metre on the wide side counts as outside.
            float reach = s.HalfWidth + MathF.Max(layout.Network.KerbWidth, MathF.Min(s.Road.PavementLeft, s.Road.PavementRight));
            for (int i = 0; i + 1 < s.Points.Length; i++)
            {
                // Takes the distance to the nearest point of each centre-line piece, less the
                // reach; the smallest value over all roads wins.
                var q = Polyline.ClosestOnSegmentXZ(s.Points[i], s.Points[i + 1], p, out _);
                best = MathF.Min(best, Polyline.DistanceXZ(p, q) - reach);
            }
        }
        // Being inside a junction gives a flat -1 and not a true depth. A test that asks for less
        // than -1 can therefore only be satisfied by a road itself.
        foreach (var j in layout.Junctions)
            if (j.Ends.Length > 1 && TownBuilder.Inside(j.Outline, p)) best = MathF.Min(best, -1f);
        return best;
    }

    private static IEnumerable<Vector3> Samples(Footprint f)
    {
        // Gives nine points: the centre, the four corners and the middle of each side. The modulo
        // joins the last corner to the first.
        var c = f.Corners();
        yield return f.Centre;
        for (int i = 0; i < 4; i++)
        {
            yield return c[i];
            yield return (c[i] + c[(i + 1) % 4]) * 0.5f;
        }
    }

    [Fact]
    public void Every_lane_of_the_town_reaches_every_other_so_traffic_and_routes_never_get_stuck()
    {
        var lanes = LaneGraph.Build(Built.Value.Layout);
        // A lane with no successor would be a dead end where a vehicle has nowhere to go.
        Assert.All(lanes.Segments, s => Assert.NotEmpty(s.Next));
        // Breadth-first search from segment 0 that returns how many segments it reached. A segment
        // is marked when it is queued and not when it is taken out, so loops cannot count it
        // twice.
        int Reach(Func<LaneSegment, int[]> step)
        {
            var seen = new bool[lanes.Segments.Count];
            var queue = new Queue<int>([0]);
            seen[0] = true;
            int n = 1;
            while (queue.Count > 0)
                foreach (int next in step(lanes.Segments[queue.Dequeue()]))
                    if (!seen[next])
                    {
                        seen[next] = true;
                        n++;
                        queue.Enqueue(next);
                    }
            return n;
        }
        // Following Next shows that segment 0 reaches every lane, and following Previous shows
        // that every lane reaches segment 0. Together they give a way from any lane to any other,
        // by way of segment 0.
        Assert.Equal(lanes.Segments.Count, Reach(s => s.Next));
        Assert.Equal(lanes.Segments.Count, Reach(s => s.Previous));
    }

    [Fact]
    public void Buildings_stand_off_the_roads_and_apart_and_posts_stay_off_the_carriageway()
    {
        var (layout, town) = Built.Value;
        Assert.True(town.Buildings.Count > 800, $"only {town.Buildings.Count} buildings");
        // The footprint is shrunk by 0.15 m on each side and a further 0.05 m is tolerated, so a
        // wall facing the road may stand up to 0.2 m over the paved edge.
        foreach (var b in town.Buildings)
            foreach (var p in Samples(b with { Size = b.Size - new Vector2(0.3f) }))
                Assert.True(OutsidePavedRoad(layout, p) > -0.05f, $"building at {b.Centre} reaches onto the road at {p}");
        // Sorts the buildings into 40 m cells by their centre, to avoid comparing every pair.
        // Floor keeps negative coordinates apart: -5 falls in cell -1, where a plain cast would
        // put it in cell 0 together with +5.
        var grid = town.Buildings.GroupBy(b => ((int)MathF.Floor(b.Centre.X / 40f), (int)MathF.Floor(b.Centre.Z / 40f))).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var b in town.Buildings)
        {
            var (cx, cz) = ((int)MathF.Floor(b.Centre.X / 40f), (int)MathF.Floor(b.Centre.Z / 40f));
            // Looks at the building's own cell and its eight neighbours. Centres further off than
            // that are over 40 m apart, so this is enough while no two overlapping footprints have
            // centres so distant.
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    foreach (var o in grid.GetValueOrDefault((cx + dx, cz + dz)) ?? [])
                        Assert.True(o.Equals(b) || !b.Overlaps(o, -0.01f), $"buildings at {b.Centre} and {o.Centre} overlap");
        }
        // Without this, an empty list of posts would let the loop below pass with nothing checked.
        Assert.NotEmpty(town.PavementPosts);
        foreach (var p in town.PavementPosts)
        {
            // Measured from the edge of the carriageway, by HalfWidth alone. OutsidePavedRoad
            // would not do here, as it counts the pavement, where posts belong, as road.
            float clear = float.MaxValue;
            foreach (var s in layout.Roads)
                for (int i = 0; i + 1 < s.Points.Length; i++)
                    clear = MathF.Min(clear, Polyline.DistanceXZ(p, Polyline.ClosestOnSegmentXZ(s.Points[i], s.Points[i + 1], p, out _)) - s.HalfWidth);
            foreach (var j in layout.Junctions) Assert.False(TownBuilder.Inside(j.Outline, p), $"a post stands in the junction at {j.Position}");
            Assert.True(clear > 0.3f, $"a post at {p} stands on the carriageway");
        }
        // Nothing stands between the garage door and the road.
        var door = KotaMap.Garage.SpawnPoint;
        // The area kept free is 10 m wide and runs from z = 0 up to the garage's spawn point.
        Assert.DoesNotContain(town.PavementPosts, p => MathF.Abs(p.X - door.X) < 5f && p.Z < door.Z && p.Z > 0f);
    }

    [Fact]
    public void The_ground_kept_for_later_is_free_the_drag_strip_the_parking_bay_and_the_named_places()
    {
        var (layout, town) = Built.Value;
        var pad = KotaMap.DragStrip.Pad;
        var start = KotaMap.DragStrip.StartLine;
        // Finish and end are worked out from the start line along Direction, so they follow when
        // the strip is moved or lengthened.
        var finish = start + KotaMap.DragStrip.Direction * KotaMap.DragStrip.Length;
        var end = finish + KotaMap.DragStrip.Direction * KotaMap.DragStrip.RunOff;
        Assert.True(KotaMap.DragStrip.Length >= 400f && KotaMap.DragStrip.RunOff >= 100f);
        // The lanes lie one lane width to either side in z, which supposes a strip running along
        // x. The last point is pulled back by 1 m so as not to sit on the very edge of the pad.
        foreach (var lane in new[] { -1f, 1f })
            foreach (var p in new[] { start, finish, end - KotaMap.DragStrip.Direction * 1f })
                Assert.True(pad.Contains(p + new Vector3(0f, 0f, lane * KotaMap.DragStrip.LaneWidth)), $"the strip's lane leaves its pavement at {p}");
        foreach (var area in new[] { pad, KotaMap.DragStrip.Stands })
        {
            Assert.DoesNotContain(town.Buildings, b => b.Overlaps(area));
            foreach (var p in Samples(area)) Assert.True(OutsidePavedRoad(layout, p) > 0f, $"the road crosses the strip's ground at {p}");
        }
        Assert.DoesNotContain(town.Buildings, b => b.Overlaps(KotaMap.ParkingBay));
        Assert.DoesNotContain(town.PavementPosts, p => KotaMap.ParkingBay.Contains(p));

        var places = KotaMap.Places;
        // The count of distinct ids equals the number of places only when no id is used twice.
        Assert.Equal(places.Length, places.Select(p => p.Id).Distinct().Count());
        Assert.True(places.Count(p => p.Kind is PlaceKind.Shop or PlaceKind.Warung or PlaceKind.Market) >= 8);
        Assert.True(places.Select(p => p.District).Distinct().Count() >= 5);
        foreach (var place in places)
        {
            // Facing points from the spot towards the road, so 8 m against it lies on the plot
            // behind. The district is looked up there, and the checks below look 6 m or 10 m back
            // for a building and 8 m forward for the road.
            Assert.Equal(place.District, KotaMap.DistrictAt(place.Position - place.Facing * 8f));
            Assert.DoesNotContain(town.Buildings, b => b.Contains(place.Position));
            // A building stands behind the spot, and the road is in front of it.
            Assert.True(town.Buildings.Concat([TownLandmarks.GarageSite, TownLandmarks.MarketSite, TownLandmarks.MosqueSite, TownLandmarks.SquareSite])
                .Any(b => b.Contains(place.Position - place.Facing * 6f) || b.Contains(place.Position - place.Facing * 10f)), $"nothing stands behind {place.Id}");
            Assert.True(OutsidePavedRoad(layout, place.Position + place.Facing * 8f) < 0f, $"{place.Id} does not face a road");
        }
    }

    [Fact]
    public void The_roadside_stop_fills_the_middle_of_the_parking_bay_off_the_avenue_clear_of_the_town()
    {
        var (layout, town) = Built.Value;
        var stop = KotaMap.RoadsideStop;
        // Shrinking by 0.05 m on each side keeps rounding from failing the points where the edges
        // of the stop and the bay meet.
        Assert.All(Samples(stop with { Size = stop.Size - new Vector2(0.1f) }), p => Assert.True(KotaMap.ParkingBay.Contains(p), $"{p} is outside the bay"));
        Assert.DoesNotContain(town.Buildings, b => b.Overlaps(stop));
        Assert.DoesNotContain(town.PavementPosts, p => stop.Contains(p));
        // Its road-side edge is the back of the pavement: a step in front of it is road, its far edge is not.
        Assert.True(OutsidePavedRoad(layout, stop.Centre - stop.Forward * (stop.Size.Y / 2f + 1f)) < 0f);
        // Forward points away from the road. With a depth of 10 m, this point lies 4.5 m before
        // the centre, half a metre inside the stop, while the one above lies 6 m before it, a
        // metre out on the pavement.
        Assert.True(OutsidePavedRoad(layout, stop.Centre - stop.Forward * (stop.Size.Y / 2f - 0.5f)) > 0f);
    }

    [Fact]
    public void Riding_down_the_strips_access_road_offers_the_race_and_accepting_lines_the_bike_up_on_the_towns_pad()
    {
        var (host, log) = Load(KotaScene.Name);
        // These are ordinary variables despite their names. They are disposed in reverse order at
        // the end of the test, the log capture first and then the host.
        using var _ = host;
        using var __ = log;
        // A rival to race: a second bike owned.
        MotorbikeSave.SetOwned(1, true);
        var track = EngineObject.FindFirst<DragRaceTrack>()!;
        var race = EngineObject.FindFirst<DragRaceManager>()!;
        Assert.True(track.IsConfigured);
        Assert.Equal(KotaMap.DragStrip.Length, track.MeasuredDistanceMeters, 1f);
        // Both lanes' start and finish on the town's pad, at road height.
        foreach (var point in new[] { track.playerStartPoint!, track.opponentStartPoint!, track.playerFinishPoint!, track.opponentFinishPoint! })
        {
            Assert.True(KotaMap.DragStrip.Pad.Contains(point.Position), $"{point.Name} at {point.Position}");
            // The ray starts 2 m above the point, is 4 m long and sees only the ground layer, so
            // neither a bike nor a building can pass for the pad.
            Assert.True(Physics.Raycast(point.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 4f, 1 << GameLayers.Ground));
            Assert.InRange(hit.Point.Y, -0.01f, 0.03f);
        }

        // The bike put on the access road a little north of the strip, facing it, rides on until the race is offered.
        var spawner = EngineObject.FindFirst<GameplayMotorSpawner>()!;
        // Moves the spawn point 35 m along +z from the entrance and turns it to look along -z,
        // back at the strip. The reset on the next line then puts the bike there.
        spawner.spawnPoint!.SetPositionAndRotation(KotaMap.DragStrip.Entrance + new Vector3(0f, 0.1f, 35f), Rotations.Euler(0f, 180f, 0f));
        spawner.ResetCurrentMotorbikeToSpawnForce();
        host.Step(2);
        host.Input.KeyDown(KeyCode.W);
        // 900 frames of 0.02 s allow 18 s for the ride.
        Assert.True(host.StepUntil(() => race.State == DragRaceManager.RaceState.Prompt, 900), $"no offer; the bike is at {GameplayMotorSpawner.CurrentBikeInstance!.Transform.Position}");
        host.Input.KeyUp(KeyCode.W);
        // Brakes for a second and a half before accepting, so the bike does not run on past the
        // place of the offer.
        host.Input.KeyDown(KeyCode.S);
        host.RunSeconds(1.5f);
        host.Input.KeyUp(KeyCode.S);
        host.Input.Tap(KeyCode.Enter);
        Assert.True(host.StepUntil(() => race.State == DragRaceManager.RaceState.Staging, 300));
        host.RunSeconds(1f);
        var bike = GameplayMotorSpawner.CurrentBikeInstance!.Transform;
        // Heights are set to zero so that only the distance on the ground counts; the height has
        // its own range below.
        Assert.True(Vector3.Distance(bike.Position with { Y = 0f }, track.playerStartPoint!.Position with { Y = 0f }) < 3f, $"the bike waits at {bike.Position}");
        Assert.InRange(bike.Position.Y, -0.1f, 1.2f);
        // The traffic has to be gone while the bike is lined up for the race.
        Assert.Empty(RoadTraffic.Active!.Vehicles);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Starts the log capture before the scene loads, so that warnings from building it are caught,
    /// and runs one frame so that the components have started. The caller must dispose both
    /// results.
    /// </summary>
    private static (HeadlessHost host, LogCapture log) Load(string scene)
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost { FrameTime = 0.02f };
        var log = Log.Capture();
        host.LoadScene(scene);
        host.Step();
        return (host, log);
    }

    [Fact]
    public void Every_block_is_paved_at_kerb_height_with_no_holes_to_drop_into()
    {
        var (host, log) = Load(KotaScene.Name);
        using var _ = host;
        using var __ = log;
        // The block outlines come from the shared plan, while the rays below hit the ground of the
        // loaded scene, so this also compares the two.
        var layout = Built.Value.Layout;
        int mask = 1 << GameLayers.Ground, checkedPoints = 0;
        foreach (var loop in layout.Kerbs)
        {
            // Only loops with a negative or zero signed area are examined as blocks; those winding
            // the other way are passed over.
            if (PolygonTriangulator.SignedArea(loop.Points) > 0f) continue;
            var lot = TownBuilder.LotOutline(loop);
            float minX = lot.Min(p => p.X), maxX = lot.Max(p => p.X), minZ = lot.Min(p => p.Z), maxZ = lot.Max(p => p.Z);
            // Walks a 6 m grid that starts 0.7 m in from the lowest corner of the block's bounding
            // box.
            for (float x = minX + 0.7f; x < maxX; x += 6f)
                for (float z = minZ + 0.7f; z < maxZ; z += 6f)
                {
                    var p = new Vector3(x, 0f, z);
                    // The box is larger than the block, so points outside the outline are dropped,
                    // and so are those within 0.6 m of one of its corner points.
                    if (!TownBuilder.Inside(lot, p) || lot.Any(q => Polyline.DistanceXZ(q, p) < 0.6f)) continue;
                    // The mosque stands on its raised platform; the roadside stop has its own pavement and steps.
                    if (TownLandmarks.MosqueSite.Contains(p) || KotaMap.RoadsideStop.Contains(p)) continue;
                    // Drops a ray from 3 m above to 3 m below zero height; a miss means a hole or
                    // ground that lies deeper than that.
                    Assert.True(Physics.Raycast(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 6f, mask), $"no ground at {p}");
                    Assert.True(MathF.Abs(hit.Point.Y - TownKit.LotHeight) < 0.03f, $"the ground at {p} is at {hit.Point.Y:0.00} m");
                    checkedPoints++;
                }
        }
        // Guards against an outline or filter that leaves the loops with little or nothing to
        // check.
        Assert.True(checkedPoints > 3000, $"{checkedPoints} points");
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }

    [Theory]
    [InlineData(KotaScene.Name)]
    [InlineData(KotaScene.DuskName)]
    public void The_bike_waits_before_the_garage_door_facing_the_road_while_forty_cars_drive_on_the_ground(string scene)
    {
        var (host, log) = Load(scene);
        using var _ = host;
        using var __ = log;
        var bike = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<TorvaneBikeController>()!;
        var traffic = RoadTraffic.Active!;
        Assert.Same(bike.SceneObject, traffic.Player);
        Assert.Equal(KotaScene.TrafficCount, traffic.Vehicles.Count);

        // Twenty slices of one second, with count and heights checked after each, so a car that
        // sinks or climbs on the way is noticed and not only one that ends up wrong. Up to two
        // cars may be missing at a time.
        for (float t = 0f; t < 20f; t += 1f)
        {
            host.RunSeconds(1f, 0.02f);
            Assert.InRange(traffic.Vehicles.Count, KotaScene.TrafficCount - 2, KotaScene.TrafficCount);
            foreach (var v in traffic.Vehicles) Assert.InRange(v.Transform.Position.Y, -0.05f, 0.35f);
        }
        // Left alone, the bike stays put on the apron, upright, in front of the roller door and facing the street.
        var pos = bike.Transform.Position;
        Assert.True(Vector3.Distance(pos, KotaMap.Garage.SpawnPoint) < 0.3f, $"the bike moved to {pos}");
        var door = KotaMap.Garage.Building;
        // The distance from the building's front wall, along the way it faces. A bike 8 m from the
        // centre of a building 10 m deep is 3 m in front of the door.
        float fromFront = Vector3.Dot(pos - door.Centre, door.Forward) - door.Size.Y / 2f;
        Assert.InRange(fromFront, 0.5f, 6f);
        var heading = bike.bikeReferences!.Rotator!.Forward;
        float lastDistance = 0f;
        // A dot product above 0.99 allows about 8 degrees off the door's direction.
        Assert.True(Vector3.Dot(heading, door.Forward) > 0.99f);
        Assert.True(bike.bikeReferences.Rotator.Up.Y > 0.99f);
        // The point 10 m ahead must be over 3 m inside the paved edge. A junction alone gives only
        // -1, so it has to be a road.
        Assert.True(OutsidePavedRoad(Built.Value.Layout, pos + heading * 10f) < -3f, "the road is not ahead of the bike");

        // At every quality level the fog is all but solid where drawing stops, and it follows a change of level.
        var env = RenderSettings.Environment;
        for (int level = 0; level < QualitySettings.LevelCount; level++)
        {
            QualitySettings.SetQualityLevel(level);
            host.Step();
            // The fog amount is 1 - exp(-d * d), with d growing from the fog's start to the draw
            // distance. To pass 0.97, d must come to about 1.87 or more.
            float d = (env.DrawDistance - env.FogStart) * env.FogDensity;
            Assert.True(env.Fog && env.DrawDistance > 150f && 1f - MathF.Exp(-d * d) > 0.97f, $"level {level}: fog {1f - MathF.Exp(-d * d):0.00} at {env.DrawDistance} m");
            // Levels run from the shortest view to the longest, so each must draw further than the
            // one before.
            if (level > 0) Assert.True(env.DrawDistance > lastDistance);
            lastDistance = env.DrawDistance;
        }
        Assert.Empty(log.Warnings.Concat(log.Errors));
    }

    [Fact]
    public void The_autopilot_rides_the_main_roads_in_its_lane()
    {
        var (host, log) = Load(KotaScene.Name);
        using var _ = host;
        using var __ = log;
        // Empties the roads, so that the only thing that can take the bike off its lane is the
        // riding itself.
        RoadTraffic.Active!.Density = 0;
        var bike = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<TorvaneBikeController>()!;
        var lanes = RoadTraffic.Active.Lanes!;
        // The component gets its lanes and a fixed seed before the object joins the active scene,
        // so it does not start without them.
        var pilot = new SceneObject("Autopilot").AddComponent(new TownAutopilot { lanes = lanes, keepToMainRoads = true, seed = 3 });
        host.Runtime.ActiveScene.Add(pilot.SceneObject);
        float travelled = 0f;
        var last = bike.Transform.Position;
        // 1500 frames of 0.02 s make 30 s of riding.
        for (int i = 0; i < 1500; i++)
        {
            host.Step();
            var p = bike.Transform.Position;
            travelled += Polyline.DistanceXZ(p, last);
            last = p;
            // Leaves the first 5 s for pulling away from the garage and joining the lane, then
            // checks every half second.
            if (i > 250 && i % 25 == 0)
            {
                // Segment and Along tell where the autopilot believes it is, so this measures the
                // bike against the lane it is meant to follow and not against whichever lane is
                // nearest.
                var seg = lanes.Segments[pilot.Segment];
                var nearest = seg.PointAt(pilot.Along);
                Assert.True(Polyline.DistanceXZ(nearest, p) < 2.5f, $"{Polyline.DistanceXZ(nearest, p):0.0} m off its lane at {p}");
            }
        }
        Assert.False(bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        // 350 m in 30 s is an average of nearly 12 m/s; a bike that got stuck would stay in its
        // lane but fail here.
        Assert.True(travelled > 350f, $"rode {travelled:0} m in 30 s");

        Assert.Empty(log.Warnings.Concat(log.Errors));
    }

    [Fact]
    public void Lamp_lights_take_the_lamps_nearest_the_road_ahead_one_each_and_stay_while_theirs_stays_near()
    {
        using var host = new HeadlessHost();
        TownLampLights lights = null!;
        Transform view = null!;
        host.Load(s =>
        {
            var eye = s.Add(new SceneObject("Eye"));
            view = eye.Transform;
            // Lamps every 10 m along x; the view looks along +x.
            view.Rotation = Rotations.Euler(0f, 90f, 0f);
            var lamps = Enumerable.Range(0, 30).Select(i => new Vector3(i * 10f, 8f, 0f)).ToArray();
            // The focus lies 15 m ahead of the view, at x = 15, where the four nearest lamps are
            // those at 0, 10, 20 and 30. Updating every frame makes a single step enough to see a
            // change.
            lights = s.Add(new SceneObject("Lamps")).AddComponent(new TownLampLights { Lamps = lamps, View = view, Count = 4, Ahead = 15f, FramesBetweenUpdates = 1 });
        });
        // Sorted by x, because which light serves which lamp is not part of what these lists
        // compare.
        float[] Lit() => lights.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.Position.X).OrderBy(x => x).ToArray();
        host.Step();
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, Lit());
        // Keeps hold of this one light, since the list of positions alone could not show whether
        // two lights had changed places.
        var at20 = lights.Transform.Children.First(c => c.SceneObject.ActiveSelf && c.Position.X == 20f);
        view.Position = new Vector3(20f, 0f, 0f); // the focus moves from x = 15 to 35: lamps 20 to 50
        host.Step();
        Assert.Equal(new[] { 20f, 30f, 40f, 50f }, Lit());
        Assert.Equal(20f, at20.Position.X); // the light already at a chosen lamp did not move
    }
}
