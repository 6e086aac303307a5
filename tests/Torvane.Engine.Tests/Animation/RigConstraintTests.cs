/*
 * Checks the rig constraints by solving them on transforms built in code and comparing the
 * resulting world positions and rotations. Leg provides a two-bone limb for the inverse kinematics
 * tests and solves it directly, with no host. The multi-source test solves parent, rotation and
 * aim constraints in the same way. The last test runs a whole rig inside a HeadlessHost, where the
 * result depends on the animator writing its pose before the constraints are applied.
 */
using Torvane.Engine.Animation;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Animation;

public class RigConstraintTests
{
    /// <summary>A leg of 0.45 m thigh and 0.45 m shin hanging straight down from a hip at the origin.</summary>
    private sealed class Leg
    {
        /// <summary>
        /// Target and Hint are objects of their own, not children of the limb, so solving the limb
        /// cannot carry them along.
        /// </summary>
        public readonly Transform Root, Mid, Tip, Target, Hint;
        public readonly TwoBoneIKConstraint Ik;

        public Leg(float kneeBend = 0f)
        {
            var hip = new SceneObject("Hip");
            var knee = new SceneObject("Knee");
            var foot = new SceneObject("Foot");
            knee.Transform.SetParent(hip.Transform, false);
            foot.Transform.SetParent(knee.Transform, false);
            // The two bones together reach 0.9 m. Targets nearer than that belong in the reachable
            // theory below, farther ones in the unreachable one.
            knee.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
            foot.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
            knee.Transform.LocalRotation = Rotations.Euler(kneeBend, 0, 0);
            Root = hip.Transform;
            Mid = knee.Transform;
            Tip = foot.Transform;
            Target = new SceneObject("Target").Transform;
            Hint = new SceneObject("Hint").Transform;
            Ik = hip.AddComponent(new TwoBoneIKConstraint { Root = Root, Mid = Mid, Tip = Tip, Target = Target, Hint = Hint });
        }

        public void Solve(float weight = 1f) => Ik.Solve(weight);
    }

    /// <summary>
    /// The targets lie within the 0.9 m reach: the first is √(0.7² + 0.1²), about 0.71 m from the
    /// hip, and the farthest about 0.81 m. A new row must keep to that, and its hint must stay off
    /// the line from hip to target, or there is no side for the knee to be compared with.
    /// </summary>
    [Theory]
    // target, hint, knee pre-bend (0: a straight leg has no bend plane of its own)
    [InlineData(0f, -0.7f, 0.1f, 0f, -0.4f, 1f, 0f)]      // seated: foot forward and down, knee forward
    [InlineData(0f, -0.5f, 0.3f, 0f, -0.2f, 1f, 20f)]     // bent further, leg already bent
    [InlineData(0.2f, -0.6f, 0.2f, 1f, -0.3f, 0.5f, 0f)]  // knee spread out to the side
    [InlineData(0f, -0.8f, -0.1f, 0f, -0.4f, -1f, -10f)]  // hint behind: bends the other way (an elbow)
    [InlineData(0f, -0.2f, 0.0f, 0f, -0.1f, 1f, 0f)]      // folded almost flat
    public void Reachable_target_is_reached_within_a_centimetre_with_the_knee_toward_the_hint(
        float tx, float ty, float tz, float hx, float hy, float hz, float bend)
    {
        var leg = new Leg(bend);
        var target = new Vector3(tx, ty, tz);
        var hint = new Vector3(hx, hy, hz);
        leg.Target.Position = target;
        leg.Target.Rotation = Rotations.Euler(30, 10, 0);
        leg.Hint.Position = hint;

        leg.Solve();

        Assert.True(Vector3.Distance(leg.Tip.Position, target) < 0.01f, $"tip at {leg.Tip.Position}, target {target}");
        // Bone lengths survive.
        Assert.Equal(0.45f, Vector3.Distance(leg.Root.Position, leg.Mid.Position), 3);
        Assert.Equal(0.45f, Vector3.Distance(leg.Mid.Position, leg.Tip.Position), 3);
        // The knee sits on the hint's side of the hip-foot line.
        var axis = Vector3.Normalize(target - leg.Root.Position);
        // Removing the part along the hip-foot line leaves only the direction in which the knee
        // sticks out. The hint is treated the same way, so its distance and its height along the
        // leg do not count.
        var kneeSide = Vectors.ProjectOnPlane(leg.Mid.Position - leg.Root.Position, axis);
        var hintSide = Vectors.ProjectOnPlane(hint - leg.Root.Position, axis);
        // Less than one degree asks for more than the right side: the knee must lie in the plane
        // through the hint.
        Assert.True(Vectors.Angle(kneeSide, hintSide) < 1f, $"knee {kneeSide} hint {hintSide}");
        // The foot takes the target's rotation.
        Assert.True(Rotations.Angle(leg.Tip.Rotation, leg.Target.Rotation) < 0.1f);
    }

