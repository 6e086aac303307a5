/*
 * Runs a drag race as a state machine in which State decides what each public call may do.
 * Routines handle the steps that take time (entry, retry, countdown, exit), Update judges launches
 * and finishes, and LateUpdate feeds the HUD. Entry and retry both go through ToTheStartLine into
 * StartCountdown, and every result goes through EndRace. Once a race is accepted, ExitRoutine is
 * the one way back to Idle, so a failing step calls ExitRace instead of undoing its own work.
 * selectedTrack is set by the offer and must stay set until that exit ends, because nearly every
 * step reads it.
 */
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The ride scene's one drag race controller. A strip's trigger offers its race when the ready rider rolls in; on
/// acceptance the bike's free-roam pose is remembered, traffic is suspended, the race controls take the bike over, a
/// rival from the player's own bikes appears in the other lane and the bike is teleported to the start line through
/// the spawner. Then staging, three ambers and green; a launch before green is a false start. Each finish is a plane
/// crossing; the race is decided when both have crossed, a few seconds after the first, or at a timeout, and pays its
/// reward once per attempt. Exit teleports the bike back to where the race was accepted and gives free roam back. Pause
/// stops the whole game through the global time scale, which is always restored (on resume, exit, retry or when this
/// component goes).
/// </summary>
public sealed class DragRaceManager : Behaviour
{
    /// <summary>
    /// The usual order is the numeric one. A retry goes from Finished back to Preparing, a false
    /// start jumps from Staging or Countdown to Finished, and a cancelled prompt returns to Idle.
    /// </summary>
    public enum RaceState { Idle = 0, Prompt = 1, Preparing = 2, Staging = 3, Countdown = 4, Racing = 5, Finished = 6, Returning = 7 }

    public GameplayMotorSpawner? motorSpawner;
    public DragRaceTrafficController? trafficController;
    public DragRaceInputController? inputController;
    public DragRaceUIController? raceUI;
    public DragRaceRewardController? rewardController;
    /// <summary>Scaled seconds from staging to the first amber.</summary>
    public float stagingSeconds = 2f;
    /// <summary>Scaled seconds between the ambers and from the third amber to green.</summary>
    public float amberIntervalSeconds = 0.8f;
    /// <summary>Forward travel from the start line that counts as moving off, metres.</summary>
    public float earlyLaunchToleranceMeters = 0.35f;
    /// <summary>Forward speed that, with the travel, makes a false start, m/s.</summary>
    public float earlyLaunchMinimumSpeedMps = 0.4f;
    /// <summary>Game seconds after green at which the race is decided.</summary>
    public float raceTimeoutSeconds = 50f;
    /// <summary>Game seconds after the first finish at which the race is decided.</summary>
    public float waitAfterFirstFinishSeconds = 3f;
    public bool showDebugLogs = true;
    /// <summary>
    /// EndRace invokes these after the result and reward are shown. onRaceFinished comes last and
    /// fires for every outcome, while a draw, a crash or a race without finishers has no list of
    /// its own.
    /// </summary>
    public ActionList onPlayerWin = new(), onPlayerLose = new(), onFalseStart = new(), onRaceFinished = new();

    public const string StatusPreparing = "PREPARING";
    public const string StatusStaging = "STAGING — HOLD BRAKE / CLUTCH + GAS";
    public const string StatusGo = "GO!";
    public const string StatusRacing = "RACING";
    public const string StatusResetting = "RESETTING START";
    public const string StatusFinishingTeleport = "FINISHING TELEPORT BEFORE EXIT";
    private static readonly string[] CountdownTexts = ["3", "2", "1"];
    private const string LogTag = "[DragRaceManager] ";

    public RaceState State { get; private set; } = RaceState.Idle;
    /// <summary>
    /// Stays true through Finished and Returning, so the event still counts as active on the result
    /// screen and until the bike has been brought back.
    /// </summary>
    public bool IsEventActive => State is not (RaceState.Idle or RaceState.Prompt);
    public bool IsPaused => paused;
    public DragRaceTrack? SelectedTrack => selectedTrack;
    public DragRaceOpponentAI? Opponent => opponent.OrNull();
    /// <summary>How the last race ended (none before the first).</summary>
    public DragRaceOutcome? LastOutcome { get; private set; }

