namespace Torvane.Content.Bikes;

/// <summary>
/// Texture coordinates for livery pictures, the way a decal sheet is laid on: every slot of the given materials under a
/// root gets a box projection at one scale for both directions, so a picture keeps its proportions. The flanks see
/// the picture upright and unmirrored from either side, tops and fronts take it across. Each triangle gets its own
/// corners (shading normals are kept), so the projection changes at edges without smearing.
/// </summary>
public static class LiveryUv
{
    /// <summary>The picture spans this much more than the painted parts, so nothing runs off its edge.</summary>
    private const float Margin = 1.04f;

    public static void BoxMap(SceneObject root, params Material[] materials)
    {
        var slots = new List<(MeshRenderer renderer, int slot, Matrix4x4 toRoot)>();
        var worldToRoot = root.Transform.WorldToLocalMatrix;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            for (int s = 0; s < r.SharedMaterials.Length && s < r.Mesh.SubMeshCount; s++)
                if (Array.IndexOf(materials, r.SharedMaterials[s]) >= 0) slots.Add((r, s, r.Transform.LocalToWorldMatrix * worldToRoot));
        }
        if (slots.Count == 0) return;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (r, s, m) in slots)
            foreach (int i in r.Mesh!.GetTriangles(s))
            {
                var p = Vector3.Transform(r.Mesh.Vertices[i], m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        var centre = (min + max) / 2f;
        var extent = max - min;
        float scale = MathF.Max(extent.Z, extent.Y) * Margin;
        foreach (var group in slots.GroupBy(x => x.renderer))
            Unweld(group.Key.Mesh!, group.Select(x => x.slot).ToArray(), group.First().toRoot, centre, scale);
    }

    /// <summary>Picture coordinates of a point on a face whose outward normal is n (both in the root's space).</summary>
    public static Vector2 Project(Vector3 p, Vector3 n, Vector3 centre, float scale)
    {
        var q = (p - centre) / scale;
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector2(n.X >= 0f ? q.Z : -q.Z, q.Y) + new Vector2(0.5f);
        if (a.Y >= a.Z) return new Vector2(q.Z, n.Y >= 0f ? q.X : -q.X) + new Vector2(0.5f);
        return new Vector2(n.Z >= 0f ? -q.X : q.X, q.Y) + new Vector2(0.5f);
    }

    private static void Unweld(Mesh mesh, int[] slots, Matrix4x4 toRoot, Vector3 centre, float scale)
    {
        var pos = new List<Vector3>(mesh.Vertices);
        var nrm = new List<Vector3>(mesh.Normals ?? new Vector3[mesh.VertexCount]);
        var uv = new List<Vector2>(mesh.UV ?? new Vector2[mesh.VertexCount]);
        var col = new List<Color>(mesh.Colors ?? Enumerable.Repeat(Color.White, mesh.VertexCount).ToArray());
        foreach (int s in slots)
        {
            var tris = mesh.GetTriangles(s);
            var fresh = new int[tris.Length];
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var n = Vector3.Zero;
                for (int c = 0; c < 3; c++) n += Vector3.TransformNormal(nrm[tris[t + c]], toRoot);
                for (int c = 0; c < 3; c++)
                {
                    int i = tris[t + c];
                    fresh[t + c] = pos.Count;
                    pos.Add(pos[i]);
                    nrm.Add(nrm[i]);
                    col.Add(col[i]);
                    uv.Add(Project(Vector3.Transform(pos[i], toRoot), n, centre, scale));
                }
            }
            mesh.SetTriangles(fresh, s);
        }
        mesh.Vertices = pos.ToArray();
        mesh.Normals = nrm.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors = col.ToArray();
    }
}
