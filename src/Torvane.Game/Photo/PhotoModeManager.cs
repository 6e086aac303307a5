using System.Collections;
using System.Globalization;
using System.Reflection;
using Torvane.Engine.Audio;
using Torvane.Engine.Input;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Game.Photo;

/// <summary>
/// The ride scene's photo mode: it switches the scene into photo mode around the ridden bike and back (the photo panel
/// and the drone camera on, the ride HUD off, the keyboard given to the drone), and takes the pictures. Entering is
/// refused while the rider gets off or on. In photo mode the rider stays in sight even where the gameplay camera hid
/// it, the panel can hide the rider, and the player may keep riding (only while seated): the riding controls come
/// back and the keys go back to the bike. Whatever photo mode changed it records at entry (the first record of each
/// object wins) and puts back on leaving, and it releases every control of the bike's input on the way in and out,
/// so nothing held when the HUD went away keeps driving the bike.
///
/// A shot plays the shutter sound, hides every on-screen control, forces full render resolution, renders the drone
/// camera off screen at <see cref="superSize"/> times the screen size and stores the PNG in the player's picture
/// gallery under an album; whatever happens, the controls, the resolution and the lock-target marker come back
/// afterwards. One capture runs at a time, and leaving photo mode while one runs waits until it has put everything back.
/// </summary>
public sealed class PhotoModeManager : Behaviour
{
    public const string DefaultAlbumName = "YourGameName";
    public const string LegacyStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The ride HUD canvas, switched off during a capture.</summary>
    public Canvas? rootCanvas;
    /// <summary>Root of the bike photo mode works around; the spawner writes it, and entry takes the current bike's.</summary>
    public Transform? playerTruck;
    /// <summary>The bike's player input, released on the way in and out (the spawner binds the bike's <c>BikeInputProvider</c>).</summary>
    public Component? mobileInput;
    public bool resetMobileInputOnExit = true;
    /// <summary>Switched on in photo mode and off outside it (the photo panel).</summary>
    public List<SceneObject> showOnPhotoMode = new();
    /// <summary>Switched off in photo mode and on outside it (the ride HUD).</summary>
    public List<SceneObject> hideOnPhotoMode = new();
    public Button? shotButton, exitButton;
    /// <summary>The gameplay camera, whose rider hiding photo mode overrides.</summary>
    public CameraModesController? gameplayCameraModes;
    public DronePhotoCamera? droneCamera;
    public PhotoModeDroneUI? droneUI;
    /// <summary>Groups the hide-panel action makes fully transparent (they still take touches).</summary>
    public List<CanvasGroup> invisibleButInteractiveGroups = new();
    /// <summary>Root of the on-screen riding controls; hidden during a capture.</summary>
    public SceneObject? drivingControlsRoot;
    /// <summary>Objects shown only while driving in photo mode; hidden during a capture.</summary>
    public List<SceneObject> showWhenDrivingEnabled = new();
    /// <summary>Objects hidden while driving in photo mode (the drone's sticks).</summary>
    public List<SceneObject> disableWhileDriving = new();
    /// <summary>Components enabled only while driving in photo mode.</summary>
    public List<Behaviour> drivingInputBehaviours = new();
    /// <summary>Driving in photo mode only while the rider sits on the bike and rides.</summary>
    public bool requireRidingForDriving = true;
    public bool disableDroneControlsWhenDriving = true;
    /// <summary>Keyboard key that toggles photo mode.</summary>
    public KeyCode toggleKey = KeyCode.P;
    public bool startInPhotoMode;
    public readonly ActionList onEnterPhotoMode = new(), onExitPhotoMode = new();

    /// <summary>Render scale of a capture; values below 2 count as 1.</summary>
    public int superSize = 1;
    /// <summary>Album folder of the pictures; empty falls back to <see cref="DefaultAlbumName"/>.</summary>
    public string androidAlbumName = DefaultAlbumName;
    public AudioClip? shotSfx;
    public float shotSfxVolume = 1f;
    /// <summary>Raised after a picture was stored in the gallery.</summary>
    public readonly ActionList onShot = new();

