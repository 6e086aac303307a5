using Torvane.Engine.Cameras;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Bike;

namespace Torvane.Game.Garage;

/// <summary>
/// The ride's gameplay camera, on the real camera. It follows the player's bike in one of three modes: Interior (first
/// person at the bike's "InteriorAnchor", with a limited sideways look and the rider hidden), Orbit (a free camera
/// circling the bike with inertia, zoom and collision) and ThirdPerson (a chase view that turns with the direction of
/// travel). Presses and drags that start on listed UI areas, or on any UI the pointer is over, never move it. While a
/// virtual camera is live on this camera's brain (the bike's chase rig after a crash) the brain drives the camera and
/// this one stands by; the lens it had is put back when it takes over again.
/// </summary>
public class CameraModesController : Behaviour
{
    public enum CamMode { Interior = 1, Orbit = 2, ThirdPerson = 3 }

    public enum DriverHideMode
    {
        /// <summary>Switch the rider's renderers off; the rider's animation keeps running.</summary>
        DisableRenderers = 0,
        /// <summary>Switch the rider's whole object off.</summary>
        DeactivateObject = 1,
    }

    // Bike and rider.
    public Transform? playerRoot;
    public Transform? interiorAnchor;
    public SceneObject? driverParentObject;
    public DriverHideMode driverHideMode = DriverHideMode.DisableRenderers;
    public bool hideDriverInInterior = true;
    public bool recacheDriverRenderersOnVisibilityUpdate = true;
    public bool liveRefreshDriverVisibilityInInterior = true;
    /// <summary>Real seconds between re-applications of the hiding in Interior (at least 0.02).</summary>
    public float interiorDriverRefreshInterval = 0.15f;
    public bool autoFindDriverParent = true;
    public string driverParentObjectName = "DriverSeat";
    public CamMode startMode = CamMode.ThirdPerson;

    // Collision.
    public int collisionMask = Physics.AllLayers;
    public float camCollisionRadius = 0.22f;
    public float collisionPushSmooth = 14f;
    public bool ignorePlayerCollidersInCameraCollision = true;
    public float collisionSafeOffset = 0.05f;
    public float collisionMinDistanceFromTarget = 0.6f;
    public float orbitCollisionPushDamp = 35f;
    public float orbitCollisionReturnDamp = 7f;

    // Interior.
    public Vector3 interiorPosOffset = Vector3.Zero;
    public Vector3 interiorEuler = Vector3.Zero;
    public bool interiorLookEnabled = true;
    public float interiorYawMax = 70f;
    public float interiorYawSensitivity = 0.6f;
    public float interiorYawInertia = 0.9f;
    public float interiorYawFriction = 6f;
    /// <summary>Degrees per 1/60 s back to straight ahead while nothing is touched.</summary>
    public float interiorAutoReturn = 1.2f;

    // Orbit.
    public Vector3 orbitTargetOffset = new(0f, 1.8f, 0f);
    public float orbitDistance = 7.5f;
    public float orbitMinDistance = 3f, orbitMaxDistance = 20f;
    public float orbitPitch = 15f, orbitYaw = 0f;
    public float orbitPitchMin = -5f, orbitPitchMax = 70f;
    public float orbitRotateSensitivity = 1f, orbitZoomSensitivity = 1f;
    public float orbitInputDeadzone = 0.001f;
    public float orbitInertia = 0.9f;
    public float orbitFriction = 6f;
    public float orbitZoomDamp = 10f;

    // Third person.
    public Vector3 tpLocalOffset = new(0f, 3f, -7.5f);
    public float tpFollowPosDamp = 10f, tpFollowRotDamp = 12f;
    public float tpLookAhead = 6f;
    public bool tpAlignWithVelocity = true;

    // Input.
    /// <summary>A press or touch that starts inside one of these never moves the camera.</summary>
    public List<RectTransform> uiIgnoreAreas = new();

    // Run-time state.
    public CamMode mode;
    public CamMode lastMode;
    /// <summary>Set by photo mode while it runs: the camera then leaves the rider's visibility alone.</summary>
    public bool photoVisibilityOverride;

