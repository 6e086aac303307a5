using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Torvane.Engine.Physics;

/// <summary>
/// The running engine's physics world over Jitter2: stepped once per fixed step right after FixedUpdate, on the main
/// thread, with substeps for joints and stacks and no default damping. The same inputs give the same results bit for
/// bit, in any process: contacts are solved and reported in an order of their own, not in the order the broad phase
/// happens to find them. Rigid bodies and colliders register themselves when enabled; structure changes are applied
/// at the next sync.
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
        // Jitter's regular solver takes contacts in the order its pair set yields them, and that set is filed by a hash
        // seeded afresh in every process: the same ride came out different in two runs.
        World.SolveMode = Jitter2.SolveMode.Deterministic;
        SeedBroadPhase(World.DynamicTree);
        World.DynamicTree.Filter = PairsWorthKeeping;
        World.SubstepCount = 4;
        World.SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations);
        World.Gravity = JVector.Zero;
        _edgeFilter = World.NarrowPhaseFilter;
        World.NarrowPhaseFilter = new NarrowFilter(this, _edgeFilter);
        World.BroadPhaseFilter = new BroadFilter(this);
        World.PreSubStep += OnPreSubStep;
        World.PostSubStep += OnPostSubStep;
        InitQueries();
        InitContacts();
    }

    private static readonly FieldInfo? TreeRandom = typeof(DynamicTree).GetField("random", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// Jitter's tree widens the box of each moving proxy by an amount drawn from an unseeded random of its own, so two
    /// runs build differently shaped trees and queries meet equally near hits in another order. Give it a fixed seed.
    /// </summary>
    private static void SeedBroadPhase(DynamicTree tree)
    {
        if (TreeRandom?.FieldType == typeof(Random)) TreeRandom.SetValue(tree, new Random(7919));
        else Log.Warning("[Physics] cannot seed the broad phase: queries may order equally near hits differently between runs");
    }

    /// <summary>
    /// Which overlapping proxies the tree keeps as potential pairs: not two shapes of one body (Jitter's own rule), and
    /// not two static bodies, which nothing can ever move. Jitter's default keeps the latter and prunes them a little
    /// each step, so a town's scenery (hundreds of thousands of touching triangles and boxes) made every step slow for
    /// seconds after the scene was built. A static body stays static here (colliders without a rigid body).
    /// </summary>
    private static bool PairsWorthKeeping(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not Jitter2.Collision.Shapes.RigidBodyShape sa || b is not Jitter2.Collision.Shapes.RigidBodyShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;
        return sa.RigidBody.MotionType != MotionType.Static || sb.RigidBody.MotionType != MotionType.Static;
    }

    /// <summary>Pairs of overlapping shapes the broad phase is keeping (for tests and profiling).</summary>
    internal int PotentialPairCount => World.DynamicTree.HashSetInfo.Count;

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
        var g = Collider.J(Gravity * timeStep.SubstepDt);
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
}
