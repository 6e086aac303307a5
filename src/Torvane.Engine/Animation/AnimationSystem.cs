namespace Torvane.Engine.Animation;

/// <summary>
/// The animation phase of the frame: every running animator in the order they were switched on, then every
/// running rig builder, so constraints see the animated pose of every rig (a hand may reach for another rig's bone).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<RigBuilder> _rigs = new();
    private Animator[] _animatorPass = [];
    private RigBuilder[] _rigPass = [];
    private bool _animatorsChanged, _rigsChanged;

    internal void Add(Animator a) { if (!_animators.Contains(a)) { _animators.Add(a); _animatorsChanged = true; } }
    internal void Remove(Animator a) { if (_animators.Remove(a)) _animatorsChanged = true; }
    internal void Add(RigBuilder r) { if (!_rigs.Contains(r)) { _rigs.Add(r); _rigsChanged = true; } }
    internal void Remove(RigBuilder r) { if (_rigs.Remove(r)) _rigsChanged = true; }

    public int AnimatorCount => _animators.Count;

    protected internal override void Animate(float dt)
    {
        if (_animatorsChanged) { _animatorPass = _animators.ToArray(); _animatorsChanged = false; }
        if (_rigsChanged) { _rigPass = _rigs.ToArray(); _rigsChanged = false; }

        foreach (var a in _animatorPass)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception ex) { Log.Exception(ex, "[Animator]"); }
        }
        foreach (var r in _rigPass)
        {
            if (!r.IsActiveAndEnabled) continue;
            try { r.Evaluate(); }
            catch (Exception ex) { Log.Exception(ex, "[RigBuilder]"); }
        }
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        _animators.RemoveAll(a => a.IsDestroyed);
        _rigs.RemoveAll(r => r.IsDestroyed);
        _animatorsChanged = _rigsChanged = true;
    }
}
