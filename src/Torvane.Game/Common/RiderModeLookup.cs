using System.Collections.Concurrent;
using System.Reflection;

namespace Torvane.Game.Common;

/// <summary>
/// Finds the rider-mode manager of a bike without naming its type: the free-roam rider modes are a later subsystem,
/// and until its component exists on a bike every crash and pose rule reads "riding". A component whose type is
/// named "RiderModeManager" and has a readable <c>Mode</c> (field or property) is the manager; its mode is read by
/// name, so "Riding" means riding.
/// </summary>
internal static class RiderModeLookup
{
    public const string TypeName = "RiderModeManager";

    // Filled once per component type; engines on other threads (tests) may ask at the same time.
    private static readonly ConcurrentDictionary<Type, Func<object, object?>?> ModeReaders = new();

    /// <summary>The manager on the object itself, else the first among its descendants, else the nearest in its parents.</summary>
    public static Component? Find(SceneObject owner)
    {
        // Walked by hand: the crash test asks on every new contact while no manager exists, so this must not allocate.
        var found = InSubtree(owner.Transform);
        if (found != null) return found;
        for (var t = owner.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (IsManager(comps[i])) return comps[i];
        }
        return null;
    }

    private static Component? InSubtree(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (IsManager(comps[i])) return comps[i];
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = InSubtree(children[i]);
            if (found != null) return found;
        }
        return null;
    }

    // By type, looked up once: a type's name is cached only weakly by the runtime, so reading it on every component of
    // a bike after each collection spelt the names out again (about 6 KB a walk).
    private static readonly ConcurrentDictionary<Type, bool> ManagerTypes = new();

    public static bool IsManager(Component c) =>
        !c.IsDestroyed && ManagerTypes.GetOrAdd(c.GetType(), static t => t.Name == TypeName && Reader(t) != null);

    /// <summary>The manager's mode name ("Riding", "GettingOff", "OnFoot", "GettingOn"), or null when unreadable.</summary>
    public static string? ModeName(Component manager) => Reader(manager.GetType())?.Invoke(manager)?.ToString();

    private static Func<object, object?>? Reader(Type t) => ModeReaders.GetOrAdd(t, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var p = t.GetProperty("Mode", flags);
        var f = p == null ? t.GetField("Mode", flags) : null;
        return p != null ? p.GetValue : f != null ? f.GetValue : null;
    });
}
