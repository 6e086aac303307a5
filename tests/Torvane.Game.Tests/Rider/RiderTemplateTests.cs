using Torvane.Content;
using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Hosting;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Rider;

public class RiderTemplateTests
{
    private static (HeadlessHost host, SceneObject rider) Spawn(Vector3 at, Quaternion rotation)
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        SceneObject rider = null!;
        host.Load(_ => { });
        rider = EngineObject.Instantiate(Templates.Get(RiderRig.TemplateName)!, at, rotation);
        return (host, rider);
    }

    private static Transform Find(SceneObject root, string name) => root.Transform.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}'");

    [Fact]
    public void Seated_rig_puts_hips_feet_and_hands_on_their_targets_wherever_the_bike_is()
    {
        var (host, rider) = Spawn(new Vector3(3, 0.2f, -7), Rotations.Euler(-6, 130, 25)); // on a slope, leaning
        using var _ = host;
        var animator = rider.GetComponent<Animator>()!;
        host.Step(3);

        Assert.Equal(RiderRig.TemplateName, rider.Name);
        for (var b = HumanBone.Hips; b < HumanBone.LastBone; b++) Assert.NotNull(animator.GetBoneTransform(b));
        // The helmet installer has replaced the model's own helmet with the one chosen (the standard one at first).
        Assert.NotNull(Find(rider, RiderRig.Head).Find(RiderHelmetInstaller.MountedPrefix + RiderHelmets.FullFace));
        Assert.Null(Find(rider, RiderRig.Head).Find(RiderRig.HelmetName));

        foreach (var (bone, target) in new[]
                 {
                     (RiderRig.LeftFoot, RiderRig.LeftLegTarget), (RiderRig.RightFoot, RiderRig.RightLegTarget),
                     (RiderRig.LeftHand, RiderRig.LeftHandTarget), (RiderRig.RightHand, RiderRig.RightHandTarget),
                     (RiderRig.Hips, RiderRig.HipTarget),
                 })
        {
            var d = Vector3.Distance(Find(rider, bone).Position, Find(rider, target).Position);
            Assert.True(d < 0.01f, $"{bone} is {d:0.000} m from {target}");
        }
        // Knees forward of the hips and out to their own side; elbows bent, pointing outward.
        var hips = Find(rider, RiderRig.Hips);
        foreach (var (knee, side) in new[] { (RiderRig.LeftLowerLeg, -1f), (RiderRig.RightLowerLeg, 1f) })
        {
            var local = hips.InverseTransformPoint(Find(rider, knee).Position);
            Assert.True(local.Z > 0.2f && local.X * side > 0.05f, $"{knee} at {local}");
        }
        var chest = Find(rider, RiderRig.Chest);
        foreach (var (elbow, side) in new[] { (RiderRig.LeftLowerArm, -1f), (RiderRig.RightLowerArm, 1f) })
            Assert.True(chest.InverseTransformPoint(Find(rider, elbow).Position).X * side > 0.2f);
        // The head looks ahead rather than at the tank.
        var head = Find(rider, RiderRig.Head);
        Assert.True(Vectors.Angle(head.Forward, rider.Transform.Forward) < 25f);
    }

    [Fact]
    public void On_foot_controller_walks_runs_and_jumps_from_Speed_and_Jump()
    {
        var (host, rider) = Spawn(Vector3.Zero, Quaternion.Identity);
        using var _ = host;
        var animator = rider.GetComponent<Animator>()!;
        host.Step();

        // Getting off: the rig lets go and the on-foot controller shows its pose in the same frame.
        rider.GetComponent<RigBuilder>()!.Enabled = false;
        animator.Controller = RiderControllers.OnFoot;
        animator.Rebind();
        animator.Update(0f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(animator.HasParameter("Speed", AnimatorControllerParameterType.Float));
        Assert.True(animator.HasParameter("Jump", AnimatorControllerParameterType.Trigger));
        var leftFoot = Find(rider, RiderRig.LeftFoot);
        var rightFoot = Find(rider, RiderRig.RightFoot);
        Assert.InRange(leftFoot.Position.Y, 0.04f, 0.12f); // standing: feet by the ground under the root

        // Walking: the feet take turns in front, at a walking cadence, and stay near the ground.
        float StrideSpread(float speed, int frames)
        {
            float maxLead = 0f, minLead = 0f, highest = 0f;
            for (int i = 0; i < frames; i++)
            {
                animator.SetFloat("Speed", speed, 0.1f, 1f / 60f);
                host.Step();
                float lead = leftFoot.Position.Z - rightFoot.Position.Z;
                if (i > 30) { maxLead = MathF.Max(maxLead, lead); minLead = MathF.Min(minLead, lead); }
                highest = MathF.Max(highest, MathF.Max(leftFoot.Position.Y, rightFoot.Position.Y));
            }
            Assert.InRange(highest, 0.1f, 0.75f);
            // Each foot gets well in front of the other in turn.
            Assert.True(maxLead > 0.3f && minLead < -0.3f, $"feet lead by {maxLead:0.00} / {minLead:0.00} m");
            return maxLead - minLead;
        }
        float walk = StrideSpread(1f, 120);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.InRange(walk, 1f, 2.4f); // twice the step length
        float run = StrideSpread(2f, 120);
        Assert.Equal("Run", animator.CurrentStateName);
        Assert.True(run > walk, $"run stride {run} not longer than walk {walk}");

        animator.SetTrigger("Jump");
        host.Step(2);
        Assert.Equal("Jump", animator.NextStateName ?? animator.CurrentStateName);
        host.Step(50);
        Assert.Equal("Run", animator.CurrentStateName);

        animator.SetFloat("Speed", 0f);
        host.Step(30);
        Assert.Equal("Idle", animator.CurrentStateName);
    }
}
