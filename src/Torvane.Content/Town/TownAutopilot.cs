using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Content.Town;

/// <summary>
/// Rides a bike round the town by itself, for measuring and soaking (the player's input is switched off while it
/// rides): it keeps to the lanes of the road network, choosing a way at every junction from a seeded random source
/// (or keeping to the main roads), holds the lane's speed, slows for bends and for traffic ahead, and steers with the
/// bike's on-off steering toward a point ahead on its lane. Without a bike given it rides the spawner's current one.
/// </summary>
public sealed class TownAutopilot : Behaviour
{
    public TorvaneBikeController? bike;
    public LaneGraph? lanes;
    public int seed = 1;
    /// <summary>At junctions, go straight on where that stays on the main road or the avenue.</summary>
    public bool keepToMainRoads;
    /// <summary>Riding speed as a share of each lane's limit.</summary>
    public float speedFactor = 1.15f;

    /// <summary>While above 0 (seconds), the rider weaves from side to side with the throttle open instead (a soak's mischief).</summary>
    public float weaveFor;

    /// <summary>Seconds the bike has stood still with the throttle open, and how long it is backing off.</summary>
    private float _blocked, _backing;

    /// <summary>The lane segment ridden now (-1 before the first frame).</summary>
    public int Segment { get; private set; } = -1;
    public float Along { get; private set; }

    private Random _rng = new(1);
    private readonly int[] _ahead = new int[4];
    private int _aheadCount;

    private TorvaneBikeController? _taken;

    protected override void Awake() => _rng = new Random(seed);

    /// <summary>The bike to ride: the one given, else the one the ride spawned; the player's input is switched off on it.</summary>
    private bool FindBike()
    {
        if (!bike.IsAlive()) bike = GameplayMotorSpawner.CurrentBikeInstance?.GetComponent<TorvaneBikeController>();
        if (!bike.IsAlive()) return false;
        if (_taken != bike)
        {
            Release();
            _taken = bike;
            var input = bike.GetComponent<BikeInputProvider>();
            if (input != null) input.Enabled = false;
            Relocate();
        }
        return true;
    }

    private void Release()
    {
        var input = _taken.IsAlive() ? _taken.GetComponent<BikeInputProvider>() : null;
        if (input != null) input.Enabled = true;
        _taken = null;
    }

    protected override void OnDisable() => Release();

    /// <summary>Start again from the lane nearest the bike (after it was put somewhere else).</summary>
    public void Relocate() => Segment = -1;

    protected override void Update()
    {
        if (lanes == null || lanes.Segments.Count == 0 || !FindBike()) return;
        if (weaveFor > 0f)
        {
            weaveFor -= Time.DeltaTime;
            bool left = (int)(weaveFor / 0.6f) % 2 == 0;
            bike!.provideInput(1f, 0f, 0f, left ? 1f : 0f, left ? 0f : 1f, 0f, 0f, 0f);
            if (weaveFor <= 0f) Relocate();
            return;
        }
        var pos = bike!.Transform.Position;
        if (Segment < 0) FindNearest(pos);
        Track(pos);
        var seg = lanes.Segments[Segment];
        // The bike's heading lives in its rotator (its body never turns).
        var fwd = Heading(bike);
        float speed = bike.bikeReferences?.BikeRb is { } rb ? Vector3.Dot(rb.Velocity, fwd) : 0f;

        float look = Math.Clamp(speed * 0.55f, 4.5f, 14f);
        var target = PointAhead(look, out float bend);
        var toTarget = target - pos;
        float err = MathF.Atan2(Polyline.CrossXZ(toTarget, fwd), toTarget.X * fwd.X + toTarget.Z * fwd.Z) * Scalars.Rad2Deg;
        float dead = speed > 12f ? 2.5f : 4f;

        float wanted = seg.SpeedLimit * speedFactor;
        if (bend > 25f) wanted = MathF.Min(wanted, MathF.Max(5f, 16f - bend * 0.15f));
        // Turning round at a dead end: at walking pace.
        if (bend > 120f) wanted = MathF.Min(wanted, 2.5f);
        wanted = MathF.Min(wanted, TrafficLimit(pos, fwd));
        float accelerate = speed < wanted - 0.3f ? 1f : 0f;
        float brake = speed > wanted + 2.5f ? 1f : 0f;
        // Nosed into a wall or a kerb it cannot climb: back off turning the other way, then try again.
        _blocked = accelerate > 0f && MathF.Abs(speed) < 0.4f ? _blocked + Time.DeltaTime : 0f;
        if (_blocked > 2f)
        {
            _backing = 1.6f;
            _blocked = 0f;
        }
        if (_backing > 0f)
        {
            _backing -= Time.DeltaTime;
            bike.provideInput(0f, 1f, 0f, err > 0f ? 1f : 0f, err < 0f ? 1f : 0f, 0f, 0f, 0f);
            return;
        }
        bike.provideInput(accelerate, brake, 0f, err < -dead ? 1f : 0f, err > dead ? 1f : 0f, 0f, 0f, 0f);
    }

