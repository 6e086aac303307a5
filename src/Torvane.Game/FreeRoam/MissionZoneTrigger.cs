using Torvane.Engine.Physics;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// What a pickup and a drop-off zone share: the mission id, the collider on the zone's object (made a trigger volume),
/// the markers shown only while the zone is live, registering with the scene's <see cref="MissionManager"/>, and an
/// entry of the player handed to the manager. A zone that is not live has its collider off, so it raises nothing.
/// </summary>
public abstract class MissionZoneTrigger : Behaviour
{
    public string missionId = "mission_01";
    /// <summary>Markers (children of the zone) shown only while the zone is live.</summary>
    public List<SceneObject?> visualsToToggle = new();
    /// <summary>The collider on the zone's object, taken when created.</summary>
    public Collider? triggerCollider;

    private MissionManager? _registeredWith;

    /// <summary>The zone takes entries and shows its markers.</summary>
    public bool IsAvailable => triggerCollider.IsAlive() && triggerCollider.Enabled;

    private string LogTag => "[" + GetType().Name + "] ";

    protected override void Awake()
    {
        triggerCollider = GetComponent<Collider>();
        if (triggerCollider == null) Log.Warning(LogTag + "'" + SceneObject.Name + "' butuh collider untuk zona misi.");
        else triggerCollider.IsTrigger = true;
    }

    protected override void OnEnable()
    {
        var manager = MissionManager.Instance ?? FindFirst<MissionManager>();
        if (manager == null) return;
        _registeredWith = manager;
        Register(manager);
    }

    protected override void Start() => (MissionManager.Instance ?? _registeredWith.OrNull())?.RefreshTriggerStates();

    protected override void OnDisable()
    {
        var manager = MissionManager.Instance;
        if (manager != null) Unregister(manager);
        _registeredWith = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var manager = MissionManager.Instance;
        if (manager == null || !manager.IsPlayer(other)) return;
        OnPlayerEntered(manager);
    }

    protected abstract void Register(MissionManager manager);
    protected abstract void Unregister(MissionManager manager);
    protected abstract void OnPlayerEntered(MissionManager manager);

    /// <summary>Switch the zone's collider and markers on or off. A marker that holds the zone itself is skipped.</summary>
    public void SetAvailable(bool available)
    {
        if (triggerCollider.IsAlive()) triggerCollider.Enabled = available;
        foreach (var marker in visualsToToggle)
        {
            if (!marker.IsAlive()) continue;
            if (Transform.IsChildOf(marker.Transform))
            {
                Log.Warning(LogTag + "'" + marker.Name + "' di visualsToToggle di-skip karena itu adalah root trigger atau parent dari trigger. Masukkan child visual/marker saja.");
                continue;
            }
            if (marker.ActiveSelf != available) marker.SetActive(available);
        }
    }
}
