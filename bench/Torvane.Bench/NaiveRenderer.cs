using Raylib_cs;
using Torvane.Engine.Rendering;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Mesh = Torvane.Engine.Rendering.Mesh;

namespace Torvane.Bench;

/// <summary>
/// The baseline the renderer is measured against: a plain Raylib-cs loop that draws every mesh one by one with
/// DrawMesh, first into a single sun shadow map and then lit by the same fragment shader ours uses (with a per-draw
/// colour), with no culling, sorting, batching or instancing. The picture is mirrored (raylib's world is right-handed);
/// the cost is what counts.
/// </summary>
internal sealed unsafe class NaiveRenderer : IDisposable
{
    public readonly record struct Draw(int Mesh, Vector4 Colour, Matrix4x4 Model);

    private readonly List<Raylib_cs.Mesh> _meshes = new();
    private readonly Dictionary<(Mesh, int), int> _byMesh = new();
    public readonly List<Draw> Draws = new();
    private readonly Raylib_cs.Shader _lit, _depth;
    private Raylib_cs.Material _litMat, _depthMat;
    private readonly int _locBase, _locShadowMatrix, _locShadowMap;
    private readonly uint _fbo, _depthTex;
    private readonly int _size;

    public Vector3 CameraPosition, CameraTarget;
    public float FieldOfView = 60f;
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    /// <summary>Half the width of the square the shadow map covers around the camera target, in metres.</summary>
    public float ShadowReach = 45f;
    /// <summary>Distance from the camera beyond which receivers are not shadowed, in metres.</summary>
    public float ShadowDistance = 70f;
    public RColor Background = new(180, 200, 230, 255);

    public NaiveRenderer(int shadowMapSize = 2048)
    {
        _size = shadowMapSize;
        // Our lit program as it reads one cascade of shadows (the naive loop's single map).
        string fs = ShaderSources.Expand(ShaderSources.With(ShaderSources.LitFragment, "SHADOWS", "ONE_CASCADE")).Replace("if (gl_FrontFacing) n = -n;", "if (!gl_FrontFacing) n = -n;");
        _lit = LoadShaderFromMemory(Vertex, fs);
        _depth = LoadShaderFromMemory(Vertex, ShaderSources.DepthFragment);
        _litMat = LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _locBase = GetShaderLocation(_lit, "_BaseColor");
        _locShadowMatrix = GetShaderLocation(_lit, "shadowMatrix0");
        _locShadowMap = GetShaderLocation(_lit, "shadowMap");
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        // The lit shader reads shadows from the left half of a two-cascade texture; the naive loop fills only that half.
        _depthTex = Rlgl.LoadTextureDepth(_size * 2, _size, false);
        Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        GlNative.MakeShadowSampler(_depthTex);
    }

