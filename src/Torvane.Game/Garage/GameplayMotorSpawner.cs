using System.Globalization;
using Torvane.Engine.Traffic;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Parts;
using Torvane.Game.Photo;

namespace Torvane.Game.Garage;

/// <summary>
/// Puts the player's bike into the ride scene. Before its first frame it instantiates the selected owned bike at the
/// spawn point, publishes it as <see cref="CurrentBikeInstance"/>, wires the scene to it (the eight on-screen controls,
/// the gameplay camera, the road traffic's player) and applies the bike's saved paint now and in three delayed passes,
/// so the bike's own start-up cannot paint over it. It also owns the respawn routine and the drag-race teleport
/// (the other half of this class). It binds the minimap, mounts the bike's saved accessories and applies its saved part
/// visibility with the paint, and hands photo mode the bike and its input. The accessory shop binds here once it exists.
///
/// The bike's chase-camera rig is the crash view: while the gameplay camera follows the bike its virtual cameras are
/// off, a crash switches them on (the camera's brain then shows the rig following the ragdoll) and getting back on the
/// bike switches them off again.
/// </summary>
public sealed partial class GameplayMotorSpawner : Behaviour
{
    public MotorbikeDatabase? database;
    /// <summary>Spawn pose; when empty, the spawner's own transform.</summary>
    public Transform? spawnPoint;
    public bool parentToSpawnPoint;

    public bool autoBindBikeInputProvider = true;
    public UiButton_Torvane? accelerateButton, reverseButton, handBrakeButton, steeringLeftButton, steeringRightButton, wheelieButton, burnoutButton, stoppieButton;

    public bool autoBindGameplayCamera = true;
    public CameraModesController? gameplayCamera;
    public string interiorAnchorName = "InteriorAnchor";
    public bool autoAssignDriverParentObject;
    public string driverParentName = "DriverSeat";

    public bool autoBindPhotoMode = true;
    public PhotoModeManager? photoModeManager;
    /// <summary>Give photo mode the bike's input provider (none when the bike has none), which it releases on the way in and out.</summary>
    public bool assignBikeInputToPhotoMode = true;

    public bool autoBindMinimap = true;
    /// <summary>Fill an empty camera of the panned minimap arrows with the first minimap camera.</summary>
    public bool autoAssignMinimapCameraToPannedArrow = true;

    public bool autoBindTrafficComponent = true;
    public RoadTraffic? trafficComponent;
    public bool bindAllTrafficComponentsInScene = true;

    public float resetHeightOffset = 0.15f;
    public bool rebindAfterReset = true;
    public int respawnPhysicsHoldFixedFrames = 2;
    public float respawnCrashGraceSeconds = 0.3f;
    public bool resetWheelieTransformOnRespawn = true;
    public string wheelieTransformName = "WheelieTransform";

    public bool autoApplySavedColors = true;
    public bool debugColorApply = true;
    public bool reapplyColorAfterSpawnFrame = true;
    public bool autoApplySavedPartActiveStates = true;
    public bool autoBindAccessoryCustomizer = true;
    public bool autoApplySavedAccessories = true;
    /// <summary>The accessory shop, if the ride scene has one; looked up in the scene when empty.</summary>
    public MotorAccessoryCustomizerUI? accessoryCustomizerUI;
    public bool autoFindAccessoryCustomizerUI = true;

    private const string LogTag = "[GameplayMotorSpawner] ";

    private RoutineHandle? _appearanceRoutine;
    private Quaternion _wheelieInitialLocalRotation = Quaternion.Identity;
    private bool _wheelieInitialCaptured;
    private Action? _showCrashView, _hideCrashView;

    /// <summary>The bike being ridden, per running engine; none once destroyed.</summary>
    private sealed class Current
    {
        public SceneObject? Bike;
    }

    private static readonly Func<Current> NewCurrent = static () => new Current();

    /// <summary>The root object of the bike being ridden, or none. Only the spawn sets it.</summary>
    public static SceneObject? CurrentBikeInstance
    {
        get => Runtime.HasCurrent ? Runtime.Current.FindService<Current>()?.Bike.OrNull() : null;
        private set => Runtime.Current.GetService(NewCurrent).Bike = value;
    }

