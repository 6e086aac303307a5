namespace Torvane.Engine.Cameras;

/// <summary>
/// The camera phase: every active virtual camera works out its pose (so damping runs on cameras not shown too),
/// then every brain shows the best one.
/// </summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private VirtualCamera[] _cameraPass = [];
    private CameraBrain[] _brainPass = [];
    private bool _camerasChanged, _brainsChanged;
    private int _activations;

    /// <summary>A number larger than any handed out before: the order cameras were switched on in, for priority ties.</summary>
    internal int NextActivation() => ++_activations;

    internal void Add(VirtualCamera c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _camerasChanged = true; } }
    internal void Remove(VirtualCamera c) { if (_cameras.Remove(c)) _camerasChanged = true; }
    internal void Add(CameraBrain b) { if (!_brains.Contains(b)) { _brains.Add(b); _brainsChanged = true; } }
    internal void Remove(CameraBrain b) { if (_brains.Remove(b)) _brainsChanged = true; }

    /// <summary>The virtual camera a brain would show now: highest priority, then the one switched on last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)) best = c;
        }
        return best;
    }

    protected internal override void UpdateCameras()
    {
        if (_camerasChanged) { _cameraPass = _cameras.ToArray(); _camerasChanged = false; }
        if (_brainsChanged) { _brainPass = _brains.ToArray(); _brainsChanged = false; }
        float dt = Time.DeltaTime;
        foreach (var c in _cameraPass)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.UpdateState(dt); }
            catch (Exception ex) { Log.Exception(ex, "[VirtualCamera]"); }
        }
        if (_brainPass.Length == 0) return;
        var best = Best();
        foreach (var b in _brainPass)
        {
            if (!b.IsActiveAndEnabled) continue;
            try { b.UpdateBrain(best, dt); }
            catch (Exception ex) { Log.Exception(ex, "[CameraBrain]"); }
        }
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        _cameras.RemoveAll(c => c.IsDestroyed);
        _brains.RemoveAll(b => b.IsDestroyed);
        _camerasChanged = _brainsChanged = true;
    }
}