    private bool _isPhotoMode, _drivingControlsEnabled, _droneUIHidden;
    // What entry found, in the order it was recorded; the first record of a key wins until the list is cleared.
    private readonly List<KeyValuePair<SceneObject, bool>> _drivingObjectStates = new();
    private readonly List<KeyValuePair<Behaviour, bool>> _drivingBehaviourStates = new();
    private readonly List<KeyValuePair<CanvasGroup, float>> _droneGroupAlphas = new();
    private readonly List<KeyValuePair<Renderer, bool>> _riderRenderStates = new();
    private readonly List<Renderer> _riderRenderers = new();
    private Transform? _photoRider;
    private bool _riderRootWasActive, _riderHidden;
    private bool _captureInProgress, _visualizerWasVisibleBeforeCapture, _exitQueued;
    private AudioSource? _shotAS;
    private SceneObject? _shotASObj;

    /// <summary>The render step of a capture, replaceable by tests that run without a graphics context.</summary>
    internal Func<byte[]>? RenderStep;
    /// <summary>The local clock the picture's name is taken from.</summary>
    internal Func<DateTime> Now = static () => DateTime.Now;

    public bool IsPhotoMode => _isPhotoMode;
    /// <summary>Whether the player drives the bike in photo mode (off at every entry).</summary>
    public bool DrivingControlsEnabled => _drivingControlsEnabled;
    public bool DroneUIHidden => _droneUIHidden;
    /// <summary>Whether the panel's rider toggle hid the rider.</summary>
    public bool RiderHidden => _riderHidden;
    public bool IsCapturing => _captureInProgress;
    /// <summary>Whether leaving photo mode was asked for during the running capture.</summary>
    public bool IsExitQueued => _exitQueued;
    /// <summary>The shutter's audio source (made when the component starts).</summary>
    public AudioSource? ShotAudioSource => _shotAS;

    // ------------------------------------------------------------------ lifecycle

    protected override void Start()
    {
        if (!droneCamera.IsAlive()) Log.Error("[PhotoMode V2] Drone Camera is not assigned in the Inspector.");
        else if (droneCamera.cam == null) droneCamera.cam = droneCamera.SceneObject.GetComponent<Camera>();
        if (droneUI.IsAlive())
        {
            droneUI.manager = this;
            droneUI.drone = droneCamera;
        }
        if (droneCamera.IsAlive()) droneCamera.Enabled = false;
        shotButton?.OnClick.Add(TakeShot);
        exitButton?.OnClick.Add(ExitPhotoMode);
        EnsureShotSource();
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (startInPhotoMode && bike != null) playerTruck = bike.Transform;
        // A normal start switches the photo objects and the drone off and the ride HUD on.
        ApplyState(startInPhotoMode);
        if (!startInPhotoMode) return;
        BeginRiderVisibility();
        EnterDroneState();
    }

    protected override void Update()
    {
        if (toggleKey != KeyCode.None && Input.GetKeyDown(toggleKey, this)) TogglePhotoMode();
    }

    /// <summary>Other HUD code may hide the riding controls (the free-roam controls do in photo mode): while driving they come back.</summary>
    protected override void LateUpdate()
    {
        if (_isPhotoMode && !_captureInProgress && _drivingControlsEnabled && drivingControlsRoot.IsAlive() && !drivingControlsRoot.ActiveSelf)
            drivingControlsRoot.SetActive(true);
    }

    protected override void OnEnable() => HoldKeys();

    protected override void OnDisable() => Input.ReleaseKeyboardFocus(this);

    protected override void OnDestroy()
    {
        shotButton?.OnClick.Remove(TakeShot);
        exitButton?.OnClick.Remove(ExitPhotoMode);
        Input.ReleaseKeyboardFocus(this);
        if (_isPhotoMode) PhotoModeFlag.Set(false);
    }

    // ------------------------------------------------------------------ entering and leaving

    /// <summary>Enter photo mode around the current bike; refused (silently) while its rider gets off or on.</summary>
    public void EnterPhotoMode()
    {
        if (_isPhotoMode)
        {
            // Asked to stay after leaving was asked for during a capture: stay.
            _exitQueued = false;
            return;
        }
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (RiderOf(bike) is { Mode: RiderMode.GettingOff or RiderMode.GettingOn }) return;
        if (bike != null) playerTruck = bike.Transform;
        ApplyState(true);
        BeginRiderVisibility();
        EnterDroneState();
        onEnterPhotoMode.Invoke();
    }

