using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Zooms every minimap camera: a slider, plus and minus buttons, a reset, the mouse wheel over the panel and, on a touch
/// screen, a two-finger pinch inside it (the desktop's wheel stands in for the pinch, so it is not read twice). The
/// slider follows the first minimap's zoom without raising its own change.
/// </summary>
public sealed class MinimapZoomController : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>When empty, every minimap in the scene (inactive ones included).</summary>
    public List<MinimapCameraFollow> minimaps = new();
    public Slider? zoomSlider;
    public Button? zoomInButton, zoomOutButton, resetButton;
    public float buttonStep = 5f;
    public float scrollSensitivity = 8f;
    public float pinchSensitivity = 0.15f;
    public bool scrollOnlyWhenHover = true;

    private float _minSize = 10f, _maxSize = 200f, _defaultSize = 60f;
    private RectTransform? _rect;
    private bool _pointerInside;

    public float MinSize => _minSize;
    public float MaxSize => _maxSize;
    public float DefaultSize => _defaultSize;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (minimaps.Count == 0) FindAll(minimaps, includeInactive: true);
        if (minimaps.Count > 0 && minimaps[0].IsAlive())
        {
            var first = minimaps[0];
            first.GetZoomRange(out _minSize, out _maxSize);
            // The follow's own zoom, whether or not its camera has been made orthographic yet.
            _defaultSize = first.orthoSize;
        }
        Bind(zoomInButton, ZoomIn);
        Bind(zoomOutButton, ZoomOut);
        Bind(resetButton, ResetZoom);
        if (zoomSlider != null)
        {
            zoomSlider.OnValueChanged.Clear();
            zoomSlider.OnValueChanged.Add(OnSliderChanged);
        }
        SyncSlider();
    }

    private static void Bind(Button? button, Action action)
    {
        if (button == null) return;
        button.OnClick.Clear();
        button.OnClick.Add(action);
    }

    protected override void Update()
    {
        Wheel();
        if (Input.TouchScreen) Pinch();
    }

    private void Wheel()
    {
        if (scrollOnlyWhenHover && !_pointerInside) return;
        float w = Input.MouseScrollDelta.Y;
        if (MathF.Abs(w) <= 0.0001f) return;
        Apply(-w * scrollSensitivity);
        SyncSlider();
    }

    private void Pinch()
    {
        if (Input.TouchCount < 2) return;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (_rect != null && (!_rect.ContainsScreenPoint(a.Position) || !_rect.ContainsScreenPoint(b.Position))) return;
        float now = Vector2.Distance(a.Position, b.Position);
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float change = -(now - before) * pinchSensitivity;
        if (MathF.Abs(change) <= 0.0001f) return;
        Apply(change);
        SyncSlider();
    }

    private void Apply(float change) => Zoom(change, relative: true);

    private void SetAll(float size) => Zoom(size, relative: false);

    /// <summary>Every minimap with a camera to a size, or by a change of its own size within the limits.</summary>
    private void Zoom(float value, bool relative)
    {
        foreach (var m in minimaps)
        {
            var cam = m.IsAlive() ? m.Camera : null;
            if (cam == null) continue;
            cam.Orthographic = true;
            m.SetZoom(relative ? Math.Clamp(cam.OrthographicSize + value, _minSize, _maxSize) : value);
        }
    }

    public void ZoomIn()
    {
        Apply(-buttonStep);
        SyncSlider();
    }

    public void ZoomOut()
    {
        Apply(buttonStep);
        SyncSlider();
    }

    public void ResetZoom()
    {
        SetAll(Math.Clamp(_defaultSize, _minSize, _maxSize));
        SyncSlider();
    }

    public void OnSliderChanged(float value)
    {
        if (zoomSlider == null || minimaps.Count == 0) return;
        float span = zoomSlider.MaxValue - zoomSlider.MinValue;
        float t = span == 0f ? 0f : Math.Clamp((value - zoomSlider.MinValue) / span, 0f, 1f);
        SetAll(_minSize + (_maxSize - _minSize) * t);
    }

    /// <summary>Put the slider where the first minimap's zoom lies within the limits, without raising its change.</summary>
    public void SyncSlider()
    {
        if (zoomSlider == null || minimaps.Count == 0) return;
        var cam = minimaps[0].IsAlive() ? minimaps[0].Camera : null;
        float size = cam is { Orthographic: true } ? cam.OrthographicSize : _defaultSize;
        float span = _maxSize - _minSize;
        float t = span == 0f ? 0f : Math.Clamp((size - _minSize) / span, 0f, 1f);
        zoomSlider.SetValueWithoutNotify(zoomSlider.MinValue + (zoomSlider.MaxValue - zoomSlider.MinValue) * t);
    }

    public void OnPointerEnter(PointerEventData e) => _pointerInside = true;

    public void OnPointerExit(PointerEventData e) => _pointerInside = false;
}
