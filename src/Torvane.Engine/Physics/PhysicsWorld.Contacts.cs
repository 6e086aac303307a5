using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine.Physics;

/// <summary>
/// One pair of colliders that touch or overlap; reused while they do. Its shape pairs and points are kept in the order of
/// their shapes (side A's, then side B's), never in the order the narrow phase met them, so that what a callback reads
/// (the first point, the impulse summed over the arbiters) is the same in every run.
/// </summary>
internal sealed class ContactPair
{
    public const int MaxPoints = 8;

    public Collider A = null!, B = null!;  // A has the lower id
    public long Key;
    public bool IsTrigger;
    public bool Entered;
    public int SeenStep = -1;
    public readonly List<(ulong OnA, ulong OnB)> ShapePairs = new(2);  // sorted
    public readonly List<Arbiter> Arbiters = new(2);
    public readonly ContactPoint[] Points = new ContactPoint[MaxPoints];  // seen from A, sorted by their shapes
    public readonly (ulong OnA, ulong OnB)[] PointShapes = new (ulong, ulong)[MaxPoints];
    public int PointCount;
    public Vector3 ImpulseOnA;
    public Vector3 RelativeVelocityOfB;  // B's velocity relative to A at the first point, as the step began
    public readonly Collision ForA = new(), ForB = new();

    /// <summary>Back to the pool: forget every collider and arbiter, so that nothing destroyed stays reachable.</summary>
    public void Release()
    {
        A = B = null!;
        ShapePairs.Clear();
        Arbiters.Clear();
        Array.Clear(Points);
        PointCount = 0;
        Key = 0;
        ForA.Clear();
        ForB.Clear();
    }
}

public sealed partial class PhysicsWorld
{
    // Room made up front for this many touching pairs, so that the first contacts of a ride (and of a crash) take
    // everything from the pool; beyond it the pool grows once to the new high-water mark.
    private const int PairsReady = 32;

    private readonly Dictionary<long, ContactPair> _pairMap = new(PairsReady * 2);
    private readonly List<ContactPair> _pairs = new(PairsReady * 2);
    private readonly List<ContactPair> _touched = new(PairsReady * 2);
    private readonly Stack<ContactPair> _pairPool = new(PairsReady * 2);

    private void InitContacts()
    {
        for (int i = 0; i < PairsReady; i++) _pairPool.Push(new ContactPair());
    }

