namespace Torvane.Engine.Rendering;

/// <summary>
/// A ribbon through a list of points that turns to face the camera (a route line, a trail). Width and colour run from
/// the start values to the end values along the line. Points are in world space unless <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = [];
    private int _count;
    /// <summary>The most points the line has been given.</summary>
    private int _room;
    private readonly Mesh _mesh = new("Line");
    private bool _dirty = true;
    private Vector3 _builtFor = new(float.NaN);

    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool UseWorldSpace = true;
    /// <summary>Join the last point back to the first.</summary>
    public bool Loop;
    /// <summary>Texture coordinate u runs 0..1 over the whole line, or repeats once per metre when false.</summary>
    public bool StretchTexture = true;

    public LineRenderer()
    {
        _mesh.MarkDynamic();
        SharedMaterial = DefaultMaterial;
        CastShadows = false;
        ReceiveShadows = false;
    }

    /// <summary>The unlit vertex-coloured material lines and particles start with.</summary>
    public static Material DefaultMaterial { get; } = new(Shader.Unlit) { Name = "Line", Surface = SurfaceType.Transparent, DoubleSided = true };

    public float Width
    {
        set { StartWidth = EndWidth = value; _dirty = true; }
    }

    /// <summary>The points drawn; a count set and set back keeps its room, for the points and for the mesh.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
            _room = Math.Max(_room, value);
            _dirty = true;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = p;
        _dirty = true;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
        _dirty = true;
    }

    /// <summary>Tell the line its width or colours changed (points mark themselves).</summary>
    public void MarkChanged() => _dirty = true;

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            var b = new Bounds(_points[0], Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_points[i]);
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return UseWorldSpace ? WorldToLocal(b) : b;
        }
    }

    private Bounds WorldToLocal(Bounds worldBounds) => worldBounds.Transformed(Transform.WorldToLocalMatrix);

    internal override Matrix4x4 DrawMatrix => UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    internal override Mesh? PrepareMesh(Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (_count < 2) return null;
        if (!_dirty && Vector3.DistanceSquared(_builtFor, cameraPosition) < 1e-6f) return _mesh;
        _dirty = false;
        _builtFor = cameraPosition;
        var eye = UseWorldSpace ? cameraPosition : Transform.InverseTransformPoint(cameraPosition);
        Build(eye);
        return _mesh;
    }

    private Vector3[] _pos = [];
    private Vector3[] _nrm = [];
    private Vector2[] _uv = [];
    private Color[] _col = [];
    private int[] _tri = [];

    private void Build(Vector3 eye)
    {
        int n = _count + (Loop ? 1 : 0);
        // The mesh keeps room for more points than it draws (the spare ones folded onto the last point, drawing
        // nothing), so a line whose length changes (a route as the rider moves) reuses its arrays and its layout;
        // the room only grows, so a length swinging across a power of two does not remake the mesh each time. Room
        // given for points up front (a count set and set back) is the mesh's room from the start too.
        int capacity = Math.Max(8, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, _room)));
        int verts = Math.Max(capacity * 2, _pos.Length);
        capacity = verts / 2;
        if (_pos.Length != verts)
        {
            _pos = new Vector3[verts];
            _nrm = new Vector3[verts];
            _uv = new Vector2[verts];
            _col = new Color[verts];
            _tri = new int[(capacity - 1) * 6];
            for (int i = 0; i < capacity - 1; i++)
            {
                int a = i * 2;
                _tri[i * 6] = a; _tri[i * 6 + 1] = a + 2; _tri[i * 6 + 2] = a + 1;
                _tri[i * 6 + 3] = a + 1; _tri[i * 6 + 4] = a + 2; _tri[i * 6 + 5] = a + 3;
            }
        }
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(P(i), P(i - 1));
        total = MathF.Max(total, 1e-6f);
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            var p = P(i);
            if (i > 0) along += Vector3.Distance(p, P(i - 1));
            var prev = i > 0 ? P(i - 1) : (Loop ? P(_count - 1) : p);
            var next = i < n - 1 ? P(i + 1) : (Loop ? P(1) : p);
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitZ;
            var toEye = eye - p;
            var side = Vector3.Cross(tangent, toEye);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            side = Vector3.Normalize(side);
            float t = along / total;
            float w = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            var c = Color.LerpUnclamped(StartColor, EndColor, t);
            var normal = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
            float u = StretchTexture ? t : along;
            _pos[i * 2] = p - side * w;
            _pos[i * 2 + 1] = p + side * w;
            _nrm[i * 2] = _nrm[i * 2 + 1] = normal;
            _uv[i * 2] = new Vector2(u, 0);
            _uv[i * 2 + 1] = new Vector2(u, 1);
            _col[i * 2] = _col[i * 2 + 1] = c;
        }
        // Spare points: every corner on the last point, so their quads have no area.
        var last = P(n - 1);
        for (int k = n * 2; k < verts; k++)
        {
            _pos[k] = last;
            _nrm[k] = _nrm[n * 2 - 1];
            _uv[k] = _uv[n * 2 - 1];
            _col[k] = _col[n * 2 - 1];
        }
        bool sameTopology = _mesh.VertexCount == verts;
        _mesh.Vertices = _pos;
        _mesh.Normals = _nrm;
        _mesh.UV = _uv;
        _mesh.Colors = _col;
        if (!sameTopology) _mesh.Triangles = _tri;
        else _mesh.MarkChanged(positions: true, normals: true, colors: true, uv: true);
    }

    private Vector3 P(int i) => _points[i % _count];

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (Runtime.HasCurrent) Destroy(_mesh);
    }
}
