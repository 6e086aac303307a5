using System.Collections.Concurrent;
using System.Reflection;

namespace Torvane.Game.Common;

/// <summary>
/// Reads a bike's motor id tag without naming its type: the tag belongs to the bike catalogue, which lands separately.
/// A component whose type is named "MotorIdTag" with a string <c>id</c> (field or property) is the tag; the first on
/// the bike or under it (inactive included), else the nearest in its parents, counts. Once the tag type is part of the
/// game this becomes a plain component query.
/// </summary>
internal static class MotorIdTagLookup
{
    public const string TypeName = "MotorIdTag";

    private static readonly ConcurrentDictionary<Type, Func<object, object?>?> IdReaders = new();

    /// <summary>The tag's id as authored, or null when the bike carries no tag.</summary>
    public static string? Id(SceneObject bike)
    {
        var tag = InSubtree(bike.Transform);
        for (var t = bike.Transform.Parent; tag == null && t != null; t = t.Parent) tag = OnObject(t.SceneObject);
        return tag == null ? null : Reader(tag.GetType())?.Invoke(tag) as string;
    }

    private static Component? InSubtree(Transform t)
    {
        var own = OnObject(t.SceneObject);
        if (own != null) return own;
        foreach (var child in t.Children)
        {
            var found = InSubtree(child);
            if (found != null) return found;
        }
        return null;
    }

    private static Component? OnObject(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.GetType().Name == TypeName && !c.IsDestroyed && Reader(c.GetType()) != null) return c;
        return null;
    }

    private static Func<object, object?>? Reader(Type t) => IdReaders.GetOrAdd(t, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var f = t.GetField("id", flags);
        if (f != null && f.FieldType == typeof(string)) return f.GetValue;
        var p = t.GetProperty("id", flags);
        return p != null && p.PropertyType == typeof(string) ? p.GetValue : null;
    });
}
