
namespace Torvane.Game.Bike;

/// <summary>
/// The tyre marks of one bike as one world-space mesh: a ring of 2,048 sections, each a quad joining it to the previous
/// section of the same strip. When the ring wraps the oldest marks are overwritten.
/// </summary>
public sealed class SkidmarkController : Behaviour
{
    public const int MaxMarks = 2048;
    /// <summary>Sections closer than 0.25 m to the previous one are not laid.</summary>
    public const float MinDistanceSquared = 0.0625f;
    /// <summary>A jump farther than about 0.79 m starts a new strip.</summary>
    public const float MaxDistanceSquared = 0.625f;
    private const float GroundOffset = 0.02f;

    /// <summary>Dark, alpha-blended by the vertex colour.</summary>
    public Material? SkidmarkMaterial;
    public float SkidmarkWidth = 0.5f;
    public int markIndex;
    public Color32 colour = new(0, 0, 0, 255);

    private bool _meshUpdated, _boundsSet;
    /// <summary>Slots written since the last upload ([first, last]) and slots ever written (the ring's used prefix).</summary>
    private int _changedFirst = int.MaxValue, _changedLast = -1, _usedSlots;

    internal SkidMarkSection[] _sections = [];
    internal Vector3[] _vertices = [];
    internal Vector3[] _normals = [];
    internal Vector4[] _tangents = [];
    internal Color[] _colors = [];
    private Mesh? _mesh;
    private MeshRenderer? _renderer;
    internal Vector2[] _uvs = [];
    internal int[] _triangles = [];

    /// <summary>One ring slot.</summary>
    public struct SkidMarkSection
    {
        public Vector3 Pos, Normal;
        public Vector4 Tangent;
        public Vector3 Posl, Posr;
        public Color32 Colour;
        /// <summary>The slot of the previous section of the same strip, −1 for a strip's first section.</summary>
        public int LastIndex;
    }

    /// <summary>Whether the mesh has changes waiting for the after-frame upload.</summary>
    internal bool MeshUpdated => _meshUpdated;

    protected override void Awake()
    {
        // The vertices are world positions.
        if (Transform.Position != Vector3.Zero)
        {
            Transform.Position = Vector3.Zero;
            Transform.Rotation = Quaternion.Identity;
        }
    }

    protected override void Start() => EnsureCreated();

    internal void EnsureCreated()
    {
        if (_sections.Length == MaxMarks) return;
        _sections = new SkidMarkSection[MaxMarks];
        _vertices = new Vector3[MaxMarks * 4];
        _normals = new Vector3[MaxMarks * 4];
        _tangents = new Vector4[MaxMarks * 4];
        _colors = new Color[MaxMarks * 4];
        _uvs = new Vector2[MaxMarks * 4];
        _triangles = new int[MaxMarks * 6];
        CreateRenderMesh();
    }

