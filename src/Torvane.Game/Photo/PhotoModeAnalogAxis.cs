using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// An on-screen one-axis stick of the photo panel: a knob that follows one finger along the stick and springs back
/// when let go, giving a value in [-1, 1] with a dead zone around the middle. Each new value goes to
/// <see cref="onAxisChanged"/>.
/// </summary>
public sealed class PhotoModeAnalogAxis : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The held-pointer value meaning no finger holds the stick.</summary>
    public const int NoPointer = int.MinValue;

    /// <summary>The largest dead zone used: at 1 or above the rescaling would divide by zero.</summary>
    public const float MaxDeadZone = 0.99f;

    public AxisDirection direction = AxisDirection.Horizontal;
    /// <summary>The knob moved with the finger.</summary>
    public RectTransform? handle;
    /// <summary>Finger offset (canvas units of the widget) that gives full value; below 1 counts as 1.</summary>
    public float travelPixels = 65f;
    /// <summary>Part of the travel that gives 0; used clamped to [0, 0.99].</summary>
    public float deadZone = 0.08f;
    /// <summary>Negates the value, not the knob.</summary>
    public bool reverse;
    public readonly ActionList<float> onAxisChanged = new();

    private RectTransform? _rect;
    private int _pointerId = NoPointer;
    private Vector2 _rest;

    public float Value { get; private set; }

    /// <summary>Whether a finger holds the stick.</summary>
    public bool IsHeld => _pointerId != NoPointer;

    protected override void Awake()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        if (handle != null) _rest = handle.AnchoredPosition;
    }

    protected override void OnEnable() => ResetAxis();
    protected override void OnDisable() => ResetAxis();

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointerId != NoPointer) return;
        _pointerId = e.PointerId;
        Follow(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == _pointerId) Follow(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointerId) ResetAxis();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == _pointerId) ResetAxis();
    }

    /// <summary>Let go: value 0, no finger, knob at rest, and 0 reported.</summary>
    public void ResetAxis()
    {
        Value = 0f;
        _pointerId = NoPointer;
        if (handle != null) handle.AnchoredPosition = _rest;
        onAxisChanged.Invoke(0f);
    }

    private void Follow(PointerEventData e)
    {
        if (_rect == null || !_rect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var centre = _rect.Rect.Center;
        float offset = direction == AxisDirection.Horizontal ? local.X - centre.X : local.Y - centre.Y;
        float travel = MathF.Max(1f, travelPixels);
        float b = Scalars.Clamp(offset / travel, -1f, 1f);
        Value = Evaluate(b, deadZone, reverse);
        if (handle != null)
            handle.AnchoredPosition = _rest + (direction == AxisDirection.Horizontal ? new Vector2(travel * b, 0f) : new Vector2(0f, travel * b));
        onAxisChanged.Invoke(Value);
    }

    /// <summary>
    /// The value of a knob at <paramref name="b"/> (-1..1 of its travel): 0 within the dead zone, else rescaled so that
    /// it rises from 0 at the zone's edge to 1 at full travel; negated when <paramref name="reverse"/>.
    /// </summary>
    public static float Evaluate(float b, float deadZone, bool reverse)
    {
        float dz = Scalars.Clamp(float.IsFinite(deadZone) ? deadZone : 0f, 0f, MaxDeadZone);
        float magnitude = MathF.Abs(b);
        if (magnitude <= dz) return 0f;
        float raw = reverse ? -b : b;
        return MathF.Sign(raw) * (magnitude - dz) / (1f - dz);
    }
}
