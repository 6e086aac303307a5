namespace Torvane.Engine.Animation;

/// <summary>A constraint applied after animation at a weight (0 leaves the animated pose, 1 applies it fully).</summary>
public abstract class RigConstraint : Behaviour
{
    public float Weight = 1f;

    /// <summary>Apply the constraint at the given weight in (0, 1].</summary>
    protected internal abstract void Solve(float weight);
}
