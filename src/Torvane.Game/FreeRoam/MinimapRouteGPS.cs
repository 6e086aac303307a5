using System.Globalization;
using System.Runtime.InteropServices;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The route the player should ride, drawn as a line on the "MinimapRoute" layer for the minimap camera: along the
/// navigation mesh from the player to the active mission's drop-off, or (when no mission runs and the mode allows it)
/// to the nearest pickup that can be taken. It looks twice a second and asks for a new path only when the player or
/// the target has moved; both ends are snapped onto the mesh, falling back to a ray down onto the road and a ring
/// search around the point.
/// </summary>
public sealed class MinimapRouteGPS : Behaviour
{
    public const string LayerName = "MinimapRoute";

    public enum RouteVisibility
    {
        /// <summary>With no mission running, show the way to the nearest pickup that can be taken.</summary>
        Always = 0,
        /// <summary>Show a route only while a mission runs.</summary>
        AfterPickupOnly = 1,
    }

    public RouteVisibility visibility = RouteVisibility.Always;
    /// <summary>Navigation areas the path may use.</summary>
    public int areaMask = -1;
    /// <summary>Layers the downward rays may hit.</summary>
    public int roadLayers = Layers.Everything;
    /// <summary>Search radius of the snap onto the mesh, metres.</summary>
    public float sampleMaxDistance = 40f;
    /// <summary>The rays down start this high above the point and reach as far below it.</summary>
    public float raycastDownStartHeight = 100f;
    /// <summary>Height of the drawn line above the path.</summary>
    public float yOffset = 0.2f;
    public float lineWidth = 0.8f;
    /// <summary>Longest straight piece of the line; longer legs are cut into equal pieces.</summary>
    public float maxSegment = 3f;
    /// <summary>Scaled seconds between looks.</summary>
    public float refreshInterval = 0.5f;
    /// <summary>How far the player or the target must move for a new path, metres.</summary>
    public float rebuildDistanceThreshold = 1f;
    /// <summary>The tag that marks the player in a scene without a ride spawner.</summary>
    public string playerTag = "Player";
    public bool logDebug;

    /// <summary>The queries the route asks; the scene's navigation mesh and physics unless set.</summary>
    public IRouteNavigation navigation = new SceneRouteNavigation();

    private static readonly Vector3 None = new(99999f, 99999f, 99999f);
    private const string LogTag = "[MinimapRouteGPS] ";

    private LineRenderer? _line;
    /// <summary>Room for a route across a town (1.5 km in 3 m pieces) from the start, so riding never grows a buffer.</summary>
    private const int Capacity = 1024;
    private readonly List<Vector3> _corners = new(Capacity);
    private readonly List<Vector3> _smoothed = new(Capacity);
    private readonly List<MissionPickupTrigger> _pickupScratch = new();
    private readonly List<MissionDropOffTrigger> _dropOffScratch = new();
    private float _timer;
    private Vector3 _lastFrom = None, _lastTo = None;
    private Transform? _player, _currentTarget;
    private Action<MissionData>? _onStarted, _onCompleted;

    /// <summary>The line drawn (its points are the route).</summary>
    public LineRenderer? Line => _line;
    public Transform? Target => _currentTarget.OrNull();
    public Transform? Player => _player.OrNull();

    protected override void Awake()
    {
        _line = GetComponent<LineRenderer>() ?? SceneObject.AddComponent(new LineRenderer());
        _line.UseWorldSpace = true;
        _line.Width = lineWidth;
        _line.StretchTexture = true;
        _line.CastShadows = false;
        _line.ReceiveShadows = false;
        _line.PositionCount = Capacity;
        _line.PositionCount = 0;
        int layer = Layers.NameToLayer(LayerName);
        if (layer >= 0) SceneObject.Layer = layer;
    }

    protected override void OnEnable()
    {
        BindPlayer();
        MissionManager.OnMissionStarted += _onStarted ??= OnMissionStarted;
        MissionManager.OnMissionCompleted += _onCompleted ??= OnMissionCompleted;
        ForceRebuildSoon();
    }

    protected override void OnDisable()
    {
        if (_onStarted != null) MissionManager.OnMissionStarted -= _onStarted;
        if (_onCompleted != null) MissionManager.OnMissionCompleted -= _onCompleted;
    }

    /// <summary>Refresh and rebuild on the next frame.</summary>
    public void ForceRebuildSoon()
    {
        _timer = refreshInterval;
        _lastFrom = _lastTo = None;
    }

    public static Vector3 OffsetY(Vector3 point, float offset) => point + new Vector3(0f, offset, 0f);