    /// <summary>Raised after every change of <see cref="mode"/>, however it was made (the mode button shows it).</summary>
    public readonly ActionList onModeChanged = new();

    /// <summary>
    /// The pointer axis of the desktop: one pixel of mouse or finger movement (and one wheel notch) is this many axis
    /// units. The laws below read an axis a phone's touch driver gives; this gain makes a drag of one pixel turn the
    /// orbit about a quarter of a degree and one wheel notch zoom about a metre.
    /// </summary>
    public const float PointerAxisPerPixel = 7.5f;

    /// <summary>The input terms scale by a fixed 1/60 s, so a drag turns the camera as far at any frame rate.</summary>
    private const float InputStep = 1f / 60f;

    private readonly List<Renderer> _driverRenderers = new();
    /// <summary>The rider's renderers this camera switched off, and only those: they are the ones it switches back on.</summary>
    private readonly List<Renderer> _hiddenRenderers = new();
    private bool _hidDriverObject;
    private double _nextInteriorRefresh;
    private float _interiorYaw, _interiorYawSpeed;
    private float _orbitYawSpeed, _orbitPitchSpeed;
    private float _currentYaw, _currentPitch, _currentDistance, _visibleDistance;
    private readonly HashSet<int> _lockedFingers = new();
    private bool _mouseLockedByUI;
    private RigidBody? _playerBody;
    private Transform? _heading;
    private readonly RaycastHit[] _hits = new RaycastHit[24];

    private CameraBrain? _brain;
    private Camera? _camera;
    private float _fieldOfView, _near, _far;
    private bool _brainDriving;

    /// <summary>The current yaw, pitch and distance of the orbit, and the distance collision leaves it (for tests and tools).</summary>
    public (float Yaw, float Pitch, float Distance, float Visible) OrbitState => (_currentYaw, _currentPitch, _currentDistance, _visibleDistance);

    protected override void Awake()
    {
        mode = startMode;
        _brain = GetComponent<CameraBrain>();
        _camera = GetComponent<Camera>();
        if (_camera != null) (_fieldOfView, _near, _far) = (_camera.FieldOfView, _camera.NearClipPlane, _camera.FarClipPlane);
        if (playerRoot.IsAlive())
        {
            if (interiorAnchor == null) interiorAnchor = playerRoot.FindDeep("InteriorAnchor");
            FindBike(playerRoot);
            if (autoFindDriverParent && driverParentObject == null) driverParentObject = playerRoot.FindDeep(driverParentObjectName)?.SceneObject;
        }
        CacheDriverRenderers();
        lastMode = mode;
        ApplyDriverVisibility(rescan: false);

        var toCamera = playerRoot.IsAlive() ? Transform.Position - OrbitTarget() : Vector3.Zero;
        if (toCamera.LengthSquared() > 0.001f)
        {
            float length = toCamera.Length();
            _currentDistance = Math.Clamp(length, orbitMinDistance, orbitMaxDistance);
            _currentPitch = Math.Clamp(MathF.Asin(Math.Clamp(toCamera.Y / length, -1f, 1f)) * Scalars.Rad2Deg, orbitPitchMin, orbitPitchMax);
            // The orbit places the camera at R(pitch, yaw) applied to world back, so the heading of the camera's
            // offset is that of -z turned by yaw: atan2(-x, -z), not atan2(x, z) (which starts it in front).
            _currentYaw = MathF.Atan2(-toCamera.X, -toCamera.Z) * Scalars.Rad2Deg;
            orbitDistance = _currentDistance;
        }
        else
        {
            _currentDistance = orbitDistance;
            _currentPitch = orbitPitch;
            _currentYaw = orbitYaw;
        }
        _visibleDistance = _currentDistance;
    }

    /// <summary>
    /// Switched off (the rider got off and walks under its own camera): whatever this camera hid of the rider comes
    /// back, so a rider who got off in Interior is not left walking about invisible. Switched on again, the mode's
    /// hiding applies again.
    /// </summary>
    protected override void OnDisable() => ShowHiddenDriver();

