/*
 * Repeats a connection check and switches the screen between play and the offline panels by its
 * result. OnEnable starts CheckLoop, which calls RunOneCheck; that picks no check, the shallow one
 * or the deep one and stores the answer in _lastOnlineState, which also sets the next wait. The
 * retry button, a regained focus and a resume go through ForceRecheckNow, which replaces the loop
 * with one immediate check and then starts a new loop. Objects hidden while offline have their
 * earlier active state in _cachedHiddenObjectStates until a successful check, disabling or
 * destruction restores them.
 */
using System.Collections;
using System.Globalization;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>
/// Blocks play while there is no working internet connection: checks at once and then every 2 s while online and every
/// 0.5 s while offline; when a check fails it shows the offline panels and hides the listed objects until a later
/// check succeeds. The game has no online service, so the gate only blocks when the platform settings ask for it
/// (--require-online); otherwise every check reports online without looking.
/// </summary>
public sealed class OfflineBlocker : Behaviour
{
    public const string DefaultProbeUrl = "https://connectivitycheck.gstatic.com/generate_204";

    internal const string TextShallowOffline = "Tidak ada koneksi internet.\nPeriksa Wi-Fi/data seluler Anda.";
    internal const string TextNotReachable = "Tidak ada koneksi jaringan.\nAktifkan Wi-Fi/data terlebih dahulu.";
    internal const string TextProbeFailed = "Tidak bisa terhubung ke internet.\nPeriksa jaringan Anda lalu coba lagi.";
    internal const string TextChecking = "Mengecek koneksi internet...";
    internal const string TextAutoPanel = "Tidak ada koneksi internet.\nPeriksa jaringan Anda.";

    public List<OfflinePanelElement> offlinePanelElements = new();
    public float onlineCheckInterval = 2f;
    public float offlineCheckInterval = 0.5f;
    public bool useDeepCheck = true;
    public string deepCheckUrl = DefaultProbeUrl;
    public int deepCheckTimeoutSec = 3;
    public bool showCheckingText = true;
    public bool verboseLog;

    /// <summary>
    /// ForceRecheckNow stops both before starting the manual one, so the two routines do not check
    /// side by side.
    /// </summary>
    private RoutineHandle? _loop, _manualCheckRoutine;
    /// <summary>
    /// DeepCheck is a routine and cannot return a value, so it leaves its answer here for
    /// RunOneCheck.
    /// </summary>
    private bool _deepOnline;
    /// <summary>
    /// Starts as online, so the first deep check does not show the checking text.
    /// </summary>
    private bool _lastOnlineState = true;
    private bool _isChecking;
    /// <summary>
    /// The value is the object's own active flag from before it was first hidden.
    /// </summary>
    private readonly Dictionary<SceneObject, bool> _cachedHiddenObjectStates = new();
    private readonly List<(Button button, Action action)> _wired = new();

    public bool IsOnline => _lastOnlineState;
    internal bool IsChecking => _isChecking;

    protected override void Awake()
    {
        // What the editor enforces on the settings.
        onlineCheckInterval = MathF.Max(0.2f, onlineCheckInterval);
        // A smaller setting is raised to the floor: 0.05 becomes 0.2, and 0 or a negative value
        // cannot make the loop check without a pause.
        offlineCheckInterval = MathF.Max(0.2f, offlineCheckInterval);
        deepCheckTimeoutSec = Math.Max(1, deepCheckTimeoutSec);

        if (offlinePanelElements.Count == 0)
        {
            Log.Warning("[OfflineBlocker] Tidak ada Offline Panel Element yang diset. Script akan membuat panel minimal.");
            offlinePanelElements.Add(CreateAutomaticPanel());
        }
        foreach (var e in offlinePanelElements)
        {
            Wire(e.retryButton, ForceRecheckNow);
            Wire(e.openSettingsButton, OpenNetworkSettings);
            e.panel?.Transform.SetAsLastSibling();
        }
        // Panels left active in the scene start hidden; the first check decides whether they
        // appear.
        HidePanels();
    }

    private void Wire(Button? button, Action action)
    {
        if (button == null) return;
        // Removing first keeps one subscription when two elements share a button, so a click does
        // not run the action twice.
        button.OnClick.Remove(action);
        button.OnClick.Add(action);
        _wired.Add((button, action));
    }

