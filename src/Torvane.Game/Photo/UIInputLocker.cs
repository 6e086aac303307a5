using Torvane.Engine.UI;

namespace Torvane.Game.Photo;

/// <summary>
/// Put on a widget that must stop camera gestures while it is held (a stick, a slider): one count shared by every
/// locker goes up on each press and each drag start and down on each release and drag end; the orbit camera reads
/// <see cref="AnyActive"/>. A locker switched off or destroyed clears the count for all of them, so a widget hidden
/// while held can never leave the cameras locked. The count belongs to the running engine.
/// </summary>
public sealed class UIInputLocker : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private sealed class Shared
    {
        public int _lockCount;
        /// <summary>Pointers pressing a locker; kept for inspection, never read by the rules.</summary>
        public readonly HashSet<int> _activeTouchIds = new();
    }

    private static Shared S => Runtime.Current.GetService(static () => new Shared());

    /// <summary>True while any locker is pressed or dragged.</summary>
    public static bool AnyActive => Runtime.HasCurrent && Runtime.Current.FindService<Shared>() is { _lockCount: > 0 };

    /// <summary>The shared count (for tests and tools).</summary>
    public static int LockCount => Runtime.HasCurrent ? Runtime.Current.FindService<Shared>()?._lockCount ?? 0 : 0;

    public void OnPointerDown(PointerEventData e) => Lock(e.PointerId);
    public void OnBeginDrag(PointerEventData e) => Lock(e.PointerId);
    public void OnPointerUp(PointerEventData e) => Unlock(e.PointerId);
    public void OnEndDrag(PointerEventData e) => Unlock(e.PointerId);

    /// <summary>Takes drags so that begin and end of a drag reach this widget.</summary>
    public void OnDrag(PointerEventData e) { }

    protected override void OnDisable() => ClearAll();
    protected override void OnDestroy() => ClearAll();

    private static void Lock(int pointerId)
    {
        var s = S;
        s._lockCount++;
        s._activeTouchIds.Add(pointerId);
    }

    private static void Unlock(int pointerId)
    {
        var s = S;
        if (s._lockCount > 0) s._lockCount--;
        s._activeTouchIds.Remove(pointerId);
    }

    private static void ClearAll()
    {
        if (!Runtime.HasCurrent || Runtime.Current.FindService<Shared>() is not { } s) return;
        s._lockCount = 0;
        s._activeTouchIds.Clear();
    }
}
