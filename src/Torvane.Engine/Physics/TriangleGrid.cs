namespace Torvane.Engine.Physics;

/// <summary>Triangle arrays of a regular ground grid, for mesh colliders: two triangles per cell, front faces up.</summary>
public static class TriangleGrid
{
    /// <summary>
    /// <paramref name="cells"/> × <paramref name="cells"/> cells of <paramref name="cellSize"/> metres starting at
    /// <paramref name="origin"/> along +x and +z; <paramref name="height"/> (world x, z) lifts each vertex when given.
    /// </summary>
    public static (Vector3[] positions, int[] indices) Build(int cells, float cellSize, Vector3 origin, Func<float, float, float>? height = null)
    {
        int row = cells + 1;
        var pos = new Vector3[row * row];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float wx = origin.X + x * cellSize, wz = origin.Z + z * cellSize;
                pos[z * row + x] = new Vector3(wx, origin.Y + (height?.Invoke(wx, wz) ?? 0f), wz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                // Seen from above with x right and z forward these run clockwise on screen, which in this
                // left-handed world is the winding whose face points up.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (pos, idx);
    }
}