    /// <summary>Leave photo mode; asked for during a capture, it runs as soon as the capture has put the screen back.</summary>
    public void ExitPhotoMode()
    {
        if (!_isPhotoMode) return;
        if (_captureInProgress)
        {
            _exitQueued = true;
            return;
        }
        LeaveDroneState();
        EndRiderVisibility();
        ResetVehicleInput();
        ApplyState(false);
        onExitPhotoMode.Invoke();
    }

    public void TogglePhotoMode()
    {
        if (_isPhotoMode && !_exitQueued) ExitPhotoMode();
        else EnterPhotoMode();
    }

    /// <summary>The panel's reset button: the drone back near the bike, every stick let go.</summary>
    public void ResetPhotoCamera()
    {
        if (droneCamera.IsAlive()) droneCamera.ResetNearMotor();
        if (droneUI.IsAlive()) droneUI.NeutralizeCameraInput();
    }

    /// <summary>Make the panel's groups fully transparent or bring back their alphas; only the alpha changes, so the hidden panel keeps working.</summary>
    public void ToggleDroneUIVisibility()
    {
        if (!_isPhotoMode) return;
        _droneUIHidden = !_droneUIHidden;
        foreach (var (group, alpha) in _droneGroupAlphas)
            if (group.IsAlive()) group.Alpha = _droneUIHidden ? 0f : alpha;
    }

    /// <summary>
    /// Drive the bike in photo mode or stop: allowed only while the rider rides (unless <see cref="requireRidingForDriving"/>
    /// is off). Either way the sticks and the bike's input are let go; driving shows the riding controls, hides the
    /// drone's, and hands the keys back to the bike.
    /// </summary>
    public void SetDrivingControls(bool enabled)
    {
        if (!_isPhotoMode) return;
        bool allowed = enabled && (!requireRidingForDriving || RiderOf(GameplayMotorSpawner.CurrentBikeInstance) is { Mode: RiderMode.Riding });
        _drivingControlsEnabled = allowed;
        if (allowed && droneUI.IsAlive()) droneUI.CloseLockTargetPanel();
        if (droneUI.IsAlive()) droneUI.NeutralizeCameraInput();
        if (droneCamera.IsAlive()) droneCamera.ClearInput();
        ResetVehicleInput();

        if (drivingControlsRoot.IsAlive()) drivingControlsRoot.SetActive(allowed);
        foreach (var o in showWhenDrivingEnabled) if (o.IsAlive()) o.SetActive(allowed);
        if (disableDroneControlsWhenDriving)
            foreach (var o in disableWhileDriving)
                if (o.IsAlive()) o.SetActive(!allowed && Recorded(_drivingObjectStates, o, out bool was) && was);
        foreach (var b in drivingInputBehaviours) if (b.IsAlive()) b.Enabled = allowed;
        HoldKeys();
        if (droneUI.IsAlive()) droneUI.SyncFromState();
    }

    public void ToggleDrivingControls() => SetDrivingControls(!_drivingControlsEnabled);

    /// <summary>Show or hide the rider in photo mode (shown, it is shown also where the interior view hides it).</summary>
    public void SetShowRider(bool show)
    {
        if (!_isPhotoMode) return;
        if (!_photoRider.IsAlive()) BeginRiderVisibility();
        if (!_photoRider.IsAlive()) return;
        _riderHidden = !show;
        bool interiorHides = InteriorHidesRider;
        foreach (var (r, wasEnabled) in _riderRenderStates)
            if (r.IsAlive()) r.Enabled = show && (wasEnabled || interiorHides);
    }

    private void ApplyState(bool enable)
    {
        _isPhotoMode = enable;
        PhotoModeFlag.Set(enable);
        foreach (var o in showOnPhotoMode) if (o.IsAlive()) o.SetActive(enable);
        foreach (var o in hideOnPhotoMode) if (o.IsAlive()) o.SetActive(!enable);
        if (droneCamera.IsAlive()) droneCamera.SceneObject.SetActive(enable);
        HoldKeys();
    }