    protected override void OnEnable() => ApplyDriverVisibility(rescan: true);

    /// <summary>Follow a bike: its root and its first-person anchor (none: the root's "InteriorAnchor").</summary>
    public void SetPlayer(Transform? root, Transform? anchor)
    {
        playerRoot = root;
        interiorAnchor = anchor ?? root?.FindDeep("InteriorAnchor");
        FindBike(root);
        // Whatever this camera hid of the rider it followed comes back first (a respawn binds the same bike again
        // while it is hidden), so that leaving Interior later has it all to show again.
        ShowHiddenDriver();
        if (autoFindDriverParent) driverParentObject = root?.FindDeep(driverParentObjectName)?.SceneObject;
        CacheDriverRenderers();
        ApplyDriverVisibility(rescan: false);
        _currentDistance = _visibleDistance = Math.Clamp(orbitDistance, orbitMinDistance, orbitMaxDistance);
        lastMode = mode;
    }

    public void SetMode(CamMode m)
    {
        if (m == mode) return;
        mode = m;
        EnterMode();
    }

    /// <summary>Re-scan the rider's renderers and apply the hiding again (after a helmet was fitted). Called by name.</summary>
    public void RefreshDriverVisibility() => ApplyDriverVisibility(rescan: true);

    public void SetPhotoVisibilityOverride(bool active) => photoVisibilityOverride = active;

    private void EnterMode()
    {
        ApplyDriverVisibility(rescan: true);
        lastMode = mode;
        if (mode == CamMode.Orbit) _visibleDistance = Math.Clamp(_currentDistance, orbitMinDistance, orbitMaxDistance);
        if (mode == CamMode.Interior) _nextInteriorRefresh = Time.RealtimeSinceStartupAsDouble;
        onModeChanged.Invoke();
    }

    private void FindBike(Transform? root)
    {
        _playerBody = root?.SceneObject.GetComponentInChildren<RigidBody>(true);
        // Our bikes keep their heading on the Rotator under a root that never turns.
        var bike = root?.SceneObject.GetComponentInChildren<TorvaneBikeController>(true);
        _heading = bike?.bikeReferences?.Rotator ?? root;
    }

    // ------------------------------------------------------------------ rider visibility

    private void CacheDriverRenderers()
    {
        if (driverParentObject.IsAlive()) driverParentObject.GetComponentsInChildren(_driverRenderers, includeInactive: true);
        else _driverRenderers.Clear();
    }

    private void ApplyDriverVisibility(bool rescan)
    {
        if (photoVisibilityOverride || !hideDriverInInterior || !driverParentObject.IsAlive()) return;
        bool visible = mode != CamMode.Interior;
        if (driverHideMode == DriverHideMode.DisableRenderers)
        {
            if (rescan || recacheDriverRenderersOnVisibilityUpdate || _driverRenderers.Count == 0) CacheDriverRenderers();
            if (visible) ShowHiddenDriver();
            else
            {
                foreach (var r in _driverRenderers)
                {
                    if (!r.IsAlive() || !r.Enabled) continue;
                    r.Enabled = false;
                    _hiddenRenderers.Add(r);
                }
            }
        }
        else if (visible)
        {
            ShowHiddenDriver();
        }
        else if (driverParentObject.ActiveSelf)
        {
            driverParentObject.SetActive(false);
            _hidDriverObject = true;
        }
    }

    /// <summary>Switch back on exactly what this camera switched off of the rider.</summary>
    private void ShowHiddenDriver()
    {
        foreach (var r in _hiddenRenderers)
            if (r.IsAlive()) r.Enabled = true;
        _hiddenRenderers.Clear();
        if (_hidDriverObject && driverParentObject.IsAlive() && !driverParentObject.ActiveSelf) driverParentObject.SetActive(true);
        _hidDriverObject = false;
    }

