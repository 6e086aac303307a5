/*
 * Turns pointer positions into a value and the value into anchors for the fill and handle. A press
 * or drag becomes a fraction of the track in FractionAt, passes through MoveTo and
 * NormalizedValue, and ends in Set, where value changes are clamped, stored, shown and announced
 * in that order. OnPointerDown leaves _grip behind for the drags that follow it. UpdateVisuals
 * does nothing until the slider has an owner, so OnEnable calls it again to show values set
 * earlier.
 */
using Torvane.Engine.Input;

namespace Torvane.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider's
/// track. Pressing the track jumps the handle there; pressing the handle keeps its grip offset. The fill rectangle
/// grows from the start edge and the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    /// <summary>
    /// Distance from the handle's centre to the pointer at the press, as a fraction of the track; 0
    /// after a press on the bare track.
    /// </summary>
    private float _grip;

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public readonly ActionList<float> OnValueChanged = new();

    public SliderDirection Direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>
    /// Changing a limit clamps the value at once and may raise OnValueChanged: from 0..1 with value
    /// 0, MinValue = 5 gives 1, and MaxValue = 10 then gives 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        get => _min == _max ? 0f : Scalars.InverseLerp(_min, _max, Value);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // The limits may be given in reverse; they are sorted here because Math.Clamp throws when
        // the lower bound exceeds the upper.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value raises no event, so a listener that writes the same value back does
        // not loop.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>The rectangle the handle travels in: the handle's parent, else the fill's parent, else the slider.</summary>
    private RectTransform Track()
    {
        var parent = HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                     ?? FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return parent ?? RectTransform;
    }

    private float FractionAt(Vector2 screen)
    {
        var r = Track().ScreenRect;
        // Left unclamped, so a pointer beyond the track gives less than 0 or more than 1. On a
        // reversed track from 100 to 300, a pointer at 150 gives 0.25 and returns 0.75.
        float f = Vertical
            ? (r.Height <= 0 ? 0 : (screen.Y - r.Y) / r.Height)
            : (r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width);
        return Reversed ? 1f - f : f;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base method returns early without saying so, hence the same test again.
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        _grip = 0f;
        if (HandleRect != null && HandleRect.ContainsScreenPoint(e.Position))
        {
            // Pressing the handle does not jump: keep where on the handle it was taken.
            _grip = FractionAt(e.Position) - FractionAt(HandleRect.ScreenRect.Center);
            return;
        }
        MoveTo(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        MoveTo(e.Position);
    }

    private void MoveTo(Vector2 screen) => NormalizedValue = Math.Clamp(FractionAt(screen) - _grip, 0f, 1f);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_owner == null) return;
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.3 the fill spans 0..0.3 of its parent, or 0.7..1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect != null)
        {
            float at = Reversed ? 1f - n : n;
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            // Equal anchors pin the handle to one point along the track, while 0 and 1 stretch it
            // across. The offset along the track is then cleared, as it would displace the handle
            // from the value.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            SetAxis(ref min, 1 - axis, 0f);
            SetAxis(ref max, 1 - axis, 1f);
            HandleRect.SetAnchors(min, max);
            var p = HandleRect.AnchoredPosition;
            SetAxis(ref p, axis, 0f);
            HandleRect.AnchoredPosition = p;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
