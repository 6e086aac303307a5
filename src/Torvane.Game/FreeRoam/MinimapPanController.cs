using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Drags on the minimap image (a finger, or the left mouse button) move the map: the pixels dragged become a pan offset
/// of the minimap camera at the map's current scale. On a map that turns with the player the drag is taken in the
/// camera's own axes, so the map moves the way the pointer does whatever the heading.
/// </summary>
public sealed class MinimapPanController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>When empty, the first minimap in the scene.</summary>
    public MinimapCameraFollow? minimap;
    /// <summary>The image's rectangle; its own when empty.</summary>
    public RectTransform? minimapRect;
    public float panSpeed = 1f;
    public bool invertX;
    public bool invertY = true;
    /// <summary>Take drags along the camera's axes; always so on a heading-up map.</summary>
    public bool panInCameraSpace;

    private Vector2 _lastPointer;

    protected override void Awake()
    {
        minimap ??= FindFirst<MinimapCameraFollow>(includeInactive: true);
        minimapRect ??= GetComponent<RectTransform>();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) _lastPointer = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        var d = e.Position - _lastPointer;
        _lastPointer = e.Position;
        DragBy(d);
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>Pan by a drag of d screen pixels.</summary>
    public void DragBy(Vector2 d)
    {
        var cam = minimap?.Camera;
        if (minimap == null || minimapRect == null || cam == null || !cam.Orthographic) return;
        // The rectangle's size on screen: the drag is in screen pixels.
        var rect = minimapRect.ScreenRect;
        var per = MinimapMath.UnitsPerPixel(cam.OrthographicSize, cam.Aspect, new Vector2(rect.Width, rect.Height));
        var m = new Vector2(d.X * per.X * panSpeed, d.Y * per.Y * panSpeed);
        if (invertX) m.X = -m.X;
        if (invertY) m.Y = -m.Y;
        minimap.AddPanOffset(MinimapMath.PanChange(m, panInCameraSpace || minimap.playerUp, cam.Transform.Right), clamp: true);
    }

    public void ResetPan() => minimap?.ResetPan();
}
