using Torvane.Engine.Input;

namespace Torvane.Engine.UI;

/// <summary>
/// One pointer as the UI sees it: the mouse (ids -1, -2, -3 for its left, right and middle buttons) or a finger (its
/// finger id). Positions are screen pixels, origin lower left.
/// </summary>
public sealed class PointerEventData
{
    public const int MouseLeft = -1, MouseRight = -2, MouseMiddle = -3;

    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public SceneObject? HitObject { get; internal set; }
    /// <summary>The object the pointer is over for enter and exit.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (down handler, or click handler when none).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>What was hit when the press began, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    /// <summary>A handler may mark the event used; handlers after it on the same object still run.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    internal bool Seen;
    internal readonly List<SceneObject> Hovered = new();

    public override string ToString() => $"pointer {PointerId} at {Position} pressed={IsPressed} drag={Dragging}";
}

public interface IEventHandler { }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>Sends an event to the handlers on an object, or on the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{

    /// <summary>Whether the object has a running handler of this kind.</summary>
    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventHandler
    {
        if (!obj.IsAlive() || !obj.ActiveInHierarchy) return false;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsRunning) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? obj) where T : class, IEventHandler
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Call every running handler of T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? obj, Action<T> call) where T : class, IEventHandler =>
        Send<T, Action<T>>(obj, call, static (h, c) => c(h), requireRunning: true);

    /// <summary>Send to the nearest object from here up that handles T; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, Action<T> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(obj);
        if (target != null) Execute(target, call);
        return target;
    }

    // The dispatcher's forms: a static call and its argument, so sending allocates nothing.
    internal static bool Execute<T, TArg>(SceneObject? obj, TArg arg, Action<T, TArg> call) where T : class, IEventHandler =>
        Send(obj, arg, call, requireRunning: true);

    internal static SceneObject? ExecuteHierarchy<T, TArg>(SceneObject? obj, TArg arg, Action<T, TArg> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(obj);
        if (target != null) Send(target, arg, call, requireRunning: true);
        return target;
    }

    internal static bool Send<T, TArg>(SceneObject? obj, TArg arg, Action<T, TArg> call, bool requireRunning) where T : class, IEventHandler
    {
        if (obj == null || obj.IsDestroyed) return false;
        var ui = UiSystem.Of(obj);
        var scratch = ui.EventScratch;
        if (scratch.Count <= ui.EventDepth) scratch.Add(new List<Component>());
        var list = scratch[ui.EventDepth];
        list.Clear();
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && !c.IsDestroyed && (!requireRunning || c.IsRunning)) list.Add(c);
        }
        if (list.Count == 0) return false;
        ui.EventDepth++;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                try { call((T)(object)c, arg); }
                catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}]"); }
            }
        }
        finally
        {
            ui.EventDepth--;
            list.Clear();
        }
        return true;
    }
}
