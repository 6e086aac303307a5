using System.Globalization;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Engine.Platform;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The scene's one mission controller. It decides which pickup and drop-off zones are live, offers a mission when the
/// player rides into its pickup (a yes/no dialog with the pay, or the offline dialog when a connection is required and
/// missing), shows an interstitial before the start, keeps the cargo on the player's cargo anchor (it follows a
/// respawned bike), pays the reward at the matching drop-off and raises the started and completed events. Progress
/// lives in memory and ends with the scene.
/// </summary>
public sealed class MissionManager : Behaviour
{
    private const string LogTag = "[MissionManager] ";
    public const string DefaultOfflineMessage = "Koneksi internet tidak tersedia. Silakan sambungkan internet terlebih dahulu untuk mengambil misi.";

    public MissionDatabase? missionDatabase;
    /// <summary>Looked up in the scene (inactive objects included) when empty.</summary>
    public MissionDialogUI? dialogUI;
    public MissionOfflineDialogUI? offlineDialogUI;
    /// <summary>The tag that marks the player in a scene without a ride spawner.</summary>
    public string playerTag = "Player";
    public bool showDebugLog = true;
    /// <summary>
    /// A mission may be taken only while the platform reports a network. When unset it follows the shell's connectivity
    /// gate (off on the desktop unless --require-online), as the game has no online service.
    /// </summary>
    public bool? requireInternetForMission;
    public bool forceOfflineForTesting;
    public string offlineWarningMessage = DefaultOfflineMessage;
    /// <summary>Real seconds between cargo checks; below 0.05 counts as 0.05.</summary>
    public float cargoRefreshInterval = 0.2f;
    public bool showInterstitialBeforeMissionStart = true;
    public AudioClip? missionCompleteClip;
    public AudioSource? missionAudioSource;
    public float missionCompleteVolume = 1f;

    private readonly List<MissionPickupTrigger> pickups = new();
    private readonly List<MissionDropOffTrigger> dropOffs = new();
    private readonly HashSet<string> completedMissionIds = new(StringComparer.OrdinalIgnoreCase);
    private string activeMissionId = "";
    private string pendingMissionId = "";
    private string pendingOfflineMissionId = "";
    private SceneObject? activeCargoInstance;
    private MissionCargoAnchor? activeCargoAnchor;
    private double nextCargoRefreshTime;
    private bool isMissionStartInProgress;
    /// <summary>The missing-anchor warning was given for the active mission (given again once an anchor was found).</summary>
    private bool _anchorMissingWarned;
    private readonly List<MissionCargoAnchor> _anchorScratch = new();
    private Action? _startContinuation;

    private sealed class Shared
    {
        public Action<MissionData>? Started, Completed;
    }

    private static Shared Events => Runtime.Current.GetService(static () => new Shared());

    /// <summary>The live manager, or none.</summary>
    public static MissionManager? Instance => SingleInstance.Get<MissionManager>();

    /// <summary>Raised after a mission has started, with its record.</summary>
    public static event Action<MissionData>? OnMissionStarted
    {
        add => Events.Started += value;
        remove => Events.Started -= value;
    }

    /// <summary>Raised after a mission has been completed (paid, cargo removed), with its record.</summary>
    public static event Action<MissionData>? OnMissionCompleted
    {
        add => Events.Completed += value;
        remove => Events.Completed -= value;
    }

    public bool HasActiveMission => activeMissionId.Length > 0;
    public string ActiveMissionId => activeMissionId;
    public MissionData? ActiveMissionData => GetMission(activeMissionId);
    /// <summary>The mission offered in the yes/no dialog (empty when none).</summary>
    public string PendingMissionId => pendingMissionId;
    /// <summary>The mission offered in the offline dialog (empty when none).</summary>
    public string PendingOfflineMissionId => pendingOfflineMissionId;
    public bool IsMissionStartInProgress => isMissionStartInProgress;
    /// <summary>The cargo riding with the active mission, or none.</summary>
    public SceneObject? ActiveCargo => activeCargoInstance.OrNull();
    public MissionCargoAnchor? ActiveCargoAnchor => activeCargoAnchor.OrNull();
    public IReadOnlyList<MissionPickupTrigger> Pickups => pickups;
    public IReadOnlyList<MissionDropOffTrigger> DropOffs => dropOffs;