    /// <summary>The rival draw; tests and benchmarks seed it.</summary>
    internal Random random = new();

    private DragRaceTrack? selectedTrack;
    private SceneObject? raceBike;
    private Vector3 savedPosition;
    private Quaternion savedRotation = Quaternion.Identity;
    /// <summary>
    /// True from acceptance until ExitRoutine ends. It marks savedPosition and savedRotation as
    /// valid, and ExitRoutine skips the teleport without it.
    /// </summary>
    private bool savedFreeRoamPose;
    private RigidBody? bikeRigidbody;
    private DragRaceOpponentAI? opponent;
    private RoutineHandle? countdownRoutine;
    /// <summary>
    /// pendingExit remembers an exit asked for during Preparing. ToTheStartLine acts on it once the
    /// teleport has ended.
    /// </summary>
    private bool paused, pendingExit;
    private float priorTimeScale = 1f;
    /// <summary>
    /// Moments on the game clock, not durations, with -1 for "not yet". The checks test the sign,
    /// so ClearRaceTimes must run before each new countdown.
    /// </summary>
    private float greenAt = -1f, playerLaunchAt = -1f, playerFinishAt = -1f, opponentFinishAt = -1f, firstFinishAt = -1f;
    private float highestSpeedKmh;
    /// <summary>
    /// Scratch lists for ChooseOpponentTemplate, cleared at each draw. They hold indexes into the
    /// bike database, not bikes.
    /// </summary>
    private readonly List<int> _candidates = new(8), _others = new(8);

    private static float Now => Time.TimeSinceStart;

    // Race times for the screens and tests (game seconds; -1 unset).
    public float GreenAt => greenAt;
    public float PlayerLaunchAt => playerLaunchAt;
    public float PlayerFinishAt => playerFinishAt;
    public float OpponentFinishAt => opponentFinishAt;
    public float HighestSpeedKmh => highestSpeedKmh;

    protected override void Awake()
    {
        // References that are already assigned are kept, and the search fills in just the missing
        // ones. It includes inactive objects, so a screen that starts hidden is still found.
        motorSpawner ??= FindFirst<GameplayMotorSpawner>(includeInactive: true);
        trafficController ??= FindFirst<DragRaceTrafficController>(includeInactive: true);
        inputController ??= FindFirst<DragRaceInputController>(includeInactive: true);
        raceUI ??= FindFirst<DragRaceUIController>(includeInactive: true);
        rewardController ??= FindFirst<DragRaceRewardController>(includeInactive: true);
        if (raceUI != null) raceUI.manager = this;
    }

    protected override void OnDestroy()
    {
        // The time scale is global and would stay at zero after this component is gone, so the
        // pause is lifted first. The other components may already have been destroyed with the
        // scene, hence the checks below.
        ResumeRace();
        if (inputController.IsAlive()) inputController.Deactivate();
        if (trafficController.IsAlive()) trafficController.RestoreTraffic();
    }

    // ------------------------------------------------------------------ readiness and the offer

    /// <summary>The current bike is in the scene, ridden (not on foot, not parked or on its way on or off a stand) and has a controller.</summary>
    public static bool IsRidingAndReady()
    {
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (bike == null || !bike.ActiveInHierarchy) return false;
        // The rider mode and parking components are optional, and a bike without them passes these
        // tests. The bike controller in the last test is required.
        var riderMode = bike.GetComponentInChildren<RiderModeManager>(true);
        if (riderMode != null && riderMode.Mode != RiderModeManager.RiderMode.Riding) return false;
        var parking = bike.GetComponentInChildren<MotorParkingController>(true);
        if (parking != null && (parking.IsParked || parking.IsTransitioning)) return false;
        return bike.GetComponentInChildren<TorvaneBikeController>(true) != null;
    }

