namespace Torvane.Engine.Rendering;

public enum SurfaceType { Opaque, Transparent }

/// <summary>Named values over a shader's properties: colours, floats, vectors and textures, by name or id.</summary>
public abstract class PropertySheet : EngineObject
{
    internal struct Entry
    {
        public int Id;
        public ShaderPropertyType Type;
        public Vector4 Value;
        public Texture? Texture;
    }

    internal Entry[] _entries = new Entry[4];
    internal int _count;

    internal int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++) if (_entries[i].Id == id) return i;
        return -1;
    }

    internal void Put(int id, ShaderPropertyType type, Vector4 value, Texture? texture)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            i = _count++;
        }
        _entries[i] = new Entry { Id = id, Type = type, Value = value, Texture = texture };
        Changed();
    }

    internal virtual void Changed() { }

    internal bool TryGet(int id, out Entry e)
    {
        int i = IndexOf(id);
        if (i < 0) { e = default; return false; }
        e = _entries[i];
        return true;
    }

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) => Put(id, ShaderPropertyType.Color, c.ToVector4(), null);
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => Put(id, ShaderPropertyType.Float, new Vector4(v, 0, 0, 0), null);
    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => Put(id, ShaderPropertyType.Vector, v, null);
    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => Put(id, ShaderPropertyType.Texture, default, t);

    public virtual Color GetColor(int id) => TryGet(id, out var e) ? Color.FromVector4(e.Value) : default;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public virtual float GetFloat(int id) => TryGet(id, out var e) ? e.Value.X : 0f;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public virtual Vector4 GetVector(int id) => TryGet(id, out var e) ? e.Value : default;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>The texture set under that name; a destroyed texture reads as none.</summary>
    public virtual Texture? GetTexture(int id) => TryGet(id, out var e) && e.Texture.IsAlive() ? e.Texture : null;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>True when this sheet itself holds a value under that name (a block: it overrides it).</summary>
    public bool HasValue(int id) => IndexOf(id) >= 0;
    public bool HasValue(string name) => HasValue(Shader.PropertyToID(name));
}

/// <summary>
/// Per-renderer (or per material slot) overrides merged over the shared material at draw time, so one material can be
/// shared while each bike keeps its own paint. Renderers keep a copy: read the block with GetPropertyBlock, change
/// your own properties, and write it back with SetPropertyBlock.
/// </summary>
public sealed class PropertyBlock : PropertySheet
{
    public bool IsEmpty => _count == 0;

    public void Clear() => _count = 0;

    public void CopyFrom(PropertyBlock? other)
    {
        _count = 0;
        if (other == null) return;
        if (_entries.Length < other._count) _entries = new Entry[other._entries.Length];
        Array.Copy(other._entries, _entries, other._count);
        _count = other._count;
    }
}

/// <summary>
/// A shader and the values of its properties. Unset properties read as the shader's defaults;
/// <see cref="HasProperty(string)"/> follows the shader's schema.
/// </summary>
public sealed class Material : PropertySheet
{
    private static int _nextId;
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A copy of another material (its shader, values and surface settings).</summary>
    public Material(Material source) : this(source._shader)
    {
        Name = source.Name;
        CopyPropertiesFrom(source);
        Surface = source.Surface;
        DoubleSided = source.DoubleSided;
        RenderQueue = source.RenderQueue;
    }

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color baseColor, float metallic = 0f, float smoothness = 0.5f)
    {
        var m = new Material(Shader.Standard);
        m.SetColor("_BaseColor", baseColor);
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
        if (baseColor.A < 1f) m.Surface = SurfaceType.Transparent;
        return m;
    }

    internal int InstanceId { get; }

    /// <summary>Changes each time a value or setting changes (the renderer caches merged values by it).</summary>
    internal int Version { get; private set; }

    internal override void Changed() => Version++;

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    private SurfaceType _surface;
    /// <summary>Opaque, or transparent (alpha blended, drawn back to front after the opaque pass).</summary>
    public SurfaceType Surface { get => _surface; set { _surface = value; Version++; } }

    /// <summary>Draw both faces of each triangle.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Order among transparent and overlay draws (lower first); opaque draws ignore it.</summary>
    public int RenderQueue { get; set; }

    public bool HasProperty(string name) => _shader.HasProperty(name);
    public bool HasProperty(int id) => _shader.HasProperty(id);

    public override Color GetColor(int id) =>
        TryGet(id, out var e) ? Color.FromVector4(e.Value) : Color.FromVector4(_shader.FindProperty(id)?.DefaultValue ?? default);

    public override float GetFloat(int id) => TryGet(id, out var e) ? e.Value.X : _shader.FindProperty(id)?.DefaultValue.X ?? 0f;

    public override Vector4 GetVector(int id) => TryGet(id, out var e) ? e.Value : _shader.FindProperty(id)?.DefaultValue ?? default;

    /// <summary>The main colour: "_BaseColor" when the shader has it, else "_Color".</summary>
    public Color Color
    {
        get => GetColor(HasProperty(BaseColorId) || !HasProperty(ColorId) ? BaseColorId : ColorId);
        set => SetColor(HasProperty(BaseColorId) || !HasProperty(ColorId) ? BaseColorId : ColorId, value);
    }

    /// <summary>The main texture: "_BaseMap" when the shader has it, else "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(HasProperty(BaseMapId) || !HasProperty(MainTexId) ? BaseMapId : MainTexId);
        set => SetTexture(HasProperty(BaseMapId) || !HasProperty(MainTexId) ? BaseMapId : MainTexId, value);
    }

    public void CopyPropertiesFrom(Material other)
    {
        _count = 0;
        if (_entries.Length < other._count) _entries = new Entry[other._entries.Length];
        Array.Copy(other._entries, _entries, other._count);
        _count = other._count;
        Version++;
    }

    internal static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    internal static readonly int ColorId = Shader.PropertyToID("_Color");
    internal static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    internal static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    internal static readonly int EmissionColorId = Shader.PropertyToID("_EmissionColor");
}
