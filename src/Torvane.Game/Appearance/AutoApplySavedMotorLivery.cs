using Torvane.Game.Garage;

namespace Torvane.Game.Appearance;

/// <summary>
/// Scene watcher for bikes that carry no livery applier of their own: looks under its spawn root every
/// <see cref="pollInterval"/> real seconds (at least 0.05) and, when a different bike is there, puts that bike's saved
/// livery and colours on it. It owns one texture at a time, so the previous bike loses its livery.
/// </summary>
public sealed class AutoApplySavedMotorLivery : Behaviour
{
    public Transform? spawnRoot;
    public float pollInterval = 0.25f;
    public bool reapplyMotorColorAfterLivery = true;
    public bool debugReapplyMotorColor;

    private Texture2D? _applied;
    private SceneObject? _current;
    private double _nextPoll;
    private readonly List<MotorMaterialTarget> _targets = new();

    /// <summary>The bike last detected or handed over, or none once it is gone.</summary>
    public SceneObject? CurrentBike => _current.OrNull();

    public Texture2D? AppliedTexture => _applied.OrNull();

    protected override void OnEnable() => ForceApply();

    protected override void OnDestroy() => MotorLiveryTargets.Release(ref _applied);

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _nextPoll) return;
        _nextPoll = now + MathF.Max(pollInterval, 0.05f);
        var bike = DetectBike();
        if (bike == _current.OrNull()) return;
        _current = bike;
        ApplyFor(bike);
    }

    public void ForceApply()
    {
        _current = DetectBike();
        ApplyFor(_current);
    }

    /// <summary>Called by the accessory installer of a bike that has no livery applier of its own.</summary>
    public void ReapplyForMotor(SceneObject? bikeRoot)
    {
        if (!bikeRoot.IsAlive()) return;
        _current = bikeRoot;
        ApplyFor(bikeRoot);
    }

    /// <summary>
    /// The first active tagged bike under the search root, climbed to the search root's child that holds it; else
    /// the first active child of the search root; else none.
    /// </summary>
    public SceneObject? DetectBike()
    {
        var root = spawnRoot.IsAlive() ? spawnRoot : Transform;
        var tags = ScratchList<MotorIdTag>.Rent();
        try
        {
            root.SceneObject.GetComponentsInChildren(tags, includeInactive: true);
            foreach (var tag in tags)
            {
                if (!tag.SceneObject.ActiveInHierarchy || tag.Transform == root) continue;
                var t = tag.Transform;
                while (t.Parent != null && t.Parent != root) t = t.Parent;
                if (t.Parent == root) return t.SceneObject;
            }
        }
        finally
        {
            ScratchList<MotorIdTag>.Return(tags);
        }
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).SceneObject.ActiveInHierarchy) return root.GetChild(i).SceneObject;
        return null;
    }

    private void ApplyFor(SceneObject? bike)
    {
        MotorLiveryTargets.Release(ref _applied);
        if (!bike.IsAlive()) return;
        var tag = bike.GetComponentInChildren<MotorIdTag>(includeInactive: true);
        if (tag == null || string.IsNullOrWhiteSpace(tag.id)) return;
        var id = tag.id;
        MotorLiveryTargets.ApplySaved(bike, id, _targets, "[AutoApplySavedMotorLivery]", ref _applied);
        if (reapplyMotorColorAfterLivery) MotorColorRuntimeApplier.ApplySavedColors(bike, id, debugReapplyMotorColor);
    }
}
