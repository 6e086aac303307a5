/*
 * Builds joints once the bodies they link are in the physics world and takes them apart when one
 * of those bodies leaves. QueueJoint puts a joint on a waiting list, ResolveJoints passes it to
 * BuildJoint when its bodies exist, and RemoveJoints unbuilds a departing body's joints and queues
 * the running ones again. Building and unbuilding also raise and lower a count per body pair,
 * which IgnoresPair reads for the collision filters.
 */
using JBody = Jitter2.Dynamics.RigidBody;

namespace Torvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _jointQueue = new();
    /// <summary>
    /// Counts, per body pair, the joints that forbid contact between the two. A pair is present
    /// only while its count is at least 1, so IgnoresPair needs just a key lookup.
    /// </summary>
    private readonly Dictionary<long, int> _noCollide = new();

    internal void QueueJoint(Joint j)
    {
        j._world = this;
        if (j._queued) return;
        j._queued = true;
        _jointQueue.Add(j);
        _structureDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j._built) Unbuild(j);
        _joints.Remove(j);
    }

    private void Unbuild(Joint j)
    {
        j.Teardown();
        // The pair has to be released before the two body fields are cleared, since they identify
        // it.
        if (!j.EnableCollision && j._body != null && j._connected != null) AllowPair(j._body, j._connected);
        j._body = null;
        j._connected = null;
    }

    /// <summary>Joints whose bodies are now in the world get built; those still waiting stay queued.</summary>
    private void ResolveJoints()
    {
        if (_jointQueue.Count == 0) return;
        for (int i = _jointQueue.Count - 1; i >= 0; i--)
        {
            var j = _jointQueue[i];
            if (!j.IsRunning || j.IsDestroyed) { j._queued = false; _jointQueue.RemoveAt(i); continue; }
            var body = j.GetComponent<RigidBody>();
            var connected = j.ConnectedBody;
            // The joint stays queued while either body has no Jitter body yet, or while it is
            // connected to its own body. Having no connected body is fine: BuildJoint then uses
            // the world's null body.
            if (body?.J == null || (connected != null && (connected.J == null || connected == body))) continue;
            j._queued = false;
            _jointQueue.RemoveAt(i);
            BuildJoint(j, body, connected);
        }
    }

    private void BuildJoint(Joint j, RigidBody body, RigidBody? connected)
    {
        var child = body.J!;
        JBody parent = connected?.J ?? World.NullBody;
        var childRot = (Quaternion)child.Orientation;
        var anchor = Collider.V(child.Position) + Vector3.Transform(j.Anchor * body.Transform.LossyScale, childRot);
        j._body = body;
        j._connected = connected;
        j._localAnchor = Vector3.Transform(anchor - Collider.V(child.Position), Quaternion.Inverse(childRot));
        j._connectedLocalAnchor = connected == null ? anchor :
            Vector3.Transform(anchor - Collider.V(parent.Position), Quaternion.Inverse(parent.Orientation));
        j.Build(World, parent, child, anchor, childRot);
        j._built = true;
        if (!_joints.Contains(j)) _joints.Add(j);
        if (!j.EnableCollision && connected != null) IgnorePair(body, connected);
        child.SetActivationState(true);
    }

    /// <summary>A body leaves the world: its joints come apart and wait for it to come back.</summary>
    private void RemoveJoints(RigidBody rb)
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j._body != rb && j._connected != rb) continue;
            Unbuild(j);
            _joints.RemoveAt(i);
            if (j.IsRunning && !j.IsDestroyed) QueueJoint(j);
        }
    }

    /// <summary>
    /// The smaller id goes in the upper 32 bits, so argument order does not matter: ids 7 and 3
    /// give (3 &lt;&lt; 32) | 7 either way.
    /// </summary>
    private static long BodyKey(RigidBody a, RigidBody b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void IgnorePair(RigidBody a, RigidBody b)
    {
        long k = BodyKey(a, b);
        _noCollide[k] = _noCollide.GetValueOrDefault(k) + 1;
    }

    /// <summary>
    /// With two such joints on one pair the count is 2; removing one leaves 1, and the pair stays
    /// ignored until the other goes too.
    /// </summary>
    private void AllowPair(RigidBody a, RigidBody b)
    {
        long k = BodyKey(a, b);
        if (!_noCollide.TryGetValue(k, out int n)) return;
        if (n <= 1) _noCollide.Remove(k);
        else _noCollide[k] = n - 1;
    }

    /// <summary>Bodies joined without collision do not touch each other.</summary>
    internal bool IgnoresPair(Collider a, Collider b)
    {
        if (_noCollide.Count == 0) return false;
        var ra = a._attached;
        var rb = b._attached;
        return ra != null && rb != null && _noCollide.ContainsKey(BodyKey(ra, rb));
    }
}
