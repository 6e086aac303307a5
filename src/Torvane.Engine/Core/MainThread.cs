using System.Collections.Concurrent;

namespace Torvane.Engine.Core;

/// <summary>Work handed to the game's thread from elsewhere; drained once a frame before any component runs.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; anything posted meanwhile waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "[MainThread]"); }
        }
    }
}

public static class MainThread
{
    /// <summary>Queue an action for the game thread of the running engine; safe from any thread.</summary>
    public static void Post(Action action) => Runtime.Current.MainThread.Post(action);

    /// <summary>The queue itself, for services that must keep posting after the caller is gone.</summary>
    public static MainThreadQueue Queue => Runtime.Current.MainThread;
}
