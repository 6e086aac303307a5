namespace Torvane.Engine.Physics;

/// <summary>How a force given to <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> changes the body's motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the step: mass matters.</summary>
    Force,
    /// <summary>m/s², over the step: mass does not matter.</summary>
    Acceleration,
    /// <summary>N·s, at once: mass matters.</summary>
    Impulse,
    /// <summary>m/s, at once: mass does not matter.</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow the world's <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a body's transform shows between physics steps.</summary>
public enum RigidBodyInterpolation
{
    /// <summary>The pose of the last step.</summary>
    None,
    /// <summary>Blend between the last two steps (one step behind, smooth).</summary>
    Interpolate,
    /// <summary>Run the last step's velocity forward to the frame time.</summary>
    Extrapolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Continuous against everything; all continuous modes sweep the body between steps.</summary>
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Surface response of a collider. The pair uses the larger friction and the larger bounciness.</summary>
public sealed class PhysicsMaterial
{
    public string Name = "";
    public float Friction = 0.6f;
    public float Bounciness;
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float Distance;
    public Collider? Collider;

    /// <summary>The rigid body the hit collider belongs to, or null for static colliders.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform? Transform => RigidBody?.Transform ?? Collider?.Transform;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} n={Normal} d={Distance:0.###}";
}

/// <summary>One contact point of a collision, seen from the object that receives the callback.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal;
    /// <summary>Negative when the shapes overlap.</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}
