using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// The photo panel's round on-screen joystick: a knob that follows one finger within a radius and springs back when
/// let go, giving a two-axis value of length up to 1 with a round dead zone. Each new value goes to <see cref="onMove"/>.
/// </summary>
public sealed class PhotoModeDroneJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? handle;
    /// <summary>Finger offset that gives full deflection; below 1 counts as 1.</summary>
    public float radius = 64f;
    /// <summary>Round dead zone, part of the radius; used clamped to [0, 0.99].</summary>
    public float deadZone = 0.08f;
    public readonly ActionList<Vector2> onMove = new();

    private RectTransform? _rect;
    private int _pointerId = PhotoModeAnalogAxis.NoPointer;
    private Vector2 _rest;

    public Vector2 Value { get; private set; }

    public bool IsHeld => _pointerId != PhotoModeAnalogAxis.NoPointer;

    protected override void Awake()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        if (handle != null) _rest = handle.AnchoredPosition;
    }

    protected override void OnEnable() => ResetStick();
    protected override void OnDisable() => ResetStick();

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointerId != PhotoModeAnalogAxis.NoPointer) return;
        _pointerId = e.PointerId;
        Follow(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == _pointerId) Follow(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointerId) ResetStick();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == _pointerId) ResetStick();
    }

    /// <summary>Let go: no finger, value (0, 0), knob at rest, and (0, 0) reported.</summary>
    public void ResetStick()
    {
        _pointerId = PhotoModeAnalogAxis.NoPointer;
        Value = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = _rest;
        onMove.Invoke(Vector2.Zero);
    }

    private void Follow(PointerEventData e)
    {
        if (_rect == null || !_rect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        float r = MathF.Max(1f, radius);
        var d = (local - _rect.Rect.Center) / r;
        if (d.Length() > 1f) d /= d.Length();
        Value = Evaluate(d, deadZone);
        if (handle != null) handle.AnchoredPosition = _rest + d * r;
        onMove.Invoke(Value);
    }

    /// <summary>
    /// The value of a knob at <paramref name="d"/> (within the unit circle): (0, 0) within the dead zone, else the same
    /// direction with its length rescaled from 0 at the zone's edge to 1 on the rim.
    /// </summary>
    public static Vector2 Evaluate(Vector2 d, float deadZone)
    {
        float dz = Scalars.Clamp(float.IsFinite(deadZone) ? deadZone : 0f, 0f, PhotoModeAnalogAxis.MaxDeadZone);
        float m = d.Length();
        if (m <= dz) return Vector2.Zero;
        return d / m * ((m - dz) / (1f - dz));
    }
}
