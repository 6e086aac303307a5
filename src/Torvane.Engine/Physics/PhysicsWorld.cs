using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvane.Engine.Physics;

/// <summary>
/// The running engine's physics world over Jitter2: stepped once per fixed step right after FixedUpdate, on the main
/// thread (so the same inputs give the same results), with substeps for joints and stacks and no default damping.
/// Rigid bodies and colliders register themselves when enabled; structure changes are applied at the next sync.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    internal const int DefaultSolverIterations = 6;
    internal const int DefaultRelaxationIterations = 4;

    internal readonly JWorld World;
    private readonly INarrowPhaseFilter? _edgeFilter;

    internal readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _colliderQueue = new();
    private readonly List<RigidBody> _bodyQueue = new();
    private readonly List<RigidBody> _pendingForces = new();
    private readonly List<RigidBody> _kinematicMoves = new();
    private readonly List<RigidBody> _massQueue = new();
    private bool _structureDirty;
    private bool _iterationsDirty = true;
    private int _seenGlobalStamp = int.MinValue;
    private int _stepCount;
    private bool _warnedMeshUnderBody;
    private float _lastDt = 0.02f;
    private readonly List<JBody> _falling = new();

    public PhysicsWorld()
    {
        World = new JWorld();
        World.SubstepCount = 4;
        World.SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations);
        World.Gravity = JVector.Zero;
        _edgeFilter = World.NarrowPhaseFilter;
        World.NarrowPhaseFilter = new NarrowFilter(this, _edgeFilter);
        World.BroadPhaseFilter = new BroadFilter(this);
        World.PreSubStep += OnPreSubStep;
        World.PostSubStep += OnPostSubStep;
        InitQueries();
    }

    /// <summary>The world of the running engine (made on first use).</summary>
    public static PhysicsWorld Current => Runtime.Current.GetSystem<PhysicsWorld>();

    /// <summary>Substeps per fixed step (joints and stacks hold better with more).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => _stepCount;

    public int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ registration

    internal void QueueBody(RigidBody rb)
    {
        rb._world = this;
        _bodyQueue.Add(rb);
        _structureDirty = true;
    }

    internal void QueueCollider(Collider c)
    {
        c._world = this;
        if (c._queued) return;
        c._queued = true;
        _colliderQueue.Add(c);
        _structureDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.J == null) return;
        foreach (var c in rb._colliders)
        {
            ShapePlacement.Release(c._shapes);
            c._jbody = null;
            c._attached = null;
            // Still enabled colliders fall back to a body further up, or become static.
            if (c.IsRunning && !c.IsDestroyed) QueueCollider(c);
        }
        rb._colliders.Clear();
        RemoveJoints(rb);
        var j = rb.J;
        rb.OnRemoved();
        j.Tag = null;
        World.Remove(j);
        int i = rb._index;
        if (i >= 0 && i < _bodies.Count && _bodies[i] == rb)
        {
            _bodies.RemoveAt(i);
            Reindex(i);
        }
        rb._index = -1;
        _iterationsDirty = true;
    }

    // Bodies are kept parents first (by depth in the hierarchy), so that when a body nested under another writes its
    // pose after a step, its parent has already moved it and it puts itself back where the simulation has it.
    private void Insert(RigidBody rb)
    {
        int depth = 0;
        for (var t = rb.Transform.Parent; t != null; t = t.Parent) depth++;
        rb._depth = depth;
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1]._depth > depth) at--;
        _bodies.Insert(at, rb);
        Reindex(at);
    }

    private void Reindex(int from)
    {
        for (int k = from; k < _bodies.Count; k++) _bodies[k]._index = k;
    }

    internal void Reorder(RigidBody rb)
    {
        int i = rb._index;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != rb) return;
        _bodies.RemoveAt(i);
        Reindex(i);
        Insert(rb);
    }

    /// <summary>
    /// A body that did not move this pass but whose transform an ancestor body's write carried along: put it back.
    /// Only when the ancestor's write is the last change to it (a move by the game since is a teleport for later).
    /// </summary>
    private static bool CarriedByParent(RigidBody rb)
    {
        int stamp = rb.Transform.ChangeStamp;
        if (stamp == rb._stamp) return false;
        for (var t = rb.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody p && p.J != null) return p._stamp == stamp;
        }
        return false;
    }

    internal void RemoveCollider(Collider c) => Detach(c);

    internal void Teleport(RigidBody rb)
    {
        var t = rb.Transform;
        var j = rb.J!;
        j.Position = Collider.J(t.Position);
        j.Orientation = t.Rotation;
        rb._stamp = t.ChangeStamp;
        rb.ResetInterpolation();
        if (!rb.IsKinematic) rb.WakeUp();
    }

    internal void MarkPending(RigidBody rb)
    {
        if (rb.J != null) _pendingForces.Add(rb);
    }

    internal void MarkKinematicMove(RigidBody rb)
    {
        if (rb._inMoveList) return;
        rb._inMoveList = true;
        _kinematicMoves.Add(rb);
    }

    internal void IterationsChanged() => _iterationsDirty = true;

    /// <summary>Apply queued structure changes: new bodies, colliders joining or leaving bodies, masses.</summary>
    private void Resolve()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        for (int i = 0; i < _bodyQueue.Count; i++)
        {
            var rb = _bodyQueue[i];
            if (rb.J == null && rb.IsRunning && !rb.IsDestroyed) CreateBody(rb);
        }
        _bodyQueue.Clear();
        for (int i = 0; i < _colliderQueue.Count; i++)
        {
            var c = _colliderQueue[i];
            c._queued = false;
            Detach(c);
            if (c.IsRunning && !c.IsDestroyed) Attach(c);
        }
        _colliderQueue.Clear();
        foreach (var rb in _massQueue)
            if (rb._massDirty && rb.J != null) ApplyMass(rb);
        _massQueue.Clear();
        ResolveJoints();
        // Joints wait for their bodies: look again at the next sync.
        if (_jointQueue.Count > 0) _structureDirty = true;
    }

    private void CreateBody(RigidBody rb)
    {
        var j = World.CreateRigidBody();
        rb._world = this;
        rb.OnCreated(j);
        Insert(rb);
        _iterationsDirty = true;
        // Colliders below (static so far, or part of a body further up) now belong to this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.IsRunning && OwnerOf(c) == rb) QueueCollider(c);
        rb._massDirty = true;
        _massQueue.Add(rb);
    }

    /// <summary>The nearest live rigid body at or above the collider.</summary>
    private static RigidBody? OwnerOf(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.J != null && rb.IsRunning) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        var rb = OwnerOf(c);
        if (rb != null && !c.CanBeDynamic)
        {
            if (!_warnedMeshUnderBody)
            {
                _warnedMeshUnderBody = true;
                Log.Warning($"[Physics] mesh collider '{c.Name}' is under a rigid body; triangle meshes are static and do not follow it");
            }
            rb = null;
        }
        var t = c.Transform;
        var scale = t.LossyScale;
        c._builtScale = scale;
        c._seenStamp = t.ChangeStamp;
        if (rb != null)
        {
            Relative(rb.Transform, t, out c._relPos, out c._relRot);
            c.BuildShapes(c._shapes, scale, c._relPos, c._relRot);
            if (c._shapes.Count > 0) rb.J!.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            c._jbody = rb.J;
            c._attached = rb;
            c._ownsBody = false;
            rb._colliders.Add(c);
            ApplyMaterial(rb.J!, c.Material);
            if (!rb._massDirty) { rb._massDirty = true; _massQueue.Add(rb); }
        }
        else
        {
            var j = World.CreateRigidBody();
            j.Tag = c;
            bool controller = c is CharacterController;
            // Triangle meshes are built in world space on a body at the origin; moving one rebuilds it.
            bool baked = !c.CanBeDynamic && !controller;
            j.Position = baked ? JVector.Zero : Collider.J(t.Position);
            j.Orientation = baked || controller ? JQuaternion.Identity : t.Rotation;
            j.MotionType = controller ? MotionType.Kinematic : MotionType.Static;
            c._relPos = baked ? t.Position : Vector3.Zero;
            c._relRot = baked ? t.Rotation : Quaternion.Identity;
            c.BuildShapes(c._shapes, scale, c._relPos, c._relRot);
            if (c._shapes.Count > 0) j.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(j, c.Material);
            c._jbody = j;
            c._attached = null;
            c._ownsBody = true;
            c._staticIndex = _statics.Count;
            _statics.Add(c);
            if (c is CharacterController cc) AddController(cc);
        }
    }

    private static void ApplyMaterial(JBody j, PhysicsMaterial? m)
    {
        j.Friction = m?.Friction ?? DefaultFriction;
        j.Restitution = m?.Bounciness ?? 0f;
    }

    /// <summary>Contact friction when a collider has no material (the pair uses the larger of the two).</summary>
    public const float DefaultFriction = 0.6f;

    private void Detach(Collider c)
    {
        var j = c._jbody;
        if (j == null) return;
        if (c._ownsBody)
        {
            j.Tag = null;
            World.Remove(j);
            int i = c._staticIndex, last = _statics.Count - 1;
            if (i >= 0 && i <= last && _statics[i] == c)
            {
                _statics[i] = _statics[last];
                _statics[i]._staticIndex = i;
                _statics.RemoveAt(last);
            }
            c._staticIndex = -1;
            if (c is CharacterController cc) RemoveController(cc);
        }
        else
        {
            if (c._shapes.Count > 0 && j.IsValid) j.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            var rb = c._attached;
            if (rb != null)
            {
                rb._colliders.Remove(c);
                if (!rb._massDirty) { rb._massDirty = true; _massQueue.Add(rb); }
                _structureDirty = true;
            }
        }
        ShapePlacement.Release(c._shapes);
        c._jbody = null;
        c._attached = null;
        c._ownsBody = false;
    }

    /// <summary>
    /// The body's inertia from its solid colliders at unit density (about its origin), scaled to its mass. Triggers
    /// carry no weight.
    /// </summary>
    internal void ApplyMass(RigidBody rb)
    {
        rb._massDirty = false;
        var j = rb.J!;
        var sum = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float volume = 0f;
        foreach (var c in rb._colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var shape in c._shapes)
            {
                shape.CalculateMassInertia(out var inertia, out _, out float m);
                sum = new JSymmetricMatrix(sum.M11 + inertia.M11, sum.M12 + inertia.M12, sum.M13 + inertia.M13,
                    sum.M22 + inertia.M22, sum.M23 + inertia.M23, sum.M33 + inertia.M33);
                volume += m;
            }
        }
        if (volume > 1e-12f)
        {
            float k = rb.Mass / volume;
            j.SetMassInertia(new JSymmetricMatrix(sum.M11 * k, sum.M12 * k, sum.M13 * k, sum.M22 * k, sum.M23 * k, sum.M33 * k), rb.Mass);
        }
        else
        {
            // No solid shape: a ball of 0.5 m radius keeps the turning sensible.
            float i = 0.4f * rb.Mass * 0.25f;
            j.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
        }
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb._massDirty || rb.J == null) return;
        rb._massDirty = true;
        _massQueue.Add(rb);
        _structureDirty = true;
    }

    private static void Relative(Transform body, Transform t, out Vector3 pos, out Quaternion rot)
    {
        var inv = Quaternion.Inverse(body.Rotation);
        pos = Vector3.Transform(t.Position - body.Position, inv);
        rot = Quaternion.Normalize(inv * t.Rotation);
    }

    // ------------------------------------------------------------------ transforms

    /// <summary>Push moved transforms into the world and apply queued structure changes.</summary>
    public void SyncTransforms()
    {
        Resolve();
        int g = Transform.GlobalStamp;
        if (g == _seenGlobalStamp) return;
        _seenGlobalStamp = g;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (t.ChangeStamp != rb._stamp) Teleport(rb);
            var cols = rb._colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.Transform.ChangeStamp != c._seenStamp) Replace(c, rb);
            }
        }
        var statics = _statics;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.Transform.ChangeStamp != c._seenStamp) MoveStatic(c);
        }
        Resolve();
    }

    private void Replace(Collider c, RigidBody rb)
    {
        var t = c.Transform;
        c._seenStamp = t.ChangeStamp;
        var scale = t.LossyScale;
        if (!Near(scale, c._builtScale)) { QueueCollider(c); return; }
        Relative(rb.Transform, t, out var pos, out var rot);
        if (Near(pos, c._relPos) && MathF.Abs(Quaternion.Dot(rot, c._relRot)) > 1f - 1e-7f) return;
        c._relPos = pos;
        c._relRot = rot;
        if (c._shapes.Count == 1 && c._shapes[0] is ColliderShape shape)
        {
            c.PlaceShapes(scale, pos, rot);
            shape.UpdateWorldBoundingBox();
            World.DynamicTree.Update(shape);
        }
        else QueueCollider(c);
    }

    private void MoveStatic(Collider c)
    {
        var t = c.Transform;
        c._seenStamp = t.ChangeStamp;
        if (!Near(t.LossyScale, c._builtScale)) { QueueCollider(c); return; }
        if (c is CharacterController) { PlaceController(c); return; }
        if (!c.CanBeDynamic)
        {
            if (!Near(t.Position, c._relPos) || MathF.Abs(Quaternion.Dot(t.Rotation, c._relRot)) < 1f - 1e-7f) QueueCollider(c);
            return;
        }
        var j = c._jbody!;
        var p = Collider.J(t.Position);
        JQuaternion q = t.Rotation;
        if (Near(Collider.V(j.Position), t.Position) && MathF.Abs(Quaternion.Dot(j.Orientation, t.Rotation)) > 1f - 1e-7f) return;
        j.Position = p;
        j.Orientation = q;
        foreach (var s in c._shapes)
        {
            s.UpdateWorldBoundingBox();
            World.DynamicTree.Update(s);
        }
    }

    /// <summary>Put a character's own body where its transform is (it stays upright).</summary>
    internal void PlaceController(Collider c)
    {
        var j = c._jbody;
        var t = c.Transform;
        c._seenStamp = t.ChangeStamp;
        if (j == null) return;
        j.Position = Collider.J(t.Position);
        foreach (var s in c._shapes)
        {
            s.UpdateWorldBoundingBox();
            World.DynamicTree.Update(s);
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;

    // ------------------------------------------------------------------ the step

    protected internal override void PhysicsStep(float dt)
    {
        try { Step(dt); }
        catch (Exception ex) { Log.Exception(ex, "[PhysicsWorld] step"); }
    }

    private void Step(float dt)
    {
        SyncTransforms();
        if (_iterationsDirty) UpdateIterations();

        for (int i = 0; i < _pendingForces.Count; i++)
        {
            var rb = _pendingForces[i];
            if (rb.J != null && !rb.IsKinematic) rb.BeforeStep(dt);
        }
        _pendingForces.Clear();
        for (int i = _kinematicMoves.Count - 1; i >= 0; i--)
        {
            var rb = _kinematicMoves[i];
            if (rb.J == null || !rb.IsKinematic) { rb._inMoveList = false; _kinematicMoves.RemoveAt(i); continue; }
            bool wasMoving = rb._kinematicMoving;
            rb.BeforeStep(dt);
            // Keep a body that stopped one more step so its reported speed drops to zero.
            if (!rb._kinematicMoving && !wasMoving) { rb._inMoveList = false; _kinematicMoves.RemoveAt(i); }
        }
        // The awake bodies that fall: the substeps add their gravity (see OnPreSubStep).
        _falling.Clear();
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            if (!rb.J!.IsActive || rb.GoingToSleep)
            {
                rb._stepVelocity = Collider.V(rb.J.Velocity);
                continue;
            }
            if (rb.UseGravity) _falling.Add(rb.J);
            if (rb.HasDrag) rb.ApplyDrag(dt);
            rb._stepVelocity = Collider.V(rb.J.Velocity);
            if (rb.HasDepenetrationLimit)
            {
                rb._velocityBeforeStep = Collider.V(rb.J!.Velocity);
                rb._positionBeforeStep = Collider.V(rb.J.Position);
            }
        }

        _stepCount++;
        _lastDt = dt;
        BeginContacts();
        World.Step(dt, false);
        _falling.Clear();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var j = rb.J!;
            if (rb.HasDepenetrationLimit && !rb.IsKinematic && j.IsActive) LimitDepenetration(rb, dt);
            bool moved = rb.IsKinematic ? rb._kinematicMoving : j.IsActive;
            rb._movedLastStep = moved;
            if (!moved)
            {
                // At rest: an interpolated body blends to where it is.
                rb._prevPos = rb._currPos;
                rb._prevRot = rb._currRot;
            }
            if (!moved && CarriedByParent(rb))
            {
                rb.RestorePose();
                moved = true;
            }
            else if (moved) rb.WritePose();
            if (moved)
            {
                var cols = rb._colliders;
                for (int k = 0; k < cols.Count; k++)
                {
                    var c = cols[k];
                    if (c.Transform.ChangeStamp == rb._stamp) c._seenStamp = rb._stamp;
                }
            }
            rb.StepDone();
        }
        _seenGlobalStamp = Transform.GlobalStamp;
        StepControllers();
        DispatchContacts();
    }

    // Gravity is added here, a substep's worth at the start of each substep, rather than by Jitter, which works it out
    // at the end of the step before (so a new body misses its first step of it and a change shows a step late).
    private void OnPreSubStep(Jitter2.TimeStep timeStep)
    {
        var g = Collider.J(Physics.Gravity * timeStep.SubstepDt);
        var falling = _falling;
        for (int i = 0; i < falling.Count; i++) falling[i].Data.Velocity += g;
    }

    protected internal override void Animate(float dt)
    {
        float alpha = (float)Math.Clamp(Runtime.Current.Time.Accumulator / Time.FixedDeltaTime, 0.0, 1.0);
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool changed = rb.Transform.ChangeStamp != rb._stamp;
            bool carried = changed && CarriedByParent(rb);
            // Moved by the game since the step (a teleport in Update): leave it for the next step to take up.
            if (changed && !carried) { rb._presented = false; continue; }
            if (rb.Interpolation != RigidBodyInterpolation.None && rb._movedLastStep)
            {
                rb.PresentPose(alpha);
                rb._presented = true;
            }
            else if (rb._presented || carried)
            {
                // Came to rest after showing blends, or a parent's blend carried it: show the simulated pose.
                rb._presented = false;
                rb.RestorePose();
            }
        }
    }

    private void UpdateIterations()
    {
        _iterationsDirty = false;
        int solver = DefaultSolverIterations, relax = DefaultRelaxationIterations;
        foreach (var rb in _bodies)
        {
            if (rb.RequestedSolverIterations > solver) solver = rb.RequestedSolverIterations;
            if (rb.RequestedRelaxationIterations > relax) relax = rb.RequestedRelaxationIterations;
        }
        World.SolverIterations = (solver, relax);
    }

    // Jitter pushes overlaps apart by moving the bodies, with a fixed rate for every contact, and keeps little of that
    // push as velocity. A body with its own limit gets the distance it moved along its contact normals in one step
    // capped at limit × dt (or at what its own speed carried it), and the same cap on its speed.
    private static void LimitDepenetration(RigidBody rb, float dt)
    {
        var j = rb.J!;
        var push = Vector3.Zero;
        foreach (var a in j.Contacts)
        {
            ref var cd = ref a.Handle.Data;
            uint m = cd.UsageMask;
            var n = Vector3.Zero;
            if ((m & ContactData.MaskContact0) != 0) n += Collider.V(cd.Contact0.Normal);
            if ((m & ContactData.MaskContact1) != 0) n += Collider.V(cd.Contact1.Normal);
            if ((m & ContactData.MaskContact2) != 0) n += Collider.V(cd.Contact2.Normal);
            if ((m & ContactData.MaskContact3) != 0) n += Collider.V(cd.Contact3.Normal);
            push += a.Body1 == j ? -n : n;
        }
        float len = push.Length();
        if (len < 1e-6f) return;
        push /= len;
        float own = MathF.Max(0f, Vector3.Dot(rb._velocityBeforeStep, push));
        float cap = MathF.Max(rb.MaxDepenetration, own);
        ref var data = ref j.Data;
        var moved = Collider.V(data.Position) - rb._positionBeforeStep;
        float along = Vector3.Dot(moved, push);
        if (along > cap * dt) data.Position = Collider.J(Collider.V(data.Position) - push * (along - cap * dt));
        var v = Collider.V(data.Velocity);
        float speed = Vector3.Dot(v, push);
        if (speed > cap) data.Velocity = Collider.J(v - push * (speed - cap));
    }

    protected internal override void Shutdown()
    {
        World.Dispose();
    }

    // ------------------------------------------------------------------ filters

    internal static Collider? ColliderOf(IDynamicTreeProxy? p) => p switch
    {
        ColliderShape s => s.Collider,
        ColliderBox b => b.Collider,
        ColliderSphere s => s.Collider,
        ColliderCapsule c => c.Collider,
        ColliderTriangle t => t.Collider,
        _ => null,
    };

    /// <summary>The layer matrix, bodies that detect no collisions and joined bodies that do not collide.</summary>
    private bool Collides(Collider a, Collider b) =>
        !Physics.IgnoresLayers(a._owner!.Layer, b._owner!.Layer) &&
        a._attached is not { DetectCollisions: false } && b._attached is not { DetectCollisions: false } &&
        !IgnoresPair(a, b);

    private sealed class BroadFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Two bodies that no contact can move (static or kinematic) never need a pair.
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb &&
                sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            return a == null || b == null || world.Collides(a, b);
        }
    }

    /// <summary>Triggers and contact bookkeeping, then Jitter's own triangle-edge filter.</summary>
    private sealed class NarrowFilter(PhysicsWorld world, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ColliderOf(shapeA);
            var b = ColliderOf(shapeB);
            // Asked again here: the broad phase keeps a pair it once let through, so later changes show here.
            if (a != null && b != null && !world.Collides(a, b)) return false;
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                world.TouchTrigger(a, b);
                return false;
            }
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (a != null && b != null) world.TouchContact(a, b, shapeA, shapeB, pointA, pointB, normal, penetration);
            return true;
        }
    }
}
