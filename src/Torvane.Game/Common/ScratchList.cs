namespace Torvane.Game.Common;

/// <summary>
/// Reused lists for hierarchy searches, one pool per thread. A search may run inside another (switching a part on
/// wakes components that search the same bike), so each caller rents its own list and returns it when done.
/// </summary>
internal static class ScratchList<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent() => _free is { Count: > 0 } free ? free.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}
