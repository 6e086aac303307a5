namespace Torvane.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The placement of a UI element inside its parent's rectangle, beside the object's Transform (which still holds the
/// hierarchy). Anchors are fractions of the parent rectangle (0,0 lower left); the pivot is a fraction of this one; sizes
/// and positions are canvas units. Screen values are pixels with the origin at the lower left, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    private int _version = -1;
    private Rect _canvasRect, _screenRect;
    private Canvas? _canvas;
    private UiSystem? _ui;

    // Elements not yet in a live scene (a scene or template being built, possibly on a worker) share this counter in
    // place of a running UI's, so building them never touches the running engine.
    private static int _detachedVersion;

    /// <summary>
    /// The UI of the engine this element lives in, found once its object is live (an element never changes engines);
    /// null before that.
    /// </summary>
    internal UiSystem? Ui
    {
        get
        {
            if (_ui == null && _owner?._scene is { } scene)
            {
                _ui = (scene.Owner ?? Runtime.Current).GetSystem<UiSystem>();
                // Rectangles cached against the detached counter are not comparable with this UI's versions.
                _version = -1;
            }
            return _ui;
        }
    }

    private int LayoutVersion => Ui is { } ui ? ui.LayoutVersion : Volatile.Read(ref _detachedVersion);

    // Setting a value it already has changes nothing (layout sets the same values every pass).
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

    /// <summary>Both anchors at once (a point when equal, a stretch otherwise).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    /// <summary>Fill the parent exactly (stretch anchors, zero offsets).</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2f * inset);
        Changed();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>Set the size along one axis keeping the anchors (the anchor span is subtracted).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect();
        int i = (int)axis;
        float span = (i == 0 ? parent.Width : parent.Height) * ((i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y));
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
        Changed();
    }

    /// <summary>The rectangle in this element's own space: relative to the pivot, canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var r = CanvasRect;
            return new Rect(-r.Width * _pivot.X, -r.Height * _pivot.Y, r.Width, r.Height);
        }
    }

    /// <summary>The rectangle in canvas units from the canvas's lower-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            if (_version != LayoutVersion) Recompute();
            return _canvasRect;
        }
    }

    /// <summary>The rectangle on screen in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            if (_version != LayoutVersion) Recompute();
            return _screenRect;
        }
    }

    /// <summary>The pivot on screen in pixels; setting it moves the element (its anchored position).</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            var delta = (value - Position) / ScaleFactor;
            _anchoredPosition += delta;
            Changed();
        }
    }

    /// <summary>Pixels per canvas unit of the canvas this element is on.</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The root canvas above (or on) this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_version != LayoutVersion) Recompute();
            return _canvas;
        }
    }

    /// <summary>A point of this element's space (relative to the pivot, canvas units) on screen.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var r = CanvasRect;
        var pivot = r.PointAt(_pivot);
        return (pivot + local) * ScaleFactor;
    }

    /// <summary>A screen point in this element's space (relative to the pivot, canvas units).</summary>
    public Vector2 InverseTransformPoint(Vector2 screen)
    {
        var r = CanvasRect;
        return screen / ScaleFactor - r.PointAt(_pivot);
    }

    /// <summary>The screen point in this element's space; false when there is no canvas to say where it is.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = Vector2.Zero;
        if (Canvas == null) return false;
        local = InverseTransformPoint(screen);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => Canvas != null && ScreenRect.Contains(Unrotate(screen));

    /// <summary>
    /// Degrees the element is turned on screen, counter-clockwise, about its pivot: the z turn of its Transform and
    /// its parents'. Turning draws and hit-tests the element turned; layout and children's places ignore it.
    /// </summary>
    public float ScreenAngle
    {
        get
        {
            var q = Transform.Rotation;
            if (q == Quaternion.Identity) return 0f;
            float z = Rotations.EulerAngles(q).Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>A screen point turned back by the element's angle about its pivot (for hit tests on turned elements).</summary>
    public Vector2 Unrotate(Vector2 screen)
    {
        float a = ScreenAngle;
        if (a == 0f) return screen;
        var pivot = ScreenRect.PointAt(_pivot);
        float r = -a * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        var d = screen - pivot;
        return pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>The point at normalised coordinates of the rectangle, on screen.</summary>
    public Vector2 ScreenPointAt(Vector2 normalized) => ScreenRect.PointAt(normalized);

    /// <summary>The rectangle of the nearest RectTransform above, or of the canvas at the root.</summary>
    internal Rect ParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt != null) return rt.CanvasRect;
        }
        return _canvas is { } c ? c.RootRect : new Rect(0, 0, 0, 0);
    }

    private void Recompute()
    {
        Place();
        float s = _canvas?.ScaleFactor ?? 1f;
        var r = _canvasRect;
        _screenRect = new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    private void Place()
    {
        _version = LayoutVersion;
        RectTransform? parentRt = null;
        for (var t = Transform.Parent; t != null && parentRt == null; t = t.Parent)
            parentRt = t.SceneObject.GetComponent<RectTransform>();

        var own = SceneObject.GetComponent<Canvas>();
        if (parentRt == null)
        {
            // A root element: its canvas (on this object or above) gives the screen rectangle.
            _canvas = own ?? SceneObject.GetComponentInParent<Canvas>(true);
            if (own != null)
            {
                _canvasRect = own.RootRect;
                return;
            }
            var root = _canvas?.RootRect ?? new Rect(0, 0, 0, 0);
            _canvasRect = Place(root);
            return;
        }
        _canvas = parentRt.Canvas;
        _canvasRect = Place(parentRt.CanvasRect);
    }

    private Rect Place(Rect parent)
    {
        var aMin = parent.PointAt(_anchorMin);
        var aMax = parent.PointAt(_anchorMax);
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
        return new Rect(pivotPos - size * _pivot, size);
    }

    internal void Changed()
    {
        if (Ui is { } ui) ui.LayoutVersion++;
        else Interlocked.Increment(ref _detachedVersion);
    }

    protected internal override void OnTransformParentChanged() => Changed();
}
