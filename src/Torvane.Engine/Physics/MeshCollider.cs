using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Torvane.Engine.Physics;

/// <summary>
/// A static triangle mesh from position and index arrays (three indices per triangle, counter-clockwise seen from the
/// front). Only the front faces are solid: a ray from behind passes through. Meshes are always static, also under a
/// rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _positions = [];
    private int[] _indices = [];
    private Vector3 _min, _max;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Set the triangles; the arrays are copied.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("the index count must be a multiple of three", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {positions.Length} positions");
        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        foreach (var p in _positions)
        {
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
        }
        if (_positions.Length == 0) _min = _max = Vector3.Zero;
        ShapeChanged();
    }

    internal override bool CanBeDynamic => false;

    internal override void LocalBounds(out Vector3 center, out Vector3 extents)
    {
        center = (_min + _max) * 0.5f;
        extents = (_max - _min) * 0.5f;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_positions.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = J(pos + Vector3.Transform(_positions[i] * scale, rot));
        // A mirrored scale turns the faces inside out: swap the winding back.
        var idx = _indices;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            idx = (int[])_indices.Clone();
            for (int t = 0; t < idx.Length; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        var mesh = new TriangleMesh(verts, idx, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        if (into.Capacity < into.Count + count) into.Capacity = into.Count + count;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}

/// <summary>
/// One triangle of a mesh collider. Jitter's own ray test counts only the strict inside of a triangle, so a ray
/// exactly on a shared edge or vertex would miss both neighbours; the fallback test here counts the edges too.
/// </summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public Collider? Collider;

    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;

        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = Collider.V(verts[tri.IndexA]);
        var b = Collider.V(verts[tri.IndexB]);
        var c = Collider.V(verts[tri.IndexC]);
        var o = Collider.V(origin);
        var d = Collider.V(direction);

        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        float facing = Vector3.Dot(d, n);
        // Same faces as the primary test: the ray must come from the side the normal points to.
        if (!(facing < 0f)) { normal = default; lambda = 0f; return false; }
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) { normal = default; lambda = 0f; return false; }
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) { normal = default; lambda = 0f; return false; }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) { normal = default; lambda = 0f; return false; }
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) { normal = default; lambda = 0f; return false; }
        lambda = t;
        normal = Collider.J(Vector3.Normalize(n));
        return true;
    }
}
