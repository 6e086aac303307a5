/*
 * Drops, slides, buries, shoots and strikes simple bodies to show that a setting changes how they
 * move. A test opens a host from PhysicsFixture, builds its scene in the Load callback, keeps the
 * bodies it needs in locals, then steps and compares speeds or positions. A default step lasts
 * 0.02 s, which the expected numbers rely on. Gravity is a static setting of Physics, so tests
 * that want free motion set it to zero after creating the host.
 */
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

using Physics = Torvane.Engine.Physics.Physics;

/// <summary>The per-body and per-collider settings the game leans on: each changes a physical outcome.</summary>
public class BodySettingsTests
{
    /// <summary>
    /// The ball falls 2.7 m before touching and lands at about 7.3 m/s, so a bounciness of 0.8
    /// returns it at nearly 5.8 m/s, well over the limit of 3. Landing takes about 37 of the 80
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.8f, 0f, true)]
    [InlineData(0f, 0.8f, true)]   // the pair takes the livelier of the two
    public void Bounciness_makes_a_dropped_ball_come_back_up(float ball, float ground, bool bounces)
    {
        using var host = PhysicsFixture.Host();
        RigidBody rb = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s).GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Bounciness = ground };
            var o = new SceneObject("Ball");
            o.Transform.Position = new Vector3(0f, 3f, 0f);
            o.AddComponent(new SphereCollider { Radius = 0.3f, Material = new PhysicsMaterial { Bounciness = ball } });
            rb = o.AddComponent(new RigidBody());
            s.Add(o);
        });
        // Starts at zero, so the fall does not count and the peak is the rebound speed.
        float maxUp = 0f;
        for (int i = 0; i < 80; i++)
        {
            host.Step(1);
            maxUp = MathF.Max(maxUp, rb.Velocity.Y);
        }
        if (bounces) Assert.True(maxUp > 3f, $"came back at {maxUp}");
        else Assert.True(maxUp < 0.5f, $"came back at {maxUp}");
    }

    /// <summary>
    /// The ground has zero friction in both cases, so the stop expected for 1 shows that it does
    /// not cancel the box's own. At full friction, 10 m/s is used up in about one second of the two
    /// simulated.
    /// </summary>
    [Theory]
    [InlineData(0f, 9.5f)]
    [InlineData(1f, 0f)]
    public void Friction_decides_how_far_a_sliding_box_goes(float friction, float speedLeft)
    {
        using var host = PhysicsFixture.Host();
        RigidBody rb = null!;
        host.Load(s =>
        {
            var zero = new PhysicsMaterial { Friction = 0f };
            PhysicsFixture.Ground(s, 200f).GetComponent<BoxCollider>()!.Material = zero;
            var (o, b) = PhysicsFixture.Box(s, new Vector3(0f, 0.5f, 0f));
            o.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = friction };
            rb = b;
        });
        // Lets the box settle into contact before it is given its speed, so friction acts from the
        // start of the slide.
        host.Step(5);
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step(100);
        Assert.InRange(rb.Velocity.X, speedLeft - 1f, speedLeft + 1f);
    }

    [Fact]
    public void Max_depenetration_velocity_lets_a_buried_body_out_slowly()
    {
        // Runs one burial in a host of its own and returns the fastest rise seen. A null limit
        // leaves the body's default in place.
        float Escape(float? limit)
        {
            using var host = PhysicsFixture.Host();
            RigidBody rb = null!;
            host.Load(s =>
            {
                PhysicsFixture.Ground(s);
                rb = PhysicsFixture.Box(s, new Vector3(0f, 0.1f, 0f)).body;   // 0.4 m into the ground
                if (limit is { } l) rb.MaxDepenetrationVelocity = l;
            });
            float fastest = 0f;
            for (int i = 0; i < 100; i++)
            {
                float y = rb.Position.Y;
                host.Step(1);
                // Speed is taken from the change in position over one step, so it measures how far
                // the body was really moved: 0.01 m in 0.02 s is 0.5 m/s.
                fastest = MathF.Max(fastest, (rb.Position.Y - y) / 0.02f);
            }
            // Even the limited body has time for this: 0.4 m at 0.5 m/s takes 0.8 s, or 40 of the
            // 100 steps.
            Assert.InRange(rb.Position.Y, 0.4f, 0.55f);   // out in the end either way
            return fastest;
        }

        float free = Escape(null);
        float held = Escape(0.5f);
        Assert.True(free > 2f, $"unlimited it came out at {free} m/s");
        Assert.True(held <= 0.51f, $"limited to 0.5 m/s it came out at {held} m/s");
    }

    /// <summary>
    /// At 150 m/s the box advances 3 m per step, from x = 3 to x = 6, and skips the 5 cm wall at x
    /// = 5. Discrete detection sees no overlap at either place, so the sweep of the continuous
    /// modes is needed to stop it.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void Continuous_detection_stops_a_small_fast_body_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        using var host = PhysicsFixture.Host();
        RigidBody rb = null!;
        host.Load(s =>
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(5f, 0f, 0f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(0.05f, 4f, 4f) });
            s.Add(wall);
            rb = PhysicsFixture.Box(s, Vector3.Zero, 0.2f, new Vector3(0.1f, 0.1f, 0.1f)).body;
            // Without gravity the flight stays straight along x.
            rb.UseGravity = false;
            rb.CollisionDetection = mode;
        });
        rb.Velocity = new Vector3(150f, 0f, 0f);
        host.Step(20);
        Assert.Equal(stopped, rb.Position.X < 5f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_hit_off_centre()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody free = null!, frozen = null!;
        host.Load(s =>
        {
            free = PhysicsFixture.Box(s, Vector3.Zero).body;
            frozen = PhysicsFixture.Box(s, new Vector3(5f, 0f, 0f)).body;
            // Rotation and height are locked while x and z stay free, so the same blow must still
            // push this body along z.
            frozen.Constraints = RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionY;
        });
        host.Step(1);
        // Struck 0.5 m to the side, each body receives an angular impulse of (0, -1.5, 1), and an
        // upward part that the height lock has to absorb.
        foreach (var rb in new[] { free, frozen })
            rb.AddForceAtPosition(new Vector3(0f, 2f, 3f), rb.Position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        host.Step(10);
        Assert.True(free.AngularVelocity.Length() > 1f);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
        Assert.Equal(0f, frozen.Position.Y, 5);
        Assert.True(frozen.Position.Z > 0.5f);
    }

    [Fact]
    public void A_trigger_on_a_body_carries_no_weight()
    {
        using var host = PhysicsFixture.Host();
        Physics.Gravity = Vector3.Zero;
        RigidBody plain = null!, withZone = null!;
        SphereCollider zone = null!;
        host.Load(s =>
        {
            plain = PhysicsFixture.Box(s, Vector3.Zero, 3f).body;
            var (o, rb) = PhysicsFixture.Box(s, new Vector3(20f, 0f, 0f), 3f);
            // Far larger than the cube, so any share it had in the mass distribution would show
            // clearly in the spin.
            zone = o.AddComponent(new SphereCollider { Radius = 4f, IsTrigger = true });
            withZone = rb;
        });
        host.Step(1);
        foreach (var rb in new[] { plain, withZone }) rb.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.Impulse);
        Assert.Equal(6f, plain.AngularVelocity.Y, 3);   // unit cube, 3 kg: I = 0.5
        Assert.Equal(plain.AngularVelocity.Y, withZone.AngularVelocity.Y, 3);
        // Made solid, the big sphere dominates the turning.
        zone.IsTrigger = false;
        // A step passes with the collider solid, and the old 6 rad/s is then cleared so that the
        // next reading is due to the new torque alone. With nearly all 3 kg in the sphere, inertia
        // is about 0.4 × 3 × 16 = 19.2, giving roughly 0.16 rad/s.
        host.Step(1);
        withZone.AngularVelocity = Vector3.Zero;
        withZone.AddTorque(new Vector3(0f, 3f, 0f), ForceMode.Impulse);
        Assert.True(withZone.AngularVelocity.Y < 1f, $"spins at {withZone.AngularVelocity.Y}");
    }
}
