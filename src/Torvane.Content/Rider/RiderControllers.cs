using Torvane.Engine.Animation;
using static Torvane.Engine.Animation.HumanBone;

namespace Torvane.Content.Rider;

/// <summary>
/// The rider's animator controllers. Riding: one seated crouch the rig constraints pull onto the bike. On foot:
/// idle, walk, run and jump, driven by the float "Speed" (0 still, 1 full walk, 2 full run) and the trigger "Jump".
/// Angles in degrees from the rest pose (standing, arms down): +x bends a bone's tip backward for limbs hanging
/// down and forward for the spine, so a thigh swings forward with -x and a knee bends with +x.
/// </summary>
public static class RiderControllers
{
    public const string SpeedParameter = "Speed";
    public const string JumpParameter = "Jump";

    private static readonly int SpeedHash = Animator.StringToHash(SpeedParameter);
    private const float Tau = MathF.PI * 2f;

    public static AnimatorController Riding { get; } = BuildRiding();
    public static AnimatorController OnFoot { get; } = BuildOnFoot();

    private static AnimatorController BuildRiding()
    {
        var c = new AnimatorController("Riding");
        c.AddState("Seated", new ProceduralClip("Seated", 3.2f, true, Seated));
        return c;
    }

    private static AnimatorController BuildOnFoot()
    {
        var c = new AnimatorController("OnFoot");
        c.AddParameter(SpeedParameter, AnimatorControllerParameterType.Float);
        c.AddParameter(JumpParameter, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", new ProceduralClip("Idle", 4f, true, Idle));
        var walk = c.AddState("Walk", new ProceduralClip("Walk", 0.95f, true, Walk));
        var run = c.AddState("Run", new ProceduralClip("Run", 0.66f, true, Run));
        var jump = c.AddState("Jump", new ProceduralClip("Jump", 0.7f, false, Jump));

        c.AddTransition(idle, walk, 0.2f).When(SpeedParameter, AnimatorConditionMode.Greater, 0.1f);
        c.AddTransition(walk, idle, 0.25f).When(SpeedParameter, AnimatorConditionMode.Less, 0.1f);
        c.AddTransition(walk, run, 0.2f).When(SpeedParameter, AnimatorConditionMode.Greater, 1.3f);
        c.AddTransition(run, walk, 0.25f).When(SpeedParameter, AnimatorConditionMode.Less, 1.3f);
        c.AddAnyStateTransition(jump, 0.1f).When(JumpParameter, AnimatorConditionMode.If);
        c.AddTransition(jump, run, 0.15f).AfterExitTime(0.9f).When(SpeedParameter, AnimatorConditionMode.Greater, 1.3f);
        c.AddTransition(jump, walk, 0.15f).AfterExitTime(0.9f).When(SpeedParameter, AnimatorConditionMode.Greater, 0.1f);
        c.AddTransition(jump, idle, 0.2f).AfterExitTime(0.9f);
        return c;
    }

    // ---------------------------------------------------------------- clips

    private static void Seated(HumanPose p, float phase, float time, Animator a)
    {
        float breath = MathF.Sin(phase * Tau);
        p.Rotate(HumanBone.Hips, 18f, 0f, 0f);
        p.Rotate(HumanBone.Spine, 10f + breath * 0.8f, 0f, 0f);
        p.Rotate(HumanBone.Chest, 10f + breath * 0.6f, 0f, 0f);
        p.Rotate(HumanBone.Neck, -12f, 0f, 0f);
        p.Rotate(HumanBone.Head, -22f, 0f, 0f);
        p.RotatePair(LeftShoulder, RightShoulder, 0f, 0f, -4f);
        p.RotatePair(LeftUpperArm, RightUpperArm, -60f, 0f, -14f);
        p.RotatePair(LeftLowerArm, RightLowerArm, -35f, 0f, 0f);
        p.RotatePair(LeftUpperLeg, RightUpperLeg, -88f, 0f, -10f);
        p.RotatePair(LeftLowerLeg, RightLowerLeg, 110f, 0f, 0f);
        p.RotatePair(LeftFoot, RightFoot, -10f, 0f, 0f);
    }

    private static void Idle(HumanPose p, float phase, float time, Animator a)
    {
        float breath = MathF.Sin(phase * Tau * 2f);
        float sway = MathF.Sin(phase * Tau);
        p.HipsOffset = new Vector3(sway * 0.012f, 0f, 0f);
        p.Rotate(HumanBone.Hips, 0f, 0f, sway * 1.5f);
        p.Rotate(HumanBone.Spine, 2f + breath * 0.8f, 0f, -sway * 1.2f);
        p.Rotate(HumanBone.Chest, breath * 0.8f, 0f, 0f);
        p.Rotate(HumanBone.Head, -2f, MathF.Sin(phase * Tau + 1f) * 4f, 0f);
        p.RotatePair(LeftUpperArm, RightUpperArm, 4f, 0f, -9f);
        p.RotatePair(LeftLowerArm, RightLowerArm, -14f - breath, 0f, 0f);
        p.RotatePair(LeftHand, RightHand, 0f, 0f, -4f);
        p.RotatePair(LeftUpperLeg, RightUpperLeg, -2f, 0f, -2f);
        p.RotatePair(LeftLowerLeg, RightLowerLeg, 3f, 0f, 0f);
        p.RotatePair(LeftFoot, RightFoot, -1f, 0f, 2f);
    }

    /// <summary>Stride amplitude follows the stick: a gentle push takes short steps at the same cadence.</summary>
    private static float Stride(Animator a, float full) => Scalars.Clamp(a.GetFloat(SpeedHash) / full, 0.35f, 1f);

    private static void Walk(HumanPose p, float phase, float time, Animator a)
    {
        float s = Stride(a, 1f);
        float phi = phase * Tau;
        Legs(p, phi, swing: 30f * s, kneeLift: 58f * s, stanceKnee: 6f, lean: 0f);
        float sin = MathF.Sin(phi);
        p.HipsOffset = new Vector3(0f, (MathF.Cos(2f * phi) - 1f) * 0.018f * s, 0f);
        p.Rotate(HumanBone.Hips, 0f, 6f * s * sin, 0f);
        p.Rotate(HumanBone.Spine, 4f, -4f * s * sin, 0f);
        p.Rotate(HumanBone.Chest, 1f, -3f * s * sin, 0f);
        p.Rotate(HumanBone.Head, -3f, 1.5f * s * sin, 0f);
        p.Rotate(LeftUpperArm, 22f * s * sin, 0f, -7f);
        p.Rotate(RightUpperArm, -22f * s * sin, 0f, 7f);
        p.Rotate(LeftLowerArm, -18f - 10f * s * MathF.Max(0f, -sin), 0f, 0f);
        p.Rotate(RightLowerArm, -18f - 10f * s * MathF.Max(0f, sin), 0f, 0f);
    }

    private static void Run(HumanPose p, float phase, float time, Animator a)
    {
        float s = Stride(a, 2f);
        float phi = phase * Tau;
        Legs(p, phi, swing: 44f * s, kneeLift: 95f * s, stanceKnee: 22f, lean: -8f);
        float sin = MathF.Sin(phi);
        p.HipsOffset = new Vector3(0f, (MathF.Cos(2f * phi) * 0.035f - 0.06f) * s, 0f);
        p.Rotate(HumanBone.Hips, 6f, 8f * s * sin, 0f);
        p.Rotate(HumanBone.Spine, 8f, -7f * s * sin, 0f);
        p.Rotate(HumanBone.Chest, 3f, -5f * s * sin, 0f);
        p.Rotate(HumanBone.Head, -12f, 2f * s * sin, 0f);
        p.Rotate(LeftUpperArm, 38f * s * sin - 10f, 0f, -10f);
        p.Rotate(RightUpperArm, -38f * s * sin - 10f, 0f, 10f);
        p.RotatePair(LeftLowerArm, RightLowerArm, -88f, 0f, 0f);
        p.RotatePair(LeftHand, RightHand, 0f, 0f, -10f);
    }

    /// <summary>
    /// One gait cycle: the left thigh leads at phi = pi/2, the right half a cycle later. A leg swinging forward
    /// (off the ground) folds its knee; a planted one stays nearly straight and rolls the foot.
    /// </summary>
    private static void Legs(HumanPose p, float phi, float swing, float kneeLift, float stanceKnee, float lean)
    {
        Leg(p, LeftUpperLeg, LeftLowerLeg, LeftFoot, phi, swing, kneeLift, stanceKnee, lean);
        Leg(p, RightUpperLeg, RightLowerLeg, RightFoot, phi + MathF.PI, swing, kneeLift, stanceKnee, lean);
    }

    private static void Leg(HumanPose p, HumanBone thigh, HumanBone shin, HumanBone foot, float phi, float swing, float kneeLift,
        float stanceKnee, float lean)
    {
        float sin = MathF.Sin(phi), cos = MathF.Cos(phi);
        float swingPhase = MathF.Max(0f, cos);        // 1 at mid-swing, 0 through stance
        float thighAngle = -swing * sin + lean;
        float knee = stanceKnee + kneeLift * swingPhase * swingPhase;
        p.Rotate(thigh, thighAngle, 0f, 0f);
        p.Rotate(shin, knee, 0f, 0f);
        // Keep the sole roughly level: undo part of the thigh and knee, toes down at push-off.
        p.Rotate(foot, -(thighAngle + knee) * 0.55f + 14f * MathF.Max(0f, -sin) * (1f - swingPhase), 0f, 0f);
    }

    private static void Jump(HumanPose p, float phase, float time, Animator a)
    {
        // Crouch to take off, tuck at the top, reach the legs down for the landing.
        float crouch = phase < 0.12f ? phase / 0.12f : MathF.Max(0f, 1f - (phase - 0.12f) / 0.1f);
        float tuck = MathF.Sin(Scalars.Clamp01((phase - 0.1f) / 0.8f) * MathF.PI);
        float thigh = -15f * crouch - 55f * tuck;
        float knee = 35f * crouch + 85f * tuck;
        p.HipsOffset = new Vector3(0f, -0.1f * crouch, 0f);
        p.Rotate(HumanBone.Spine, 12f * crouch + 10f * tuck, 0f, 0f);
        p.Rotate(HumanBone.Head, -8f * tuck, 0f, 0f);
        p.Rotate(LeftUpperLeg, thigh * 1.05f, 0f, -3f);
        p.Rotate(RightUpperLeg, thigh * 0.85f, 0f, 3f);
        p.RotatePair(LeftLowerLeg, RightLowerLeg, knee, 0f, 0f);
        p.RotatePair(LeftFoot, RightFoot, -(thigh + knee) * 0.4f + 10f * tuck, 0f, 0f);
        p.RotatePair(LeftUpperArm, RightUpperArm, 20f * crouch - 50f * tuck, 0f, -12f - 18f * tuck);
        p.RotatePair(LeftLowerArm, RightLowerArm, -25f - 30f * tuck, 0f, 0f);
    }
}
