using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// A photo camera that circles its target: one finger orbits, two fingers pinch to zoom (the mouse wheel on the
/// desktop), and scene controls set height, side offset, roll, field of view, orbit speed and six preset angles.
/// Gestures wait while any <see cref="UIInputLocker"/> is held or a finger that started on the UI is down. A preset
/// turns the shortest way round however far the camera was dragged, and a dragged pixel turns it as far at any frame
/// rate.
/// </summary>
public sealed class OrbitPhotoCamera : Behaviour
{
    /// <summary>The frame time the drag gain was tuned at; the drag uses it in place of the real frame time.</summary>
    public const float DragTimeStep = 1f / 60f;
    /// <summary>Screen density assumed when the platform reports none.</summary>
    public const float FallbackDpi = 96f;

    public Transform? target;
    public float yaw, pitch = 20f;
    public float minPitch = -10f, maxPitch = 80f;
    public float orbitSensitivity = 120f;
    public float distance = 8f, minDistance = 2f, maxDistance = 30f;
    public float zoomSensitivity = 8f;
    public float zoomLerpSpeed = 12f;
    public float heightOffset, minHeight = -2f, maxHeight = 5f;
    public float heightLerpSpeed = 16f;
    public float xOffset, minX = -5f, maxX = 5f;
    public float xLerpSpeed = 16f;
    public Camera? cam;
    public float minFov = 20f, maxFov = 80f;
    public float orbitLerpSpeed = 16f;
    public float roll;
    public float orbitSpeedMultiplier = 1f;
    /// <summary>x = yaw from behind the target, y = pitch (degrees).</summary>
    public List<Vector2> presetAngles = [new(0f, 10f), new(180f, 10f), new(-90f, 5f), new(90f, 5f), new(45f, 12f), new(135f, 12f)];
    public List<RectTransform> uiIgnoreAreas = new();
    public bool alsoBlockEventSystemUI = true;

    private bool _defaultsCaptured;
    private float _defaultYaw, _defaultPitch, _defaultDistance, _defaultHeight, _defaultX, _defaultFov;
    private float _targetRoll, _currentRoll, _targetDistance, _targetYaw, _targetPitch, _targetHeight, _targetX;
    private Vector2 _lastPointer;
    private bool _dragging;
    private readonly HashSet<int> _uiTouchIds = new();

    public float WantedYaw => _targetYaw;
    public float WantedPitch => _targetPitch;
    public float WantedDistance => _targetDistance;
    public bool IsDragging => _dragging;

    protected override void OnEnable()
    {
        _targetDistance = Scalars.Clamp(distance, minDistance, maxDistance);
        _targetPitch = Scalars.Clamp(pitch, minPitch, maxPitch);
        _targetHeight = Scalars.Clamp(heightOffset, minHeight, maxHeight);
        _targetX = Scalars.Clamp(xOffset, minX, maxX);
        _targetYaw = yaw;
        if (cam == null) cam = SceneObject.GetComponent<Camera>();
        CaptureDefaults();
        _targetRoll = _currentRoll = roll;
    }

    private void CaptureDefaults()
    {
        if (_defaultsCaptured) return;
        _defaultsCaptured = true;
        _defaultYaw = yaw;
        _defaultPitch = pitch;
        _defaultDistance = distance;
        _defaultHeight = heightOffset;
        _defaultX = xOffset;
        _defaultFov = cam != null ? cam.FieldOfView : 60f;
    }

    // ------------------------------------------------------------------ scene-bound operations

    /// <summary>
    /// Turn to a preset angle around the target, the shortest way from where the camera is. A preset's yaw counts from
    /// behind the target: at the target's own heading the camera sits behind it, since it looks along its yaw at the
    /// centre from <see cref="distance"/> back.
    /// </summary>
    public void ApplyPreset(int index)
    {
        if (!target.IsAlive() || index < 0 || index >= presetAngles.Count) return;
        var preset = presetAngles[index];
        float goal = Heading(target) + preset.X;
        _targetYaw = yaw + Scalars.DeltaAngle(yaw, goal);
        _targetPitch = Scalars.Clamp(preset.Y, minPitch, maxPitch);
    }

    public void SetRoll(float degrees)
    {
        float r = Scalars.Clamp(degrees, -45f, 45f);
        _targetRoll = r;
        roll = r;
    }

    public void SetOrbitSpeed(float multiplier) => orbitSpeedMultiplier = Scalars.Clamp(multiplier, 0.2f, 3f);

    public void SetFOV(float fov)
    {
        if (cam != null) cam.FieldOfView = Scalars.Clamp(fov, minFov, maxFov);
    }

    public void ResetCameraToDefaults()
    {
        CaptureDefaults();
        yaw = _targetYaw = _defaultYaw;
        pitch = _targetPitch = Scalars.Clamp(_defaultPitch, minPitch, maxPitch);
        distance = _targetDistance = Scalars.Clamp(_defaultDistance, minDistance, maxDistance);
        heightOffset = _targetHeight = Scalars.Clamp(_defaultHeight, minHeight, maxHeight);
        xOffset = _targetX = Scalars.Clamp(_defaultX, minX, maxX);
        roll = _targetRoll = _currentRoll = 0f;
        orbitSpeedMultiplier = 1f;
        SetFOV(_defaultFov);
    }

