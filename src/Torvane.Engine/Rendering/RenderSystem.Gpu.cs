using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>The GPU objects the render system makes for itself: programs, the shadow map, default textures.</summary>
public sealed partial class RenderSystem
{
    /// <summary>
    /// The lit programs for one way of reading shadows: none (a pass without them), one cascade or two, and with two
    /// or four filtered taps. Each is built with only what it uses, as a software rasteriser pays for every line of a
    /// shader on every pixel, skipped or not.
    /// </summary>
    private sealed class LitPrograms
    {
        public readonly GpuProgram Lit, LitInstanced, Led, LedInstanced;

        public LitPrograms(int cascades, bool softShadows)
        {
            var defines = new List<string>();
            if (cascades > 0) defines.Add("SHADOWS");
            if (cascades == 1) defines.Add("ONE_CASCADE");
            if (cascades > 0 && softShadows) defines.Add("SOFT_SHADOWS");
            string[] plain = [.. defines], instanced = [.. defines, "INSTANCED"], led = [.. defines, "LED"];
            string vs = ShaderSources.With(ShaderSources.MeshVertex, plain), vsi = ShaderSources.With(ShaderSources.MeshVertex, instanced);
            string fs = ShaderSources.With(ShaderSources.LitFragment, plain), fsLed = ShaderSources.With(ShaderSources.LitFragment, led);
            Lit = new GpuProgram(vs, fs, Shader.Standard);
            LitInstanced = new GpuProgram(vsi, fs, Shader.Standard);
            Led = new GpuProgram(vs, fsLed, Shader.LedStrip);
            LedInstanced = new GpuProgram(vsi, fsLed, Shader.LedStrip);
        }

        public void Unload()
        {
            Lit.Unload();
            LitInstanced.Unload();
            Led.Unload();
            LedInstanced.Unload();
        }
    }

    /// <summary>Lit program sets by shadow cascades (0, 1, 2) and soft filtering: made when first drawn with.</summary>
    private readonly LitPrograms?[] _litSets = new LitPrograms?[6];
    private GpuProgram? _unlit, _unlitInst, _overlay, _depth, _depthInst, _sky;
    /// <summary>The edge filter, and its build for an image the window's size (plain texel reads only).</summary>
    private Raylib_cs.Shader _edgeFilter, _edgeFilterAligned;
    private int _edgeTexel = -1, _edgeTexelAligned = -1;
    private int _gpuGeneration = -1;
    private uint _emptyVao, _shadowFbo, _shadowTex;
    private int _shadowWidth, _shadowHeight;
    private Texture2D? _white, _black;
    /// <summary>Whether the driver rasterises on the CPU; such a driver is handed work in pieces (see <see cref="DrawRun"/>).</summary>
    private bool _softwareGl;

    private void EnsureShared()
    {
        if (_gpuGeneration == Gpu.Generation && _unlit != null) return;
        _gpuGeneration = Gpu.Generation;
        Array.Clear(_litSets);
        var vs = ShaderSources.MeshVertex;
        var vsi = ShaderSources.With(vs, "INSTANCED");
        _unlit = new GpuProgram(vs, ShaderSources.UnlitFragment, Shader.Unlit);
        _unlitInst = new GpuProgram(vsi, ShaderSources.UnlitFragment, Shader.Unlit);
        _overlay = new GpuProgram(vs, ShaderSources.With(ShaderSources.UnlitFragment, "OVERLAY"), Shader.Overlay);
        _depth = new GpuProgram(vs, ShaderSources.DepthFragment, null);
        _depthInst = new GpuProgram(vsi, ShaderSources.DepthFragment, null);
        _sky = new GpuProgram(ShaderSources.SkyVertex, ShaderSources.SkyFragment, null);
        _edgeFilter = Raylib.LoadShaderFromMemory(null, ShaderSources.EdgeFilterFragment);
        _edgeTexel = Raylib.GetShaderLocation(_edgeFilter, "texelSize");
        _edgeFilterAligned = Raylib.LoadShaderFromMemory(null, ShaderSources.With(ShaderSources.EdgeFilterFragment, "ALIGNED"));
        _edgeTexelAligned = Raylib.GetShaderLocation(_edgeFilterAligned, "texelSize");
        _emptyVao = Rlgl.LoadVertexArray();
        _shadowFbo = 0;
        _shadowWidth = _shadowHeight = 0;
        // A small map from the start, so the lit programs always have a depth texture bound where they expect one.
        EnsureShadowMap(16, 16);
        _white = Texture2D.Solid(Color.White);
        _black = Texture2D.Solid(Color.Black);
        _softwareGl = GlNative.IsSoftwareRenderer();
    }

    private LitPrograms LitSet(int cascades, bool soft)
    {
        if (cascades == 0) soft = false;
        return _litSets[cascades * 2 + (soft ? 1 : 0)] ??= new LitPrograms(cascades, soft);
    }

    /// <summary>Free what this system made in the context (called while the window is still open).</summary>
    private void ReleaseGpu()
    {
        if (_gpuGeneration != Gpu.Generation || !Gpu.Available || _unlit == null) return;
        foreach (var set in _litSets) set?.Unload();
        foreach (var p in new[] { _unlit, _unlitInst, _overlay, _depth, _depthInst, _sky }) p?.Unload();
        if (_edgeFilter.Id != 0) Raylib.UnloadShader(_edgeFilter);
        if (_edgeFilterAligned.Id != 0) Raylib.UnloadShader(_edgeFilterAligned);
        if (_emptyVao != 0) Rlgl.UnloadVertexArray(_emptyVao);
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _white?.ReleaseResources();
        _black?.ReleaseResources();
        Array.Clear(_litSets);
        _unlit = null;
        _edgeFilter = _edgeFilterAligned = default;
        _gpuGeneration = -1;
        _shadowFbo = 0;
    }

    /// <summary>The depth texture the cascades are drawn into side by side, read with filtered depth compares.</summary>
    private void EnsureShadowMap(int width, int height)
    {
        if (_shadowFbo != 0 && _shadowWidth == width && _shadowHeight == height) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _shadowWidth = width;
        _shadowHeight = height;
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowTex = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("[RenderSystem] the shadow map target is incomplete");
        Rlgl.DisableFramebuffer();
        GlNative.MakeShadowSampler(_shadowTex);
    }

    /// <summary>Put the 3D image on the window, scaled to it; with <paramref name="smoothEdges"/> through the edge filter.</summary>
    private void Present3D(RenderTexture image, int sw, int sh, bool smoothEdges)
    {
        var src = new System.Drawing.RectangleF(0, 0, image.Width, image.Height);
        var dst = new System.Drawing.RectangleF(0, 0, sw, sh);
        if (!smoothEdges || _edgeFilter.Id == 0)
        {
            image.DrawOnScreen(src, dst, Color.White);
            return;
        }
        bool aligned = image.Width == sw && image.Height == sh && _edgeFilterAligned.Id != 0;
        var filter = aligned ? _edgeFilterAligned : _edgeFilter;
        Raylib.BeginShaderMode(filter);
        var texel = new Vector2(1f / image.Width, 1f / image.Height);
        Raylib.SetShaderValue(filter, aligned ? _edgeTexelAligned : _edgeTexel, texel, ShaderUniformDataType.Vec2);
        image.DrawOnScreen(src, dst, Color.White);
        Raylib.EndShaderMode();
    }
}