    /// <summary>
    /// Returns true only when the prompt was opened. On false neither State nor selectedTrack has
    /// changed, so the caller may simply try again later.
    /// </summary>
    public bool TryOfferRace(DragRaceTrack? track)
    {
        if (State != RaceState.Idle || track == null || !track.IsConfigured || !IsRidingAndReady()) return false;
        if (motorSpawner == null || inputController == null || raceUI == null)
        {
            Log.Error(LogTag + "motorSpawner, inputController and raceUI must be assigned.");
            return false;
        }
        // The rival is drawn only after acceptance, so a random track checks here that the draw
        // will have something to pick from. Otherwise the player could accept a race that must
        // fail on entry.
        if (track.randomOwnedOpponent && !HasOwnedCandidate())
        {
            Log.Warning(LogTag + "No owned motorcycle with a valid template was found in the database.");
            return false;
        }
        selectedTrack = track;
        State = RaceState.Prompt;
        raceUI.ShowPrompt(track);
        return true;
    }

    public void ClosePromptFor(DragRaceTrack? track)
    {
        // The track must match, so leaving one strip can't close the offer of another. Once the
        // race is accepted the state no longer matches and the call does nothing.
        if (State == RaceState.Prompt && selectedTrack == track) CancelPrompt();
    }

    public void CancelPrompt()
    {
        // This guard lets ConfirmRace call the method from any state without disturbing a race
        // that is under way.
        if (State != RaceState.Prompt) return;
        raceUI?.HidePrompt();
        selectedTrack = null;
        State = RaceState.Idle;
    }

    // ------------------------------------------------------------------ the rival

    private bool HasOwnedCandidate()
    {
        // Uses the same test as ChooseOpponentTemplate, a template plus ownership by list index.
        // Keep the two in step, or an offer may be made that the draw can't fill.
        var bikes = motorSpawner?.database?.bikes;
        if (bikes == null) return false;
        for (int i = 0; i < bikes.Count; i++)
            if (bikes[i]?.template != null && MotorbikeSave.IsOwned(i)) return true;
        return false;
    }

    /// <summary>
    /// The rival's template: the track's own, or a random owned bike with a template, one other than the selected bike
    /// when the track prefers that and there is one.
    /// </summary>
    internal Template? ChooseOpponentTemplate()
    {
        var track = selectedTrack;
        if (track == null) return null;
        if (!track.randomOwnedOpponent) return track.opponentTemplate;
        var bikes = motorSpawner?.database?.bikes;
        if (bikes == null) return null;
        _candidates.Clear();
        _others.Clear();
        int selected = MotorbikeSave.GetSelectedBikeIndex(0);
        for (int i = 0; i < bikes.Count; i++)
        {
            if (bikes[i]?.template == null || !MotorbikeSave.IsOwned(i)) continue;
            _candidates.Add(i);
            if (i != selected) _others.Add(i);
        }
        if (_candidates.Count == 0) return null;
        // With bikes 0, 2 and 5 owned and 2 selected, _others holds 0 and 5 and a track that
        // prefers a different rival draws from those. If 2 is the only owned bike, _others is
        // empty and the rival uses the same template as the player's bike. Next excludes its upper
        // bound, so the index stays within the list, which can't be empty here.
        var from = track.preferDifferentOpponent && _others.Count > 0 ? _others : _candidates;
        return bikes[from[random.Next(from.Count)]]!.template;
    }

