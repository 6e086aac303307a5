/*
 * Checks which contact and trigger callbacks behaviours receive, how often, in what order and with
 * what numbers. Recorder turns each callback into a short text and keeps the figures of every
 * collision enter; the tests attach it to one or both sides of a pair, run the host for a set
 * number of steps and then examine its log. Collision tests compare the reported impulse with the
 * change of velocity, while trigger tests share TriggerScene. Other tests cover layer pairs,
 * sleeping bodies and disabled components.
 */
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

using Physics = Torvane.Engine.Physics.Physics;

public class ContactTests
{
    /// <summary>Records every contact callback it gets, with the step's numbers.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Each entry is the kind of callback, a space and the other collider's name, in order of
        /// arrival. Trigger kinds start with a t, so "tenter Zone" cannot be mistaken for a
        /// collision.
        /// </summary>
        public readonly List<string> Events = new();
        public readonly List<(Vector3 impulse, Vector3 point, Vector3 normal, Vector3 relative, Vector3 velocityAfter)> Enters = new();

        protected internal override void OnCollisionEnter(Collision c)
        {
            Events.Add("enter " + c.Collider.Name);
            var p = c.GetContact(0);
            // The velocity is read inside the callback, so it is the body's speed as the enter is
            // reported and not after later steps. Static colliders have no body and record zero.
            Enters.Add((c.Impulse, p.Point, p.Normal, c.RelativeVelocity, c.ThisCollider.AttachedRigidBody?.Velocity ?? Vector3.Zero));
        }

