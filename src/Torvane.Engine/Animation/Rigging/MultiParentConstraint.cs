namespace Torvane.Engine.Animation;

/// <summary>The object behaves as a child of its weighted sources: it takes their mean world position and rotation.</summary>
public sealed class MultiParentConstraint : RigConstraint
{
    public Transform? ConstrainedObject;
    public List<WeightedTransform> Sources = new();
    public bool ConstrainPosition = true;
    public bool ConstrainRotation = true;

    protected internal override void Solve(float weight)
    {
        var obj = ConstrainedObject;
        if (!obj.IsAlive() || !WeightedSources.Blend(Sources, out var pos, out var rot)) return;
        Vector3 p = ConstrainPosition ? Vector3.Lerp(obj.Position, pos, weight) : obj.Position;
        Quaternion r = ConstrainRotation ? Rotations.Slerp(obj.Rotation, rot, weight) : obj.Rotation;
        obj.SetPositionAndRotation(p, r);
    }
}