    /// <summary>
    /// Replaces any earlier rival. False means that there was no template, the start point is gone
    /// or Configure refused; in each case no rival is left behind, and the caller must leave the
    /// race.
    /// </summary>
    private bool CreateOpponent()
    {
        DestroyOpponent();
        var template = ChooseOpponentTemplate();
        var track = selectedTrack;
        if (template == null || track == null || !track.opponentStartPoint.IsAlive()) return false;
        var start = track.opponentStartPoint;
        var rival = Instantiate(template, start.Position, start.Rotation);
        rival.Name = template.Name + "_DragOpponent";
        // A template that already carries the component keeps its own; otherwise one is added.
        opponent = rival.GetComponent<DragRaceOpponentAI>() ?? rival.AddComponent(new DragRaceOpponentAI());
        if (!opponent.Configure(this, track))
        {
            DestroyOpponent();
            return false;
        }
        if (showDebugLogs) Log.Info(LogTag + "Rival selected: " + template.Name);
        return true;
    }

    private void DestroyOpponent()
    {
        if (opponent.IsAlive())
        {
            // The rival is halted and hidden before Destroy, so it is out of the lane at once,
            // whenever the engine completes the removal.
            opponent.Halt();
            opponent.SceneObject.SetActive(false);
            Destroy(opponent.SceneObject);
        }
        opponent = null;
    }

    // ------------------------------------------------------------------ acceptance and the entry

    public void ConfirmRace()
    {
        // Readiness is tested again because the rider may have dismounted or parked since the
        // offer.
        if (State != RaceState.Prompt || selectedTrack == null || !IsRidingAndReady())
        {
            CancelPrompt();
            return;
        }
        raceBike = GameplayMotorSpawner.CurrentBikeInstance;
        // The pose must be read before EntryRoutine moves the bike. Retries don't touch it, so an
        // exit after several races still leads back here.
        savedPosition = raceBike!.Transform.Position;
        savedRotation = raceBike.Transform.Rotation;
        savedFreeRoamPose = true;
        pendingExit = false;
        rewardController?.BeginAttempt();
        // Set before the routine starts, so that an exit asked for from now on is deferred rather
        // than cutting into the teleport.
        State = RaceState.Preparing;
        StartRoutine(EntryRoutine());
    }

    private IEnumerator<object?> EntryRoutine()
    {
        var track = selectedTrack!;
        trafficController?.DisableTraffic(savedPosition);
        track.SetRaceElementsActive(true);
        track.startingLight?.ResetLights();

        if (!inputController!.Activate(raceBike))
        {
            AbortAndRestore();
            yield break;
        }
        // Comes after Activate has succeeded, since the screen is told whether the race controls
        // are manual.
        raceUI!.BeginRace(inputController.IsManual);
        raceUI.SetStatus(StatusPreparing);
        if (!CreateOpponent())
        {
            AbortAndRestore();
            yield break;
        }

        yield return ToTheStartLine(track, entry: true);
    }

    /// <summary>
    /// The end of the entry and of every retry: the teleport to the start line, then staging, or the way out when the
    /// bike is gone (an entry says it failed) or an exit came in while the teleport ran.
    /// </summary>
    private IEnumerator<object?> ToTheStartLine(DragRaceTrack track, bool entry)
    {
        yield return TeleportTo(track.playerStartPoint!.Position, track.playerStartPoint.Rotation);
        // The bike can be lost while the teleport is awaited, so it is checked again before
        // anything uses it.
        if (!raceBike.IsAlive() || !raceBike.ActiveInHierarchy)
        {
            if (entry) AbortAndRestore();
            else
            {
                // ExitRace called in Preparing would just set pendingExit and wait for this
                // routine, which is about to end. Moving to Finished first makes it start the real
                // exit; the other failure paths do the same.
                State = RaceState.Finished;
                ExitRace();
            }
            yield break;
        }
        RefreshBikeRigidbody();
        // Lets physics run a step at the new place before the false start check begins to read the
        // body's position and velocity.
        yield return Wait.PhysicsStep;

        if (pendingExit)
        {
            pendingExit = false;
            State = RaceState.Finished;
            ExitRace();
            yield break;
        }
        inputController!.ResetForRetry();
        // Must come before StartCountdown: the HUD is already drawn in Staging, and an old greenAt
        // would make its clock run on from the previous race.
        ClearRaceTimes();
        if (!entry) track.startingLight?.ResetLights();
        StartCountdown();
    }

