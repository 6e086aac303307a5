namespace Torvane.Engine.Animation;

/// <summary>
/// Turns an object so its aim axis points at the weighted mean direction to its sources (a head at a look-at
/// point), by the smallest turn from its animated rotation, limited to <see cref="MaxAngle"/>.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public Transform? ConstrainedObject;
    public List<WeightedTransform> Sources = new();

    /// <summary>The local axis that should point at the sources (z forward by default).</summary>
    public Vector3 AimAxis = Vector3.UnitZ;

    /// <summary>The largest turn away from the animated rotation, degrees.</summary>
    public float MaxAngle = 180f;

    protected internal override void Solve(float weight)
    {
        var obj = ConstrainedObject;
        if (!obj.IsAlive()) return;
        Vector3 origin = obj.Position;
        Vector3 dir = Vector3.Zero;
        float total = 0f;
        foreach (var (t, w) in Sources)
        {
            if (!t.IsAlive() || w <= 0f) continue;
            Vector3 d = t.Position - origin;
            float len = d.Length();
            if (len < 1e-6f) continue;
            dir += d / len * w;
            total += w;
        }
        if (total <= 0f || dir.LengthSquared() < 1e-12f) return;

        Quaternion rot = obj.Rotation;
        Vector3 aim = Vector3.Transform(AimAxis.Normalized(), rot);
        Quaternion turn = Rotations.FromToRotation(aim, dir);
        float angle = Rotations.Angle(Quaternion.Identity, turn);
        float allowed = MathF.Min(angle, MathF.Max(0f, MaxAngle)) * weight;
        if (angle > 1e-5f) obj.Rotation = Rotations.SlerpUnclamped(Quaternion.Identity, turn, allowed / angle) * rot;
    }
}
