/*
 * Drives a CharacterController through small scenes of static boxes in a headless host and checks
 * where it ends up and what it reports. Block and Character build the scene while it loads, and
 * Walker then calls Move in each fixed step. The tests advance the host by whole steps of 0.02 s,
 * so 50 steps are one second and the distance walked is speed × steps × 0.02. They then read the
 * position, the grounding and the counters or flags gathered on the way.
 */
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

using Physics = Torvane.Engine.Physics.Physics;

public class CharacterControllerTests
{
    /// <summary>Walks at a steady speed with a downward push each physics step, as a walker with gravity does.</summary>
    private sealed class Walker : Behaviour
    {
        public CharacterController Controller = null!;
        public Vector3 Speed;
        public CollisionFlags Seen;

        /// <summary>
        /// Move takes a displacement, hence the product with the step time: the push of 3 m/s is
        /// 0.06 m down per step, which keeps the feet pressed to the floor. The flags are OR-ed and
        /// never cleared, so Seen tells what was touched at any time in the run.
        /// </summary>
        protected internal override void FixedUpdate() => Seen |= Controller.Move((Speed + new Vector3(0f, -3f, 0f)) * Time.DeltaTime);
    }

    /// <summary>
    /// The block gets no rigid body, so it stays fixed. The collider is returned so that callers
    /// can reach its layer or turn it into a trigger.
    /// </summary>
    private static BoxCollider Block(Scene s, string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var c = o.AddComponent(new BoxCollider { Size = size });
        s.Add(o);
        return c;
    }

    /// <summary>
    /// With the centre 1 m up and a height of 2 m, the capsule's bottom is at the object's own
    /// position, so positions in these tests are those of the feet. The walker has its controller
    /// before the object joins the scene, since FixedUpdate uses it unchecked.
    /// </summary>
    private static (CharacterController cc, Walker walker) Character(Scene s, Vector3 feet, Vector3 speed)
    {
        var o = new SceneObject("Rider");
        o.Transform.Position = feet;
        var cc = o.AddComponent(new CharacterController { Center = new Vector3(0f, 1f, 0f), Radius = 0.4f, Height = 2f });
        var w = o.AddComponent(new Walker { Controller = cc, Speed = speed });
        s.Add(o);
        return (cc, w);
    }