    private void AbortAndRestore()
    {
        Log.Error(LogTag + "Race entry failed; restoring Free Roam.");
        State = RaceState.Finished;
        ExitRace();
    }

    /// <summary>The spawner's teleport, run as its own routine; this waits until it has ended.</summary>
    private IEnumerator<object?> TeleportTo(Vector3 position, Quaternion rotation)
    {
        // Without a spawner this ends at once and the bike stays where it is; the caller is not
        // told.
        if (!motorSpawner.IsAlive()) yield break;
        yield return motorSpawner.StartRoutine(motorSpawner.TeleportCurrentMotorbikeForDragRace(position, rotation));
    }

    private void RefreshBikeRigidbody()
    {
        var controller = raceBike.IsAlive() ? raceBike.GetComponentInChildren<TorvaneBikeController>(true) : null;
        // Prefers the body named by the bike's controller and falls back to the first one found
        // under the bike. The result may be null, in which case the false start check is skipped
        // and PlayerPosition uses the bike's transform.
        bikeRigidbody = controller?.bikeReferences?.BikeRb.OrNull() ?? raceBike?.GetComponentInChildren<RigidBody>(true);
    }

    private void ClearRaceTimes()
    {
        greenAt = playerLaunchAt = playerFinishAt = opponentFinishAt = firstFinishAt = -1f;
        highestSpeedKmh = 0f;
    }

    // ------------------------------------------------------------------ staging and the countdown

    private void StartCountdown()
    {
        // An older countdown is stopped first, so two can never drive the lights at once.
        StopRoutine(countdownRoutine);
        countdownRoutine = null;
        State = RaceState.Staging;
        // The controls are live before green, which is what makes a false start possible.
        inputController!.controlsEnabled = true;
        inputController.green = false;
        selectedTrack?.startingLight?.SetStaging();
        raceUI?.SetStatus(StatusStaging);
        countdownRoutine = StartRoutine(CountdownRoutine());
    }

    private bool Counting => State is RaceState.Staging or RaceState.Countdown;

    private IEnumerator<object?> CountdownRoutine()
    {
        // With the default times the ambers come about 2.0, 2.8 and 3.6 seconds after staging
        // begins, and green at about 4.4.
        yield return Wait.Seconds(stagingSeconds);
        for (int n = 1; n <= 3; n++)
        {
            // The state may have changed during the wait, so it is tested again after each one.
            // Without this, an ended race could be put back into Countdown or Racing.
            if (!Counting) yield break;
            State = RaceState.Countdown;
            selectedTrack?.startingLight?.SetAmber(n);
            raceUI?.SetStatus(CountdownTexts[n - 1]);
            yield return Wait.Seconds(amberIntervalSeconds);
        }
        if (!Counting) yield break;
        // The zero point for the player's reaction, the rival's launch, the timeout and the HUD
        // clock.
        greenAt = Now;
        State = RaceState.Racing;
        selectedTrack?.startingLight?.SetGo();
        inputController!.SetPhase(true, true);
        if (opponent.IsAlive() && opponent.configured)
        {
            opponent.running = true;
            opponent.braking = false;
            // A negative delay counts as zero, so the rival can't leave before green. With green
            // at 100 and a delay of 0.3 it launches at 100.3.
            opponent.launchAt = opponent.lastProgressTime = greenAt + MathF.Max(0f, selectedTrack?.opponentReactionDelay ?? 0f);
        }
        raceUI?.SetStatus(StatusGo);
        countdownRoutine = null;
    }

    // ------------------------------------------------------------------ every frame

    private Vector3 PlayerPosition => bikeRigidbody.IsAlive() ? bikeRigidbody.Position : raceBike.IsAlive() ? raceBike.Transform.Position : Vector3.Zero;

