/*
 * Runs once per Process call: it first drops targets that have gone, then feeds either the touches
 * or the mouse buttons through Step. Step raycasts, then runs hover, press, movement, scroll and
 * release in that order, so a target is entered before it is pressed, and a press and release in
 * one frame still pair up. The state between frames lives in one PointerEventData per pointer id,
 * plus a single selected object shared by the pointers. Handlers run synchronously inside these
 * steps and may call back in, for example to change the selection.
 */
using Torvane.Engine.Input;

namespace Torvane.Engine.UI;

/// <summary>
/// Turns the frame's pointers into UI events: enter and exit as the pointer moves over targets, down to the first
/// handler up from the topmost target, up to whoever took the down, click when the release lands on the same handler,
/// and begin-drag, drag and end-drag once the pointer has moved past the drag threshold. A press whose target is
/// switched off or hidden is released at once (up and end-drag, no click).
/// </summary>
internal sealed class EventDispatcher(UiSystem ui)
{
    /// <summary>
    /// Keyed by finger id or by one of the PointerEventData mouse ids. Fingers, right and middle
    /// stay until they lift; the left mouse entry also stays while unpressed, because it carries
    /// hover, and goes when real touches arrive.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _ended = new();
    private readonly List<PointerEventData> _snapshot = new();
    private SceneObject? _selected;

    public SceneObject? Selected => _selected.IsAlive() ? _selected : null;

    public PointerEventData? Pointer(int id) => _pointers.GetValueOrDefault(id);

    public bool IsOverUi(int pointerId)
    {
        // A known pointer answers for itself, even when the answer is no; the mouse fallback below
        // is for ids with no entry.
        if (_pointers.TryGetValue(pointerId, out var p)) return p.HitObject.IsAlive();
        // On the desktop the fingers are the mouse: any finger id asks about the mouse pointer.
        if (pointerId >= 0 && _pointers.TryGetValue(PointerEventData.MouseLeft, out var m)) return m.HitObject.IsAlive();
        return false;
    }

    public bool IsOverUiAny()
    {
        foreach (var p in _pointers.Values)
            if (p.HitObject.IsAlive()) return true;
        return false;
    }

    public void Forget()
    {
        // Silent by design of the calls: no exit, up, end-drag or deselect event is sent for what
        // is dropped here.
        _pointers.Clear();
        _selected = null;
    }

    public void SetSelected(SceneObject? obj)
    {
        if (_selected == obj) return;
        var old = _selected;
        // Stored before the handlers run, so a handler that reads Selected or calls SetSelected
        // again sees the new value. InputField relies on this: its OnDeselect clears the selection
        // only if it is still the selected object. The old object may already be inactive, hence
        // requireRunning is false for it.
        _selected = obj;
        if (old.IsAlive()) ExecuteEvents.Send<IDeselectHandler, int>(old, 0, static (h, _) => h.OnDeselect(), requireRunning: false);
        if (obj.IsAlive()) ExecuteEvents.Execute<ISelectHandler, int>(obj, 0, static (h, _) => h.OnSelect());
    }

