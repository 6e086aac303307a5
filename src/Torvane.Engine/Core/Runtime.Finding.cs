/*
 * Searches the active scene and then the persistent one for components or objects, starting from
 * each scene's root list. Component finds hand each root to the scene object's own search, while
 * tag and name finds share one recursive walk that takes a test and its argument. Each find
 * refuses to run on a thread that is building a scene, since it would read the live hierarchy.
 * LoadedScenes yields the same two scenes in the same order for broadcasts and shutdown.
 */
namespace Torvane.Engine.Core;

// Finding components and objects in the loaded scenes.
public sealed partial class Runtime
{
    private IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    // The finds below walk the active scene, then the kept objects, in hierarchy order, without allocating.

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        RefuseWhileBuilding("a find in the live scenes");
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

    /// <summary>
    /// Empties the caller's list before filling it, so one list can serve many calls but loses its
    /// earlier contents.
    /// </summary>
    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        RefuseWhileBuilding("a find in the live scenes");
        results.Clear();
        for (int s = 0; s < 2; s++)
        {
            var roots = (s == 0 ? ActiveScene : PersistentScene)._roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectComponents(results, includeInactive);
        }
    }

    /// <summary>
    /// The tag travels as an argument beside a static lambda, so the search needs no closure.
    /// </summary>
    internal SceneObject? FindWithTag(string tag) => FindObject(static (o, tag) => o.Tag == tag, tag, null);

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        // Given a list, the walk collects matches and returns null throughout, so the result is
        // ignored.
        FindObject(static (o, tag) => o.Tag == tag, tag, list);
        return list;
    }

    internal SceneObject? FindByName(string name) => FindObject(static (o, name) => o.Name == name, name, null);

    /// <summary>First active object matching (or every one, into all when given).</summary>
    private SceneObject? FindObject(Func<SceneObject, string, bool> match, string arg, List<SceneObject>? all)
    {
        RefuseWhileBuilding("a find in the live scenes");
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
                // Non-null only in first-match mode, where it ends the recursion and the loop over
                // the roots.
                if (found != null) return found;
            }
            return null;
        }
    }
}
