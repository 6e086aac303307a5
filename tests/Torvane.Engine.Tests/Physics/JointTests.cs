/*
 * Tests whether joints hold bodies together under hard loads and let go when told to. Part makes a
 * capsule body and Join hangs a joint between two of them; Ragdoll uses both to assemble a whole
 * rider, which is thrown along the ground or at a wall. The second test ties single bodies to the
 * world instead. In both, the scene runs one step before bodies are given speed, so that the
 * joints are built, and joint errors are then sampled after each step.
 */
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;


public class JointTests
{
    /// <summary>
    /// Direction is the capsule's long axis, 0 for x and 1 for y. The arms use 0 because they start
    /// stretched out sideways.
    /// </summary>
    private static RigidBody Part(Scene s, string name, Vector3 at, float mass, float radius, float height, int direction = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Direction = direction });
        var rb = o.AddComponent(new RigidBody { Mass = mass });
        s.Add(o);
        return rb;
    }

    /// <summary>
    /// All settings are made before the component is added. The joint sits on the child and its
    /// anchor is in the child's space.
    /// </summary>
    private static T Join<T>(RigidBody child, RigidBody parent, Vector3 worldAnchor, T joint) where T : Joint
    {
        joint.ConnectedBody = parent;
        // Plain subtraction is enough only because parts start unrotated and unscaled. For the
        // spine, centred at 1.38 with the joint at 1.15, the anchor is 0.23 below the centre.
        joint.Anchor = worldAnchor - child.Transform.Position;
        return child.SceneObject.AddComponent(joint);
    }

    /// <summary>An 11-part rider of capsules: pelvis, spine, head, upper and lower arms, thighs and shins.</summary>
    private static (List<RigidBody> parts, List<Joint> joints) Ragdoll(Scene s, Vector3 at)
    {
        var parts = new List<RigidBody>();
        var joints = new List<Joint>();
        // Places a part relative to the rider's origin and lists it. The pelvis comes first, so
        // parts[0] is the pelvis.
        RigidBody P(string n, Vector3 p, float m, float r, float h, int d = 1) { var b = Part(s, n, at + p, m, r, h, d); parts.Add(b); return b; }
        var pelvis = P("Pelvis", new Vector3(0f, 1.0f, 0f), 10f, 0.15f, 0.3f, 0);
        var spine = P("Spine", new Vector3(0f, 1.38f, 0f), 10f, 0.14f, 0.42f);
        var head = P("Head", new Vector3(0f, 1.78f, 0f), 5f, 0.12f, 0.26f);
        joints.Add(Join(spine, pelvis, at + new Vector3(0f, 1.15f, 0f), new BallSocketJoint { SwingLimit = 30f, TwistMin = -20f, TwistMax = 20f }));
        joints.Add(Join(head, spine, at + new Vector3(0f, 1.62f, 0f), new BallSocketJoint { SwingLimit = 40f, TwistMin = -45f, TwistMax = 45f }));
        // Mirrors the limbs on x. Neighbours meet at their joints: an upper arm centred at 0.36
        // and 0.3 long ends at 0.51, where the elbow is, and the thigh's lower end at 0.68 - 0.21
        // = 0.47 is the knee. Each side adds four parts and four joints, making 11 and 10 in
        // total.
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = P("UpperArm", new Vector3(side * 0.36f, 1.5f, 0f), 2f, 0.06f, 0.3f, 0);
            var lowerArm = P("LowerArm", new Vector3(side * 0.66f, 1.5f, 0f), 1.5f, 0.05f, 0.3f, 0);
            var thigh = P("Thigh", new Vector3(side * 0.1f, 0.68f, 0f), 7f, 0.08f, 0.42f);
            var shin = P("Shin", new Vector3(side * 0.1f, 0.27f, 0f), 4f, 0.06f, 0.4f);
            // The axis follows the arm along x, so the twist limits apply to turning about its
            // length.
            joints.Add(Join(upperArm, spine, at + new Vector3(side * 0.2f, 1.5f, 0f), new BallSocketJoint { Axis = Vector3.UnitX, SwingLimit = 80f, TwistMin = -30f, TwistMax = 30f }));
            joints.Add(Join(lowerArm, upperArm, at + new Vector3(side * 0.51f, 1.5f, 0f), new HingeJoint { Axis = Vector3.UnitY, UseLimits = true, MinAngle = -140f, MaxAngle = 0f }));
            joints.Add(Join(thigh, pelvis, at + new Vector3(side * 0.1f, 0.9f, 0f), new BallSocketJoint { SwingLimit = 70f, TwistMin = -20f, TwistMax = 20f }));
            joints.Add(Join(shin, thigh, at + new Vector3(side * 0.1f, 0.47f, 0f), new HingeJoint { Axis = Vector3.UnitX, UseLimits = true, MinAngle = 0f, MaxAngle = 140f }));
        }
        return (parts, joints);
    }

    // Along the road with the default four substeps; head first into a wall needs more substeps to hold the neck.
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 10)]
    public void A_ragdoll_thrown_at_20_mps_keeps_every_joint_together(bool wall, int substeps)
    {
        using var host = PhysicsFixture.Host();
        List<RigidBody> parts = null!;
        List<Joint> joints = null!;
        host.Load(s =>
        {
            PhysicsFixture.Ground(s, 200f);
            if (wall)
            {
                var w = new SceneObject("Wall");
                w.Transform.Position = new Vector3(6f, 2f, 0f);
                w.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4f, 10f) });
                s.Add(w);
            }
            (parts, joints) = Ragdoll(s, new Vector3(0f, 0.3f, 0f));
        });
        Assert.Equal(11, parts.Count);
        // Checks the default before it is replaced, since the first case relies on 4 being what an
        // engine starts with.
        Assert.Equal(4, PhysicsWorld.Current.SubstepCount);
        PhysicsWorld.Current.SubstepCount = substeps;
        host.Step(1);
        Assert.All(joints, j => Assert.True(j.IsBuilt));
        // Every part gets the same velocity, so the joints start without any pull between them and
        // load comes only from the impacts.
        foreach (var p in parts) p.Velocity = new Vector3(20f, 3f, 0f);
        float worst = 0f, fastest = 0f;
        string where = "";
        // Five seconds, with the joints measured after each step: one that opens in the crash and
        // closes again would look sound at the end.
        for (int i = 0; i < 250; i++)
        {
            host.Step(1);
            foreach (var j in joints)
                if (j.Separation > worst) { worst = j.Separation; where = $"{j.Name} at step {i}"; }
            fastest = MathF.Max(fastest, parts[0].Velocity.Length());
        }
        Assert.True(worst <= 0.05f, $"a joint came apart by {worst:0.000} m ({where})");
        // Shows that the throw took hold; a rider that never moved would keep its joints together
        // too.
        Assert.True(fastest > 19f);
        Assert.All(parts, p => Assert.True(p.Velocity.Length() < 3f, $"{p.Name} still at {p.Velocity}"));
        // The wall's near face is at x = 5.75, so the bound leaves 0.15 m for parts pressed into
        // it but none may get through.
        if (wall) Assert.All(parts, p => Assert.InRange(p.Position.X, 0f, 5.9f));
        else Assert.All(parts, p => Assert.True(p.Position.X > 10f, $"{p.Name} only reached {p.Position.X}"));
    }

    [Fact]
    public void A_hinge_holds_its_limits_and_a_joint_switched_off_or_removed_lets_go()
    {
        using var host = PhysicsFixture.Host();
        RigidBody door = null!, swing = null!;
        HingeJoint hinge = null!;
        FixedJoint weld = null!;
        host.Load(s =>
        {
            // A door hinged to the world about y, limited to 0..45°, pushed hard.
            door = Part(s, "Door", new Vector3(0.5f, 2f, 0f), 5f, 0.1f, 1f, 0);
            // Leaves the hinge with only the swing to deal with.
            door.UseGravity = false;
            // No connected body is set, so the joint holds to the world. The anchor is 0.5 m to
            // the left of the door's centre, which puts the hinge line at x = 0.
            hinge = door.SceneObject.AddComponent(new HingeJoint { Anchor = new Vector3(-0.5f, 0f, 0f), Axis = Vector3.UnitY, UseLimits = true, MinAngle = 0f, MaxAngle = 45f });
            // A weight welded to the world.
            swing = PhysicsFixture.Box(s, new Vector3(5f, 3f, 0f), 2f, name: "Weight").body;
            weld = swing.SceneObject.AddComponent(new FixedJoint());
        });
        host.Step(1);
        // 6 rad/s is about 344° a second, so the 45° stop is reached in some 7 steps and the rest
        // of the loop tests holding it. The 3° beyond each limit is slack for the solver.
        door.AngularVelocity = new Vector3(0f, 6f, 0f);
        for (int i = 0; i < 100; i++)
        {
            host.Step(1);
            Assert.InRange(hinge.Angle, -3f, 48f);
            Assert.True(hinge.Separation < 0.02f);
        }
        Assert.InRange(hinge.Angle, 40f, 48f);  // it went to the stop and stays there
        Assert.Equal(3f, swing.Position.Y, 2);

        weld.Enabled = false;
        // Half a second of free fall is about 1.2 m, from 3 m to below 2.5.
        host.Step(25);
        Assert.True(swing.Position.Y < 2.5f, "switched off, the weight falls");
        weld.Enabled = true;   // joins it where it is now
        host.Step(1);
        // The new height is taken after the weld is back, as it holds the weight there and does
        // not pull it up to 3 m.
        float y = swing.Position.Y;
        host.Step(25);
        Assert.Equal(y, swing.Position.Y, 2);

        EngineObject.Destroy(weld);
        host.Step(25);
        Assert.True(swing.Position.Y < y - 0.5f, "removed, the weight falls");
    }
}
