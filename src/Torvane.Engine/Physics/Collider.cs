using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvane.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider under a rigid body is part of that body's compound shape; a collider with
/// no body above it is static. The object's layer decides what it collides with and which queries see it.
/// </summary>
public abstract partial class Collider : Behaviour
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    private bool _isTrigger;
    private PhysicsMaterial? _material;

    // Where the world keeps this collider (managed by PhysicsWorld).
    internal PhysicsWorld? _world;
    internal JBody? _jbody;               // the Jitter body holding the shapes (own static body, or the rigid body's)
    internal RigidBody? _attached;        // null when static
    internal bool _ownsBody;              // static colliders own their body
    internal readonly List<RigidBodyShape> _shapes = new(1);
    internal int _seenStamp = int.MinValue;
    internal Vector3 _relPos;
    internal Quaternion _relRot = Quaternion.Identity;
    internal Vector3 _builtScale;
    internal bool _queued;
    internal int _staticIndex = -1;

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Stay/Exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (_attached != null) _world?.MassChanged(_attached);
        }
    }

    /// <summary>Friction and bounciness; null uses the defaults.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set { _material = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider is part of, or null when static.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (_jbody != null) return _attached;
            for (var t = _owner?.Transform; t != null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<RigidBody>();
                if (rb != null && !rb.IsDestroyed) return rb;
            }
            return null;
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space box around the collider, from its current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            LocalBounds(out var c, out var e);
            return new Bounds { Center = c, Extents = e }.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The collider's box in its own object's space (before scale).</summary>
    internal abstract void LocalBounds(out Vector3 center, out Vector3 extents);

    /// <summary>Make the Jitter shapes for this collider, placed at <paramref name="pos"/>/<paramref name="rot"/> in body space.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot);

    /// <summary>Move existing shapes to a new place in body space without rebuilding them.</summary>
    internal virtual void PlaceShapes(Vector3 scale, Vector3 pos, Quaternion rot)
    {
        ShapePlacement.Release(_shapes);
        BuildShapes(_shapes, scale, pos, rot);
    }

    /// <summary>Whether the collider may join a rigid body's compound (triangle meshes stay static).</summary>
    internal virtual bool CanBeDynamic => true;

    /// <summary>A size or centre changed: rebuild the shapes at the next sync.</summary>
    protected void ShapeChanged() => _world?.QueueCollider(this);

    protected internal override void OnEnable() => WorldOf(this).QueueCollider(this);

    protected internal override void OnDisable() => _world?.RemoveCollider(this);

    /// <summary>Moved under another parent: it may belong to another body now.</summary>
    protected internal override void OnTransformParentChanged() => ShapeChanged();

    internal static PhysicsWorld WorldOf(Component c) =>
        (c.SceneObject._scene?.Owner ?? Runtime.Current).GetSystem<PhysicsWorld>();

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>
/// Shapes that sit at their body's origin unturned go to Jitter bare (cheaper to test); these remember the collider.
/// A shape placed anywhere else is wrapped in a <see cref="ColliderShape"/>.
/// </summary>
internal sealed class ColliderBox(Collider collider, JVector size) : BoxShape(size)
{
    public Collider? Collider = collider;
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius)
{
    public Collider? Collider = collider;
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length)
{
    public Collider? Collider = collider;
}

internal static class ShapePlacement
{
    /// <summary>
    /// Forget the collider a shape came from once the shape has left the world: Jitter keeps removed shapes in its own
    /// buffers for a while, and they must not keep destroyed objects reachable.
    /// </summary>
    public static void Untag(RigidBodyShape shape)
    {
        switch (shape)
        {
            case ColliderShape s: s.Collider = null; break;
            case ColliderBox b: b.Collider = null; break;
            case ColliderSphere s: s.Collider = null; break;
            case ColliderCapsule c: c.Collider = null; break;
            case ColliderTriangle t: t.Collider = null; break;
        }
    }

    /// <summary>Untag and forget every shape in the list.</summary>
    public static void Release(List<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) Untag(s);
        shapes.Clear();
    }

    public static bool IsIdentity(Vector3 translation, Quaternion rotation) =>
        translation.LengthSquared() < 1e-14f && MathF.Abs(rotation.W) > 1f - 1e-7f;
}

/// <summary>A convex shape placed inside a body, remembering the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public Collider? Collider;

    public ColliderShape(Collider collider, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, Collider.J(translation), JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
    }

    public void Place(Vector3 translation, Quaternion rotation)
    {
        Translation = Collider.J(translation);
        Transformation = JMatrix.CreateFromQuaternion(rotation);
    }
}
