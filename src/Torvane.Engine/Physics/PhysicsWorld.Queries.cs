/*
 * Answers ray, sphere-sweep and overlap queries against Jitter's tree, and finds the triggers that
 * characters touch. Most queries check their input, call Begin to set the shared _q fields, then
 * walk the tree with delegates that read those fields. The single-hit casts let Jitter return an
 * accepted hit, while the All forms turn every hit down so the walk goes on, and gather hits
 * through Collect into the caller's array. InitQueries must run before any cast, and one query
 * must end before the next begins.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Torvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Queries run on the main thread one at a time; their state lives here so the filters are made once.
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// Collider left out of the running query, such as the character being swept. Begin does not
    /// reset it, so each method that sets it puts it back to null; otherwise the next query would
    /// miss that collider too.
    /// </summary>
    private Collider? _qSkip;
    private RaycastHit[]? _qBuffer;
    private int _qCount;
    private Vector3 _qOrigin, _qDir;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostFirst = null!, _rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPostFirst = null!, _sweepPostAll = null!;
    /// <summary>
    /// Shared by OverlapSphere and StepControllers. Both clear it before use, and again at the end
    /// so it does not keep removed shapes alive.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _overlapScratch = new(64);
    private DynamicTree.SweepCastFilterPost _sweepPostController = null!;

    private void InitQueries()
    {
        _rayPre = p => ColliderOf(p) is { } c && Accepts(c);
        _rayPostFirst = r => !StartsInside(r.Lambda, r.Normal);
        _rayPostAll = r =>
        {
            if (!StartsInside(r.Lambda, r.Normal)) Collect(ColliderOf(r.Entity)!, r.Lambda, _qOrigin + _qDir * r.Lambda, Collider.V(r.Normal));
            return false; // keep looking
        };
        _sweepPre = p => ColliderOf(p) is { } c && Accepts(c);
        // A shape already touched at the start of the sweep comes back with zero distance and is
        // passed over, so the cast can go on to one further along.
        _sweepPostFirst = r => r.Lambda > 0f;
        // A character already touching something may always move away from it.
        _sweepPostController = r => r.Lambda > 0f || Vector3.Dot(_qDir, Collider.V(r.Normal)) > 0f;
        _sweepPostAll = r =>
        {
            // Jitter's sweep normal points from the moving sphere towards what it hit, so it is
            // flipped to face back at the sphere. Ray normals are stored unflipped.
            if (r.Lambda > 0f) Collect(ColliderOf(r.Entity)!, r.Lambda, Collider.V(r.PointB), -SafeNormal(r.Normal));
            return false;
        };
    }

    /// <summary>A ray that starts inside a convex shape reports it at zero distance with no normal: not a hit.</summary>
    private static bool StartsInside(float lambda, in JVector normal) => lambda <= 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f;

    /// <summary>
    /// Gives zero instead of NaN when the normal has no usable length.
    /// </summary>
    private static Vector3 SafeNormal(in JVector n)
    {
        var v = Collider.V(n);
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// The mask test is != 0 rather than &gt; 0 because layer 31 sets the sign bit of the int.
    /// </summary>
    private bool Accepts(Collider c) =>
        c != _qSkip && (_qMask & (1 << c._owner!.Layer)) != 0 && (_qTriggers || !c.IsTrigger) && c._running && !c.IsDestroyed;

    /// <summary>
    /// SyncTransforms comes before the tree is read. A trigger mode other than Ignore or Collide
    /// follows QueriesHitTriggers.
    /// </summary>
    private void Begin(int mask, QueryTriggerInteraction triggers, RaycastHit[]? buffer = null)
    {
        SyncTransforms();
        _qMask = mask;
        _qTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
        _qBuffer = buffer;
        _qCount = 0;
    }

    /// <summary>Keep the nearest hit per collider, sorted nearest first; beyond the buffer the farthest drop out.</summary>
    private void Collect(Collider c, float distance, Vector3 point, Vector3 normal)
    {
        var buf = _qBuffer!;
        int n = _qCount;
        for (int i = 0; i < n; i++)
        {
            if (buf[i].Collider != c) continue;
            if (buf[i].Distance <= distance) return;
            // Nearer hit on a collider already held (another triangle of a mesh): take it out and insert anew.
            Array.Copy(buf, i + 1, buf, i, n - i - 1);
            // Closing the gap leaves one entry fewer, so the insertion below works on a sorted
            // list without this collider.
            n--;
            break;
        }
        // Equally near hits go in the order of their colliders, not in the order the tree is walked.
        int at = n;
        while (at > 0 && (buf[at - 1].Distance > distance || (buf[at - 1].Distance == distance && buf[at - 1].Collider!.Id > c.Id))) at--;
        // Reached only when the buffer is full and the new hit sorts after everything in it.
        if (at >= buf.Length) { _qCount = n; return; }
        // Entries from the insertion point move up one place, and a full buffer loses its last.
        // With length 4, n = 4 and at = 1, Min(4, 3) - 1 = 2 entries move to places 2 and 3,
        // overwriting the old farthest hit.
        int moveCount = Math.Min(n, buf.Length - 1) - at;
        if (moveCount > 0) Array.Copy(buf, at, buf, at + 1, moveCount);
        buf[at] = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = c };
        _qCount = Math.Min(n + 1, buf.Length);
    }

    private static bool Direction(Vector3 direction, out Vector3 dir)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails as well as a zero one. The
        // range and radius checks in the queries use the same form.
        if (!(len > 1e-12f) || float.IsNaN(len)) { dir = default; return false; }
        dir = direction / len;
        return true;
    }

    /// <summary>
    /// Caps an endless ray at a finite length, so no infinity enters Jitter's arithmetic.
    /// </summary>
    private static float Reach(float maxDistance) => float.IsPositiveInfinity(maxDistance) || maxDistance > 1e30f ? 1e30f : maxDistance;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction triggers, Collider? skip = null)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f)) return false;
        Begin(mask, triggers);
        _qSkip = skip;
        bool found = World.DynamicTree.RayCast(Collider.J(origin), Collider.J(dir), Reach(maxDistance), _rayPre, _rayPostFirst,
            out var proxy, out var normal, out float lambda);
        _qSkip = null;
        if (!found || lambda > maxDistance) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = SafeNormal(normal), Distance = lambda, Collider = ColliderOf(proxy) };
        return hit.Collider != null;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        if (results.Length == 0 || !Direction(direction, out var dir) || !(maxDistance >= 0f)) return 0;
        Begin(mask, triggers, results);
        // The delegate for all ray hits works out each point from these two fields, so they must
        // be set before the walk. Sphere sweeps take the point from the result instead.
        _qOrigin = origin;
        _qDir = dir;
        World.DynamicTree.RayCast(Collider.J(origin), Collider.J(dir), Reach(maxDistance), _rayPre, _rayPostAll, out _, out _, out _);
        return Finish();
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction triggers, Collider? skip = null)
    {
        hit = default;
        if (!Direction(direction, out var dir) || !(maxDistance >= 0f) || !(radius > 0f)) return false;
        Begin(mask, triggers);
        _qSkip = skip;
        bool found = World.DynamicTree.SweepCastSphere(radius, Collider.J(origin), Collider.J(dir), Reach(maxDistance), _sweepPre, _sweepPostFirst,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _qSkip = null;
        if (!found || lambda > maxDistance) return false;
        hit = new RaycastHit { Point = Collider.V(pointB), Normal = -SafeNormal(normal), Distance = lambda, Collider = ColliderOf(proxy) };
        return hit.Collider != null;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        if (results.Length == 0 || !Direction(direction, out var dir) || !(maxDistance >= 0f) || !(radius > 0f)) return 0;
        Begin(mask, triggers, results);
        World.DynamicTree.SweepCastSphere(radius, Collider.J(origin), Collider.J(dir), Reach(maxDistance), _sweepPre, _sweepPostAll,
            out _, out _, out _, out _, out _);
        return Finish();
    }

    /// <summary>
    /// Sets the query fields itself instead of calling Begin, so transforms are not synchronised
    /// here. The direction is passed on as given, not normalised, and triggers never block a
    /// character.
    /// </summary>
    internal bool SweepController(CharacterController self, float radius, float halfStraight, Vector3 center, Vector3 dir, float distance,
        out float hitDistance, out Vector3 point, out Vector3 normal)
    {
        hitDistance = 0f;
        point = normal = default;
        _qMask = GetLayerCollisionMask(self.SceneObject.Layer);
        _qTriggers = false;
        _qSkip = self;
        // Read by the controller's filter: a contact at zero distance counts only if the move goes
        // into it. Moving along +X, a normal of (1, 0, 0) blocks, while (-1, 0, 0) is let go.
        _qDir = dir;
        // A capsule with almost no straight part is swept as a sphere. On a miss Store is skipped,
        // and the outputs keep the zeros set above.
        bool found = halfStraight > 1e-5f
            ? World.DynamicTree.SweepCastCapsule(radius, halfStraight, JQuaternion.Identity, Collider.J(center), Collider.J(dir), distance,
                _sweepPre, _sweepPostController, out _, out _, out var pb, out var n, out float lambda)
              && Store(pb, n, lambda, out hitDistance, out point, out normal)
            : World.DynamicTree.SweepCastSphere(radius, Collider.J(center), Collider.J(dir), distance,
                _sweepPre, _sweepPostController, out _, out _, out pb, out n, out lambda)
              && Store(pb, n, lambda, out hitDistance, out point, out normal);
        _qSkip = null;
        return found;

        static bool Store(in JVector pb, in JVector n, float lambda, out float d, out Vector3 p, out Vector3 nn)
        {
            d = lambda;
            p = Collider.V(pb);
            nn = -SafeNormal(n);
            return true;
        }
    }

    private readonly List<CharacterController> _controllers = new();

    internal void AddController(CharacterController cc)
    {
        if (!_controllers.Contains(cc)) _controllers.Add(cc);
    }

    internal void RemoveController(CharacterController cc) => _controllers.Remove(cc);

    /// <summary>
    /// Characters are kinematic and Jitter does not test them against static volumes: find the triggers each one
    /// overlaps here, once per step, so they raise the usual trigger callbacks.
    /// </summary>
    private void StepControllers()
    {
        var scratch = _overlapScratch;
        for (int i = 0; i < _controllers.Count; i++)
        {
            var cc = _controllers[i];
            if (!cc.IsRunning || cc._jbody == null || cc._shapes.Count == 0) continue;
            var own = cc._shapes[0];
            var body = cc._jbody;
            scratch.Clear();
            // The bounding box only gives candidates; the exact shape test below decides which
            // triggers are touched.
            World.DynamicTree.Query(scratch, own.WorldBoundingBox);
            int layer = cc._owner!.Layer;
            for (int k = 0; k < scratch.Count; k++)
            {
                if (scratch[k] is not Jitter2.Collision.Shapes.RigidBodyShape shape) continue;
                var other = ColliderOf(shape);
                if (other == null || other == cc || !other.IsTrigger || !other._running || IgnoresLayers(layer, other._owner!.Layer)) continue;
                var ob = shape.RigidBody;
                if (NarrowPhase.Overlap(own, shape, body.Orientation, ob.Orientation, body.Position, ob.Position)) TouchTrigger(cc, other);
            }
        }
        scratch.Clear();
    }

    private int Finish()
    {
        int n = _qCount;
        // Lets go of the caller's array so the world does not hold on to it between queries.
        _qBuffer = null;
        _qCount = 0;
        return n;
    }

    /// <summary>
    /// Fills the results in the order the tree yields them, not by distance, and stops when the
    /// array is full. Entries past the returned count are left as they were. A zero radius is
    /// allowed and tests a single point.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        Begin(mask, triggers);
        var scratch = _overlapScratch;
        scratch.Clear();
        var box = new JBoundingBox(Collider.J(center - new Vector3(radius)), Collider.J(center + new Vector3(radius)));
        World.DynamicTree.Query(scratch, box);
        var sphere = new SphereSupport(radius);
        var c0 = Collider.J(center);
        int n = 0;
        for (int i = 0; i < scratch.Count && n < results.Length; i++)
        {
            if (scratch[i] is not Jitter2.Collision.Shapes.RigidBodyShape shape) continue;
            var c = ColliderOf(shape);
            if (c == null || !Accepts(c)) continue;
            bool dup = false;
            // A collider can own several shapes, such as the triangles of a mesh, but is reported
            // once. Only accepted colliders are compared, so a triangle that misses does not rule
            // out the next one.
            for (int k = 0; k < n; k++) if (results[k] == c) { dup = true; break; }
            if (dup) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, c0, body.Position)) continue;
            results[n++] = c;
        }
        scratch.Clear();
        return n;
    }

    /// <summary>
    /// A sphere around the origin for Jitter's overlap test, which receives the real centre
    /// separately as a position.
    /// </summary>
    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            // Scales the direction to the radius: (0, 3, 4) with radius 2 has length 5 and gives
            // (0, 1.2, 1.6). With no usable direction any surface point will do, and this avoids
            // dividing by zero.
            result = l > 1e-12f ? direction * (radius / l) : new JVector(radius, 0f, 0f);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
