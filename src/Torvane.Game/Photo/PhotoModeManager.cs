using System.Collections;
using System.Globalization;
using Torvane.Engine.Audio;
using Torvane.Engine.Input;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Game.Photo;

/// <summary>
/// The ride scene's photo mode: it switches the scene into photo mode around the bike and back (the photo panel and
/// the drone camera on, the ride HUD off, the keyboard given to the drone), and takes the pictures. A shot plays the
/// shutter sound, hides every on-screen control, forces full render resolution, renders the drone camera off screen
/// at <see cref="superSize"/> times the screen size and stores the PNG in the player's picture gallery under an album;
/// whatever happens, the controls, the resolution and the lock-target marker come back afterwards. One capture runs at
/// a time, and leaving photo mode while one runs waits until it has put everything back.
///
/// Still to come with the ride and free roam: driving the bike in photo mode, the rider's visibility, and releasing
/// the bike's input on leaving. Until they exist photo mode works around <see cref="playerTruck"/> as the scene sets it.
/// </summary>
public sealed class PhotoModeManager : Behaviour
{
    public const string DefaultAlbumName = "YourGameName";
    public const string LegacyStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>The ride HUD canvas, switched off during a capture.</summary>
    public Canvas? rootCanvas;
    /// <summary>Root of the bike photo mode works around.</summary>
    public Transform? playerTruck;
    /// <summary>Switched on in photo mode and off outside it (the photo panel).</summary>
    public List<SceneObject> showOnPhotoMode = new();
    /// <summary>Switched off in photo mode and on outside it (the ride HUD).</summary>
    public List<SceneObject> hideOnPhotoMode = new();
    public Button? shotButton, exitButton;
    public DronePhotoCamera? droneCamera;
    public PhotoModeDroneUI? droneUI;
    /// <summary>Groups the hide-panel action makes fully transparent (they still take touches).</summary>
    public List<CanvasGroup> invisibleButInteractiveGroups = new();
    /// <summary>Root of the on-screen riding controls; hidden during a capture.</summary>
    public SceneObject? drivingControlsRoot;
    /// <summary>Objects shown only while driving in photo mode; hidden during a capture.</summary>
    public List<SceneObject> showWhenDrivingEnabled = new();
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

    private bool _isPhotoMode, _droneUIHidden;
    private readonly Dictionary<CanvasGroup, float> _droneGroupAlphas = new();
    private bool _captureInProgress, _visualizerWasVisibleBeforeCapture, _exitQueued;
    private AudioSource? _shotAS;
    private SceneObject? _shotASObj;

    /// <summary>The render step of a capture, replaceable by tests that run without a graphics context.</summary>
    internal Func<byte[]>? RenderStep;
    /// <summary>The local clock the picture's name is taken from.</summary>
    internal Func<DateTime> Now = static () => DateTime.Now;

    public bool IsPhotoMode => _isPhotoMode;
    public bool DroneUIHidden => _droneUIHidden;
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
        ApplyState(startInPhotoMode);
        if (startInPhotoMode) EnterDroneState();
    }

    protected override void Update()
    {
        if (toggleKey != KeyCode.None && Input.GetKeyDown(toggleKey, this)) TogglePhotoMode();
    }

    protected override void OnEnable()
    {
        if (_isPhotoMode) Input.TakeKeyboardFocus(this);
    }

    protected override void OnDisable() => Input.ReleaseKeyboardFocus(this);

    protected override void OnDestroy()
    {
        shotButton?.OnClick.Remove(TakeShot);
        exitButton?.OnClick.Remove(ExitPhotoMode);
        Input.ReleaseKeyboardFocus(this);
        if (_isPhotoMode) PhotoModeFlag.Set(false);
    }

    // ------------------------------------------------------------------ entering and leaving

    public void EnterPhotoMode()
    {
        if (_isPhotoMode)
        {
            // Asked to stay after leaving was asked for during a capture: stay.
            _exitQueued = false;
            return;
        }
        ApplyState(true);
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

    private void ApplyState(bool enable)
    {
        _isPhotoMode = enable;
        PhotoModeFlag.Set(enable);
        foreach (var o in showOnPhotoMode) if (o.IsAlive()) o.SetActive(enable);
        foreach (var o in hideOnPhotoMode) if (o.IsAlive()) o.SetActive(!enable);
        if (droneCamera.IsAlive()) droneCamera.SceneObject.SetActive(enable);
        // Photo mode holds the keys, so flying the drone never drives the bike.
        if (enable) Input.TakeKeyboardFocus(this);
        else Input.ReleaseKeyboardFocus(this);
    }

    private void EnterDroneState()
    {
        _droneUIHidden = false;
        _droneGroupAlphas.Clear();
        foreach (var g in invisibleButInteractiveGroups)
            if (g.IsAlive()) _droneGroupAlphas.TryAdd(g, g.Alpha);
        if (droneCamera.IsAlive())
        {
            droneCamera.Enabled = true;
            droneCamera.target = playerTruck;
            var t = droneCamera.Transform;
            droneCamera.BeginAt(playerTruck, t.Position, t.Rotation, droneCamera.cam != null ? droneCamera.cam.FieldOfView : 60f);
            if (!droneCamera.TryRestoreLastCameraState()) droneCamera.ResetNearMotor();
        }
        if (droneUI.IsAlive())
        {
            droneUI.CloseLockTargetPanel();
            droneUI.SyncFromState();
        }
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
        foreach (var (group, alpha) in _droneGroupAlphas)
            if (group.IsAlive()) group.Alpha = alpha;
        _droneGroupAlphas.Clear();
        _droneUIHidden = false;
        if (droneCamera.IsAlive()) droneCamera.Enabled = false;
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
