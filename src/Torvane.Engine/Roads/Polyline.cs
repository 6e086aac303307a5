namespace Torvane.Engine.Roads;

/// <summary>
/// Helpers for open polylines on the ground: lengths, points at a distance, right-hand offsets with mitred corners and
/// rounded bends. "Right" is the right of the direction of travel seen from above (x right, z forward: right of +z is +x).
/// </summary>
public static class Polyline
{
    /// <summary>The horizontal right of a direction (zero for a vertical one).</summary>
    public static Vector3 Right(Vector3 direction)
    {
        var r = new Vector3(direction.Z, 0f, -direction.X);
        float l = r.Length();
        return l > 1e-6f ? r / l : Vector3.Zero;
    }

    /// <summary>Heading seen from above in radians, clockwise from +z (so +x is +pi/2).</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z);

    /// <summary>Cross product of the horizontal parts: positive when b turns left (anticlockwise seen from above) of a.</summary>
    public static float CrossXZ(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

    public static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float[] Distances(ReadOnlySpan<Vector3> points)
    {
        var d = new float[points.Length];
        for (int i = 1; i < points.Length; i++) d[i] = d[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        return d;
    }

    /// <summary>The segment holding distance s (clamped to the ends) and the fraction along it.</summary>
    public static int Locate(ReadOnlySpan<float> distances, float s, out float t)
    {
        int n = distances.Length;
        if (n < 2) { t = 0f; return 0; }
        if (s <= 0f) { t = 0f; return 0; }
        if (s >= distances[n - 1]) { t = 1f; return n - 2; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= s) lo = mid;
            else hi = mid;
        }
        float len = distances[lo + 1] - distances[lo];
        t = len > 1e-9f ? (s - distances[lo]) / len : 0f;
        return lo;
    }

    public static Vector3 PointAt(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> distances, float s)
    {
        if (points.Length == 1) return points[0];
        int i = Locate(distances, s, out float t);
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    public static Vector3 DirectionAt(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> distances, float s)
    {
        if (points.Length < 2) return Vector3.UnitZ;
        int i = Locate(distances, s, out _);
        return Vectors.Normalized(points[i + 1] - points[i]);
    }

    /// <summary>
    /// Per point, the horizontal vector that moves the point one metre to the right of the line: perpendicular at the
    /// ends, mitred at the corners so that a parallel line keeps its distance (capped at twice for sharp corners).
    /// </summary>
    public static Vector3[] Miters(ReadOnlySpan<Vector3> points)
    {
        int n = points.Length;
        var m = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = i > 0 ? Right(points[i] - points[i - 1]) : Vector3.Zero;
            var b = i + 1 < n ? Right(points[i + 1] - points[i]) : Vector3.Zero;
            if (a == Vector3.Zero) a = b;
            if (b == Vector3.Zero) b = a;
            var sum = a + b;
            float l = sum.Length();
            if (l < 1e-6f) { m[i] = a; continue; }
            var dir = sum / l;
            float cos = Vector3.Dot(dir, a);
            m[i] = dir / MathF.Max(cos, 0.5f);
        }
        return m;
    }

    /// <summary>The polyline moved sideways by <paramref name="offset"/> metres (right positive), point for point.</summary>
    public static Vector3[] Offset(ReadOnlySpan<Vector3> points, float offset)
    {
        var m = Miters(points);
        var r = new Vector3[points.Length];
        for (int i = 0; i < r.Length; i++) r[i] = points[i] + m[i] * offset;
        return r;
    }

    /// <summary>
    /// Round the corners of a polyline with arcs of <paramref name="radius"/> (shrunk where the legs are too short),
    /// sampled every <paramref name="maxDegrees"/>. Heights follow the straight legs.
    /// </summary>
    public static List<Vector3> RoundCorners(IReadOnlyList<Vector3> points, float radius, float maxDegrees = 6f)
    {
        var result = new List<Vector3>(points.Count * 4);
        if (points.Count == 0) return result;
        result.Add(points[0]);
        for (int i = 1; i + 1 < points.Count; i++)
        {
            var p = points[i];
            var a = points[i - 1] - p;
            var b = points[i + 1] - p;
            float la = new Vector2(a.X, a.Z).Length(), lb = new Vector2(b.X, b.Z).Length();
            var da = la > 1e-6f ? new Vector3(a.X, 0f, a.Z) / la : Vector3.Zero;
            var db = lb > 1e-6f ? new Vector3(b.X, 0f, b.Z) / lb : Vector3.Zero;
            float cos = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
            float inner = MathF.Acos(cos); // angle between the legs at the corner
            if (radius <= 0f || la < 1e-6f || lb < 1e-6f || inner > MathF.PI - 0.01f)
            {
                result.Add(p);
                continue;
            }
            float tanHalf = MathF.Tan(inner / 2f);
            float cut = radius / tanHalf;
            float maxCut = MathF.Min(la, lb) * 0.49f;
            float r = radius;
            if (cut > maxCut)
            {
                cut = maxCut;
                r = cut * tanHalf;
            }
            var t0 = p + da * cut;
            var t1 = p + db * cut;
            t0.Y = p.Y + a.Y * (cut / la);
            t1.Y = p.Y + b.Y * (cut / lb);
            var bis = Vectors.Normalized(da + db);
            var centre = p + bis * (r / MathF.Sin(inner / 2f));
            var v0 = t0 - centre;
            v0.Y = 0f;
            var v1 = t1 - centre;
            v1.Y = 0f;
            float turn = MathF.PI - inner;
            int steps = Math.Max(1, (int)MathF.Ceiling(turn * Scalars.Rad2Deg / maxDegrees));
            float sign = CrossXZ(v0, v1) >= 0f ? 1f : -1f;
            for (int k = 0; k <= steps; k++)
            {
                float f = k / (float)steps;
                float ang = sign * turn * f;
                // Turn v0 by ang about up, anticlockwise seen from above for a positive angle.
                float c = MathF.Cos(ang), s = MathF.Sin(ang);
                var v = new Vector3(v0.X * c - v0.Z * s, 0f, v0.X * s + v0.Z * c);
                var q = centre + v;
                q.Y = t0.Y + (t1.Y - t0.Y) * f;
                result.Add(q);
            }
        }
        if (points.Count > 1) result.Add(points[^1]);
        return result;
    }

    /// <summary>Add points so that no leg is longer than <paramref name="maxLength"/>.</summary>
    public static List<Vector3> Subdivide(IReadOnlyList<Vector3> points, float maxLength)
    {
        var result = new List<Vector3>(points.Count * 2);
        for (int i = 0; i < points.Count; i++)
        {
            if (i > 0)
            {
                float len = Vector3.Distance(points[i - 1], points[i]);
                int n = (int)MathF.Ceiling(len / maxLength);
                for (int k = 1; k < n; k++) result.Add(Vector3.Lerp(points[i - 1], points[i], k / (float)n));
            }
            result.Add(points[i]);
        }
        return result;
    }

    /// <summary>The part of the polyline between distances a and b, with exact end points.</summary>
    public static Vector3[] Cut(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> distances, float a, float b)
    {
        var list = new List<Vector3> { PointAt(points, distances, a) };
        for (int i = 0; i < points.Length; i++)
            if (distances[i] > a + 0.01f && distances[i] < b - 0.01f) list.Add(points[i]);
        list.Add(PointAt(points, distances, b));
        return list.ToArray();
    }

    /// <summary>
    /// Where two segments cross seen from above: the fractions along each, or false when they do not (parallel ones
    /// never do).
    /// </summary>
    public static bool SegmentsCross(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out float ta, out float tb)
    {
        var r = a1 - a0;
        var s = b1 - b0;
        float denom = CrossXZ(r, s);
        ta = tb = 0f;
        if (MathF.Abs(denom) < 1e-9f) return false;
        var q = b0 - a0;
        ta = CrossXZ(q, s) / denom;
        tb = CrossXZ(q, r) / denom;
        return ta >= 0f && ta <= 1f && tb >= 0f && tb <= 1f;
    }

    /// <summary>Nearest point on segment a-b to p seen from above, with the fraction along it.</summary>
    public static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len2 = dx * dx + dz * dz;
        t = len2 > 1e-12f ? Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0f, 1f) : 0f;
        return Vector3.Lerp(a, b, t);
    }
}