    private static long Key(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    private static bool Before((ulong OnA, ulong OnB) x, (ulong OnA, ulong OnB) y) => x.OnA < y.OnA || (x.OnA == y.OnA && x.OnB < y.OnB);

    private ContactPair GetPair(ref Collider a, ref Collider b, bool trigger, out bool swapped)
    {
        swapped = a.Id > b.Id;
        if (swapped) (a, b) = (b, a);
        long key = Key(a, b);
        if (!_pairMap.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            p.A = a;
            p.B = b;
            p.Key = key;
            p.IsTrigger = trigger;
            p.Entered = false;
            p.SeenStep = -1;
            _pairMap[key] = p;
            // Callbacks go out in the order of the pairs' colliders, whatever order the narrow phase found them in.
            int lo = 0, hi = _pairs.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_pairs[mid].Key < key) lo = mid + 1; else hi = mid;
            }
            _pairs.Insert(lo, p);
        }
        return p;
    }

    internal void TouchTrigger(Collider a, Collider b)
    {
        var p = GetPair(ref a, ref b, trigger: true, out _);
        p.IsTrigger = true;
        p.SeenStep = _stepCount;
    }

    internal void TouchContact(Collider a, Collider b, RigidBodyShape sa, RigidBodyShape sb, in JVector pa, in JVector pb, in JVector normal, float penetration)
    {
        var p = GetPair(ref a, ref b, trigger: false, out bool swapped);
        var wa = Collider.V(pa);
        var wb = Collider.V(pb);
        if (p.SeenStep != _stepCount)
        {
            p.SeenStep = _stepCount;
            p.IsTrigger = false;
            p.PointCount = 0;
            p.ShapePairs.Clear();
            p.Arbiters.Clear();
            p.ImpulseOnA = Vector3.Zero;
            _touched.Add(p);
            CountTouch(p.A._attached);
            CountTouch(p.B._attached);
        }
        var shapes = swapped ? (sb.ShapeId, sa.ShapeId) : (sa.ShapeId, sb.ShapeId);
        var pairs = p.ShapePairs;
        int at = pairs.Count;
        while (at > 0 && Before(shapes, pairs[at - 1])) at--;
        pairs.Insert(at, shapes);

        // The points of the first shapes are kept; a later one may push the last out.
        int count = p.PointCount;
        at = count;
        while (at > 0 && Before(shapes, p.PointShapes[at - 1])) at--;
        if (at >= ContactPair.MaxPoints) return;
        int moved = Math.Min(count, ContactPair.MaxPoints - 1) - at;
        if (moved > 0)
        {
            Array.Copy(p.Points, at, p.Points, at + 1, moved);
            Array.Copy(p.PointShapes, at, p.PointShapes, at + 1, moved);
        }
        // Jitter's normal points from shape A into shape B; seen from pair side A it must point from B to A.
        var n = Collider.V(normal);
        if (!swapped) n = -n;
        p.Points[at] = new ContactPoint
        {
            Point = (wa + wb) * 0.5f,
            Normal = n,
            Separation = -penetration,
            ThisCollider = p.A,
            OtherCollider = p.B,
        };
        p.PointShapes[at] = shapes;
        p.PointCount = Math.Min(count + 1, ContactPair.MaxPoints);
        // The relative velocity is taken at the first point (the narrow phase runs before the solver, so the bodies'
        // velocities are those the step began with).
        if (at == 0)
            p.RelativeVelocityOfB = swapped ? BodyVelocity(p.B, wa) - BodyVelocity(p.A, wb) : BodyVelocity(p.B, wb) - BodyVelocity(p.A, wa);
    }

    private void CountTouch(RigidBody? rb)
    {
        if (rb == null) return;
        if (rb._touchStep != _stepCount)
        {
            rb._touchStep = _stepCount;
            rb._touchCount = 0;
        }
        rb._touchCount++;
    }

    /// <summary>
    /// The impulse side A took from the pair in this step. When a free body (no joints, no frozen position) touched
    /// nothing else, its change of momentum beyond gravity is exactly that impulse; Jitter's per-contact figures miss
    /// part of what continuous detection does, so they are the fallback only.
    /// </summary>
    private Vector3 ImpulseOnA(ContactPair p)
    {
        if (Alone(p.A._attached) is { } a) return MomentumChange(a);
        if (Alone(p.B._attached) is { } b) return -MomentumChange(b);
        return p.ImpulseOnA;
    }

    private RigidBody? Alone(RigidBody? rb) =>
        rb != null && rb.J is { } j && !rb.IsKinematic && rb._touchStep == _stepCount && rb._touchCount == 1 &&
        (rb.Constraints & RigidBodyConstraints.FreezePosition) == 0 && j.Constraints.Count == 0 ? rb : null;

    private Vector3 MomentumChange(RigidBody rb)
    {
        var dv = Collider.V(rb.J!.Velocity) - rb._stepVelocity;
        if (rb.UseGravity) dv -= Gravity * _lastDt;
        return dv * rb.Mass;
    }

    private static Vector3 BodyVelocity(Collider c, Vector3 worldPoint)
    {
        var j = c._jbody;
        if (j == null || c._ownsBody) return Vector3.Zero;
        var r = worldPoint - Collider.V(j.Position);
        return Collider.V(j.Velocity) + Vector3.Cross(Collider.V(j.AngularVelocity), r);
    }

    private void BeginContacts()
    {
        _touched.Clear();
    }

    /// <summary>Add up each touching pair's contact impulses; Jitter keeps only the last substep's.</summary>
    private void OnPostSubStep(Jitter2.TimeStep timeStep)
    {
        var touched = _touched;
        for (int i = 0; i < touched.Count; i++)
        {
            var p = touched[i];
            // Looked up every substep: contacts found by continuous detection join in the middle of a step.
            p.Arbiters.Clear();
            foreach (var (ia, ib) in p.ShapePairs)
            {
                if ((World.GetArbiter(ia, ib, out var arb) || World.GetArbiter(ib, ia, out arb)) && !p.Arbiters.Contains(arb)) p.Arbiters.Add(arb);
            }
            var bodyA = p.A._jbody;
            foreach (var arb in p.Arbiters)
            {
                ref var cd = ref arb.Handle.Data;
                var sum = Vector3.Zero;
                uint mask = cd.UsageMask;
                if ((mask & ContactData.MaskContact0) != 0) sum += Collider.V(cd.Contact0.Normal) * cd.Contact0.Impulse;
                if ((mask & ContactData.MaskContact1) != 0) sum += Collider.V(cd.Contact1.Normal) * cd.Contact1.Impulse;
                if ((mask & ContactData.MaskContact2) != 0) sum += Collider.V(cd.Contact2.Normal) * cd.Contact2.Impulse;
                if ((mask & ContactData.MaskContact3) != 0) sum += Collider.V(cd.Contact3.Normal) * cd.Contact3.Impulse;
                // The contact normal points from body 1 toward body 2: the impulse pushes body 2 along it.
                p.ImpulseOnA += arb.Body1 == bodyA ? -sum : sum;
            }
        }
    }

    private static bool Live(Collider c) => c._jbody != null;
    private static bool Resting(Collider c) => c._jbody is { } j && !j.IsActive && c._attached?.WakePending != true;

    private void DispatchContacts()
    {
        int step = _stepCount;
        var pairs = _pairs;
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            bool keep = true;
            if (p.SeenStep == step)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    Raise(p, p.IsTrigger ? CallbackMask.TriggerEnter : CallbackMask.CollisionEnter);
                }
                else Raise(p, p.IsTrigger ? CallbackMask.TriggerStay : CallbackMask.CollisionStay);
            }
            else if (Live(p.A) && Live(p.B) && Resting(p.A) && Resting(p.B))
            {
                // Both asleep: the narrow phase does not look at them, but they still touch.
            }
            else
            {
                keep = false;
                if (p.Entered) Raise(p, p.IsTrigger ? CallbackMask.TriggerExit : CallbackMask.CollisionExit);
                _pairMap.Remove(Key(p.A, p.B));
                p.Release();
                _pairPool.Push(p);
            }
            if (keep) pairs[w++] = p;
        }
        pairs.RemoveRange(w, pairs.Count - w);
        _touched.Clear();
    }

    private void Raise(ContactPair p, CallbackMask kind)
    {
        if (p.IsTrigger)
        {
            Send(p.A, kind, p.B, null);
            Send(p.B, kind, p.A, null);
            return;
        }
        bool exit = kind == CallbackMask.CollisionExit;
        var onA = exit ? Vector3.Zero : ImpulseOnA(p);
        if (Wants(p.A, kind))
        {
            Fill(p.ForA, p, onA, sideA: true, exit);
            Send(p.A, kind, p.B, p.ForA);
        }
        if (Wants(p.B, kind))
        {
            Fill(p.ForB, p, onA, sideA: false, exit);
            Send(p.B, kind, p.A, p.ForB);
        }
    }

    private static void Fill(Collision c, ContactPair p, Vector3 impulseOnA, bool sideA, bool exit)
    {
        if (exit)
        {
            // Apart again: no contacts and no impulse this step.
            c.ThisCollider = sideA ? p.A : p.B;
            c.Collider = sideA ? p.B : p.A;
            c.RelativeVelocity = Vector3.Zero;
            c.Impulse = Vector3.Zero;
            c._count = 0;
            return;
        }
        c.ThisCollider = sideA ? p.A : p.B;
        c.Collider = sideA ? p.B : p.A;
        c.RelativeVelocity = sideA ? p.RelativeVelocityOfB : -p.RelativeVelocityOfB;
        c.Impulse = sideA ? impulseOnA : -impulseOnA;
        c._count = p.PointCount;
        for (int i = 0; i < p.PointCount; i++)
        {
            var cp = p.Points[i];
            if (!sideA)
            {
                cp.Normal = -cp.Normal;
                (cp.ThisCollider, cp.OtherCollider) = (cp.OtherCollider, cp.ThisCollider);
            }
            c._points[i] = cp;
        }
    }

    private static bool Wants(Collider self, CallbackMask kind)
    {
        var o = self._owner;
        if (o == null) return false;
        if (Any(o, kind)) return true;
        var rb = self._attached;
        return rb?._owner != null && rb._owner != o && Any(rb._owner, kind);
    }

    private static bool Any(SceneObject o, CallbackMask kind)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i]._running && (comps[i]._callbacks & kind) != 0) return true;
        return false;
    }

    /// <summary>Call the handlers on the collider's object and, when different, on its rigid body's object.</summary>
    private static void Send(Collider self, CallbackMask kind, Collider other, Collision? collision)
    {
        var o = self._owner;
        if (o == null) return;
        SendTo(o, kind, other, collision);
        var rb = self._attached;
        if (rb?._owner != null && rb._owner != o) SendTo(rb._owner, kind, other, collision);
    }

    private static void SendTo(SceneObject o, CallbackMask kind, Collider other, Collision? collision)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._running || (c._callbacks & kind) == 0) continue;
            try
            {
                switch (kind)
                {
                    case CallbackMask.TriggerEnter: c.OnTriggerEnter(other); break;
                    case CallbackMask.TriggerStay: c.OnTriggerStay(other); break;
                    case CallbackMask.TriggerExit: c.OnTriggerExit(other); break;
                    case CallbackMask.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case CallbackMask.CollisionStay: c.OnCollisionStay(collision!); break;
                    case CallbackMask.CollisionExit: c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}]"); }
        }
    }
}
