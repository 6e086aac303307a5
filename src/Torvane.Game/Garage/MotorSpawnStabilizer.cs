using Torvane.Engine.Physics;

namespace Torvane.Game.Garage;

/// <summary>
/// Optional, on a bike's root: whenever it is switched on it freezes the bike's body, sets the bike on the ground
/// straight below with a small clearance (optionally tilted toward the slope), holds it still for a few physics steps
/// and hands it back to physics.
///
/// What it borrows it gives back exactly: the body's kinematic and gravity switches as they were before the first run
/// (a restart keeps them, and a run stopped part-way still restores them), and each collider's own switch, so one the
/// template or another component had switched off stays off. A body already held kinematic when it is switched on
/// (a respawn is holding it) is left to whoever holds it. The ground ray never lands on the bike itself.
/// </summary>
public sealed class MotorSpawnStabilizer : Behaviour
{
    public int groundMask = Physics.AllLayers;
    /// <summary>The ground ray starts this far above the bike's origin, metres.</summary>
    public float raycastStartHeight = 2f;
    /// <summary>Length of the ground ray from its start, metres.</summary>
    public float raycastDistance = 10f;
    /// <summary>Gap left between the ground and the bike's lowest collider point, metres.</summary>
    public float groundClearance = 0.03f;
    public int fixedFramesToWait = 3;
    public bool disableCollidersDuringPositioning = true;
    public bool alignWithGroundNormal;
    /// <summary>Share of the tilt toward the ground's normal applied, 0 to 1.</summary>
    public float groundAlignmentStrength = 0.5f;

    private RigidBody? _body;
    private Collider[] _colliders = [];
    private bool[] _colliderWasEnabled = [];
    private RoutineHandle? _routine;
    private bool _running, _bodyWasKinematic, _bodyUsedGravity;
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>Whether a stabilisation is holding the bike now.</summary>
    public bool IsStabilizing => _running;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>() ?? GetComponentInChildren<RigidBody>();
        _colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        _colliderWasEnabled = new bool[_colliders.Length];
    }

    protected override void OnEnable() => Stabilize();

    /// <summary>Stop a running stabilisation and start a new one (nothing while switched off).</summary>
    public void Stabilize()
    {
        if (!IsActiveAndEnabled) return;
        if (_routine != null) StopRoutine(_routine);
        _routine = null;
        if (!_running && _body.IsAlive() && _body.IsKinematic) return;
        _routine = StartRoutine(Run());
    }

    private IEnumerator<object?> Run()
    {
        var body = _body;
        if (!body.IsAlive())
        {
            Log.Warning("[MotorSpawnStabilizer] Rigidbody tidak ditemukan pada " + Name + ".");
            yield break;
        }
        // A restart finds the body still frozen by the run it replaces: the switches to give back are that run's.
        if (!_running)
        {
            _bodyWasKinematic = body.IsKinematic;
            _bodyUsedGravity = body.UseGravity;
            for (int i = 0; i < _colliders.Length; i++) _colliderWasEnabled[i] = _colliders[i].IsAlive() && _colliders[i].Enabled;
        }
        _running = true;
        bool finished = false;
        try
        {
            body.IsKinematic = true;
            body.UseGravity = false;
            ResetBody(body);
            if (disableCollidersDuringPositioning) SetColliders(false);
            Physics.SyncTransforms();

            if (FindGround(out var hit))
            {
                if (alignWithGroundNormal)
                {
                    var current = Transform.Rotation;
                    var target = Rotations.FromToRotation(Transform.Up, hit.Normal) * current;
                    Transform.Rotation = Rotations.Slerp(current, target, Scalars.Clamp01(groundAlignmentStrength));
                    Physics.SyncTransforms();
                }
                float lowest = LowestColliderPoint();
                Transform.Position += Vector3.UnitY * (hit.Point.Y + groundClearance - lowest);
            }
            else
            {
                Log.Warning("[MotorSpawnStabilizer] Permukaan tanah tidak ditemukan di bawah " + Name + ".");
            }
            Physics.SyncTransforms();
            if (disableCollidersDuringPositioning) RestoreColliders();

            for (int i = 0; i < fixedFramesToWait; i++) yield return Wait.PhysicsStep;
            finished = true;
        }
        finally
        {
            // Stopped by a restart: the new run takes over the frozen body and the remembered switches.
            bool restarting = !finished && IsActiveAndEnabled && !IsDestroyed;
            if (!restarting) Release(body, reset: finished);
        }
    }

    private void Release(RigidBody body, bool reset)
    {
        _running = false;
        _routine = null;
        if (disableCollidersDuringPositioning) RestoreColliders();
        if (!body.IsAlive()) return;
        if (reset) ResetBody(body);
        body.IsKinematic = _bodyWasKinematic;
        body.UseGravity = _bodyUsedGravity;
        body.WakeUp();
    }

    private void ResetBody(RigidBody body)
    {
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = Transform.Position;
        body.Rotation = Transform.Rotation;
    }

    private void SetColliders(bool on)
    {
        foreach (var c in _colliders)
            if (c.IsAlive()) c.Enabled = on;
    }

    private void RestoreColliders()
    {
        for (int i = 0; i < _colliders.Length; i++)
            if (_colliders[i].IsAlive()) _colliders[i].Enabled = _colliderWasEnabled[i];
    }

    /// <summary>The nearest ground under the bike that is not one of the bike's own colliders.</summary>
    private bool FindGround(out RaycastHit ground)
    {
        ground = default;
        var origin = Transform.Position + Vector3.UnitY * raycastStartHeight;
        int n = Physics.RaycastAll(origin, -Vector3.UnitY, _hits, raycastDistance, groundMask, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int i = 0; i < n && !found; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || Array.IndexOf(_colliders, c) >= 0) continue;
            ground = _hits[i];
            found = true;
        }
        Array.Clear(_hits, 0, n);
        return found;
    }

    /// <summary>The lowest world point of the bounds of the bike's solid colliders, switched on or not; the origin's height with none.</summary>
    private float LowestColliderPoint()
    {
        float lowest = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!c.IsAlive() || c.IsTrigger) continue;
            lowest = MathF.Min(lowest, c.Bounds.Min.Y);
        }
        return float.IsPositiveInfinity(lowest) ? Transform.Position.Y : lowest;
    }
}
