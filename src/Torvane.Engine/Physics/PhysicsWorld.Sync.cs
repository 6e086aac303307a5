/*
 * Carries poses set on transforms over to the Jitter bodies and shapes before a step.
 * SyncTransforms finds what moved by comparing change stamps, then hands bodies to Teleport, their
 * colliders to Replace and colliders without a rigid body to MoveStatic. The last two shift shapes
 * in place where they can, and otherwise queue the collider for Resolve.
 */
using Jitter2.LinearMath;

namespace Torvane.Engine.Physics;

// Transforms the game moved, pushed into the world.
public sealed partial class PhysicsWorld
{
    /// <summary>Push moved transforms into the world and apply queued structure changes.</summary>
    public void SyncTransforms()
    {
        Resolve();
        int g = Transform.GlobalStamp;
        // Step stores the global stamp after writing its own poses, so those writes alone don't
        // cause a scan. Resolve comes before this exit so queued changes apply even when nothing
        // moved.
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
        // Takes up what the loops above queued, so it counts in this step, not the next.
        Resolve();
    }

    private void Replace(Collider c, RigidBody rb)
    {
        var t = c.Transform;
        c._seenStamp = t.ChangeStamp;
        var scale = t.LossyScale;
        if (!Near(scale, c._builtScale)) { QueueCollider(c); return; }
        Relative(rb.Transform, t, out var pos, out var rot);
        // A collider that merely rode along with its body ends here. Abs is needed because q and
        // -q are the same rotation.
        if (Near(pos, c._relPos) && MathF.Abs(Quaternion.Dot(rot, c._relRot)) > 1f - 1e-7f) return;
        c._relPos = pos;
        c._relRot = rot;
        if (c._shapes.Count == 1 && c._shapes[0] is ColliderShape shape)
        {
            c.PlaceShapes(scale, pos, rot);
            // The tree files shapes by their boxes, so the box must be fresh before Update.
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
            // With no body to be relative to, _relPos and _relRot are compared with the world
            // pose.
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

    /// <summary>
    /// Squared limit: points under 1e-6 units apart count as equal.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
}
