using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// The free-flying camera of photo mode. The photo panel's sticks (and the desktop keys) set its axes; after every
/// frame it flies relative to its own heading, climbs, rolls and zooms, and either looks at an adjustable lock point
/// on the bike ("lock to motor") or is turned by dragging on free screen space. Leaving photo mode keeps its pose
/// relative to the bike's horizontal heading, so the next visit frames the bike the same way wherever it stands.
/// Everything runs on real time, each frame counted as at most 0.05 s, so a paused or slowed game changes nothing.
/// </summary>
public sealed class DronePhotoCamera : Behaviour
{
    /// <summary>Longest frame the flight counts, seconds.</summary>
    public const float MaxFrameTime = 0.05f;

    /// <summary>The bike root; written by the ride spawner and by photo mode on entry.</summary>
    public Transform? target;
    public bool lockToMotor = true;
    /// <summary>Lock-point offset in the lock reference's frame.</summary>
    public Vector3 lookTargetOffset = new(0f, 1.2f, 0f);
    public float lookSmooth = 16f;
    /// <summary>Explicit lock reference; used only when it is the target or below it.</summary>
    public Transform? lockReferenceOverride;
    public bool autoFindRotator = true;
    public bool useRotatorPosition = true;
    public string rotatorObjectName = "Rotator";
    /// <summary>Player-adjusted lock offset: x forward/back, y up/down.</summary>
    public Vector2 lockTargetOffsetYZ;
    public float lockTargetForwardBackSpeed = 1f, lockTargetUpDownSpeed = 1f;
    public float maxLockTargetForwardBack = 2f, maxLockTargetUpDown = 1.5f;

    public bool autoCreateHybridVisualizer = true;
    public Color hybridVisualizerColor = new(0.1f, 0.95f, 1f, 0.88f);
    public float hybridCoreDiameter = 0.1f, hybridInnerRingDiameter = 0.24f, hybridOuterRingDiameter = 0.38f;
    public float hybridPulseSpeed = 2f;
    public float hybridRingRotationSpeed = 40f;

    public bool rememberLastCameraState = true;
    public float moveSpeed = 5f, heightSpeed = 3f;
    public float movementSmooth = 10f;
    public bool horizontalMovementOnly = true;
    /// <summary>Degrees per pixel of finger drag.</summary>
    public float lookSensitivity = 0.14f;
    public float minPitch = -85f, maxPitch = 85f;
    public float tiltDegreesPerSecond = 45f, maximumRoll = 45f;
    public float fovDegreesPerSecond = 35f, minFov = 20f, maxFov = 90f;
    /// <summary>Screen areas where a touch never starts a free look.</summary>
    public List<RectTransform> uiIgnoreAreas = new();
    public bool blockAnyRaycastUI = true;
    public bool allowDragLookWhenUnlocked = true;
    /// <summary>The camera driven; the one on this object when empty.</summary>
    public Camera? cam;

    // Lock reference cache.
    private Transform? _cachedRoot, _cachedReference;

    // Input.
    private Vector2 _movement;
    private float _heightAxis, _tiltAxis, _fovAxis, _lockForwardBackAxis, _lockUpDownAxis;
    private Vector3 _velocity;
    private int _lookFinger = -1;
    private readonly HashSet<int> _blockedFingers = new();

    // Angles, degrees.
    private float _yaw, _pitch, _roll, _wantedYaw, _wantedPitch;

    private Vector2 _initialLockOffset;
    private bool _initialLockOffsetSaved;
    private bool _startCaptured;
    private Vector3 _startPosition;
    private Quaternion _startRotation = Quaternion.Identity;
    private float _startFov = 60f;

    // The remembered pose, relative to the bike's heading.
    private bool _hasSavedPose;
    private Vector3 _savedRelativePosition;
    private Quaternion _savedRelativeRotation = Quaternion.Identity;
    private float _savedFov, _savedRoll;
    private bool _savedLock;
    private Vector2 _savedLockOffset;

    private LockTargetHybridVisualizer? _visualizer;
    private bool _visualizerRequested;

    /// <summary>Whether the lock-target marker is asked for.</summary>
    public bool LockTargetVisualizerVisible => _visualizerRequested;

    /// <summary>The marker, once it has been built.</summary>
    public LockTargetHybridVisualizer? Visualizer => _visualizer.IsAlive() ? _visualizer : null;

    public Vector2 Movement => _movement;
    public float LockForwardBackAxis => _lockForwardBackAxis;
    public float Roll => _roll;
    public float WantedYaw => _wantedYaw;

