using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvane.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders on the object and below it (down to the next rigid body) form its
/// shape. The centre of mass is the object's origin; place the colliders to move it. After each physics step the body
/// writes its pose to the transform; moving the transform yourself teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? _world;
    internal JBody? J;
    internal int _index = -1, _depth;
    internal readonly List<Collider> _colliders = new(2);
    internal bool _massDirty;
    internal int _stamp = int.MinValue;

    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private CollisionDetectionMode _collisionDetection;
    private RigidBodyConstraints _constraints;
    private int _solverIterations = PhysicsWorld.DefaultSolverIterations;
    private int _solverVelocityIterations = PhysicsWorld.DefaultRelaxationIterations;
    private float _maxDepenetration = float.PositiveInfinity;
    private float _drag, _angularDrag;
    private float _sleepThreshold = 0.1f;

    // Kept while there is no Jitter body yet (before the object is enabled).
    private Vector3 _velocity, _angularVelocity;

    // Pending per-step changes, applied right before the step so that a force added in FixedUpdate acts in that step.
    internal bool _hasPending;
    private Vector3 _linearAcceleration, _torque, _angularAcceleration;

    // Kinematic moves: reached by the end of the next step.
    private bool _hasTargetPosition, _hasTargetRotation;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    internal bool _kinematicMoving, _inMoveList, _movedLastStep, _presented;
    private Vector3 _kinematicVelocity, _kinematicAngularVelocity;

    private bool? _pendingActivation;

    // Interpolation between the last two step poses.
    public RigidBodyInterpolation Interpolation = RigidBodyInterpolation.None;
    internal Vector3 _prevPos, _currPos;
    internal Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-7f, value);
            if (J != null) _world!.ApplyMass(this);
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (J == null) return;
            if (value)
            {
                J.Velocity = JVector.Zero;
                J.AngularVelocity = JVector.Zero;
            }
            J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            _kinematicMoving = false;
            _hasTargetPosition = _hasTargetRotation = false;
            _kinematicVelocity = _kinematicAngularVelocity = Vector3.Zero;
            J.SetActivationState(true);
            _pendingActivation = true;
        }
    }

    /// <summary>
    /// Whether the body's colliders collide and raise contact and trigger callbacks at all; queries still see them.
    /// </summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (J == null) return;
            // Contacts already made stay in Jitter's cache until the shapes part: drop them.
            if (!value) J.ClearContactCache();
            Wake();
        }
    }

    private bool _detectCollisions = true;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
        }
    }

    /// <summary>World velocity of the body's origin (m/s). A kinematic body reports the speed of its last move.</summary>
    public Vector3 Velocity
    {
        get => J == null ? _velocity : _kinematic ? _kinematicVelocity : Collider.V(J.Velocity);
        set
        {
            if (J == null) { _velocity = value; return; }
            if (_kinematic) return;
            J.Velocity = Collider.J(value);
            Wake();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => J == null ? _angularVelocity : _kinematic ? _kinematicAngularVelocity : Collider.V(J.AngularVelocity);
        set
        {
            if (J == null) { _angularVelocity = value; return; }
            if (_kinematic) return;
            J.AngularVelocity = Collider.J(value);
            Wake();
        }
    }

    /// <summary>The body's pose in the simulation (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get => J != null ? Collider.V(J.Position) : Transform.Position;
        set
        {
            Transform.Position = value;
            if (J != null) _world!.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => J != null ? (Quaternion)J.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = Quaternion.Normalize(value);
            if (J != null) _world!.Teleport(this);
        }
    }

    /// <summary>The centre of mass in the body's space: always its origin.</summary>
    public Vector3 CenterOfMass => Vector3.Zero;
    public Vector3 WorldCenterOfMass => Position;

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (J != null) J.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (J != null) J.AllowedMotion = AllowedMotion(value);
        }
    }

    /// <summary>
    /// Fastest speed (m/s) at which overlaps of this body are pushed apart; infinity leaves it to the solver. Each step
    /// the distance the body is pushed along its contact normals is capped at this speed times the step (or at what its
    /// own speed carried it).
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => _maxDepenetration;
        set => _maxDepenetration = value > 0f ? value : 0.01f;
    }

    /// <summary>
    /// Solver passes per substep. The solver is shared by the whole world, so it runs the largest count any awake
    /// body asks for.
    /// </summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set { _solverIterations = Math.Max(1, value); _world?.IterationsChanged(); }
    }

    /// <summary>Velocity relaxation passes per substep (world-wide like <see cref="SolverIterations"/>).</summary>
    public int SolverVelocityIterations
    {
        get => _solverVelocityIterations;
        set { _solverVelocityIterations = Math.Max(0, value); _world?.IterationsChanged(); }
    }

    /// <summary>Linear drag per second: speed falls by the factor 1 / (1 + drag × dt) each step.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>Speed (m/s and rad/s) below which the body may fall asleep after resting a moment.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = MathF.Max(0f, value);
            if (J != null) J.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        }
    }

    public bool IsSleeping => J != null && (_pendingActivation.HasValue ? !_pendingActivation.Value : !J.IsActive);

    public void Sleep()
    {
        if (J == null) return;
        J.SetActivationState(false);
        _pendingActivation = false;
        _pendingSteps = 0;
    }

    public void WakeUp() => Wake();

    private void Wake()
    {
        if (J == null) return;
        if (!J.IsActive || _pendingActivation == false) J.SetActivationState(true);
        _pendingActivation = true;
        _pendingSteps = 0;
    }

    // ------------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _linearAcceleration += force / _mass; MarkPending(); break;
            case ForceMode.Acceleration: _linearAcceleration += force; MarkPending(); break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; MarkPending(); break;
            case ForceMode.Acceleration: _angularAcceleration += torque; MarkPending(); break;
            case ForceMode.Impulse: ChangeAngularVelocity(InverseInertiaTimes(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: pushes the body and turns it about its origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) =>
        GetPointVelocity(Position + Vector3.Transform(localPoint, Rotation));

    /// <summary>Kinematic: glide to the position during the next step (pushing what is in the way). Dynamic: teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (J != null && _kinematic)
        {
            _targetPosition = position;
            _hasTargetPosition = true;
            _world!.MarkKinematicMove(this);
            return;
        }
        Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (J != null && _kinematic)
        {
            _targetRotation = Quaternion.Normalize(rotation);
            _hasTargetRotation = true;
            _world!.MarkKinematicMove(this);
            return;
        }
        Rotation = rotation;
    }

    private void MarkPending()
    {
        if (_kinematic) return;
        if (J != null && (!J.IsActive || _pendingActivation == false)) Wake();
        if (_hasPending) return;
        _hasPending = true;
        _world?.MarkPending(this);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (_kinematic) return;
        if (J == null) { _velocity += dv; return; }
        J.Velocity = Collider.J(Collider.V(J.Velocity) + dv);
        Wake();
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (_kinematic) return;
        if (J == null) { _angularVelocity += dw; return; }
        J.AngularVelocity = Collider.J(Collider.V(J.AngularVelocity) + dw);
        Wake();
    }

    /// <summary>World angular velocity change for a world angular impulse.</summary>
    private Vector3 InverseInertiaTimes(Vector3 worldTorque)
    {
        if (J == null) return worldTorque / _mass;
        var q = J.Orientation;
        var local = JVector.ConjugatedTransform(Collider.J(worldTorque), q);
        var w = JVector.Transform(local, J.InverseInertia);
        return Collider.V(JVector.Transform(w, q));
    }

    // ------------------------------------------------------------------ world side

    internal void OnCreated(JBody j)
    {
        J = j;
        j.Tag = this;
        j.Damping = (0f, 0f);
        j.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = false; // the world adds gravity itself
        j.EnableCcd = _collisionDetection != CollisionDetectionMode.Discrete;
        j.AllowedMotion = AllowedMotion(_constraints);
        j.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        j.Position = Collider.J(Transform.Position);
        j.Orientation = Transform.Rotation;
        if (!_kinematic)
        {
            j.Velocity = Collider.J(_velocity);
            j.AngularVelocity = Collider.J(_angularVelocity);
        }
        _currPos = _prevPos = Transform.Position;
        _currRot = _prevRot = Transform.Rotation;
        _stamp = Transform.ChangeStamp;
        if (_hasPending) _world!.MarkPending(this);
    }

    internal void OnRemoved()
    {
        if (J != null && !_kinematic)
        {
            _velocity = Collider.V(J.Velocity);
            _angularVelocity = Collider.V(J.AngularVelocity);
        }
        J = null;
        _pendingActivation = null;
        _kinematicMoving = false;
    }

    /// <summary>Turn pending forces and kinematic targets into velocities for the coming step.</summary>
    internal void BeforeStep(float dt)
    {
        var j = J!;
        if (_kinematic)
        {
            var v = Vector3.Zero;
            var w = Vector3.Zero;
            if (_hasTargetPosition) v = (_targetPosition - Collider.V(j.Position)) / dt;
            if (_hasTargetRotation)
            {
                var dq = Quaternion.Normalize(_targetRotation * Quaternion.Inverse(j.Orientation));
                if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                if (s > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
            }
            _kinematicMoving = _hasTargetPosition || _hasTargetRotation;
            _hasTargetPosition = _hasTargetRotation = false;
            _kinematicVelocity = v;
            _kinematicAngularVelocity = w;
            j.Velocity = Collider.J(v);
            j.AngularVelocity = Collider.J(w);
            if (_kinematicMoving && !j.IsActive) j.SetActivationState(true);
            return;
        }
        if (_hasPending)
        {
            _hasPending = false;
            var v = Collider.V(j.Velocity) + _linearAcceleration * dt;
            var w = Collider.V(j.AngularVelocity) + (InverseInertiaTimes(_torque) + _angularAcceleration) * dt;
            _linearAcceleration = _torque = _angularAcceleration = Vector3.Zero;
            j.Velocity = Collider.J(v);
            j.AngularVelocity = Collider.J(w);
            if (!j.IsActive) j.SetActivationState(true);
        }
    }

    internal void ApplyDrag(float dt)
    {
        var j = J!;
        if (_drag > 0f) j.Velocity = Collider.J(Collider.V(j.Velocity) * (1f / (1f + _drag * dt)));
        if (_angularDrag > 0f) j.AngularVelocity = Collider.J(Collider.V(j.AngularVelocity) * (1f / (1f + _angularDrag * dt)));
    }

    internal bool HasDrag => _drag > 0f || _angularDrag > 0f;
    internal bool HasDepenetrationLimit => !float.IsPositiveInfinity(_maxDepenetration);

    internal void StepDone()
    {
        var j = J!;
        if (!j.IsActive && !_kinematic && _pendingActivation != true)
        {
            // Asleep: at rest, whatever the last step left behind.
            j.Data.Velocity = JVector.Zero;
            j.Data.AngularVelocity = JVector.Zero;
        }
        // Jitter carries out sleep and wake requests a step or two later; report the request until then.
        if (_pendingActivation.HasValue && (_pendingActivation.Value == j.IsActive || ++_pendingSteps > 2))
        {
            _pendingActivation = null;
            _pendingSteps = 0;
        }
    }

    private int _pendingSteps;
    internal bool GoingToSleep => _pendingActivation == false;
    internal bool WakePending => _pendingActivation == true;

    /// <summary>Write the step's pose to the transform.</summary>
    internal void WritePose()
    {
        var j = J!;
        _prevPos = _currPos;
        _prevRot = _currRot;
        _currPos = Collider.V(j.Position);
        _currRot = j.Orientation;
        Transform.SetPositionAndRotation(_currPos, _currRot);
        _stamp = Transform.ChangeStamp;
        if (_kinematic && _kinematicMoving)
        {
            // The move is done: stand still unless another move comes before the next step.
            _kinematicMoving = false;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Put the transform back on the simulated pose after a parent body's write carried it away.</summary>
    internal void RestorePose()
    {
        Transform.SetPositionAndRotation(_currPos, _currRot);
        _stamp = Transform.ChangeStamp;
    }

    /// <summary>Show the pose between the last two steps (or run ahead) for rendering.</summary>
    internal void PresentPose(float alpha)
    {
        Vector3 p;
        Quaternion r;
        if (Interpolation == RigidBodyInterpolation.Interpolate)
        {
            p = Vector3.Lerp(_prevPos, _currPos, alpha);
            r = Quaternion.Slerp(_prevRot, _currRot, alpha);
        }
        else
        {
            float ahead = alpha * Time.FixedDeltaTime;
            p = _currPos + Velocity * ahead;
            var w = AngularVelocity;
            float speed = w.Length();
            r = speed > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * ahead) * _currRot) : _currRot;
        }
        Transform.SetPositionAndRotation(p, r);
        _stamp = Transform.ChangeStamp;
    }

    internal void ResetInterpolation()
    {
        _prevPos = _currPos = Position;
        _prevRot = _currRot = Rotation;
    }

    internal int RequestedSolverIterations => _solverIterations;
    internal int RequestedRelaxationIterations => _solverVelocityIterations;
    internal float MaxDepenetration => _maxDepenetration;
    internal Vector3 _velocityBeforeStep, _positionBeforeStep, _stepVelocity;
    internal int _touchStep = -1, _touchCount;

    private static MotionAxes AllowedMotion(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected internal override void OnEnable() => Collider.WorldOf(this).QueueBody(this);
    protected internal override void OnDisable() => _world?.RemoveBody(this);

    protected internal override void OnTransformParentChanged()
    {
        if (J != null) _world!.Reorder(this);
    }
}
