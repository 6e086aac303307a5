/*
 * Polls the spawner's current bike every frame, rebinds when it differs, and then works the whole
 * HUD out again from the manager's mode, so no mode events are needed. The button handlers check
 * the binding and pass the request to the manager, the walker or the parking controller; its
 * outcome shows at a later refresh. RefreshUi compares against the last* fields to tell a change
 * from a steady frame. Outside photo mode it finishes by recording the HUD's states, and
 * EnterPhotoMode reads that record when photo mode begins, so the recording has to follow the
 * frame's last HUD write.
 */
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using static Torvane.Game.FreeRoam.MotorParkingController;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The ride scene's free-roam controls. It follows the spawner's current bike, hands that bike's rider-mode manager the
/// scene's walking stick and cameras, and switches the HUD between the riding controls, the on-foot controls and a
/// transition overlay by the rider's mode, with a mode label and a hint line. It works the get-off, get-on, jump, run
/// and back-to-the-bike buttons and the stand choice, keeps the rendering camera on, and while photo mode is on hides
/// its fifteen HUD objects, giving each back its state afterwards unless the bike or the mode changed meanwhile.
/// </summary>
public class RiderOnFootUIBridge : Behaviour, IOnFootControlsBridge
{
    public Button? getOffButton, rideButton, jumpButton, returnToBikeButton, cycleStandButton;
    public SceneObject? runButtonRoot;
    /// <summary>
    /// When true the run button appears only while the walker's CanRun holds (stick out of rest, on
    /// the ground); when false it stays for the whole walk.
    /// </summary>
    public bool hideRunWhenNotMoving = true;
    /// <summary>
    /// Measured from the driver's seat to the manager's own transform, limit included: with 6 the
    /// button shows at 6.0 m and not at 5.9 m.
    /// </summary>
    public float showReturnButtonBeyondMeters = 6f;
    public Image? nextStandIcon;
    public Text? nextStandLabel, currentStandLabel;
    public SceneObject? bikeControlsRoot, onFootControlsRoot, ridePromptRoot, transitionOverlay;
    public SceneObject? changeCameraButtonRoot, resetInPlaceButtonRoot, resetToSpawnButtonRoot;
    public MobileOnFootJoystick? joystick;
    public RiderOnFootCamera? walkingCamera;
    public CameraModesController? bikeCameraBehaviour;
    public Camera? renderingCamera;
    public Text? modeText, hintText;
    public bool showParkingHint = true;

    public const string RidingLabel = "RIDING", OnFootLabel = "ON FOOT", SwitchingLabel = "SWITCHING";
    public const string ParkingHint = "Berhenti untuk turun", RideHint = "Tekan NAIK MOTOR";
    private const string Selected = "DIPILIH: ";
    private const string LogTag = "[RiderOnFootUIBridge] ";

    private RiderModeManager? manager;
    private SceneObject? currentBike;
    /// <summary>
    /// Set only once ConfigureScene has run, so a bike without a manager leaves it false and
    /// CurrentBikeActive refuses the buttons.
    /// </summary>
    private bool bound;
    private bool hasWarnedMissingCamera;

    /// <summary>
    /// False until the first refresh ends; that refresh treats everything as changed, whatever
    /// default values the last* fields hold.
    /// </summary>
    private bool uiStateInitialized;
    private SceneObject? lastUiBike;
    private RiderMode lastUiMode;
    private bool lastPhotoActive, lastActiveBike, lastCanRide;

    /// <summary>The fifteen objects photo mode hides, in their fixed order (missing ones stay empty).</summary>
    private const int HudEntryCount = 15;
    private readonly SceneObject?[] photoHiddenRoots = new SceneObject?[HudEntryCount];
    private readonly bool[] photoPreviousStates = new bool[HudEntryCount];
    private bool photoSnapshotTaken;
    private SceneObject? photoEntryBike;
    private RiderMode photoEntryMode;
    /// <summary>
    /// Object and state pairs as the last refresh outside photo mode left them, matched by index
    /// with lastNormalStates.
    /// </summary>
    private readonly SceneObject?[] lastNormalRoots = new SceneObject?[HudEntryCount];
    private readonly bool[] lastNormalStates = new bool[HudEntryCount];
    private bool lastNormalTaken;
    /// <summary>
    /// Scratch array refilled by each Entries call, which spares an allocation per frame; callers
    /// copy what they want to keep.
    /// </summary>
    private readonly SceneObject?[] entries = new SceneObject?[HudEntryCount];

