using Torvane.Engine.Physics;
using Torvane.Engine.Rendering;
using Torvane.Engine.Roads;

namespace Torvane.Engine.Traffic;

/// <summary>
/// The road traffic of a scene: vehicles of the registered kinds driving the lanes of a <see cref="LaneGraph"/> at
/// their lanes' speeds, keeping their distance, giving way at junctions and braking for the player, as kinematic
/// bodies the player can run into. It keeps <see cref="Density"/> vehicles on the road, spawning them out of view
/// within <see cref="SpawnRadius"/> of the player (or of <see cref="AreaCentre"/>, or of the camera) and putting away
/// those that drift out of view beyond <see cref="DespawnRadius"/>. The simulation runs in physics steps from
/// <see cref="Seed"/>, so the same frames give the same traffic; in steady driving it allocates nothing.
/// </summary>
public sealed partial class RoadTraffic : Behaviour
{
    // ------------------------------------------------------------------ authored settings

    /// <summary>The lanes to drive (built from the scene's road network).</summary>
    public LaneGraph? Lanes;
    /// <summary>Vehicles kept on the road unless the density is set otherwise.</summary>
    public int ConfiguredVehicleCount = 40;
    /// <summary>Hard ceiling on the density.</summary>
    public int MaxVehicles = 120;
    public int Seed = 1;
    /// <summary>Names of the vehicle kinds to use; empty uses every registered kind.</summary>
    public string[] VehicleKinds = [];
    /// <summary>Vehicles appear between these distances from the centre of the traffic area, out of view.</summary>
    public float MinSpawnDistance = 35f, SpawnRadius = 160f;
    /// <summary>Vehicles out of view beyond this distance are put away.</summary>
    public float DespawnRadius = 200f;
    /// <summary>What the traffic area follows when there is no player; with neither, the view camera.</summary>
    public Transform? AreaCentre;
    /// <summary>The camera whose view vehicles appear and vanish out of; none uses the main camera.</summary>
    public Camera? ViewCamera;
    /// <summary>Room the player takes on the road, metres from its centre.</summary>
    public float PlayerRadius = 1f;
    /// <summary>Seconds: traffic that would reach a junction sooner than this is not cut in front of.</summary>
    public float GapTime = 3.5f;
    /// <summary>Seconds a vehicle waits at a line before it stops deferring to equals (so no junction stays locked).</summary>
    public float Patience = 12f;

    // ------------------------------------------------------------------ the surface the game uses

    /// <summary>The enabled traffic of the running scene, or null.</summary>
    public static RoadTraffic? Active => Runtime.HasCurrent ? Runtime.Current.FindService<Registry>()?.Current : null;

    /// <summary>True once the lanes are read and the vehicle kinds found.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The player's root object: vehicles brake for it, and the traffic area follows it.</summary>
    public SceneObject? Player
    {
        get => _player.IsAlive() ? _player : null;
        set
        {
            _player = value;
            _playerBody = value.IsAlive() ? value.GetComponent<RigidBody>() ?? value.GetComponentInChildren<RigidBody>() : null;
        }
    }

    /// <summary>The number of vehicles the traffic keeps on the road (0 empties the roads at once).</summary>
    public int Density
    {
        get => _density;
        set
        {
            _density = Math.Clamp(value, 0, Math.Max(0, MaxVehicles));
            if (IsInitialised) TrimToDensity();
        }
    }

    /// <summary>The vehicles on the road now.</summary>
    public IReadOnlyList<TrafficVehicle> Vehicles => _active;

    /// <summary>Take the vehicle whose object this is (or is inside) off the road; false when it is not one of ours on the road.</summary>
    public bool RemoveVehicle(SceneObject vehicleObject)
    {
        if (!vehicleObject.IsAlive()) return false;
        var v = vehicleObject.GetComponent<TrafficVehicle>() ?? vehicleObject.GetComponentInParent<TrafficVehicle>(true);
        if (v == null || v.Owner != this || v.Slot < 0) return false;
        PutAway(v);
        return true;
    }

