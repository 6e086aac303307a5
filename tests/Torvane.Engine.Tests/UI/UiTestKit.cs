using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.UI;

/// <summary>A canvas where one canvas unit is one pixel, and boxes placed by their lower-left corner.</summary>
internal static class UiTestKit
{
    public static SceneObject Canvas(Scene scene, int sortOrder = 0, string name = "Canvas")
    {
        var root = new SceneObject(name);
        root.AddComponent(new RectTransform());
        root.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.ConstantPixelSize, SortOrder = sortOrder });
        scene.Add(root);
        return root;
    }

    public static SceneObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), SizeDelta = new(w, h) });
        o.AddComponent(new Image());
        return o;
    }

    /// <summary>Press the left button at a point, optionally move, release; one frame per step.</summary>
    public static void Press(this HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Input.ButtonDown();
        host.Step();
    }

    public static void MoveTo(this HeadlessHost host, Vector2 to)
    {
        host.Input.PointerPosition = to;
        host.Step();
    }

    public static void Release(this HeadlessHost host)
    {
        host.Input.ButtonUp();
        host.Step();
    }

    public static void ClickAt(this HeadlessHost host, Vector2 at)
    {
        host.Press(at);
        host.Release();
    }

    /// <summary>Drag from one point to another in even steps, then let go.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        host.Press(from);
        for (int i = 1; i <= steps; i++) host.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        host.Release();
    }
}

/// <summary>Writes every pointer event it gets as "name:event".</summary>
internal sealed class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log = new();
    public List<int> PointerIds = new();

    private void Add(string what, PointerEventData e)
    {
        Log.Add(Name + ":" + what);
        PointerIds.Add(e.PointerId);
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
}

/// <summary>An on-screen hold button as the game builds them: pressed between pointer down and up.</summary>
internal sealed class HoldProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Pressed;
    public int Downs, Ups;
    public void OnPointerDown(PointerEventData e) { Pressed = true; Downs++; }
    public void OnPointerUp(PointerEventData e) { Pressed = false; Ups++; }
}
