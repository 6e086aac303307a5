namespace Torvane.Engine.Core;

// Scenes: loading (at once or over several frames) and the objects kept across loads.
public sealed partial class Runtime
{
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
        RefuseWhileBuilding("a scene load");
        var scene = new Scene(name);
        Build(scene, build);
        // A load at once stops the frames anyway: everything the scene draws goes up now, not when it first comes into
        // view in the middle of a ride.
        Rendering.GpuWarmup.Collect(scene).Step(double.PositiveInfinity);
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

    internal SceneLoadOperation LoadSceneAsync(string name)
    {
        RefuseWhileBuilding("a scene load");
        return _asyncLoads.Start(name);
    }

    private void AdvanceAsyncLoads() => _asyncLoads.Advance();

    internal void KeepAcrossLoads(SceneObject obj)
    {
        RefuseWhileBuilding("the kept objects");
        var root = obj.Transform.Root.SceneObject;
        if (root._scene == null || root._scene == PersistentScene) return;
        root._scene._roots.Remove(root);
        PersistentScene._roots.Add(root);
        PersistentScene.Bind(this);
        SetScene(root, PersistentScene);
    }
}