    /// <summary>Forward travel of the player's bike from its start line, metres.</summary>
    private float Displacement()
    {
        var start = selectedTrack?.playerStartPoint;
        // Projects the offset onto the start line's forward direction: 3 m ahead and 1 m to the
        // side gives 3, and rolling backwards gives a negative value. The result is 0 when there
        // is no start point.
        return start.IsAlive() ? Vector3.Dot(PlayerPosition - start.Position, start.Forward) : 0f;
    }

    protected override void Update()
    {
        if (paused || selectedTrack == null) return;
        if (Counting) FalseStartCheck();
        else if (State == RaceState.Racing) RaceStep();
    }

    private void FalseStartCheck()
    {
        if (!bikeRigidbody.IsAlive()) return;
        var start = selectedTrack!.playerStartPoint;
        if (!start.IsAlive()) return;
        float d = Displacement();
        // Both limits must be reached. With the defaults, 0.5 m at 0.2 m/s is tolerated as
        // creeping, while 0.5 m at 1 m/s is a false start.
        if (d < earlyLaunchToleranceMeters || Vector3.Dot(bikeRigidbody.Velocity, start.Forward) < earlyLaunchMinimumSpeedMps) return;
        // Stopped before the lights change, so that no later amber or green replaces the false
        // start signal.
        StopRoutine(countdownRoutine);
        countdownRoutine = null;
        selectedTrack.startingLight?.SetFalseStart();
        EndRace(DragRaceOutcome.FalseStart);
    }

    private void RaceStep()
    {
        if (!raceBike.IsAlive() || !raceBike.ActiveInHierarchy)
        {
            EndRace(DragRaceOutcome.Crash);
            return;
        }
        float now = Now;
        if (inputController != null) highestSpeedKmh = MathF.Max(highestSpeedKmh, inputController.SpeedKmh);
        float d = Displacement();
        // The launch is the moment the bike passes the tolerance, not green itself. Both the
        // reaction and the run time are measured from it.
        if (playerLaunchAt < 0f && d >= earlyLaunchToleranceMeters) playerLaunchAt = now;
        var finish = selectedTrack!.playerFinishPoint;
        // The dot product turns from negative to zero or more as the bike crosses the plane
        // through the finish point. The plane has no width, so a crossing far to the side counts
        // too.
        if (playerFinishAt < 0f && finish.IsAlive() && Vector3.Dot(PlayerPosition - finish.Position, finish.Forward) >= 0f)
        {
            playerFinishAt = now;
            inputController?.BeginFinishBraking();
            raceUI?.ShowFinishWaiting();
            // If no launch was noted before the finish, green stands in for it; the run time is
            // then counted from green and the reaction is 0.
            if (playerLaunchAt < 0f) playerLaunchAt = greenAt;
            if (firstFinishAt < 0f) firstFinishAt = now;
        }
        // With green at 100 and the first finish at 112, the default limits decide the race at 115
        // even if the other bike is still running, and that bike then loses. With no finish at all
        // it ends at 150.
        if (playerFinishAt >= 0f && opponentFinishAt >= 0f
            || firstFinishAt >= 0f && now - firstFinishAt >= waitAfterFirstFinishSeconds
            || now - greenAt >= raceTimeoutSeconds)
        {
            ResolveWinner();
            return;
        }
        // Leaves the GO! text up for the first second after green.
        if (now - greenAt > 1f) raceUI?.SetStatus(StatusRacing);
    }

    public void OnOpponentFinished(float time)
    {
        // Only the first report during Racing counts. The caller's time must be on the same clock
        // as playerFinishAt, since Decide compares the two directly.
        if (State != RaceState.Racing || opponentFinishAt >= 0f) return;
        opponentFinishAt = time;
        if (firstFinishAt < 0f) firstFinishAt = Now;
    }

    public void RegisterFirstFinish()
    {
        // Starts the wait for the second bike without noting a finish time for anyone. A wait that
        // has already begun keeps its start.
        if (firstFinishAt < 0f) firstFinishAt = Now;
    }

    // ------------------------------------------------------------------ the result

