using Torvane.Engine.Traffic;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Empties the roads for a drag race: the traffic density goes to 0, every vehicle on the road is taken off (or, when
/// asked, every vehicle near the strip), and the clearing repeats on real time while the race lasts, paused or not.
/// Afterwards the density the traffic had configured (or an authored override) comes back. Nothing happens while the
/// scene has no traffic running.
/// </summary>
public sealed class DragRaceTrafficController : Behaviour
{
    /// <summary>The scene's traffic; looked up (inactive objects included) when first needed.</summary>
    public RoadTraffic? trafficComponent;
    /// <summary>Density restored after the race; below 0, the traffic's configured vehicle count.</summary>
    public int restoreDensityOverride = -1;
    /// <summary>Take every vehicle off the road rather than those within <see cref="fallbackClearRadius"/>.</summary>
    public bool clearAllActiveTraffic = true;
    public float fallbackClearRadius = 10000f;
    public bool keepTrafficClearDuringRace = true;
    /// <summary>Real seconds between clearings while suspended; at least 0.2.</summary>
    public float clearIntervalSeconds = 1f;

    private bool trafficSuspended;
    private double nextClearTime;
    private Vector3 lastClearPosition;
    private int restoreDensity;
    private readonly List<SceneObject> _toRemove = new(64);

    private const string LogTag = "[DragRaceTrafficController] ";

    public bool TrafficSuspended => trafficSuspended;

    /// <summary>The density that comes back after the race (read while suspended).</summary>
    public int RestoreDensity => restoreDensity;

    private RoadTraffic? Traffic => trafficComponent.IsAlive() ? trafficComponent : trafficComponent = FindFirst<RoadTraffic>(includeInactive: true);

    private bool TrafficReady => Traffic is { IsInitialised: true };

    private double Interval => Math.Max(0.2, clearIntervalSeconds);

    public void DisableTraffic(Vector3 position)
    {
        if (trafficSuspended) return;
        if (!TrafficReady)
        {
            Log.Warning(LogTag + "Traffic system is not initialised; traffic suspension skipped.");
            return;
        }
        var traffic = Traffic!;
        restoreDensity = restoreDensityOverride >= 0 ? restoreDensityOverride : Math.Max(0, traffic.ConfiguredVehicleCount);
        traffic.Density = 0;
        lastClearPosition = position;
        trafficSuspended = true;
        nextClearTime = Time.RealtimeSinceStartupAsDouble + Interval;
        ClearExistingTraffic(position);
    }

    public void ClearExistingTraffic(Vector3 position)
    {
        if (!TrafficReady) return;
        var traffic = Traffic!;
        if (clearAllActiveTraffic)
        {
            var vehicles = traffic.Vehicles;
            _toRemove.Clear();
            for (int i = 0; i < vehicles.Count; i++)
            {
                var v = vehicles[i];
                if (v.IsAlive() && v.SceneObject.ActiveInHierarchy) _toRemove.Add(v.SceneObject);
            }
            foreach (var o in _toRemove)
                if (o.IsAlive() && o.ActiveInHierarchy) traffic.RemoveVehicle(o);
            _toRemove.Clear();
            return;
        }
        traffic.ClearArea(position, fallbackClearRadius);
    }

    protected override void Update()
    {
        if (!trafficSuspended || !keepTrafficClearDuringRace) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < nextClearTime) return;
        nextClearTime = now + Interval;
        ClearExistingTraffic(lastClearPosition);
    }

    public void RestoreTraffic()
    {
        if (!trafficSuspended) return;
        trafficSuspended = false;
        if (TrafficReady) Traffic!.Density = restoreDensity;
    }

    protected override void OnDestroy() => RestoreTraffic();
}
