/*
 * Checks the animator on small rigs built in code: bone lookup, parameters, damping, transitions,
 * its place in the frame, and the errors raised while a controller is put together. Rig supplies
 * the skeleton with its Animator, Posed a controller with one state, and Pitch reads the outcome
 * back from a bone. The transition test advances the animator by hand with chosen time steps,
 * while the tests with a HeadlessHost let its frames drive it.
 */
using Torvane.Engine.Animation;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A rig with the standard bone names: root / Hips / Spine / Head and one leg; the knee starts bent 5 degrees.</summary>
    private static (SceneObject root, Animator animator) Rig(AnimatorController? controller)
    {
        var root = new SceneObject("Rider");
        var hips = new SceneObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spine = new SceneObject("Spine", hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        new SceneObject("Head", spine.Transform).Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var thigh = new SceneObject("LeftUpperLeg", hips.Transform);
        var knee = new SceneObject("LeftLowerLeg", thigh.Transform);
        knee.Transform.LocalPosition = new Vector3(0, -0.45f, 0);
        // The bend makes the rest pose differ from identity, so a test can tell a knee put back to
        // rest (5 degrees) from one merely zeroed.
        knee.Transform.LocalRotation = Rotations.Euler(5, 0, 0);
        var animator = root.AddComponent(new Animator { Avatar = HumanoidAvatar.Standard(), Controller = controller });
        return (root, animator);
    }

    /// <summary>One state whose clip pitches the spine by a fixed angle; "Speed" and "Jump" for the machine tests.</summary>
    private static AnimatorController Posed(string name, float spinePitch)
    {
        var c = new AnimatorController(name);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // The clip is one second long and loops, and it writes nothing but the spine, so the other
        // bones show what the animator does with bones no clip poses.
        c.AddState("Pose", new ProceduralClip(name, 1f, true, (p, _, _, _) => p.Rotate(HumanBone.Spine, spinePitch, 0, 0)));
        return c;
    }

    /// <summary>
    /// DeltaAngle gives a signed angle: a pitch of -12 degrees compares as -12 even when the Euler
    /// angle comes back as 348.
    /// </summary>
    private static float Pitch(Transform t) => Scalars.DeltaAngle(0, Rotations.EulerAngles(t.LocalRotation).X);

    [Fact]
    public void Bone_map_binds_by_name_and_reports_missing_bones()
    {
        var (root, animator) = Rig(null);
        Assert.Same(root.Transform.FindDeep("Head"), animator.GetBoneTransform(HumanBone.Head));
        Assert.Same(root.Transform.Find("Hips"), animator.GetBoneTransform(HumanBone.Hips));
        // Neither a bone absent from the rig nor the LastBone value throws; both lookups answer
        // null.
        Assert.Null(animator.GetBoneTransform(HumanBone.RightHand));
        Assert.Null(animator.GetBoneTransform(HumanBone.LastBone));
    }

    [Fact]
    public void Parameters_are_listed_with_hashes_and_types_and_keep_their_kind()
    {
        var c = new AnimatorController("Foot");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float, 0.5f);
        c.AddParameter("Gear", AnimatorControllerParameterType.Int, 2);
        // Defaults are passed as numbers whatever the kind, so 1 here has to read back as true.
        c.AddParameter("Grounded", AnimatorControllerParameterType.Bool, 1);
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        c.AddState("Idle", new ProceduralClip("Idle", 1f, true, static (_, _, _, _) => { }));
        var (_, a) = Rig(c);

        Assert.Equal(["Speed", "Gear", "Grounded", "Jump"], a.Parameters.Select(p => p.Name));
        Assert.Equal(Animator.StringToHash("Jump"), a.GetParameter(3).NameHash);
        Assert.Equal(AnimatorControllerParameterType.Trigger, a.GetParameter(3).Type);
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger(Animator.StringToHash("Gear")));
        Assert.True(a.GetBool("Grounded"));

        // A name of the wrong kind is not that parameter: nothing changes, and the warning comes once.
        using var log = Log.Capture();
        a.SetFloat("Jump", 3f);
        a.SetFloat("Jump", 3f);
        a.SetFloat("Missing", 1f, 0.1f, 0.02f);
        Assert.False(a.IsTriggerSet("Jump"));
        // Three wrong calls give two warnings: the repeated "Jump" mistake is reported once and
        // "Missing" once. The damped overload used for "Missing" goes through the same check.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(log.Entries, e => e.Message == "[Animator] Parameter 'Missing' does not exist in controller 'Foot' on 'Rider'.");
    }

    [Fact]
    public void Damped_float_approaches_a_step_smoothly_and_alike_at_30_and_144_fps()
    {
        const float damp = 0.1f;
        // The value after stepping toward 1 for `seconds` at `fps`, checking on the way that it only ever rises.
        float After(int fps, float seconds)
        {
            // A new animator for each call starts "Speed" at 0, so runs at different frame rates
            // do not affect each other.
            var (_, a) = Rig(Posed("C", 0));
            float dt = 1f / fps, prev = 0f;
            // Rounding to whole frames makes the two runs cover slightly different times: 0.1 s is
            // 3 frames at 30 fps, but 14.4 becomes 14 at 144 fps, which is about 0.097 s. The
            // tolerance of 0.03 below has to absorb that as well as any difference in the damping.
            int frames = (int)MathF.Round(seconds * fps);
            for (int i = 0; i < frames; i++)
            {
                a.SetFloat("Speed", 1f, damp, dt);
                float v = a.GetFloat("Speed");
                Assert.True(v >= prev && v <= 1f, $"not smooth at {fps} fps: {prev} -> {v}");
                prev = v;
            }
            return prev;
        }

        foreach (float t in new[] { 0.1f, 0.2f, 0.3f, 0.5f })
            Assert.True(MathF.Abs(After(30, t) - After(144, t)) < 0.03f, $"at {t} s: {After(30, t)} vs {After(144, t)}");
        // Not a jump: one damping time in it is well short of the target; five in, it has settled.
        Assert.InRange(After(144, damp), 0.35f, 0.8f);
        Assert.True(After(30, 5 * damp) > 0.99f && After(144, 5 * damp) > 0.99f);
    }

    [Fact]
    public void Controller_swap_then_rebind_and_update_zero_shows_the_new_pose_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        Animator? animator = null;
        Transform? spine = null, knee = null;
        host.Load(scene =>
        {
            var (root, a) = Rig(Posed("Riding", 30f));
            animator = a;
            spine = root.Transform.FindDeep("Spine");
            knee = root.Transform.FindDeep("LeftLowerLeg");
            scene.Add(root);
        });
        host.Step(3);
        Assert.Equal(30f, Pitch(spine!), 2);
        Assert.Equal(5f, Pitch(knee!), 2); // unposed bones sit at rest

        // The new controller comes in between frames. No host step follows, so the checks below
        // depend on Rebind and Update alone.
        animator!.Controller = Posed("OnFoot", -12f);
        knee!.LocalRotation = Rotations.Euler(70, 0, 0); // something else moved a bone meanwhile
        animator.Rebind();
        // A step of zero writes the pose without moving time on, which is why the normalized time
        // is still 0 below.
        animator.Update(0f);

        Assert.Equal(-12f, Pitch(spine!), 2);
        // The new clip does not touch the knee, so 5 degrees shows that it went back to its rest
        // pose and that Rebind did not take the 70 degrees as the new rest.
        Assert.Equal(5f, Pitch(knee), 2);
        Assert.Equal("Pose", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void Transitions_cross_fade_on_parameters_consume_triggers_and_leave_on_exit_time()
    {
        var c = new AnimatorController("Foot");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", new ProceduralClip("Idle", 1f, true, static (p, _, _, _) => p.Rotate(HumanBone.Spine, 0, 0, 0)));
        var walk = c.AddState("Walk", new ProceduralClip("Walk", 1f, true, static (p, _, _, _) => p.Rotate(HumanBone.Spine, 40, 0, 0)));
        var jump = c.AddState("Jump", new ProceduralClip("Jump", 0.5f, false, static (p, _, _, _) => p.Rotate(HumanBone.Spine, -20, 0, 0)));
        c.AddTransition(idle, walk, 0.2f).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        c.AddTransition(walk, idle, 0.2f).When("Speed", AnimatorConditionMode.Less, 0.1f);
        // With a fade of zero the jump cuts in at once, from whichever state is current.
        c.AddAnyStateTransition(jump, 0f).When("Jump", AnimatorConditionMode.If);
        // Exit time is a fraction of the clip, so 1 means the end of the 0.5 s jump.
        c.AddTransition(jump, idle, 0f).AfterExitTime(1f);

        var (root, a) = Rig(c);
        var spine = root.Transform.FindDeep("Spine")!;
        // With no parameter set, the machine stays in the state that was added first.
        a.Update(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetFloat("Speed", 1f);
        a.Update(0.1f); // half way through the 0.2 s fade
        Assert.True(a.IsInTransition);
        // The fade is 0.1 / 0.2 = 0.5 done, and half of the way from Idle's 0 to Walk's 40 degrees
        // is 20.
        Assert.Equal(20f, Pitch(spine), 1);
        a.Update(0.1f);
        Assert.False(a.IsInTransition);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal(40f, Pitch(spine), 2);

        a.SetTrigger("Jump");
        a.Update(0.1f);
        Assert.Equal("Jump", a.CurrentStateName);
        // Taking the transition uses the trigger up; if it stayed set, the any-state transition
        // could fire again.
        Assert.False(a.IsTriggerSet("Jump"));
        a.Update(0.3f);
        Assert.Equal("Jump", a.CurrentStateName); // 0.4 of 0.5 s played: no exit yet
        a.Update(0.2f);
        // The step before brings the jump to 0.6 s, past its end at 0.5 s. This zero step lets the
        // machine evaluate once more without adding time, so the check holds whichever of the two
        // updates takes the exit.
        a.Update(0f);
        Assert.Equal("Idle", a.CurrentStateName);

        // Playback speed scales time: at speed 0 nothing advances.
        a.Speed = 0f;
        a.SetFloat("Speed", 1f);
        a.Update(1f);
        a.Update(1f);
        Assert.Equal("Idle", a.CurrentStateName);
        // The speed parameter is above 0.1, so the change to Walk begins, but its 0.2 s fade
        // receives no time. Two updates of a second each therefore leave Idle current and the fade
        // open.
        Assert.True(a.IsInTransition);
    }

    [Fact]
    public void Animators_pose_after_Update_and_before_LateUpdate_and_only_while_enabled()
    {
        using var host = new HeadlessHost();
        var seen = new List<(string phase, float pitch)>();
        Animator? animator = null;
        host.Load(scene =>
        {
            var c = new AnimatorController("Clock");
            // The spine pitches by one degree per second of clip time.
            c.AddState("Run", new ProceduralClip("Run", 100f, false, static (p, _, t, _) => p.Rotate(HumanBone.Spine, t, 0, 0)));
            var (root, a) = Rig(c);
            animator = a;
            root.AddComponent(new Probe(root.Transform.FindDeep("Spine")!, seen));
            scene.Add(root);
        });
        host.Step(2, 0.25f);
        // The pitch equals the clip time, so it dates each reading. In a frame, Update still sees
        // the previous pose and LateUpdate the one 0.25 s further on, which places the animator's
        // write between them.
        Assert.Equal([("Update", 0f), ("LateUpdate", 0.25f), ("Update", 0.25f), ("LateUpdate", 0.5f)],
            seen.Select(s => (s.phase, MathF.Round(s.pitch, 3))));

        animator!.Enabled = false;
        seen.Clear();
        host.Step(1, 0.25f);
        // The last reading is from LateUpdate; it would be 0.75 if the disabled animator had still
        // advanced.
        Assert.Equal(0.5f, MathF.Round(seen[^1].pitch, 3));
    }

    /// <summary>
    /// Records the spine's pitch in both phases of a frame, in call order, into the list the test
    /// reads.
    /// </summary>
    private sealed class Probe(Transform spine, List<(string, float)> seen) : Behaviour
    {
        protected internal override void Update() => seen.Add(("Update", Pitch(spine)));
        protected internal override void LateUpdate() => seen.Add(("LateUpdate", Pitch(spine)));
    }

    [Fact]
    public void Authoring_mistakes_are_refused_when_the_controller_is_built()
    {
        var c = new AnimatorController("Bad");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var s = c.AddState("A", new ProceduralClip("A", 1f, true, static (_, _, _, _) => { }));
        // The cases in turn: a misspelt parameter name, a condition mode that does not fit a
        // float, a name already taken, states that belong to another controller, and a clip of
        // zero length. Each must throw at the call, before any animator uses the controller.
        Assert.Throws<ArgumentException>(() => c.AddTransition(s, s, 0.1f).When("Sped", AnimatorConditionMode.Greater, 1));
        Assert.Throws<ArgumentException>(() => c.AddTransition(s, s, 0.1f).When("Speed", AnimatorConditionMode.If));
        Assert.Throws<ArgumentException>(() => c.AddParameter("Speed", AnimatorControllerParameterType.Bool));
        Assert.Throws<ArgumentException>(() => new AnimatorController("Other").AddTransition(s, s, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ProceduralClip("Z", 0f, true, static (_, _, _, _) => { }));
    }
}
