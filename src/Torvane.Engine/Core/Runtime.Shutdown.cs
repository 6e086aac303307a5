/*
 * Passes focus and pause changes to running components, and takes the whole runtime down. Shutdown
 * destroys the objects first, then stops routines, systems and services, so OnDisable and
 * OnDestroy run before the systems are shut down.
 */
namespace Torvane.Engine.Core;

// Application focus and pause events, and shutdown.
public sealed partial class Runtime
{
    public void BroadcastFocus(bool hasFocus) => Broadcast(CallbackMask.Focus, c => c.OnApplicationFocus(hasFocus));
    public void BroadcastPause(bool paused) => Broadcast(CallbackMask.Pause, c => c.OnApplicationPause(paused));

    private void Broadcast(CallbackMask flag, Action<Component> call)
    {
        var list = new List<Component>();
        var tmp = new List<Component>();
        foreach (var s in LoadedScenes())
            foreach (var r in s._roots.ToArray())
            {
                r.GetComponentsInChildren(tmp, false);
                list.AddRange(tmp);
            }
        // Components are gathered before any call, so callbacks can change the hierarchy; the
        // running check then skips those switched off meanwhile.
        foreach (var c in list)
        {
            if (!c._running || (c._callbacks & flag) == 0) continue;
            try { call(c); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}]"); }
        }
    }

    /// <summary>Destroy everything and stop the systems.</summary>
    public void Shutdown()
    {
        var prev = _current;
        _current = this;
        try
        {
            foreach (var s in LoadedScenes().ToArray())
                foreach (var r in s._roots.ToArray())
                {
                    MarkDestroyed(r);
                    FinishDestroy(r);
                }
            // Handles whatever the OnDestroy callbacks above queued, since FinishDestroy takes
            // only its own object off the queue.
            FlushDestroyed();
            Routines.StopEverything();
            foreach (var s in _systems) Guard(s.Shutdown, s);
            foreach (var svc in _services.Values) (svc as IDisposable)?.Dispose();
            _services.Clear();
        }
        finally
        {
            // Leaves no current runtime if this was the current one; otherwise the other one is
            // restored.
            _current = prev == this ? null : prev;
        }
    }
}