        protected internal override void OnCollisionStay(Collision c) => Events.Add("stay " + c.Collider.Name);
        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.Collider.Name);
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("tenter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("tstay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("texit " + other.Name);

        /// <summary>
        /// Matches the whole text, so both kind and name must agree.
        /// </summary>
        public int Count(string e) => Events.Count(x => x == e);
    }

    [Fact]
    public void A_box_landing_on_a_mesh_enters_once_with_the_impulse_of_its_stop()
    {
        using var host = PhysicsFixture.Host();
        RigidBody rb = null!;
        Recorder onBody = null!, onChild = null!, onGround = null!;
        host.Load(s =>
        {
            // The grid runs from 0 to 10 m on x and z; moving it by -5 centres it under the crate.
            var mesh = PhysicsFixture.GridMesh(s, 10);
            mesh.Transform.Position = new Vector3(-5f, 0f, -5f);
            onGround = mesh.SceneObject.AddComponent(new Recorder());
            // The body's collider is on a child: both the child and the body's object hear about it.
            var root = new SceneObject("Crate");
            // Half the crate is 0.5 m, which leaves a gap of 0.2 m. At 6 m/s that closes within
            // two steps, so gravity adds little to the known speed.
            root.Transform.Position = new Vector3(0.5f, 0.7f, 0.5f);
            rb = root.AddComponent(new RigidBody { Mass = 10f });
            rb.Velocity = new Vector3(0f, -6f, 0f);
            onBody = root.AddComponent(new Recorder());
            var child = new SceneObject("CrateShape");
            // The child takes a local position of zero and sits on the root. Keeping its world
            // position would leave the shape at the world origin, away from its body.
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            child.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 1f, 1.2f) });
            onChild = child.AddComponent(new Recorder());
            // Adding the root is enough, since the child belongs to its hierarchy.
            s.Add(root);
        });
        host.Step(60);
        // The crate covers several triangles: still one pair, one enter on each side.
        Assert.Equal(1, onBody.Count("enter GridMesh"));
        Assert.Equal(1, onChild.Count("enter GridMesh"));
        Assert.Equal(1, onGround.Count("enter CrateShape"));
        var (impulse, point, normal, relative, after) = onBody.Enters[0];
        // Seen from the crate the ground comes up at it, a little faster than 6 m/s after the fall.
        Assert.InRange(relative.Y, 6f, 6.8f);
        // Relative velocity is the other side's minus one's own. The ground stands still, so the
        // crate's speed before the hit is the negated value, about -6 m/s or a little more.
        float before = -relative.Y;
        // The contact took out the fall and that step's gravity: m × Δv.
        float expected = 10f * (after.Y - before + 9.81f * 0.02f);
        Assert.InRange(impulse.Y, expected * 0.9f, expected * 1.1f);
        // If the stop were spread over several steps, the first enter would carry only part of it
        // and the comparison above would pass on a small number.
        Assert.True(expected > 55f, $"the crate stopped in its first contact step: Δv {after.Y - before}");
        Assert.InRange(MathF.Abs(impulse.X) + MathF.Abs(impulse.Z), 0f, expected * 0.05f);
        // Both sides report the same contact with the impulse reversed, each seen as acting on the
        // receiver.
        Assert.Equal(-impulse, onGround.Enters[0].impulse);
        // Where the crate meets the ground: under its centre, inside its footprint.
        Assert.True(point.Y is > -0.2f and < 0.05f && MathF.Abs(point.X - 0.5f) < 0.65f && MathF.Abs(point.Z - 0.5f) < 0.65f, $"contact point {point}");
        // The normal points towards the receiver: up for the crate and, in the next check, down
        // for the ground.
        Assert.Equal(1f, normal.Y, 3);
        Assert.Equal(-1f, onGround.Enters[0].normal.Y, 3);
        Assert.True(onBody.Count("stay GridMesh") > 5);

        // Lifted away, even from sleep: one exit.
        host.StepUntil(() => rb.IsSleeping, 200);
        Assert.True(rb.IsSleeping);
        int stays = onBody.Count("stay GridMesh");
        host.Step(10);
        Assert.Equal(stays, onBody.Count("stay GridMesh"));  // no stays while asleep, and no exit either
        Assert.Equal(0, onBody.Count("exit GridMesh"));
        // Moves the sleeping body straight out of contact. In the two steps after it the crate
        // barely falls, so it cannot land again and add a second enter.
        rb.Position = new Vector3(0.5f, 5f, 0.5f);
        host.Step(2);
        Assert.Equal(1, onBody.Count("exit GridMesh"));
        Assert.Equal(1, onGround.Count("exit CrateShape"));
    }

    /// <summary>
    /// The same hit must give the same figures in all three detection modes, since a reader of the
    /// enter does not know which one the body uses.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void A_head_on_hit_reports_the_impulse_of_the_stop_in_its_enter(CollisionDetectionMode mode)
    {
        // A 200 kg bike-sized box into a wall at 12 m/s: the crash test reads impulse / mass from the enter.
        using var host = PhysicsFixture.Host();
        // Without gravity the impulse lies along x alone, and no ground is needed.
        Physics.Gravity = Vector3.Zero;
        Recorder rec = null!;
        host.Load(s =>
        {
            var wall = new SceneObject("Wall");
            // The wall's face is at x = 4.75 and half the box is 0.4 m, so they meet when the box
            // reaches 4.35, after about 18 of the 30 steps.
            wall.Transform.Position = new Vector3(5f, 0f, 0f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4f, 4f) });
            s.Add(wall);
            var (b, rb) = PhysicsFixture.Box(s, Vector3.Zero, 200f, new Vector3(0.8f, 1f, 2f));
            rb.CollisionDetection = mode;
            rb.Constraints = RigidBodyConstraints.FreezeRotation;   // as the bikes are
            rb.Velocity = new Vector3(12f, 0f, 0f);
            rec = b.AddComponent(new Recorder());
        });
        host.Step(30);
        Assert.Equal(1, rec.Count("enter Wall"));
        var (impulse, _, normal, relative, after) = rec.Enters[0];
        // The box sees the wall coming at it along -x with its full speed.
        Assert.Equal(-12f, relative.X, 2);
        // The speed lost by the time of the enter. With after.X at 0 it is 12 m/s, and the impulse
        // on the box is -2400 N·s, which divided by 200 kg is 12 again.
        float stopped = 12f - after.X;
        // Keeps the ratio check from passing on a partial stop.
        Assert.True(stopped > 10f, $"only {stopped} m/s taken out in the first contact step");
        Assert.InRange(-impulse.X / 200f, stopped * 0.97f, stopped * 1.03f);
        Assert.Equal(-1f, normal.X, 2);
    }

    [Fact]
    public void An_ignored_layer_pair_passes_through()
    {
        using var host = PhysicsFixture.Host();
        // Set for (9, 10) and read back as (10, 9), because the pair has no order. A layer's
        // pairing with itself is left alone.
        Physics.IgnoreLayerCollision(9, 10);
        Assert.True(Physics.GetIgnoreLayerCollision(10, 9));
        Assert.False(Physics.GetIgnoreLayerCollision(9, 9));
        RigidBody ghost = null!, solid = null!;
        Recorder rec = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s).Layer = 10;
            var (g, gb) = PhysicsFixture.Box(s, new Vector3(0f, 1f, 0f), name: "Ghost");
            g.Layer = 9;
            ghost = gb;
            rec = g.AddComponent(new Recorder());
            // A control on the default layer: it shows that the ground still holds bodies whose
            // layer is not ignored.
            solid = PhysicsFixture.Box(s, new Vector3(3f, 1f, 0f), name: "Solid").body;
        });
        host.Step(60);
        // 1.2 s of free fall is about 7 m, well past the ground, which ends at y = -1.
        Assert.True(ghost.Position.Y < -3f, $"ghost at {ghost.Position.Y}");
        Assert.InRange(solid.Position.Y, 0.45f, 0.55f);
        Assert.Empty(rec.Events);
        // Queries still see what bodies ignore.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 5f), -Vector3.UnitY, out _, 10f, 1 << 10));
        Physics.IgnoreLayerCollision(9, 10, false);
        Assert.False(Physics.GetIgnoreLayerCollision(9, 10));

        // A body told not to detect collisions falls through as well, and is still found by rays.
        solid.DetectCollisions = false;
        // A resting body may have fallen asleep, and a sleeping one is not moved, so it has to be
        // woken to fall.
        solid.WakeUp();
        host.Step(60);
        Assert.True(solid.Position.Y < -3f, $"solid at {solid.Position.Y}");
        Assert.True(Physics.Raycast(solid.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(solid, hit.RigidBody);
    }

    /// <summary>A trigger volume at x = 5 and a box sliding through it along +x without gravity.</summary>
    private static (Recorder zone, Recorder box, BoxCollider zoneCollider, RigidBody body) TriggerScene(Scene s)
    {
        // The zone spans x = 4 to 6 and the box is 1 m wide, so they overlap while the box's
        // centre is between 3.5 and 6.5. At 5 m/s, or 0.1 m a step, that is about 30 steps.
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(5f, 0f, 0f);
        var zc = zone.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        var zr = zone.AddComponent(new Recorder());
        s.Add(zone);
        var (b, rb) = PhysicsFixture.Box(s, Vector3.Zero, name: "Bike");
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5f, 0f, 0f);
        var br = b.AddComponent(new Recorder());
        return (zr, br, zc, rb);
    }

    [Fact]
    public void Passing_through_a_trigger_gives_one_enter_stays_and_one_exit_on_both_sides()
    {
        using var host = PhysicsFixture.Host();
        Recorder zone = null!, box = null!;
        RigidBody rb = null!;
        host.Load(s => (zone, box, _, rb) = TriggerScene(s));
        // 100 steps carry the box 10 m, clear of the far side.
        host.Step(100);
        Assert.Equal(1, zone.Count("tenter Bike"));
        Assert.Equal(1, zone.Count("texit Bike"));
        Assert.InRange(zone.Count("tstay Bike"), 10, 30);
        Assert.Equal(1, box.Count("tenter Zone"));
        Assert.Equal(1, box.Count("texit Zone"));
        // Distinct keeps first occurrences in order, which folds the repeated stays into one and
        // leaves the sequence to compare.
        Assert.Equal(new[] { "tenter Bike", "tstay Bike", "texit Bike" }, zone.Events.Distinct());
        // A trigger pushes nothing.
        Assert.Equal(5f, rb.Velocity.X, 4);
    }

    /// <summary>
    /// Each case ends the overlap without the box sliding out, and the exit must still arrive at
    /// whoever can hear it.
    /// </summary>
    [Theory]
    [InlineData("disable trigger")]
    [InlineData("deactivate trigger object")]
    [InlineData("destroy box")]
    [InlineData("teleport box")]
    public void Leaving_a_trigger_by_other_means_still_raises_exit(string how)
    {
        using var host = PhysicsFixture.Host();
        Recorder zone = null!, box = null!;
        BoxCollider zc = null!;
        RigidBody rb = null!;
        host.Load(s => (zone, box, zc, rb) = TriggerScene(s));
        // Puts the box at rest in the middle of the zone, so nothing but the chosen case can end
        // the overlap.
        rb.Position = new Vector3(5f, 0f, 0f);
        rb.Velocity = Vector3.Zero;
        host.Step(3);
        // The pair must exist before it is broken, or a missing exit would mean nothing.
        Assert.Equal(1, box.Count("tenter Zone"));
        switch (how)
        {
            case "disable trigger": zc.Enabled = false; break;
            case "deactivate trigger object": zc.SceneObject.SetActive(false); break;
            // The box's own recorder goes with it, so this case is checked from the zone alone.
            case "destroy box": EngineObject.Destroy(rb.SceneObject); break;
            case "teleport box": rb.Transform.Position = new Vector3(50f, 0f, 0f); break;
        }
        host.Step(3);
        switch (how)
        {
            case "disable trigger":
                Assert.Equal(1, box.Count("texit Zone"));
                Assert.Equal(1, zone.Count("texit Bike"));  // its recorder is still on
                break;
            case "deactivate trigger object":
                Assert.Equal(1, box.Count("texit Zone"));
                Assert.Equal(0, zone.Count("texit Bike"));  // an inactive object hears nothing
                break;
            case "destroy box":
                Assert.Equal(1, zone.Count("texit Bike"));
                break;
            case "teleport box":
                Assert.Equal(1, box.Count("texit Zone"));
                Assert.Equal(1, zone.Count("texit Bike"));
                break;
        }
        // Totals taken after the exit and compared five steps later, to catch an exit raised twice
        // or stays that go on.
        int events = zone.Events.Count + box.Events.Count;
        host.Step(5);
        Assert.Equal(events, zone.Events.Count + box.Events.Count);
    }

    [Fact]
    public void A_disabled_component_gets_no_contact_callbacks()
    {
        using var host = PhysicsFixture.Host();
        Recorder on = null!, off = null!, zone = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            (zone, _, _, _) = TriggerScene(s);
            // Falls from 3 m above the zone's centre through its top at y = 1 and comes to rest on
            // the ground, so it meets both a trigger and a solid.
            var (b, _) = PhysicsFixture.Box(s, new Vector3(5f, 3f, 0f), name: "Dropped");
            on = b.AddComponent(new Recorder());
            off = b.AddComponent(new Recorder());
            // Both recorders sit on the same object. The enabled one proves that callbacks reached
            // it, so the other's empty log is down to being disabled.
            off.Enabled = false;
        });
        host.Step(120);
        Assert.Contains("tenter Zone", on.Events);
        Assert.Contains("enter Ground", on.Events);
        Assert.Empty(off.Events);
    }
}
