using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine.Physics;

// The broad- and narrow-phase filters: layers, joined bodies, triggers and contact bookkeeping.
public sealed partial class PhysicsWorld
{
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
        !IgnoresLayers(a._owner!.Layer, b._owner!.Layer) &&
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
