using Torvane.Engine.Rendering;

namespace Torvane.Engine.Core;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();
    internal bool _building;
    private Runtime? _runtime;

    internal void Bind(Runtime runtime) => _runtime = runtime;
    internal Runtime? Owner => _runtime;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>
    /// This scene's sky, ambient light and fog: a build sets them here, and the renderer draws with the active scene's,
    /// so a scene being built never changes what the running one looks like.
    /// </summary>
    public RenderEnvironment Environment { get; } = new();

    /// <summary>Add a root object. While the scene is being built it stays inert until the build ends.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Transform.Parent != null) throw new InvalidOperationException("only root objects can be added to a scene");
        if (root.IsLive) throw new InvalidOperationException($"'{root.Name}' is already in a scene");
        if (_building) _roots.Add(root);
        else (Owner ?? Runtime.Current).AddRoot(root, this);
        return root;
    }

    /// <summary>Instantiate a template as a root of this scene while it is built, or at once when it is live.</summary>
    public SceneObject Add(Template template, Vector3 position, Quaternion rotation)
    {
        var root = template.Build();
        root.Transform.SetPositionAndRotation(position, rotation);
        return Add(root);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Progress of an asynchronous scene load; it stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The load could not start (no such scene) or its build failed; the old scene stays.</summary>
    public bool HasFailed { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The scene list (registered by content) and loading. The list is process-wide content shared by every engine:
/// registered at start-up and then only read, from any thread.
/// </summary>
public static class Scenes
{
    private static readonly ContentRegistry<Action<Scene>> Registry = new();

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Registry.Add(name, build);
    }

    public static bool IsRegistered(string name) => Registry.Get(name) != null;

    /// <summary>Registered scene names in registration order.</summary>
    public static IReadOnlyList<string> Names => Registry.Names;

    internal static Action<Scene>? BuilderOf(string name) => Registry.Get(name);

    public static Scene Active => Runtime.Current.ActiveScene;
    public static Scene Persistent => Runtime.Current.PersistentScene;

    /// <summary>Destroy the current scene's objects (not the kept ones), build the named one and bring it to life.</summary>
    public static Scene Load(string name) => Runtime.Current.LoadScene(name);

    /// <summary>Load over several frames (built on a worker, uploaded in slices); progress holds at 0.9 until
    /// AllowSceneActivation is true, then the scene switches in one frame.</summary>
    public static SceneLoadOperation LoadAsync(string name) => Runtime.Current.LoadSceneAsync(name);

    /// <summary>Keep a root object (and its subtree) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => Runtime.Current.KeepAcrossLoads(obj);
}