    public void Process(InputSystem input)
    {
        // Handlers may load a scene (which forgets every pointer): walk a copy.
        _snapshot.Clear();
        _snapshot.AddRange(_pointers.Values);
        foreach (var p in _snapshot) ReleaseIfGone(p);
        _snapshot.Clear();
        // An inactive but living selection gets OnDeselect through SetSelected; a destroyed one is
        // just cleared.
        if (_selected != null && (!_selected.IsAlive() || !_selected.ActiveInHierarchy)) SetSelected(null);

        if (input.HasRealTouches)
        {
            foreach (var t in input.Touches)
            {
                bool began = t.Phase == TouchPhase.Began;
                bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var p = Get(t.FingerId, PointerButton.Left);
                Step(p, t.Position, began, ended, Hover.Touch, Vector2.Zero);
                if (ended) _ended.Add(t.FingerId);
            }
            // Dropping the entry means a later touch with the same finger id starts with fresh
            // state and a zero first Delta.
            foreach (var id in _ended) _pointers.Remove(id);
            _ended.Clear();
            // The mouse pointer is not used while fingers are on the screen.
            if (_pointers.Remove(PointerEventData.MouseLeft, out var mouse)) Leave(mouse);
            return;
        }

        var pos = input.PointerPosition;
        var left = Get(PointerEventData.MouseLeft, PointerButton.Left);
        // The left pointer carries hover and the wheel for the whole mouse, so the other two
        // buttons pass Hover.None and no scroll; otherwise a target would get the same scroll more
        // than once.
        Step(left, pos, input.ButtonPressed(0), input.ButtonReleased(0), Hover.Always, input.ScrollDelta);
        for (int b = 1; b < 3; b++)
        {
            int id = b == 1 ? PointerEventData.MouseRight : PointerEventData.MouseMiddle;
            // Right and middle entries exist from press to release. An idle button with no entry
            // is skipped, so none is created for it.
            if (!input.ButtonPressed(b) && !input.ButtonReleased(b) && !_pointers.ContainsKey(id)) continue;
            var p = Get(id, (PointerButton)b);
            Step(p, pos, input.ButtonPressed(b), input.ButtonReleased(b), Hover.None, Vector2.Zero);
            if (!p.IsPressed) _pointers.Remove(id);
        }
    }

    private PointerEventData Get(int id, PointerButton button)
    {
        if (_pointers.TryGetValue(id, out var p)) return p;
        p = new PointerEventData { PointerId = id, Button = button };
        _pointers[id] = p;
        return p;
    }

    /// <summary>
    /// None sends no enter or exit, Always tracks hover whether or not the button is down, and
    /// Touch also leaves everything when the finger lifts.
    /// </summary>
    private enum Hover { None, Always, Touch }

    private void Step(PointerEventData p, Vector2 position, bool pressed, bool released, Hover hover, Vector2 scroll)
    {
        // A pointer's first step has no earlier position, so its delta is zero: first seen at x
        // 100 gives 0, then 110 gives 10.
        p.Delta = p.Seen ? position - p.Position : Vector2.Zero;
        p.Seen = true;
        p.Position = position;
        p.ScrollDelta = scroll;
        var hit = ui.Raycast(position);
        p.HitObject = hit;

        if (hover != Hover.None) UpdateHover(p, hit);
        if (pressed) Press(p, hit);
        if (p.IsPressed) MoveWhilePressed(p);
        if (scroll != Vector2.Zero && hit != null) ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(hit, p, static (h, e) => h.OnScroll(e));
        if (released) Release(p, hit);
        // A finger that lifts leaves whatever it was over.
        if (released && hover == Hover.Touch) UpdateHover(p, null);
    }

