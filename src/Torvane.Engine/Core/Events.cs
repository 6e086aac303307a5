/*
 * Calls registered delegates in the order they were added, with one class for each argument count
 * from none to three. Add and Remove build a new array and swap it in instead of editing the old
 * one, which Invoke relies on. A listener removed mid-invoke therefore still gets that call, and
 * one added waits for the next invoke.
 */
namespace Torvane.Engine.Core;

// Listener lists for authored events: adding twice keeps one entry, removing during an invoke is safe
// because every invoke walks the array that was current when it began.

public sealed class ActionList
{
    private Action[] _items = [];
    public int Count => _items.Length;
    /// <summary>
    /// Delegates match by method and target, so a method group passed again for the same object
    /// counts as already present.
    /// </summary>
    public void Add(Action a) { if (Array.IndexOf(_items, a) < 0) _items = [.. _items, a]; }
    public void Remove(Action a) { int i = Array.IndexOf(_items, a); if (i >= 0) _items = RemoveAt(_items, i); }
    public void Clear() => _items = [];
    public void Invoke() { var s = _items; for (int i = 0; i < s.Length; i++) s[i](); }
    /// <summary>
    /// Needs a valid index: with four items and i = 1, it copies one item, then two from index 2 to
    /// index 1.
    /// </summary>
    internal static T[] RemoveAt<T>(T[] a, int i) { var r = new T[a.Length - 1]; Array.Copy(a, 0, r, 0, i); Array.Copy(a, i + 1, r, i, a.Length - i - 1); return r; }
}

public sealed class ActionList<T>
{
    private Action<T>[] _items = [];
    public int Count => _items.Length;
    public void Add(Action<T> a) { if (Array.IndexOf(_items, a) < 0) _items = [.. _items, a]; }
    public void Remove(Action<T> a) { int i = Array.IndexOf(_items, a); if (i >= 0) _items = ActionList.RemoveAt(_items, i); }
    public void Clear() => _items = [];
    public void Invoke(T arg) { var s = _items; for (int i = 0; i < s.Length; i++) s[i](arg); }
}

public sealed class ActionList<T1, T2>
{
    private Action<T1, T2>[] _items = [];
    public int Count => _items.Length;
    public void Add(Action<T1, T2> a) { if (Array.IndexOf(_items, a) < 0) _items = [.. _items, a]; }
    public void Remove(Action<T1, T2> a) { int i = Array.IndexOf(_items, a); if (i >= 0) _items = ActionList.RemoveAt(_items, i); }
    public void Clear() => _items = [];
    /// <summary>
    /// A listener that invokes the list again walks the array current at that moment.
    /// </summary>
    public void Invoke(T1 a1, T2 a2) { var s = _items; for (int i = 0; i < s.Length; i++) s[i](a1, a2); }
}

public sealed class ActionList<T1, T2, T3>
{
    private Action<T1, T2, T3>[] _items = [];
    public int Count => _items.Length;
    public void Add(Action<T1, T2, T3> a) { if (Array.IndexOf(_items, a) < 0) _items = [.. _items, a]; }
    public void Remove(Action<T1, T2, T3> a) { int i = Array.IndexOf(_items, a); if (i >= 0) _items = ActionList.RemoveAt(_items, i); }
    public void Clear() => _items = [];
    /// <summary>
    /// An exception from a listener reaches the caller, and the listeners after it are not called.
    /// </summary>
    public void Invoke(T1 a1, T2 a2, T3 a3) { var s = _items; for (int i = 0; i < s.Length; i++) s[i](a1, a2, a3); }
}