    /// <summary>Who won, from the two finish times (-1 unset); equal times are a draw.</summary>
    public static DragRaceOutcome Decide(float playerFinish, float opponentFinish)
    {
        // Compares moments of crossing, so a slow reaction counts against the player.
        // Decide(112.4, -1) is a win, Decide(112.4, 112.1) a loss and Decide(-1, -1) no finish.
        bool p = playerFinish >= 0f, r = opponentFinish >= 0f;
        if (!p && !r) return DragRaceOutcome.NoFinish;
        if (p && (!r || playerFinish < opponentFinish)) return DragRaceOutcome.Win;
        if (r && (!p || opponentFinish < playerFinish)) return DragRaceOutcome.Lose;
        return DragRaceOutcome.Draw;
    }

    private void ResolveWinner()
    {
        if (State != RaceState.Racing) return;
        EndRace(Decide(playerFinishAt, opponentFinishAt));
    }

    private void EndRace(DragRaceOutcome outcome)
    {
        if (State is RaceState.Finished or RaceState.Returning) return;
        // Set before the award and the events, so that a repeated call stops at the guard above
        // and a listener that calls RetryRace or ExitRace finds the state they expect.
        State = RaceState.Finished;
        LastOutcome = outcome;
        if (opponent.IsAlive()) opponent.Halt();
        inputController?.BeginFinishBraking();

        // Green at 100, launch at 100.4 and finish at 112.4 give a run of 12.0 and a reaction of
        // 0.4. After a false start both are -1, because launches are recorded only in RaceStep.
        float playerTime = playerFinishAt >= 0f && playerLaunchAt >= 0f ? playerFinishAt - playerLaunchAt : -1f;
        // Runs from the rival's own launch and so leaves out its reaction delay. The loser of the
        // race can therefore show the shorter time.
        float rivalTime = opponentFinishAt >= 0f && opponent.IsAlive() ? opponentFinishAt - opponent.launchAt : -1f;
        float reaction = playerLaunchAt >= 0f && greenAt >= 0f ? playerLaunchAt - greenAt : -1f;
        string title = outcome.Title(), detail = outcome.Detail();
        raceUI?.ShowResult(title, detail, playerTime, rivalTime, reaction, highestSpeedKmh);

        int amount = RewardFor(outcome);
        // Also called for an amount of 0. The result tells the screen whether the reward was
        // credited, and without a reward controller it is false.
        bool credited = rewardController != null && rewardController.TryAward(amount);
        raceUI?.ShowReward(amount, credited);

        switch (outcome)
        {
            case DragRaceOutcome.Win: onPlayerWin.Invoke(); break;
            case DragRaceOutcome.Lose: onPlayerLose.Invoke(); break;
            case DragRaceOutcome.FalseStart: onFalseStart.Invoke(); break;
        }
        onRaceFinished.Invoke();
        if (showDebugLogs) Log.Info(LogTag + title + " " + detail);
    }

    private int RewardFor(DragRaceOutcome outcome)
    {
        var track = selectedTrack;
        if (track == null) return 0;
        return outcome switch
        {
            DragRaceOutcome.Win => track.winReward,
            DragRaceOutcome.Lose => track.loseReward,
            DragRaceOutcome.Draw => track.drawReward,
            _ => 0,
        };
    }

    // ------------------------------------------------------------------ retry and exit

    public void RetryRace()
    {
        if (State != RaceState.Finished || selectedTrack == null) return;
        // The result screen can be paused too. The countdown waits in scaled time and would never
        // advance if the time scale stayed at zero.
        ResumeRace();
        // Opens a new reward attempt, so that the repeated race can pay as well.
        rewardController?.BeginAttempt();
        State = RaceState.Preparing;
        StartRoutine(RetryRoutine());
    }

    private IEnumerator<object?> RetryRoutine()
    {
        var track = selectedTrack!;
        raceUI?.BeginRace(inputController!.IsManual);
        raceUI?.SetStatus(StatusResetting);
        inputController!.SetPhase(false, false);
        DestroyOpponent();
        // Draws again, so a random track may bring a different rival on each retry. Traffic and
        // the track's race elements are left as the entry set them.
        if (!CreateOpponent())
        {
            State = RaceState.Finished;
            ExitRace();
            yield break;
        }

        yield return ToTheStartLine(track, entry: false);
    }