    /// <summary>Photo mode holds the keys while it is on and the player does not drive, so flying the drone never drives the bike.</summary>
    private void HoldKeys()
    {
        if (_isPhotoMode && !_drivingControlsEnabled && IsActiveAndEnabled) Input.TakeKeyboardFocus(this);
        else Input.ReleaseKeyboardFocus(this);
    }

    /// <summary>The first rider-mode manager on a bike or below it (inactive ones too); none without a live bike.</summary>
    private static RiderModeManager? RiderOf(SceneObject? bike) =>
        bike.IsAlive() ? bike.GetComponentInChildren<RiderModeManager>(includeInactive: true) : null;

    private bool InteriorHidesRider =>
        gameplayCameraModes.IsAlive() && gameplayCameraModes.hideDriverInInterior && gameplayCameraModes.mode == CameraModesController.CamMode.Interior;

    private static void Record<TKey, TValue>(List<KeyValuePair<TKey, TValue>> map, TKey key, TValue value) where TKey : EngineObject
    {
        if (!Recorded(map, key, out _)) map.Add(new(key, value));
    }

    private static bool Recorded<TKey, TValue>(List<KeyValuePair<TKey, TValue>> map, TKey key, out TValue value) where TKey : EngineObject
    {
        foreach (var (k, v) in map)
        {
            if (!ReferenceEquals(k, key)) continue;
            value = v;
            return true;
        }
        value = default!;
        return false;
    }

    // ------------------------------------------------------------------ the rider

    private void BeginRiderVisibility()
    {
        _riderRenderStates.Clear();
        _riderHidden = false;
        var rider = RiderOf(GameplayMotorSpawner.CurrentBikeInstance)?.ActiveRider.OrNull()
                    ?? (gameplayCameraModes.IsAlive() ? gameplayCameraModes.driverParentObject.OrNull()?.Transform : null);
        if (rider == null) return;
        _photoRider = rider;
        if (gameplayCameraModes.IsAlive()) gameplayCameraModes.SetPhotoVisibilityOverride(true);
        _riderRootWasActive = rider.SceneObject.ActiveSelf;
        if (!_riderRootWasActive) rider.SceneObject.SetActive(true);
        bool interiorHides = InteriorHidesRider;
        rider.SceneObject.GetComponentsInChildren(_riderRenderers, includeInactive: true);
        foreach (var r in _riderRenderers)
        {
            Record(_riderRenderStates, r, r.Enabled);
            if (interiorHides) r.Enabled = true;
        }
        _riderRenderers.Clear();
    }

    private void EndRiderVisibility()
    {
        foreach (var (r, wasEnabled) in _riderRenderStates)
            if (r.IsAlive()) r.Enabled = wasEnabled;
        if (_photoRider.IsAlive() && !_riderRootWasActive) _photoRider.SceneObject.SetActive(false);
        _riderRenderStates.Clear();
        _photoRider = null;
        _riderHidden = false;
        if (gameplayCameraModes.IsAlive()) gameplayCameraModes.SetPhotoVisibilityOverride(false);
    }

    // ------------------------------------------------------------------ the drone state

    private void EnterDroneState()
    {
        _drivingControlsEnabled = false;
        _droneUIHidden = false;
        _drivingObjectStates.Clear();
        _drivingBehaviourStates.Clear();
        _droneGroupAlphas.Clear();
        foreach (var g in invisibleButInteractiveGroups)
            if (g.IsAlive()) Record(_droneGroupAlphas, g, g.Alpha);
        if (drivingControlsRoot.IsAlive()) Record(_drivingObjectStates, drivingControlsRoot, drivingControlsRoot.ActiveSelf);
        foreach (var o in showWhenDrivingEnabled) if (o.IsAlive()) Record(_drivingObjectStates, o, o.ActiveSelf);
        foreach (var o in disableWhileDriving) if (o.IsAlive()) Record(_drivingObjectStates, o, o.ActiveSelf);
        foreach (var b in drivingInputBehaviours) if (b.IsAlive()) Record(_drivingBehaviourStates, b, b.Enabled);
        if (droneCamera.IsAlive())
        {
            droneCamera.Enabled = true;
            droneCamera.target = playerTruck;
            var t = droneCamera.Transform;
            droneCamera.BeginAt(playerTruck, t.Position, t.Rotation, droneCamera.cam != null ? droneCamera.cam.FieldOfView : 60f);
            if (!droneCamera.TryRestoreLastCameraState()) droneCamera.ResetNearMotor();
        }
        SetDrivingControls(false);
        SetShowRider(true);
        if (!droneUI.IsAlive()) return;
        droneUI.showRiderToggle?.SetIsOnWithoutNotify(true);
        droneUI.CloseLockTargetPanel();
        droneUI.SyncFromState();
    }

