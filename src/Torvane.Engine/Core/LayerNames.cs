namespace Torvane.Engine.Core;

/// <summary>One engine's layer names: the registered names, with the ones this engine defined itself on top.</summary>
public sealed class LayerNames
{
    private readonly string?[] _own = new string?[32];

    public void Define(int layer, string name)
    {
        Runtime.RefuseWhileBuilding("the layer names");
        Layers.CheckLayer(layer);
        _own[layer] = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _own[layer] ?? Layers.RegisteredName(layer) ?? "" : "";

    /// <summary>The layer with that name, or -1 when none has it.</summary>
    public int NameToLayer(string name) => Find(_own, name);

    internal static int Find(string?[]? own, string name)
    {
        for (int i = 0; i < 32; i++)
            if ((own?[i] ?? Layers.RegisteredName(i)) == name) return i;
        return -1;
    }
}