    [Fact]
    public void A_character_walks_up_a_step_stops_at_a_wall_and_stands_on_the_ground()
    {
        using var host = PhysicsFixture.Host();
        CharacterController cc = null!;
        Walker walker = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            Block(s, "Step", new Vector3(6f, 0.15f, 0f), new Vector3(8f, 0.3f, 6f));   // from x = 2, 0.3 m high
            Block(s, "Wall", new Vector3(7f, 2f, 0f), new Vector3(0.5f, 4f, 6f));     // face at x = 6.75
            (cc, walker) = Character(s, new Vector3(0f, 0.1f, 0f), new Vector3(2f, 0f, 0f));
        });
        // 0.6 s at 2 m/s is about 1.2 m, still on the flat before the step at x = 2.
        host.Step(30);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.1f);
        Assert.Equal(2f, cc.Velocity.X, 2);
        // Five more seconds would carry it past x = 11, so only the wall can account for where it
        // stops.
        host.Step(250);
        var p = cc.Transform.Position;
        Assert.InRange(p.Y, 0.3f, 0.4f);                                   // on the step, skin above it
        Assert.InRange(p.X, 6.75f - 0.4f - 0.1f, 6.75f - 0.4f);            // stopped one radius and the skin short of the wall
        Assert.True(cc.IsGrounded);
        Assert.True((walker.Seen & CollisionFlags.Sides) != 0);
        // The walker still asks for 2 m/s here; Velocity gives the movement achieved.
        Assert.Equal(0f, cc.Velocity.X, 2);

        // A step higher than the step offset is a wall.
        cc.StepOffset = 0.1f;
        // Back on the ground before the step, which spans z = -3 to 3 and so still lies across the
        // path at z = 2.
        cc.Transform.Position = new Vector3(0f, 0.1f, 2f);
        host.Step(120);
        // Its rounded foot rests against the step's lip, a little closer than a radius.
        Assert.InRange(cc.Transform.Position.X, 2f - 0.4f - 0.1f, 2f - 0.25f);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.1f);
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The slope limit is left at its default, and the two angles lie on either side of it.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void A_slope_is_climbed_only_up_to_the_slope_limit(float degrees, bool climbs)
    {
        using var host = PhysicsFixture.Host();
        CharacterController cc = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            // A long plank tilted up along +x, its foot at about x = 3.
            float len = 12f;
            float a = degrees * MathF.PI / 180f;
            // Half the plank's length along the slope from its foot, then lowered by half its
            // thickness. At 25° this gives x = 3 + 5.44 and y = 2.54 - 0.25 = 2.29.
            var center = new Vector3(3f + MathF.Cos(a) * len / 2f, MathF.Sin(a) * len / 2f - 0.25f, 0f);
            Block(s, "Ramp", center, new Vector3(len, 0.5f, 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
            (cc, _) = Character(s, new Vector3(0f, 0.1f, 0f), new Vector3(3f, 0f, 0f));
        });
        // Three seconds at 3 m/s is up to 9 m, some 6 m of it past the foot, where a 25° ramp is
        // about 2.8 m high.
        host.Step(150);
        if (climbs) Assert.True(cc.Transform.Position.Y > 1.5f, $"stuck at {cc.Transform.Position}");
        else Assert.True(cc.Transform.Position.Y < 0.6f, $"climbed to {cc.Transform.Position}");
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Bodies_collide_with_a_character_and_its_layer_matrix_is_respected()
    {
        using var host = PhysicsFixture.Host();
        CharacterController cc = null!;
        RigidBody box = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            Block(s, "Fence", new Vector3(3f, 1f, 0f), new Vector3(0.2f, 2f, 4f)).SceneObject.Layer = 12;
            (cc, _) = Character(s, new Vector3(0f, 0.1f, 0f), new Vector3(2f, 0f, 0f));
            cc.SceneObject.Layer = 11;
            // A second character that stands still on the default layer, to be the target of the
            // falling box.
            Character(s, new Vector3(0f, 0.1f, 5f), Vector3.Zero);
            box = PhysicsFixture.Box(s, new Vector3(0f, 3f, 5f), 1f, new Vector3(0.4f, 0.4f, 0.4f)).body;
        });
        Physics.IgnoreLayerCollision(11, 12);
        // Unhindered, the walker covers 6 m, while the fence would hold it near x = 2.5. The box
        // is 0.4 m high, so it rests near y = 2.2 on the 2 m character but at 0.2 on the ground.
        host.Step(150);
        // The fence does not stop it, and the dropped box landed on its head, not through it.
        Assert.True(cc.Transform.Position.X > 4f, $"at {cc.Transform.Position}");
        Assert.True(box.Position.Y > 2f, $"box at {box.Position}");
    }

    private sealed class ZoneProbe : Behaviour
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void A_walking_character_enters_and_leaves_trigger_volumes()
    {
        using var host = PhysicsFixture.Host();
        ZoneProbe zone = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s);
            var z = Block(s, "Zone", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f));
            z.IsTrigger = true;
            zone = z.SceneObject.AddComponent(new ZoneProbe());
            Character(s, new Vector3(0f, 0.1f, 0f), new Vector3(2f, 0f, 0f));
        });
        // 1.8 s takes the centre to about x = 3.6. The zone spans 2.5 to 3.5 and the radius is
        // 0.4, so the overlap lasts from 2.1 to 3.9 and the character is still inside.
        host.Step(90);
        Assert.Equal(1, zone.Enters);
        host.Step(150);
        Assert.Equal(1, zone.Exits);
    }
}
