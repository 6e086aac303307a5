namespace Torvane.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the 3D pass: materials per slot, shadow switches, property blocks (one for the whole
/// renderer, one per material slot; at draw time the slot's block wins over the renderer's, which wins over the
/// material) and world bounds for culling.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private Material?[]? _instanced;
    private PropertyBlock? _block;
    private PropertyBlock?[] _slotBlocks = [];

    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>The shared materials, one per sub-mesh slot.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _instanced = null;
        }
    }

    /// <summary>The first slot's shared material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _instanced = null;
        }
    }

    /// <summary>
    /// This renderer's own copies of its materials, made on first use and destroyed with the renderer (changing them
    /// touches no other renderer).
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            if (_instanced == null)
            {
                _instanced = new Material?[_materials.Length];
                for (int i = 0; i < _materials.Length; i++)
                    _instanced[i] = _materials[i] is { } m && m.IsAlive() ? new Material(m) { Name = m.Name + " (Instance)" } : null;
                _materials = (Material?[])_instanced.Clone();
            }
            return _instanced;
        }
    }

    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    public int MaterialCount => _materials.Length;

    // ------------------------------------------------------------------ property blocks

    public bool HasPropertyBlock()
    {
        if (_block is { IsEmpty: false }) return true;
        foreach (var b in _slotBlocks) if (b is { IsEmpty: false }) return true;
        return false;
    }

    /// <summary>Copy the renderer-wide block into <paramref name="dest"/> (empty when none was set).</summary>
    public void GetPropertyBlock(PropertyBlock dest) => dest.CopyFrom(_block);

    /// <summary>Copy the block of one material slot into <paramref name="dest"/> (empty when none was set).</summary>
    public void GetPropertyBlock(PropertyBlock dest, int materialIndex) =>
        dest.CopyFrom(materialIndex >= 0 && materialIndex < _slotBlocks.Length ? _slotBlocks[materialIndex] : null);

    /// <summary>Set the renderer-wide block (a copy is kept; null clears it).</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _block = null; return; }
        _block ??= new PropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Set one material slot's block (a copy is kept; null clears it).</summary>
    public void SetPropertyBlock(PropertyBlock? block, int materialIndex)
    {
        if (materialIndex < 0) throw new ArgumentOutOfRangeException(nameof(materialIndex));
        if (block == null || block.IsEmpty)
        {
            if (materialIndex < _slotBlocks.Length) _slotBlocks[materialIndex] = null;
            return;
        }
        if (materialIndex >= _slotBlocks.Length) Array.Resize(ref _slotBlocks, materialIndex + 1);
        (_slotBlocks[materialIndex] ??= new PropertyBlock()).CopyFrom(block);
    }

    internal PropertyBlock? RendererBlock => _block is { IsEmpty: false } ? _block : null;
    internal PropertyBlock? SlotBlock(int slot) => slot >= 0 && slot < _slotBlocks.Length && _slotBlocks[slot] is { IsEmpty: false } b ? b : null;

    /// <summary>
    /// Where the value a draw of one slot uses comes from: the slot's block, else the renderer's block, else the material
    /// (its own value or the shader's default). The draw passes resolve every property through this.
    /// </summary>
    internal static bool TryResolve(Material material, PropertyBlock? rendererBlock, PropertyBlock? slotBlock, int id, out PropertySheet.Entry entry)
    {
        if (slotBlock != null && slotBlock.TryGet(id, out entry)) return true;
        if (rendererBlock != null && rendererBlock.TryGet(id, out entry)) return true;
        return material.TryGet(id, out entry);
    }

    private Material? SlotMaterial(int slot) => slot >= 0 && slot < _materials.Length ? _materials[slot] : null;

    /// <summary>The colour a draw of that slot uses for the property (slot block, renderer block, material, shader default).</summary>
    public Color GetEffectiveColor(int slot, string name)
    {
        int id = Shader.PropertyToID(name);
        if (SlotMaterial(slot) is not { } m) return default;
        return TryResolve(m, RendererBlock, SlotBlock(slot), id, out var e) ? Color.FromVector4(e.Value) : m.GetColor(id);
    }

    public float GetEffectiveFloat(int slot, string name)
    {
        int id = Shader.PropertyToID(name);
        if (SlotMaterial(slot) is not { } m) return 0f;
        return TryResolve(m, RendererBlock, SlotBlock(slot), id, out var e) ? e.Value.X : m.GetFloat(id);
    }

    public Texture? GetEffectiveTexture(int slot, string name)
    {
        int id = Shader.PropertyToID(name);
        if (SlotMaterial(slot) is not { } m) return null;
        return TryResolve(m, RendererBlock, SlotBlock(slot), id, out var e) && e.Texture.IsAlive() ? e.Texture : null;
    }

    // ------------------------------------------------------------------ bounds

    /// <summary>Bounds in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The mesh to draw for a camera at that position (ribbons and billboards are built to face it), or null.</summary>
    internal abstract Mesh? PrepareMesh(Vector3 cameraPosition, Vector3 cameraForward);

    /// <summary>Object to world for the mesh <see cref="PrepareMesh"/> returned.</summary>
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    private int _boundsStamp = -1;
    private Bounds _worldBounds, _cachedLocal;

    /// <summary>World-space bounds (for culling), cached until the transform or the local bounds change.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds;
            int stamp = Transform.ChangeStamp;
            if (stamp != _boundsStamp || local != _cachedLocal)
            {
                _boundsStamp = stamp;
                _cachedLocal = local;
                _worldBounds = local.Transformed(Transform.LocalToWorldMatrix);
            }
            return _worldBounds;
        }
    }

    /// <summary>True when some camera drew the renderer in the last frame (always false without a window).</summary>
    public bool IsVisible { get; internal set; }

    protected internal override void OnEnable() => RenderSystem.Of()?.Add(this);
    protected internal override void OnDisable() => RenderSystem.Of()?.Remove(this);

    protected internal override void OnDestroy()
    {
        if (_instanced != null)
            foreach (var m in _instanced)
                if (m != null && Runtime.HasCurrent) Destroy(m);
        _instanced = null;
    }
}

/// <summary>
/// Draws a mesh with one material per sub-mesh; with a <see cref="LodMesh"/>, that simpler mesh beyond
/// <see cref="LodDistance"/> (scaled by the quality level's bias) and always in the sun's shadow map.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    /// <summary>A simpler copy of <see cref="Mesh"/> with the same sub-meshes, or null.</summary>
    public Mesh? LodMesh;
    /// <summary>Distance from the camera, in metres, beyond which <see cref="LodMesh"/> is drawn at a level bias of 1.</summary>
    public float LodDistance = 10f;

    public override Bounds LocalBounds => Mesh.IsAlive() ? Mesh.Bounds : default;

    internal override Mesh? PrepareMesh(Vector3 cameraPosition, Vector3 cameraForward) => Mesh.IsAlive() ? Mesh : null;

    /// <summary>The mesh to draw at <paramref name="distance"/> metres from the camera with the level's bias.</summary>
    internal Mesh? MeshAt(float distance, float lodBias) =>
        LodMesh.IsAlive() && distance > LodDistance * lodBias ? LodMesh : Mesh.IsAlive() ? Mesh : null;
}
