namespace Torvane.Engine.Core;

/// <summary>
/// One running engine: clock, scenes, the per-frame callback lists, routines, systems and deferred destruction.
/// The frame loop (<see cref="RunFrame"/>) is the only loop; hosts call it once per frame.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    /// <summary>The engine the static facades (Time, Scenes, finds, Destroy) speak to.</summary>
    public static Runtime Current
    {
        get => _current ?? throw new InvalidOperationException("no engine is running: create a host first");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    public TimeState Time { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public RoutineScheduler Routines { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad", persistent: true) { IsLoaded = true };

    /// <summary>Where the data folder is for this engine (set by hosts and tests; null means the user's folder).</summary>
    public string? DataDirectoryOverride { get; set; }

    internal bool InEndOfFrame;

    /// <summary>Set by a renderer that presented the frame itself; hosts present a cleared frame otherwise.</summary>
    public bool PresentedThisFrame { get; set; }

    private readonly CallbackList _update = new(0), _late = new(1), _fixed = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startPass = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double at)> _delayedDestroy = new();
    private readonly AsyncSceneLoader _asyncLoads;
    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, object> _services = new();

    public Runtime()
    {
        Routines = new RoutineScheduler(this);
        _asyncLoads = new AsyncSceneLoader(this);
        ActiveScene = new Scene("Empty") { IsLoaded = true };
    }

    // ---------------------------------------------------------------- systems and services

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var created = new T();
        AddSystem(created);
        return created;
    }

    /// <summary>Every system of this engine, in phase order.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        if (Array.IndexOf(_systems, system) >= 0) return;
        // Stable: systems of the same order keep the order they were added in.
        _systems = [.. _systems.Append(system).OrderBy(static s => s.Order)];
    }

    /// <summary>A per-engine service made on first use (preference store, platform stand-ins).</summary>
    public T GetService<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>Run one frame that took <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        var t = Time;
        var prev = _current;
        _current = this;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        t.PresentWait = 0;
        try
        {
            t.FrameCount++;
            PresentedThisFrame = false;
            if (unscaledDelta < 0f) unscaledDelta = 0f;
            t.UnscaledDeltaTime = unscaledDelta;
            t.RealtimeSinceStartup += unscaledDelta;
            float clamped = MathF.Min(unscaledDelta, t.MaximumDeltaTime);
            t.UnscaledTimeSinceStart += clamped;
            t.FrameDeltaTime = clamped * t.TimeScale;
            t.DeltaTime = t.FrameDeltaTime;
            t.TimeSinceStart += t.FrameDeltaTime;

            RunPhase(Phase.PollInput);
            MainThread.Drain();
            RunDelayedDestroys();
            RunStarts();

            // Fixed steps for the scaled time that passed.
            t.Accumulator += t.FrameDeltaTime;
            double step = t.FixedDeltaTime;
            while (t.Accumulator + 1e-7 >= step)
            {
                t.Accumulator -= step;
                t.FixedTime += (float)step;
                t.InFixedStep = true;
                try
                {
                    RunPass(_fixed, 2);
                    Routines.Resume(physicsPoint: true, endOfFrame: false);
                    RunPhase(Phase.PhysicsStep, (float)step);
                }
                finally { t.InFixedStep = false; }
                RunStarts();
            }
            if (t.Accumulator < 0) t.Accumulator = 0;

            RunPass(_update, 0);
            Routines.Resume(physicsPoint: false, endOfFrame: false);
            AdvanceAsyncLoads();
            RunPhase(Phase.Animate, t.FrameDeltaTime);
            RunPass(_late, 1);
            RunPhase(Phase.UpdateCameras);
            RunPhase(Phase.Render);
            InEndOfFrame = true;
            try { Routines.Resume(physicsPoint: false, endOfFrame: true); }
            finally { InEndOfFrame = false; }
            RunPhase(Phase.Present);
            FlushDestroyed();
            RunPhase(Phase.EndFrame);
        }
        finally
        {
            t.FrameWorkTime = (float)Math.Max(0.0, System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalSeconds - t.PresentWait);
            _current = prev ?? this;
        }
    }

    private static void Guard(Action a, EngineSystem s)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"[{s.GetType().Name}]"); }
    }

    private enum Phase { PollInput, PhysicsStep, Animate, UpdateCameras, Render, Present, EndFrame }

    /// <summary>One phase of every system; a system that throws is logged and the others still run. No allocation.</summary>
    private void RunPhase(Phase phase, float dt = 0f)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (phase)
                {
                    case Phase.PollInput: s.PollInput(); break;
                    case Phase.PhysicsStep: s.PhysicsStep(dt); break;
                    case Phase.Animate: s.Animate(dt); break;
                    case Phase.UpdateCameras: s.UpdateCameras(); break;
                    case Phase.Render: s.Render(); break;
                    case Phase.Present: s.Present(); break;
                    default: s.EndFrame(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"[{s.GetType().Name}] {phase}"); }
        }
    }

    private void RunPass(CallbackList list, int kind)
    {
        int n = list.PassLength;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c._running || !c._started || c._destroyed || c._owner!._destroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.Update(); break;
                    case 1: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}]"); }
        }
        list.Compact();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startPass.Clear();
        _startPass.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startPass)
        {
            c._pendingStart = false;
            if (c._started || !c._running || c.IsDestroyed) continue;
            c._started = true;
            if ((c._callbacks & CallbackMask.Start) != 0)
            {
                try { c.Start(); }
                catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] Start"); }
            }
        }
        _startPass.Clear();
    }

    // ---------------------------------------------------------------- life and death of components

    internal static void RefreshComponent(Component c) => c._owner?._scene?.Owner?.Refresh(c);

    private void Refresh(Component c)
    {
        var o = c._owner;
        if (o == null || o._scene == null || c._destroyed || o._destroyed) return;
        // A switched-off component is not woken either: it gets its Awake when it is first switched on.
        if (!c._awoken && o._activeInHierarchy && c.SelfEnabled)
        {
            c._awoken = true;
            if ((c._callbacks & CallbackMask.Awake) != 0)
            {
                try { c.Awake(); }
                catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] Awake"); }
            }
        }
        bool want = c._awoken && o._activeInHierarchy && c.SelfEnabled && !c._destroyed && !o._destroyed;
        if (want && !c._running) Enable(c);
        else if (!want && c._running) Disable(c);
    }

    private void Enable(Component c)
    {
        c._running = true;
        var m = c._callbacks;
        if ((m & CallbackMask.Update) != 0) _update.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) _late.Add(c);
        if ((m & CallbackMask.FixedUpdate) != 0) _fixed.Add(c);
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
            for (int i = 0; i < comps.Count; i++) rt.Refresh(comps[i]);
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].SceneObject, o._activeInHierarchy, rt);
    }

    /// <summary>Give a subtree to a scene and bring it to life: Awake then OnEnable per active component, pre-order.</summary>
    private void BringToLife(SceneObject root, Scene scene)
    {
        SetScene(root, scene);
        var parent = root.Transform.Parent;
        PropagateFlagsOnly(root, parent == null || parent.SceneObject._activeInHierarchy);
        Wake(root);
    }

    private void Wake(SceneObject o)
    {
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
        if (scene._building) { scene._roots.Add(root); return; }
        scene._roots.Add(root);
        scene.Bind(this);
        BringToLife(root, scene);
    }

    internal SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, bool placeInWorld,
        bool keepTemplatePoseInWorld = false)
    {
        var root = template.Build();
        root.Name = template.Name;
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
        if (newParent == null) oldScene._roots.Add(obj);
        else if (newScene != null && newScene != oldScene) SetScene(obj, newScene);
        else if (newScene == null)
        {
            // Moved under an inert object: it stays in its scene for now, as a root would.
        }

        RefreshActive(obj);
        var rt = obj._scene?.Owner;
        if (rt != null) rt.NotifyParentChanged(obj);
    }

    private void NotifyParentChanged(SceneObject o)
    {
        foreach (var c in o._components.ToArray())
        {
            if (!c._running || (c._callbacks & CallbackMask.ParentChanged) == 0) continue;
            try { c.OnTransformParentChanged(); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] OnTransformParentChanged"); }
        }
        foreach (var ch in o.Transform._children.ToArray()) NotifyParentChanged(ch.SceneObject);
    }

    internal static int RootIndex(SceneObject o) => o._scene?._roots.IndexOf(o) ?? 0;

    internal static void SetRootIndex(SceneObject o, int index)
    {
        var roots = o._scene?._roots;
        if (roots == null) return;
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    // ---------------------------------------------------------------- destruction

    internal void MarkDestroyed(EngineObject obj)
    {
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

    internal void DestroyLater(EngineObject obj, float delay) => _delayedDestroy.Add((obj, Time.TimeSinceStart + delay));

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
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) FinishDestroy(o);
        }
    }

    /// <summary>OnDisable then OnDestroy for each woken component, then detach.</summary>
    internal void FinishDestroy(EngineObject obj)
    {
        _destroyQueue.Remove(obj);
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

    private void TearDown(SceneObject o)
    {
        foreach (var child in o.Transform._children.ToArray()) TearDown(child.SceneObject);
        foreach (var c in o._components.ToArray()) KillComponent(c);
    }

    private void KillComponent(Component c)
    {
        c._destroyed = true;
        if (c._running) Disable(c);
        if (c._awoken && (c._callbacks & CallbackMask.OnDestroy) != 0)
        {
            c._awoken = false;
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Exception(ex, $"[{c.GetType().Name}] OnDestroy"); }
        }
        c._awoken = false;
    }

    // ---------------------------------------------------------------- scenes

    internal Scene LoadScene(string name)
    {
        var build = Scenes.BuilderOf(name);
        if (build == null)
        {
            Log.Error($"[Scenes] no scene named '{name}' is registered");
            return ActiveScene;
        }
        var scene = BuildScene(name, build);
        Activate(scene);
        return scene;
    }

    /// <summary>Load a scene from a build function that is not registered (tests, tools).</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        var scene = BuildScene(name, build);
        Activate(scene);
        return scene;
    }

    private static Scene BuildScene(string name, Action<Scene> build)
    {
        var scene = new Scene(name) { _building = true };
        try { build(scene); }
        finally { scene._building = false; }
        return scene;
    }

    internal void Activate(Scene scene)
    {
        var old = ActiveScene;
        foreach (var root in old._roots.ToArray())
        {
            MarkDestroyed(root);
            FinishDestroy(root);
        }
        old.IsLoaded = false;
        foreach (var s in _systems) Guard(() => s.OnSceneUnloaded(old), s);
        ActiveScene = scene;
        scene.Bind(this);
        scene.IsLoaded = true;
        var roots = scene._roots.ToArray();
        foreach (var r in roots) SetScene(r, scene);
        foreach (var r in roots) PropagateFlagsOnly(r, true);
        foreach (var r in roots) Wake(r);
    }

    internal SceneLoadOperation LoadSceneAsync(string name) => _asyncLoads.Start(name);

    private void AdvanceAsyncLoads() => _asyncLoads.Advance();

    internal void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root._scene == null || root._scene == PersistentScene) return;
        root._scene._roots.Remove(root);
        PersistentScene._roots.Add(root);
        PersistentScene.Bind(this);
        SetScene(root, PersistentScene);
    }

    // ---------------------------------------------------------------- finding

    private IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    // The finds below walk the active scene, then the kept objects, in hierarchy order, without allocating.

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = (s == 0 ? ActiveScene : PersistentScene)._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        results.Clear();
        for (int s = 0; s < 2; s++)
        {
            var roots = (s == 0 ? ActiveScene : PersistentScene)._roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectComponents(results, includeInactive);
        }
    }

    internal SceneObject? FindWithTag(string tag) => FindObject(static (o, tag) => o.Tag == tag, tag, null);

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindObject(static (o, tag) => o.Tag == tag, tag, list);
        return list;
    }

    internal SceneObject? FindByName(string name) => FindObject(static (o, name) => o.Name == name, name, null);

    /// <summary>First active object matching (or every one, into all when given).</summary>
    private SceneObject? FindObject(Func<SceneObject, string, bool> match, string arg, List<SceneObject>? all)
    {
        for (int s = 0; s < 2; s++)
        {
            var roots = (s == 0 ? ActiveScene : PersistentScene)._roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = Walk(roots[i], match, arg, all);
                if (found != null) return found;
            }
        }
        return null;

        static SceneObject? Walk(SceneObject o, Func<SceneObject, string, bool> match, string arg, List<SceneObject>? all)
        {
            if (!o.ActiveInHierarchy) return null; // inactive or destroyed: so is everything below
            if (match(o, arg))
            {
                if (all == null) return o;
                all.Add(o);
            }
            var children = o.Transform._children;
            for (int i = 0; i < children.Count; i++)
            {
                var found = Walk(children[i].SceneObject, match, arg, all);
                if (found != null) return found;
            }
            return null;
        }
    }

    // ---------------------------------------------------------------- application events and shutdown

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
            FlushDestroyed();
            Routines.StopEverything();
            foreach (var s in _systems) Guard(s.Shutdown, s);
            foreach (var svc in _services.Values) (svc as IDisposable)?.Dispose();
            _services.Clear();
        }
        finally
        {
            _current = prev == this ? null : prev;
        }
    }
}
