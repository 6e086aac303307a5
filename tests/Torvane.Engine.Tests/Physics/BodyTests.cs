/*
 * Pins down how bodies and colliders behave in a stepped world: forces, gravity, drag, kinematic
 * motion, sleep, teleports, interpolation, compound shapes and repeatability. Tests build a scene
 * inside the host's Load callback, keep references in locals, and alternate host steps with reads
 * of the body, its transform or a raycast. Pusher and Teleporter are small behaviours that act
 * from inside the engine's own FixedUpdate and Update, where the order within a frame matters.
 * Host.Step takes a count and optionally a frame time; by default one call unit equals one physics
 * step of 0.02 s.
 */
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

using Physics = Torvane.Engine.Physics.Physics;

public class BodyTests
{
    /// <summary>Adds one force in the first FixedUpdate (or every one when asked).</summary>
    private sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Has to be set by whoever adds the component, since FixedUpdate uses it without a null
        /// check.
        /// </summary>
        public RigidBody Body = null!;
        public Vector3 Force;
        public ForceMode Mode;
        public bool EveryStep;
        /// <summary>
        /// Set by the first FixedUpdate, so later ones return early unless EveryStep is on.
        /// </summary>
        private bool _done;

        protected internal override void FixedUpdate()
        {
            if (_done && !EveryStep) return;
            _done = true;
            Body.AddForce(Force, Mode);
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.1f)]          // 10 N / 2 kg over 0.02 s
    [InlineData(ForceMode.Force, 5f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]   // 10 m/s² over 0.02 s, whatever the mass
    [InlineData(ForceMode.Acceleration, 5f, 0.2f)]
    [InlineData(ForceMode.Impulse, 2f, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 5f, 10f)]
    public void A_force_added_in_FixedUpdate_shows_after_that_same_step(ForceMode mode, float mass, float expected)
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody rb = null!;
        host.Load(s =>
        {
            var (o, b) = PhysicsFixture.Box(s, Vector3.Zero, mass);
            rb = b;
            o.AddComponent(new Pusher { Body = b, Force = new Vector3(10f, 0f, 0f), Mode = mode });
        });
        host.Step(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        // Five more steps with no new push must leave the speed alone, which shows that a force is
        // used up by the step it was added for.
        host.Step(5);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_steady_force_gives_the_full_speed_with_no_step_lost()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody rb = null!;
        host.Load(s =>
        {
            var (o, b) = PhysicsFixture.Box(s, Vector3.Zero, 2f);
            rb = b;
            o.AddComponent(new Pusher { Body = b, Force = new Vector3(0f, 0f, 10f), EveryStep = true });
        });
        host.Step(60);
        // 60 steps of 10 N on 2 kg: 6 m/s, and the distance of a semi-implicit integration.
        Assert.Equal(6f, rb.Velocity.Z, 3);
        // Each step adds 0.1 m/s and then moves with the new speed, so the distance is 0.002 × (1
        // + 2 + … + 60) = 0.002 × 1830 = 3.66 m. Moving with the old speed would give 3.54 m and
        // fail.
        Assert.Equal(0.1f * 0.02f * (60 * 61 / 2), rb.Position.Z, 3);
    }

    [Fact]
    public void Impulse_and_velocity_change_act_at_once()
    {
        using var host = PhysicsFixture.Host();
        RigidBody light = null!, heavy = null!;
        host.Load(s =>
        {
            light = PhysicsFixture.Box(s, new Vector3(0f, 10f, 0f), 1f).body;
            heavy = PhysicsFixture.Box(s, new Vector3(5f, 10f, 0f), 8f).body;
        });
        host.Step(1);
        // Read just before the push, because no step runs between the calls and the checks; the
        // new speed has to be visible immediately.
        var before = light.Velocity;
        light.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        heavy.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        Assert.Equal(before.Z + 3f, light.Velocity.Z, 5);
        // Eight times the mass, same 3 m/s: VelocityChange ignores mass. The Impulse below divides
        // by it, 8 N·s / 8 kg = 1 m/s.
        Assert.Equal(3f, heavy.Velocity.Z, 5);
        heavy.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(1f, heavy.Velocity.X, 5);
    }

    [Fact]
    public void Gravity_is_a_setting_and_a_body_may_opt_out()
    {
        using var host = PhysicsFixture.Host();
        RigidBody falling = null!, floating = null!;
        host.Load(s =>
        {
            falling = PhysicsFixture.Box(s, new Vector3(0f, 100f, 0f)).body;
            floating = PhysicsFixture.Box(s, new Vector3(5f, 100f, 0f)).body;
            floating.UseGravity = false;
        });
        host.Step(50);
        // Fifty steps make one second, so the speed equals the acceleration in number.
        Assert.Equal(-9.81f, falling.Velocity.Y, 2);
        Assert.Equal(100f, floating.Position.Y, 4);
        // Changed in mid-fall, it applies to the steps that follow: one more second at 1 m/s²
        // takes -9.81 to -10.81.
        Physics.Gravity = new Vector3(0f, -1f, 0f);
        host.Step(50);
        Assert.Equal(-10.81f, falling.Velocity.Y, 2);
        // No damping unless asked for: sideways speed keeps.
        falling.Velocity = new Vector3(20f, 0f, 0f);
        host.Step(100);
        Assert.Equal(20f, falling.Velocity.X, 3);
    }

    [Fact]
    public void Torque_and_off_centre_forces_spin_the_body()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody a = null!, b = null!;
        host.Load(s =>
        {
            a = PhysicsFixture.Box(s, Vector3.Zero, 3f).body;
            b = PhysicsFixture.Box(s, new Vector3(10f, 0f, 0f), 3f).body;
        });
        host.Step(1);
        // Angular acceleration ignores inertia.
        a.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.Acceleration);
        // Unlike an impulse, an acceleration needs a step to act: 50 rad/s² × 0.02 s = 1 rad/s.
        host.Step(1);
        Assert.Equal(1f, a.AngularVelocity.Y, 4);
        // A push forward (+z) on the right side (+x) turns the nose left: about -y.
        b.AddForceAtPosition(new Vector3(0f, 0f, 6f), b.Position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        // The impulse works without a step, and its off-centre point takes nothing from the linear
        // part: 6 N·s / 3 kg = 2 m/s.
        Assert.Equal(2f, b.Velocity.Z, 4);
        Assert.True(b.AngularVelocity.Y < -1f, $"spin {b.AngularVelocity}");
        // Unit cube, 3 kg: I = m/6 = 0.5, so the 3 N·m·s angular impulse gives 6 rad/s.
        Assert.Equal(-6f, b.AngularVelocity.Y, 3);
        var p = b.Position + new Vector3(0.5f, 0f, 0f);
        // The pushed side runs ahead: 2 m/s plus 6 rad/s × 0.5 m.
        Assert.Equal(5f, b.GetPointVelocity(p).Z, 3);
    }

    [Fact]
    public void Drag_slows_by_its_factor_each_step()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody rb = null!;
        host.Load(s => rb = PhysicsFixture.Box(s, Vector3.Zero).body);
        rb.Drag = 0.5f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step(50);
        // Each step divides the speed by 1 + 0.5 × 0.02 = 1.01, so 50 steps leave 10 / 1.01^50,
        // about 6.08 m/s. A true exponential decay would give about 6.07 and miss at three
        // decimals.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 0.5f * 0.02f), 50), rb.Velocity.X, 3);
    }

    [Fact]
    public void Kinematic_body_follows_MovePosition_pushes_others_and_ignores_gravity()
    {
        using var host = PhysicsFixture.Host();
        RigidBody mover = null!, box = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            mover = PhysicsFixture.Box(s, new Vector3(0f, 0.5f, 0f), 1f, new Vector3(1f, 1f, 1f), "Mover").body;
            // Both bodies stand on the same ground with gravity on, so the mover's unchanged
            // height later shows that it is not pulled down.
            mover.IsKinematic = true;
            box = PhysicsFixture.Box(s, new Vector3(2f, 0.5f, 0f), 1f).body;
        });
        for (int i = 1; i <= 100; i++)
        {
            // The target advances 0.04 m per step, which makes the velocity derived from the
            // motion 0.04 / 0.02 = 2 m/s, and 4 m after 100 steps.
            mover.MovePosition(new Vector3(0.04f * i, 0.5f, 0f));
            host.Step(1);
        }
        Assert.Equal(4f, mover.Position.X, 3);
        Assert.Equal(0.5f, mover.Position.Y, 3);
        Assert.Equal(2f, mover.Velocity.X, 2);
        Assert.Equal(new Vector3(4f, 0.5f, 0f), mover.Transform.Position);
        // With its front face at 4.5, the mover should have the box's centre near 5; the limit
        // leaves some room for contact softness.
        Assert.True(box.Position.X > 4.8f, $"the box was pushed to {box.Position.X}");
        // With no new target the mover must stop where it is, not coast on at its last 2 m/s.
        host.Step(2);
        Assert.Equal(Vector3.Zero, mover.Velocity);
        Assert.Equal(4f, mover.Position.X, 3);
    }

    [Fact]
    public void Switching_kinematic_holds_the_body_and_switching_back_lets_it_fall()
    {
        using var host = PhysicsFixture.Host();
        RigidBody rb = null!;
        host.Load(s => rb = PhysicsFixture.Box(s, new Vector3(0f, 10f, 0f)).body);
        host.Step(10);
        // The body already has 0.2 s of falling speed here. Going kinematic must clear it, so the
        // later fall begins from rest.
        rb.IsKinematic = true;
        float y = rb.Position.Y;
        host.Step(10);
        Assert.Equal(y, rb.Position.Y, 5);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.IsKinematic = false;
        host.Step(10);
        // Ten steps from rest cover about 0.22 m, so 0.1 m is enough to tell falling from hanging.
        Assert.True(rb.Position.Y < y - 0.1f);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_wakes_on_request_and_on_force()
    {
        using var host = PhysicsFixture.Host();
        RigidBody rb = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            // Placed 0.1 m above its resting height, so it has to land and settle before it can
            // sleep.
            rb = PhysicsFixture.Box(s, new Vector3(0f, 0.6f, 0f)).body;
        });
        Assert.False(rb.IsSleeping);
        Assert.True(host.StepUntil(() => rb.IsSleeping, 300), "never fell asleep");
        var restY = rb.Position.Y;
        Assert.InRange(restY, 0.47f, 0.51f);

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        // Waking must last through a step, even though the body is lying still and could qualify
        // for sleep again.
        host.Step(1);
        Assert.False(rb.IsSleeping);

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        // A body put to sleep by hand stays asleep through a step, although gravity is on.
        host.Step(1);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0f, 500f, 0f));
        // Adding the force wakes the body immediately, but the speed it causes is read only after
        // a step.
        Assert.False(rb.IsSleeping);
        host.Step(1);
        Assert.True(rb.Velocity.Y > 5f, $"vy {rb.Velocity.Y}");
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_interpolation_shows_between_steps()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody rb = null!;
        host.Load(s => rb = PhysicsFixture.Box(s, Vector3.Zero).body);
        host.Step(1);
        rb.Transform.Position = new Vector3(0f, 0f, 50f);
        // No step has run since the transform was written, so the raycast itself has to see the
        // new place.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 50f), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.RigidBody);
        host.Step(1);
        Assert.Equal(50f, rb.Position.Z, 5);

        rb.Interpolation = RigidBodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(3f, 0f, 0f);
        // Three frames of 1/150 s per step of 1/50 s: the shown pose lags behind the body by the time not yet stepped.
        host.Step(3, 0.02f);
        // Half a physics step, so none falls due and the shown pose lies midway between the last
        // two body poses: 3 m/s × 0.01 s = 0.03 m behind.
        host.Step(1, 0.01f);
        float bodyX = rb.Position.X;
        float shownX = rb.Transform.Position.X;
        Assert.Equal(bodyX - 3f * 0.01f, shownX, 4);
        // The transform showing the blend is not a teleport.
        host.Step(1, 0.01f);
        // Had the blended pose written to the transform been taken for a move by the user, the
        // body could have been reset to it; the speed must be unaffected.
        Assert.Equal(3f, rb.Velocity.X, 4);

        // A teleport made in Update, between the steps and the blend, is not painted over by it.
        var mover = rb.SceneObject.AddComponent(new Teleporter { To = new Vector3(-20f, 0f, 0f) });
        // The component's Update runs within this frame. The transform must still read -20 when
        // the frame ends, after the point where the blend is written.
        host.Step(1, 0.01f);
        Assert.Equal(-20f, rb.Transform.Position.X, 4);
        // Two half-step frames let one physics step run, at most 0.06 m of travel at 3 m/s. A
        // blend that still started from the old place near x = 0 would land far outside these
        // ranges.
        host.Step(2, 0.01f);
        Assert.InRange(rb.Position.X, -20f, -19.9f);
        Assert.InRange(rb.Transform.Position.X, -20.05f, -19.9f);
        Assert.True(mover.Done);
    }

    /// <summary>Moves its object once, in Update.</summary>
    private sealed class Teleporter : Behaviour
    {
        public Vector3 To;
        public bool Done;

        protected internal override void Update()
        {
            // Moving just once matters: a teleport repeated each frame would hide whatever the
            // engine did to the pose afterwards.
            if (Done) return;
            Done = true;
            Transform.Position = To;
        }
    }

    [Fact]
    public void Colliders_below_a_body_form_its_shape_and_follow_it()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody rb = null!;
        BoxCollider left = null!, right = null!;
        host.Load(s =>
        {
            var root = new SceneObject("Body");
            // The root has a body but no collider; its shape comes entirely from the two children.
            rb = root.AddComponent(new RigidBody { Mass = 2f });
            var l = new SceneObject("Left");
            l.Transform.SetParent(root.Transform);
            l.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
            left = l.AddComponent(new BoxCollider());
            var r = new SceneObject("Right");
            r.Transform.SetParent(root.Transform);
            r.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            r.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            right = r.AddComponent(new BoxCollider());
            s.Add(root);
        });
        host.Step(1);
        Assert.Same(rb, left.AttachedRigidBody);
        Assert.True(Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(right, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 3);     // scaled by 2: top at y = 1
        // The hit names the child's collider but the body's transform, so a caller gets the moving
        // object as a whole.
        Assert.Same(rb.Transform, hit.Transform);

        // Turning the body carries both children: after a half turn about y, Right sits at x = -2.
        rb.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        // Fifty steps at π rad/s make the half turn. Ending at -2 needs the turn to be about the
        // body's origin: a centre weighted by volume would lie near x = 1.56, as Right has eight
        // times Left's volume.
        host.Step(50);
        Assert.True(Physics.Raycast(new Vector3(-2f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(right, hit.Collider);
        Assert.Equal(-2f, right.Transform.Position.X, 2);

        // Switched off, a collider leaves the world; back on, it returns.
        right.Enabled = false;
        // Both switches are checked with no step in between, so queries must notice them directly.
        // The ray is aimed at the collider's present x, since the turn has moved it.
        Assert.False(Physics.Raycast(new Vector3(right.Transform.Position.X, 5f, 0f), -Vector3.UnitY, out _));
        right.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(right.Transform.Position.X, 5f, 0f), -Vector3.UnitY, out _));

        // A child moved within the body moves its shape.
        left.Transform.Position = new Vector3(0f, 0f, 20f);
        // The child was placed in world space, away from its sibling, and the ray must find it
        // there without a step.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 20f), -Vector3.UnitY, out hit));
        Assert.Same(left, hit.Collider);
    }

    [Fact]
    public void Static_colliders_move_with_their_transform_and_leave_when_destroyed()
    {
        using var host = PhysicsFixture.Host();
        SceneObject wall = null!;
        host.Load(s =>
        {
            wall = new SceneObject("Wall");
            // The centre offset lifts the box so that it spans y = 0 to 4 and the ray at y = 1
            // meets its side.
            wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 4f, 1f), Center = new Vector3(0f, 2f, 0f) });
            s.Add(wall);
        });
        host.Step(1);
        Assert.True(Physics.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out var hit));
        // The near face is at x = -0.5, so from -5 the ray travels 4.5. After the move to x = 3
        // the face is at 2.5 and the distance 7.5.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Null(hit.RigidBody);
        Assert.Equal(new Vector3(-1f, 0f, 0f), hit.Normal);

        wall.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.True(Physics.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.Equal(new Bounds(new Vector3(3f, 2f, 0f), new Vector3(1f, 4f, 1f)), hit.Collider!.Bounds);

        EngineObject.Destroy(wall);
        // The destroyed wall must be gone for a query made straight after, with no frame in
        // between.
        Assert.False(Physics.Raycast(new Vector3(-5f, 1f, 0f), Vector3.UnitX, out _));
    }

    /// <summary>
    /// The same pile of boxes, alone or after far-away colliders were made: the broad phase files its pairs by a hash
    /// that is seeded afresh in every process, and colliders made first shift that filing the way another process does.
    /// Neither may change a single bit of the outcome.
    /// </summary>
    [Fact]
    public void The_same_inputs_give_the_same_state_after_1000_steps_whatever_else_the_world_holds()
    {
        // Builds a new host and world, simulates 1000 steps, and returns two vectors per body:
        // position and the x, y, z of its rotation.
        static List<Vector3> Run(int farColliders)
        {
            using var host = PhysicsFixture.Host();
            var bodies = new List<RigidBody>();
            host.Load(s =>
            {
                // These go in before the pile so that they are registered first, and 500 m away so
                // that they cannot touch it.
                for (int i = 0; i < farColliders; i++)
                {
                    var far = new SceneObject("Far");
                    far.Transform.Position = new Vector3(500f + i * 3f, 0f, 500f);
                    far.AddComponent(new BoxCollider());
                    s.Add(far);
                }
                PhysicsFixture.GridMesh(s, 20).Transform.Position = new Vector3(-10f, 0f, -10f);
                for (int i = 0; i < 12; i++)
                {
                    // Four columns in three rows, the row found by integer division, with height
                    // and mass rising by index. Box 5 gets x = -0.3, y = 5.5, z = 0 and 2.5 kg.
                    var (_, b) = PhysicsFixture.Box(s, new Vector3(i % 4 * 0.7f - 1f, 1f + i * 0.9f, i / 4 * 0.6f - 0.6f), 1f + i * 0.3f);
                    // Speeds come from the index, not from a random source, so runs start from
                    // identical input.
                    b.Velocity = new Vector3(MathF.Sin(i) * 2f, 0f, MathF.Cos(i * 1.3f) * 2f);
                    b.AngularVelocity = new Vector3(i * 0.1f, -i * 0.2f, 0.3f);
                    bodies.Add(b);
                }
            });
            host.Step(1000);
            var state = new List<Vector3>();
            foreach (var b in bodies)
            {
                state.Add(b.Position);
                var r = b.Rotation;
                state.Add(new Vector3(r.X, r.Y, r.Z));
            }
            return state;
        }

        var first = Run(0);
        Assert.Contains(first, p => p.Y < 3f);  // they did fall and pile up
        // The lists are compared element by element with no tolerance, so a difference in the last
        // bit of one coordinate fails the test.
        Assert.Equal(first, Run(0));
        Assert.Equal(first, Run(1));
        Assert.Equal(first, Run(5));
    }

    [Theory]
    [InlineData(false, RigidBodyInterpolation.None)]
    [InlineData(true, RigidBodyInterpolation.None)]
    [InlineData(true, RigidBodyInterpolation.Interpolate)]
    public void A_body_nested_under_another_keeps_its_own_motion(bool childAsleep, RigidBodyInterpolation parentInterpolation)
    {
        // As in a ragdoll: the lower body sits under the upper one in the hierarchy. The parent's body is added after
        // the child's, so the child comes first in the world.
        using var host = PhysicsFixture.Host();
        RigidBody child = null!;
        SceneObject parentObject = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            parentObject = new SceneObject("Upper");
            parentObject.Transform.Position = new Vector3(0f, 5f, 0f);
            parentObject.AddComponent(new BoxCollider());
            var c = new SceneObject("Lower");
            // Keeping local values makes the next line's offset relative to the parent at y = 5:
            // the child starts at y = 0.5, resting on the ground, or level with the parent at y =
            // 5.
            c.Transform.SetParent(parentObject.Transform, worldPositionStays: false);
            c.Transform.LocalPosition = new Vector3(3f, childAsleep ? -4.5f : 0f, 0f);
            c.AddComponent(new BoxCollider());
            child = c.AddComponent(new RigidBody());
            s.Add(parentObject);
        });
        // Sleep has to come first, while the upper object has no body yet and hangs still; its
        // body is added afterwards and starts to fall.
        if (childAsleep) Assert.True(host.StepUntil(() => child.IsSleeping, 300));
        var parent = parentObject.AddComponent(new RigidBody { Interpolation = parentInterpolation });
        var start = child.Position;
        // Frames of 1/60 s do not line up with steps of 1/50 s, so some frames show a pose between
        // steps. The total of about 0.52 s is enough for a fall of more than a metre.
        host.Step(31, 1f / 60f);
        Assert.True(parent.Position.Y < 4.5f, "the parent falls");
        if (childAsleep)
        {
            // The falling parent rewrites its transform, which would carry a child along in the
            // hierarchy. Neither the sleeping body nor its shown place may follow.
            Assert.True(Vector3.Distance(start, child.Position) < 1e-4f, $"moved to {child.Position}");
            Assert.True(Vector3.Distance(start, child.Transform.Position) < 1e-4f, $"shown at {child.Transform.Position}");
        }
        else
        {
            // Both fall alike: the child is not dragged down twice as fast by its parent's writes.
            Assert.Equal(parent.Position.Y, child.Position.Y, 3);
            // The child's transform must agree with its own body, so the parent's motion is not
            // added to it a second time.
            Assert.True(Vector3.Distance(child.Position, child.Transform.Position) < 1e-4f);
            Assert.Equal(parent.Velocity.Y, child.Velocity.Y, 3);
        }
    }
}
