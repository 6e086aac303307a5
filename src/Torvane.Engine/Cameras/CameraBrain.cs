using Torvane.Engine.Rendering;

namespace Torvane.Engine.Cameras;

public enum CameraBlendStyle { Cut, Linear, EaseInOut }

/// <summary>How a brain moves from one virtual camera to the next.</summary>
public record struct CameraBlend(CameraBlendStyle Style, float Duration)
{
    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    internal float Ease(float t)
    {
        t = Scalars.Clamp01(t);
        return Style == CameraBlendStyle.EaseInOut ? t * t * (3f - 2f * t) : t;
    }

    internal bool IsCut => Style == CameraBlendStyle.Cut || Duration <= 0f;
}

/// <summary>
/// Sits on the real camera and shows the highest-priority active virtual camera (on a tie, the one switched on
/// last), blending when the shown one changes. With no active virtual camera it leaves the camera alone, so other
/// code may drive it directly. Runs in the camera phase, after LateUpdate.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public CameraBlend DefaultBlend = new(CameraBlendStyle.EaseInOut, 0.5f);

    private VirtualCamera? _live, _outgoing;
    private CameraState _from;
    private float _blendElapsed, _blendDuration;
    private CameraBlend _blend;
    private bool _hasOutput;

    /// <summary>The virtual camera being shown (or blended into), or null.</summary>
    public VirtualCamera? ActiveVirtualCamera => _live.IsAlive() ? _live : null;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>What the camera shows, after blending; valid once a virtual camera was live.</summary>
    public CameraState Output { get; private set; }

    /// <summary>Raised with the new and the previous live camera when the shown one changes.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? CameraActivated;

    protected internal override void OnEnable() => Runtime.Current.GetSystem<CameraSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<CameraSystem>()?.Remove(this);
        _live = _outgoing = null;
        _hasOutput = false;
        _blendDuration = 0f;
    }

    internal void UpdateBrain(VirtualCamera? best, float dt)
    {
        if (best != _live)
        {
            var previous = _live;
            _live = best;
            if (best != null && _hasOutput && previous != null && !DefaultBlend.IsCut)
            {
                // Blend from the outgoing camera while it still runs, else from what was on screen.
                // An interrupted blend carries on from what is on screen now.
                _from = Output;
                _outgoing = !IsBlending && previous.IsAlive() && previous.IsActiveAndEnabled ? previous : null;
                _blend = DefaultBlend;
                _blendDuration = DefaultBlend.Duration;
                _blendElapsed = 0f;
            }
            else
            {
                _blendDuration = 0f;
                _outgoing = null;
            }
            if (best == null) _hasOutput = false;
            CameraActivated?.Invoke(best, previous);
        }
        if (_live == null) return;

        CameraState state = _live.FinalState;
        if (IsBlending)
        {
            _blendElapsed += dt;
            if (_outgoing != null && _outgoing.IsAlive() && _outgoing.IsActiveAndEnabled) _from = _outgoing.FinalState;
            state = CameraState.Lerp(_from, state, _blend.Ease(_blendElapsed / _blendDuration));
        }
        else
        {
            _outgoing = null;
        }
        Output = state;
        _hasOutput = true;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        ApplyLens(state.Lens);
    }

    private void ApplyLens(LensSettings lens)
    {
        // Without a camera on this object (tests, tools) the lens stays in Output.
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.FieldOfView = lens.FieldOfView;
        camera.NearClipPlane = lens.NearClipPlane;
        camera.FarClipPlane = lens.FarClipPlane;
    }
}
