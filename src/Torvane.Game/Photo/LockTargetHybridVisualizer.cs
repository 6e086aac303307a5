namespace Torvane.Game.Photo;

/// <summary>
/// The lock-target marker of the drone camera, built at run time: a pulsing core sphere and two thin rings spinning
/// opposite ways, drawn with the x-ray shader so the marker shows through the bike and any wall in front of it.
/// </summary>
public sealed class LockTargetHybridVisualizer : Behaviour
{
    /// <summary>The marker's shader: the resource name first, then the shader's own name.</summary>
    public const string ShaderResourceName = "PhotoMode/LockTargetXRay";
    public const string ShaderName = "Kelnori/PhotoMode/LockTargetXRay";
    public const string MaterialName = "PhotoMode_HybridXRay_Runtime";

    private const float InnerHalfThickness = 0.007f, OuterHalfThickness = 0.005f;
    private const int InnerSegments = 64, OuterSegments = 72;
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    private Transform? _core, _innerRing, _outerRing;
    private Material? _material;
    private readonly PropertyBlock _block = new();
    private readonly List<MeshRenderer> _renderers = new(3);
    private readonly List<Mesh> _meshes = new(3);
    private Color _color = new(0.1f, 0.95f, 1f, 0.88f);
    private float _coreDiameter = 0.1f, _innerDiameter = 0.24f, _outerDiameter = 0.38f, _pulseSpeed = 2f, _ringSpeed = 40f;
    private bool _built;

    public float CoreDiameter => _coreDiameter;
    public float InnerDiameter => _innerDiameter;
    public float OuterDiameter => _outerDiameter;
    public float PulseSpeed => _pulseSpeed;
    public Material? Material => _material;

    /// <summary>Core first, then the inner ring, then the outer ring.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>
    /// Set the look. Sizes are kept usable: core at least 0.01 m, inner ring at least 0.02 m, outer ring at least
    /// 0.02 m wider than the inner one, pulse not negative. The first call builds the marker; later calls change the
    /// colour, core size, pulse and spin but not the rings.
    /// </summary>
    public void Configure(Color color, float coreDiameter, float innerDiameter, float outerDiameter, float pulseSpeed, float ringSpeed)
    {
        _color = color;
        _ringSpeed = ringSpeed;
        _coreDiameter = MathF.Max(0.01f, coreDiameter);
        _innerDiameter = MathF.Max(0.02f, innerDiameter);
        _outerDiameter = MathF.Max(_innerDiameter + 0.02f, outerDiameter);
        _pulseSpeed = MathF.Max(0f, pulseSpeed);
        if (!_built) Build();
        else ApplyStyle(1f);
    }

    /// <summary>Show or hide the marker (its object is switched only when that changes something).</summary>
    public void SetVisible(bool visible)
    {
        if (SceneObject.ActiveSelf != visible) SceneObject.SetActive(visible);
    }

    public void SetWorldPoint(Vector3 position) => Transform.Position = position;

    private void Build()
    {
        var shader = Shader.Find(ShaderResourceName) ?? Shader.Find(ShaderName);
        if (shader == null)
        {
            Log.Error($"[LockTargetHybridVisualizer] The x-ray shader '{ShaderResourceName}' is missing; it must be registered with the game's content. Falling back to the unlit shader.");
            shader = Shader.Unlit;
        }
        _material = new Material(shader) { Name = MaterialName, DoubleSided = true, Surface = SurfaceType.Transparent };
        _material.SetColor(BaseColorId, _color);

        _core = Part("CoreSphere", new MeshBuilder().Sphere(0.5f, 16, 12).ToMesh("CoreSphere"), Quaternion.Identity);
        _innerRing = Part("InnerRing", RingMesh("InnerRing", _innerDiameter / 2f, InnerHalfThickness, InnerSegments), Rotations.Euler(55f, 0f, 0f));
        _outerRing = Part("OuterRing", RingMesh("OuterRing", _outerDiameter / 2f, OuterHalfThickness, OuterSegments), Rotations.Euler(-25f, 35f, 0f));
        _built = true;
        ApplyStyle(1f);
    }

    private Transform Part(string name, Mesh mesh, Quaternion localRotation)
    {
        var o = new SceneObject(name, Transform) { Layer = Layers.IgnoreRaycast };
        o.Transform.LocalRotation = localRotation;
        if (name == "CoreSphere") o.Transform.LocalScale = new Vector3(_coreDiameter);
        _meshes.Add(mesh);
        var r = o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [_material], CastShadows = false, ReceiveShadows = false });
        _renderers.Add(r);
        return o.Transform;
    }

    /// <summary>
    /// A flat ring in the local x-y plane of <paramref name="segments"/> quads between radius r − h and r + h: vertex
    /// 2i on the inside and 2i + 1 on the outside at angle i / segments of a turn, the first pair repeated at the end.
    /// </summary>
    public static Mesh RingMesh(string name, float radius, float halfThickness, int segments)
    {
        var positions = new Vector3[(segments + 1) * 2];
        var normals = new Vector3[positions.Length];
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            positions[2 * i] = dir * (radius - halfThickness);
            positions[2 * i + 1] = dir * (radius + halfThickness);
            normals[2 * i] = normals[2 * i + 1] = -Vectors.Forward;
        }
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int k = i * 6, v = 2 * i;
            triangles[k] = v; triangles[k + 1] = v + 2; triangles[k + 2] = v + 1;
            triangles[k + 3] = v + 1; triangles[k + 4] = v + 2; triangles[k + 5] = v + 3;
        }
        var mesh = new Mesh("Generated_" + name) { Vertices = positions, Normals = normals, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Each part's alpha: the colour's alpha × <paramref name="factor"/>, the rings at 85 % of the core.</summary>
    private void ApplyStyle(float factor)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            float alpha = Scalars.Clamp01(_color.A * factor * (i == 0 ? 1f : 0.85f));
            _block.Clear();
            _block.SetColor(BaseColorId, new Color(_color.R, _color.G, _color.B, alpha));
            _renderers[i].SetPropertyBlock(_block);
        }
    }

    protected override void Update()
    {
        if (!_built) return;
        float p = Scalars.Clamp01(0.5f + 0.5f * (float)Math.Sin(Time.RealtimeSinceStartupAsDouble * _pulseSpeed * Math.Tau));
        if (_core != null) _core.LocalScale = new Vector3(_coreDiameter * (0.9f + 0.25f * p));
        float spin = _ringSpeed * Time.UnscaledDeltaTime;
        if (_innerRing != null) _innerRing.LocalRotation *= Rotations.AngleAxis(spin, Vectors.Forward);
        if (_outerRing != null) _outerRing.LocalRotation *= Rotations.AngleAxis(-0.7f * spin, Vectors.Forward);
        ApplyStyle(0.72f + 0.28f * p);
    }

    protected override void OnDestroy()
    {
        foreach (var m in _meshes) Destroy(m);
        _meshes.Clear();
        Destroy(_material);
    }
}
