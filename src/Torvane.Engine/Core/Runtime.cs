using System.Runtime.CompilerServices;

namespace Torvane.Engine.Core;

/// <summary>
/// One running engine: clock, scenes, the per-frame callback lists, routines, systems and deferred destruction.
/// The frame loop (<see cref="RunFrame"/>) is the only loop; hosts call it once per frame.
/// </summary>
public sealed partial class Runtime
{
    // One engine per thread: every test thread talks to its own engine, and a host's thread always finds the
    // engine it runs. Other threads (tasks, callbacks) reach an engine only through what they were handed.
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The engine the static facades (Time, Scenes, finds, Destroy, Input, Prefs) speak to on this thread.</summary>
    public static Runtime Current
    {
        get => _current ?? NoEngine();
        set => _current = value;
    }

    // Out of line, so the getter stays small enough to be inlined into every facade.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Runtime NoEngine() => throw new InvalidOperationException("no engine is running on this thread: create a host first");

    public static bool HasCurrent => _current != null;

    internal static Runtime? CurrentOrNull
    {
        get => _current;
        set => _current = value;
    }

    public TimeState Time { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public RoutineScheduler Routines { get; }
    public Scene ActiveScene { get; private set; }

    /// <summary>The name of the scene that holds the objects kept across loads.</summary>
    public const string PersistentSceneName = "Persistent";

    public Scene PersistentScene { get; } = new(PersistentSceneName, persistent: true) { IsLoaded = true };

    /// <summary>Where the data folder is for this engine (set by hosts and tests; null means the user's folder).</summary>
    public string? DataDirectoryOverride { get; set; }

    /// <summary>This engine's layer names: the registered ones, with any this engine renamed.</summary>
    public LayerNames Layers { get; } = new();

    internal bool InEndOfFrame;

    /// <summary>Set by a renderer that presented the frame itself; hosts present a cleared frame otherwise.</summary>
    public bool PresentedThisFrame { get; set; }

    private readonly CallbackList _update = new(0), _late = new(1), _fixed = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startPass = new();
    private List<EngineObject> _destroyQueue = new(), _destroyBatch = new();
    private readonly List<(EngineObject obj, double at)> _delayedDestroy = new();
    private readonly AsyncSceneLoader _asyncLoads;
    private EngineSystem[] _systems = [];
    private readonly Dictionary<Type, object> _services = new();

    public Runtime()
    {
        Routines = new RoutineScheduler(this);
        _asyncLoads = new AsyncSceneLoader(this);
        ActiveScene = new Scene("Empty") { IsLoaded = true };
        ActiveScene.Bind(this);
    }

    // ---------------------------------------------------------------- systems and services

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        RefuseWhileBuilding("the system", typeof(T));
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
        RefuseWhileBuilding("the system", typeof(T));
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        RefuseWhileBuilding("the system list");
        if (Array.IndexOf(_systems, system) >= 0) return;
        system.Engine = this;
        // Stable: systems of the same order keep the order they were added in.
        _systems = [.. _systems.Append(system).OrderBy(static s => s.Order)];
    }

    /// <summary>A per-engine service made on first use (preference store, platform stand-ins).</summary>
    public T GetService<T>(Func<T> create) where T : class
    {
        RefuseWhileBuilding("the service", typeof(T));
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T service) where T : class
    {
        RefuseWhileBuilding("the service", typeof(T));
        _services[typeof(T)] = service;
    }

    public T? FindService<T>() where T : class
    {
        RefuseWhileBuilding("the service", typeof(T));
        return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }
}
