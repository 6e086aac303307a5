using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// What the photo panel's sticks share: one finger holds the stick from its press (a second finger is ignored), its
/// moves go to <see cref="Follow"/> as an offset from the stick's centre in the stick's own units, and the stick lets
/// go (<see cref="ResetStick"/>) when that finger lifts or ends its drag and whenever the stick is switched on or off.
/// </summary>
public abstract class PhotoModeStick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The held-pointer value meaning no finger holds the stick.</summary>
    public const int NoPointer = int.MinValue;

    /// <summary>The largest dead zone used: at 1 or above the rescaling would divide by zero.</summary>
    public const float MaxDeadZone = 0.99f;

    /// <summary>The knob moved with the finger.</summary>
    public RectTransform? handle;

    private RectTransform? _rect;
    private int _pointerId = NoPointer;
    /// <summary>The knob's place at rest.</summary>
    protected Vector2 Rest { get; private set; }

    /// <summary>Whether a finger holds the stick.</summary>
    public bool IsHeld => _pointerId != NoPointer;

    protected override void Awake()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        if (handle != null) Rest = handle.AnchoredPosition;
    }

    protected override void OnEnable() => ResetStick();
    protected override void OnDisable() => ResetStick();

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointerId != NoPointer) return;
        _pointerId = e.PointerId;
        Track(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId == _pointerId) Track(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointerId) ResetStick();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == _pointerId) ResetStick();
    }

    /// <summary>Let go: no finger, value 0, knob at rest, and 0 reported.</summary>
    public void ResetStick()
    {
        _pointerId = NoPointer;
        if (handle != null) handle.AnchoredPosition = Rest;
        Released();
    }

    private void Track(PointerEventData e)
    {
        if (_rect == null || !_rect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        Follow(local - _rect.Rect.Center);
    }

    /// <summary>The held finger is at <paramref name="offset"/> from the stick's centre: set the value, place the knob, report.</summary>
    protected abstract void Follow(Vector2 offset);

    /// <summary>Value back to 0 and reported.</summary>
    protected abstract void Released();

    /// <summary>A dead zone as used: within [0, 0.99], 0 when it is not a number.</summary>
    protected static float UsableDeadZone(float deadZone) => Scalars.Clamp(float.IsFinite(deadZone) ? deadZone : 0f, 0f, MaxDeadZone);
}