    /// <summary>The raylib copy of one sub-mesh of ours (made once).</summary>
    public int MeshOf(Mesh src, int subMesh = 0)
    {
        if (_byMesh.TryGetValue((src, subMesh), out int id)) return id;
        var tris = src.GetTriangles(subMesh);
        var m = new Raylib_cs.Mesh(src.VertexCount, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        src.Vertices.CopyTo(m.VerticesAs<Vector3>());
        if (src.Normals is { } n && n.Length == src.VertexCount) n.CopyTo(m.NormalsAs<Vector3>());
        if (src.UV is { } uv && uv.Length == src.VertexCount) uv.CopyTo(m.TexCoordsAs<Vector2>());
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        UploadMesh(ref m, false);
        _meshes.Add(m);
        _byMesh[(src, subMesh)] = _meshes.Count - 1;
        return _meshes.Count - 1;
    }

    /// <summary>The uniforms every draw shares: sun, sky, fog, point lights (position and range, linear colour).</summary>
    public void SetGlobals(Vector3 sunColour, Vector3 skyZenith, Vector3 skyHorizon, Vector3 ground, float ambient, Vector4 fog,
        IReadOnlyList<(Vector3 position, float range, Vector3 colour)> lights)
    {
        int L(string n) => GetShaderLocation(_lit, n);
        SetShaderValue(_lit, L("sunDir"), SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("sunColor"), sunColour, ShaderUniformDataType.Vec3);
        // The program takes these linear and the ambient terms ready made, as our renderer sends them.
        static Vector3 Lin(Vector3 c) { c = Vector3.Max(c, Vector3.Zero); return c * c; }
        SetShaderValue(_lit, L("skyZenith"), Lin(skyZenith), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("skyHorizon"), Lin(skyHorizon), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("groundColor"), Lin(ground), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("ambientIntensity"), ambient, ShaderUniformDataType.Float);
        SetShaderValue(_lit, L("ambientSky"), (Lin(skyHorizon) + Lin(skyZenith)) * (0.5f * ambient), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("ambientGround"), Lin(ground) * ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("fogParams"), fog, ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, L("fogColor"), skyHorizon, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, L("fogLinear"), Lin(skyHorizon), ShaderUniformDataType.Vec3);
        int n = Math.Min(8, lights.Count);
        SetShaderValue(_lit, L("lightCount"), n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            var pos = lights.Take(n).Select(l => new Vector4(l.position, 1)).ToArray();
            var col = lights.Take(n).Select(l => new Vector4(l.colour, l.range)).ToArray();
            SetShaderValueV(_lit, L("lightPos"), pos, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(_lit, L("lightColor"), col, ShaderUniformDataType.Vec4, n);
        }
        // One shadow map: every receiver reads the first cascade, which holds it.
        SetShaderValue(_lit, L("shadowParams"), new Vector4(0.85f, 1f / _size, 1e9f, ShadowDistance), ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, L("shadowBias0"), new Vector4(0.05f, 0.0002f, 0.0005f, 0), ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, L("shadowAtlasScale"), 0.5f, ShaderUniformDataType.Float);
        SetShaderValue(_lit, L("receiveShadows"), 1f, ShaderUniformDataType.Float);
        SetShaderValue(_lit, L("transparent"), 0f, ShaderUniformDataType.Float);
        SetShaderValue(_lit, L("_Smoothness"), 0.4f, ShaderUniformDataType.Float);
        float power = MathF.Pow(2f, 11f * 0.4f + 1f);
        SetShaderValue(_lit, L("specPower"), power, ShaderUniformDataType.Float);
        SetShaderValue(_lit, L("specNorm"), (power + 8f) / 25f, ShaderUniformDataType.Float);
        SetShaderValue(_lit, L("_Metallic"), 0.05f, ShaderUniformDataType.Float);
    }

    public void Frame()
    {
        BeginDrawing();
        // Shadow pass: every mesh, one by one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        var sunCam = new Camera3D(CameraTarget - SunDirection * 80f, CameraTarget, Vector3.UnitY, ShadowReach * 2f, CameraProjection.Orthographic);
        BeginMode3D(sunCam);
        var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        foreach (var d in Draws) DrawMesh(_meshes[d.Mesh], _depthMat, Matrix4x4.Transpose(d.Model));
        EndMode3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());

        ClearBackground(Background);
        var cam = new Camera3D(CameraPosition, CameraTarget, Vector3.UnitY, FieldOfView, CameraProjection.Perspective);
        BeginMode3D(cam);
        SetShaderValue(_lit, GetShaderLocation(_lit, "camPos"), CameraPosition, ShaderUniformDataType.Vec3);
        SetShaderValueMatrix(_lit, _locShadowMatrix, lightVp);
        Rlgl.ActiveTextureSlot(7);
        Rlgl.EnableTexture(_depthTex);
        Rlgl.ActiveTextureSlot(0);
        SetShaderValue(_lit, _locShadowMap, 7, ShaderUniformDataType.Int);
        foreach (var d in Draws)
        {
            SetShaderValue(_lit, _locBase, d.Colour, ShaderUniformDataType.Vec4);
            DrawMesh(_meshes[d.Mesh], _litMat, Matrix4x4.Transpose(d.Model));
        }
        EndMode3D();
        EndDrawing();
    }

    public void Screenshot(string path)
    {
        Frame();
        var img = LoadImageFromScreen();
        ExportImage(img, path);
        UnloadImage(img);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depthTex);
        foreach (var m in _meshes) UnloadMesh(m);
        UnloadShader(_lit);
        UnloadShader(_depth);
    }

    private const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 shadowMatrix0;
        uniform vec3 camPos;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        out vec3 fragShadow0;
        out vec3 fragShadow1;
        out float fragDepth;
        void main() {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vec4(1.0);
            fragShadow0 = (shadowMatrix0 * vec4(fragPos + normalize(fragNormal) * 0.05, 1.0)).xyz * 0.5 + 0.5;
            fragShadow1 = fragShadow0;
            fragDepth = length(fragPos - camPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
