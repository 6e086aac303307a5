using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Torvane.Engine.Physics;

/// <summary>
/// Holds this object's rigid body to <see cref="ConnectedBody"/> (or to the world when that is null) at
/// <see cref="Anchor"/>, a point in this object's space. The joint is made where the bodies stand when it is first
/// built; switching it off frees the bodies and switching it on again joins them where they are then.
/// </summary>
public abstract class Joint : Behaviour
{
    internal PhysicsWorld? _world;
    internal RigidBody? _body, _connected;
    internal readonly List<Constraint> _constraints = new(3);
    internal JHingeJoint? _hinge;
    internal WeldJoint? _weld;
    internal Vector3 _localAnchor, _connectedLocalAnchor;
    internal bool _built, _queued;

    public RigidBody? ConnectedBody;

    /// <summary>The joint point in this object's space.</summary>
    public Vector3 Anchor;

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision;

    /// <summary>The rigid body this joint moves (the one on its own object).</summary>
    public RigidBody? Body => _body ?? GetComponent<RigidBody>();

    /// <summary>The joint point as carried by this body, in world space.</summary>
    public Vector3 WorldAnchor => _body?.J is { } j ? Collider.V(j.Position) + Vector3.Transform(_localAnchor, (Quaternion)j.Orientation) : Transform.TransformPoint(Anchor);

    /// <summary>The joint point as carried by the connected body (or fixed in the world), in world space.</summary>
    public Vector3 ConnectedWorldAnchor =>
        _connected?.J is { } j ? Collider.V(j.Position) + Vector3.Transform(_connectedLocalAnchor, (Quaternion)j.Orientation) :
        _connected == null && _built ? _connectedLocalAnchor : WorldAnchor;

    /// <summary>How far apart the two halves of the joint point have drifted (metres).</summary>
    public float Separation => Vector3.Distance(WorldAnchor, ConnectedWorldAnchor);

    public bool IsBuilt => _built;

    protected internal override void OnEnable() => Collider.WorldOf(this).QueueJoint(this);
    protected internal override void OnDisable() => _world?.RemoveJoint(this);

    /// <summary>Make the Jitter constraints between the two bodies with the anchor at <paramref name="worldAnchor"/>.</summary>
    internal abstract void Build(Jitter2.World world, JBody parent, JBody child, Vector3 worldAnchor, Quaternion childRotation);

    internal void Teardown()
    {
        foreach (var c in _constraints)
            if (c.IsValid) _world!.World.Remove(c);
        _constraints.Clear();
        _hinge = null;
        _weld = null;
        _built = false;
    }

    protected static Vector3 WorldAxis(Vector3 localAxis, Quaternion rotation)
    {
        var a = localAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(localAxis) : Vector3.UnitX;
        return Vector3.Transform(a, rotation);
    }
}

/// <summary>
/// A ball socket that lets the body swing inside a cone about <see cref="Axis"/> and twist about it within
/// limits: a ragdoll's shoulder, hip, neck or spine.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>The twist axis in this object's space; the swing cone opens around it.</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Half-angle of the swing cone in degrees; 180 or more means no cone.</summary>
    public float SwingLimit = 180f;
    public float TwistMin = -180f, TwistMax = 180f;

    internal override void Build(Jitter2.World world, JBody parent, JBody child, Vector3 worldAnchor, Quaternion childRotation)
    {
        var bs = world.CreateConstraint<BallSocket>(parent, child);
        bs.Initialize(Collider.J(worldAnchor));
        _constraints.Add(bs);
        var axis = WorldAxis(Axis, childRotation);
        if (SwingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(parent, child);
            cone.Initialize(Collider.J(axis), AngularLimit.FromDegree(0f, MathF.Max(0f, SwingLimit)));
            _constraints.Add(cone);
        }
        if (TwistMin > -180f || TwistMax < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(parent, child);
            twist.Initialize(Collider.J(axis), Collider.J(axis), AngularLimit.FromDegree(MathF.Min(TwistMin, TwistMax), MathF.Max(TwistMin, TwistMax)));
            _constraints.Add(twist);
        }
    }
}

/// <summary>A hinge about <see cref="Axis"/>, optionally held between two angles: a ragdoll's elbow or knee.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The hinge axis in this object's space.</summary>
    public Vector3 Axis = Vector3.UnitX;
    public bool UseLimits;
    /// <summary>Limits in degrees, measured from where the bodies stood when the joint was made.</summary>
    public float MinAngle = -90f, MaxAngle = 90f;

    /// <summary>The current hinge angle in degrees (0 where the joint was made).</summary>
    public float Angle => _hinge != null ? (float)_hinge.HingeAngle.Angle * (180f / MathF.PI) : 0f;

    internal override void Build(Jitter2.World world, JBody parent, JBody child, Vector3 worldAnchor, Quaternion childRotation)
    {
        var axis = WorldAxis(Axis, childRotation);
        var limit = UseLimits ? AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle)) : AngularLimit.Full;
        _hinge = new JHingeJoint(world, parent, child, Collider.J(worldAnchor), Collider.J(axis), limit, JointDrive.None);
        foreach (var c in _hinge.Constraints) _constraints.Add(c);
    }
}

/// <summary>Holds the two bodies together as they stood when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, JBody parent, JBody child, Vector3 worldAnchor, Quaternion childRotation)
    {
        _weld = new WeldJoint(world, parent, child, Collider.J(worldAnchor));
        foreach (var c in _weld.Constraints) _constraints.Add(c);
    }
}
