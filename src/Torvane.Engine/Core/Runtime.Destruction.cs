namespace Torvane.Engine.Core;

// Destruction: marking at once, deferred and delayed destroys, and tearing down at the end of the frame.
public sealed partial class Runtime
{
    internal void MarkDestroyed(EngineObject obj)
    {
        RefuseWhileBuilding("the destroy queue");
        if (obj._destroyed) return;
        switch (obj)
        {
            case SceneObject so:
                MarkTree(so);
                break;
            case Transform:
                Log.Error("[Runtime] a transform cannot be destroyed on its own; destroy its object");
                return;
            case Component c:
                c._destroyed = true;
                break;
            default:
                // Assets (meshes, textures, materials) read as missing at once and free their resources at the end of the frame.
                obj._destroyed = true;
                break;
        }
        _destroyQueue.Add(obj);
    }

    private static void MarkTree(SceneObject o)
    {
        o._destroyed = true;
        foreach (var c in o.Transform._children) MarkTree(c.SceneObject);
    }

    internal void DestroyLater(EngineObject obj, float delay)
    {
        RefuseWhileBuilding("the destroy queue");
        _delayedDestroy.Add((obj, Time.TimeSinceStart + delay));
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (obj.IsDestroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (Time.TimeSinceStart >= at)
            {
                _delayedDestroy.RemoveAt(i);
                MarkDestroyed(obj);
            }
        }
    }

    private void FlushDestroyed()
    {
        // Destroying can destroy more (OnDestroy of one frees another): loop until quiet.
        // The queue and the batch being torn down swap places, so nothing is copied or allocated.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue;
            _destroyQueue = _destroyBatch;
            _destroyBatch = batch;
            try
            {
                for (int i = 0; i < batch.Count; i++) FinishDestroy(batch[i]);
            }
            finally { batch.Clear(); }
        }
    }

    /// <summary>OnDisable then OnDestroy for each woken component, then detach.</summary>
    internal void FinishDestroy(EngineObject obj)
    {
        _destroyQueue.Remove(obj);
        Finish(obj);
    }

    /// <summary>A scene object not in any scene, or a component on one: built, never alive.</summary>
    internal static bool IsInert(EngineObject obj) => obj switch
    {
        Transform => false,
        SceneObject so => so._scene == null,
        Component c => c._owner is { _scene: null },
        _ => false,
    };

    /// <summary>Take an inert object apart at once; it never ran, so no callback runs and no engine is involved.</summary>
    internal static void DestroyInert(EngineObject obj)
    {
        if (obj is SceneObject so) MarkTree(so);
        else obj._destroyed = true;
        Finish(obj);
    }

    private static void Finish(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                if (so.Transform._ownerDetached) return;
                TearDown(so);
                var parent = so.Transform.Parent;
                if (parent != null) parent._children.Remove(so.Transform);
                else so._scene?._roots.Remove(so);
                so.Transform._ownerDetached = true;
                SetScene(so, null);
                break;
            case Component c:
                if (c._owner == null) return;
                KillComponent(c);
                c._owner._components.Remove(c);
                break;
            default:
                obj._destroyed = true;
                obj.ReleaseResources();
                break;
        }
    }

    // Callbacks may change the lists being walked (OnDestroy moving a child away): each walk goes over a snapshot. The
    // snapshots stack up in one list per thread (a nested walk appends after its caller's and takes its part off
    // again), so tearing down a crash's wreck allocates nothing once the lists have grown.
    [ThreadStatic] private static List<Transform>? _childSnapshots;
    [ThreadStatic] private static List<Component>? _componentSnapshots;

    private static void TearDown(SceneObject o)
    {
        var children = _childSnapshots ??= new List<Transform>(64);
        int start = children.Count;
        children.AddRange(o.Transform._children);
        int end = children.Count;
        try
        {
            for (int i = start; i < end; i++) TearDown(children[i].SceneObject);
        }
        finally { children.RemoveRange(start, children.Count - start); }

        var components = _componentSnapshots ??= new List<Component>(64);
        start = components.Count;
        components.AddRange(o._components);
        end = components.Count;
        try
        {
            for (int i = start; i < end; i++) KillComponent(components[i]);
        }
        finally { components.RemoveRange(start, components.Count - start); }
    }

    private static void KillComponent(Component c)
    {
        c._destroyed = true;
        if (c._running) (c._owner?._scene?.Owner ?? Current).Disable(c);
        if (c._awoken && (c._callbacks & CallbackMask.OnDestroy) != 0)
        {
            c._awoken = false;
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] OnDestroy"); }
        }
        c._awoken = false;
    }
}
