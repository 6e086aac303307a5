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
