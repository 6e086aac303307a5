namespace Torvane.Engine.Core;

// Scene builds: a build function makes an inert hierarchy and nothing else. Async loads run it on a worker while the old
// scene still runs frames on the main thread, so anything it did to the running engine would race the frame (and a
// synchronous load unloads the old scene after the build, undoing it). A build that reaches live engine state throws.
public sealed partial class Runtime
{
    [ThreadStatic] private static Scene? _sceneBeingBuilt;

    /// <summary>The scene whose build function is running on this thread, or null.</summary>
    public static Scene? SceneBeingBuilt => _sceneBeingBuilt;

    /// <summary>Run a build function for a new scene on this thread, with live engine state out of its reach.</summary>
    internal static void Build(Scene scene, Action<Scene> build)
    {
        var previous = _sceneBeingBuilt;
        _sceneBeingBuilt = scene;
        scene._building = true;
        try { build(scene); }
        finally
        {
            scene._building = false;
            _sceneBeingBuilt = previous;
        }
    }

    /// <summary>
    /// Refuse an operation on live engine state (systems, services, live objects, loads) while a scene is being built on
    /// this thread. Settings that belong to the scene go on it (<see cref="Scene.Environment"/>); work on the live engine
    /// goes into a component's Awake or Start, which run on the main thread once the scene is live.
    /// </summary>
    internal static void RefuseWhileBuilding(string what, Type? type = null)
    {
        if (_sceneBeingBuilt is { } s) Building(s, what, type);
    }

    // Out of line, so the check stays small enough to be inlined into every caller.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Building(Scene s, string what, Type? type) =>
        throw new InvalidOperationException(
            $"building the scene '{s.Name}' reached {what}{(type != null ? " " + type.Name : "")} of the running engine: a build only builds " +
            "(put scene settings on the scene, live work in Awake or Start)");
}
