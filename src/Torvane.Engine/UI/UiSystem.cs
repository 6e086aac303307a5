using Torvane.Engine.Input;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

/// <summary>
/// Runs the UI of one engine: lays out the canvases, hit-tests and sends pointer events right after the input poll
/// (so every Update sees this frame's presses), and draws the canvases over the 3D image.
/// </summary>
public sealed class UiSystem : EngineSystem, IScreenOverlay
{
    /// <summary>One graphic as the UI draws it: its screen rectangle, the canvas groups' alpha and pointer blocking, the mask clip.</summary>
    public readonly struct DrawEntry(Graphic graphic, Rect rect, float alpha, bool blocks, Rect? clip, bool visible, float angle)
    {
        public readonly float Angle = angle;
        public readonly Graphic Graphic = graphic;
        public readonly Rect Rect = rect;
        public readonly float Alpha = alpha;
        public readonly bool BlocksRaycasts = blocks;
        public readonly Rect? Clip = clip;
        public readonly bool Visible = visible;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<DrawEntry> _entries = new();
    private int _registrations;
    internal readonly EventDispatcher Events;

    public UiSystem() => Events = new EventDispatcher(this);

    public static UiSystem Instance => Runtime.Current.GetSystem<UiSystem>();

    /// <summary>The UI of the engine an object lives in; an object not yet in a scene belongs to the current one.</summary>
    internal static UiSystem Of(SceneObject obj) => (obj._scene?.Owner ?? Runtime.Current).GetSystem<UiSystem>();

    /// <summary>Bumped by every rectangle change; cached rectangles of this engine's elements are recomputed after it moves.</summary>
    internal int LayoutVersion;

    internal readonly LayoutPass Layout = new();

    // One scratch list per nesting level of event sending: a handler may send events of its own.
    internal readonly List<List<Component>> EventScratch = new();
    internal int EventDepth;

    public override int Order => -900;
    public int OverlayOrder => 0;

    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registrationIndex = _registrations++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every graphic of the running UI in drawing order (last on top), laid out as it stands now (for checks and tools).</summary>
    public IReadOnlyList<DrawEntry> DrawList
    {
        get
        {
            Rebuild();
            return _entries;
        }
    }

    protected internal override void PollInput()
    {
        Rebuild();
        Events.Process(Runtime.Current.GetSystem<InputSystem>());
    }

    /// <summary>Lay out every canvas and collect its graphics in drawing order.</summary>
    internal void Rebuild()
    {
        LayoutVersion++;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a._registrationIndex.CompareTo(b._registrationIndex));
        foreach (var c in _sorted) Layout.Run(c.SceneObject);
        _entries.Clear();
        foreach (var c in _sorted) Collect(c.SceneObject, 1f, true, null);
    }

    private void Collect(SceneObject obj, float alpha, bool blocks, Rect? clip)
    {
        if (!obj.ActiveInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        var comps = obj._components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            switch (comps[ci])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                    break;
                case Graphic gr when graphic == null:
                    graphic = gr;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        Rect? childClip = clip;
        if (mask != null && obj.GetComponent<RectTransform>() is { } mrt)
        {
            var r = mrt.ScreenRect;
            childClip = clip is { } cl ? cl.Intersect(r) : r;
        }
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            var grt = graphic.RectTransform;
            _entries.Add(new DrawEntry(graphic, grt.ScreenRect, alpha, blocks, clip, mask == null || mask.ShowMaskGraphic, grt.ScreenAngle));
        }
        var children = obj.Transform._children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, alpha, blocks, childClip);
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            var g = e.Graphic;
            if (!g.RaycastTarget || !e.BlocksRaycasts || g.IsDestroyed) continue;
            if (e.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            var p = e.Angle == 0f ? screenPoint : g.RectTransform.Unrotate(screenPoint);
            if (!e.Rect.Contains(p)) continue;
            if (!g.HitTest(p, e.Rect)) continue;
            return g.SceneObject;
        }
        return null;
    }

    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        Rebuild();
        if (_entries.Count == 0) return;
        var painter = new UiPainter(screenHeight);
        Canvas? canvas = null;
        float scale = 1f;
        foreach (var e in _entries)
        {
            if (!e.Visible || e.Alpha <= 0f) continue;
            var g = e.Graphic;
            var c = g.RectTransform.Canvas;
            if (c != canvas) { canvas = c; scale = c?.ScaleFactor ?? 1f; }
            var color = g.DrawColor;
            color.A *= e.Alpha;
            float fade = e.Alpha * g.Tint.A;
            if (color.A <= 0f && !(g is Image { OutlineWidth: > 0f } && fade > 0f)) continue;
            painter.SetClip(e.Clip);
            if (e.Angle != 0f)
            {
                painter.BeginTurn(e.Rect.PointAt(g.RectTransform.Pivot), e.Angle);
                g.Draw(painter, e.Rect, color, fade, scale);
                painter.EndTurn();
            }
            else g.Draw(painter, e.Rect, color, fade, scale);
        }
        painter.SetClip(null);
    }

    protected internal override void OnSceneUnloaded(Scene scene) => Events.Forget();
}
