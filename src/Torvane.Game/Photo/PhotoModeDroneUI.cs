using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// The photo panel's script: forwards the joystick and the five axis sticks to the drone camera, the lock toggle and
/// the panel's buttons to the drone and to photo mode, the driving and rider toggles to photo mode, and opens and
/// closes the lock-target settings (which show the drone's lock-target marker while open; not while driving). Photo mode writes <see cref="manager"/> and <see cref="drone"/> when it
/// starts; every action reads them when it runs and does nothing without its target.
/// </summary>
public sealed class PhotoModeDroneUI : Behaviour
{
    public PhotoModeManager? manager;
    public DronePhotoCamera? drone;
    public PhotoModeDroneJoystick? movementJoystick;
    public PhotoModeAnalogAxis? heightAxis, tiltAxis, fovAxis, lockForwardBackAxis, lockUpDownAxis;
    public Toggle? lockToMotorToggle, drivingControlsToggle, showRiderToggle;
    public Button? hideUIButton, resetButton, lockTargetSettingsButton, resetLockTargetButton;
    public SceneObject? lockTargetPanel;

    protected override void Awake()
    {
        movementJoystick?.onMove.Add(OnMove);
        heightAxis?.onAxisChanged.Add(OnHeight);
        tiltAxis?.onAxisChanged.Add(OnTilt);
        fovAxis?.onAxisChanged.Add(OnFov);
        lockForwardBackAxis?.onAxisChanged.Add(OnLockForwardBack);
        lockUpDownAxis?.onAxisChanged.Add(OnLockUpDown);
        lockToMotorToggle?.OnValueChanged.Add(OnLockToggle);
        drivingControlsToggle?.OnValueChanged.Add(OnDrivingToggle);
        showRiderToggle?.OnValueChanged.Add(OnRiderToggle);
        hideUIButton?.OnClick.Add(OnHideUI);
        resetButton?.OnClick.Add(OnReset);
        lockTargetSettingsButton?.OnClick.Add(ToggleLockTargetPanel);
        resetLockTargetButton?.OnClick.Add(ResetLockTarget);
        lockTargetPanel?.SetActive(false);
        if (drone.IsAlive()) drone.SetLockTargetVisualizerVisible(false);
    }

    protected override void OnDestroy()
    {
        movementJoystick?.onMove.Remove(OnMove);
        heightAxis?.onAxisChanged.Remove(OnHeight);
        tiltAxis?.onAxisChanged.Remove(OnTilt);
        fovAxis?.onAxisChanged.Remove(OnFov);
        lockForwardBackAxis?.onAxisChanged.Remove(OnLockForwardBack);
        lockUpDownAxis?.onAxisChanged.Remove(OnLockUpDown);
        lockToMotorToggle?.OnValueChanged.Remove(OnLockToggle);
        drivingControlsToggle?.OnValueChanged.Remove(OnDrivingToggle);
        showRiderToggle?.OnValueChanged.Remove(OnRiderToggle);
        hideUIButton?.OnClick.Remove(OnHideUI);
        resetButton?.OnClick.Remove(OnReset);
        lockTargetSettingsButton?.OnClick.Remove(ToggleLockTargetPanel);
        resetLockTargetButton?.OnClick.Remove(ResetLockTarget);
    }

    protected override void Start() => SyncFromState();

    private void OnMove(Vector2 v) { if (drone.IsAlive()) drone.SetMovement(v); }
    private void OnHeight(float v) { if (drone.IsAlive()) drone.SetHeightAxis(v); }
    private void OnTilt(float v) { if (drone.IsAlive()) drone.SetTiltAxis(v); }
    private void OnFov(float v) { if (drone.IsAlive()) drone.SetFovAxis(v); }
    private void OnLockForwardBack(float v) { if (drone.IsAlive()) drone.SetLockForwardBackAxis(v); }
    private void OnLockUpDown(float v) { if (drone.IsAlive()) drone.SetLockUpDownAxis(v); }

    private void OnLockToggle(bool on)
    {
        if (drone.IsAlive() && on != drone.lockToMotor) drone.SetLockToMotor(on);
    }

    private void OnDrivingToggle(bool on) { if (manager.IsAlive()) manager.SetDrivingControls(on); }
    private void OnRiderToggle(bool on) { if (manager.IsAlive()) manager.SetShowRider(on); }

    private void OnHideUI() { if (manager.IsAlive()) manager.ToggleDroneUIVisibility(); }
    private void OnReset() { if (manager.IsAlive()) manager.ResetPhotoCamera(); }

    /// <summary>The lock toggle shows the drone's lock and the driving toggle photo mode's driving, without raising their change events.</summary>
    public void SyncFromState()
    {
        if (lockToMotorToggle != null && drone.IsAlive()) lockToMotorToggle.SetIsOnWithoutNotify(drone.lockToMotor);
        if (drivingControlsToggle != null && manager.IsAlive()) drivingControlsToggle.SetIsOnWithoutNotify(manager.DrivingControlsEnabled);
    }

    /// <summary>Let go of every stick (each reports 0) and clear the drone's input.</summary>
    public void NeutralizeCameraInput()
    {
        movementJoystick?.ResetStick();
        heightAxis?.ResetStick();
        tiltAxis?.ResetStick();
        fovAxis?.ResetStick();
        lockForwardBackAxis?.ResetStick();
        lockUpDownAxis?.ResetStick();
        if (drone.IsAlive()) drone.ClearInput();
    }

    /// <summary>Close the lock-target settings: panel off, lock sticks and the drone's lock axes at 0, marker hidden.</summary>
    public void CloseLockTargetPanel()
    {
        lockTargetPanel?.SetActive(false);
        lockForwardBackAxis?.ResetStick();
        lockUpDownAxis?.ResetStick();
        if (!drone.IsAlive()) return;
        drone.NeutralizeLockTargetAxes();
        drone.SetLockTargetVisualizerVisible(false);
    }

    /// <summary>Open or close the lock-target settings (nothing without the panel, or while the player drives).</summary>
    public void ToggleLockTargetPanel()
    {
        if (!lockTargetPanel.IsAlive() || (manager.IsAlive() && manager.DrivingControlsEnabled)) return;
        if (lockTargetPanel.ActiveSelf)
        {
            CloseLockTargetPanel();
            return;
        }
        lockTargetPanel.SetActive(true);
        if (drone.IsAlive()) drone.SetLockTargetVisualizerVisible(true);
    }

    /// <summary>The lock point back where the scene set it, and the two lock sticks let go.</summary>
    public void ResetLockTarget()
    {
        if (drone.IsAlive()) drone.ResetLockTarget();
        lockForwardBackAxis?.ResetStick();
        lockUpDownAxis?.ResetStick();
    }
}