    protected override void Start() => SpawnSelectedMotorbike();

    // ------------------------------------------------------------------ choosing and spawning

    /// <summary>
    /// The catalogue index to ride: the stored selection (clamped) when it is owned and has a template, else the lowest
    /// owned index with a template, else the lowest index with a template, else 0. The stored selection is never rewritten.
    /// </summary>
    public int GetSafeSelectedIndex()
    {
        var bikes = database?.bikes;
        int n = bikes?.Count ?? 0;
        if (n == 0) return 0;
        bool Rideable(int i) => bikes![i]?.template != null;
        int s = Math.Clamp(MotorbikeSave.GetSelectedBikeIndex(0), 0, n - 1);
        if (Rideable(s) && MotorbikeSave.IsOwned(s)) return s;
        for (int i = 0; i < n; i++)
            if (Rideable(i) && MotorbikeSave.IsOwned(i)) return i;
        for (int i = 0; i < n; i++)
            if (Rideable(i)) return i;
        return 0;
    }

    /// <summary>Replace the current bike (if any) with the selected one at the spawn point. Runs once before the first frame.</summary>
    public void SpawnSelectedMotorbike()
    {
        if (!MotorbikeDatabase.IsUsable(database))
        {
            Log.Error(LogTag + "Database kosong atau belum di-assign.");
            return;
        }
        var old = CurrentBikeInstance;
        if (old != null)
        {
            Retire(old);
            CurrentBikeInstance = null;
        }

        int index = GetSafeSelectedIndex();
        var record = index < database!.bikes.Count ? database.bikes[index] : null;
        if (record?.template == null)
        {
            Log.Error(LogTag + "Motor terpilih (index " + index.ToString(CultureInfo.InvariantCulture) + ") tidak punya template.");
            return;
        }

        var at = spawnPoint.IsAlive() ? spawnPoint : Transform;
        var parent = parentToSpawnPoint && spawnPoint.IsAlive() ? spawnPoint : null;
        var bike = Instantiate(record.template, at.Position, at.Rotation, parent);
        bike.Name = record.template.Name;
        CurrentBikeInstance = bike;

        BindSpawnedBike(bike);
        CaptureWheeliePivot(bike);
        ApplySavedColorsNowAndDelayed();
    }

    /// <summary>
    /// Take a replaced bike out of the world. It is switched off first, which takes its bodies out of the physics world
    /// at once: destroying alone leaves them there until the end of the frame, where this frame's physics steps would
    /// knock the new bike standing in the same place. The wreck and rider of a crash go with it.
    /// </summary>
    private static void Retire(SceneObject bike)
    {
        var crash = bike.GetComponentInChildren<RagdollActivator>(true);
        if (crash != null)
        {
            Destroy(crash.DummyBikeInstance);
            Destroy(crash.characterRagdollInstance);
        }
        bike.SetActive(false);
        Destroy(bike);
    }

    private Transform? FindWheeliePivot(SceneObject bike)
    {
        var controller = bike.GetComponentInChildren<TorvaneBikeController>(true);
        var pivot = controller?.bikeReferences?.WheelieTransform;
        return pivot.IsAlive() ? pivot : bike.Transform.FindDeep(wheelieTransformName);
    }

    /// <summary>
    /// Remember the wheelie pivot's rotation for the respawn. Without a pivot only the capture is given up (the respawn
    /// then uses the identity rotation); the saved paint is applied all the same.
    /// </summary>
    private void CaptureWheeliePivot(SceneObject bike)
    {
        _wheelieInitialLocalRotation = Quaternion.Identity;
        _wheelieInitialCaptured = false;
        var pivot = FindWheeliePivot(bike);
        if (pivot == null)
        {
            Log.Warning(LogTag + "WheelieTransform tidak ditemukan saat spawn. Reset rotasi stunt akan memakai rotasi identity jika transform ditemukan nanti.");
            return;
        }
        _wheelieInitialLocalRotation = pivot.LocalRotation;
        _wheelieInitialCaptured = true;
    }

    // ------------------------------------------------------------------ binding

