namespace Torvane.Engine.Animation;

/// <summary>The object takes the weighted mean world rotation of its sources, then a local Euler offset.</summary>
public sealed class MultiRotationConstraint : RigConstraint
{
    public Transform? ConstrainedObject;
    public List<WeightedTransform> Sources = new();

    /// <summary>Extra local rotation after the sources' (Euler degrees).</summary>
    public Vector3 Offset;

    protected internal override void Solve(float weight)
    {
        var obj = ConstrainedObject;
        if (!obj.IsAlive() || !WeightedSources.Blend(Sources, out _, out var rot)) return;
        if (Offset != Vector3.Zero) rot *= Rotations.Euler(Offset);
        obj.Rotation = Rotations.Slerp(obj.Rotation, rot, weight);
    }
}
