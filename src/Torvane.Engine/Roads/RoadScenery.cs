using Torvane.Engine.Physics;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Roads;

/// <summary>The materials the road meshes are drawn with, one per surface.</summary>
public sealed class RoadMaterials
{
    public required Material Road { get; init; }
    public required Material Kerb { get; init; }
    public required Material Pavement { get; init; }
    public required Material Marking { get; init; }

    public Material For(RoadSurface s) => s switch
    {
        RoadSurface.Road => Road,
        RoadSurface.Kerb => Kerb,
        RoadSurface.Pavement => Pavement,
        _ => Marking,
    };
}

/// <summary>Puts a network's road meshes into a scene: one renderer per surface and cell, and one mesh collider for the solid surfaces.</summary>
public static class RoadScenery
{
    /// <summary>A root object "Roads" holding the renderers and the collider, every object on <paramref name="layer"/>.</summary>
    public static SceneObject Create(RoadMeshes meshes, RoadMaterials materials, int layer = Layers.Default, string name = "Roads")
    {
        var root = new SceneObject(name) { Layer = layer };
        foreach (var cell in meshes.Cells)
        {
            var o = new SceneObject($"{cell.Surface} {cell.CellX},{cell.CellZ}", root.Transform) { Layer = layer };
            o.AddComponent(new MeshRenderer
            {
                Mesh = cell.Mesh, SharedMaterials = [materials.For(cell.Surface)],
                // Paint lies flat on the road: it takes shadows but casts none.
                CastShadows = cell.Surface is RoadSurface.Kerb or RoadSurface.Pavement,
            });
        }
        var collider = new SceneObject("Road collider", root.Transform) { Layer = layer };
        collider.AddComponent(new MeshCollider()).SetTriangles(meshes.ColliderPositions, meshes.ColliderIndices);
        return root;
    }
}