    /// <summary>The ride's current player (the rider on foot, else the bike), or by tag in a scene without a spawner.</summary>
    private void BindPlayer() => _player = PlayerIdentity.Current(playerTag)?.Transform;

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < refreshInterval) return;
        _timer = 0f;
        Refresh();
    }

    private void Refresh()
    {
        var manager = MissionManager.Instance;
        bool active = manager != null && manager.HasActiveMission;
        ResolveTarget(manager, active);
        if (visibility == RouteVisibility.AfterPickupOnly && !active)
        {
            Hide();
            if (logDebug) Log.Info(LogTag + "AfterPickupOnly: belum ada misi aktif.");
            return;
        }
        if (!_player.IsAlive() || !_currentTarget.IsAlive())
        {
            Hide();
            if (logDebug) Log.Info(LogTag + "Player/target belum ditemukan.");
            return;
        }
        var from = _player.Position;
        var to = _currentTarget.Position;
        if (_line!.PositionCount > 0 && Vector3.Distance(from, _lastFrom) < rebuildDistanceThreshold && Vector3.Distance(to, _lastTo) < rebuildDistanceThreshold) return;
        if (BuildPath(from, to))
        {
            _lastFrom = from;
            _lastTo = to;
            if (logDebug) Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "Path OK. Points: {0}", _line.PositionCount));
        }
        else
        {
            Hide();
            if (logDebug) Log.Warning(LogTag + "BuildPath gagal.");
        }
    }

    private void ResolveTarget(MissionManager? manager, bool active)
    {
        BindPlayer();
        if (active)
        {
            if (!IsDropOffOf(_currentTarget, manager!.ActiveMissionId)) _currentTarget = FindDropOff(manager.ActiveMissionId);
            return;
        }
        _currentTarget = visibility == RouteVisibility.Always ? NearestAcceptablePickup(manager) : null;
    }

    private static bool IsDropOffOf(Transform? t, string missionId)
    {
        for (var p = t.OrNull(); p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<MissionDropOffTrigger>() is { } d) return MissionIds.Same(d.missionId, missionId);
        return false;
    }

    private Transform? FindDropOff(string missionId)
    {
        var all = _dropOffScratch;
        FindAll(all, includeInactive: true);
        Transform? found = null;
        foreach (var d in all)
            if (MissionIds.Same(d.missionId, missionId)) { found = d.Transform; break; }
        all.Clear();
        return found;
    }

    /// <summary>The nearest pickup (straight-line) whose object is active, whose collider is on and whose mission can be taken.</summary>
    private Transform? NearestAcceptablePickup(MissionManager? manager)
    {
        if (!_player.IsAlive()) return null;
        var all = _pickupScratch;
        FindAll(all, includeInactive: true);
        Transform? best = null;
        float bestDistance = float.MaxValue;
        var at = _player.Position;
        foreach (var p in all)
        {
            if (!p.SceneObject.ActiveInHierarchy || !p.IsAvailable) continue;
            if (manager != null && !manager.CanAcceptMission(p.missionId)) continue;
            float d = Vector3.Distance(at, p.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p.Transform;
            }
        }
        all.Clear();
        return best;
    }

    private void OnMissionStarted(MissionData _)
    {
        var manager = MissionManager.Instance;
        _currentTarget = manager != null && manager.HasActiveMission ? FindDropOff(manager.ActiveMissionId) : null;
        ForceRebuildSoon();
        if (logDebug) Log.Info(LogTag + "Mission started -> target drop off.");
    }

    private void OnMissionCompleted(MissionData _)
    {
        _currentTarget = null;
        ForceRebuildSoon();
        if (logDebug) Log.Info(LogTag + "Mission completed -> reset target.");
    }

    private void Hide()
    {
        if (_line != null) _line.PositionCount = 0;
    }

    // ------------------------------------------------------------------ the path

    internal bool BuildPath(Vector3 from, Vector3 to)
    {
        if (!Snap(from, out var start))
        {
            if (logDebug) Log.Warning(LogTag + "SamplePosition FROM gagal.");
            return false;
        }
        if (!Snap(to, out var end))
        {
            if (logDebug) Log.Warning(LogTag + "SamplePosition TO gagal.");
            return false;
        }
        if (!navigation.CalculatePath(start, end, areaMask, _corners) || _corners.Count == 0) return false;
        Subdivide(_corners, maxSegment, yOffset, _smoothed);
        _line!.Width = lineWidth;
        _line.SetPositions(CollectionsMarshal.AsSpan(_smoothed));
        return true;
    }

    /// <summary>
    /// The line's points: the first corner, then each following corner, with legs longer than
    /// <paramref name="maxSegment"/> cut into ceil(length / maxSegment) equal pieces; all raised by <paramref name="yOffset"/>.
    /// </summary>
    public static void Subdivide(IReadOnlyList<Vector3> corners, float maxSegment, float yOffset, List<Vector3> points)
    {
        points.Clear();
        if (corners.Count == 0) return;
        points.Add(OffsetY(corners[0], yOffset));
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            float length = Vector3.Distance(a, b);
            if (maxSegment > 0f && length > maxSegment)
            {
                int n = (int)MathF.Ceiling(length / maxSegment);
                for (int k = 1; k <= n; k++) points.Add(OffsetY(k == n ? b : Vector3.Lerp(a, b, k / (float)n), yOffset));
            }
            else points.Add(OffsetY(b, yOffset));
        }
    }

    /// <summary>
    /// A point onto the navigation mesh: the nearest mesh point within <see cref="sampleMaxDistance"/>; else the nearest
    /// to the road below (or above) it; else a ring search at three radii and sixteen angles, each candidate dropped
    /// onto the road when a ray finds it, searched within three quarters of a ring step.
    /// </summary>
    public bool Snap(Vector3 p, out Vector3 snapped)
    {
        if (navigation.SamplePosition(p, sampleMaxDistance, areaMask, out snapped)) return true;
        if (navigation.RaycastDown(p + Vector3.UnitY * raycastDownStartHeight, 2f * raycastDownStartHeight, roadLayers, out var ground)
            && navigation.SamplePosition(ground, sampleMaxDistance, areaMask, out snapped)) return true;
        float s = sampleMaxDistance / 3f;
        for (int ring = 1; ring <= 3; ring++)
            for (int k = 0; k < 16; k++)
            {
                float a = k * 22.5f * Scalars.Deg2Rad;
                var candidate = new Vector3(p.X + s * ring * MathF.Cos(a), p.Y, p.Z + s * ring * MathF.Sin(a));
                if (navigation.RaycastDown(candidate + Vector3.UnitY * raycastDownStartHeight, 2f * raycastDownStartHeight, roadLayers, out var hit)) candidate = hit;
                if (navigation.SamplePosition(candidate, 0.75f * s, areaMask, out snapped)) return true;
            }
        snapped = Vector3.Zero;
        return false;
    }
}
