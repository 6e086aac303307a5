using Torvane.Engine.Roads;

namespace Torvane.Engine.Navigation;

/// <summary>How a path query ended.</summary>
public enum NavPathStatus
{
    /// <summary>No path: a point was not on the mesh (for the area mask).</summary>
    Failed,
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>A point found on the navigation mesh.</summary>
public readonly record struct NavMeshHit(Vector3 Position, int Polygon, float Distance, NavArea Area);

/// <summary>
/// Queries on one navigation mesh: the nearest point within a radius for an area mask, and paths (A* over the
/// polygons, then string pulling through the shared edges into straight legs). Scratch space is kept between queries,
/// so a query allocates nothing. One query object per thread.
/// </summary>
public sealed class NavMeshQuery
{
    private readonly NavMesh _mesh;
    private readonly float[] _g, _h;
    private readonly Vector3[] _pos;
    private readonly int[] _parent, _stamp, _heapIndex, _heap, _corridor;
    private readonly bool[] _closed;
    private int _generation, _heapCount;

    public NavMeshQuery(NavMesh mesh)
    {
        _mesh = mesh;
        int n = mesh.PolygonCount;
        _g = new float[n];
        _h = new float[n];
        _pos = new Vector3[n];
        _parent = new int[n];
        _stamp = new int[n];
        _heapIndex = new int[n];
        _heap = new int[n];
        _corridor = new int[n];
        _closed = new bool[n];
    }

    public NavMesh Mesh => _mesh;

    /// <summary>How many polygons the last path search opened (for benchmarks).</summary>
    public int LastSearchNodes { get; private set; }

    private static bool Passes(NavArea area, int mask) => ((int)area & mask) != 0;

    // ------------------------------------------------------------------ nearest point