    /// <summary>Wire the scene to a bike: its controls, the gameplay camera with the crash view, the traffic's player, its accessories.</summary>
    public void BindSpawnedBike(SceneObject bike)
    {
        if (!bike.IsAlive()) return;
        var input = bike.GetComponentInChildren<BikeInputProvider>(true);
        if (autoBindBikeInputProvider) BindInput(bike, input);
        if (autoBindGameplayCamera) BindCamera(bike);
        if (autoBindPhotoMode) BindPhotoMode(bike, input);
        if (autoBindMinimap) BindMinimap(bike);
        if (autoBindTrafficComponent) BindTraffic(bike);
        if (autoBindAccessoryCustomizer) BindAccessories(bike);
    }

    private void BindPhotoMode(SceneObject bike, BikeInputProvider? input)
    {
        if (photoModeManager.IsAlive())
        {
            photoModeManager.playerTruck = bike.Transform;
            if (assignBikeInputToPhotoMode) photoModeManager.mobileInput = input;
            if (photoModeManager.droneCamera.IsAlive()) photoModeManager.droneCamera.target = bike.Transform;
        }
        Log.Info(LogTag + "Photo Mode berhasil di-bind ke motor aktif.");
    }

    /// <summary>The bike's saved accessories go on through its installer, which the scene's accessory shop (if any) then works on.</summary>
    private void BindAccessories(SceneObject bike)
    {
        if (!accessoryCustomizerUI.IsAlive() && autoFindAccessoryCustomizerUI)
            accessoryCustomizerUI = FindFirst<MotorAccessoryCustomizerUI>(includeInactive: true);
        var installer = bike.GetComponentInChildren<MotorAccessoryInstaller>(true);
        if (installer == null) Log.Warning(LogTag + "MotorAccessoryInstaller tidak ditemukan pada motor aktif.");
        else if (autoApplySavedAccessories) installer.ApplySavedAccessories();
        if (accessoryCustomizerUI.IsAlive()) accessoryCustomizerUI.SetTargetInstaller(installer);
    }

    private void BindInput(SceneObject bike, BikeInputProvider? input)
    {
        if (input == null)
        {
            Log.Warning(LogTag + "Motor tidak punya BikeInputProvider. Kontrol UI tidak di-assign.");
            return;
        }
        if (input.torvaneBikeController == null) input.torvaneBikeController = bike.GetComponentInChildren<TorvaneBikeController>(true);
        input.AccelerateButton = accelerateButton;
        input.ReverseButton = reverseButton;
        input.HandBrakeButton = handBrakeButton;
        input.SteeringLeftButton = steeringLeftButton;
        input.SteeringRightButton = steeringRightButton;
        input.WheelieButton = wheelieButton;
        input.BurnoutButton = burnoutButton;
        input.StoppieButton = stoppieButton;
        Log.Info(LogTag + "UI control berhasil di-assign ke BikeInputProvider.");
    }

    private void BindCamera(SceneObject bike)
    {
        if (!gameplayCamera.IsAlive())
        {
            Log.Warning(LogTag + "Gameplay camera belum di-assign.");
            return;
        }
        var anchor = bike.Transform.FindDeep(interiorAnchorName);
        if (autoAssignDriverParentObject) gameplayCamera.driverParentObject = bike.Transform.FindDeep(driverParentName)?.SceneObject;
        gameplayCamera.SetPlayer(bike.Transform, anchor);
        BindCrashView(bike);
        Log.Info(LogTag + "CameraModesController berhasil di-bind ke motor aktif.");
    }

    /// <summary>The chase rig shows only while the bike lies crashed; the gameplay camera has the view otherwise.</summary>
    private void BindCrashView(SceneObject bike)
    {
        var crash = bike.GetComponentInChildren<RagdollActivator>(true);
        SetChaseRigLive(bike, crash != null && crash.isRagdollActivated);
        if (crash == null) return;
        _showCrashView ??= () => SetChaseRigLive(CurrentBikeInstance, true);
        _hideCrashView ??= () => SetChaseRigLive(CurrentBikeInstance, false);
        (crash.onRagdollActivated ??= new ActionList()).Add(_showCrashView);
        (crash.onBikeReEnabled ??= new ActionList()).Add(_hideCrashView);
    }