    /// <summary>
    /// Builds a dark panel over the whole parent, with the text inset by a tenth on each side. It
    /// has no retry button, so it goes away through the loop or a recheck on focus or resume.
    /// </summary>
    private OfflinePanelElement CreateAutomaticPanel()
    {
        var panel = new SceneObject("OfflinePanel (Auto)");
        var rect = panel.AddComponent(new RectTransform());
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        panel.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.6f), RaycastTarget = true });
        var textObject = new SceneObject("Text", panel.Transform);
        var textRect = textObject.AddComponent(new RectTransform());
        textRect.SetAnchors(new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        textRect.OffsetMin = Vector2.Zero;
        textRect.OffsetMax = Vector2.Zero;
        var label = textObject.AddComponent(new Text { Value = TextAutoPanel, FontSize = 28f, Color = Color.White, Alignment = TextAnchor.MiddleCenter });
        // Switched off before it is attached, so it does not appear before the first check.
        panel.SetActive(false);
        panel.Transform.SetParent(Transform, worldPositionStays: false);
        return new OfflinePanelElement { panel = panel, statusText = label };
    }

    protected override void OnEnable()
    {
        StopRoutine(_loop);
        _loop = StartRoutine(CheckLoop());
    }

    /// <summary>
    /// With the routines stopped no later check could bring the hidden objects back, so they are
    /// restored here.
    /// </summary>
    protected override void OnDisable()
    {
        StopRoutine(_loop);
        _loop = null;
        StopRoutine(_manualCheckRoutine);
        _manualCheckRoutine = null;
        RestoreHiddenObjects();
    }

    protected override void OnDestroy()
    {
        // The buttons may outlive this object, and their handlers would still call into it.
        foreach (var (button, action) in _wired)
            if (button.IsAlive()) button.OnClick.Remove(action);
        _wired.Clear();
        RestoreHiddenObjects();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && IsActiveAndEnabled) ForceRecheckNow();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A resume may raise a focus event as well; the second call then just stops the first
        // check and starts over.
        if (!paused && IsActiveAndEnabled) ForceRecheckNow();
    }

    // ------------------------------------------------------------------ checks

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            yield return RunOneCheck();
            // The wait counts from the end of a check. With the defaults, a probe that uses its
            // full 3 seconds and fails gives about 3.5 seconds between starts.
            yield return Wait.RealSeconds(_lastOnlineState ? onlineCheckInterval : offlineCheckInterval);
        }
    }

    public void ForceRecheckNow()
    {
        if (verboseLog) Log.Info("[OfflineBlocker] Force recheck.");
        if (!IsActiveAndEnabled) return;
        // The loop has to go first: a check of its own still in progress would hold _isChecking,
        // and the manual check would leave without looking.
        StopRoutine(_loop);
        _loop = null;
        StopRoutine(_manualCheckRoutine);
        _manualCheckRoutine = StartRoutine(ManualRecheck());
    }

    private IEnumerator ManualRecheck()
    {
        yield return RunOneCheck();
        _manualCheckRoutine = null;
        // The handle above is already cleared, and the new loop opens with its own check before
        // its first wait.
        _loop = StartRoutine(CheckLoop());
    }

    private IEnumerator RunOneCheck()
    {
        // A call during another check leaves without touching the state or the panels.
        if (_isChecking) yield break;
        _isChecking = true;
        try
        {
            bool online;
            if (!Platform.Settings.RequireOnline)
            {
                // Not asked to block: nothing is looked at and nothing is shown.
                SetStatus("");
                online = true;
            }
            else if (useDeepCheck)
            {
                yield return DeepCheck();
                online = _deepOnline;
            }
            else online = ShallowCheck();

            _lastOnlineState = online;
            if (online) HidePanels();
            else ShowPanels();
        }
        finally
        {
            // Also when the routine is stopped from outside mid-check: a flag left set would stop every later check.
            _isChecking = false;
        }
    }

    /// <summary>
    /// Asks only whether the device has a network, not whether the internet answers through it.
    /// </summary>
    private bool ShallowCheck()
    {
        var reach = Platform.Network.Reachability;
        bool online = reach != NetworkReachability.NotReachable;
        if (verboseLog) Log.Info(string.Format(CultureInfo.InvariantCulture, "[OfflineBlocker] Shallow check: {0} ({1})", online ? "ONLINE" : "OFFLINE", reach));
        SetStatus(online ? "" : TextShallowOffline);
        return online;
    }

    private IEnumerator DeepCheck()
    {
        if (Platform.Network.Reachability == NetworkReachability.NotReachable)
        {
            if (verboseLog) Log.Info("[OfflineBlocker] Deep check skipped: NotReachable.");
            // Without a network no request is sent, and the player gets the message about
            // switching one on.
            _deepOnline = false;
            SetStatus(TextNotReachable);
            yield break;
        }
        // Shown only after an offline result, so the text does not change at every routine check
        // while online.
        if (showCheckingText && !_lastOnlineState) SetStatus(TextChecking);

        // The changing stamp keeps a cached reply to an earlier probe from answering this one.
        string url = BuildProbeUrl(deepCheckUrl, Time.RealtimeSinceStartup);
        using var cancel = new CancellationTokenSource();
        Task<ProbeResult> request;
        try
        {
            request = Platform.Probe.GetAsync(url, TimeSpan.FromSeconds(deepCheckTimeoutSec), cancel.Token);
        }
        catch (Exception ex)
        {
            // An exception while starting the request becomes a finished, failed result, so the
            // code below handles it like any other failure. Only the start is inside this try,
            // since C# allows no yield in a try with a catch.
            request = Task.FromResult(new ProbeResult(ProbeOutcome.ConnectionError, 0, ex.Message));
        }
        try
        {
            yield return request;
        }
        finally
        {
            // Stopped from outside while waiting: the request is dropped, and its late answer is never read.
            if (!request.IsCompleted) cancel.Cancel();
        }

        // Result is read only after success, because it would throw for a failed or cancelled
        // task. A cancelled one has no Exception, which gives the text "cancelled".
        var result = request.IsCompletedSuccessfully ? request.Result : new ProbeResult(ProbeOutcome.ConnectionError, 0, request.Exception?.GetBaseException().Message ?? "cancelled");
        bool online = IsOnlineResult(result);
        if (verboseLog)
            Log.Info("[OfflineBlocker] Deep check result: " + (online ? "ONLINE" : "OFFLINE") + " " +
                     string.Format(CultureInfo.InvariantCulture, "result:{0} code:{1}", result.Outcome, result.StatusCode));
        SetStatus(online ? "" : TextProbeFailed);
        _deepOnline = online;
    }

    /// <summary>The probe address with a fresh "t=" stamp (real seconds, three decimals, the invariant culture).</summary>
    public static string BuildProbeUrl(string? configured, float realtime)
    {
        string baseUrl = string.IsNullOrEmpty(configured) ? DefaultProbeUrl : configured;
        // At 12.5 seconds an address without a query gets "?t=12.500" and one that already has a
        // query gets "&t=12.500". The invariant culture keeps the decimal point.
        return baseUrl + (baseUrl.Contains('?') ? "&" : "?") + "t=" + realtime.ToString("F3", CultureInfo.InvariantCulture);
    }

    /// <summary>Online: the request completed with success and status 0, 204 or 200 to 399.</summary>
    public static bool IsOnlineResult(ProbeResult result) =>
        result.Outcome == ProbeOutcome.Success && (result.StatusCode == 0 || result.StatusCode == 204 || (result.StatusCode >= 200 && result.StatusCode <= 399));

    // ------------------------------------------------------------------ panels

    private void ShowPanels()
    {
        // All hiding is done before any panel is shown, so a panel that stands in another
        // element's hide list still ends up visible.
        foreach (var e in offlinePanelElements)
            foreach (var o in e.objectsToHideWhenPanelVisible)
            {
                if (!o.IsAlive() || o == e.panel) continue;
                // Only the first state is kept. The next failed check finds the object already
                // inactive, and storing that would leave it hidden after the connection returns.
                _cachedHiddenObjectStates.TryAdd(o, o.ActiveSelf);
                if (o.ActiveSelf) o.SetActive(false);
            }
        foreach (var e in offlinePanelElements)
        {
            if (!e.panel.IsAlive()) continue;
            if (!e.panel.ActiveSelf) e.panel.SetActive(true);
            // Moved to the end of its siblings again each time, so that it is drawn over any added
            // since.
            e.panel.Transform.SetAsLastSibling();
        }
    }

    private void HidePanels()
    {
        // Restoring comes first, so a panel that was itself in a hide list is still switched off
        // below, whatever state was saved for it.
        RestoreHiddenObjects();
        foreach (var e in offlinePanelElements)
            if (e.panel.IsAlive() && e.panel.ActiveSelf) e.panel.SetActive(false);
    }

    private void RestoreHiddenObjects()
    {
        if (_cachedHiddenObjectStates.Count == 0) return;
        foreach (var (o, wasActive) in _cachedHiddenObjectStates)
            if (o.IsAlive()) o.SetActive(wasActive);
        // Emptied so that the next outage records fresh states, and so that OnDestroy after
        // OnDisable has nothing to restore twice.
        _cachedHiddenObjectStates.Clear();
    }

    private void SetStatus(string text)
    {
        foreach (var e in offlinePanelElements)
            if (e.statusText.IsAlive()) e.statusText.Value = text;
    }

    public void OpenNetworkSettings()
    {
        // A platform that cannot open its settings only causes a warning; the exception does not
        // reach the button's click.
        try { Platform.SystemSettings.OpenNetworkSettings(); }
        catch (Exception ex) { Log.Warning("[OfflineBlocker] Gagal buka pengaturan: " + ex.Message); }
    }
}
