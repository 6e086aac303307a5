using System.Reflection;

namespace Torvane.Game.Bike;

/// <summary>
/// Finds the rider-mode manager of a bike without naming its type: the free-roam rider modes are a later subsystem,
/// and until its component exists on a bike every crash and pose rule reads "riding". A component whose type is
/// named "RiderModeManager" and has a readable <c>Mode</c> (field or property) is the manager; its mode is read by
/// name, so "Riding" means riding.
/// </summary>
internal static class RiderModeLookup
{
    public const string TypeName = "RiderModeManager";

    private static readonly Dictionary<Type, Func<object, object?>?> ModeReaders = new();

    /// <summary>The manager on the object itself, else the first among its descendants, else the nearest in its parents.</summary>
    public static Component? Find(SceneObject owner)
    {
        foreach (var c in owner.Components)
            if (IsManager(c)) return c;
        foreach (var o in owner.SelfAndDescendants())
        {
            if (o == owner) continue;
            foreach (var c in o.Components)
                if (IsManager(c)) return c;
        }
        for (var t = owner.Transform.Parent; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (IsManager(c)) return c;
        return null;
    }

    public static bool IsManager(Component c) => c.GetType().Name == TypeName && !c.IsDestroyed && Reader(c.GetType()) != null;

    /// <summary>The manager's mode name ("Riding", "GettingOff", "OnFoot", "GettingOn"), or null when unreadable.</summary>
    public static string? ModeName(Component manager) => Reader(manager.GetType())?.Invoke(manager)?.ToString();

    private static Func<object, object?>? Reader(Type t)
    {
        lock (ModeReaders)
        {
            if (ModeReaders.TryGetValue(t, out var r)) return r;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var p = t.GetProperty("Mode", flags);
            var f = p == null ? t.GetField("Mode", flags) : null;
            r = p != null ? p.GetValue : f != null ? f.GetValue : null;
            ModeReaders[t] = r;
            return r;
        }
    }
}