    private static void SetChaseRigLive(SceneObject? bike, bool live)
    {
        if (!bike.IsAlive()) return;
        var rig = bike.GetComponentInChildren<TorvaneBikeController>(true)?.bikeReferences?.cameraController
                  ?? bike.GetComponentInChildren<RagdollActivator>(true)?.cameraController;
        if (!rig.IsAlive()) return;
        foreach (var camera in rig.cameras)
            if (camera.IsAlive()) camera.Enabled = live;
    }

    /// <summary>Every minimap follows the bike and every minimap arrow shows it; a scene without a minimap is left alone.</summary>
    private void BindMinimap(SceneObject bike)
    {
        Camera? first = null;
        int bound = 0;
        foreach (var follow in FindAll<MinimapCameraFollow>(includeInactive: true))
        {
            follow.target = bike.Transform;
            first ??= follow.Camera;
            bound++;
        }
        foreach (var arrow in FindAll<MinimapPlayerArrowUI>(includeInactive: true))
        {
            arrow.player = bike.Transform;
            if (arrow is MinimapPlayerArrowUI_Panned && autoAssignMinimapCameraToPannedArrow && arrow.minimapCamera == null && first != null) arrow.minimapCamera = first;
            bound++;
        }
        if (bound > 0) Log.Info(LogTag + "Minimap berhasil di-bind ke motor aktif.");
    }

    private void BindTraffic(SceneObject bike)
    {
        int count = 0;
        if (trafficComponent.IsAlive())
        {
            trafficComponent.Player = bike;
            count++;
        }
        if (bindAllTrafficComponentsInScene)
            foreach (var traffic in FindAll<RoadTraffic>(includeInactive: true))
            {
                traffic.Player = bike;
                count++;
            }
        if (count == 0) Log.Warning(LogTag + "TrafficComponent tidak ditemukan di scene. Assign manual pada field trafficComponent jika perlu.");
        else Log.Info(LogTag + "TrafficComponent.player berhasil di-bind ke motor aktif.");
    }

    // ------------------------------------------------------------------ saved appearance

    /// <summary>
    /// Apply the saved paint colours and finishes and the saved part visibility now and, with
    /// <see cref="reapplyColorAfterSpawnFrame"/>, again one frame later, at the end of that frame and 0.1 scaled seconds
    /// later. Each pass looks the current bike up again.
    /// </summary>
    public void ApplySavedColorsNowAndDelayed()
    {
        ApplyAppearanceOnce();
        if (!reapplyColorAfterSpawnFrame) return;
        if (_appearanceRoutine != null) StopRoutine(_appearanceRoutine);
        _appearanceRoutine = IsActiveAndEnabled ? StartRoutine(DelayedAppearance()) : null;
    }

    private IEnumerator<object?> DelayedAppearance()
    {
        yield return null;
        ApplyAppearanceOnce();
        yield return Wait.EndOfFrame;
        ApplyAppearanceOnce();
        yield return Wait.Seconds(0.1f);
        ApplyAppearanceOnce();
        _appearanceRoutine = null;
    }

    private void ApplyAppearanceOnce()
    {
        var bike = CurrentBikeInstance;
        if (bike == null || database == null || database.bikes.Count == 0) return;
        int index = GetSafeSelectedIndex();
        var record = index < database.bikes.Count ? database.bikes[index] : null;
        if (record == null) return;
        if (autoApplySavedColors)
        {
            string motorId = MotorColorSaveSystem.GetMotorId(record, index);
            MotorColorRuntimeApplier.ApplySavedColors(bike, motorId, debugColorApply);
            MotorColorablePart.ApplySavedFinishesToMotor(bike, motorId);
        }
        // The same motor id the garage saves part states under, whatever form the catalogue's id has.
        if (autoApplySavedPartActiveStates) MotorPartActiveSaveSystem.ApplySavedStates(bike, MotorPartActiveSaveSystem.GetMotorId(record, index));
    }

    // ------------------------------------------------------------------ queries for scene actions

    /// <summary>The current bike's crash handler, or none.</summary>
    public RagdollActivator? GetCurrentRagdollActivator() => CurrentBikeInstance?.GetComponentInChildren<RagdollActivator>(true);

    /// <summary>True when a current bike exists and its object is switched off (it lies crashed).</summary>
    public bool IsCurrentBikeInactive() => CurrentBikeInstance is { } bike && !bike.ActiveSelf;
}