    private void LeaveDroneState()
    {
        if (droneCamera.IsAlive()) droneCamera.SaveLastCameraState();
        if (droneUI.IsAlive())
        {
            droneUI.NeutralizeCameraInput();
            droneUI.CloseLockTargetPanel();
        }
        if (droneCamera.IsAlive()) droneCamera.ClearInput();
        ResetVehicleInput();
        foreach (var (b, wasEnabled) in _drivingBehaviourStates)
            if (b.IsAlive()) b.Enabled = wasEnabled;
        foreach (var (o, wasActive) in _drivingObjectStates)
            if (o.IsAlive()) o.SetActive(wasActive);
        foreach (var (group, alpha) in _droneGroupAlphas)
            if (group.IsAlive()) group.Alpha = alpha;
        _drivingBehaviourStates.Clear();
        _drivingObjectStates.Clear();
        _droneGroupAlphas.Clear();
        _drivingControlsEnabled = false;
        _droneUIHidden = false;
        if (droneCamera.IsAlive()) droneCamera.Enabled = false;
    }

    // ------------------------------------------------------------------ releasing the bike's input

    /// <summary>The zero-argument reset methods an input component may offer, tried in this order.</summary>
    public static readonly string[] ResetMethodNames = ["ResetAllControls", "ResetInput", "ResetControls", "ReleaseAllButtons"];
    /// <summary>The eight control values and hold buttons of a <c>BikeInputProvider</c>, by field name.</summary>
    public static readonly string[] InputFieldNames = ["Accelerate", "Reverse", "HandBrake", "SteeringLeft", "SteeringRight", "Wheelie", "Burnout", "Stoppie"];
    public static readonly string[] InputButtonNames =
        ["AccelerateButton", "ReverseButton", "HandBrakeButton", "SteeringLeftButton", "SteeringRightButton", "WheelieButton", "BurnoutButton", "StoppieButton"];

    private static readonly Type[] EightFloats = Enumerable.Repeat(typeof(float), 8).ToArray();
    private static readonly object[] EightZeros = Enumerable.Repeat((object)0f, 8).ToArray();

    /// <summary>
    /// Let go of every control of the bound input component, found by name: its own reset method when it has one,
    /// else, on a <c>BikeInputProvider</c>, all eight values to 0, all eight hold buttons released and eight zeros
    /// pushed into its bike. Failures are warnings and never stop photo mode.
    /// </summary>
    private void ResetVehicleInput()
    {
        if (!resetMobileInputOnExit || !mobileInput.IsAlive()) return;
        var type = mobileInput.GetType();
        foreach (var name in ResetMethodNames)
        {
            var method = FindMethod(type, name, Type.EmptyTypes);
            if (method == null || method.IsGenericMethodDefinition) continue;
            try
            {
                method.Invoke(mobileInput, null);
                return;
            }
            catch (Exception ex)
            {
                Log.Warning("[PhotoMode] Failed to invoke input reset method " + name + " on " + type.Name + ". " + (ex.InnerException ?? ex).Message);
            }
        }
        if (type.Name == "BikeInputProvider")
        {
            TryResetTorvaneBikeInputProvider(mobileInput, type);
            return;
        }
        Log.Warning("[PhotoMode] Input reset method not found on: " + type.Name);
    }