    /// <summary>Take every vehicle whose position is inside the sphere off the road; returns how many.</summary>
    public int ClearArea(Vector3 centre, float radius)
    {
        int removed = 0;
        float r2 = radius * radius;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (Vector3.DistanceSquared(v.Position, centre) <= r2)
            {
                PutAway(v);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>
    /// Put a vehicle of a kind on a lane segment at a distance along it (speed below 0: the lane's), whatever the view;
    /// null when the kind is unknown, the segment is a junction link or the spot is taken.
    /// </summary>
    public TrafficVehicle? SpawnVehicle(string kind, int segment, float distance, float speed = -1f)
    {
        if (!IsInitialised || Lanes == null || (uint)segment >= (uint)Lanes.Segments.Count || Lanes.Segments[segment].IsLink) return null;
        int k = Array.FindIndex(_kinds, x => x.Name == kind);
        if (k < 0 || _active.Count >= MaxVehicles) return null;
        var seg = Lanes.Segments[segment];
        float s = Math.Clamp(distance, 0f, seg.Length);
        if (!SpotIsFree(seg.PointAt(s), _kinds[k])) return null;
        return Place(k, segment, s, speed);
    }

    // ------------------------------------------------------------------ state

    internal const int RouteLength = 4, MaxHolds = 4;

    internal sealed class Registry
    {
        public RoadTraffic? Current;
    }

    private SceneObject? _player;
    private RigidBody? _playerBody;
    private int _density = -1;
    private TrafficVehicleKind[] _kinds = [];
    private int _built;
    /// <summary>Vehicles built beyond the density before the kinds are taken from the pool.</summary>
    private const int SparePool = 8;
    private LaneSegment[] _segs = [];
    private readonly List<TrafficVehicle> _active = new();
    private List<TrafficVehicle>[] _pool = [];
    private TrafficRandom _rng;
    private int _step, _serial;
    private bool _filled;

    // Spawn places: every so often along every lane.
    private int[] _slotSegment = [];
    private float[] _slotDistance = [];

    protected internal override void Awake()
    {
        _rng = new TrafficRandom(Seed);
        if (_density < 0) _density = Math.Clamp(ConfiguredVehicleCount, 0, Math.Max(0, MaxVehicles));
        Initialise();
    }

    protected internal override void OnEnable()
    {
        var reg = Runtime.Current.GetService(static () => new Registry());
        reg.Current = this;
    }

    protected internal override void OnDisable()
    {
        var reg = Runtime.Current.FindService<Registry>();
        if (reg != null && reg.Current == this) reg.Current = null;
    }

    protected internal override void OnDestroy()
    {
        foreach (var v in _active) v.Owner = null;
        foreach (var list in _pool)
            foreach (var v in list) v.Owner = null;
        _active.Clear();
    }

    private void Initialise()
    {
        if (Lanes == null || Lanes.Segments.Count == 0)
        {
            Log.Warning("[RoadTraffic] no lanes to drive: the traffic stays empty.");
            return;
        }
        var kinds = new List<TrafficVehicleKind>();
        if (VehicleKinds.Length == 0) kinds.AddRange(TrafficVehicleKinds.All);
        else
            foreach (var name in VehicleKinds)
            {
                var k = TrafficVehicleKinds.Get(name);
                if (k == null) Log.Warning($"[RoadTraffic] unknown vehicle kind '{name}'");
                else if (Templates.Get(k.TemplateName) == null) Log.Warning($"[RoadTraffic] vehicle kind '{name}' names a missing template '{k.TemplateName}'");
                else kinds.Add(k);
            }
        kinds.RemoveAll(k => Templates.Get(k.TemplateName) == null);
        if (kinds.Count == 0)
        {
            Log.Warning("[RoadTraffic] no vehicle kinds with templates: the traffic stays empty.");
            return;
        }
        _kinds = kinds.ToArray();
        _pool = new List<TrafficVehicle>[_kinds.Length];
        for (int i = 0; i < _pool.Length; i++) _pool[i] = new List<TrafficVehicle>(MaxVehicles);
        _active.Capacity = Math.Max(_active.Capacity, MaxVehicles);
        _segs = Lanes.SegmentArray;
        AllocateStepBuffers();

        var segs = new List<int>();
        var dists = new List<float>();
        foreach (var seg in _segs)
        {
            if (seg.IsLink) continue;
            // Keep clear of the junction zones at both ends.
            for (float s = 6f; s < seg.Length - 14f; s += 15f)
            {
                segs.Add(seg.Id);
                dists.Add(s);
            }
        }
        _slotSegment = segs.ToArray();
        _slotDistance = dists.ToArray();
        IsInitialised = true;
    }

    protected internal override void FixedUpdate()
    {
        if (!IsInitialised) return;
        Simulate(Time.DeltaTime);
    }

    /// <summary>One step of the traffic: spawning and despawning, then every vehicle's driving, then their poses.</summary>
    internal void Simulate(float dt)
    {
        _step++;
        UpdateView();
        if (!_filled)
        {
            _filled = true;
            Fill(initial: true);
            BuildSpares();
        }
        Despawn();
        Fill(initial: false);
        TakeSnapshot();
        for (int i = 0; i < _active.Count; i++) Drive(_active[i], dt);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.RouteCount == 0) PutAway(v); // ran off the end of the lanes
            else Pose(v, teleport: false);
        }
    }