    /// <summary>Keeps the distance along the lane level with the bike, moving on to the next lane past its end.</summary>
    private void Track(Vector3 pos)
    {
        for (int guard = 0; guard < 4; guard++)
        {
            var seg = lanes!.Segments[Segment];
            Along = Project(seg, pos, Along);
            if (Along < seg.Length - 0.5f) return;
            if (_aheadCount == 0) Plan();
            Segment = _ahead[0];
            Array.Copy(_ahead, 1, _ahead, 0, _ahead.Length - 1);
            _aheadCount--;
            Along = 0f;
        }
    }

    /// <summary>The ways on, chosen ahead of time so the bike can look round the next corner.</summary>
    private void Plan()
    {
        int from = _aheadCount == 0 ? Segment : _ahead[_aheadCount - 1];
        while (_aheadCount < _ahead.Length)
        {
            var next = lanes!.Segments[from].Next;
            if (next.Length == 0) break;
            int pick = next[_rng.Next(next.Length)];
            if (keepToMainRoads)
                foreach (int n in next)
                {
                    var s = lanes.Segments[n];
                    if (s.IsLink && s.Turn == LaneTurn.Straight) pick = n;
                }
            _ahead[_aheadCount++] = pick;
            from = pick;
        }
    }

    private Vector3 PointAhead(float distance, out float bendDegrees)
    {
        if (_aheadCount < 2) Plan();
        var seg = lanes!.Segments[Segment];
        var here = seg.DirectionAt(Along);
        float s = Along + distance;
        int i = -1;
        while (s > seg.Length && i + 1 < _aheadCount)
        {
            s -= seg.Length;
            seg = lanes.Segments[_ahead[++i]];
        }
        var point = seg.PointAt(s);
        // How sharply the road turns over the next 25 m, to slow down before it.
        float far = s + 25f;
        var farSeg = seg;
        while (far > farSeg.Length && i + 1 < _aheadCount)
        {
            far -= farSeg.Length;
            farSeg = lanes.Segments[_ahead[++i]];
        }
        var there = farSeg.DirectionAt(far);
        bendDegrees = MathF.Acos(Math.Clamp(here.X * there.X + here.Z * there.Z, -1f, 1f)) * Scalars.Rad2Deg;
        return point;
    }

    /// <summary>
    /// The speed that keeps a safe gap to the nearest vehicle ahead going the bike's way. Crossing traffic is left out:
    /// it brakes for the bike, and waiting for it as well would leave both standing.
    /// </summary>
    private static float TrafficLimit(Vector3 pos, Vector3 fwd)
    {
        var traffic = RoadTraffic.Active;
        if (traffic == null) return float.MaxValue;
        float limit = float.MaxValue;
        var vs = traffic.Vehicles;
        for (int i = 0; i < vs.Count; i++)
        {
            var rel = vs[i].Transform.Position - pos;
            float ahead = rel.X * fwd.X + rel.Z * fwd.Z;
            if (ahead < 0f || ahead > 35f) continue;
            float side = MathF.Abs(Polyline.CrossXZ(fwd, rel));
            if (side > 2.2f) continue;
            var heading = vs[i].Transform.Forward;
            if (heading.X * fwd.X + heading.Z * fwd.Z < 0.6f || vs[i].IsBrakingForPlayer) continue;
            float gap = ahead - vs[i].Kind.Length * 0.5f - 1.5f;
            limit = MathF.Min(limit, gap < 6f ? 0f : vs[i].Speed + (gap - 6f) * 0.4f);
        }
        return limit;
    }

    private void FindNearest(Vector3 pos)
    {
        float best = float.MaxValue;
        var fwd = Heading(bike!);
        foreach (var seg in lanes!.Segments)
        {
            if (seg.IsLink) continue;
            float s = Project(seg, pos, -1f);
            var p = seg.PointAt(s);
            float d = Polyline.DistanceXZ(p, pos);
            // Prefer lanes running the way the bike faces.
            var dir = seg.DirectionAt(s);
            if (dir.X * fwd.X + dir.Z * fwd.Z < 0f) d += 20f;
            if (d < best)
            {
                best = d;
                Segment = seg.Id;
                Along = s;
            }
        }
        _aheadCount = 0;
    }

    private static Vector3 Heading(TorvaneBikeController bike) => (bike.bikeReferences?.Rotator ?? bike.Transform).Forward;

    /// <summary>Distance along a lane of the point nearest <paramref name="pos"/> (searching near <paramref name="hint"/> when it is given).</summary>
    private static float Project(LaneSegment seg, Vector3 pos, float hint)
    {
        var pts = seg.Points;
        var dist = seg.Distances;
        int lo = 0, hi = pts.Length - 1;
        if (hint >= 0f)
        {
            int k = Polyline.Locate(dist, hint, out _);
            lo = Math.Max(0, k - 2);
            hi = Math.Min(pts.Length - 1, k + 3);
        }
        float best = float.MaxValue, bestS = 0f;
        for (int i = lo; i < hi; i++)
        {
            var q = Polyline.ClosestOnSegmentXZ(pts[i], pts[i + 1], pos, out float t);
            float d = Polyline.DistanceXZ(q, pos);
            if (d < best)
            {
                best = d;
                bestS = dist[i] + t * (dist[i + 1] - dist[i]);
            }
        }
        return bestS;
    }
}
