/*
 * Steps the rider's ragdoll template through physics in a headless host to check that it holds
 * together, bends the right way and takes over a seated pose. Each test registers the content,
 * loads a scene and only then instantiates the template by name. The drop and crash tests track
 * the largest joint separation over all the steps of their main loop, because a joint can stretch
 * on impact and close again before the end. The joint-limit test has no ground and hangs the loose
 * limbs from kinematic bodies instead.
 */
using Torvane.Content;
using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;

namespace Torvane.Game.Tests.Rider;

public class RagdollTemplateTests
{
    [Fact]
    public void Ragdoll_dropped_from_two_metres_lands_in_one_piece_and_comes_to_rest()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.Load(scene =>
        {
            var ground = new SceneObject("Ground");
            // The box is 1 thick and centred half a metre down, so its top lies at y = 0 and the
            // heights checked below read as heights above ground.
            ground.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f), Center = new Vector3(0f, -0.5f, 0f) });
            scene.Add(ground);
        });
        // Tipped forward and rolled, hips two metres up.
        var tilt = Rotations.Euler(35f, 20f, 50f);
        // The tilt turns the body about its root, which would carry the hips sideways and down.
        // Subtracting the rotated hip offset from (0, 2, 0) puts the hips at that point whatever
        // the tilt.
        var ragdoll = EngineObject.Instantiate(Templates.Get(RiderRig.RagdollTemplateName)!,
            new Vector3(0f, 2f, 0f) - tilt.Rotate(new Vector3(0f, RiderRig.HipHeight, 0f)), tilt);

        var animator = ragdoll.GetComponent<Animator>()!;
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        // Fifteen bodies, one on each body bone of the shared bone map.
        Assert.Equal(15, bodies.Length);
        // The bodies are sorted by their name's index in BodyBones, then compared one by one with
        // the body on each mapped bone. Enum.Parse throws if a bone object's name is not a
        // HumanBone name.
        Assert.Equal(RagdollBuilder.BodyBones.Select(b => animator.GetBoneTransform(b)!.GetComponent<RigidBody>()), bodies.OrderBy(r => Array.IndexOf(RagdollBuilder.BodyBones, Enum.Parse<HumanBone>(r.SceneObject.Name))));
        var reference = ragdoll.GetComponent<Torvane.Game.Bike.RagdollReference>()!;
        Assert.Same(animator.GetBoneTransform(HumanBone.LeftLowerLeg)!.GetComponent<RigidBody>(), reference.leftLowerLeg);
        Assert.Same(animator.GetBoneTransform(HumanBone.Head)!.GetComponent<RigidBody>(), reference.head);
        Assert.Equal(75f, bodies.Sum(r => r.Mass), 2); // a rider's weight, for the crash's momentum
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        // Fifteen bodies linked as a tree need 15 - 1 = 14 joints; any other count would mean a
        // loose limb or a loop.
        Assert.Equal(14, joints.Length);

        float worst = 0f;
        for (int i = 0; i < 360; i++)
        {
            host.Step();
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
        }
        Assert.True(worst < 0.05f, $"a joint came apart by {worst:0.000} m");

        // At rest on the ground: nothing below it, nothing still moving, the hips down low.
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;
        // The lower bound catches hips sunk into the ground, the upper one a ragdoll that ended up
        // propped on its limbs.
        Assert.InRange(hips.Position.Y, 0.05f, 0.45f);
        foreach (var body in bodies)
        {
            Assert.True(body.Position.Y > -0.05f, $"{body.SceneObject.Name} sank to {body.Position.Y}");
            Assert.True(body.Velocity.Length() < 0.2f, $"{body.SceneObject.Name} still moves at {body.Velocity.Length()}");
        }
    }

    [Fact]
    public void Knees_fold_backward_and_elbows_do_not_bend_back()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var ragdoll = EngineObject.Instantiate(Templates.Get(RiderRig.RagdollTemplateName)!, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        var a = ragdoll.GetComponent<Animator>()!;
        Transform Bone(HumanBone b) => a.GetBoneTransform(b)!;
        // Hold the trunk and the upper limbs still, thighs and upper arms straight out in front; let the rest hang.
        foreach (var b in new[] { HumanBone.Hips, HumanBone.Chest, HumanBone.Head, HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg, HumanBone.LeftUpperArm, HumanBone.RightUpperArm })
            Bone(b).GetComponent<RigidBody>()!.IsKinematic = true;
        // These bodies are already kinematic, so the pose set here stays put while gravity acts on
        // the shins and forearms.
        foreach (var b in new[] { HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg, HumanBone.LeftUpperArm, HumanBone.RightUpperArm })
            Bone(b).LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        host.Step(120);

        // With the thigh level, a knee that folds backward lets the foot drop well below it. A
        // hinge limited the wrong way would hold the shin out level, with a drop near zero.
        foreach (var (knee, foot) in new[] { (HumanBone.LeftLowerLeg, HumanBone.LeftFoot), (HumanBone.RightLowerLeg, HumanBone.RightFoot) })
            Assert.True(Bone(knee).Position.Y - Bone(foot).Position.Y > 0.3f, $"{knee}: the shin does not hang ({Bone(foot).Position - Bone(knee).Position})");
        foreach (var (upper, elbow, hand) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand), (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand) })
        {
            // Zero degrees is a straight arm. Gravity pulls the forearm in the direction the elbow
            // must resist, so the angle measures how far its limit gives way.
            float sag = Vectors.Angle(Bone(elbow).Position - Bone(upper).Position, Bone(hand).Position - Bone(elbow).Position);
            Assert.True(sag < 20f, $"{elbow} bent backward by {sag:0} degrees");
        }
    }

    [Fact]
    public void Seated_pose_copied_onto_the_ragdoll_at_crash_speed_holds_together()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.Load(scene =>
        {
            var ground = new SceneObject("Ground");
            // The ground is far wider than in the drop test because the ragdoll starts at speed
            // and must not slide off the edge.
            ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
            scene.Add(ground);
        });
        var seat = Rotations.Euler(0f, 30f, 25f); // leaning into a turn
        var rider = EngineObject.Instantiate(Templates.Get(RiderRig.TemplateName)!, new Vector3(0f, 0.3f, 0f), seat);
        host.Step(2);

        // What the crash does: a ragdoll where the rider sits, every bone turned as the rider's, the bike's speed.
        var ragdoll = EngineObject.Instantiate(Templates.Get(RiderRig.RagdollTemplateName)!, rider.Transform.Position, seat);
        var live = rider.GetComponent<Animator>()!;
        var dead = ragdoll.GetComponent<Animator>()!;
        // World rotations are copied, and turning a parent afterwards would turn its children
        // again, so the result depends on parents coming before children in the enum. Bones
        // missing from either rig are skipped.
        for (var b = HumanBone.Hips; b < HumanBone.LastBone; b++)
            if (live.GetBoneTransform(b) is { } from && dead.GetBoneTransform(b) is { } to) to.Rotation = from.Rotation;
        var velocity = Vector3.Transform(new Vector3(0f, 0f, 15f), seat);
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        // Every body gets the same velocity, so the joints start with no relative motion to pull
        // them apart.
        foreach (var body in bodies) body.Velocity = velocity;
        EngineObject.Destroy(rider);

        var joints = ragdoll.GetComponentsInChildren<Joint>();
        // The crash starts from the rider's pose: no joint snaps its bone into its limits in the first steps.
        var copied = bodies.ToDictionary(b => b, b => b.Transform.LocalRotation);
        host.Step(3);
        foreach (var b in bodies)
        {
            // Local rotations leave out the tumble of the whole body and show only each joint's
            // own bend. The hips are the root of the chain, so their rotation is that tumble, and
            // they are skipped.
            if (b.SceneObject.Name == RiderRig.Hips) continue;
            float moved = Rotations.Angle(copied[b], b.Transform.LocalRotation);
            Assert.True(moved < 12f, $"{b.SceneObject.Name} snapped {moved:0} degrees away from the rider's pose");
        }

        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
        }
        Assert.True(worst < 0.05f, $"a joint came apart by {worst:0.000} m");
        // The upper bound catches a body thrown into the air, which joint separation alone would
        // not show.
        Assert.All(bodies, b => Assert.True(b.Position.Y > -0.05f && b.Position.Y < 1.5f, $"{b.SceneObject.Name} at {b.Position}"));
    }
}