    /// <summary>1 is nearest (<see cref="minDistance"/>), 0 farthest.</summary>
    public void SetZoom01(float t) => _targetDistance = minDistance + (maxDistance - minDistance) * (1f - Scalars.Clamp01(t));

    public float GetZoom01()
    {
        if (maxDistance == minDistance || distance < minDistance) return 1f;
        return 1f - Scalars.Clamp01((distance - minDistance) / (maxDistance - minDistance));
    }

    public void SetHeight01(float t) => _targetHeight = minHeight + (maxHeight - minHeight) * Scalars.Clamp01(t);
    public float GetHeight01() => maxHeight == minHeight ? 0f : Scalars.Clamp01((heightOffset - minHeight) / (maxHeight - minHeight));
    public void SetX01(float t) => _targetX = minX + (maxX - minX) * Scalars.Clamp01(t);
    public float GetX01() => maxX == minX ? 0f : Scalars.Clamp01((xOffset - minX) / (maxX - minX));

    /// <summary>True while a finger that started over the UI is still down.</summary>
    public bool IsBlockedByUiStart() => _uiTouchIds.Count > 0;

    /// <summary>The target's heading: its forward on the horizontal plane as degrees from world forward (world forward when it points straight up or down).</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.Length() < 0.01f) flat = Vectors.Forward;
        return MathF.Atan2(flat.X, flat.Z) * Scalars.Rad2Deg;
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        if (!target.IsAlive() || cam == null) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _uiTouchIds.Remove(touch.FingerId);
            else if (touch.Phase == TouchPhase.Began && IsOverUi(touch)) _uiTouchIds.Add(touch.FingerId);
        }

        Orbit(touches);
        Pinch(touches);

        float dt = Time.UnscaledDeltaTime;
        float tOrbit = Smoothing(orbitLerpSpeed, dt);
        yaw += (_targetYaw - yaw) * tOrbit;
        pitch = Scalars.Clamp(pitch + (_targetPitch - pitch) * tOrbit, minPitch, maxPitch);
        distance = Scalars.Clamp(distance + (_targetDistance - distance) * Smoothing(zoomLerpSpeed, dt), minDistance, maxDistance);
        heightOffset += (_targetHeight - heightOffset) * Smoothing(heightLerpSpeed, dt);
        _targetHeight = Scalars.Clamp(_targetHeight, minHeight, maxHeight);
        xOffset += (_targetX - xOffset) * Smoothing(xLerpSpeed, dt);
        _targetX = Scalars.Clamp(_targetX, minX, maxX);
        _currentRoll += (_targetRoll - _currentRoll) * tOrbit;

        var centre = target.Position + new Vector3(xOffset, heightOffset, 0f);
        var position = centre + Rotations.Euler(pitch, yaw, 0f).Rotate(new Vector3(0f, 0f, -distance));
        var toCentre = centre - position;
        var look = toCentre.LengthSquared() > 1e-8f ? Rotations.LookRotation(toCentre, Vectors.Up) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, look * Rotations.AngleAxis(_currentRoll, Vectors.Forward));
    }

    private void Orbit(IReadOnlyList<Touch> touches)
    {
        if (UIInputLocker.AnyActive || _uiTouchIds.Count > 0)
        {
            _dragging = false;
            return;
        }
        if (touches.Count != 1) return;
        var touch = touches[0];
        if (_uiTouchIds.Contains(touch.FingerId) || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _dragging = false;
            return;
        }
        if (touch.Phase == TouchPhase.Began)
        {
            _dragging = !IsOverUi(touch);
            _lastPointer = touch.Position;
            return;
        }
        if (touch.Phase != TouchPhase.Moved || !_dragging) return;
        var delta = touch.Position - _lastPointer;
        _lastPointer = touch.Position;
        float gain = DragTimeStep * orbitSensitivity * orbitSpeedMultiplier * 0.1f;
        _targetYaw += delta.X * gain;
        _targetPitch = Scalars.Clamp(_targetPitch - delta.Y * gain, minPitch, maxPitch);
    }

    private void Pinch(IReadOnlyList<Touch> touches)
    {
        if (UIInputLocker.AnyActive || touches.Count < 2) return;
        Touch a = touches[0], b = touches[1];
        if (_uiTouchIds.Contains(a.FingerId) || _uiTouchIds.Contains(b.FingerId)) return;
        float now = Vector2.Distance(a.Position, b.Position);
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float dpi = Screen.Dpi is > 0f and var d && float.IsFinite(d) ? d : FallbackDpi;
        _targetDistance = Scalars.Clamp(_targetDistance - (now - before) / dpi * zoomSensitivity * 2f, minDistance, maxDistance);
    }

    /// <summary>
    /// A finger is over the UI when it lies in an ignore area on an enabled canvas, or (for finger ids, not the mouse's
    /// negative ids) over any touchable UI.
    /// </summary>
    private bool IsOverUi(Touch touch) =>
        PhotoUiAreas.AnyContains(uiIgnoreAreas, touch.Position) ||
        (alsoBlockEventSystemUI && touch.FingerId >= 0 && EventSystem.IsPointerOverUI(touch.FingerId));

    private static float Smoothing(float rate, float dt) => Scalars.Clamp01(1f - MathF.Exp(-rate * dt));
}
