namespace Torvane.Engine.Animation;

/// <summary>
/// Runs its rigs in order after animation each frame (and right after its own animator's manual Update).
/// Switching it off leaves the bones as the animator posed them.
/// </summary>
public sealed class RigBuilder : Behaviour
{
    /// <summary>The rigs, evaluated in this order; later rigs see what earlier ones did.</summary>
    public List<Rig> Rigs = new();

    protected internal override void OnEnable() => Runtime.Current.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<AnimationSystem>()?.Remove(this);
    }

    /// <summary>Apply every rig now.</summary>
    public void Evaluate()
    {
        var rigs = Rigs;
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            if (rig.IsAlive() && rig.SceneObject.ActiveInHierarchy) rig.Evaluate();
        }
    }
}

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

/// <summary>A constraint applied after animation at a weight (0 leaves the animated pose, 1 applies it fully).</summary>
public abstract class RigConstraint : Behaviour
{
    public float Weight = 1f;

    /// <summary>Apply the constraint at the given weight in (0, 1].</summary>
    protected internal abstract void Solve(float weight);
}

/// <summary>A source transform with its share in a multi-source constraint.</summary>
public record struct WeightedTransform(Transform? Transform, float Weight = 1f);

internal static class WeightedSources
{
    /// <summary>Weighted mean of the sources' world positions and rotations; false when no source carries weight.</summary>
    public static bool Blend(List<WeightedTransform> sources, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        float total = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var (t, w) = sources[i];
            if (!t.IsAlive() || w <= 0f) continue;
            total += w;
            position += t.Position * w;
            // Running slerp: each source pulls the mean by its share of the weight so far.
            rotation = total == w ? t.Rotation : Rotations.SlerpUnclamped(rotation, t.Rotation, w / total);
        }
        if (total <= 0f) return false;
        position /= total;
        return true;
    }
}