    private void Press(PointerEventData p, SceneObject? hit)
    {
        p.Reset();
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.RawPointerPress = hit;

        // Pressing somewhere selects what handles selection there, and deselects the rest.
        SetSelected(ExecuteEvents.GetEventHandler<ISelectHandler>(hit));

        // The nearest down handler going up from the hit owns the press; without one, the nearest
        // click handler does. The drag owner is looked up separately and may be another object: a
        // button inside a draggable list can hold the press while the list holds the drag.
        var target = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, p, static (h, e) => h.OnPointerDown(e));
        p.PointerPress = target ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit) ?? ExecuteEvents.GetEventHandler<IBeginDragHandler>(hit);
        if (p.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(p.PointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void MoveWhilePressed(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        // The distance is measured from the press point, not from the last frame, so slow movement
        // adds up. With a threshold of 10, a press at (100, 100) begins dragging at (106, 108),
        // which is exactly 10 away.
        if (!p.Dragging && (p.Position - p.PressPosition).Length() >= ui.DragThreshold)
        {
            p.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(p.PointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            // A drag taken by something else than the pressed object ends that press without a click.
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(p.PointerPress, p, static (h, e) => h.OnPointerUp(e));
                p.PointerPress = null;
            }
            // Cleared even when one object owns both press and drag. That object keeps
            // PointerPress, so it still gets its up on release, but no click.
            p.EligibleForClick = false;
        }
        // Tested again because the handlers above have run. The frame that begins a drag also
        // sends the first OnDrag if the pointer moved in it.
        if (p.Dragging && p.PointerDrag != null && p.IsPointerMoving)
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(p.PointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData p, SceneObject? hit)
    {
        if (!p.IsPressed) return;
        var press = p.PointerPress;
        if (press != null) ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerUp(e));
        // Looked up from what is under the pointer now and compared with the press owner. Pressing
        // button A and releasing over button B gives A an up and neither a click.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerClick(e));
        if (p.Dragging && p.PointerDrag != null) ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(p.PointerDrag, p, static (h, e) => h.OnEndDrag(e));
        // Reset after the handlers, so OnPointerUp and OnPointerClick can still read Dragging and
        // the press fields.
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = p.PointerDrag = p.RawPointerPress = null;
    }

    /// <summary>A pressed or dragged target that was switched off, hidden or destroyed lets go at once.</summary>
    private static void ReleaseIfGone(PointerEventData p)
    {
        // Losing the last handler that could take a down or click counts as gone too, even if the
        // object stays active. IsPressed stays set, but with PointerPress null the later release
        // sends neither up nor click.
        if (p.PointerPress is { } press && !(Usable(press) && (ExecuteEvents.CanHandle<IPointerDownHandler>(press) || ExecuteEvents.CanHandle<IPointerClickHandler>(press))))
        {
            ExecuteEvents.Send<IPointerUpHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerUp(e), requireRunning: false);
            p.PointerPress = null;
            p.EligibleForClick = false;
        }
        if (p.PointerDrag is { } drag && !(Usable(drag) && (ExecuteEvents.CanHandle<IDragHandler>(drag) || ExecuteEvents.CanHandle<IBeginDragHandler>(drag))))
        {
            if (p.Dragging) ExecuteEvents.Send<IEndDragHandler, PointerEventData>(drag, p, static (h, e) => h.OnEndDrag(e), requireRunning: false);
            p.PointerDrag = null;
            p.Dragging = false;
        }
        // Walks backwards so that RemoveAt does not shift the entries still to be visited.
        for (int i = p.Hovered.Count - 1; i >= 0; i--)
        {
            var h = p.Hovered[i];
            if (Usable(h)) continue;
            p.Hovered.RemoveAt(i);
            ExecuteEvents.Send<IPointerExitHandler, PointerEventData>(h, p, static (h, e) => h.OnPointerExit(e), requireRunning: false);
        }
    }

    private static bool Usable(SceneObject o) => o.IsAlive() && o.ActiveInHierarchy;

    /// <summary>
    /// Scratch list holding the hit object and its ancestors, deepest first; its contents matter
    /// just during one UpdateHover call.
    /// </summary>
    private readonly List<SceneObject> NewChain = new();

    /// <summary>Exit the objects no longer under the pointer (deepest first), then enter the new ones.</summary>
    private void UpdateHover(PointerEventData p, SceneObject? hit)
    {
        NewChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) NewChain.Add(t.SceneObject);
        for (int i = 0; i < p.Hovered.Count; i++)
        {
            var old = p.Hovered[i];
            if (NewChain.Contains(old)) continue;
            // Stepping the index back makes the loop visit the entry that slides into the freed
            // place.
            p.Hovered.RemoveAt(i--);
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(old, p, static (h, e) => h.OnPointerExit(e));
        }
        p.PointerEnter = hit;
        // Goes from the root down and inserts at the front, so parents are entered before children
        // while Hovered stays deepest first. Moving from A to B inside Panel turns [A, Panel] into
        // [B, Panel], and Panel gets no event.
        for (int i = NewChain.Count - 1; i >= 0; i--)
        {
            var o = NewChain[i];
            if (p.Hovered.Contains(o)) continue;
            p.Hovered.Insert(0, o);
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(o, p, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private static void Leave(PointerEventData p)
    {
        for (int i = 0; i < p.Hovered.Count; i++) ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(p.Hovered[i], p, static (h, e) => h.OnPointerExit(e));
        p.Hovered.Clear();
    }
}
