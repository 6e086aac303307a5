using Torvane.Engine.Physics;

namespace Torvane.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a scene object. Lifecycle methods are called only when a type overrides them;
/// components of inactive objects get no calls at all.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _owner;
    internal bool _awoken, _started, _running, _pendingStart;
    internal CallbackMask _callbacks;
    internal int _slotUpdate = -1, _slotLate = -1, _slotFixed = -1;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");
    public Transform Transform => SceneObject.Transform;
    public override string Name { get => _owner?.Name ?? ""; set { if (_owner != null) _owner.Name = value; } }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public override bool IsDestroyed => _destroyed || _owner is null || _owner._destroyed;

    /// <summary>Whether this component counts as switched on by itself (behaviours can be switched off).</summary>
    internal virtual bool SelfEnabled => true;

    /// <summary>True while the component is switched on, its object active in the hierarchy and it has woken.</summary>
    public bool IsRunning => _running;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // Lifecycle. The engine finds, once per type, which of these a type overrides and calls only those.
    /// <summary>When created: the first time it is switched on with its object active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Before its first frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>After every frame's updates.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Every physics step.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>Engine hook: after the component was added to an object, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Awake = 1 << 0, OnEnable = 1 << 1, Start = 1 << 2, Update = 1 << 3, LateUpdate = 1 << 4, FixedUpdate = 1 << 5,
    OnDisable = 1 << 6, OnDestroy = 1 << 7,
    TriggerEnter = 1 << 8, TriggerStay = 1 << 9, TriggerExit = 1 << 10,
    CollisionEnter = 1 << 11, CollisionStay = 1 << 12, CollisionExit = 1 << 13,
    Focus = 1 << 14, Pause = 1 << 15, ParentChanged = 1 << 16,
}

internal static class Reflection
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> Masks = new();

    private static readonly (string name, CallbackMask flag)[] Callbacks =
    [
        ("Awake", CallbackMask.Awake), ("OnEnable", CallbackMask.OnEnable), ("Start", CallbackMask.Start),
        ("Update", CallbackMask.Update), ("LateUpdate", CallbackMask.LateUpdate), ("FixedUpdate", CallbackMask.FixedUpdate),
        ("OnDisable", CallbackMask.OnDisable), ("OnDestroy", CallbackMask.OnDestroy),
        ("OnTriggerEnter", CallbackMask.TriggerEnter), ("OnTriggerStay", CallbackMask.TriggerStay), ("OnTriggerExit", CallbackMask.TriggerExit),
        ("OnCollisionEnter", CallbackMask.CollisionEnter), ("OnCollisionStay", CallbackMask.CollisionStay), ("OnCollisionExit", CallbackMask.CollisionExit),
        ("OnApplicationFocus", CallbackMask.Focus), ("OnApplicationPause", CallbackMask.Pause), ("OnTransformParentChanged", CallbackMask.ParentChanged),
    ];

    public static CallbackMask MaskOf(Type t) => Masks.GetOrAdd(t, static type =>
    {
        var mask = CallbackMask.None;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var (name, flag) in Callbacks)
        {
            foreach (var m in type.GetMethods(flags))
            {
                if (m.Name != name || m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
                if (m.DeclaringType != typeof(Component)) { mask |= flag; break; }
            }
        }
        return mask;
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), System.Reflection.MethodInfo?> Methods = new();

    /// <summary>A zero-parameter instance method of that name, public or not, searched up the type chain.</summary>
    public static System.Reflection.MethodInfo? FindMethod(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                     System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
                if (m.Name == key.Item2 && m.GetParameters().Length == 0) return m;
        }
        return null;
    });
}
