using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// Triangle geometry with CPU arrays (positions, normals, tangents, colours, texture coordinates) and one index list per
/// sub-mesh. The GPU copy is made when the mesh is first drawn and refreshed after changes: a dynamic mesh whose vertex
/// count and indices stay the same re-sends only the arrays that changed. Meshes above 65,535 vertices are split into
/// chunks on upload (GPU indices are 16-bit). Front faces have normal = cross(b - a, c - a), the same winding the
/// physics uses.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int MaxChunkVertices = 65535;

    private Vector3[] _positions = [];
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Color[]? _colors;
    private Vector2[]? _uv;
    private readonly List<int[]> _subMeshes = [Array.Empty<int>()];
    private Bounds _bounds;
    private bool _boundsExplicit;

    [Flags]
    internal enum Channel { None = 0, Position = 1, Normal = 2, Color = 4, UV = 8, Layout = 16, All = 31 }

    internal Channel _dirty = Channel.All;
    private GpuChunk[] _chunks = [];
    private int _gen = -1;
    /// <summary>The chunks' handles as the reclaimer tracks them (freed by it if this mesh is let go undestroyed).</summary>
    private GpuReclaim.Handles? _reclaim;

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Hint that the mesh changes often: its GPU buffers are made for updating.</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => _positions.Length;

    /// <summary>Vertex positions. Setting them recalculates the bounds unless bounds were set by hand.</summary>
    public Vector3[] Vertices
    {
        get => _positions;
        set
        {
            int old = _positions.Length;
            _positions = value ?? [];
            _dirty |= Channel.Position;
            _wholeArraysChanged = true;
            if (old != _positions.Length) _dirty |= Channel.Layout;
            if (!_boundsExplicit) RecalculateBounds(keepExplicit: true);
        }
    }

    public Vector3[]? Normals { get => _normals; set { _normals = value; _dirty |= Channel.Normal; _wholeArraysChanged = true; } }
    /// <summary>Tangents (xyz and handedness in w); kept for content, not used by the built-in shaders.</summary>
    public Vector4[]? Tangents { get => _tangents; set => _tangents = value; }
    public Color[]? Colors { get => _colors; set { _colors = value; _dirty |= Channel.Color; _wholeArraysChanged = true; } }
    public Vector2[]? UV { get => _uv; set { _uv = value; _dirty |= Channel.UV; _wholeArraysChanged = true; } }

    /// <summary>An array was replaced (not edited in place): the next upload sends all of it.</summary>
    private bool _wholeArraysChanged;

    /// <summary>Tell the mesh that an array it holds was edited in place.</summary>
    public void MarkChanged(bool positions = false, bool normals = false, bool colors = false, bool uv = false) =>
        MarkChanged(0, int.MaxValue, positions, normals, colors, uv);

    /// <summary>
    /// Tell the mesh that <paramref name="vertexCount"/> vertices from <paramref name="firstVertex"/> were edited in place
    /// in the arrays it holds: only that range is sent again (ranges marked before the next upload are joined).
    /// </summary>
    public void MarkChanged(int firstVertex, int vertexCount, bool positions = false, bool normals = false, bool colors = false, bool uv = false)
    {
        if (!positions && !normals && !colors && !uv) return;
        if (positions) { _dirty |= Channel.Position; if (!_boundsExplicit) RecalculateBounds(keepExplicit: true); }
        if (normals) _dirty |= Channel.Normal;
        if (colors) _dirty |= Channel.Color;
        if (uv) _dirty |= Channel.UV;
        int start = Math.Max(0, firstVertex);
        long end = Math.Min((long)start + Math.Max(0, vertexCount), int.MaxValue);
        _changedStart = Math.Min(_changedStart, start);
        _changedEnd = (int)Math.Max(_changedEnd, end);
    }

    /// <summary>Vertices edited in place since the last upload: [start, end).</summary>
    private int _changedStart = int.MaxValue, _changedEnd;
    private int[] _drawnIndices = [];

    /// <summary>
    /// Draw only the first <paramref name="indexCount"/> indices of a sub-mesh (a ring buffer not yet full); a negative
    /// count draws them all again. Nothing is uploaded for a change.
    /// </summary>
    public void LimitSubMesh(int subMesh, int indexCount)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= _drawnIndices.Length)
        {
            int old = _drawnIndices.Length;
            Array.Resize(ref _drawnIndices, subMesh + 1);
            Array.Fill(_drawnIndices, -1, old, _drawnIndices.Length - old);
        }
        _drawnIndices[subMesh] = indexCount < 0 ? -1 : indexCount - indexCount % 3;
    }

    /// <summary>How many of a chunk's indices of a sub-mesh are drawn (a limit applies to meshes drawn in one chunk).</summary>
    internal int DrawnIndexCount(int subMesh, int count, GpuChunk chunk) =>
        subMesh < _drawnIndices.Length && _drawnIndices[subMesh] >= 0 && chunk.Map == null ? Math.Min(count, _drawnIndices[subMesh]) : count;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            _dirty |= Channel.Layout;
        }
    }

    /// <summary>All indices of every sub-mesh; setting them makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? []);
            _dirty |= Channel.Layout;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (indices.Length % 3 != 0) throw new ArgumentException("the index count must be a multiple of 3");
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices;
        _dirty |= Channel.Layout;
    }

    /// <summary>Bounds in the mesh's own space; set them by hand for geometry that moves on its own (a huge box keeps a ribbon from being culled).</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; _boundsExplicit = true; }
    }

    public void RecalculateBounds() => RecalculateBounds(keepExplicit: false);

    private void RecalculateBounds(bool keepExplicit)
    {
        if (!keepExplicit) _boundsExplicit = false;
        if (_positions.Length == 0) { _bounds = default; return; }
        Vector3 min = _positions[0], max = _positions[0];
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted), per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_positions.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var f = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        Normals = n;
    }

    public void Clear()
    {
        _positions = [];
        _normals = null;
        _tangents = null;
        _colors = null;
        _uv = null;
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _dirty = Channel.All;
        if (!_boundsExplicit) _bounds = default;
    }

    /// <summary>Number of triangles over all sub-meshes.</summary>
    public int TriangleCount => _subMeshes.Sum(s => s.Length) / 3;

    // ------------------------------------------------------------------ GPU side

    internal sealed class GpuChunk
    {
        private static int _next;
        public readonly int Id = Interlocked.Increment(ref _next);
        public uint Vao, PosVbo, NormVbo, ColVbo, UvVbo, Ebo;
        public int VertexCount;
        public (int start, int count)[] SubMeshes = [];
        /// <summary>Chunk vertex -> mesh vertex, or null when the chunk is the whole mesh in order.</summary>
        public int[]? Map;
    }

    /// <summary>Counters for tests: how often the buffers were made from scratch and how many single arrays were re-sent.</summary>
    internal int FullUploads, ChannelUploads;

    /// <summary>The chunks to draw, uploading first when needed; empty without a GL context.</summary>
    internal GpuChunk[] GetChunks()
    {
        if (_destroyed || !Gpu.Available) return [];
        if (!Gpu.IsCurrent(_gen)) { _chunks = []; _dirty = Channel.All; }
        if (_dirty != Channel.None) Upload();
        return _chunks;
    }

    private void Upload()
    {
        int vertices = _positions.Length;
        bool partial = _chunks.Length == 1 && _chunks[0].Map == null && (_dirty & Channel.Layout) == 0 &&
                       _chunks[0].VertexCount == vertices &&
                       // A channel dropped (or of the wrong length) goes back to its default values in a full upload.
                       ((_dirty & Channel.Normal) == 0 || _normals?.Length == vertices) &&
                       ((_dirty & Channel.UV) == 0 || _uv?.Length == vertices);
        if (partial)
        {
            var c = _chunks[0];
            // Only the vertices marked as edited in place, or all of them after an array was replaced.
            int n = _positions.Length;
            int start = Math.Min(_changedStart, n), end = Math.Min(_changedEnd, n);
            if (_wholeArraysChanged) { start = 0; end = n; }
            int count = end - start;
            _changedStart = int.MaxValue;
            _changedEnd = 0;
            _wholeArraysChanged = false;
            if (count > 0)
            {
                if ((_dirty & Channel.Position) != 0) { UpdateBuffer(c.PosVbo, _positions.AsSpan(start, count), start); ChannelUploads++; }
                if ((_dirty & Channel.Normal) != 0) { UpdateBuffer(c.NormVbo, _normals.AsSpan(start, count), start); ChannelUploads++; }
                if ((_dirty & Channel.Color) != 0) { UpdateBuffer(c.ColVbo, ColorsInto(start, count), start); ChannelUploads++; }
                if ((_dirty & Channel.UV) != 0) { UpdateBuffer(c.UvVbo, _uv.AsSpan(start, count), start); ChannelUploads++; }
            }
            _dirty = Channel.None;
            return;
        }
        FreeChunks();
        _dirty = Channel.None;
        _changedStart = int.MaxValue;
        _changedEnd = 0;
        _wholeArraysChanged = false;
        if (!Validate()) return;
        _chunks = BuildChunks();
        _gen = Gpu.Generation;
        FullUploads++;
        if (_chunks.Length > 0)
        {
            var vaos = new uint[_chunks.Length];
            var buffers = new uint[_chunks.Length * 5];
            for (int i = 0; i < _chunks.Length; i++)
            {
                var c = _chunks[i];
                vaos[i] = c.Vao;
                buffers[i * 5] = c.PosVbo; buffers[i * 5 + 1] = c.NormVbo; buffers[i * 5 + 2] = c.ColVbo;
                buffers[i * 5 + 3] = c.UvVbo; buffers[i * 5 + 4] = c.Ebo;
            }
            _reclaim = GpuReclaim.Track(this, vaos, buffers, 0);
        }
    }

    private bool _reportedInvalid;

    private bool Validate()
    {
        int n = _positions.Length;
        foreach (var tris in _subMeshes)
            foreach (int i in tris)
                if ((uint)i >= (uint)n)
                {
                    if (!_reportedInvalid) Log.Error($"[Mesh] '{Name}' has an index {i} outside its {n} vertices; it is not drawn");
                    _reportedInvalid = true;
                    return false;
                }
        _reportedInvalid = false;
        return n > 0;
    }

    /// <summary>How the mesh is cut for 16-bit indices: per chunk, the mesh vertices it uses (null = all, in order), its local indices and each sub-mesh's index range.</summary>
    internal List<(int[]? map, ushort[] indices, (int start, int count)[] ranges)> SplitForUpload()
    {
        var result = new List<(int[]?, ushort[], (int, int)[])>();
        if (_positions.Length <= MaxChunkVertices)
        {
            var indices = new ushort[_subMeshes.Sum(s => s.Length)];
            var ranges = new (int, int)[_subMeshes.Count];
            int at = 0;
            for (int s = 0; s < _subMeshes.Count; s++)
            {
                var tris = _subMeshes[s];
                ranges[s] = (at, tris.Length);
                for (int i = 0; i < tris.Length; i++) indices[at + i] = (ushort)tris[i];
                at += tris.Length;
            }
            result.Add((null, indices, ranges));
            return result;
        }

        // Walk the triangles in order and start a new chunk when the next one would not fit.
        var remap = new Dictionary<int, int>();
        var map = new List<int>();
        var idx = new List<ushort>();
        var cur = new (int start, int count)[_subMeshes.Count];
        void Flush()
        {
            if (idx.Count == 0) return;
            result.Add((map.ToArray(), idx.ToArray(), ((int, int)[])cur.Clone()));
            remap.Clear();
            map.Clear();
            idx.Clear();
            Array.Clear(cur);
        }
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            var tris = _subMeshes[s];
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[t + k])) fresh++;
                if (map.Count + fresh > MaxChunkVertices) Flush();
                if (cur[s].count == 0) cur[s].start = idx.Count;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (!remap.TryGetValue(v, out int local))
                    {
                        local = map.Count;
                        remap[v] = local;
                        map.Add(v);
                    }
                    idx.Add((ushort)local);
                }
                cur[s].count += 3;
            }
        }
        Flush();
        return result;
    }

    private GpuChunk[] BuildChunks() => SplitForUpload().Select(c => MakeChunk(c.map, c.indices, c.ranges)).ToArray();

    private Vector3[] PositionsFor(int[]? map) => map == null ? _positions : Gather(_positions, map);

    private Vector3[] NormalsFor(int[]? map)
    {
        var n = _normals;
        if (n == null || n.Length != _positions.Length)
        {
            n = new Vector3[_positions.Length];
            Array.Fill(n, Vector3.UnitY);
        }
        return map == null ? n : Gather(n, map);
    }

    private Color32[] ColorsFor(int[]? map)
    {
        int count = map?.Length ?? _positions.Length;
        var r = new Color32[count];
        var c = _colors;
        if (c == null || c.Length != _positions.Length) Array.Fill(r, new Color32(255, 255, 255, 255));
        else for (int i = 0; i < count; i++) r[i] = c[map == null ? i : map[i]];
        return r;
    }

    private Vector2[] UvFor(int[]? map)
    {
        var uv = _uv;
        if (uv == null || uv.Length != _positions.Length) return new Vector2[map?.Length ?? _positions.Length];
        return map == null ? uv : Gather(uv, map);
    }

    private static T[] Gather<T>(T[] src, int[] map)
    {
        var r = new T[map.Length];
        for (int i = 0; i < map.Length; i++) r[i] = src[map[i]];
        return r;
    }

    private unsafe GpuChunk MakeChunk(int[]? map, ushort[] indices, (int, int)[] ranges)
    {
        var c = new GpuChunk { Map = map, SubMeshes = ranges };
        var pos = PositionsFor(map);
        c.VertexCount = pos.Length;
        bool dyn = IsDynamic;
        c.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(c.Vao);
        c.PosVbo = MakeBuffer(pos, 0, 3, Rlgl.FLOAT, false, dyn);
        c.UvVbo = MakeBuffer(UvFor(map), 1, 2, Rlgl.FLOAT, false, dyn);
        c.NormVbo = MakeBuffer(NormalsFor(map), 2, 3, Rlgl.FLOAT, false, dyn);
        c.ColVbo = MakeBuffer(ColorsFor(map), 3, 4, Rlgl.UNSIGNED_BYTE, true, dyn);
        fixed (ushort* p = indices) c.Ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), dyn);
        Rlgl.DisableVertexArray();
        return c;
    }

    private static unsafe uint MakeBuffer<T>(T[] data, uint location, int components, int type, bool normalized, bool dynamic) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private static unsafe void UpdateBuffer<T>(uint vbo, ReadOnlySpan<T> data, int firstElement) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(vbo, p, data.Length * sizeof(T), firstElement * sizeof(T));
    }

    private Color32[] _colorScratch = [];

    /// <summary>The colours of a vertex range as bytes, in a buffer the mesh keeps (white without colours).</summary>
    private ReadOnlySpan<Color32> ColorsInto(int start, int count)
    {
        if (_colorScratch.Length < count) _colorScratch = new Color32[Math.Max(count, _positions.Length)];
        var dst = _colorScratch.AsSpan(0, count);
        var c = _colors;
        if (c == null || c.Length != _positions.Length) dst.Fill(new Color32(255, 255, 255, 255));
        else for (int i = 0; i < count; i++) dst[i] = c[start + i];
        return dst;
    }

    private void FreeChunks()
    {
        if (_reclaim != null) { _reclaim.Released = true; _reclaim = null; }
        if (Gpu.IsCurrent(_gen))
            foreach (var c in _chunks)
            {
                Rlgl.UnloadVertexArray(c.Vao);
                Rlgl.UnloadVertexBuffer(c.PosVbo);
                Rlgl.UnloadVertexBuffer(c.NormVbo);
                Rlgl.UnloadVertexBuffer(c.ColVbo);
                Rlgl.UnloadVertexBuffer(c.UvVbo);
                Rlgl.UnloadVertexBuffer(c.Ebo);
            }
        _chunks = [];
    }

    internal override void ReleaseResources() => FreeChunks();

    /// <summary>A deep copy of the CPU arrays (not the GPU buffers).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _positions = (Vector3[])_positions.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _uv = (Vector2[]?)_uv?.Clone(),
            _bounds = _bounds,
            _boundsExplicit = _boundsExplicit,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }
}