    public void ExitRace()
    {
        if (State is RaceState.Idle or RaceState.Returning) return;
        if (State == RaceState.Prompt)
        {
            CancelPrompt();
            return;
        }
        ResumeRace();
        if (State == RaceState.Preparing)
        {
            // The teleport is not interrupted. ToTheStartLine sees the flag when the bike has
            // arrived and calls this method again from Finished.
            pendingExit = true;
            raceUI?.SetStatus(StatusFinishingTeleport);
            return;
        }
        State = RaceState.Returning;
        // Must come before StartRoutine, or it would stop the exit as well. Returning is already
        // set, so a second call can't start another exit.
        StopAllRoutines();
        countdownRoutine = null;
        StartRoutine(ExitRoutine());
    }

    private IEnumerator<object?> ExitRoutine()
    {
        inputController?.SetPhase(false, false);
        DestroyOpponent();
        // If the bike no longer exists there is nothing to move, and the rest of the exit still
        // gives free roam back.
        if (savedFreeRoamPose && motorSpawner.IsAlive() && GameplayMotorSpawner.CurrentBikeInstance != null)
            yield return TeleportTo(savedPosition, savedRotation);

        // The race controls let go only after the teleport, so the bike is back in its old place
        // before the rider gets it.
        inputController?.Deactivate();
        var track = selectedTrack;
        if (track.IsAlive())
        {
            track.startingLight?.ResetLights();
            track.SetRaceElementsActive(false);
        }
        trafficController?.RestoreTraffic();
        raceUI?.ReturnToFreeRoam();

        // Idle comes after all the waiting and restoring, because TryOfferRace accepts a new track
        // as soon as it sees it. No yield follows, so the fields below are cleared before an offer
        // can set them again.
        State = RaceState.Idle;
        selectedTrack = null;
        raceBike = null;
        bikeRigidbody = null;
        pendingExit = false;
        savedFreeRoamPose = false;
    }

    // ------------------------------------------------------------------ pause

    public void PauseRace()
    {
        // The paused test matters: a second pause would store 0 as the prior time scale, and
        // resuming would then leave the game stopped.
        if (State is RaceState.Idle or RaceState.Prompt or RaceState.Returning || paused) return;
        paused = true;
        priorTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        raceUI?.SetPaused(true);
    }

    public void ResumeRace()
    {
        // Makes the call harmless when nothing is paused, so exit, retry and OnDestroy can make it
        // without asking.
        if (!paused) return;
        paused = false;
        Time.TimeScale = priorTimeScale;
        raceUI?.SetPaused(false);
    }

    // ------------------------------------------------------------------ the HUD, after every frame

    protected override void LateUpdate()
    {
        if (State is not (RaceState.Staging or RaceState.Countdown or RaceState.Racing) || raceUI == null || selectedTrack == null) return;
        float length = selectedTrack.MeasuredDistanceMeters;
        float elapsed = greenAt < 0f ? 0f : MathF.Max(0f, Now - greenAt);
        // Rolling back behind the line shows 0, and running on past the finish shows the full
        // length.
        float travelled = Scalars.Clamp(Displacement(), 0f, length);
        var rival = opponent.OrNull();
        float rivalDistance = rival != null ? rival.distance : 0f;
        // Without a rival its distance is 0 over the track's own length, so the HUD still gets a
        // usable pair.
        float rivalLength = rival != null ? rival.totalLength : length;
        var input = inputController;
        raceUI.SetHUD(elapsed, travelled, length, input?.SpeedKmh ?? 0f, input?.CurrentGear ?? 1, input?.IndicatedRPM ?? 0f, rivalDistance, rivalLength,
            input?.IsManual ?? false);
    }
}
