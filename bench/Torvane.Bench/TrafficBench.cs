/*
 * Registers two benchmarks that share one generated road network. RunTraffic derives lanes and
 * meshes from it once, then builds a headless scene from them twice, differing only in the leader
 * search flag, and times whole frames first and bare traffic steps after them on the same live
 * scene. RunPaths times each building stage, draws random far-apart point pairs and sends the same
 * pairs through the polygon query and then through the grid search, whose cells are sampled with
 * that same query object. Seeds are fixed, so both sides of each comparison start from the same
 * input.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Traffic;
using Torvane.Engine.Hosting;
using Torvane.Engine.Navigation;
using Torvane.Engine.Physics;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;

namespace Torvane.Bench;

/// <summary>
/// Road traffic and path queries on a town-sized network: eight by eight blocks of 80 m (640 m across) with two
/// four-lane main roads crossing it, the side streets giving way to them.
/// "traffic": 40 vehicles round a player riding the lanes at 12 m/s, headless: the whole frame (logic and physics),
/// the traffic's own step, bytes per frame; against the same traffic finding leaders by scanning every vehicle.
/// "navpath": paths between random road points across the town: A* over the navigation polygons with string
/// pulling, against A* on a one-metre grid of the drivable area.
/// </summary>
public static class TrafficBench
{
    /// <summary>
    /// The runtime calls this before other code of the module runs, which puts both benchmarks in
    /// the list without any explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Add("traffic", "40 vehicles round a riding player in a 640 m town, headless: us per frame (logic+physics), us per traffic step, bytes; against leaders found by scanning every vehicle", RunTraffic);
        Program.Add("navpath", "paths across a 640 m town: us per query (A* over polygons + string pulling) against A* on a 1 m grid", RunPaths);
    }

    public static RoadNetwork Town()
    {
        var net = new RoadNetwork();
        // Nine nodes a side make eight blocks, so the last node lies at 8 * 80 = 640 m.
        const int n = 9;
        const float spacing = 80f;
        var street = net.TwoWay(1, 3.25f, 11f);
        var main = net.TwoWay(2, 3.25f, 13.9f);
        // Indexed [x, z]: nodes[4, 0] stands at (320, 0, 0).
        var nodes = new int[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) nodes[i, j] = net.AddNode(new Vector3(i * spacing, 0f, j * spacing));
        for (int i = 0; i < n; i++)
            for (int j = 0; j + 1 < n; j++)
            {
                // One pass lays both directions: ns runs along Z at x = i * 80, and ew swaps the
                // indices to run along X at z = i * 80. Index 4 is the middle line in both, which
                // gives the two crossing main roads.
                int ns = net.AddRoad(nodes[i, j], nodes[i, j + 1], i == 4 ? main : street);
                int ew = net.AddRoad(nodes[j, i], nodes[j + 1, i], i == 4 ? main : street);
                if (i != 4)
                {
                    // Only the two pieces that touch a main road give way, and only at that end:
                    // piece 3 arrives at node 4 and piece 4 leaves it. The crossing of the two
                    // main roads gets no rule here, since i == 4 is skipped.
                    if (j == 3) net.SetRule(ns, nodes[i, 4], JunctionRule.GiveWay);
                    if (j == 4) net.SetRule(ns, nodes[i, 4], JunctionRule.GiveWay);
                    if (j == 3) net.SetRule(ew, nodes[4, i], JunctionRule.GiveWay);
                    if (j == 4) net.SetRule(ew, nodes[4, i], JunctionRule.GiveWay);
                }
            }
        return net;
    }

    /// <summary>Rides a loop of lanes at a steady speed (a kinematic stand-in for the player's bike).</summary>
    private sealed class Rider : Behaviour
    {
        /// <summary>
        /// Must hold at least one segment before the first FixedUpdate, which indexes it
        /// unconditionally.
        /// </summary>
        public LaneSegment[] Route = [];
        private int _k;
        /// <summary>
        /// Metres travelled along Route[_k], not along the whole route.
        /// </summary>
        private float _s;

        protected internal override void FixedUpdate()
        {
            _s += 12f * Time.DeltaTime;
            // The overshoot carries into the next segment so the speed stays even over joints:
            // 10.3 m on a 10 m segment becomes 0.3 m on the next. A loop rather than a single test
            // lets one step pass several short segments.
            while (_s > Route[_k].Length)
            {
                _s -= Route[_k].Length;
                _k = (_k + 1) % Route.Length;
            }
            GetComponent<RigidBody>()!.MovePosition(Route[_k].PointAt(_s));
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The traffic reference is assigned
    /// inside the load callback, so it is only valid once Load has run that callback.
    /// </summary>
    private static (HeadlessHost host, RoadTraffic traffic) TrafficScene(LaneGraph lanes, RoadMeshes meshes, bool naive)
    {
        var host = new HeadlessHost();
        RoadTraffic traffic = null!;
        // A long loop round the town: straight on wherever possible, else the first way.
        var route = new List<LaneSegment>();
        var seg = lanes.LaneOf(0, 0)!;
        // Each segment needs at least one successor, because next[0] is the fallback when none
        // goes straight on.
        for (int i = 0; i < 400; i++)
        {
            route.Add(seg);
            var next = seg.Next.Select(x => lanes.Segments[x]).ToArray();
            seg = next.FirstOrDefault(x => x.Turn == LaneTurn.Straight) ?? next[0];
        }
        host.Load(s =>
        {
            s.Add(RoadScenery.Create(meshes, RoadLook.Materials, GameLayers.Ground));
            var player = s.Add(new SceneObject("Player"));
            // Matches the rider's starting state, segment 0 at distance 0, so the first step
            // doesn't make the player jump.
            player.Transform.Position = route[0].Points[0];
            player.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 1.2f, 2f), Center = new Vector3(0f, 0.6f, 0f) });
            player.AddComponent(new RigidBody { IsKinematic = true });
            player.AddComponent(new Rider { Route = route.ToArray() });
            traffic = s.Add(new SceneObject("Traffic")).AddComponent(new RoadTraffic
            {
                Lanes = lanes, ConfiguredVehicleCount = 40, Seed = 7, VehicleKinds = TrafficVehicles.Kinds, Player = player, NaiveLeaderSearch = naive,
            });
        });
        return (host, traffic);
    }

    public static int RunTraffic(string[] args)
    {
        GameContent.RegisterAll();
        var layout = RoadLayout.Build(Town());
        var lanes = LaneGraph.Build(layout);
        var meshes = RoadMeshes.Build(layout);
        const float dt = 1f / 60f;
        // At 60 frames a second, warm-up and timed frames are 100 s each, in which the rider
        // covers about 2400 m.
        const int warm = 6000, frames = 6000, steps = 20000;
        Console.WriteLine($"traffic: 40 vehicles round a player riding at 12 m/s, {lanes.Segments.Count} lane segments, {meshes.ColliderIndices.Length / 3} road collider triangles");
        foreach (bool naive in new[] { false, true })
        {
            var (host, traffic) = TrafficScene(lanes, meshes, naive);
            using (host)
            {
                host.Step(warm, dt); // fill the pool as the player rides into new streets
                var frame = Measure.Run(frames, () => host.Step(1, dt));
                // Calls the traffic directly without stepping the host, so the player stands still
                // through these 20000 steps and no other logic or physics is counted.
                var step = Measure.Run(steps, () => traffic.Simulate(0.02f));
                string name = naive ? "every vehicle scanned (baseline)" : "sorted lanes (ours)";
                Console.WriteLine($"  {name,-34} frame {frame.MicrosecondsEach,7:F1} us, {frame.BytesEach:F2} B/frame | traffic step {step.MicrosecondsEach,6:F1} us, {step.BytesEach:F2} B/step | on road {traffic.Vehicles.Count}");
            }
        }
        return 0;
    }

    public static int RunPaths(string[] args)
    {
        var net = Town();
        // Once to warm the code paths, then timed.
        var warmLayout = RoadLayout.Build(net);
        RoadMeshes.Build(warmLayout);
        NavMesh.FromRoads(warmLayout);
        LaneGraph.Build(warmLayout);
        var watch = Stopwatch.StartNew();
        var layout = RoadLayout.Build(net);
        // The watch runs on through all stages, so each later figure subtracts the ones before it:
        // with the layout done at 10 ms and the meshes at 35 ms, the meshes took 25 ms.
        double layoutMs = watch.Elapsed.TotalMilliseconds;
        var meshes = RoadMeshes.Build(layout);
        double meshMs = watch.Elapsed.TotalMilliseconds - layoutMs;
        var mesh = NavMesh.FromRoads(layout);
        double navMs = watch.Elapsed.TotalMilliseconds - layoutMs - meshMs;
        LaneGraph.Build(layout);
        double laneMs = watch.Elapsed.TotalMilliseconds - layoutMs - meshMs - navMs;
        Console.WriteLine($"building the town's roads: layout {layoutMs:F0} ms, meshes {meshMs:F0} ms ({meshes.Cells.Count} cell meshes), navigation mesh {navMs:F0} ms, lanes {laneMs:F0} ms");
        var query = new NavMeshQuery(mesh);
        var lanes = LaneGraph.Build(layout);
        var rng = new Random(11);
        // Middles of the lane segments that aren't links, which puts every endpoint on a lane.
        var points = lanes.Segments.Where(s => !s.IsLink).Select(s => s.PointAt(s.Length * 0.5f)).ToArray();
        const int pairs = 400;
        var from = new Vector3[pairs];
        var to = new Vector3[pairs];
        for (int i = 0; i < pairs; i++)
        {
            from[i] = points[rng.Next(points.Length)];
            // Only the destination is redrawn until it lies 300 m away in a straight line. Even
            // from the town's centre the outer corners are about 450 m off, so the loop can find a
            // partner.
            do to[i] = points[rng.Next(points.Length)];
            while (Vector3.Distance(from[i], to[i]) < 300f);
        }
        // One buffer serves all polygon queries; each overwrites it, and only the first c entries
        // returned by FindPath belong to the current path.
        var corners = new Vector3[256];
        var grid = new DrivableGrid(mesh, query, 1f);
        Console.WriteLine($"navpath: {mesh.PolygonCount} polygons; grid {grid.Width}x{grid.Height} cells of 1 m, {grid.Drivable} drivable; {pairs} paths at least 300 m apart");

        int cornerTotal = 0, nodeTotal = 0;
        for (int i = 0; i < pairs; i++) query.FindPath(from[i], to[i], NavAreas.Drivable, corners, out _); // warm
        int k = 0;
        // Goes round the 400 pairs five times, hence the modulo here and the division by pairs * 5
        // in the report.
        var ours = Measure.Run(pairs * 5, () =>
        {
            int c = query.FindPath(from[k % pairs], to[k % pairs], NavAreas.Drivable, corners, out _);
            cornerTotal += c;
            nodeTotal += query.LastSearchNodes;
            k++;
        });
        // Lengths are summed in a separate pass to keep that arithmetic out of the timed queries.
        double ourLength = 0;
        for (int i = 0; i < pairs; i++)
        {
            int c = query.FindPath(from[i], to[i], NavAreas.Drivable, corners, out _);
            for (int j = 0; j + 1 < c; j++) ourLength += Vector3.Distance(corners[j], corners[j + 1]);
        }

        double gridLength = 0;
        long expanded = 0;
        // The counter has passed the end of the arrays by now, and the grid run indexes them
        // without a modulo, so it must start again at 0 and run at most once per pair.
        k = 0;
        var baseline = Measure.Run(pairs, () =>
        {
            var (len, n) = grid.Path(from[k], to[k]);
            gridLength += len;
            expanded += n;
            k++;
        });
        Console.WriteLine($"  polygons + funnel (ours)  {ours.MicrosecondsEach,9:F1} us per path, {ours.BytesEach:F1} B, {nodeTotal / (double)(pairs * 5):F0} polygons opened, {cornerTotal / (double)(pairs * 5):F1} corners, mean length {ourLength / pairs:F0} m");
        Console.WriteLine($"  1 m grid A* (baseline)    {baseline.MicrosecondsEach,9:F1} us per path, {expanded / (double)pairs:F0} cells opened, mean length {gridLength / pairs:F0} m");
        Console.WriteLine($"  ratio {baseline.MicrosecondsEach / ours.MicrosecondsEach:F0}x");
        return 0;
    }

    /// <summary>The naive way: the drivable area rasterised into 1 m cells and A* (8 neighbours, octile distance) over them.</summary>
    private sealed class DrivableGrid
    {
        /// <summary>
        /// Row by row: cell (x, z) is at z * Width + x, the same layout as _g and _stamp.
        /// </summary>
        private readonly bool[] _open;
        private readonly float _cell;
        private readonly Vector3 _origin;
        /// <summary>
        /// Best cost found so far, in cells rather than metres; an entry counts only when its
        /// _stamp equals _gen.
        /// </summary>
        private readonly float[] _g;
        private readonly int[] _stamp;
        /// <summary>
        /// Number of the current search. Raising it invalidates all old costs at once, so nothing
        /// has to be cleared between paths. It also means one grid can't run two searches at the
        /// same time.
        /// </summary>
        private int _gen;
        public int Width { get; }
        public int Height { get; }
        public int Drivable { get; }

        public DrivableGrid(NavMesh mesh, NavMeshQuery query, float cell)
        {
            _cell = cell;
            var b = mesh.Bounds;
            _origin = b.Min;
            // The extra column gives a point exactly on the far edge its own cell: a 640 m width
            // makes 641 cells, and x = 640 falls in cell 640.
            Width = (int)MathF.Ceiling(b.Size.X / cell) + 1;
            Height = (int)MathF.Ceiling(b.Size.Z / cell) + 1;
            _open = new bool[Width * Height];
            // A cell is open when its centre lies on a drivable polygon, give or take 1 cm, so a
            // cell only partly covered may stay closed.
            for (int z = 0; z < Height; z++)
                for (int x = 0; x < Width; x++)
                    if (query.FindNearest(Centre(x, z), 0.01f, NavAreas.Drivable, out _))
                    {
                        _open[z * Width + x] = true;
                        Drivable++;
                    }
            _g = new float[_open.Length];
            _stamp = new int[_open.Length];
        }

        private Vector3 Centre(int x, int z) => _origin + new Vector3((x + 0.5f) * _cell, 0f, (z + 0.5f) * _cell);

        /// <summary>
        /// Points outside the grid are clamped to its border cells. With 1 m cells, an origin at 0
        /// and Width 10, the point x = 3.7, z = 2.2 gives 2 * 10 + 3 = 23.
        /// </summary>
        private int CellOf(Vector3 p) =>
            Math.Clamp((int)((p.Z - _origin.Z) / _cell), 0, Height - 1) * Width + Math.Clamp((int)((p.X - _origin.X) / _cell), 0, Width - 1);

        /// <summary>
        /// Returns the length in metres between cell centres and the number of cells taken from the
        /// queue. A length of 0 means either no way through or both points in one cell.
        /// </summary>
        public (double length, int expanded) Path(Vector3 a, Vector3 b)
        {
            _gen++;
            int start = CellOf(a), goal = CellOf(b);
            int gx = goal % Width, gz = goal / Width;
            var open = new PriorityQueue<int, float>();
            _g[start] = 0f;
            _stamp[start] = _gen;
            open.Enqueue(start, 0f);
            int expanded = 0;
            // The queue can't lower a priority, so an improved cell is queued again and its older
            // entry is still taken out later and counted. That entry does no harm, as its
            // neighbours can't improve on costs already set.
            while (open.TryDequeue(out int cur, out _))
            {
                expanded++;
                if (cur == goal) return (_g[cur] * _cell, expanded);
                int cx = cur % Width, cz = cur / Width;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        if (nx < 0 || nz < 0 || nx >= Width || nz >= Height) continue;
                        int nb = nz * Width + nx;
                        if (!_open[nb]) continue;
                        float g = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                        if (_stamp[nb] == _gen && g >= _g[nb]) continue;
                        _stamp[nb] = _gen;
                        _g[nb] = g;
                        int hx = Math.Abs(gx - nx), hz = Math.Abs(gz - nz);
                        // Octile distance: as many diagonal steps as the shorter side allows, then
                        // straight ones. For 5 by 3 cells it gives 5 + 0.414 * 3 = 6.24, the cost
                        // of three diagonals and two straights. It never exceeds the real
                        // remaining cost, so the first time the goal is taken out its cost is the
                        // shortest.
                        float h = Math.Max(hx, hz) + 0.41421356f * Math.Min(hx, hz);
                        open.Enqueue(nb, g + h);
                    }
            }
            return (0, expanded);
        }
    }
}
