/*
 * Keeps each component's running state in line with its object and its own switch. Refresh is the
 * centre: it wakes a component once, works out whether it should run, and calls Enable or Disable
 * when that differs from the current state. Changes of active state reach it through
 * RefreshActive, while new or newly attached hierarchies go through BringToLife, which sets scene
 * and flags before waking anything. Enable and Disable maintain the callback lists and start queue
 * that the frame passes read.
 */
namespace Torvane.Engine.Core;

// Life of components: Awake, OnEnable and OnDisable as objects and components switch on and off, and hierarchies coming to life.
public sealed partial class Runtime
{
    /// <summary>
    /// Does nothing for a component whose object is missing, in no scene, or in a scene without an
    /// owner.
    /// </summary>
    internal static void RefreshComponent(Component c) => c._owner?._scene?.Owner?.Refresh(c);

    private void Refresh(Component c)
    {
        var o = c._owner;
        if (o == null || o._scene == null || c._destroyed || o._destroyed) return;
        // A switched-off component is not woken either: it gets its Awake when it is first switched on.
        if (!c._awoken && o._activeInHierarchy && c.SelfEnabled)
        {
            // Set before the call, so a nested Refresh from inside Awake cannot run it twice, and
            // an Awake that throws still counts as done.
            c._awoken = true;
            if ((c._callbacks & CallbackMask.Awake) != 0)
            {
                try { c.Awake(); }
                catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] Awake"); }
            }
        }
        // Worked out after Awake, which may have switched off or destroyed the component; in that
        // case OnEnable does not follow.
        bool want = c._awoken && o._activeInHierarchy && c.SelfEnabled && !c._destroyed && !o._destroyed;
        if (want && !c._running) Enable(c);
        else if (!want && c._running) Disable(c);
    }

    private void Enable(Component c)
    {
        // Set before OnEnable, so a nested Refresh does not enable twice and can already disable.
        c._running = true;
        var m = c._callbacks;
        if ((m & CallbackMask.Update) != 0) _update.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) _late.Add(c);
        if ((m & CallbackMask.FixedUpdate) != 0) _fixed.Add(c);
        // Disabling leaves the queue entry in place, so off and on again before the first Start
        // must not add a second one.
        if (!c._started && !c._pendingStart)
        {
            c._pendingStart = true;
            _pendingStart.Add(c);
        }
        if ((m & CallbackMask.OnEnable) != 0)
        {
            try { c.OnEnable(); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] OnEnable"); }
        }
    }

    private void Disable(Component c)
    {
        c._running = false;
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        // Routines stop before OnDisable runs. The started flag is left alone, so enabling again
        // brings OnEnable but no second Start.
        if (c is Behaviour b) Routines.StopAll(b);
        if ((c._callbacks & CallbackMask.OnDisable) != 0)
        {
            try { c.OnDisable(); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] OnDisable"); }
        }
    }

    internal static void RefreshActive(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        // A root counts as having an active parent. Without a runtime only the flags change and no
        // callback runs.
        bool parentActive = parent == null || parent.SceneObject._activeInHierarchy;
        var rt = obj._scene?.Owner;
        Propagate(obj, parentActive, rt);
    }

    private static void Propagate(SceneObject o, bool parentActive, Runtime? rt)
    {
        o._activeInHierarchy = parentActive && o.ActiveSelf;
        if (rt != null)
        {
            var comps = o._components;
            // The flag above is already final here, and a parent's components are refreshed before
            // its children's.
            for (int i = 0; i < comps.Count; i++) rt.Refresh(comps[i]);
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].SceneObject, o._activeInHierarchy, rt);
    }

    /// <summary>Give a subtree to a scene and bring it to life: Awake then OnEnable per active component, pre-order.</summary>
    private void BringToLife(SceneObject root, Scene scene)
    {
        // The whole subtree gets its scene and active flags before the first Awake, so a callback
        // that looks at a child or sibling in it finds settled state.
        SetScene(root, scene);
        var parent = root.Transform.Parent;
        PropagateFlagsOnly(root, parent == null || parent.SceneObject._activeInHierarchy);
        Wake(root);
    }

    private void Wake(SceneObject o)
    {
        // An earlier Awake may have destroyed this object; its subtree is then left asleep.
        if (o._destroyed) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) Wake(children[i].SceneObject);
    }

    private static void PropagateFlagsOnly(SceneObject o, bool parentActive)
    {
        o._activeInHierarchy = parentActive && o.ActiveSelf;
        foreach (var c in o.Transform._children) PropagateFlagsOnly(c.SceneObject, o._activeInHierarchy);
    }

    private static void SetScene(SceneObject o, Scene? scene)
    {
        o._scene = scene;
        foreach (var c in o.Transform._children) SetScene(c.SceneObject, scene);
    }

    internal void AddRoot(SceneObject root, Scene scene)
    {
        // A scene under construction only records its roots; Activate wakes them later. Adding to
        // any other scene during a build is refused.
        if (scene._building) { scene._roots.Add(root); return; }
        RefuseWhileBuilding("a live scene");
        scene._roots.Add(root);
        scene.Bind(this);
        BringToLife(root, scene);
    }

    internal SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool placeInWorld,
        bool keepTemplatePoseInWorld = false)
    {
        var root = template.Build();
        root.Name = template.Name;
        // Placed before it is attached, so Awake already sees the final pose. Without
        // placeInWorld, position and rotation are unused.
        if (placeInWorld) root.Transform.SetPositionAndRotation(position, rotation);
        if (parent != null)
        {
            // Under a live parent the hierarchy comes to life as it is attached; under an inert one it stays inert.
            root.Transform.SetParent(parent, worldPositionStays: placeInWorld || keepTemplatePoseInWorld);
        }
        else AddRoot(root, ActiveScene);
        return root;
    }

    internal static void OnReparented(SceneObject obj, Transform? oldParent)
    {
        // Expects the parent link to be changed already, which is why the old parent is passed in.
        var newParent = obj.Transform.Parent;
        var newScene = newParent?.SceneObject._scene;
        var oldScene = obj._scene;

        if (oldScene == null)
        {
            // An inert object joins a live hierarchy: it comes to life there.
            if (newScene != null) newScene.Owner!.BringToLife(obj, newScene);
            return;
        }

        if (oldParent == null) oldScene._roots.Remove(obj);
        // The object keeps its scene: a child detached from a kept object becomes a root of the
        // persistent scene, not the active one.
        if (newParent == null) oldScene._roots.Add(obj);
        else if (newScene != null && newScene != oldScene) SetScene(obj, newScene);
        else if (newScene == null)
        {
            // Moved under an inert object: it stays in its scene for now, as a root would.
        }

        // Runs before the notification, so components that the new parent switches off are not
        // notified.
        RefreshActive(obj);
        var rt = obj._scene?.Owner;
        if (rt != null) rt.NotifyParentChanged(obj);
    }

    private void NotifyParentChanged(SceneObject o)
    {
        // Walks copies, because a callback may add or remove components or children.
        foreach (var c in o._components.ToArray())
        {
            if (!c._running || (c._callbacks & CallbackMask.ParentChanged) == 0) continue;
            try { c.OnTransformParentChanged(); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] OnTransformParentChanged"); }
        }
        foreach (var ch in o.Transform._children.ToArray()) NotifyParentChanged(ch.SceneObject);
    }

    /// <summary>
    /// Gives 0 for an object in no scene and -1 for one that is not among its scene's roots.
    /// </summary>
    internal static int RootIndex(SceneObject o) => o._scene?._roots.IndexOf(o) ?? 0;

    internal static void SetRootIndex(SceneObject o, int index)
    {
        var roots = o._scene?._roots;
        if (roots == null) return;
        roots.Remove(o);
        // Clamped after the removal: with roots A, B, C, moving A to index 5 clamps to 2 and gives
        // B, C, A.
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }
}
