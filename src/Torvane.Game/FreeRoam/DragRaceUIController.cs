using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The drag race on screen: the race offer, the HUD with the automatic or the manual control set, a status line, the
/// panel shown while the result is pending, the result with its reward line, and the pause panel. While a race runs
/// it hides the free-roam interface (the listed roots, each remembered as it was) and hides it again after every frame
/// against anything that switches it back on; at the end every root gets back exactly the state it had. Its button
/// handlers forward to the race flow, which drives every display call here. Every reference is optional.
/// </summary>
public sealed class DragRaceUIController : Behaviour
{
    public SceneObject? promptPanel, hudRoot, resultPanel, finishWaitingPanel, pausePanel;
    public SceneObject? automaticControlsRoot, manualControlsRoot;
    public List<SceneObject?> freeRoamUIRoots = new();
    /// <summary>Further free-roam controls that other components switch on (the riding and on-foot controls).</summary>
    public List<SceneObject?> additionalFreeRoamUIToSuppress = new();
    public Text? promptTrackText, raceStatusText;
    /// <summary>
    /// The race clock. With <see cref="raceTimerFractionText"/> set, this shows the whole seconds ("07") and that label the
    /// rest (",425 s"); read together they are the clock ("07,425 s"), and neither is made afresh each frame.
    /// </summary>
    public Text? raceTimerText, raceTimerFractionText;
    public Text? distanceText, speedText, rpmText, gearText;
    public Image? playerProgressFill, opponentProgressFill;
    public Text? resultTitleText, resultDetailText, playerTimeText, opponentTimeText, reactionTimeText, topSpeedText, rewardText;

    /// <summary>The race flow; filled by the race manager when it is created.</summary>
    public DragRaceManager? manager;

    private readonly List<(SceneObject root, bool wasActive)> savedFreeRoamStates = new();
    private bool suppressFreeRoam;

    private const string LogTag = "[DragRaceUIController] ";

    public bool IsSuppressingFreeRoam => suppressFreeRoam;

    protected override void Awake()
    {
        Show(promptPanel, false);
        Show(hudRoot, false);
        Show(resultPanel, false);
        Show(finishWaitingPanel, false);
        Show(pausePanel, false);
    }