    // ------------------------------------------------------------------ area and view

    private Vector3 _centre, _playerPos, _playerVel;
    private bool _hasPlayer;
    private Camera? _camera;
    private Matrix4x4 _viewProj;
    private Vector3 _camPos, _camFwd;
    private float _camFar;

    private void UpdateView()
    {
        _camera = ViewCamera.IsAlive() && ViewCamera.IsActiveAndEnabled ? ViewCamera : Camera.Main;
        if (_camera != null)
        {
            _viewProj = _camera.ViewProjection(_camera.Aspect);
            _camPos = _camera.Transform.Position;
            _camFwd = _camera.Transform.Forward;
            _camFar = _camera.FarClipPlane;
        }
        var player = Player;
        _hasPlayer = player != null && player.ActiveInHierarchy;
        if (_hasPlayer)
        {
            _playerPos = player!.Transform.Position;
            _playerVel = _playerBody.IsAlive() ? _playerBody.Velocity : Vector3.Zero;
        }
        if (_hasPlayer) _centre = _playerPos;
        else if (AreaCentre.IsAlive()) _centre = AreaCentre.Position;
        else if (_camera != null) _centre = _camPos;
        else _centre = Lanes!.Bounds.Center;
    }

    /// <summary>Whether a sphere at p could show in the view camera.</summary>
    internal bool InView(Vector3 p, float radius)
    {
        if (_camera == null) return false;
        var rel = p - _camPos;
        float depth = Vector3.Dot(rel, _camFwd);
        if (depth < -radius || depth > _camFar + radius) return false;
        var clip = Vector4.Transform(new Vector4(p, 1f), _viewProj);
        if (clip.W < 0.5f) return rel.Length() < radius + 1f;
        float margin = 0.1f + radius / clip.W * 2f;
        return MathF.Abs(clip.X / clip.W) <= 1f + margin && MathF.Abs(clip.Y / clip.W) <= 1f + margin;
    }

    // ------------------------------------------------------------------ spawning and putting away

    private void Fill(bool initial)
    {
        int missing = _density - _active.Count;
        if (missing <= 0 || _slotSegment.Length == 0) return;
        int attempts = initial ? missing * 40 : 6;
        int spawns = initial ? missing : 1;
        for (int a = 0; a < attempts && spawns > 0 && _active.Count < _density; a++)
        {
            int slot = _rng.Next(_slotSegment.Length);
            var seg = _segs[_slotSegment[slot]];
            float s = _slotDistance[slot];
            var pos = seg.PointAt(s);
            float d = Polyline.DistanceXZ(pos, _centre);
            if (d < MinSpawnDistance || d > SpawnRadius) continue;
            if (!initial && InView(pos, 6f)) continue;
            int kind = PickKind();
            // Once there are enough vehicles built, take the kind from those put away rather than build another.
            if (_pool[kind].Count == 0 && _built >= _density + SparePool) kind = PickKind(pooledOnly: true);
            if (kind < 0 || !SpotIsFree(pos, _kinds[kind])) continue;
            Place(kind, seg.Id, s, -1f);
            spawns--;
        }
    }

    /// <summary>A kind by the spawn weights, among all or only among those with vehicles put away (-1 when none is).</summary>
    private int PickKind(bool pooledOnly = false)
    {
        float total = 0f;
        for (int i = 0; i < _kinds.Length; i++)
            if (!pooledOnly || _pool[i].Count > 0) total += MathF.Max(0f, _kinds[i].SpawnWeight);
        if (total <= 0f) return pooledOnly ? -1 : _kinds.Length - 1;
        float r = _rng.NextFloat() * total;
        int last = -1;
        for (int i = 0; i < _kinds.Length; i++)
        {
            if (pooledOnly && _pool[i].Count == 0) continue;
            last = i;
            r -= MathF.Max(0f, _kinds[i].SpawnWeight);
            if (r < 0f) return i;
        }
        return last;
    }

    private bool SpotIsFree(Vector3 pos, TrafficVehicleKind kind)
    {
        if (_hasPlayer && Polyline.DistanceXZ(pos, _playerPos) < kind.Length + PlayerRadius + 10f) return false;
        foreach (var o in _active)
        {
            float need = o.HalfLength + kind.Length * 0.5f + 5f;
            if (Vector3.DistanceSquared(o.Position, pos) < need * need) return false;
        }
        return true;
    }

