namespace Torvane.Engine.UI;

/// <summary>The running UI's pointer state, for game code that must tell UI touches from world touches.</summary>
public static class EventSystem
{
    private static EventDispatcher D => UiSystem.Instance.Events;

    /// <summary>Whether the mouse or any finger is over a raycast target.</summary>
    public static bool IsPointerOverUI() => D.IsOverUiAny();

    /// <summary>Whether that pointer (a finger id, or a mouse id) is over a raycast target. On the desktop every
    /// finger id asks about the mouse, which is what makes the fingers there.</summary>
    public static bool IsPointerOverUI(int pointerId) => D.IsOverUi(pointerId);

    /// <summary>The object that took keyboard selection by being pressed (a text field), or null.</summary>
    public static SceneObject? CurrentSelected => D.Selected;

    public static void SetSelected(SceneObject? obj) => D.SetSelected(obj);

    /// <summary>This frame's state of one pointer, or null when it is not known.</summary>
    public static PointerEventData? GetPointer(int pointerId) => D.Pointer(pointerId);

    /// <summary>The topmost raycast target under a screen point (pixels, origin lower left), as the UI stands now.</summary>
    public static SceneObject? RaycastTop(Vector2 screenPoint)
    {
        var ui = UiSystem.Instance;
        ui.Rebuild();
        return ui.Raycast(screenPoint);
    }

    public static float DragThreshold
    {
        get => UiSystem.Instance.DragThreshold;
        set => UiSystem.Instance.DragThreshold = value;
    }
}
