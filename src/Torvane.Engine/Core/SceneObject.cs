namespace Torvane.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active switch, a transform and components.
/// Built detached (as a template does) it is inert until instantiated or added to a scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal Scene? _scene;
    private bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    private int _layer;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        Transform._owner = this;
        _components.Add(Transform);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>A new object that is alive at once: under a live parent, or a root of the active scene.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var go = new SceneObject(name);
        // Under a parent it lives or stays inert with that parent; only a parentless object becomes a root.
        if (parent != null) go.Transform.SetParent(parent, false);
        else Runtime.Current.AddRoot(go, Scenes.Active);
        return go;
    }

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value));
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes; colliders listen so the physics filter follows.</summary>
    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>The scene this object lives in, or null while it is only built (not yet instantiated).</summary>
    public Scene? Scene => _scene;
    public bool IsLive => _scene != null;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime.RefreshActive(this);
    }

    internal void RefreshComponent(Component c) => Runtime.RefreshComponent(c);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attach a component made with its authored settings; on a live object it wakes at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component._owner != null) throw new InvalidOperationException("component is already attached");
        component._owner = this;
        component._callbacks = Reflection.MaskOf(component.GetType());
        _components.Add(component);
        component.OnAttached();
        if (_scene != null) Runtime.RefreshComponent(component);
        return component;
    }

    /// <summary>Add and configure in one expression (for templates).</summary>
    public SceneObject With<T>(T component) where T : Component
    {
        AddComponent(component);
        return this;
    }

    public IReadOnlyList<Component> Components => _components;

    public T? GetComponent<T>() where T : class
    {
        // Its own components stay reachable while it is torn down (OnDestroy unsubscribes from siblings);
        // searches of the hierarchy and the scene skip destroyed objects.
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>First match on this object or below it, depth-first, self first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (_destroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectComponents(results, includeInactive);
    }

    /// <summary>Append matches of this subtree, depth-first pre-order, self first.</summary>
    internal void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        if (_destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        var comps = _components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i]._destroyed) results.Add(t);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectComponents(results, includeInactive);
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o._destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Call a zero-parameter method of that name, public or private, on every component of this object (switched-off
    /// behaviours included: it is a direct call, not a lifecycle one); no receiver is fine. Inactive objects get nothing.
    /// </summary>
    public void SendMessage(string methodName)
    {
        if (!ActiveInHierarchy) return;
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            var m = Reflection.FindMethod(c.GetType(), methodName);
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"[SendMessage] {methodName}"); }
        }
    }

    /// <summary>Every object of this subtree, depth-first pre-order, self first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform._children.ToArray())
            foreach (var d in child.SceneObject.SelfAndDescendants())
                yield return d;
    }
}
