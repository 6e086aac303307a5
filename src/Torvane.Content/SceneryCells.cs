namespace Torvane.Content;

/// <summary>
/// Scenery of many small pieces over a wide area (trees, dashes of paint, sheds), drawn as one mesh per 24 m cell of the
/// ground: each piece is laid as its own mesh under one root, then the engine's static batching merges the pieces of a
/// cell, so culling and the shadow pass leave out the cells out of view instead of drawing the whole area as one mesh.
/// </summary>
internal sealed class SceneryCells(Scene scene, string name, Material material, bool castShadows = true, int layer = GameLayers.Ground)
{
    private readonly List<MeshBuilder> _pieces = new();

    /// <summary>A new piece: what is added to the builder returned (placed with its At) is merged into the piece's cell.</summary>
    public MeshBuilder Piece()
    {
        var b = new MeshBuilder();
        _pieces.Add(b);
        return b;
    }

    /// <summary>Merge the pieces by cell under a root named after the scenery; the pieces' own objects go.</summary>
    public SceneObject Build()
    {
        var root = scene.Add(new SceneObject(name) { Layer = layer });
        var pieces = new List<SceneObject>(_pieces.Count);
        foreach (var b in _pieces)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), SharedMaterials = [material], CastShadows = castShadows });
            pieces.Add(o);
        }
        // 24 m rather than the town's 12: a cell's dashes of paint are a handful of triangles, not worth a draw of their own.
        StaticBatching.Combine(root, minimumGroupSize: 1, cellSize: 24f);
        foreach (var o in pieces) EngineObject.DestroyImmediate(o);
        return root;
    }
}
