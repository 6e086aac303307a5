namespace Torvane.Engine.Animation;

/// <summary>
/// Analytic two-bone IK (thigh-shin-foot, upper arm-forearm-hand): bends the middle joint so the tip reaches the
/// target, swings the chain toward it and turns the bend plane toward the hint. A target out of reach straightens
/// the limb toward it. The tip takes the target's rotation by <see cref="TargetRotationWeight"/>.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? Root, Mid, Tip, Target, Hint;
    public float TargetPositionWeight = 1f;
    public float TargetRotationWeight = 1f;
    public float HintWeight = 1f;

    protected internal override void Solve(float weight)
    {
        if (!Root.IsAlive() || !Mid.IsAlive() || !Tip.IsAlive() || !Target.IsAlive()) return;
        Vector3 hint = Hint.IsAlive() ? Hint.Position : default;
        SolveTwoBone(Root, Mid, Tip, Target.Position, Target.Rotation, Hint.IsAlive() ? hint : null,
            weight * Scalars.Clamp01(TargetPositionWeight), weight * Scalars.Clamp01(TargetRotationWeight), weight * Scalars.Clamp01(HintWeight));
    }

    internal static void SolveTwoBone(Transform root, Transform mid, Transform tip, Vector3 targetPos, Quaternion targetRot,
        Vector3? hintPos, float posWeight, float rotWeight, float hintWeight)
    {
        Vector3 a = root.Position, b = mid.Position, c = tip.Position;
        Vector3 t = Vector3.Lerp(c, targetPos, posWeight);
        Vector3 ab = b - a, bc = c - b, ac = c - a, at = t - a;
        float abLen = ab.Length(), bcLen = bc.Length(), acLen = ac.Length(), atLen = at.Length();
        if (abLen < 1e-6f || bcLen < 1e-6f) return;

        if (posWeight > 0f)
        {
            // 1. Bend the middle joint so the root-tip distance becomes the root-target distance.
            float oldAngle = TriangleAngle(acLen, abLen, bcLen);
            float newAngle = TriangleAngle(atLen, abLen, bcLen);
            Vector3 axis = Vector3.Cross(ab, bc);
            if (axis.LengthSquared() < 1e-10f)
            {
                // A straight limb has no bend plane: take the one toward the hint, else any that is stable.
                if (hintPos is { } h) axis = Vector3.Cross(h - a, ab);
                if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(at, ab);
                if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(MathF.Abs(ab.Y) < 0.9f * abLen ? Vector3.UnitY : Vector3.UnitX, ab);
            }
            axis = Vector3.Normalize(axis);
            float turn = oldAngle - newAngle;
            if (MathF.Abs(turn) > 1e-7f)
                mid.Rotation = Quaternion.CreateFromAxisAngle(axis, turn) * mid.Rotation;

            // 2. Swing the whole chain about the root so the tip lies on the line to the target.
            Vector3 acNow = tip.Position - a;
            if (acNow.LengthSquared() > 1e-12f && at.LengthSquared() > 1e-12f)
                root.Rotation = Rotations.FromToRotation(acNow, at) * root.Rotation;

            // 3. Turn the bend plane about the root-tip line toward the hint; the tip stays where it is.
            if (hintPos is { } hp && hintWeight > 0f)
            {
                Vector3 acN = tip.Position - a;
                float len = acN.Length();
                if (len > 1e-6f)
                {
                    acN /= len;
                    Vector3 abProj = Vectors.ProjectOnPlane(mid.Position - a, acN);
                    Vector3 ahProj = Vectors.ProjectOnPlane(hp - a, acN);
                    if (abProj.LengthSquared() > 1e-8f * (abLen + bcLen) * (abLen + bcLen) && ahProj.LengthSquared() > 1e-12f)
                    {
                        float angle = Vectors.SignedAngle(abProj, ahProj, acN) * hintWeight;
                        root.Rotation = Rotations.AngleAxis(angle, acN) * root.Rotation;
                    }
                }
            }
        }

        if (rotWeight > 0f) tip.Rotation = Rotations.Slerp(tip.Rotation, targetRot, rotWeight);
    }

    /// <summary>Angle (radians) opposite side <paramref name="opposite"/> of a triangle with the other two sides.</summary>
    private static float TriangleAngle(float opposite, float side1, float side2)
    {
        float cos = (side1 * side1 + side2 * side2 - opposite * opposite) / (2f * side1 * side2);
        return MathF.Acos(Scalars.Clamp(cos, -1f, 1f));
    }
}