    /// <summary>
    /// The targets are 2, 1.5 and 1.5 m away, all beyond the 0.9 m the limb can reach.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f, 0f)]
    [InlineData(0.5f, -1f, 1f)]
    [InlineData(0f, 1.5f, 0f)] // straight above: the limb flips up
    public void Unreachable_target_straightens_the_limb_toward_it(float tx, float ty, float tz)
    {
        // Starting with a clear bend means that a straight limb at the end can only come from the
        // solver.
        var leg = new Leg(kneeBend: 35f);
        var target = new Vector3(tx, ty, tz);
        leg.Target.Position = target;
        leg.Hint.Position = new Vector3(0, -0.4f, 1f);

        leg.Solve();

        var thigh = leg.Mid.Position - leg.Root.Position;
        var shin = leg.Tip.Position - leg.Mid.Position;
        Assert.True(Vectors.Angle(thigh, shin) < 0.5f, $"knee still bent by {Vectors.Angle(thigh, shin)}");
        Assert.True(Vectors.Angle(leg.Tip.Position - leg.Root.Position, target - leg.Root.Position) < 0.5f);
        // Exactly the two bone lengths added up: the limb straightens but does not stretch toward
        // the target.
        Assert.Equal(0.9f, Vector3.Distance(leg.Root.Position, leg.Tip.Position), 3);
    }

    [Fact]
    public void Weight_blends_between_the_animated_pose_and_the_solved_one()
    {
        // Never solved, so it keeps the starting pose from which the other two legs are measured.
        var untouched = new Leg(10f);
        var full = new Leg(10f);
        var half = new Leg(10f);
        var target = new Vector3(0, -0.6f, 0.3f);
        foreach (var l in new[] { full, half })
        {
            l.Target.Position = target;
            // The target takes the foot's starting rotation, so the solve is asked to move the
            // foot but not to turn it in the world.
            l.Target.Rotation = untouched.Tip.Rotation;
            l.Hint.Position = new Vector3(0, -0.3f, 1f);
        }
        full.Solve(1f);
        half.Solve(0.5f);

        float start = Vector3.Distance(untouched.Tip.Position, target);
        float mid = Vector3.Distance(half.Tip.Position, target);
        Assert.True(Vector3.Distance(full.Tip.Position, target) < 0.01f);
        // Half weight has to leave the foot clearly between the two poses. It need not halve the
        // distance exactly, so anything from 30 to 70 percent of the starting distance passes.
        Assert.InRange(mid, start * 0.3f, start * 0.7f);
    }

    [Fact]
    public void Multi_source_constraints_take_the_weighted_sources()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.SetPositionAndRotation(new Vector3(0, 1, 0), Rotations.Euler(0, 0, 0));
        b.SetPositionAndRotation(new Vector3(4, 1, 0), Rotations.Euler(0, 90, 0));
        var holder = new SceneObject("Rig");

        // Multi-parent, sources weighted 3:1 -> a quarter of the way from a to b.
        var hips = new SceneObject("Hips").Transform;
        var parent = holder.AddComponent(new MultiParentConstraint
        {
            ConstrainedObject = hips,
            Sources = { new WeightedTransform(a, 3f), new WeightedTransform(b, 1f) },
        });
        parent.Solve(1f);
        // The weights count by their share, 1 / (3 + 1) = 0.25: a quarter of the 4 units along x
        // is 1, and a quarter of the 90 degree yaw is 22.5.
        Assert.True(Vector3.Distance(hips.Position, new Vector3(1, 1, 0)) < 1e-4f);
        Assert.True(Rotations.Angle(hips.Rotation, Rotations.Euler(0, 22.5f, 0)) < 0.05f);

