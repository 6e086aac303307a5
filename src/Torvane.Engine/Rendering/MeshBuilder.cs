namespace Torvane.Engine.Rendering;

/// <summary>
/// Builds meshes for authored models from shapes with normals and texture coordinates. Shapes are added in the space
/// set by <see cref="Placement"/> (a matrix applied to every shape added after it), with the current vertex colour, into
/// the current sub-mesh; several shapes make one mesh. Triangles are wound to face along their vertex normals, so every
/// shape is visible from outside. Static helpers make a single shape as a mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<List<int>> _subs = [new()];
    private int _sub;

    /// <summary>Matrix applied to shapes added from now on (scale, rotation, position in the model).</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;

    /// <summary>Vertex colour for shapes added from now on.</summary>
    public Color VertexColor = Color.White;

    public int VertexCount => _pos.Count;

    private Matrix4x4 _normalFor = Matrix4x4.Identity, _normalMatrix = Matrix4x4.Identity;

    /// <summary>Put the following shapes into that sub-mesh (one material slot each).</summary>
    /// <summary>
    /// Scales the segment counts of the round shapes made from here on: 1 builds them as asked, 0.5 with half the
    /// segments (a simpler copy for a distant level of detail). Counts never drop below what keeps a shape round and closed.
    /// </summary>
    public float Detail { get; set; } = 1f;

    /// <summary>True inside a shape whose counts are already scaled (a cone's caps, a capsule's lathe).</summary>
    private bool _scaled;

    private int Segments(int asked, int least) => _scaled ? asked : Math.Max(least, (int)MathF.Round(asked * Detail));

    private MeshBuilder Scaled(Func<MeshBuilder> inner)
    {
        bool was = _scaled;
        _scaled = true;
        try { return inner(); }
        finally { _scaled = was; }
    }

    public MeshBuilder SubMesh(int index)
    {
        while (_subs.Count <= index) _subs.Add(new List<int>());
        _sub = index;
        return this;
    }

    /// <summary>Set <see cref="Placement"/> from a position, rotation and scale.</summary>
    public MeshBuilder At(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Placement = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) *
                    Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder At(Vector3 position, Vector3 eulerDegrees) => At(position, Rotations.Euler(eulerDegrees));

    public MeshBuilder WithColor(Color c)
    {
        VertexColor = c;
        return this;
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>Add a vertex in shape space; returns its index.</summary>
    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        var m = Placement;
        _pos.Add(Vector3.Transform(p, m));
        if (m != _normalFor)
        {
            _normalFor = m;
            Matrix4x4.Invert(m, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
        }
        var wn = Vector3.TransformNormal(n, _normalMatrix);
        float l = wn.Length();
        _nrm.Add(l > 1e-12f ? wn / l : Vector3.UnitY);
        _uv.Add(uv);
        _col.Add(VertexColor);
        return _pos.Count - 1;
    }

    /// <summary>Add a triangle; it is turned to face along its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var f = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        var list = _subs[_sub];
        if (Vector3.Dot(f, _nrm[a] + _nrm[b] + _nrm[c]) < 0f) (b, c) = (c, b);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A grid of (rows + 1) x (cols + 1) vertices from a function of (u, v) in 0..1 giving position and normal; joined into quads.</summary>
    public void Grid(int cols, int rows, Func<float, float, (Vector3 p, Vector3 n)> surface, Vector2 uvScale = default)
    {
        if (uvScale == default) uvScale = Vector2.One;
        int start = _pos.Count;
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                float u = c / (float)cols, v = r / (float)rows;
                var (p, n) = surface(u, v);
                Vertex(p, n, new Vector2(u * uvScale.X, v * uvScale.Y));
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int i0 = start + r * (cols + 1) + c, i1 = i0 + 1, i2 = i0 + cols + 2, i3 = i0 + cols + 1;
                if (Degenerate(i0, i1, i2)) Triangle(i0, i2, i3);
                else if (Degenerate(i0, i2, i3)) Triangle(i0, i1, i2);
                else Quad(i0, i1, i2, i3);
            }
    }

    private bool Degenerate(int a, int b, int c) => Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]).LengthSquared() < 1e-14f;

    // ------------------------------------------------------------------ shapes (in shape space, centred on the origin)

    /// <summary>A box of the given full size.</summary>
    public MeshBuilder Box(Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var bt = Vector3.Cross(n, t);
            if (MathF.Abs(n.Y) <= 0.5f) (t, bt) = (Vector3.Cross(Vector3.UnitY, n), Vector3.UnitY);
            var c = n * h;
            var tu = t * h;
            var tv = bt * h;
            int a = Vertex(c - tu - tv, n, new Vector2(0, 0));
            int b = Vertex(c + tu - tv, n, new Vector2(1, 0));
            int d = Vertex(c + tu + tv, n, new Vector2(1, 1));
            int e = Vertex(c - tu + tv, n, new Vector2(0, 1));
            Quad(a, b, d, e);
        }
        return this;
    }

    /// <summary>
    /// A box with edges and corners rounded by <paramref name="radius"/>; each face bends through the first half of every
    /// rounded edge in <paramref name="segments"/> equal turns (so a quarter round has twice that many).
    /// </summary>
    public MeshBuilder RoundedBox(Vector3 size, float radius, int segments = 2)
    {
        var h = size * 0.5f;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (radius <= 1e-5f) return Box(size);
        segments = Segments(Math.Max(1, segments), 1);
        var inner = h - new Vector3(radius);
        float[] Steps(float half)
        {
            // A point t beyond the flat part lands on the round at atan(t / radius) from the face: equal angles, not
            // equal distances, so every segment turns the same amount.
            var list = new List<float>();
            for (int k = segments; k >= 0; k--) list.Add(-(half - radius) - radius * MathF.Tan(k / (float)segments * MathF.PI / 4));
            for (int k = 0; k <= segments; k++) list.Add(half - radius + radius * MathF.Tan(k / (float)segments * MathF.PI / 4));
            return list.Distinct().ToArray();
        }
        var xs = Steps(h.X);
        var ys = Steps(h.Y);
        var zs = Steps(h.Z);
        void Face(Vector3 n, float[] a, float[] b, Func<float, float, Vector3> place)
        {
            int start = _pos.Count;
            for (int j = 0; j < b.Length; j++)
                for (int i = 0; i < a.Length; i++)
                {
                    var p = place(a[i], b[j]);
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    var nn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    Vertex(c + nn * radius, nn, new Vector2((a[i] - a[0]) / (a[^1] - a[0]), (b[j] - b[0]) / (b[^1] - b[0])));
                }
            for (int j = 0; j + 1 < b.Length; j++)
                for (int i = 0; i + 1 < a.Length; i++)
                {
                    int i0 = start + j * a.Length + i;
                    Quad(i0, i0 + 1, i0 + a.Length + 1, i0 + a.Length);
                }
        }
        Face(Vector3.UnitX, zs, ys, (a, b) => new Vector3(h.X, b, a));
        Face(-Vector3.UnitX, zs, ys, (a, b) => new Vector3(-h.X, b, -a));
        Face(Vector3.UnitY, xs, zs, (a, b) => new Vector3(a, h.Y, b));
        Face(-Vector3.UnitY, xs, zs, (a, b) => new Vector3(a, -h.Y, -b));
        Face(Vector3.UnitZ, xs, ys, (a, b) => new Vector3(-a, b, h.Z));
        Face(-Vector3.UnitZ, xs, ys, (a, b) => new Vector3(a, b, -h.Z));
        return this;
    }

    /// <summary>A cone or truncated cone along y, centred, with optional caps.</summary>
    public MeshBuilder Cone(float bottomRadius, float topRadius, float height, int segments = 24, bool caps = true)
    {
        segments = Segments(segments, 3);
        float hh = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float r = bottomRadius + (topRadius - bottomRadius) * v;
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            return (dir * r + new Vector3(0, -hh + height * v, 0), n);
        });
        if (caps)
        {
            if (topRadius > 1e-5f) Scaled(() => Disc(new Vector3(0, hh, 0), topRadius, Vector3.UnitY, segments));
            if (bottomRadius > 1e-5f) Scaled(() => Disc(new Vector3(0, -hh, 0), bottomRadius, -Vector3.UnitY, segments));
        }
        return this;
    }

    /// <summary>A cylinder along y, centred.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments = 24, bool caps = true) => Cone(radius, radius, height, segments, caps);

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder Disc(Vector3 centre, float radius, Vector3 normal, int segments = 24)
    {
        segments = Segments(segments, 3);
        var t = MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var a = Vector3.Normalize(Vector3.Cross(t, normal));
        var b = Vector3.Cross(normal, a);
        int c = Vertex(centre, normal, new Vector2(0.5f, 0.5f));
        int first = _pos.Count;
        for (int i = 0; i <= segments; i++)
        {
            float ang = i / (float)segments * MathF.Tau;
            var d = a * MathF.Cos(ang) + b * MathF.Sin(ang);
            Vertex(centre + d * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(ang), 0.5f + 0.5f * MathF.Sin(ang)));
        }
        for (int i = 0; i < segments; i++) Triangle(c, first + i, first + i + 1);
        return this;
    }

    /// <summary>A hollow cylinder along y (a pipe or a wheel rim), centred.</summary>
    public MeshBuilder Tube(float outerRadius, float innerRadius, float height, int segments = 24)
    {
        segments = Segments(segments, 3);
        float hh = height * 0.5f;
        Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return (d * outerRadius + new Vector3(0, -hh + height * v, 0), d);
        });
        Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return (d * innerRadius + new Vector3(0, -hh + height * v, 0), -d);
        });
        foreach (float y in new[] { hh, -hh })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            Grid(segments, 1, (u, v) =>
            {
                float a = u * MathF.Tau;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                return (d * (innerRadius + (outerRadius - innerRadius) * v) + new Vector3(0, y, 0), n);
            });
        }
        return this;
    }

    /// <summary>A ring around y with a round cross-section (a tyre).</summary>
    public MeshBuilder Torus(float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 16)
    {
        majorSegments = Segments(majorSegments, 3);
        minorSegments = Segments(minorSegments, 3);
        Grid(majorSegments, minorSegments, (u, v) =>
        {
            float a = u * MathF.Tau, b = v * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = d * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
            return (d * majorRadius + n * minorRadius, n);
        });
        return this;
    }

    public MeshBuilder Sphere(float radius, int longitude = 24, int latitude = 16)
    {
        longitude = Segments(longitude, 3);
        latitude = Segments(latitude, 2);
        Grid(longitude, latitude, (u, v) =>
        {
            float a = u * MathF.Tau, b = (v - 0.5f) * MathF.PI;
            var n = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(b), MathF.Cos(a) * MathF.Cos(b));
            return (n * radius, n);
        });
        return this;
    }

    /// <summary>A capsule along y of the given total height (caps included), centred.</summary>
    public MeshBuilder Capsule(float radius, float height, int segments = 20, int capRings = 6)
    {
        segments = Segments(segments, 3);
        capRings = Segments(capRings, 1);
        float straight = MathF.Max(height - 2 * radius, 0f);
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float b = -MathF.PI / 2 + i / (float)capRings * MathF.PI / 2;
            profile.Add(new Vector2(MathF.Cos(b) * radius, -straight / 2 + MathF.Sin(b) * radius));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float b = i / (float)capRings * MathF.PI / 2;
            profile.Add(new Vector2(MathF.Cos(b) * radius, straight / 2 + MathF.Sin(b) * radius));
        }
        return Scaled(() => Lathe(profile.ToArray(), segments));
    }

    /// <summary>A flat rectangle on the x-z plane facing up, centred, with texture coordinates repeating <paramref name="uvRepeat"/> times.</summary>
    public MeshBuilder Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, Vector2 uvRepeat = default)
    {
        Grid(Math.Max(1, divisionsX), Math.Max(1, divisionsZ), (u, v) => (new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY), uvRepeat);
        return this;
    }

    /// <summary>
    /// A surface of revolution around y from a profile of (radius, height) points, bottom to top. Normals follow the
    /// profile's slope; sharp corners are kept by repeating a point.
    /// </summary>
    public MeshBuilder Lathe(Vector2[] profile, int segments = 24, float startDegrees = 0f, float sweepDegrees = 360f)
    {
        if (profile.Length < 2) throw new ArgumentException("a lathe profile needs at least two points");
        segments = Segments(segments, 3);
        var tangents = new Vector2[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            var prev = profile[Math.Max(i - 1, 0)];
            var next = profile[Math.Min(i + 1, profile.Length - 1)];
            if (i > 0 && profile[i] == profile[i - 1]) prev = profile[i];
            if (i + 1 < profile.Length && profile[i] == profile[i + 1]) next = profile[i];
            var t = next - prev;
            if (t.LengthSquared() < 1e-12f) t = i + 1 < profile.Length ? profile[Math.Min(i + 2, profile.Length - 1)] - profile[i] : profile[i] - profile[Math.Max(i - 2, 0)];
            tangents[i] = t.LengthSquared() > 1e-12f ? Vector2.Normalize(t) : Vector2.UnitY;
        }
        float a0 = startDegrees * MathF.PI / 180f, sweep = sweepDegrees * MathF.PI / 180f;
        // Total profile length for texture coordinates.
        var len = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++) len[i] = len[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        float total = MathF.Max(len[^1], 1e-6f);
        int start = _pos.Count;
        for (int i = 0; i < profile.Length; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = a0 + s / (float)segments * sweep;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var t = tangents[i];
                // Outward normal of the profile (radius grows to the right, height up): (t.y, -t.x).
                var n = Vector3.Normalize(d * t.Y + Vector3.UnitY * -t.X);
                if (profile[i].X < 1e-6f && MathF.Abs(t.Y) < 1e-3f) n = Vector3.UnitY * MathF.Sign(-t.X);
                Vertex(d * profile[i].X + Vector3.UnitY * profile[i].Y, n, new Vector2(s / (float)segments, len[i] / total));
            }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            if (profile[i] == profile[i + 1]) continue;
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + i * (segments + 1) + s, i1 = i0 + 1, i2 = i1 + segments + 1, i3 = i0 + segments + 1;
                if (Degenerate(i0, i1, i2)) { if (!Degenerate(i0, i2, i3)) Triangle(i0, i2, i3); }
                else if (Degenerate(i0, i2, i3)) Triangle(i0, i1, i2);
                else Quad(i0, i1, i2, i3);
            }
        }
        return this;
    }

    /// <summary>
    /// Sweep a closed 2D cross-section (x right, y up, counter-clockwise) along a path of points, keeping the section's
    /// y close to <paramref name="up"/>. With <paramref name="capEnds"/> the open ends are closed with fans.
    /// </summary>
    public MeshBuilder Extrude(Vector2[] section, Vector3[] path, Vector3? up = null, bool closedPath = false, bool capEnds = true, float uvPerMetre = 1f)
    {
        if (section.Length < 2 || path.Length < 2) throw new ArgumentException("an extrusion needs a section of two points and a path of two");
        var upv = up ?? Vector3.UnitY;
        int n = path.Length;
        var frames = new (Vector3 right, Vector3 up)[n];
        var along = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 fwd;
            if (closedPath) fwd = path[(i + 1) % n] - path[(i - 1 + n) % n];
            else fwd = path[Math.Min(i + 1, n - 1)] - path[Math.Max(i - 1, 0)];
            fwd = fwd.LengthSquared() > 1e-12f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = Vector3.Cross(upv, fwd);
            if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, fwd);
            right = Vector3.Normalize(right);
            frames[i] = (right, Vector3.Cross(fwd, right));
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(path[i], path[i - 1]);
        }
        // Section normals: perpendicular to each section edge, averaged at the points.
        int m = section.Length;
        var sn = new Vector2[m];
        float area = 0;
        for (int j = 0; j < m; j++) area += section[j].X * section[(j + 1) % m].Y - section[(j + 1) % m].X * section[j].Y;
        float sign = area >= 0 ? 1f : -1f;
        for (int j = 0; j < m; j++)
        {
            var e0 = section[j] - section[(j - 1 + m) % m];
            var e1 = section[(j + 1) % m] - section[j];
            var n0 = new Vector2(e0.Y, -e0.X) * sign;
            var n1 = new Vector2(e1.Y, -e1.X) * sign;
            var s = n0 + n1;
            sn[j] = s.LengthSquared() > 1e-12f ? Vector2.Normalize(s) : Vector2.UnitY;
        }
        int rings = closedPath ? n + 1 : n;
        int start = _pos.Count;
        for (int i = 0; i < rings; i++)
        {
            int pi = i % n;
            var (r, u) = frames[pi];
            float dist = i == n ? along[n - 1] + Vector3.Distance(path[n - 1], path[0]) : along[pi];
            for (int j = 0; j <= m; j++)
            {
                int sj = j % m;
                var p = path[pi] + r * section[sj].X + u * section[sj].Y;
                var nn = r * sn[sj].X + u * sn[sj].Y;
                Vertex(p, nn, new Vector2(j / (float)m, dist * uvPerMetre));
            }
        }
        for (int i = 0; i + 1 < rings; i++)
            for (int j = 0; j < m; j++)
            {
                int i0 = start + i * (m + 1) + j;
                Quad(i0, i0 + 1, i0 + m + 2, i0 + m + 1);
            }
        if (capEnds && !closedPath)
            for (int end = 0; end < 2; end++)
            {
                int pi = end == 0 ? 0 : n - 1;
                var (r, u) = frames[pi];
                var fwd = Vector3.Cross(r, u) * (end == 0 ? -1f : 1f);
                var centre = Vector2.Zero;
                foreach (var p in section) centre += p;
                centre /= m;
                int c = Vertex(path[pi] + r * centre.X + u * centre.Y, fwd, new Vector2(0.5f, 0.5f));
                int first = _pos.Count;
                foreach (var p in section) Vertex(path[pi] + r * p.X + u * p.Y, fwd, new Vector2(0.5f, 0.5f) + (p - centre));
                for (int j = 0; j < m; j++) Triangle(c, first + j, first + (j + 1) % m);
            }
        return this;
    }

    // ------------------------------------------------------------------ composing

    /// <summary>Add another mesh's triangles (all sub-meshes, or only <paramref name="onlySubMesh"/>, into the current one), placed by <see cref="Placement"/>.</summary>
    public MeshBuilder Append(Mesh mesh, int onlySubMesh = -1)
    {
        int start = _pos.Count;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.UV;
        var col = mesh.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            var saved = VertexColor;
            if (col != null && i < col.Length) VertexColor = col[i] * saved;
            Vertex(pos[i], nrm != null && i < nrm.Length ? nrm[i] : Vector3.UnitY, uv != null && i < uv.Length ? uv[i] : default);
            VertexColor = saved;
        }
        var list = _subs[_sub];
        // Keep the source winding: placement with a mirroring scale flips it back.
        bool mirrored = Placement.GetDeterminant() < 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (onlySubMesh >= 0 && s != onlySubMesh) continue;
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                list.Add(start + tris[i]);
                list.Add(start + (mirrored ? tris[i + 2] : tris[i + 1]));
                list.Add(start + (mirrored ? tris[i + 1] : tris[i + 2]));
            }
        }
        return this;
    }

    /// <summary>Make the mesh (bounds and normals from the shapes).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            UV = _uv.ToArray(),
            Colors = _col.ToArray(),
        };
        int subs = _subs.Count;
        while (subs > 1 && _subs[subs - 1].Count == 0) subs--;
        mesh.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) mesh.SetTriangles(_subs[s].ToArray(), s);
        return mesh;
    }

    // ------------------------------------------------------------------ one-shape helpers

    public static Mesh CreateBox(Vector3 size) => new MeshBuilder().Box(size).ToMesh("Box");
    public static Mesh CreateRoundedBox(Vector3 size, float radius, int segments = 2) => new MeshBuilder().RoundedBox(size, radius, segments).ToMesh("RoundedBox");
    public static Mesh CreateCylinder(float radius, float height, int segments = 24) => new MeshBuilder().Cylinder(radius, height, segments).ToMesh("Cylinder");
    public static Mesh CreateCone(float bottomRadius, float topRadius, float height, int segments = 24) => new MeshBuilder().Cone(bottomRadius, topRadius, height, segments).ToMesh("Cone");
    public static Mesh CreateTube(float outerRadius, float innerRadius, float height, int segments = 24) => new MeshBuilder().Tube(outerRadius, innerRadius, height, segments).ToMesh("Tube");
    public static Mesh CreateTorus(float majorRadius, float minorRadius, int majorSegments = 32, int minorSegments = 16) => new MeshBuilder().Torus(majorRadius, minorRadius, majorSegments, minorSegments).ToMesh("Torus");
    public static Mesh CreateSphere(float radius, int longitude = 24, int latitude = 16) => new MeshBuilder().Sphere(radius, longitude, latitude).ToMesh("Sphere");
    public static Mesh CreateCapsule(float radius, float height, int segments = 20) => new MeshBuilder().Capsule(radius, height, segments).ToMesh("Capsule");
    public static Mesh CreatePlane(float width, float depth, int divisionsX = 1, int divisionsZ = 1, Vector2 uvRepeat = default) => new MeshBuilder().Plane(width, depth, divisionsX, divisionsZ, uvRepeat).ToMesh("Plane");

    /// <summary>One mesh from several, each placed by its matrix, keeping one sub-mesh per source sub-mesh index.</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, placement) in parts)
        {
            b.Placement = placement;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                b.SubMesh(s);
                b.Append(mesh, s);
            }
        }
        return b.ToMesh(name);
    }
}
