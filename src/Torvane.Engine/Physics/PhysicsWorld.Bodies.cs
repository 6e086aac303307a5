using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvane.Engine.Physics;

// Bodies and colliders joining and leaving the world, compound shapes and masses.
public sealed partial class PhysicsWorld
{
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
        // Lists the next step would let go of anyway: a removed body leaves them now (a paused game takes no step).
        if (rb._inMoveList)
        {
            rb._inMoveList = false;
            _kinematicMoves.Remove(rb);
        }
        _pendingForces.Remove(rb);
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

    private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// A new Jitter body's contact set and connection list start empty and grow at its first contacts, in the middle of
    /// a step (a crash's ragdoll does that every time): give them their room now, while the body is being made.
    /// </summary>
    private static void Reserve(JBody j)
    {
        const int room = 8;
        (BodyContacts?.GetValue(j) as HashSet<Arbiter>)?.EnsureCapacity(room);
        if (BodyConnections?.GetValue(j) is List<JBody> connections && connections.Capacity < room) connections.Capacity = room;
    }

    private void CreateBody(RigidBody rb)
    {
        var j = World.CreateRigidBody();
        Reserve(j);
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
}
