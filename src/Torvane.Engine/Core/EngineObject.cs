using System.Diagnostics.CodeAnalysis;

namespace Torvane.Engine.Core;

/// <summary>Base of everything that lives in a scene and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    internal bool _destroyed;

    public virtual string Name { get; set; } = "";

    /// <summary>True from the moment Destroy was called; such an object reads as missing everywhere.</summary>
    public virtual bool IsDestroyed => _destroyed;

    /// <summary>Engine hook for assets: free native resources once destruction is carried out.</summary>
    internal virtual void ReleaseResources() { }

    /// <summary>Destroy at the end of this frame, or after delay scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0f) Runtime.Current.DestroyLater(obj, delay);
        else Runtime.Current.MarkDestroyed(obj);
    }

    /// <summary>Destroy now, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        // An object still being built (a template, a scene on a worker) is taken apart on the spot: nothing of it is in
        // the running engine, so nothing there is touched.
        if (Runtime.IsInert(obj))
        {
            Runtime.DestroyInert(obj);
            return;
        }
        if (!obj.IsDestroyed) Runtime.Current.MarkDestroyed(obj);
        Runtime.Current.FinishDestroy(obj);
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, position, rotation, parent, true);

    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, false);

    /// <summary>Under parent; with worldPositionStays the template's own pose is kept as a world pose.</summary>
    public static SceneObject Instantiate(Template template, Transform parent, bool worldPositionStays) =>
        Runtime.Current.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, false, worldPositionStays);

    /// <summary>First component of that type in the loaded scenes, in hierarchy order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.Current.FindFirst<T>(includeInactive);

    /// <summary>Every component of that type in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.Current.FindAll(list, includeInactive);
        return list;
    }

    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class =>
        Runtime.Current.FindAll(results, includeInactive);

    /// <summary>First active object carrying the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>First active object with that name.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.FindByName(name);

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one test for "exists": false for null and for anything destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object, or null when it is gone: for handles that must read as none once destroyed.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}