        // Multi-rotation: the source's rotation plus a local offset; at half weight, half of it.
        var spine = new SceneObject("Spine").Transform;
        var rot = holder.AddComponent(new MultiRotationConstraint
        {
            ConstrainedObject = spine, Sources = { new WeightedTransform(b) }, Offset = new Vector3(10, 0, 0),
        });
        rot.Solve(1f);
        // The offset stands on the right of the product, so it pitches about the source's own
        // axis. In the other order it would turn about the world's x axis and give another
        // rotation.
        Assert.True(Rotations.Angle(spine.Rotation, Rotations.Euler(0, 90, 0) * Rotations.Euler(10, 0, 0)) < 0.05f);
        // Back to identity, because a half-weight solve starts from the object's present rotation;
        // half of the 90 degree yaw is then 45.
        spine.Rotation = Quaternion.Identity;
        rot.Offset = Vector3.Zero;
        rot.Solve(0.5f);
        Assert.True(Rotations.Angle(spine.Rotation, Rotations.Euler(0, 45, 0)) < 0.05f);

        // Multi-aim: forward axis onto the source, and no further than the limit.
        var head = new SceneObject("Head").Transform;
        head.Position = new Vector3(0, 1, -3);
        var aim = holder.AddComponent(new MultiAimConstraint { ConstrainedObject = head, Sources = { new WeightedTransform(b) } });
        aim.Solve(1f);
        Assert.True(Vectors.Angle(head.Forward, b.Position - head.Position) < 0.05f);
        // The limit is checked from an unturned head. The source lies 4 to the right and 3 ahead,
        // about 53 degrees off forward, so a limit of 20 really cuts the turn short.
        head.Rotation = Quaternion.Identity;
        aim.MaxAngle = 20f;
        aim.Solve(1f);
        Assert.Equal(20f, Vectors.Angle(head.Forward, Vector3.UnitZ), 1);
        // The angle above has no sign, so this shows that the head turned toward the source and
        // not away from it.
        Assert.True(head.Forward.X > 0f);
    }

    [Fact]
    public void Rigs_run_after_animation_every_frame_with_rig_weight_and_builder_switch()
    {
        using var host = new HeadlessHost();
        Transform? bone = null, target = null;
        Rig? rig = null;
        RigBuilder? builder = null;
        host.Load(scene =>
        {
            var root = new SceneObject("Rider");
            var hips = new SceneObject("Hips");
            hips.Transform.SetParent(root.Transform, false);
            hips.Transform.LocalPosition = new Vector3(0, 1, 0);
            bone = hips.Transform;
            var t = new SceneObject("HipTarget");
            t.Transform.SetParent(root.Transform, false);
            t.Transform.LocalPosition = new Vector3(0, 0.5f, 0.2f);
            target = t.Transform;
            var rigObj = new SceneObject("Rig");
            rigObj.Transform.SetParent(root.Transform, false);
            rig = rigObj.AddComponent(new Rig());
            rigObj.AddComponent(new MultiParentConstraint { ConstrainedObject = bone, Sources = { new WeightedTransform(target) } });
            // The animator writes the rest pose every frame, so the constraint never builds on last frame's result.
            root.AddComponent(new Animator { Avatar = HumanoidAvatar.Standard(), Controller = StillController() });
            // The builder on the root lists the rig, and the constraint sits on the rig's object.
            // The test switches at both levels: the rig's weight first, then the whole builder.
            builder = root.AddComponent(new RigBuilder { Rigs = { rig } });
            scene.Add(root);
        });

        host.Step(2);
        Assert.True(Vector3.Distance(bone!.Position, target!.Position) < 1e-4f);

        rig!.Weight = 0.5f;
        host.Step(3);
        // Halfway from the rest position (0, 1, 0) to the target (0, 0.5, 0.2). If the rest pose
        // were not written again each frame, the bone would start on the target, where full weight
        // had left it, and stay there.
        Assert.True(Vector3.Distance(bone.Position, new Vector3(0, 0.75f, 0.1f)) < 1e-4f, $"{bone.Position}");

        builder!.Enabled = false;
        host.Step();
        // With the builder off only the animator still writes the bone, so its rest position shows
        // again.
        Assert.True(Vector3.Distance(bone.Position, new Vector3(0, 1, 0)) < 1e-4f);
    }

    /// <summary>
    /// A controller whose clip poses nothing, which leaves the animator writing the rest pose.
    /// </summary>
    private static AnimatorController StillController()
    {
        var c = new AnimatorController("Still");
        c.AddState("Rest", new ProceduralClip("Rest", 1f, true, static (_, _, _, _) => { }));
        return c;
    }
}
