/*
 * Cuts a polygon, judged by its X and Z only, into triangles that reuse the caller's vertices.
 * Triangulate puts the indices in anticlockwise order by the sign of SignedArea, then shrinks that
 * ring one corner at a time. A corner is cut off as a triangle when it turns left and InTriangle
 * finds no other remaining vertex in it; if no corner qualifies, FlattestCorner picks one to drop
 * without a triangle.
 */
namespace Torvane.Engine.Roads;

/// <summary>Triangles of a simple polygon seen from above (ear clipping), in either winding.</summary>
public static class PolygonTriangulator
{
    /// <summary>Index triples into <paramref name="polygon"/>, each anticlockwise seen from above.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector3> polygon)
    {
        var result = new List<int>();
        int n = polygon.Count;
        if (n < 3) return result;
        // Ring of vertices still to be cut, held as indices into polygon so the output needs no
        // mapping back.
        var idx = new List<int>(n);
        // Work anticlockwise seen from above.
        if (SignedArea(polygon) >= 0f) for (int i = 0; i < n; i++) idx.Add(i);
        else for (int i = n - 1; i >= 0; i--) idx.Add(i);

        int guard = 0;
        // Each pass removes one index, so n - 3 passes leave three.
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = polygon[ia];
                var b = polygon[ib];
                var c = polygon[ic];
                if (Polyline.CrossXZ(b - a, c - b) <= 1e-7f) continue; // reflex or flat
                bool inside = false;
                for (int k = 0; k < idx.Count && !inside; k++)
                {
                    int ip = idx[k];
                    // Skipped by index, not position: another vertex lying exactly on a corner
                    // still blocks the ear, as InTriangle counts the boundary as inside.
                    if (ip == ia || ip == ib || ip == ic) continue;
                    inside = InTriangle(polygon[ip], a, b, c);
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // No triangle is emitted here, so the result then holds fewer than n - 2.
            if (!clipped)
            {
                // Nearly degenerate leftovers: drop the flattest corner and carry on.
                idx.RemoveAt(FlattestCorner(polygon, idx));
            }
        }
        if (idx.Count == 3 && Polyline.CrossXZ(polygon[idx[1]] - polygon[idx[0]], polygon[idx[2]] - polygon[idx[1]]) > 1e-7f)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }
        return result;
    }

    /// <summary>Twice the area seen from above; positive for an anticlockwise polygon.</summary>
    public static float SignedArea(IReadOnlyList<Vector3> polygon)
    {
        float a = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            // Shoelace term; the unit square (0,0), (1,0), (1,1), (0,1) in X,Z sums to 0 + 1 + 1 +
            // 0 = 2.
            a += p.X * q.Z - q.X * p.Z;
        }
        return a;
    }

    private static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c) =>
        Polyline.CrossXZ(b - a, p - a) >= 0f && Polyline.CrossXZ(c - b, p - b) >= 0f && Polyline.CrossXZ(a - c, p - c) >= 0f;

    private static int FlattestCorner(IReadOnlyList<Vector3> polygon, List<int> idx)
    {
        int best = 0;
        float bestArea = float.MaxValue;
        for (int i = 0; i < idx.Count; i++)
        {
            var a = polygon[idx[(i + idx.Count - 1) % idx.Count]];
            var b = polygon[idx[i]];
            var c = polygon[idx[(i + 1) % idx.Count]];
            // Twice the corner triangle's area, so short edges count as flat too; ties keep the
            // earliest corner.
            float area = MathF.Abs(Polyline.CrossXZ(b - a, c - b));
            if (area < bestArea) { bestArea = area; best = i; }
        }
        return best;
    }
}
