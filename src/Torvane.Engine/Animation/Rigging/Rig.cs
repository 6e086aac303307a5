namespace Torvane.Engine.Animation;

/// <summary>
/// A layer of constraints: the enabled constraint components on this object and below it, in hierarchy order,
/// each at its own weight times the rig's.
/// </summary>
public sealed class Rig : Component
{
    private readonly List<RigConstraint> _constraints = new();

    /// <summary>0 turns the whole layer off, 1 applies it fully.</summary>
    public float Weight = 1f;

    internal void Evaluate()
    {
        float w = Scalars.Clamp01(Weight);
        if (w <= 0f) return;
        SceneObject.GetComponentsInChildren(_constraints);
        for (int i = 0; i < _constraints.Count; i++)
        {
            var c = _constraints[i];
            if (!c.IsActiveAndEnabled) continue;
            float cw = w * Scalars.Clamp01(c.Weight);
            if (cw > 0f) c.Solve(cw);
        }
    }
}
