namespace Torvane.Engine.Core;

/// <summary>
/// The 32 named object layers. The built-in names and the game's own (registered once by content at start-up) are
/// shared by every engine; each engine keeps its own table on top (<see cref="Runtime.Layers"/>). The lookups here
/// answer for the engine running on this thread, or from the registered names when none is.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Everything = ~0;

    private static readonly object WriteGate = new();

    // Replaced whole on each registration, so readers on any thread see a complete table without locking.
    private static string?[] _registered = BuiltIn();

    private static string?[] BuiltIn()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }

    /// <summary>
    /// Name a layer for every engine (content does this once, before any scene is loaded). One engine can rename a
    /// layer for itself alone through <see cref="Runtime.Layers"/>.
    /// </summary>
    public static void Define(int layer, string name)
    {
        CheckLayer(layer);
        ArgumentNullException.ThrowIfNull(name);
        lock (WriteGate)
        {
            var next = (string?[])_registered.Clone();
            next[layer] = name;
            Volatile.Write(ref _registered, next);
        }
    }

    internal static string? RegisteredName(int layer) => Volatile.Read(ref _registered)[layer];

    /// <summary>The layer with that name, or -1 when none has it.</summary>
    public static int NameToLayer(string name) =>
        Runtime.CurrentOrNull is { } rt ? rt.Layers.NameToLayer(name) : LayerNames.Find(null, name);

    public static string LayerToName(int layer) =>
        Runtime.CurrentOrNull is { } rt ? rt.Layers.LayerToName(layer) : layer is >= 0 and < 32 ? RegisteredName(layer) ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    internal static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }
}