    /// <summary>The mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> on polygons of the mask.</summary>
    public bool FindNearest(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X + point.Y + point.Z) || _mesh.PolygonCount == 0) return false;
        int gen = NextGeneration();
        int x0 = _mesh.CellX(point.X - maxDistance), x1 = _mesh.CellX(point.X + maxDistance);
        int z0 = _mesh.CellZ(point.Z - maxDistance), z1 = _mesh.CellZ(point.Z + maxDistance);
        float best = maxDistance;
        bool found = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (int p in _mesh.PolygonsInCell(x, z))
                {
                    if (_stamp[p] == gen) continue;
                    _stamp[p] = gen;
                    if (!Passes(_mesh.Areas[p], areaMask)) continue;
                    var q = ClosestPointOn(p, point);
                    float d = Vector3.Distance(q, point);
                    if (d <= best)
                    {
                        best = d;
                        hit = new NavMeshHit(q, p, d, _mesh.Areas[p]);
                        found = true;
                    }
                }
        return found;
    }

    /// <summary>The point of a polygon nearest to p: straight below or above it when inside seen from above, else on its rim.</summary>
    public Vector3 ClosestPointOn(int polygon, Vector3 p)
    {
        var v = _mesh.PolygonVertices(polygon);
        bool inside = true;
        for (int i = 0; i < v.Length && inside; i++)
            if (Polyline.CrossXZ(v[(i + 1) % v.Length] - v[i], p - v[i]) < 0f) inside = false;
        if (inside) return new Vector3(p.X, HeightOn(v, p), p.Z);
        var best = v[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < v.Length; i++)
        {
            var q = Polyline.ClosestOnSegmentXZ(v[i], v[(i + 1) % v.Length], p, out _);
            float d = Polyline.DistanceXZ(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>Height of the polygon's surface under p (a fan of triangles from its first corner).</summary>
    private static float HeightOn(ReadOnlySpan<Vector3> v, Vector3 p)
    {
        for (int i = 1; i + 1 < v.Length; i++)
        {
            var a = v[0];
            var b = v[i];
            var c = v[i + 1];
            float d = Polyline.CrossXZ(b - a, c - a);
            if (MathF.Abs(d) < 1e-9f) continue;
            float u = Polyline.CrossXZ(p - a, c - a) / d;
            float w = Polyline.CrossXZ(b - a, p - a) / d;
            if (u >= -1e-4f && w >= -1e-4f && u + w <= 1f + 1e-4f) return a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
        }
        float y = 0f;
        foreach (var q in v) y += q.Y;
        return y / v.Length;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// A path from start to end over polygons of the mask, as corners into <paramref name="corners"/> (start first;
    /// the goal last when complete, the reachable point nearest the goal when partial). Both points must lie on the
    /// mesh within <paramref name="snapDistance"/>. Corners that do not fit are dropped. Returns the corner count.
    /// </summary>
    public int FindPath(Vector3 start, Vector3 end, int areaMask, Span<Vector3> corners, out NavPathStatus status, float snapDistance = 2f)
    {
        status = NavPathStatus.Failed;
        if (!FindNearest(start, snapDistance, areaMask, out var s) || !FindNearest(end, snapDistance, areaMask, out var e)) return 0;
        int count = FindCorridor(s.Polygon, s.Position, e.Polygon, e.Position, areaMask, out bool complete, out var goal);
        status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return StringPull(count, s.Position, goal, corners);
    }

    /// <summary>The polygons from start to end (or to the polygon nearest the goal) into the corridor buffer.</summary>
    private int FindCorridor(int startPoly, Vector3 start, int endPoly, Vector3 end, int mask, out bool complete, out Vector3 goal)
    {
        int gen = NextGeneration();
        _heapCount = 0;
        Open(startPoly, gen, start, 0f, Vector3.Distance(start, end), -1);
        int bestPoly = startPoly;
        float bestH = _h[startPoly];
        int expanded = 0;
        complete = false;
        while (_heapCount > 0)
        {
            int cur = Pop();
            expanded++;
            if (cur == endPoly) { complete = true; break; }
            _closed[cur] = true;
            int first = _mesh.PolyStart[cur], last = _mesh.PolyStart[cur + 1];
            for (int k = first; k < last; k++)
            {
                int nb = _mesh.Links[k];
                if (nb < 0 || !Passes(_mesh.Areas[nb], mask)) continue;
                var mid = (_mesh.Verts[k] + _mesh.Verts[k + 1 < last ? k + 1 : first]) * 0.5f;
                float g = _g[cur] + Vector3.Distance(_pos[cur], mid);
                float h = nb == endPoly ? 0f : Vector3.Distance(mid, end);
                if (nb == endPoly) g += Vector3.Distance(mid, end);
                if (_stamp[nb] == gen && g >= _g[nb]) continue;
                Open(nb, gen, mid, g, h, cur);
                if (h < bestH) { bestH = h; bestPoly = nb; }
            }
        }
        LastSearchNodes = expanded;
        int target = complete ? endPoly : bestPoly;
        goal = complete ? end : ClosestPointOn(target, end);
        int n = 0;
        for (int p = target; p >= 0; p = _parent[p]) _corridor[n++] = p;
        Array.Reverse(_corridor, 0, n);
        return n;
    }

    /// <summary>Shortest way through the corridor's shared edges (the funnel), written as corners.</summary>
    private int StringPull(int count, Vector3 start, Vector3 goal, Span<Vector3> corners)
    {
        int written = 0;
        void Add(Span<Vector3> c, Vector3 p)
        {
            if (written > 0 && Vector3.DistanceSquared(c[written - 1], p) < 1e-6f) return;
            if (written < c.Length) c[written++] = p;
        }
        Add(corners, start);
        if (count <= 1)
        {
            Add(corners, goal);
            return written;
        }
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i <= count; i++)
        {
            Vector3 l, r;
            if (i < count) Portal(_corridor[i - 1], _corridor[i], out l, out r);
            else l = r = goal;

            // Right side of the funnel: take the new right when it narrows the funnel.
            if (Polyline.CrossXZ(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Polyline.CrossXZ(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // It crossed the left side: the left point is a corner.
                    Add(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Polyline.CrossXZ(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Polyline.CrossXZ(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    Add(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        Add(corners, goal);
        return written;
    }

    private static bool Same(Vector3 a, Vector3 b) => Polyline.DistanceXZ(a, b) < 1e-4f;

    /// <summary>The edge from polygon a into b as the traveller sees it (left and right end).</summary>
    private void Portal(int a, int b, out Vector3 left, out Vector3 right)
    {
        int first = _mesh.PolyStart[a], last = _mesh.PolyStart[a + 1];
        for (int k = first; k < last; k++)
            if (_mesh.Links[k] == b)
            {
                // Anticlockwise polygon: leaving through edge k -> k+1, k+1 is on the left.
                right = _mesh.Verts[k];
                left = _mesh.Verts[k + 1 < last ? k + 1 : first];
                return;
            }
        left = right = _mesh.Centres[b];
    }

    // ------------------------------------------------------------------ open list (binary heap on f = g + h)

    private int NextGeneration()
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        return _generation;
    }

    private void Open(int p, int gen, Vector3 pos, float g, float h, int parent)
    {
        bool known = _stamp[p] == gen;
        _stamp[p] = gen;
        _g[p] = g;
        _h[p] = h;
        _pos[p] = pos;
        _parent[p] = parent;
        if (!known) _closed[p] = false;
        if (known && !_closed[p] && _heapIndex[p] >= 0)
        {
            Up(_heapIndex[p]);
            return;
        }
        _closed[p] = false;
        _heap[_heapCount] = p;
        _heapIndex[p] = _heapCount;
        Up(_heapCount++);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private float F(int p) => _g[p] + _h[p];

    private void Up(int i)
    {
        int p = _heap[i];
        float f = F(p);
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (F(_heap[parent]) <= f) break;
            _heap[i] = _heap[parent];
            _heapIndex[_heap[i]] = i;
            i = parent;
        }
        _heap[i] = p;
        _heapIndex[p] = i;
    }

    private void Down(int i)
    {
        int p = _heap[i];
        float f = F(p);
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && F(_heap[c + 1]) < F(_heap[c])) c++;
            if (F(_heap[c]) >= f) break;
            _heap[i] = _heap[c];
            _heapIndex[_heap[i]] = i;
            i = c;
        }
        _heap[i] = p;
        _heapIndex[p] = i;
    }
}
