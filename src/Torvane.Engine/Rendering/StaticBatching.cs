namespace Torvane.Engine.Rendering;

/// <summary>
/// Merges scenery that never moves: every active mesh renderer under a root (without property blocks) is baked into one
/// mesh per material, shadow setting, layer and square cell of the ground (so culling still drops what is out of view),
/// in the root's space, under a new child of the root; renderers whose every slot was merged are switched off. Far
/// fewer draws for a town of kerbs, fences and walls.
/// </summary>
public static class StaticBatching
{
    /// <summary>Merge the scenery under <paramref name="root"/>; returns the renderers made.</summary>
    public static List<MeshRenderer> Combine(SceneObject root, int minimumGroupSize = 2, float cellSize = 12f)
    {
        var groups = new Dictionary<(Material mat, bool cast, bool receive, int layer, int cx, int cz), List<(MeshRenderer r, int sub, Matrix4x4 m)>>();
        var slots = new Dictionary<MeshRenderer, (int total, int merged)>();
        var toRoot = root.Transform.WorldToLocalMatrix;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || !r.Mesh.IsAlive() || r.HasPropertyBlock()) continue;
            var mats = r.SharedMaterials;
            var placement = r.Transform.LocalToWorldMatrix * toRoot;
            var centre = r.Bounds.Center;
            int cx = (int)MathF.Floor(centre.X / cellSize), cz = (int)MathF.Floor(centre.Z / cellSize);
            int total = 0;
            for (int s = 0; s < r.Mesh.SubMeshCount && s < mats.Length; s++)
            {
                if (mats[s] is not { } mat || mat.IsDestroyed) continue;
                total++;
                var key = (mat, r.CastShadows, r.ReceiveShadows, r.SceneObject.Layer, cx, cz);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                list.Add((r, s, placement));
            }
            slots[r] = (total, 0);
        }
        var made = new List<MeshRenderer>();
        foreach (var (key, parts) in groups)
        {
            if (parts.Select(p => p.r).Distinct().Count() < minimumGroupSize) continue;
            var b = new MeshBuilder();
            foreach (var (r, sub, m) in parts)
            {
                b.Placement = m;
                b.Append(r.Mesh!, sub);
                var (total, merged) = slots[r];
                slots[r] = (total, merged + 1);
            }
            var combined = new SceneObject($"Combined {key.mat.Name}") { Layer = key.layer };
            combined.Transform.SetParent(root.Transform, worldPositionStays: false);
            made.Add(combined.AddComponent(new MeshRenderer
            {
                Mesh = b.ToMesh($"Combined {key.mat.Name}"), SharedMaterial = key.mat, CastShadows = key.cast, ReceiveShadows = key.receive,
            }));
        }
        foreach (var (r, (total, merged)) in slots)
            if (total > 0 && merged == total) r.Enabled = false;
        return made;
    }
}