    /// <summary>Whether the connection rule applies: the setting, or the shell's gate when unset.</summary>
    public bool RequiresInternet => requireInternetForMission ?? Platform.Settings.RequireOnline;

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, keepAcrossLoads: false)) return;
        dialogUI ??= FindFirst<MissionDialogUI>(includeInactive: true);
        offlineDialogUI ??= FindFirst<MissionOfflineDialogUI>(includeInactive: true);
    }

    protected override void Start() => RefreshTriggerStates();

    protected override void OnDestroy()
    {
        RemoveCargo();
        SingleInstance.Release(this);
    }

    protected override void LateUpdate()
    {
        if (!HasActiveMission) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < nextCargoRefreshTime) return;
        nextCargoRefreshTime = now + MathF.Max(0.05f, cargoRefreshInterval);
        EnsureActiveCargoAttached(forceRespawn: false);
    }

    // ------------------------------------------------------------------ lookups

    public MissionData? GetMission(string? id) => missionDatabase?.GetMissionById(id);

    /// <summary>The mission exists, and it is repeatable or has not been completed in this scene.</summary>
    public bool CanAcceptMission(string? id)
    {
        var m = GetMission(id);
        return m != null && (m.repeatable || !completedMissionIds.Contains(MissionIds.Normalize(id)));
    }

    /// <summary>Whether a collider belongs to the player (the ride's current bike or the rider on foot; by tag without a spawner).</summary>
    public bool IsPlayer(Collider? other) => PlayerIdentity.IsPlayer(other, playerTag);

    public bool IsInternetAvailable() => !forceOfflineForTesting && Platform.Network.Reachability != NetworkReachability.NotReachable;

    public bool ShouldBlockMissionBecauseOffline() => RequiresInternet && !IsInternetAvailable();

    // ------------------------------------------------------------------ zones

    public void RegisterPickup(MissionPickupTrigger zone)
    {
        if (!zone.IsAlive()) return;
        if (!pickups.Contains(zone)) pickups.Add(zone);
        RefreshPickup(zone);
    }

    public void UnregisterPickup(MissionPickupTrigger zone) => pickups.Remove(zone);

    public void RegisterDropOff(MissionDropOffTrigger zone)
    {
        if (!zone.IsAlive()) return;
        if (!dropOffs.Contains(zone)) dropOffs.Add(zone);
        RefreshDropOff(zone);
    }

    public void UnregisterDropOff(MissionDropOffTrigger zone) => dropOffs.Remove(zone);

    /// <summary>Drop destroyed zones, then make each zone live or not for the current state.</summary>
    public void RefreshTriggerStates()
    {
        pickups.RemoveAll(static z => !z.IsAlive());
        dropOffs.RemoveAll(static z => !z.IsAlive());
        foreach (var z in pickups) RefreshPickup(z);
        foreach (var z in dropOffs) RefreshDropOff(z);
    }

    private void RefreshPickup(MissionPickupTrigger z) => z.SetAvailable(!HasActiveMission && CanAcceptMission(z.missionId));

    private void RefreshDropOff(MissionDropOffTrigger z) => z.SetAvailable(HasActiveMission && MissionIds.Same(z.missionId, activeMissionId));

    // ------------------------------------------------------------------ offer

    /// <summary>Offer a mission (the player rode into its pickup).</summary>
    public void TryOpenMissionDialog(string? id) => Offer(id);

    /// <summary>The offer; true when the yes/no dialog opened.</summary>
    private bool Offer(string? id)
    {
        if (HasActiveMission || pendingMissionId.Length > 0 || isMissionStartInProgress) return false;
        var mission = GetMission(id);
        if (mission == null)
        {
            if (showDebugLog) Log.Warning(LogTag + "Mission tidak ditemukan di database: " + id);
            return false;
        }
        if (!CanAcceptMission(id)) return false;
        if (ShouldBlockMissionBecauseOffline())
        {
            ShowOfflineMissionDialog(id);
            return false;
        }
        dialogUI ??= FindFirst<MissionDialogUI>(includeInactive: true);
        if (dialogUI == null)
        {
            Log.Error(LogTag + "MissionDialogUI belum ada/ter-assign.");
            return false;
        }
        pendingOfflineMissionId = "";
        pendingMissionId = MissionIds.Normalize(id);
        offlineDialogUI?.Hide();
        dialogUI.ShowMission(mission, AcceptPendingMission, CancelPendingMission);
        if (showDebugLog) Log.Info(LogTag + "Dialog dibuka untuk missionId: " + pendingMissionId);
        return true;
    }

    private void ShowOfflineMissionDialog(string? id)
    {
        if (MissionIds.IsBlank(id)) return;
        pendingMissionId = "";
        pendingOfflineMissionId = MissionIds.Normalize(id);
        dialogUI?.Hide();
        offlineDialogUI ??= FindFirst<MissionOfflineDialogUI>(includeInactive: true);
        if (offlineDialogUI == null)
        {
            Log.Error(LogTag + "MissionOfflineDialogUI belum ada/ter-assign.");
            return;
        }
        offlineDialogUI.Show(offlineWarningMessage, RetryPendingOfflineMissionOffer, CancelPendingOfflineMissionOffer);
        if (showDebugLog) Log.Info(LogTag + "Offline dialog dibuka untuk missionId: " + id);
    }

    /// <summary>Retry of the offline dialog: true when the yes/no dialog opened in its place.</summary>
    public bool RetryPendingOfflineMissionOffer()
    {
        if (pendingOfflineMissionId.Length == 0)
        {
            if (showDebugLog) Log.Warning(LogTag + "Tidak ada pending offline mission untuk dicoba ulang.");
            return false;
        }
        if (HasActiveMission || isMissionStartInProgress) return false;
        string id = pendingOfflineMissionId;
        if (!ShouldBlockMissionBecauseOffline())
        {
            pendingOfflineMissionId = "";
            return Offer(id);
        }
        ShowOfflineMissionDialog(id);
        return false;
    }

    public void CancelPendingOfflineMissionOffer()
    {
        pendingOfflineMissionId = "";
        offlineDialogUI?.Hide();
        if (showDebugLog) Log.Info(LogTag + "Pending offline mission dibatalkan.");
    }

    // ------------------------------------------------------------------ yes, no, start

    /// <summary>Yes in the dialog: the advert (when one is to be shown) and then the start.</summary>
    public void AcceptPendingMission()
    {
        if (isMissionStartInProgress) return;
        if (pendingMissionId.Length == 0)
        {
            dialogUI?.Hide();
            return;
        }
        if (GetMission(pendingMissionId) == null)
        {
            pendingMissionId = "";
            dialogUI?.Hide();
            RefreshTriggerStates();
            return;
        }
        if (ShouldBlockMissionBecauseOffline())
        {
            ShowOfflineMissionDialog(pendingMissionId);
            return;
        }
        isMissionStartInProgress = true;
        dialogUI?.Hide();
        var ads = InterstitialAdManager.Instance;
        if (showInterstitialBeforeMissionStart && ads != null)
        {
            if (showDebugLog) Log.Info(LogTag + "Menampilkan interstitial sebelum memulai misi.");
            ads.TryShow(_startContinuation ??= StartPendingMissionInternal);
        }
        else StartPendingMissionInternal();
    }

    /// <summary>No in the dialog.</summary>
    public void CancelPendingMission()
    {
        if (isMissionStartInProgress) return;
        pendingMissionId = "";
        dialogUI?.Hide();
        if (showDebugLog) Log.Info(LogTag + "Mission dibatalkan.");
    }

    /// <summary>The start, after the advert: the connection and the mission are checked again, as time has passed.</summary>
    private void StartPendingMissionInternal()
    {
        // The advert's continuation may come after the scene (and this manager) went away.
        if (!this.IsAlive()) return;
        if (ShouldBlockMissionBecauseOffline())
        {
            isMissionStartInProgress = false;
            ShowOfflineMissionDialog(pendingMissionId);
            return;
        }
        var mission = GetMission(pendingMissionId);
        if (mission == null)
        {
            if (showDebugLog) Log.Warning(LogTag + "Pending mission hilang / null saat akan dimulai.");
            pendingMissionId = "";
            isMissionStartInProgress = false;
            RefreshTriggerStates();
            return;
        }
        activeMissionId = pendingMissionId;
        pendingMissionId = "";
        pendingOfflineMissionId = "";
        _anchorMissingWarned = false;
        nextCargoRefreshTime = Time.RealtimeSinceStartupAsDouble + MathF.Max(0.05f, cargoRefreshInterval);
        EnsureActiveCargoAttached(forceRespawn: true);
        RefreshTriggerStates();
        if (showDebugLog) Log.Info(LogTag + "Mission dimulai: " + mission.missionTitle);
        isMissionStartInProgress = false;
        Events.Started?.Invoke(mission);
    }

    // ------------------------------------------------------------------ completion

    /// <summary>The player rode into a drop-off: completes the active mission when the drop-off is its own.</summary>
    public void TryCompleteMission(string? id)
    {
        if (!HasActiveMission || !MissionIds.Same(id, activeMissionId)) return;
        var mission = ActiveMissionData;
        if (mission == null)
        {
            if (showDebugLog) Log.Warning(LogTag + "Active mission data null. Misi di-reset.");
            RemoveCargo();
            activeMissionId = "";
            RefreshTriggerStates();
            return;
        }
        bool paid = mission.reward > 0 && Wallet.AddMoney(mission.reward);
        if (!mission.repeatable) completedMissionIds.Add(activeMissionId);
        string reward = mission.reward.ToString(CultureInfo.InvariantCulture);
        if (mission.reward > 0 && !paid)
            // The balance is at its ceiling: say so instead of logging a payment that did not happen.
            Log.Warning(LogTag + "Mission complete: " + mission.missionTitle + ", reward " + reward + " tidak dibayar: saldo dompet sudah mencapai batas.");
        else if (showDebugLog)
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogTag + "Mission complete: {0}, reward: {1}", mission.missionTitle, mission.reward));
        PlayCompletionSound();
        RemoveCargo();
        activeMissionId = "";
        RefreshTriggerStates();
        Events.Completed?.Invoke(mission);
    }

    private void PlayCompletionSound()
    {
        if (missionCompleteClip == null) return;
        var source = missionAudioSource.OrNull() ?? GetComponent<AudioSource>() ?? SceneObject.AddComponent(new AudioSource());
        missionAudioSource = source;
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.Volume = missionCompleteVolume;
        source.PlayOneShot(missionCompleteClip, missionCompleteVolume);
    }

    // ------------------------------------------------------------------ cargo

    /// <summary>The cargo check at once: the cargo moves onto the player's current anchor.</summary>
    public void ReattachActiveCargoToCurrentAnchor() => EnsureActiveCargoAttached(forceRespawn: false);

    private void EnsureActiveCargoAttached(bool forceRespawn)
    {
        var mission = ActiveMissionData;
        if (mission?.cargoTemplate == null)
        {
            RemoveCargo();
            return;
        }
        var anchor = FindCargoAnchor(mission.cargoAnchorId);
        if (anchor == null)
        {
            // Once per missing spell, not every check: the check runs five times a second.
            if (showDebugLog && !_anchorMissingWarned)
                Log.Warning(LogTag + "Cargo anchor '" + mission.cargoAnchorId + "' belum ditemukan pada player aktif.");
            _anchorMissingWarned = true;
            return;
        }
        _anchorMissingWarned = false;
        if (forceRespawn) RemoveCargo();
        var cargo = activeCargoInstance.OrNull();
        if (cargo == null) cargo = activeCargoInstance = Instantiate(mission.cargoTemplate, anchor.Transform);
        else if (cargo.Transform.Parent != anchor.Transform) cargo.Transform.SetParent(anchor.Transform, worldPositionStays: false);
        activeCargoAnchor = anchor;
        var scale = mission.cargoLocalScale;
        if (scale.LengthSquared() <= 1e-10f) scale = Vector3.One;
        cargo.Transform.SetLocalPositionAndRotation(mission.cargoLocalPosition, Rotations.Euler(mission.cargoLocalEulerAngles));
        cargo.Transform.LocalScale = scale;
    }

    /// <summary>
    /// The anchor with the wanted id ("Default" when blank), ignoring case, in scene order: the first that is part of the
    /// player wins, else the first match, else none.
    /// </summary>
    private MissionCargoAnchor? FindCargoAnchor(string? wanted)
    {
        string id = MissionIds.IsBlank(wanted) ? MissionCargoAnchor.DefaultId : wanted!.Trim();
        var all = _anchorScratch;
        FindAll(all, includeInactive: true);
        var player = PlayerIdentity.Now(playerTag);
        MissionCargoAnchor? first = null, found = null;
        foreach (var a in all)
        {
            if (!string.Equals(a.AnchorId, id, StringComparison.OrdinalIgnoreCase)) continue;
            if (player.Matches(a.SceneObject))
            {
                found = a;
                break;
            }
            first ??= a;
        }
        all.Clear();
        return found ?? first;
    }

    private void RemoveCargo()
    {
        if (activeCargoInstance.IsAlive()) Destroy(activeCargoInstance);
        activeCargoInstance = null;
        activeCargoAnchor = null;
    }
}
