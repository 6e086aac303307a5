/*
 * Moves a content rectangle by shifting its AnchoredPosition, in answer to drags, the wheel, the
 * normalised setters and a per-frame glide. Drag and wheel go through MoveBy, which drops the axes
 * switched off, clamps to the viewport and then notifies. OnDrag feeds _velocity, and LateUpdate
 * spends it once _dragging is false, clamping again whether or not anything moved. Notify compares
 * with _lastNormalized, so listeners hear only of a changed position.
 */
namespace Torvane.Engine.UI;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (put a <see cref="Mask"/> on the viewport to
/// clip it) by dragging and by the wheel, kept inside the edges, with a glide after a flick. Normalised positions run
/// 0..1: 0 is the left or the bottom, 1 the right or the top.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity = 40f;
    public bool Inertia = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate = 0.135f;
    public readonly ActionList<Vector2> OnValueChanged = new();

    private bool _dragging;
    /// <summary>
    /// Velocity is in canvas units per second. The -1 lies outside the 0..1 range and marks that no
    /// position has been recorded yet.
    /// </summary>
    private Vector2 _velocity, _lastNormalized = new(-1f);

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform View => Viewport ?? GetComponent<RectTransform>()!;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        // Spare is how far the content overhangs the viewport: 300 tall in 100 leaves 200, and a
        // content bottom 50 below the viewport's gives 50 / 200 = 0.25. With no overhang the
        // answer is left (0) or top (1), matching where ClampContent rests small content.
        if (Content == null) return 0f;
        var c = Content.CanvasRect;
        var v = View.CanvasRect;
        float spare = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (spare <= 0f) return axis == 0 ? 0f : 1f;
        float offset = axis == 0 ? v.X - c.X : v.Y - c.Y;
        return Math.Clamp(offset / spare, 0f, 1f);
    }

    private void SetNormalized(int axis, float n)
    {
        if (Content == null) return;
        var c = Content.CanvasRect;
        var v = View.CanvasRect;
        float spare = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (spare <= 0f) return;
        // The inverse of Normalized: find where the content's lower edge must lie, then add only
        // the difference to AnchoredPosition, which is measured from the anchors and not from the
        // canvas origin.
        float want = (axis == 0 ? v.X : v.Y) - Math.Clamp(n, 0f, 1f) * spare;
        float now = axis == 0 ? c.X : c.Y;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += want - now; else p.Y += want - now;
        Content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        Notify();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e) => _dragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (Content == null || e.Button != Input.PointerButton.Left) return;
        // The pointer delta is in screen pixels; at a scale factor of 2, a 10-pixel drag moves the
        // content 5 units and keeps it under the pointer.
        float scale = Content.ScaleFactor;
        var d = e.Delta / scale;
        MoveBy(d);
        float dt = Runtime.Current.Time.UnscaledDeltaTime;
        // Blends 60% of this frame's speed into the old one, so a single jerky frame does not
        // decide the flick: from rest, a steady 1000 units/s reads 600, then 840. A zero dt would
        // divide by zero.
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, Mask(d) / dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // Wheel up shows what is above; a horizontal-only view turns the wheel sideways.
        Vector2 move = Vertical ? new Vector2(-d.X, -d.Y) : new Vector2(-d.Y, 0f);
        _velocity = Vector2.Zero;
        MoveBy(move * ScrollSensitivity);
    }

    private Vector2 Mask(Vector2 d) => new(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);

    private void MoveBy(Vector2 d)
    {
        if (Content == null) return;
        Content.AnchoredPosition += Mask(d);
        ClampContent();
        Notify();
    }

    /// <summary>Pull the content back so it covers the viewport (or sits at its top-left when smaller).</summary>
    private void ClampContent()
    {
        if (Content == null) return;
        var c = Content.CanvasRect;
        var v = View.CanvasRect;
        var shift = Vector2.Zero;
        if (Horizontal)
        {
            // Content that overhangs may not leave a gap at either edge: with the viewport at
            // 0..100 and the content at 10..310, the shift is -10.
            if (c.Width <= v.Width) shift.X = v.X - c.X;
            else if (c.X > v.X) shift.X = v.X - c.X;
            else if (c.XMax < v.XMax) shift.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height) shift.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) shift.Y = v.YMax - c.YMax;
            else if (c.Y > v.Y) shift.Y = v.Y - c.Y;
        }
        if (shift != Vector2.Zero)
        {
            Content.AnchoredPosition += shift;
            // Only the axis that hit an edge stops; a glide along the other one carries on.
            if (shift.X != 0) _velocity.X = 0;
            if (shift.Y != 0) _velocity.Y = 0;
        }
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Runtime.Current.Time.UnscaledDeltaTime;
        if (!_dragging && Inertia && _velocity != Vector2.Zero && dt > 0f)
        {
            // Raising the rate to dt makes the decay independent of frame rate: two half-second
            // steps multiply by about 0.367 each, together 0.135. Below 1 unit per second the
            // glide is ended, as the decay alone would never reach zero.
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.Length() < 1f) _velocity = Vector2.Zero;
            Content.AnchoredPosition += Mask(_velocity * dt);
        }
        else if (!_dragging && !Inertia) _velocity = Vector2.Zero;
        // Runs even without a glide, so a content or viewport that changed size is pulled back
        // within the frame.
        ClampContent();
        Notify();
    }

    private void Notify()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        // The first call only records the starting position and raises no event.
        bool first = _lastNormalized.X < 0f;
        _lastNormalized = n;
        if (!first) OnValueChanged.Invoke(n);
    }
}