    /// <summary>Lay a mark whose alpha is the opacity (clamped to 1; below 0 ends the strip).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (opacity > 1f) opacity = 1f;
        if (opacity < 0f) return -1;
        var c = colour;
        c.A = (byte)(opacity * 255f);
        return AddSkidMark(pos, normal, c, lastIndex);
    }

    public int AddSkidMark(Vector3 pos, Vector3 normal, Color32 colour, int lastIndex)
    {
        if (colour.A == 0) return -1;
        EnsureCreated();
        Vector3 p = pos + normal * GroundOffset;
        Vector3 d = default;
        if (lastIndex != -1)
        {
            d = p - _sections[lastIndex].Pos;
            float sq = d.LengthSquared();
            if (sq < MinDistanceSquared) return lastIndex;
            if (sq > MaxDistanceSquared) lastIndex = -1;
        }

        int k = markIndex;
        ref var section = ref _sections[k];
        section.Pos = p;
        section.Normal = normal;
        section.Colour = colour;
        section.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            Vector3 x = Vector3.Cross(d, normal).Normalized();
            float half = SkidmarkWidth * 0.5f;
            section.Posl = p + x * half;
            section.Posr = p - x * half;
            section.Tangent = new Vector4(x, 1f);
            ref var prev = ref _sections[lastIndex];
            if (prev.LastIndex == -1)
            {
                prev.Tangent = section.Tangent;
                prev.Posl = prev.Pos + x * half;
                prev.Posr = prev.Pos - x * half;
            }
            WriteQuad(k);
        }
        markIndex = (markIndex + 1) % MaxMarks;
        return k;
    }

    private void WriteQuad(int k)
    {
        ref var cur = ref _sections[k];
        ref var prev = ref _sections[cur.LastIndex];
        int v = k * 4;
        _vertices[v] = prev.Posl; _vertices[v + 1] = prev.Posr; _vertices[v + 2] = cur.Posl; _vertices[v + 3] = cur.Posr;
        _normals[v] = prev.Normal; _normals[v + 1] = prev.Normal; _normals[v + 2] = cur.Normal; _normals[v + 3] = cur.Normal;
        _tangents[v] = prev.Tangent; _tangents[v + 1] = prev.Tangent; _tangents[v + 2] = cur.Tangent; _tangents[v + 3] = cur.Tangent;
        Color a = prev.Colour, b = cur.Colour;
        _colors[v] = a; _colors[v + 1] = a; _colors[v + 2] = b; _colors[v + 3] = b;
        _uvs[v] = new Vector2(0, 0); _uvs[v + 1] = new Vector2(1, 0); _uvs[v + 2] = new Vector2(0, 1); _uvs[v + 3] = new Vector2(1, 1);
        int i = k * 6;
        _triangles[i] = v; _triangles[i + 1] = v + 2; _triangles[i + 2] = v + 1;
        _triangles[i + 3] = v + 2; _triangles[i + 4] = v + 3; _triangles[i + 5] = v + 1;
        _meshUpdated = true;
        _changedFirst = Math.Min(_changedFirst, k);
        _changedLast = Math.Max(_changedLast, k);
        _usedSlots = Math.Max(_usedSlots, k + 1);
    }

    protected override void LateUpdate()
    {
        if (!_meshUpdated) return;
        _meshUpdated = false;
        UploadRenderMesh(!_boundsSet);
        _boundsSet = true;
    }

    private void CreateRenderMesh()
    {
        _renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent(new MeshRenderer());
        _mesh = new Mesh("Skidmarks");
        _mesh.MarkDynamic();
        // Every slot's quad always uses the same four vertices, so the index list is written once; slots not yet laid
        // are degenerate (all four corners at the origin) and draw nothing.
        for (int k = 0; k < MaxMarks; k++)
        {
            int i = k * 6, v = k * 4;
            _triangles[i] = v; _triangles[i + 1] = v + 2; _triangles[i + 2] = v + 1;
            _triangles[i + 3] = v + 2; _triangles[i + 4] = v + 3; _triangles[i + 5] = v + 1;
        }
        _mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        _mesh.Vertices = _vertices;
        _mesh.Normals = _normals;
        _mesh.Tangents = _tangents;
        _mesh.Colors = _colors;
        _mesh.UV = _uvs;
        _mesh.Triangles = _triangles;
        _mesh.LimitSubMesh(0, 0);
        _renderer.Mesh = _mesh;
        _renderer.CastShadows = false;
        _renderer.ReceiveShadows = false;
        if (SkidmarkMaterial != null) _renderer.SharedMaterial = SkidmarkMaterial;
    }

    private void UploadRenderMesh(bool first)
    {
        if (_mesh == null || _renderer == null) return;
        // The arrays are the mesh's own; tell it which slots were edited in place, and draw only the slots laid so far.
        if (_changedLast >= 0)
            _mesh.MarkChanged(_changedFirst * 4, (_changedLast - _changedFirst + 1) * 4, positions: true, normals: true, colors: true, uv: true);
        _changedFirst = int.MaxValue;
        _changedLast = -1;
        _mesh.LimitSubMesh(0, _usedSlots * 6);
        if (first) _mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        _renderer.Mesh = _mesh;
    }

    protected override void OnDestroy()
    {
        if (_mesh.IsAlive()) Destroy(_mesh);
        _mesh = null;
    }
}