    private static void TryResetTorvaneBikeInputProvider(object input, Type type)
    {
        foreach (var name in InputFieldNames)
            if (FindField(type, name) is { } f && f.FieldType == typeof(float)) f.SetValue(input, 0f);
        foreach (var name in InputButtonNames)
            if (FindField(type, name)?.GetValue(input) is { } button) Release(button);

        if (FindField(type, "torvaneBikeController")?.GetValue(input) is { } controller)
        {
            var ct = controller.GetType();
            var provide = FindMethod(ct, "provideInput", EightFloats);
            if (provide == null)
                Log.Warning("[PhotoMode] provideInput(float, float, float, float, float, float, float, float) not found on: " + ct.Name);
            else
            {
                try
                {
                    provide.Invoke(controller, EightZeros);
                }
                catch (Exception ex)
                {
                    Log.Warning("[PhotoMode] Failed to provide zero input to " + ct.Name + ". " + (ex.InnerException ?? ex).Message);
                }
            }
        }
        Log.Info("[PhotoMode] BikeInputProvider input reset on exit.");
    }

    /// <summary>A hold button let go: its bool field "isPressed", else a writable bool property of that name, to false.</summary>
    private static void Release(object button)
    {
        var bt = button.GetType();
        if (FindField(bt, "isPressed") is { } f && f.FieldType == typeof(bool)) f.SetValue(button, false);
        else if (FindProperty(bt, "isPressed") is { CanWrite: true } p && p.PropertyType == typeof(bool)) p.SetValue(button, false);
    }

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static FieldInfo? FindField(Type? type, string name)
    {
        for (; type != null; type = type.BaseType)
            if (type.GetField(name, Members) is { } f) return f;
        return null;
    }

    private static PropertyInfo? FindProperty(Type? type, string name)
    {
        for (; type != null; type = type.BaseType)
            if (type.GetProperty(name, Members) is { } p) return p;
        return null;
    }

    private static MethodInfo? FindMethod(Type? type, string name, Type[] parameters)
    {
        for (; type != null; type = type.BaseType)
            if (type.GetMethod(name, Members, null, parameters, null) is { } m) return m;
        return null;
    }

    // ------------------------------------------------------------------ the shot

    /// <summary>The shot button: the shutter sound (also while a capture runs), then a capture (unless one runs).</summary>
    public void TakeShot()
    {
        PlayShotSound();
        StartRoutine(CaptureRoutine());
    }

    private void EnsureShotSource()
    {
        if (_shotAS.IsAlive()) return;
        _shotASObj = new SceneObject("_PhotoModeSFX", Transform);
        _shotAS = _shotASObj.AddComponent(new AudioSource
        {
            PlayOnAwake = false, Loop = false, SpatialBlend = 0f, IgnoreListenerPause = true, Volume = shotSfxVolume,
        });
    }

    private void PlayShotSound()
    {
        EnsureShotSource();
        if (shotSfx == null || !_shotAS.IsAlive()) return;
        _shotAS.Clip = shotSfx;
        _shotAS.Volume = shotSfxVolume;
        _shotAS.Play();
    }

