using System.Reflection;

namespace Torvane.Content;

/// <summary>Marks a static method that registers layers, templates or scenes. Each content file carries its own.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentRegistrationAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>All authored content: call <see cref="RegisterAll"/> once before loading any scene.</summary>
public static class GameContent
{
    private static bool _registered;
    private static readonly object Gate = new();

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            var methods = typeof(GameContent).Assembly.GetTypes()
                .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                .Select(m => (m, attr: m.GetCustomAttribute<ContentRegistrationAttribute>()))
                .Where(x => x.attr != null)
                .OrderBy(x => x.attr!.Order).ThenBy(x => x.m.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(x => x.m.Name, StringComparer.Ordinal);
            foreach (var (m, _) in methods) m.Invoke(null, null);
        }
    }

    /// <summary>The scene the game starts in when none is named: the garage.</summary>
    public static string? StartScene = Garage.GarageScene.Name;
}