    private void Despawn()
    {
        float r = DespawnRadius;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (Polyline.DistanceXZ(v.Position, _centre) > r && !InView(v.Position, v.HalfLength + 1f)) PutAway(v);
        }
    }

    /// <summary>Down to the density: out of view first, farthest first.</summary>
    private void TrimToDensity()
    {
        UpdateView();
        while (_active.Count > _density)
        {
            TrafficVehicle? pick = null;
            float best = float.MinValue;
            foreach (var v in _active)
            {
                float score = Polyline.DistanceXZ(v.Position, _centre) + (InView(v.Position, v.HalfLength + 1f) ? 0f : 1e6f);
                if (score > best) { best = score; pick = v; }
            }
            PutAway(pick!);
        }
    }

    private TrafficVehicle Place(int kind, int segment, float s, float speed)
    {
        var v = TakeOut(kind);
        v.Serial = ++_serial;
        v.Route[0] = segment;
        v.RouteCount = 1;
        v.Previous = -1;
        v.S = s;
        v.SpeedFactor = 0.85f + 0.25f * _rng.NextFloat();
        v.Granted = false;
        v.ArrivalStep = -1;
        v.StoppedAtLine = false;
        v.WaitTime = 0f;
        v.HoldCount = 0;
        v.IsWaiting = v.IsBrakingForPlayer = false;
        PlanRoute(v);
        var seg = _segs[segment];
        v.V = speed >= 0f ? speed : MathF.Min(seg.SpeedLimit, v.Kind.MaxSpeed) * v.SpeedFactor * 0.8f;
        v.Slot = _active.Count;
        _active.Add(v);
        Pose(v, teleport: true);
        return v;
    }

    private TrafficVehicle TakeOut(int kind)
    {
        var pool = _pool[kind];
        if (pool.Count > 0)
        {
            var v = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            foreach (var r in v.Renderers) r.Enabled = true;
            v.Body.DetectCollisions = true;
            return v;
        }
        return Build(kind);
    }

    /// <summary>
    /// The spares built with the first vehicles (behind the loading screen), put away by the spawn weights: a kind whose
    /// pool runs empty later is taken from the others' pools, so steady driving never builds a vehicle (a few KB each,
    /// in the traffic and in the physics).
    /// </summary>
    private void BuildSpares()
    {
        if (_density <= 0) return;
        while (_built < _density + SparePool) Stow(Build(PickKind()));
    }

    private TrafficVehicle Build(int kind)
    {
        var k = _kinds[kind];
        var template = Templates.Get(k.TemplateName)!;
        var built = template.Build();
        _built++;
        var v = built.GetComponent<TrafficVehicle>() ?? built.AddComponent(new TrafficVehicle());
        v.Kind = k;
        v.KindIndex = kind;
        v.Owner = this;
        v.Body = built.GetComponent<RigidBody>() ?? built.AddComponent(new RigidBody());
        v.Body.IsKinematic = true;
        v.Body.UseGravity = false;
        v.Body.Interpolation = RigidBodyInterpolation.Interpolate;
        v.Renderers = built.GetComponentsInChildren<Renderer>(true);
        // Attached under the live traffic object, the inert vehicle comes to life with its body and colliders.
        built.Transform.SetParent(Transform, worldPositionStays: false);
        return v;
    }

    /// <summary>
    /// Off the road and into the pool: its junction claims released, hidden and colliding with nothing, parked far
    /// below the world (switching its object off and on again would rebuild its body every time).
    /// </summary>
    private void PutAway(TrafficVehicle v)
    {
        if (v.Slot < 0) return;
        ReleaseHolds(v);
        int slot = v.Slot;
        int last = _active.Count - 1;
        var moved = _active[last];
        _active[slot] = moved;
        moved.Slot = slot;
        _active.RemoveAt(last);
        v.Slot = -1;
        v.RouteCount = 0;
        v.V = 0f;
        if (v.SceneObject.IsAlive()) Stow(v);
    }

    private void Stow(TrafficVehicle v)
    {
        foreach (var r in v.Renderers) r.Enabled = false;
        v.Body.DetectCollisions = false;
        v.Position = new Vector3(v.KindIndex * 20f, -5000f, _pool[v.KindIndex].Count * 10f);
        v.Transform.Position = v.Position;
        _pool[v.KindIndex].Add(v);
    }

    /// <summary>A vehicle object destroyed from outside: drop it from the road and the pool.</summary>
    internal void Forget(TrafficVehicle v)
    {
        if (v.Slot >= 0) PutAway(v);
        foreach (var list in _pool) list.Remove(v);
        v.Owner = null;
    }
}