    /// <summary>
    /// One capture: hide the marker and the controls, force full resolution, wait for a frame drawn that way, render,
    /// export, and put everything back. The override is popped and the screen restored however the routine ends, also
    /// when it is cut off (a scene change), since stopping a routine runs its finally block.
    /// </summary>
    public IEnumerator CaptureRoutine()
    {
        if (_captureInProgress) yield break;
        _captureInProgress = true;
        bool canvasWasEnabled = false, pushed = false, restored = false;
        var captureStates = new Dictionary<SceneObject, bool>();
        try
        {
            _visualizerWasVisibleBeforeCapture = droneCamera.IsAlive() && droneCamera.LockTargetVisualizerVisible;
            if (droneCamera.IsAlive()) droneCamera.SetLockTargetVisualizerVisible(false);

            if (drivingControlsRoot.IsAlive()) captureStates.TryAdd(drivingControlsRoot, drivingControlsRoot.ActiveSelf);
            foreach (var o in showWhenDrivingEnabled) if (o.IsAlive()) captureStates.TryAdd(o, o.ActiveSelf);
            if (!rootCanvas.IsAlive())
            {
                foreach (var o in showOnPhotoMode) if (o.IsAlive()) captureStates.TryAdd(o, o.ActiveSelf);
                foreach (var o in hideOnPhotoMode) if (o.IsAlive()) captureStates.TryAdd(o, o.ActiveSelf);
            }

            if (rootCanvas.IsAlive())
            {
                canvasWasEnabled = rootCanvas.Enabled;
                rootCanvas.Enabled = false;
            }
            else
            {
                foreach (var o in showOnPhotoMode) if (o.IsAlive()) o.SetActive(false);
                foreach (var o in hideOnPhotoMode) if (o.IsAlive()) o.SetActive(false);
            }
            foreach (var (o, _) in captureStates)
                if (o.IsAlive() && (o == drivingControlsRoot || showWhenDrivingEnabled.Contains(o))) o.SetActive(false);

            float before = QualitySettings.ResolutionScalingFixedDpiFactor;
            AdaptiveResolutionFixedDPI.PushOverride(1f);
            pushed = true;

            yield return null;
            yield return Wait.EndOfFrame;

            Log.Info("[PhotoMode] DPI forced to max for capture. prev=" + before.ToString(CultureInfo.InvariantCulture) +
                     " now=" + QualitySettings.ResolutionScalingFixedDpiFactor.ToString(CultureInfo.InvariantCulture));
            Log.Info($"[PhotoMode] Runtime platform {Platform.Name}. Will try the {Platform.Gallery.GalleryName} gallery...");

            yield return EnsureLegacyStoragePermissionIfNeeded();

            byte[]? png = null;
            if (RenderStep != null) png = Guarded(RenderStep);
            else if (Guarded(ReadPicture) is { } picture)
            {
                // Encoding a large picture takes a while: a worker does it while the frames go on with the controls hidden.
                var encoding = Task.Run(() => OffscreenCapture.EncodeOpaquePng(picture.Pixels, picture.Width, picture.Height));
                yield return encoding;
                if (encoding.IsCompletedSuccessfully) png = encoding.Result;
                else Log.Warning("[PhotoMode] Render capture failed: " + (encoding.Exception?.InnerException?.Message ?? "the encoding did not finish"));
            }
            if (png is { Length: > 0 })
            {
                string displayName = string.Format(CultureInfo.InvariantCulture, "Photo_{0:yyyyMMdd_HHmmss}.png", Now());
                string album = string.IsNullOrEmpty(androidAlbumName) ? DefaultAlbumName : androidAlbumName;
                if (SaveToAndroidMediaStore(png, displayName, album))
                {
                    pushed = false;
                    AdaptiveResolutionFixedDPI.PopOverride();
                    restored = true;
                    RestoreUI(canvasWasEnabled, captureStates);
                    Log.Info("[PhotoMode] Shot saved (forced DPI max).");
                    onShot.Invoke();
                    yield break;
                }
                Log.Error("[PhotoMode] Saving the picture to the gallery failed; it is not kept anywhere else (not in the game's own data folder either).");
            }
            else Log.Warning("[PhotoMode] No image bytes to save.");
        }
        finally
        {
            if (pushed) AdaptiveResolutionFixedDPI.PopOverride();
            if (!restored) RestoreUI(canvasWasEnabled, captureStates);
        }
    }

    /// <summary>
    /// Put back what a capture changed: the marker (only where it still belongs), the flags, the canvas and the
    /// recorded objects; then leaving photo mode, when that was asked for meanwhile.
    /// </summary>
    private void RestoreUI(bool canvasWasEnabled, Dictionary<SceneObject, bool> captureStates)
    {
        var panel = droneUI.IsAlive() ? droneUI.lockTargetPanel : null;
        if (droneCamera.IsAlive() && _isPhotoMode && panel.IsAlive() && panel.ActiveInHierarchy && _visualizerWasVisibleBeforeCapture)
            droneCamera.SetLockTargetVisualizerVisible(true);
        _captureInProgress = false;
        _visualizerWasVisibleBeforeCapture = false;
        if (rootCanvas.IsAlive()) rootCanvas.Enabled = canvasWasEnabled;
        foreach (var (o, wasActive) in captureStates)
            if (o.IsAlive()) o.SetActive(wasActive);
        RunQueuedExit();
    }

    /// <summary>Leaving photo mode asked for during the capture runs now that the screen is back (not while the scene is going).</summary>
    private void RunQueuedExit()
    {
        if (!_exitQueued) return;
        _exitQueued = false;
        if (!IsDestroyed && SceneObject.IsAlive() && SceneObject.IsLive) ExitPhotoMode();
    }