    /// <summary>The riding camera's flag when the last bike was bound, and whether that bike's rider had it off at last look.</summary>
    private bool ridingCameraEnabledAtBind;
    private bool riderOffTheBike;

    /// <summary>
    /// Kept in fields so OnDestroy removes the very delegates that Awake added.
    /// </summary>
    private Action? _getOff, _ride, _jump, _returnToBike, _cycleStand;

    /// <summary>The current bike's rider-mode manager, once bound.</summary>
    public RiderModeManager? Manager => manager;

    public bool IsOnFoot => manager != null && manager.Mode == RiderMode.OnFoot;

    /// <summary>The stand's name as the HUD shows it.</summary>
    public static string StandDisplayName(StandType type) => type switch
    {
        StandType.CenterStand => "STANDAR TENGAH",
        StandType.PaddockStand => "PADDOCK",
        _ => "STANDAR SAMPING",
    };

    /// <summary>
    /// Each result is a compile-time constant, so the refresh that asks for it every frame builds
    /// no new string.
    /// </summary>
    private static string SelectedStandText(StandType type) => type switch
    {
        StandType.CenterStand => Selected + "STANDAR TENGAH",
        StandType.PaddockStand => Selected + "PADDOCK",
        _ => Selected + "STANDAR SAMPING",
    };

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        _getOff = GetOff;
        _ride = Ride;
        _jump = Jump;
        _returnToBike = ReturnToBike;
        _cycleStand = CycleStand;
        getOffButton?.OnClick.Add(_getOff);
        rideButton?.OnClick.Add(_ride);
        jumpButton?.OnClick.Add(_jump);
        returnToBikeButton?.OnClick.Add(_returnToBike);
        cycleStandButton?.OnClick.Add(_cycleStand);
        if (walkingCamera != null) walkingCamera.Enabled = false;
        ResolveRenderingCamera();
        RefreshUi();
    }

    protected override void OnDestroy()
    {
        // Awake sets all five delegates together, so a null here means it never ran and there is
        // nothing to detach.
        if (_getOff == null) return;
        getOffButton?.OnClick.Remove(_getOff);
        rideButton?.OnClick.Remove(_ride!);
        jumpButton?.OnClick.Remove(_jump!);
        returnToBikeButton?.OnClick.Remove(_returnToBike!);
        cycleStandButton?.OnClick.Remove(_cycleStand!);
    }

    protected override void Update()
    {
        // Runs before the bike check, so it serves the bike already bound; Bind makes the same
        // check for a new one.
        if (manager != null) EnsureRenderingCamera();
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (bike != currentBike)
        {
            Bind(bike);
            RefreshUi();
        }
        RefreshUi();
    }

    private void Bind(SceneObject? bike)
    {
        currentBike = bike;
        manager = bike?.GetComponentInChildren<RiderModeManager>(true);
        bound = false;
        // Returning here leaves riderOffTheBike as it was, so the camera restore below waits for
        // the next bike that does have a manager.
        if (manager == null) return;
        // A bike bound while the last one's rider was off it (its camera switched off, its rider gone with it): the
        // riding camera gets back the state it had before, so the new bike captures it on, not off.
        if (riderOffTheBike && bikeCameraBehaviour.IsAlive()) bikeCameraBehaviour.Enabled = ridingCameraEnabledAtBind;
        riderOffTheBike = false;
        if (walkingCamera != null) walkingCamera.Enabled = false;
        EnsureRenderingCamera();
        // Read after the restore and before the manager receives the camera, so it holds the state
        // to give back if this bike is replaced while its rider is off.
        ridingCameraEnabledAtBind = bikeCameraBehaviour.IsAlive() && bikeCameraBehaviour.Enabled;
        manager.ConfigureScene(joystick, walkingCamera, walkingCamera?.Transform, bikeCameraBehaviour);
        bound = true;
    }

    // ------------------------------------------------------------------ rendering camera

    private Camera? ResolveRenderingCamera()
    {
        // A live camera is kept; otherwise the walking camera's object is searched first, then the
        // riding camera's. The missing-camera warning is logged once, though the search repeats on
        // later calls.
        if (renderingCamera.IsAlive()) return renderingCamera;
        renderingCamera = walkingCamera?.GetComponent<Camera>() ?? bikeCameraBehaviour?.GetComponent<Camera>();
        if (renderingCamera == null && !hasWarnedMissingCamera)
        {
            hasWarnedMissingCamera = true;
            Log.Warning(LogTag + "No rendering Camera found. Assign the camera that renders the game to renderingCamera.");
        }
        return renderingCamera;
    }

    private void EnsureRenderingCamera()
    {
        // Each restore logs a warning, so code that keeps switching the camera off shows up as a
        // repeated message.
        var camera = ResolveRenderingCamera();
        if (camera == null || camera.Enabled) return;
        camera.Enabled = true;
        Log.Warning(LogTag + "Restored the rendering Camera component. Camera must remain enabled during On-Foot.");
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The bridge's manager is configured, alive and on, and its bike is still the spawner's live current bike.</summary>
    private bool CurrentBikeActive =>
        bound && manager.IsAlive() && manager.IsActiveAndEnabled && currentBike.IsAlive() && currentBike.ActiveInHierarchy
        && currentBike == GameplayMotorSpawner.CurrentBikeInstance;

    private static bool Photo => PhotoModeFlag.IsPhotoMode;

    /// <summary>
    /// Looked up on the manager's own object at each read, so callers take it once into a local.
    /// </summary>
    private MotorParkingController? Parking => manager.IsAlive() ? manager.GetComponent<MotorParkingController>() : null;

    private RiderOnFootController? WalkerOf(RiderModeManager? m) =>
        m != null && m.driverSeat.IsAlive() ? m.driverSeat.SceneObject.GetComponent<RiderOnFootController>() : null;

    public void GetOff()
    {
        // CurrentBikeActive has already proved the manager alive, which is what makes the
        // null-forgiving access after it valid.
        if (!CurrentBikeActive || Photo || manager!.Mode != RiderMode.Riding) return;
        EnsureRenderingCamera();
        manager.GetOff();
    }

    public void Ride()
    {
        // The mode is not checked here: the manager receives the request in any mode.
        if (!CurrentBikeActive || Photo) return;
        manager!.Ride();
    }

    public void Jump()
    {
        if (!CurrentBikeActive || Photo || manager!.Mode != RiderMode.OnFoot) return;
        // The walker's Jump tests CanJump itself, so a press in the air or during the cooldown
        // does nothing.
        WalkerOf(manager)?.Jump();
    }

    public void ReturnToBike()
    {
        if (!CurrentBikeActive || Photo) return;
        manager!.ReturnToDismountPoint();
    }

    public void SetRunning(bool running)
    {
        // Forwarded in photo mode too, so letting go of the run button then still reaches the
        // manager.
        if (manager != null) manager.SetRunning(running);
    }

    /// <summary>The next available stand after the selected one (side, centre, paddock and round), while riding and off the stand.</summary>
    public void CycleStand()
    {
        if (!CurrentBikeActive || manager!.Mode != RiderMode.Riding) return;
        var p = Parking;
        if (p == null || p.IsParked || p.IsTransitioning || AvailableStands(p) <= 1) return;
        int selected = (int)p.SelectedStand;
        // Starts one past the selection and wraps: with 1 selected, it tries 2, then 0, and step 3
        // would come back to 1. The first stand accepted ends the loop.
        for (int step = 1; step <= 3; step++)
            if (p.TrySelectStand((StandType)((selected + step) % 3))) break;
        // Updates the labels and icon at once; rulesApplied false leaves the button's visibility
        // alone.
        StandDisplay(p, show: true, rulesApplied: false);
    }

    private static int AvailableStands(MotorParkingController p)
    {
        // Covers the stand values 0 to 2; a further stand would need this bound and the modulus in
        // CycleStand changed together.
        int n = 0;
        for (int i = 0; i < 3; i++)
            if (p.IsStandAvailable((StandType)i)) n++;
        return n;
    }

    // ------------------------------------------------------------------ the HUD

    private void RefreshUi()
    {
        bool photo = Photo;
        bool active = CurrentBikeActive;
        var m = manager.IsAlive() ? manager : null;
        // Without a live manager the mode counts as Riding, so the riding controls show, while the
        // get-off button still needs an active bike.
        var mode = m?.Mode ?? RiderMode.Riding;
        bool riding = mode == RiderMode.Riding;
        bool onFoot = mode == RiderMode.OnFoot;
        bool switching = mode is RiderMode.GettingOff or RiderMode.GettingOn;
        bool walking = onFoot && active;
        bool canRide = walking && m!.CanRide;
        var parking = Parking;
        bool canPark = riding && active && parking != null && parking.CanPark;
        // Written only while the bike is active, so when a bike disappears with its rider on foot
        // the value stays true for Bind to act on.
        if (active) riderOffTheBike = !riding;

        bool first = !uiStateInitialized;
        bool photoChanged = first || photo != lastPhotoActive;
        bool modeOrBikeChanged = first || mode != lastUiMode || currentBike != lastUiBike;
        bool activeChanged = first || active != lastActiveBike;
        bool canRideChanged = first || canRide != lastCanRide;

        bool leftWithChangedContext = false;
        if (photo && photoChanged) EnterPhotoMode(mode);
        else if (!photo && photoChanged && !first)
        {
            // Saved states fit only the same bike in the same mode; otherwise they are dropped and
            // the rules below rebuild the HUD.
            bool unchanged = currentBike == photoEntryBike && mode == photoEntryMode;
            LeavePhotoMode(unchanged);
            // Refreshes during photo mode keep updating the last* fields, so a bike swapped in
            // then no longer counts as changed on leaving. This flag forces the rules in that
            // case.
            leftWithChangedContext = !unchanged;
        }

        // Running only on a change lets a state set by other code stand in between, and the
        // snapshot carries it through photo mode.
        bool rules = !photo && (modeOrBikeChanged || activeChanged || leftWithChangedContext);
        if (rules)
        {
            SetActive(bikeControlsRoot, riding);
            SetActive(changeCameraButtonRoot, riding);
            SetActive(onFootControlsRoot, walking);
            SetActive(transitionOverlay, switching);
            SetActive(resetInPlaceButtonRoot, !(onFoot || switching));
            SetActive(resetToSpawnButtonRoot, !(onFoot || switching));
            SetActive(getOffButton, riding && active);
            SetActive(modeText, true);
            SetActive(hintText, true);
            SetActive(ridePromptRoot, canRide);
            SetActive(rideButton, canRide);
        }
        else if (!photo && canRideChanged)
        {
            // CanRide can change while the mode stays OnFoot, so these two objects are also
            // updated outside the rules.
            SetActive(ridePromptRoot, canRide);
            SetActive(rideButton, canRide);
        }

        if (getOffButton != null) getOffButton.Interactable = canPark;
        var walker = WalkerOf(m);
        if (rules) SetActive(jumpButton, walking);
        if (jumpButton != null) jumpButton.Interactable = !photo && walker != null && walker.CanJump;
        if (!photo)
        {
            // Depends on stick and ground contact, which change without a mode change, so it is
            // evaluated on every refresh outside photo mode.
            SetActive(runButtonRoot, walking && (!hideRunWhenNotMoving || (walker != null && walker.CanRun)));
            bool far = walking && m!.driverSeat.IsAlive()
                       && Vector3.Distance(m.driverSeat.Position, m.Transform.Position) >= showReturnButtonBeyondMeters;
            SetActive(returnToBikeButton, far);
            if (parking != null) StandDisplay(parking, riding && active, rules);
            else if (rules) SetActive(cycleStandButton, false);
        }

        SetText(modeText, riding ? RidingLabel : onFoot ? OnFootLabel : switching ? SwitchingLabel : "");
        // Riding with parking possible gives no hint, and so does being on foot while the manager
        // refuses a ride.
        SetText(hintText, riding && !canPark && showParkingHint ? ParkingHint : onFoot && canRide ? RideHint : "");

        if (!photo) Snapshot(lastNormalRoots, lastNormalStates, ref lastNormalTaken);

        uiStateInitialized = true;
        lastUiBike = currentBike;
        lastUiMode = mode;
        lastPhotoActive = photo;
        lastActiveBike = active;
        lastCanRide = canRide;
    }

    private void StandDisplay(MotorParkingController p, bool show, bool rulesApplied)
    {
        bool several = AvailableStands(p) > 1;
        if (rulesApplied) SetActive(cycleStandButton, show && several);
        if (cycleStandButton != null) cycleStandButton.Interactable = show && several && !p.IsParked && !p.IsTransitioning;
        // When hidden, the labels and icon keep their last content.
        if (!show) return;
        var stand = p.SelectedStand;
        SetText(nextStandLabel, StandDisplayName(stand));
        SetText(currentStandLabel, SelectedStandText(stand));
        if (nextStandIcon != null)
        {
            var sprite = p.GetStandSprite(stand);
            if (sprite != null) nextStandIcon.Sprite = sprite;
            // A stand without a sprite hides the icon, which would otherwise still show the
            // previous stand's.
            nextStandIcon.Enabled = sprite != null;
        }
    }

    // ------------------------------------------------------------------ photo mode

    private SceneObject?[] Entries()
    {
        // The index ties each object to its saved state; a new entry needs HudEntryCount raised
        // too.
        entries[0] = bikeControlsRoot;
        entries[1] = onFootControlsRoot;
        entries[2] = ridePromptRoot;
        entries[3] = transitionOverlay;
        entries[4] = changeCameraButtonRoot;
        entries[5] = resetInPlaceButtonRoot;
        entries[6] = resetToSpawnButtonRoot;
        entries[7] = getOffButton?.SceneObject;
        entries[8] = rideButton?.SceneObject;
        entries[9] = jumpButton?.SceneObject;
        entries[10] = runButtonRoot;
        entries[11] = returnToBikeButton?.SceneObject;
        entries[12] = cycleStandButton?.SceneObject;
        entries[13] = modeText?.SceneObject;
        entries[14] = hintText?.SceneObject;
        return entries;
    }

    private void Snapshot(SceneObject?[] roots, bool[] states, ref bool taken)
    {
        var e = Entries();
        for (int i = 0; i < HudEntryCount; i++)
        {
            roots[i] = e[i].IsAlive() ? e[i] : null;
            states[i] = roots[i]?.ActiveSelf ?? false;
        }
        taken = true;
    }

    private void EnterPhotoMode(RiderMode mode)
    {
        var e = Entries();
        for (int i = 0; i < HudEntryCount; i++)
        {
            var o = e[i].IsAlive() ? e[i] : null;
            photoHiddenRoots[i] = o;
            if (o == null) continue;
            // Searched by object, not by index, since a field may have been reassigned. An object
            // not found falls back to its present state.
            int saved = lastNormalTaken ? Array.IndexOf(lastNormalRoots, o) : -1;
            photoPreviousStates[i] = saved >= 0 ? lastNormalStates[saved] : o.ActiveSelf;
            if (o.ActiveSelf) o.SetActive(false);
        }
        photoSnapshotTaken = true;
        photoEntryBike = currentBike;
        photoEntryMode = mode;
    }

    private void LeavePhotoMode(bool restore)
    {
        if (photoSnapshotTaken && restore)
            for (int i = 0; i < HudEntryCount; i++)
                if (photoHiddenRoots[i].IsAlive() && photoHiddenRoots[i]!.ActiveSelf != photoPreviousStates[i])
                    photoHiddenRoots[i]!.SetActive(photoPreviousStates[i]);
        // Drops the references so objects of a replaced HUD are not held; the saved booleans are
        // overwritten at the next entry.
        Array.Clear(photoHiddenRoots);
        photoSnapshotTaken = false;
        photoEntryBike = null;
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        // Skips missing or destroyed objects, and those already in the wanted state.
        if (o.IsAlive() && o.ActiveSelf != on) o.SetActive(on);
    }

    private static void SetActive(Component? c, bool on) => SetActive(c?.SceneObject, on);

    private static void SetText(Text? text, string value)
    {
        // The reference test comes first because the labels are constants, so an unchanged text
        // usually costs no character comparison.
        if (text != null && !ReferenceEquals(text.Value, value) && text.Value != value) text.Value = value;
    }
}