    protected override void OnDestroy()
    {
        if (suppressFreeRoam) ReturnToFreeRoam();
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o.IsAlive() && o.ActiveSelf != on) o.SetActive(on);
    }

    private static void Set(Text? label, string value)
    {
        if (label.IsAlive() && !ReferenceEquals(label.Value, value)) label.Value = value;
    }

    // ------------------------------------------------------------------ the offer

    public void ShowPrompt(DragRaceTrack? track)
    {
        if (promptTrackText.IsAlive() && track.IsAlive())
            promptTrackText.Value = DragRaceText.Prompt(track.trackDisplayName, track.MeasuredDistanceMeters);
        Show(promptPanel, true);
    }

    public void HidePrompt() => Show(promptPanel, false);

    // ------------------------------------------------------------------ the race

    public void BeginRace(bool isManual)
    {
        _format.Prepare(manager?.SelectedTrack is { } track ? (int)MathF.Round(track.MeasuredDistanceMeters) : 0);
        HidePrompt();
        suppressFreeRoam = true;
        SnapshotAndHide(freeRoamUIRoots);
        SnapshotAndHide(additionalFreeRoamUIToSuppress);
        Show(hudRoot, true);
        Show(resultPanel, false);
        Show(finishWaitingPanel, false);
        Show(pausePanel, false);
        Show(automaticControlsRoot, !isManual);
        Show(manualControlsRoot, isManual);
        Set(rewardText, "");
    }

    private void SnapshotAndHide(List<SceneObject?> roots)
    {
        foreach (var root in roots)
        {
            if (!root.IsAlive()) continue;
            if (ContainsRaceUi(root.Transform))
            {
                Log.Warning(LogTag + "Free Roam root contains Drag Race UI. Move them to separate canvases: " + root.Name);
                continue;
            }
            if (!IsSaved(root)) savedFreeRoamStates.Add((root, root.ActiveSelf));
            Show(root, false);
        }
    }

    private bool ContainsRaceUi(Transform root) =>
        Transform.IsChildOf(root) || (hudRoot.IsAlive() && hudRoot.Transform.IsChildOf(root)) || (resultPanel.IsAlive() && resultPanel.Transform.IsChildOf(root));

    private bool IsSaved(SceneObject root)
    {
        foreach (var (saved, _) in savedFreeRoamStates)
            if (saved == root) return true;
        return false;
    }

    public void SetStatus(string text) => Set(raceStatusText, text);

    /// <summary>The HUD's readouts; nothing while the HUD is hidden.</summary>
    public void SetHUD(float elapsed, float travelled, float length, float speedKmh, int gear, float rpm, float opponentDistance, float opponentLength, bool manual)
    {
        if (!hudRoot.IsAlive() || !hudRoot.ActiveInHierarchy) return;
        if (raceTimerFractionText.IsAlive())
        {
            var (whole, fraction) = _format.TimerParts(elapsed);
            Set(raceTimerText, whole);
            Set(raceTimerFractionText, fraction);
        }
        else Set(raceTimerText, DragRaceText.Timer(elapsed));
        Set(distanceText, _format.Distance(Round(travelled), Round(length)));
        Set(speedText, _format.Speed(Round(speedKmh)));
        Set(rpmText, _format.Rpm(Round(rpm)));
        Set(gearText, manual ? _format.Gear(gear) : DragRaceText.Automatic);
        if (playerProgressFill.IsAlive()) playerProgressFill.FillAmount = Fraction(travelled, length);
        if (opponentProgressFill.IsAlive()) opponentProgressFill.FillAmount = Fraction(opponentDistance, opponentLength);
    }

    private readonly DragRaceText _format = new();

    private static int Round(float v) => float.IsFinite(v) ? (int)MathF.Round(v) : 0;

    private static float Fraction(float part, float whole) => whole <= 0f ? 0f : Scalars.Clamp01(part / whole);

    public void ShowFinishWaiting()
    {
        Show(hudRoot, false);
        Show(automaticControlsRoot, false);
        Show(manualControlsRoot, false);
        Show(finishWaitingPanel, true);
    }

    public void ShowResult(string title, string details, float playerET, float opponentET, float reaction, float maximumSpeed)
    {
        HidePrompt();
        Show(hudRoot, false);
        Show(automaticControlsRoot, false);
        Show(manualControlsRoot, false);
        Show(pausePanel, false);
        Show(finishWaitingPanel, false);
        Show(resultPanel, true);
        Set(resultTitleText, title);
        Set(resultDetailText, details);
        Set(playerTimeText, DragRaceText.ResultTime(playerET));
        Set(opponentTimeText, DragRaceText.ResultTime(opponentET));
        Set(reactionTimeText, DragRaceText.ResultTime(reaction));
        Set(topSpeedText, DragRaceText.TopSpeed(maximumSpeed));
    }

    public void ShowReward(int amount, bool credited)
    {
        if (rewardText.IsAlive()) rewardText.Value = DragRaceText.Reward(amount, credited);
    }

    public void SetPaused(bool paused) => Show(pausePanel, paused);

    public void ReturnToFreeRoam()
    {
        HidePrompt();
        Show(hudRoot, false);
        Show(resultPanel, false);
        Show(finishWaitingPanel, false);
        Show(pausePanel, false);
        Show(automaticControlsRoot, false);
        Show(manualControlsRoot, false);
        suppressFreeRoam = false;
        foreach (var (root, wasActive) in savedFreeRoamStates)
            if (root.IsAlive()) Show(root, wasActive);
        savedFreeRoamStates.Clear();
    }

    // Other components switch free-roam controls on in their own frame work; this puts them away again before the
    // frame is drawn.
    protected override void LateUpdate()
    {
        if (!suppressFreeRoam) return;
        foreach (var (root, _) in savedFreeRoamStates)
            if (root.IsAlive()) Show(root, false);
    }

    // ------------------------------------------------------------------ buttons

    public void PressAcceptRace() => manager?.ConfirmRace();
    public void PressCancelRace() => manager?.CancelPrompt();
    public void PressRetryRace() => manager?.RetryRace();
    public void PressExitRace() => manager?.ExitRace();
    public void PressPauseRace() => manager?.PauseRace();
    public void PressResumeRace() => manager?.ResumeRace();
}