    /// <summary>A render step, its failure (the graphics layer's, an exception) logged as a failed render.</summary>
    private static T? Guarded<T>(Func<T> render) where T : class
    {
        try
        {
            return render();
        }
        catch (Exception ex)
        {
            Log.Warning("[PhotoMode] Render capture failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>A picture read back from the GPU: its pixels bottom row first, and its size.</summary>
    private sealed record Picture(Color32[] Pixels, int Width, int Height);

    /// <summary>
    /// The drone camera drawn into an off-screen target of superSize times the screen (as large as the graphics driver
    /// allows) and read back; without a drone camera, the screen as it is shown.
    /// </summary>
    private Picture ReadPicture()
    {
        var (w, h) = OffscreenCapture.ScreenPixels;
        var cam = droneCamera.IsAlive() ? droneCamera.cam : null;
        if (!cam.IsAlive())
        {
            var screen = OffscreenCapture.ReadScreenPixels(out w, out h) ?? throw new InvalidOperationException("there is no screen to read");
            return new Picture(screen, w, h);
        }

        int wanted = superSize > 1 ? superSize : 1;
        int max = OffscreenCapture.MaxTargetSize;
        int s = OffscreenCapture.ClampScale(w, h, wanted, max);
        if (s < wanted)
            Log.Warning($"[PhotoMode] A {w * wanted}x{h * wanted} picture is larger than the graphics driver allows ({max}); taking it at {w * s}x{h * s}.");
        var target = new RenderTexture(w * s, h * s, 24) { Name = "PhotoCapture" };
        var ownTarget = cam.TargetTexture;
        try
        {
            if (!OffscreenCapture.TryPrepare(target, out var problem)) throw new InvalidOperationException(problem);
            cam.TargetTexture = target;
            cam.Render();
            return new Picture(target.ReadPixels(), target.Width, target.Height);
        }
        finally
        {
            cam.TargetTexture = ownTarget;
            target.Release();
            Destroy(target);
        }
    }

    /// <summary>
    /// Store the picture in the player's gallery (the desktop's Pictures folder, one folder per album, never over an
    /// earlier picture); false, with the reason in the log, when it did not get there.
    /// </summary>
    public bool SaveToAndroidMediaStore(byte[] pngBytes, string displayName, string album)
    {
        try
        {
            Log.Info($"[PhotoMode] SaveToAndroidMediaStore called. displayName={displayName}, bytes={pngBytes.Length}, album={album}");
            int sdk = GetAndroidApiLevel();
            Log.Info("[PhotoMode] SDK=" + sdk);
            var gallery = Platform.Gallery;
            string path = gallery.SaveImage(pngBytes, displayName, string.IsNullOrEmpty(album) ? DefaultAlbumName : album);
            string folder = Path.GetFileName(Path.GetDirectoryName(path)) ?? "";
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[PhotoMode] Saved to Gallery OK: {0}/{1} (SDK {2})",
                gallery.GalleryName + "/" + folder, Path.GetFileName(path), sdk));
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[PhotoMode] MediaStore save failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>The phone system's API level as the platform reports it (the desktop reports one that needs no storage permission).</summary>
    public static int GetAndroidApiLevel() => Platform.Settings.ApiLevel;

    /// <summary>On phones older than API level 29, ask for the storage permission; the answer is not waited for.</summary>
    public IEnumerator EnsureLegacyStoragePermissionIfNeeded()
    {
        if (GetAndroidApiLevel() > 28)
        {
            Log.Info("[PhotoMode] SDK >= 29, no runtime storage permission needed.");
            yield break;
        }
        var permissions = Platform.Permissions;
        if (permissions.HasUserAuthorizedPermission(LegacyStoragePermission))
        {
            Log.Info("[PhotoMode] Legacy WRITE_EXTERNAL_STORAGE already granted.");
            yield break;
        }
        Log.Info("[PhotoMode] Requesting WRITE_EXTERNAL_STORAGE permission...");
        permissions.RequestUserPermission(LegacyStoragePermission);
        yield return null;
        yield return null;
    }
}
