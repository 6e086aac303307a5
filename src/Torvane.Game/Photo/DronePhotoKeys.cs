using Torvane.Engine.Input;

namespace Torvane.Game.Photo;

/// <summary>
/// The desktop's keys for the drone camera, fed to the same setters as the photo panel's sticks, read only while
/// photo mode holds the keyboard: W A S D fly, Q and E sink and climb, Z and C roll, the wheel or + and - zoom
/// (wheel up and + zoom in), the arrow keys move the lock point (up and down, forward and back). A setter is called
/// only when the keys' value for it changes, so letting go of a key stops the drone but a stick held on the panel
/// keeps its value.
/// </summary>
public sealed class DronePhotoKeys : Behaviour
{
    /// <summary>Real seconds of full zoom one wheel notch gives.</summary>
    public const float ZoomSecondsPerNotch = 0.12f;

    public DronePhotoCamera? drone;

    private Vector2 _movement;
    private float _height, _tilt, _fov, _lockForwardBack, _lockUpDown;
    private float _wheelZoomLeft;

    protected override void Awake()
    {
        if (drone == null) drone = SceneObject.GetComponent<DronePhotoCamera>();
    }

    protected override void Update()
    {
        if (!drone.IsAlive()) return;
        // Photo mode takes the keyboard while it is on; the keys belong to whoever else holds it otherwise.
        if (Input.KeyboardFocus is not PhotoModeManager owner)
        {
            Release();
            return;
        }

        var movement = new Vector2(Axis(KeyCode.D, KeyCode.A, owner), Axis(KeyCode.W, KeyCode.S, owner));
        if (movement != _movement) drone.SetMovement(_movement = movement);
        if (Changed(ref _height, Axis(KeyCode.E, KeyCode.Q, owner))) drone.SetHeightAxis(_height);
        if (Changed(ref _tilt, Axis(KeyCode.Z, KeyCode.C, owner))) drone.SetTiltAxis(_tilt);
        if (Changed(ref _lockUpDown, Axis(KeyCode.UpArrow, KeyCode.DownArrow, owner))) drone.SetLockUpDownAxis(_lockUpDown);
        if (Changed(ref _lockForwardBack, Axis(KeyCode.RightArrow, KeyCode.LeftArrow, owner))) drone.SetLockForwardBackAxis(_lockForwardBack);

        float notches = Input.MouseScrollDelta.Y;
        if (notches != 0f)
        {
            // A notch the other way cancels what is left of the last one before it counts.
            if (MathF.Sign(notches) == MathF.Sign(_wheelZoomLeft)) _wheelZoomLeft += notches * ZoomSecondsPerNotch;
            else _wheelZoomLeft = notches * ZoomSecondsPerNotch;
        }
        float zoomKeys = Axis(KeyCode.Minus, KeyCode.Equals, owner) + Axis(KeyCode.KeypadMinus, KeyCode.KeypadPlus, owner);
        float fov = Scalars.Clamp(zoomKeys, -1f, 1f);
        if (fov == 0f && _wheelZoomLeft != 0f)
        {
            fov = -MathF.Sign(_wheelZoomLeft);
            float step = MathF.Min(MathF.Abs(_wheelZoomLeft), Time.UnscaledDeltaTime);
            _wheelZoomLeft -= MathF.Sign(_wheelZoomLeft) * step;
        }
        if (Changed(ref _fov, fov)) drone.SetFovAxis(_fov);
    }

    protected override void OnDisable() => Release();

    /// <summary>Every axis the keys set back to 0 (once), so nothing keeps flying when the keyboard goes elsewhere.</summary>
    private void Release()
    {
        _wheelZoomLeft = 0f;
        if (!drone.IsAlive()) return;
        if (_movement != Vector2.Zero) drone.SetMovement(_movement = Vector2.Zero);
        if (Changed(ref _height, 0f)) drone.SetHeightAxis(_height);
        if (Changed(ref _tilt, 0f)) drone.SetTiltAxis(_tilt);
        if (Changed(ref _lockUpDown, 0f)) drone.SetLockUpDownAxis(_lockUpDown);
        if (Changed(ref _lockForwardBack, 0f)) drone.SetLockForwardBackAxis(_lockForwardBack);
        if (Changed(ref _fov, 0f)) drone.SetFovAxis(_fov);
    }

    private static float Axis(KeyCode positive, KeyCode negative, object owner) =>
        (Input.GetKey(positive, owner) ? 1f : 0f) - (Input.GetKey(negative, owner) ? 1f : 0f);

    private static bool Changed(ref float last, float value)
    {
        if (value == last) return false;
        last = value;
        return true;
    }
}