    /// <summary>The field of view now: the camera's, else the start one.</summary>
    public float FieldOfView => cam != null ? cam.FieldOfView : _startFov;

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        if (cam == null) cam = SceneObject.GetComponent<Camera>();
        if (!_initialLockOffsetSaved)
        {
            _initialLockOffset = lockTargetOffsetYZ;
            _initialLockOffsetSaved = true;
        }
        CaptureStartPose();
        AnglesFromPose();
        ClearInput();
        if (_visualizer.IsAlive()) _visualizer.SetVisible(false);
    }

    protected override void OnDisable()
    {
        if (_visualizer.IsAlive()) _visualizer.SetVisible(false);
    }

    protected override void OnDestroy()
    {
        if (_visualizer.IsAlive()) Destroy(_visualizer.SceneObject);
        _visualizer = null;
    }

    private void CaptureStartPose()
    {
        if (_startCaptured) return;
        _startCaptured = true;
        _startPosition = Transform.Position;
        _startRotation = Transform.Rotation;
        _startFov = cam != null ? cam.FieldOfView : 60f;
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Start flying from a pose around a new target (the lock reference is looked up again).</summary>
    public void BeginAt(Transform? followTarget, Vector3 position, Quaternion rotation, float fov)
    {
        target = followTarget;
        _cachedRoot = _cachedReference = null;
        Transform.SetPositionAndRotation(position, rotation);
        if (cam != null) cam.FieldOfView = Scalars.Clamp(fov, minFov, maxFov);
        AnglesFromPose();
        ClearInput();
    }

    /// <summary>Movement stick: scaled down to length 1 when longer.</summary>
    public void SetMovement(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) v = Vector2.Zero;
        float len = v.Length();
        _movement = len > 1f ? v / len : v;
    }

    public void SetMovement(float x, float y) => SetMovement(new Vector2(x, y));
    public void SetHeightAxis(float v) => _heightAxis = Axis(v);
    public void SetTiltAxis(float v) => _tiltAxis = Axis(v);
    public void SetFovAxis(float v) => _fovAxis = Axis(v);
    public void SetLockForwardBackAxis(float v) => _lockForwardBackAxis = Axis(v);
    public void SetLockUpDownAxis(float v) => _lockUpDownAxis = Axis(v);

    private static float Axis(float v) => float.IsFinite(v) ? Scalars.Clamp(v, -1f, 1f) : 0f;

    /// <summary>Lock on or off; switching off takes the angles from the current pose, so free look starts where the camera looks.</summary>
    public void SetLockToMotor(bool locked)
    {
        if (lockToMotor == locked) return;
        lockToMotor = locked;
        if (!locked) AnglesFromPose();
    }

    public void NeutralizeLockTargetAxes()
    {
        _lockForwardBackAxis = 0f;
        _lockUpDownAxis = 0f;
    }

    /// <summary>Lock axes 0 and the lock offset back to the one the scene set (zero when none was saved yet).</summary>
    public void ResetLockTarget()
    {
        NeutralizeLockTargetAxes();
        lockTargetOffsetYZ = _initialLockOffsetSaved ? _initialLockOffset : Vector2.Zero;
    }

    public void ClearInput()
    {
        _movement = Vector2.Zero;
        _heightAxis = _tiltAxis = _fovAxis = 0f;
        NeutralizeLockTargetAxes();
        _velocity = Vector3.Zero;
        _lookFinger = -1;
        _blockedFingers.Clear();
    }

    public void SetLockTargetVisualizerVisible(bool visible)
    {
        _visualizerRequested = visible;
        if (visible) EnsureHybridVisualizer();
        if (_visualizer.IsAlive())
        {
            if (visible) _visualizer.SetWorldPoint(WorldLockPoint);
            _visualizer.SetVisible(visible);
        }
    }

    private void EnsureHybridVisualizer()
    {
        if (_visualizer.IsAlive() || !autoCreateHybridVisualizer) return;
        var root = SceneObject.Create("PhotoMode_HybridLockTarget_Runtime");
        _visualizer = root.AddComponent(new LockTargetHybridVisualizer());
        _visualizer.Configure(hybridVisualizerColor, hybridCoreDiameter, hybridInnerRingDiameter, hybridOuterRingDiameter,
            hybridPulseSpeed, hybridRingRotationSpeed);
        _visualizer.SetVisible(false);
    }

    /// <summary>Back near the bike: 2.5 m up and 6 m behind in the lock reference's frame, looking at the lock point, no roll.</summary>
    public void ResetNearMotor()
    {
        if (!target.IsAlive())
        {
            ResetCamera();
            return;
        }
        var reference = LockReference()!;
        var basePoint = LockBase(reference);
        Transform.Position = basePoint + reference.Rotation.Rotate(new Vector3(0f, 2.5f, -6f));
        ResetLockTarget();
        var toLock = WorldLockPoint - Transform.Position;
        if (toLock.LengthSquared() > 0.001f) Transform.Rotation = Rotations.LookRotation(toLock, Vectors.Up);
        _roll = 0f;
        if (cam != null) cam.FieldOfView = _startFov;
        AnglesFromPose();
        ClearInput();
    }

    /// <summary>Back to the pose and field of view the camera had when it was first switched on.</summary>
    public void ResetCamera()
    {
        CaptureStartPose();
        Transform.SetPositionAndRotation(_startPosition, _startRotation);
        if (cam != null) cam.FieldOfView = _startFov;
        AnglesFromPose();
        ClearInput();
        ResetLockTarget();
    }

    /// <summary>Remember the pose relative to the bike's heading (on leaving photo mode).</summary>
    public void SaveLastCameraState()
    {
        if (!rememberLastCameraState)
        {
            _hasSavedPose = false;
            return;
        }
        if (!TryBikeFrame(out var origin, out var heading)) return;
        var inverse = Quaternion.Inverse(heading);
        _savedRelativePosition = inverse.Rotate(Transform.Position - origin);
        _savedRelativeRotation = Quaternion.Normalize(inverse * Transform.Rotation);
        _savedFov = FieldOfView;
        _savedRoll = lockToMotor ? _roll : Wrap180(Rotations.EulerAngles(Transform.Rotation).Z);
        _savedLock = lockToMotor;
        _savedLockOffset = lockTargetOffsetYZ;
        _hasSavedPose = true;
    }

    /// <summary>Put the remembered pose back around the bike where it stands now; false when there is none to use.</summary>
    public bool TryRestoreLastCameraState()
    {
        if (!rememberLastCameraState || !_hasSavedPose || !TryBikeFrame(out var origin, out var heading)) return false;
        lockToMotor = _savedLock;
        lockTargetOffsetYZ = _savedLockOffset;
        Transform.SetPositionAndRotation(origin + heading.Rotate(_savedRelativePosition), Quaternion.Normalize(heading * _savedRelativeRotation));
        if (cam != null) cam.FieldOfView = Scalars.Clamp(_savedFov, minFov, maxFov);
        AnglesFromPose();
        _roll = Scalars.Clamp(_savedRoll, -maximumRoll, maximumRoll);
        ClearInput();
        return true;
    }

    // ------------------------------------------------------------------ the lock point

    /// <summary>
    /// What the lock point hangs on: an override that is the target or below it, else the first object named
    /// <see cref="rotatorObjectName"/> at or below the target (hidden ones too, in hierarchy order), else the target.
    /// None without a target. Looked up again only when the target changes or the reference goes.
    /// </summary>
    public Transform? LockReference()
    {
        if (!target.IsAlive()) return null;
        if (_cachedRoot == target && _cachedReference.IsAlive() && _cachedReference.IsChildOf(target)) return _cachedReference;
        Transform found;
        if (lockReferenceOverride.IsAlive() && lockReferenceOverride.IsChildOf(target)) found = lockReferenceOverride;
        else if (autoFindRotator)
            found = target.SceneObject.Name == rotatorObjectName ? target : target.FindDeep(rotatorObjectName) ?? target;
        else found = target;
        _cachedRoot = target;
        _cachedReference = found;
        return found;
    }

    private Vector3 LockBase(Transform reference) =>
        useRotatorPosition && reference != target ? reference.Position : target!.Position;

    /// <summary>The point the locked camera looks at, in the world; 3 m ahead of the camera without a target.</summary>
    public Vector3 WorldLockPoint
    {
        get
        {
            var reference = LockReference();
            if (reference == null) return Transform.Position + Transform.Forward * 3f;
            var offset = new Vector3(lookTargetOffset.X, lookTargetOffset.Y + lockTargetOffsetYZ.Y, lookTargetOffset.Z + lockTargetOffsetYZ.X);
            return LockBase(reference) + reference.Rotation.Rotate(offset);
        }
    }

    /// <summary>The bike's origin and horizontal heading (yaw only), which the remembered pose is kept relative to.</summary>
    private bool TryBikeFrame(out Vector3 origin, out Quaternion heading)
    {
        origin = default;
        heading = Quaternion.Identity;
        if (!target.IsAlive()) return false;
        var reference = LockReference() ?? target;
        origin = useRotatorPosition ? reference.Position : target.Position;
        var dir = Flat(reference.Forward);
        if (dir.LengthSquared() < 0.0001f) dir = Flat(target.Forward);
        if (dir.LengthSquared() < 0.0001f) dir = Vector3.Cross(reference.Right, Vectors.Up);
        if (dir.LengthSquared() < 0.0001f) dir = Vectors.Forward;
        heading = Rotations.LookRotation(Vector3.Normalize(dir), Vectors.Up);
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ------------------------------------------------------------------ every frame

    protected override void LateUpdate()
    {
        float dt = MathF.Min(Time.UnscaledDeltaTime, MaxFrameTime);
        if (!lockToMotor && allowDragLookWhenUnlocked) FreeLook();

        var offset = lockTargetOffsetYZ;
        offset.X = Scalars.Clamp(offset.X + dt * _lockForwardBackAxis * lockTargetForwardBackSpeed, -maxLockTargetForwardBack, maxLockTargetForwardBack);
        offset.Y = Scalars.Clamp(offset.Y + dt * _lockUpDownAxis * lockTargetUpDownSpeed, -maxLockTargetUpDown, maxLockTargetUpDown);
        lockTargetOffsetYZ = offset;

        var rotation = Transform.Rotation;
        var local = new Vector3(_movement.X, 0f, _movement.Y);
        var direction = horizontalMovementOnly
            ? Rotations.Euler(0f, Rotations.EulerAngles(rotation).Y, 0f).Rotate(local)
            : rotation.Rotate(local);
        var wanted = direction * moveSpeed + Vectors.Up * (_heightAxis * heightSpeed);
        _velocity += (wanted - _velocity) * Smoothing(movementSmooth, dt);
        Transform.Position += _velocity * dt;

        _roll = Scalars.Clamp(_roll + dt * _tiltAxis * tiltDegreesPerSecond, -maximumRoll, maximumRoll);
        if (cam != null) cam.FieldOfView = Scalars.Clamp(cam.FieldOfView + dt * _fovAxis * fovDegreesPerSecond, minFov, maxFov);

        float t = Smoothing(lookSmooth, dt);
        if (lockToMotor && target.IsAlive())
        {
            var toLock = WorldLockPoint - Transform.Position;
            if (toLock.LengthSquared() > 0.0001f)
            {
                var aim = Rotations.LookRotation(toLock, Vectors.Up) * Rotations.AngleAxis(_roll, Vectors.Forward);
                Transform.Rotation = Rotations.Slerp(Transform.Rotation, aim, t);
            }
        }
        else
        {
            _yaw += Scalars.DeltaAngle(_yaw, _wantedYaw) * t;
            _pitch += (_wantedPitch - _pitch) * t;
            Transform.Rotation = Rotations.Euler(_pitch, _yaw, _roll);
        }

        if (_visualizerRequested && _visualizer.IsAlive()) _visualizer.SetWorldPoint(WorldLockPoint);
    }

    /// <summary>
    /// One finger turns the camera: a touch that starts over the panel (or in an ignore area) never does, even when
    /// dragged off it. On the desktop the finger is the left mouse button; the wheel's stand-in pinch fingers never look.
    /// </summary>
    private void FreeLook()
    {
        var touches = Input.Touches;
        bool desktop = !Input.TouchScreen;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            int id = touch.FingerId;
            if (desktop && id != 0) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (StartsOverUi(touch)) _blockedFingers.Add(id);
                    else if (_lookFinger < 0) _lookFinger = id;
                    break;
                case TouchPhase.Moved when id == _lookFinger:
                    _wantedYaw += touch.DeltaPosition.X * lookSensitivity;
                    _wantedPitch = Scalars.Clamp(_wantedPitch - touch.DeltaPosition.Y * lookSensitivity, minPitch, maxPitch);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    _blockedFingers.Remove(id);
                    if (_lookFinger == id) _lookFinger = -1;
                    break;
            }
        }
    }

    private bool StartsOverUi(Touch touch) =>
        PhotoUiAreas.AnyContains(uiIgnoreAreas, touch.Position) || (blockAnyRaycastUI && EventSystem.IsPointerOverUI(touch.FingerId));

    /// <summary>Angles from the pose: yaw and pitch (kept within the pitch limits) and roll, each as the free look uses them.</summary>
    private void AnglesFromPose()
    {
        var e = Rotations.EulerAngles(Transform.Rotation);
        _yaw = _wantedYaw = e.Y;
        _pitch = _wantedPitch = Scalars.Clamp(Wrap180(e.X), minPitch, maxPitch);
        _roll = Wrap180(e.Z);
    }

    /// <summary>An angle in (-180, 180].</summary>
    public static float Wrap180(float degrees)
    {
        float a = Scalars.Repeat(degrees, 360f);
        return a > 180f ? a - 360f : a;
    }

    private static float Smoothing(float rate, float dt) => Scalars.Clamp01(1f - MathF.Exp(-rate * dt));
}
