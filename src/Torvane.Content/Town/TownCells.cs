using Torvane.Engine.Physics;

namespace Torvane.Content.Town;

/// <summary>
/// Collects the town's static scenery into one mesh per surface and square cell of the ground (so a whole cell of
/// buildings is a handful of draws, and the renderer still drops cells out of view), split into what is drawn at every
/// distance and the detail drawn only near the camera; and the solid parts into one mesh collider per cell and layer.
/// </summary>
public sealed class TownCells(float cellSize = 64f, float outlyingCellSize = 256f)
{
    public float CellSize { get; } = cellSize;

    /// <summary>Cells for what lies beyond the streets (the fields): large, as little there is worth culling apart.</summary>
    public float OutlyingCellSize { get; } = outlyingCellSize;

    private readonly Dictionary<(TownSurface surface, bool detail, int cx, int cz), MeshBuilder> _meshes = new();
    private readonly Dictionary<(TownSurface surface, int cx, int cz), MeshBuilder> _outlying = new();
    private readonly Dictionary<(int layer, int cx, int cz), MeshBuilder> _colliders = new();

    public (int cx, int cz) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>Flat ground is a few large triangles per block: it is cut into cells twice the size.</summary>
    private float SizeFor(TownSurface surface) => surface is TownSurface.Ground or TownSurface.Asphalt ? CellSize * 2f : CellSize;

    /// <summary>The mesh of a surface in the cell holding <paramref name="at"/>; detail is drawn only near the camera.</summary>
    public MeshBuilder Mesh(TownSurface surface, Vector3 at, bool detail = false)
    {
        float size = SizeFor(surface);
        int cx = (int)MathF.Floor(at.X / size), cz = (int)MathF.Floor(at.Z / size);
        if (!_meshes.TryGetValue((surface, detail, cx, cz), out var m)) _meshes[(surface, detail, cx, cz)] = m = new MeshBuilder();
        return m;
    }

    /// <summary>The mesh of a surface in the large outlying cell holding <paramref name="at"/>.</summary>
    public MeshBuilder Outlying(TownSurface surface, Vector3 at)
    {
        int cx = (int)MathF.Floor(at.X / OutlyingCellSize), cz = (int)MathF.Floor(at.Z / OutlyingCellSize);
        if (!_outlying.TryGetValue((surface, cx, cz), out var m)) _outlying[(surface, cx, cz)] = m = new MeshBuilder();
        return m;
    }

    /// <summary>The collider mesh of a layer in the cell holding <paramref name="at"/>.</summary>
    public MeshBuilder Collider(int layer, Vector3 at)
    {
        var (cx, cz) = CellOf(at);
        if (!_colliders.TryGetValue((layer, cx, cz), out var m)) _colliders[(layer, cx, cz)] = m = new MeshBuilder();
        return m;
    }

    private readonly List<(Footprint f, float baseY, float height, int layer)> _boxes = new();

    /// <summary>
    /// A solid upright box standing on <paramref name="baseY"/> (a building, a trunk, a platform): one box collider,
    /// which pushes whatever gets inside it back out, where a shell of triangles would let a fast bike through.
    /// </summary>
    public void SolidBox(in Footprint f, float baseY, float height, int layer = GameLayers.Wall) => _boxes.Add((f, baseY, height, layer));

    /// <summary>The solid boxes collected so far.</summary>
    public int SolidBoxCount => _boxes.Count;

    /// <summary>
    /// Put everything collected under a new root: a renderer per surface and cell, and a collider per layer and cell.
    /// Where a cell has detail, its renderer draws the cell with its detail near the camera and its plain masses as its
    /// simpler mesh beyond <paramref name="detailDistance"/> (scaled by the quality level's bias, and in the shadow map);
    /// detail that is all there is of a surface in a cell (window glass) draws nothing beyond it.
    /// </summary>
    public SceneObject Build(string name, float detailDistance)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Ground };
        var cells = new SortedDictionary<string, (TownSurface surface, MeshBuilder? plain, MeshBuilder? detail)>(StringComparer.Ordinal);
        foreach (var ((surface, isDetail, cx, cz), b) in _meshes)
        {
            string label = $"{surface} {cx},{cz}";
            var (_, plain, detail) = cells.GetValueOrDefault(label);
            cells[label] = isDetail ? (surface, plain, b) : (surface, b, detail);
        }
        foreach (var ((surface, cx, cz), b) in _outlying) cells[$"Outlying {surface} {cx},{cz}"] = (surface, b, null);
        var none = new Mesh("Nothing");
        foreach (var (label, (surface, plain, detail)) in cells)
        {
            bool hasPlain = plain is { VertexCount: > 0 }, hasDetail = detail is { VertexCount: > 0 };
            if (!hasPlain && !hasDetail) continue;
            var flat = hasPlain ? plain!.ToMesh(label) : null;
            var full = !hasDetail ? flat! : !hasPlain ? detail!.ToMesh(label + " detail") : MeshBuilder.Merge([(flat!, Matrix4x4.Identity), (detail!.ToMesh(label + " detail"), Matrix4x4.Identity)], label + " near");
            var o = new SceneObject(label, root.Transform) { Layer = GameLayers.Ground };
            o.AddComponent(new MeshRenderer
            {
                Mesh = full, LodMesh = hasDetail ? flat ?? none : null, LodDistance = detailDistance,
                SharedMaterials = [TownLook.MaterialFor(surface)],
                CastShadows = surface == TownSurface.Solid, ReceiveShadows = surface != TownSurface.Glow,
            });
        }
        foreach (var ((layer, cx, cz), b) in _colliders.OrderBy(k => k.Key.layer).ThenBy(k => k.Key.cx).ThenBy(k => k.Key.cz))
        {
            if (b.VertexCount == 0) continue;
            var mesh = b.ToMesh("collider");
            var o = new SceneObject($"{Layers.LayerToName(layer)} collider {cx},{cz}", root.Transform) { Layer = layer };
            o.AddComponent(new MeshCollider()).SetTriangles(mesh.Vertices, mesh.GetTriangles(0));
        }
        var holders = new Dictionary<(int layer, int cx, int cz), SceneObject>();
        foreach (var (f, baseY, height, layer) in _boxes)
        {
            var (cx, cz) = CellOf(f.Centre);
            if (!holders.TryGetValue((layer, cx, cz), out var holder))
                holders[(layer, cx, cz)] = holder = new SceneObject($"{Layers.LayerToName(layer)} boxes {cx},{cz}", root.Transform) { Layer = layer };
            var o = new SceneObject("Solid", holder.Transform) { Layer = layer };
            o.Transform.SetPositionAndRotation(f.Centre with { Y = baseY + height / 2f }, Rotations.Euler(0f, f.YawDegrees, 0f));
            o.AddComponent(new BoxCollider { Size = new Vector3(f.Size.X, height, f.Size.Y) });
        }
        _meshes.Clear();
        _outlying.Clear();
        _colliders.Clear();
        _boxes.Clear();
        return root;
    }
}