    // ------------------------------------------------------------------ input

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1)) SetMode(CamMode.Interior);
        if (Input.GetKeyDown(KeyCode.Alpha2)) SetMode(CamMode.Orbit);
        if (Input.GetKeyDown(KeyCode.Alpha3)) SetMode(CamMode.ThirdPerson);
        if (Input.TouchScreen) TouchInput();
        else MouseInput();
    }

    private bool InIgnoredArea(Vector2 screenPoint)
    {
        for (int i = 0; i < uiIgnoreAreas.Count; i++)
        {
            var area = uiIgnoreAreas[i];
            if (area.IsAlive() && area.SceneObject.ActiveInHierarchy && area.ContainsScreenPoint(screenPoint)) return true;
        }
        return false;
    }

    private void MouseInput()
    {
        // A press on a HUD button must work the button, not drag the view along with it.
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
            _mouseLockedByUI = InIgnoredArea(Input.MousePosition) || EventSystem.IsPointerOverUI();
        if (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1)) _mouseLockedByUI = false;

        var axis = Input.MouseDelta * PointerAxisPerPixel;
        bool left = Input.GetMouseButton(0) && !_mouseLockedByUI;
        if (mode == CamMode.Interior)
        {
            if (interiorLookEnabled && left && MathF.Abs(axis.X) > 0.0001f) AddInteriorLook(axis.X);
        }
        else if (mode == CamMode.Orbit)
        {
            bool right = Input.GetMouseButton(1) && !_mouseLockedByUI;
            if (right || left) AddOrbitTurn(axis);
            // The wheel over a HUD area that takes it (the minimap) is that area's.
            float scroll = InIgnoredArea(Input.MousePosition) ? 0f : Input.MouseScrollDelta.Y * PointerAxisPerPixel;
            if (MathF.Abs(scroll) > 0.0001f) Zoom(scroll);
        }
    }

    private void TouchInput()
    {
        var touches = Input.Touches;
        Touch first = default, second = default;
        int usable = 0;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && InIgnoredArea(t.Position)) _lockedFingers.Add(t.FingerId);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _lockedFingers.Remove(t.FingerId);
                continue;
            }
            if (_lockedFingers.Contains(t.FingerId) || InIgnoredArea(t.Position)) continue;
            if (usable == 0) first = t;
            else if (usable == 1) second = t;
            usable++;
        }

        if (mode == CamMode.Interior)
        {
            if (interiorLookEnabled && usable > 0 && first.Phase == TouchPhase.Moved) AddInteriorLook(first.DeltaPosition.X * PointerAxisPerPixel);
        }
        else if (mode == CamMode.Orbit)
        {
            if (usable == 1 && first.Phase == TouchPhase.Moved) AddOrbitTurn(first.DeltaPosition * PointerAxisPerPixel);
            else if (usable >= 2)
            {
                float now = Vector2.Distance(first.Position, second.Position);
                float before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
                float pinch = (now - before) / MathF.Max(1f, Screen.Dpi) * 25f;
                if (MathF.Abs(pinch) > 0.0001f) Zoom(pinch);
            }
        }
    }

    private void AddInteriorLook(float axisX) =>
        _interiorYawSpeed += InputStep * (axisX * 120f * interiorYawSensitivity * (1f - interiorYawInertia));

    private void AddOrbitTurn(Vector2 axis)
    {
        if (axis.LengthSquared() <= orbitInputDeadzone * orbitInputDeadzone) return;
        float gain = InputStep * 120f * orbitRotateSensitivity * (1f - orbitInertia);
        _orbitYawSpeed += axis.X * gain;
        _orbitPitchSpeed -= axis.Y * gain;
    }

    private void Zoom(float amount) =>
        orbitDistance = Math.Clamp(orbitDistance - amount * 8f * orbitZoomSensitivity * InputStep, orbitMinDistance, orbitMaxDistance);

    private bool HasLookInput()
    {
        if (!Input.TouchScreen) return Input.GetMouseButton(0) && !_mouseLockedByUI;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary && !_lockedFingers.Contains(t.FingerId) && !InIgnoredArea(t.Position)) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ placing the camera

    protected override void LateUpdate()
    {
        if (!playerRoot.IsAlive()) return;
        if (BrainDriving()) return;
        if (mode != lastMode) EnterMode();
        if (mode == CamMode.Interior && liveRefreshDriverVisibilityInInterior && Time.RealtimeSinceStartupAsDouble >= _nextInteriorRefresh)
        {
            if (!photoVisibilityOverride && hideDriverInInterior) ApplyDriverVisibility(rescan: true);
            _nextInteriorRefresh = Time.RealtimeSinceStartupAsDouble + MathF.Max(0.02f, interiorDriverRefreshInterval);
        }
        switch (mode)
        {
            case CamMode.Interior: UpdateInterior(Time.UnscaledDeltaTime); break;
            case CamMode.Orbit: UpdateOrbit(Time.UnscaledDeltaTime, Time.DeltaTime); break;
            case CamMode.ThirdPerson: UpdateThirdPerson(Time.DeltaTime); break;
        }
    }

    /// <summary>Whether the brain on this camera shows a virtual camera; when it lets go, the lens is put back.</summary>
    private bool BrainDriving()
    {
        bool driving = _brain.IsAlive() && _brain.IsActiveAndEnabled && _brain.ActiveVirtualCamera != null;
        if (!driving && _brainDriving && _camera.IsAlive())
        {
            _camera.FieldOfView = _fieldOfView;
            _camera.NearClipPlane = _near;
            _camera.FarClipPlane = _far;
        }
        _brainDriving = driving;
        return driving;
    }

    /// <summary>
    /// How far a speed that decays at <paramref name="friction"/> per second carries in <paramref name="dt"/>, and the
    /// speed left after it. Integrated exactly, so a flick coasts the same angle at 30 frames per second as at 144.
    /// </summary>
    private static float Coast(ref float speed, float friction, float dt)
    {
        if (friction <= 1e-5f) return speed * dt;
        float decay = MathF.Exp(-friction * dt);
        float travelled = speed * (1f - decay) / friction;
        speed *= decay;
        return travelled;
    }

    private Vector3 OrbitTarget() => playerRoot!.Position + orbitTargetOffset;

    private Vector3 HeadingForward => (_heading.IsAlive() ? _heading : playerRoot!).Forward;

    private void UpdateInterior(float dt)
    {
        Vector3 position;
        Quaternion baseRotation;
        if (interiorAnchor.IsAlive())
        {
            position = interiorAnchor.Position + interiorAnchor.TransformVector(interiorPosOffset);
            baseRotation = interiorAnchor.Rotation;
        }
        else
        {
            var root = _heading.IsAlive() ? _heading : playerRoot!;
            position = playerRoot!.Position + root.TransformVector(interiorPosOffset);
            baseRotation = Rotations.LookRotation(HeadingForward, Vector3.UnitY);
        }

        if (interiorLookEnabled)
        {
            _interiorYaw = Math.Clamp(_interiorYaw + Coast(ref _interiorYawSpeed, interiorYawFriction, dt), -interiorYawMax, interiorYawMax);
            if (interiorAutoReturn > 0.0001f && !HasLookInput())
                _interiorYaw = Scalars.MoveTowards(_interiorYaw, 0f, interiorAutoReturn * dt * 60f);
        }
        else
        {
            _interiorYaw = _interiorYawSpeed = 0f;
        }
        var rotation = baseRotation * Rotations.Euler(interiorEuler.X, interiorEuler.Y + _interiorYaw, interiorEuler.Z);
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void UpdateOrbit(float realDt, float dt)
    {
        _currentYaw += Coast(ref _orbitYawSpeed, orbitFriction, realDt);
        _currentPitch = Math.Clamp(_currentPitch + Coast(ref _orbitPitchSpeed, orbitFriction, realDt), orbitPitchMin, orbitPitchMax);
        _currentDistance += (orbitDistance - _currentDistance) * Scalars.Clamp01(1f - MathF.Exp(-orbitZoomDamp * realDt));

        var target = OrbitTarget();
        var direction = Rotations.Euler(_currentPitch, _currentYaw, 0f).Rotate(-Vector3.UnitZ);
        float d = CollisionDistance(target, direction, _currentDistance);
        if (_visibleDistance <= 0.001f) _visibleDistance = _currentDistance;
        float rate = d < _visibleDistance ? orbitCollisionPushDamp : orbitCollisionReturnDamp;
        _visibleDistance += (d - _visibleDistance) * Scalars.Clamp01(1f - MathF.Exp(-rate * dt));

        float k = Scalars.Clamp01(1f - MathF.Exp(-(collisionPushSmooth + 8f) * dt));
        var position = Vector3.Lerp(Transform.Position, target + direction * _visibleDistance, k);
        var rotation = Transform.Rotation;
        var toTarget = target - position;
        if (toTarget.LengthSquared() > 0.03f * 0.03f) rotation = Rotations.Slerp(rotation, Rotations.LookRotation(toTarget, Vector3.UnitY), k);
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void UpdateThirdPerson(float dt)
    {
        var origin = playerRoot!.Position;
        var heading = HeadingForward;
        if (tpAlignWithVelocity && _playerBody.IsAlive() && _playerBody.Velocity.LengthSquared() > 0.2f)
        {
            var v = _playerBody.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            if (flat.LengthSquared() > 0.001f) heading = Vector3.Normalize(flat);
        }
        var wanted = origin + Rotations.LookRotation(heading, Vector3.UnitY).Rotate(tpLocalOffset);
        var pivot = origin + Vector3.UnitY * MathF.Max(1.5f, tpLocalOffset.Y * 0.6f);

        var offset = wanted - pivot;
        float length = offset.Length();
        var resolved = length <= 0.001f ? wanted : pivot + offset / length * CollisionDistance(pivot, offset, length);

        var position = Vector3.Lerp(Transform.Position, resolved, Scalars.Clamp01(1f - MathF.Exp(-tpFollowPosDamp * dt)));
        var rotation = Transform.Rotation;
        var look = pivot + heading * tpLookAhead - position;
        if (look.LengthSquared() > 0.03f * 0.03f)
            rotation = Rotations.Slerp(rotation, Rotations.LookRotation(look, Vector3.UnitY), 1f - MathF.Exp(-tpFollowRotDamp * dt));
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// How far the camera may sit from <paramref name="from"/> along <paramref name="direction"/>, at most
    /// <paramref name="max"/>: the nearest obstacle the collision sphere meets, less the safe offset and never under
    /// the minimum distance. The bike's own colliders never count.
    /// </summary>
    public float CollisionDistance(Vector3 from, Vector3 direction, float max)
    {
        if (max < 0.001f) return max;
        if (direction.LengthSquared() < 1e-12f) return max;
        int n = Physics.SphereCastAll(from, camCollisionRadius, Vector3.Normalize(direction), _hits, max, collisionMask, QueryTriggerInteraction.Ignore);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            ref var hit = ref _hits[i];
            if (hit.Collider == null || hit.Distance >= max || hit.Distance >= nearest) continue;
            if (ignorePlayerCollidersInCameraCollision && BelongsToPlayer(hit)) continue;
            nearest = hit.Distance;
        }
        for (int i = 0; i < n; i++) _hits[i] = default;
        if (float.IsPositiveInfinity(nearest)) return max;
        float result = nearest - collisionSafeOffset;
        return result < collisionMinDistanceFromTarget ? collisionMinDistanceFromTarget : MathF.Min(result, max);
    }

    private bool BelongsToPlayer(in RaycastHit hit)
    {
        var root = playerRoot;
        if (!root.IsAlive()) return false;
        if (hit.Collider!.Transform.IsChildOf(root)) return true;
        var body = hit.Collider.AttachedRigidBody;
        return body != null && body.Transform.IsChildOf(root);
    }
}
