using System.Runtime.InteropServices;
using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// Draws the frame. Each frame: every enabled camera by depth (cameras with a target texture into it, the others into
/// one render texture at the render scale that is then scaled up to the window), then every engine system that is an
/// <see cref="IScreenOverlay"/> at full resolution, then present. Per camera: frustum culling, the sun's shadow map,
/// sky, opaque draws sorted by material and mesh with repeated meshes instanced, transparent draws back to front, then
/// overlay-shader draws over everything. Without a GL context this is the null backend: it records and uploads nothing.
/// </summary>
public sealed unsafe class RenderSystem : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _sorted = new();

    internal RenderQuality Quality { get; } = new();
    public RenderEnvironment Environment { get; private set; } = new();

    /// <summary>Where to write a PNG of the next presented frame (taken just before present).</summary>
    internal string? ScreenshotPath;

    /// <summary>Counters of the last frame, for benchmarks and tests.</summary>
    public RenderStats Stats;

    public override int Order => 1000;

    /// <summary>The render system of the running engine, or null when none runs.</summary>
    internal static RenderSystem? Of() => Runtime.HasCurrent ? Runtime.Current.GetSystem<RenderSystem>() : null;

    internal IReadOnlyList<Camera> Cameras => _cameras;
    internal IReadOnlyList<Renderer> Renderers => _renderers;

    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    internal List<Camera> SortedCameras()
    {
        _sorted.Clear();
        foreach (var c in _cameras) if (c.IsActiveAndEnabled) _sorted.Add(c);
        // Stable: equal depths keep the order they were enabled in.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].Depth > x.Depth) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        return _sorted;
    }

    protected internal override void OnSceneUnloaded(Scene scene) => Environment = new RenderEnvironment();

    // ------------------------------------------------------------------ frame

    private bool _drawing;
    private RenderTexture? _mainTarget;
    private readonly RenderTargetCache _targets = new();
    private int _passStamp;

    protected internal override void Render()
    {
        Stats = default;
        if (!Gpu.Available) return;
        foreach (var r in _renderers) r.IsVisible = false;
        EnsureShared();
        Raylib.BeginDrawing();
        _drawing = true;
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        var (rw, rh) = RenderTargetCache.SizeFor(sw, sh, Quality.RenderScale);
        _mainTarget = _targets.Get(rw, rh);

        bool screenCleared = false;
        // A copy, so a camera switched on or off while drawing (a photo capture) does not disturb the loop.
        var sorted = SortedCameras();
        if (_frameCameras.Length < sorted.Count) _frameCameras = new Camera[sorted.Count * 2];
        sorted.CopyTo(_frameCameras);
        int camCount = sorted.Count;
        for (int ci = 0; ci < camCount; ci++)
        {
            var cam = _frameCameras[ci];
            _frameCameras[ci] = null!;
            if (!cam.IsActiveAndEnabled) continue;
            try
            {
                if (cam.TargetTexture.IsAlive()) RenderCamera(cam, cam.TargetTexture, clearAll: true);
                else
                {
                    RenderCamera(cam, _mainTarget, clearAll: !screenCleared);
                    screenCleared = true;
                }
            }
            catch (Exception ex) { Log.Exception(ex, "[RenderSystem]"); RestoreState(); }
        }

        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (screenCleared)
            _mainTarget.DrawOnScreen(new System.Drawing.RectangleF(0, 0, rw, rh), new System.Drawing.RectangleF(0, 0, sw, sh), Color.White);
        else Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));

        DrawOverlays(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
    }

    private Camera[] _frameCameras = new Camera[4];
    private readonly List<IScreenOverlay> _overlaySystems = new();

    private void DrawOverlays(int w, int h)
    {
        var overlays = _overlaySystems;
        overlays.Clear();
        foreach (var s in Runtime.Current.Systems) if (s is IScreenOverlay o) overlays.Add(o);
        overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        foreach (var o in overlays)
        {
            try { o.DrawOverlay(w, h); }
            catch (Exception ex) { Log.Exception(ex, $"[{o.GetType().Name}]"); }
        }
    }

    protected internal override void Present()
    {
        if (!_drawing) return;
        _drawing = false;
        if (ScreenshotPath != null)
        {
            try
            {
                if (!ScreenCapture.SaveScreenshot(ScreenshotPath)) Log.Error($"[RenderSystem] could not write the screenshot '{ScreenshotPath}'");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[RenderSystem] could not write the screenshot '{ScreenshotPath}': {ex.Message}");
            }
            ScreenshotPath = null;
        }
        // The GPU's share of the frame counts as work; what presenting waits for after that (vsync, the cap) does not.
        PresentTiming.FinishGpu();
        long waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        Runtime.Current.Time.PresentWait = System.Diagnostics.Stopwatch.GetElapsedTime(waitStart).TotalSeconds;
        Runtime.Current.PresentedThisFrame = true;
    }

    /// <summary>Draw one camera into its target now (or into the scaled screen target when it has none).</summary>
    internal void RenderNow(Camera cam)
    {
        if (!Gpu.Available || !cam.IsAlive()) return;
        EnsureShared();
        var target = cam.TargetTexture.IsAlive() ? cam.TargetTexture : _mainTarget;
        if (target == null) return;
        try { RenderCamera(cam, target, clearAll: true); }
        catch (Exception ex) { Log.Exception(ex, "[RenderSystem]"); RestoreState(); }
    }

    protected internal override void Shutdown()
    {
        _targets.ReleaseAll();
        _mainTarget = null;
    }

    // ------------------------------------------------------------------ shared GPU objects

    private static GpuProgram? _lit, _litInst, _led, _ledInst, _unlit, _unlitInst, _overlay, _depth, _depthInst, _sky;
    private static int _sharedGen = -1;
    private static uint _emptyVao, _shadowFbo, _shadowTex;
    private static int _shadowSize;
    private static Texture2D? _white, _black;

    private static void EnsureShared()
    {
        if (_sharedGen == Gpu.Generation && _lit != null) return;
        _sharedGen = Gpu.Generation;
        var vs = ShaderSources.MeshVertex;
        var vsi = ShaderSources.With(vs, "INSTANCED");
        _lit = new GpuProgram(vs, ShaderSources.LitFragment, Shader.Standard);
        _litInst = new GpuProgram(vsi, ShaderSources.LitFragment, Shader.Standard);
        _led = new GpuProgram(vs, ShaderSources.With(ShaderSources.LitFragment, "LED"), Shader.LedStrip);
        _ledInst = new GpuProgram(vsi, ShaderSources.With(ShaderSources.LitFragment, "LED"), Shader.LedStrip);
        _unlit = new GpuProgram(vs, ShaderSources.UnlitFragment, Shader.Unlit);
        _unlitInst = new GpuProgram(vsi, ShaderSources.UnlitFragment, Shader.Unlit);
        _overlay = new GpuProgram(vs, ShaderSources.With(ShaderSources.UnlitFragment, "OVERLAY"), Shader.Overlay);
        _depth = new GpuProgram(vs, ShaderSources.DepthFragment, null);
        _depthInst = new GpuProgram(vsi, ShaderSources.DepthFragment, null);
        _sky = new GpuProgram(ShaderSources.SkyVertex, ShaderSources.SkyFragment, null);
        _emptyVao = Rlgl.LoadVertexArray();
        _shadowFbo = 0;
        _shadowSize = 0;
        _white = Texture2D.Solid(Color.White);
        _black = Texture2D.Solid(Color.Black);
    }

    /// <summary>Called before the window closes: free what this class made in the context.</summary>
    internal static void ReleaseSharedGpu()
    {
        if (_sharedGen != Gpu.Generation || !Gpu.Available) return;
        foreach (var p in new[] { _lit, _litInst, _led, _ledInst, _unlit, _unlitInst, _overlay, _depth, _depthInst, _sky }) p?.Unload();
        if (_emptyVao != 0) Rlgl.UnloadVertexArray(_emptyVao);
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _white?.ReleaseResources();
        _black?.ReleaseResources();
        _lit = null;
        _sharedGen = -1;
        _shadowFbo = 0;
    }

    private static void EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _shadowSize = size;
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        // Two cascades side by side.
        _shadowTex = Rlgl.LoadTextureDepth(size * 2, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("[RenderSystem] the shadow map target is incomplete");
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
    }

    // ------------------------------------------------------------------ one camera

    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh.GpuChunk Chunk;
        public int Start, Count, Slot;
        public Material Material;
        public Matrix4x4 Model;
        public float Distance;
        public long Key;
        public bool HasBlock;
    }

    private DrawItem[] _opaque = new DrawItem[256], _transparent = new DrawItem[64], _overlays = new DrawItem[16], _casters = new DrawItem[256];
    private int _opaqueCount, _transparentCount, _overlayCount, _casterCount;

    private struct LightData
    {
        public Vector3 SunDir, SunColor;
        public fixed float Pos[ShaderSources.MaxLights * 4];
        public fixed float Col[ShaderSources.MaxLights * 4];
        public fixed float Dir[ShaderSources.MaxLights * 4];
        public fixed float Spot[ShaderSources.MaxLights * 4];
        public bool Shadows;
        public Matrix4x4 Shadow0, Shadow1;
        public Vector4 ShadowParams, Bias0, Bias1;
        public float Split;
    }

    private LightData _lightData;
    private Vector3 _camPos;
    private Matrix4x4 _viewProj;
    private readonly List<(Light light, float score)> _pointLights = new();

    /// <summary>Point and spot lights in view this pass, nearest first, packed for the shader; each draw gets the ones that reach it.</summary>
    private const int MaxCandidates = 64;
    private readonly Vector4[] _candPos = new Vector4[MaxCandidates], _candCol = new Vector4[MaxCandidates],
        _candDir = new Vector4[MaxCandidates], _candSpot = new Vector4[MaxCandidates];
    private int _candCount, _maxLights;

    private void RenderCamera(Camera cam, RenderTexture target, bool clearAll)
    {
        _passStamp++;
        int w = target.Width, h = target.Height;
        float aspect = w / (float)h;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionFor(aspect);
        _viewProj = view * proj;
        _camPos = cam.Transform.Position;
        var frustum = Frustum.FromViewProjection(_viewProj);

        Collect(cam, frustum);
        PrepareLights(cam, frustum, aspect);
        _cameraFrustum = frustum;

        Rlgl.DrawRenderBatchActive();
        if (_lightData.Shadows) DrawShadowMap();

        uint fbo = target.FramebufferId;
        if (fbo == 0) return;
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
        var flags = clearAll ? cam.ClearFlags : (cam.ClearFlags == CameraClearFlags.Nothing ? CameraClearFlags.Nothing : CameraClearFlags.DepthOnly);
        if (clearAll && cam.ClearFlags == CameraClearFlags.DepthOnly) flags = CameraClearFlags.DepthOnly;
        Rlgl.EnableDepthMask();
        switch (flags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Color32 bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(ClipSpace.CullGlFrontFaces ? 0 : 1);
        Rlgl.DisableColorBlend();

        Array.Sort(_opaque, 0, _opaqueCount, OpaqueOrder.Instance);
        DrawList(_opaque, _opaqueCount, transparent: false);
        // The sky goes behind everything after the opaque pass, so only the pixels it shows are shaded.
        if (flags == CameraClearFlags.Skybox) DrawSky();

        if (_transparentCount > 0)
        {
            Array.Sort(_transparent, 0, _transparentCount, BackToFront.Instance);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableDepthMask();
            DrawList(_transparent, _transparentCount, transparent: true);
            Rlgl.EnableDepthMask();
        }
        if (_overlayCount > 0)
        {
            Array.Sort(_overlays, 0, _overlayCount, BackToFront.Instance);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            DrawList(_overlays, _overlayCount, transparent: true);
            Rlgl.EnableDepthTest();
        }
        RestoreState();
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_overlays, 0, _overlayCount);
        Array.Clear(_casters, 0, _casterCount);
    }

    private static void RestoreState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Collect(Camera cam, in Frustum frustum)
    {
        _opaqueCount = _transparentCount = _overlayCount = 0;
        int mask = cam.CullingMask;
        var camPos = _camPos;
        var camFwd = cam.Transform.Forward;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !Layers.Contains(mask, r.SceneObject.Layer)) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) { Stats.Culled++; continue; }
            var mesh = r.PrepareMesh(camPos, camFwd);
            if (mesh == null) continue;
            r.IsVisible = true;
            var chunks = mesh.GetChunks();
            if (chunks.Length == 0) continue;
            var model = r.DrawMatrix;
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            var mats = r.SharedMaterials;
            bool rendererBlock = r.RendererBlock != null;
            for (int ci = 0; ci < chunks.Length; ci++)
            {
                var chunk = chunks[ci];
                for (int s = 0; s < chunk.SubMeshes.Length && s < mats.Length; s++)
                {
                    var (start, count) = chunk.SubMeshes[s];
                    var mat = mats[s];
                    if (count == 0 || mat == null || mat.IsDestroyed) continue;
                    var item = new DrawItem
                    {
                        Renderer = r, Chunk = chunk, Start = start, Count = count, Slot = s, Material = mat, Model = model,
                        Distance = dist, HasBlock = rendererBlock || r.SlotBlock(s) != null,
                    };
                    if (mat.Shader.Kind == ShaderProgramKind.Overlay) Push(ref _overlays, ref _overlayCount, item);
                    else if (mat.Surface == SurfaceType.Transparent) Push(ref _transparent, ref _transparentCount, item);
                    else
                    {
                        item.Key = ((long)(int)mat.Shader.Kind << 56) | ((long)(mat.InstanceId & 0xFFFFFF) << 32) | (uint)chunk.Id;
                        Push(ref _opaque, ref _opaqueCount, item);
                    }
                }
            }
        }
    }


    private static void Push(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private void PrepareLights(Camera cam, in Frustum frustum, float aspect)
    {
        ref var ld = ref _lightData;
        var env = Environment;
        Light? sun = env.Sun is { } s && s.IsActiveAndEnabled ? s : null;
        _pointLights.Clear();
        foreach (var l in _lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                if (sun == null || (env.Sun == null && l.Intensity > sun.Intensity)) sun = l;
                continue;
            }
            var p = l.Transform.Position;
            if (!frustum.IntersectsSphere(p, l.Range)) continue;
            _pointLights.Add((l, Vector3.Distance(p, _camPos) - l.Range * 0.5f));
        }
        _pointLights.Sort((a, b) => a.score.CompareTo(b.score));
        _maxLights = Math.Min(ShaderSources.MaxLights, Quality.Levels[Quality.Level].MaxPixelLights);
        _candCount = Math.Min(MaxCandidates, _pointLights.Count);
        for (int i = 0; i < _candCount; i++)
        {
            var l = _pointLights[i].light;
            var p = l.Transform.Position;
            var c = l.Color;
            float k = l.Intensity;
            var lin = new Vector3(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f)) * k;
            var d = l.Transform.Forward;
            float outer = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            float innerAngle = l.InnerSpotAngle > 0 ? MathF.Min(l.InnerSpotAngle, l.SpotAngle) : l.SpotAngle * 0.7f;
            float inner = MathF.Cos(Math.Clamp(innerAngle, 0.5f, 179f) * 0.5f * MathF.PI / 180f);
            _candPos[i] = new Vector4(p, l.Type == LightType.Spot ? 2 : 1);
            _candCol[i] = new Vector4(lin, MathF.Max(l.Range, 0.01f));
            _candDir[i] = new Vector4(d, outer);
            _candSpot[i] = new Vector4(inner, 0, 0, 0);
        }
        if (sun != null)
        {
            ld.SunDir = Vector3.Normalize(sun.Transform.Forward);
            var c = sun.Color;
            ld.SunColor = new Vector3(MathF.Pow(MathF.Max(c.R, 0), 2.2f), MathF.Pow(MathF.Max(c.G, 0), 2.2f), MathF.Pow(MathF.Max(c.B, 0), 2.2f)) * sun.Intensity;
        }
        else
        {
            ld.SunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            ld.SunColor = Vector3.Zero;
        }

        ld.Shadows = sun != null && sun.Shadows != LightShadows.None && cam.RenderShadows && !cam.Orthographic && Quality.ShadowDistance > 0f;
        if (!ld.Shadows) { ld.ShadowParams = Vector4.Zero; return; }

        // Two cascades: a sharp one for the first metres and a wide one out to the shadow distance.
        int size = Quality.Levels[Quality.Level].ShadowMapSize;
        float dist = MathF.Min(Quality.ShadowDistance, cam.FarClipPlane);
        ld.Split = MathF.Min(MathF.Max(8f, dist * 0.2f), dist);
        float strength = Math.Clamp(sun!.ShadowStrength, 0f, 1f);
        ld.ShadowParams = new Vector4(strength, 1f / size, ld.Split, dist);
        FitCascade(cam, aspect, cam.NearClipPlane, ld.Split, size, NearCascadeReach, out ld.Shadow0, out ld.Bias0);
        FitCascade(cam, aspect, ld.Split * 0.9f, dist, size, FarCascadeReach, out ld.Shadow1, out ld.Bias1);
        _cascadeFrusta[0] = Frustum.FromViewProjection(ld.Shadow0);
        _cascadeFrusta[1] = Frustum.FromViewProjection(ld.Shadow1);
        EnsureShadowMap(size);
    }

    /// <summary>Fit one cascade around the view between two distances, snapped to texels so edges do not crawl.</summary>
    /// <summary>How far toward the sun each cascade looks for casters, in metres (tall things further off are skipped).</summary>
    private const float NearCascadeReach = 30f, FarCascadeReach = 60f;

    /// <summary>Height above the ground a caster may float (a bike in a jump) and still have its shadow followed, in metres.</summary>
    private const float ShadowLift = 3f;

    private void FitCascade(Camera cam, float aspect, float near, float far, int size, float behind, out Matrix4x4 matrix, out Vector4 bias)
    {
        ref var ld = ref _lightData;
        near = MathF.Max(near, 0f);
        far = MathF.Max(far, near + 0.01f);
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f), tanX = tanY * aspect;
        var fwd = cam.Transform.Forward;
        float diag2 = 1 + tanX * tanX + tanY * tanY;
        // The smallest sphere through the slice's near and far corners, centred on the view axis.
        float mid = Math.Clamp((near + far) * 0.5f + (far * far - near * near) * (diag2 - 1) / (2f * (far - near)), near, far);
        var centre = _camPos + fwd * mid;
        float radius = MathF.Max(MathF.Sqrt(MathF.Max((far - mid) * (far - mid) + far * far * (diag2 - 1), (mid - near) * (mid - near) + near * near * (diag2 - 1))), 1f);
        var rot = Rotations.LookRotation(ld.SunDir, MathF.Abs(ld.SunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        float texel = 2f * radius / size;
        var inv = Quaternion.Inverse(rot);
        var lc = Vector3.Transform(centre, inv);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        centre = Vector3.Transform(lc, rot);
        var lightView = ClipSpace.View(centre - ld.SunDir * (radius + behind), rot);
        var lightProj = ClipSpace.OrthographicBox(-radius, radius, -radius, radius, 0.1f, 2f * radius + behind);
        matrix = lightView * lightProj;
        // Biases in world metres, turned into depth units of the light's box.
        float depthRange = 2f * radius + behind;
        bias = new Vector4(texel * 1.2f, 0.02f / depthRange, 0.08f / depthRange, 0f);
    }

    private readonly Frustum[] _cascadeFrusta = new Frustum[2];

    private Frustum _cameraFrustum;

    /// <summary>
    /// Whether a caster's shadow can land on something in view: its box swept along the sun must meet the camera's view
    /// within the shadow distance (a caster behind the camera or far off to the side is skipped).
    /// </summary>
    private bool ShadowCanReachView(in Bounds b, int cascade)
    {
        if (!_cascadeFrusta[cascade].Intersects(b)) return false;
        // The shadow of a box standing on the ground (or up to a few metres above it) ends within this distance.
        float sinE = MathF.Max(-_lightData.SunDir.Y, 0.1f);
        float tanE = sinE / MathF.Sqrt(MathF.Max(1f - sinE * sinE, 1e-4f));
        float sweep = MathF.Min((b.Size.Y + ShadowLift) / tanE, cascade == 0 ? NearCascadeReach : FarCascadeReach);
        float reach = (cascade == 0 ? _lightData.Split : _lightData.ShadowParams.W) + sweep;
        if (Vector3.Distance(b.ClosestPoint(_camPos), _camPos) > reach) return false;
        var swept = b;
        swept.Encapsulate(new Bounds(b.Center + _lightData.SunDir * sweep, b.Size));
        return _cameraFrustum.Intersects(swept);
    }


    private void DrawShadowMap()
    {
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize * 2, _shadowSize);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        // Casting with back faces reduces acne on lit faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(ClipSpace.CullGlFrontFaces ? 1 : 0);
        for (int cascade = 0; cascade < 2; cascade++)
        {
            CollectCasters(cascade);
            Rlgl.Viewport(cascade * _shadowSize, 0, _shadowSize, _shadowSize);
            var shadowVp = cascade == 0 ? _lightData.Shadow0 : _lightData.Shadow1;
            for (int i = 0; i < _casterCount;)
            {
                ref var it = ref _casters[i];
                int run = 1;
                while (i + run < _casterCount && run < ShaderSources.MaxInstances && SameGeometry(it, _casters[i + run])) run++;
                var prog = run > 1 ? _depthInst! : _depth!;
                Rlgl.EnableShader(prog.Native.Id);
                GpuProgram.SetMatrix(prog.ViewProj, shadowVp);
                int before = Stats.Triangles;
                DrawRun(prog, _casters, i, run);
                Stats.ShadowTriangles += Stats.Triangles - before;
                Stats.Triangles = before;
                Stats.ShadowDraws++;
                i += run;
            }
            Array.Clear(_casters, 0, _casterCount);
            _casterCount = 0;
        }
        Rlgl.DisableFramebuffer();
    }

    private void CollectCasters(int cascade)
    {
        _casterCount = 0;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !r.CastShadows) continue;
            if (!ShadowCanReachView(r.Bounds, cascade)) continue;
            var mesh = r.PrepareMesh(_camPos, Vector3.UnitZ);
            if (mesh == null) continue;
            var chunks = mesh.GetChunks();
            var mats = r.SharedMaterials;
            var model = r.DrawMatrix;
            foreach (var chunk in chunks)
                for (int s = 0; s < chunk.SubMeshes.Length && s < mats.Length; s++)
                {
                    var mat = mats[s];
                    var (start, count) = chunk.SubMeshes[s];
                    if (count == 0 || mat == null || mat.IsDestroyed || mat.Surface == SurfaceType.Transparent || mat.Shader.Kind == ShaderProgramKind.Overlay) continue;
                    Push(ref _casters, ref _casterCount, new DrawItem
                    {
                        Renderer = r, Chunk = chunk, Start = start, Count = count, Slot = s, Material = mat, Model = model,
                        Key = (uint)chunk.Id | ((long)start << 32),
                    });
                }
        }
        Array.Sort(_casters, 0, _casterCount, OpaqueOrder.Instance);
    }

    private static bool SameGeometry(in DrawItem a, in DrawItem b) => a.Chunk == b.Chunk && a.Start == b.Start && a.Count == b.Count;

    private void DrawSky()
    {
        var p = _sky!;
        if (!p.Valid) return;
        Matrix4x4.Invert(_viewProj, out var inv);
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(p.Native.Id);
        GpuProgram.SetMatrix(p.InvViewProj, inv);
        SetGlobals(p);
        Rlgl.EnableVertexArray(_emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void SetGlobals(GpuProgram p)
    {
        if (p.GlobalsStamp == _passStamp) return;
        p.GlobalsStamp = _passStamp;
        var env = Environment;
        ref var ld = ref _lightData;
        GpuProgram.SetMatrix(p.ViewProj, _viewProj);
        GpuProgram.SetVec3(p.CamPos, _camPos);
        GpuProgram.SetVec3(p.SunDir, ld.SunDir);
        GpuProgram.SetVec3(p.SunColor, ld.SunColor);
        GpuProgram.SetVec3(p.SkyZenith, Rgb(env.SkyZenith));
        GpuProgram.SetVec3(p.SkyHorizon, Rgb(env.SkyHorizon));
        GpuProgram.SetVec3(p.Ground, Rgb(env.GroundColor));
        GpuProgram.SetFloat(p.Ambient, env.AmbientIntensity);
        GpuProgram.SetVec4(p.FogParams, new Vector4(env.FogDensity, env.Fog ? 1 : 0, env.FogStart, 0));
        GpuProgram.SetVec3(p.FogColor, env.FogColor.A > 0 ? Rgb(env.FogColor) : Rgb(env.SkyHorizon));
        p.LightKey = ulong.MaxValue;
        GpuProgram.SetMatrix(p.ShadowMatrix0, ld.Shadow0);
        GpuProgram.SetMatrix(p.ShadowMatrix1, ld.Shadow1);
        GpuProgram.SetVec4(p.ShadowParams, ld.Shadows ? ld.ShadowParams : Vector4.Zero);
        GpuProgram.SetVec4(p.ShadowBias0, ld.Bias0);
        GpuProgram.SetVec4(p.ShadowBias1, ld.Bias1);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Send the program the nearest lights (up to the quality's count) whose range reaches the box.</summary>
    private void SelectLights(GpuProgram p, in Bounds box)
    {
        if (p.LightCount < 0) return;
        ulong key = 0;
        int n = 0;
        ref var ld = ref _lightData;
        for (int i = 0; i < _candCount && n < _maxLights; i++)
        {
            var c = new Vector3(_candPos[i].X, _candPos[i].Y, _candPos[i].Z);
            float r = _candCol[i].W;
            if (Vector3.DistanceSquared(box.ClosestPoint(c), c) > r * r) continue;
            key |= 1UL << i;
            ld.Pos[n * 4] = _candPos[i].X; ld.Pos[n * 4 + 1] = _candPos[i].Y; ld.Pos[n * 4 + 2] = _candPos[i].Z; ld.Pos[n * 4 + 3] = _candPos[i].W;
            ld.Col[n * 4] = _candCol[i].X; ld.Col[n * 4 + 1] = _candCol[i].Y; ld.Col[n * 4 + 2] = _candCol[i].Z; ld.Col[n * 4 + 3] = _candCol[i].W;
            ld.Dir[n * 4] = _candDir[i].X; ld.Dir[n * 4 + 1] = _candDir[i].Y; ld.Dir[n * 4 + 2] = _candDir[i].Z; ld.Dir[n * 4 + 3] = _candDir[i].W;
            ld.Spot[n * 4] = _candSpot[i].X;
            n++;
        }
        if (key == p.LightKey) return;
        p.LightKey = key;
        GpuProgram.SetInt(p.LightCount, n);
        if (n == 0) return;
        fixed (float* pos = ld.Pos) GpuProgram.SetVec4Array(p.LightPos, (Vector4*)pos, n);
        fixed (float* col = ld.Col) GpuProgram.SetVec4Array(p.LightColor, (Vector4*)col, n);
        fixed (float* dir = ld.Dir) GpuProgram.SetVec4Array(p.LightDir, (Vector4*)dir, n);
        fixed (float* sp = ld.Spot) GpuProgram.SetVec4Array(p.LightSpot, (Vector4*)sp, n);
        Stats.LightSets++;
    }

    private GpuProgram ProgramFor(Material m, bool instanced) => m.Shader.Kind switch
    {
        ShaderProgramKind.Unlit => instanced ? _unlitInst! : _unlit!,
        ShaderProgramKind.LedStrip => instanced ? _ledInst! : _led!,
        ShaderProgramKind.Overlay => _overlay!,
        _ => instanced ? _litInst! : _lit!,
    };

    private readonly List<(float distance, int start, int length)> _runs = new();

    private void DrawList(DrawItem[] items, int count, bool transparent)
    {
        // Cut the list into runs (one draw each: a single item, or up to MaxInstances of the same mesh and material),
        // then draw opaque runs nearest first so hidden pixels are rejected by depth before they are shaded.
        _runs.Clear();
        for (int i = 0; i < count;)
        {
            ref var it = ref items[i];
            int run = 1;
            float d = it.Distance;
            if (!transparent && !it.HasBlock)
                while (i + run < count && run < ShaderSources.MaxInstances && !items[i + run].HasBlock &&
                       items[i + run].Material == it.Material && SameGeometry(it, items[i + run]))
                {
                    d = MathF.Min(d, items[i + run].Distance);
                    run++;
                }
            _runs.Add((d, i, run));
            i += run;
        }
        if (!transparent) _runs.Sort(static (a, b) => a.distance.CompareTo(b.distance));

        GpuProgram? current = null;
        Material? boundMaterial = null;
        int boundVersion = -1;
        bool? doubleSided = null;
        foreach (var (_, i, run) in _runs)
        {
            ref var it = ref items[i];
            var prog = ProgramFor(it.Material, run > 1 && it.Material.Shader.Kind != ShaderProgramKind.Overlay);
            if (!prog.Valid) continue;
            if (prog != current)
            {
                Rlgl.EnableShader(prog.Native.Id);
                current = prog;
                boundMaterial = null;
                SetGlobals(prog);
                BindShadowMap(prog);
                GpuProgram.SetFloat(prog.Transparent, transparent ? 1 : 0);
            }
            if (doubleSided != it.Material.DoubleSided)
            {
                doubleSided = it.Material.DoubleSided;
                if (it.Material.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            }
            if (it.HasBlock || boundMaterial != it.Material || boundVersion != it.Material.Version)
            {
                SetMaterial(prog, it.Material, it.HasBlock ? it.Renderer : null, it.Slot);
                boundMaterial = it.HasBlock ? null : it.Material;
                boundVersion = it.Material.Version;
            }
            GpuProgram.SetFloat(prog.ReceiveShadows, it.Renderer.ReceiveShadows ? 1 : 0);
            var box = it.Renderer.Bounds;
            for (int k = 1; k < run; k++) box.Encapsulate(items[i + k].Renderer.Bounds);
            SelectLights(prog, box);
            DrawRun(prog, items, i, run);
            Stats.DrawCalls++;
            Stats.Objects += run;
        }
        if (doubleSided == true) Rlgl.EnableBackfaceCulling();
    }

    private void BindShadowMap(GpuProgram prog)
    {
        if (prog.ShadowMap < 0) return;
        Rlgl.ActiveTextureSlot(GpuProgram.ShadowUnit);
        Rlgl.EnableTexture(_lightData.Shadows && _shadowTex != 0 ? _shadowTex : _white!.GpuId);
        Rlgl.ActiveTextureSlot(0);
    }

    private static readonly Matrix4x4[] InstanceScratch = new Matrix4x4[ShaderSources.MaxInstances];

    private void DrawRun(GpuProgram prog, DrawItem[] items, int first, int run)
    {
        ref var it = ref items[first];
        Rlgl.EnableVertexArray(it.Chunk.Vao);
        if (run == 1)
        {
            GpuProgram.SetMatrix(prog.Model, it.Model);
            if (prog.Normal >= 0)
            {
                Matrix4x4.Invert(it.Model, out var inv);
                // GL wants the inverse transpose; in row-vector form that is the inverse itself, sent transposed.
                Rlgl.SetUniformMatrix(prog.Normal, inv);
            }
            Rlgl.DrawVertexArrayElements(it.Start, it.Count, null);
        }
        else
        {
            for (int k = 0; k < run; k++) InstanceScratch[k] = items[first + k].Model;
            fixed (Matrix4x4* m = InstanceScratch) GpuProgram.SetVec4Array(prog.InstModels, (Vector4*)m, run * 4);
            Rlgl.DrawVertexArrayElementsInstanced(it.Start, it.Count, null, run);
        }
        Stats.Triangles += it.Count / 3 * run;
    }

    private void SetMaterial(GpuProgram prog, Material m, Renderer? r, int slot)
    {
        var rb = r?.RendererBlock;
        var sb = r?.SlotBlock(slot);
        foreach (var (id, loc, type, unit) in prog.Properties)
        {
            bool found = Renderer.TryResolve(m, rb, sb, id, out var e);
            switch (type)
            {
                case ShaderPropertyType.Texture:
                {
                    var tex = found && e.Texture.IsAlive() ? e.Texture : null;
                    uint id2 = tex?.GpuId ?? 0;
                    if (id2 == 0)
                    {
                        var def = m.Shader.FindProperty(id)?.DefaultTexture == "black" ? _black! : _white!;
                        id2 = def.GpuId;
                    }
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id2);
                    break;
                }
                case ShaderPropertyType.Float:
                    GpuProgram.SetFloat(loc, found ? e.Value.X : m.GetFloat(id));
                    break;
                default:
                    GpuProgram.SetVec4(loc, found ? e.Value : m.GetVector(id));
                    break;
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public static readonly OpaqueOrder Instance = new();
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Key.CompareTo(b.Key);
            if (c != 0) return c;
            c = a.Start.CompareTo(b.Start);
            return c != 0 ? c : a.HasBlock.CompareTo(b.HasBlock);
        }
    }

    private sealed class BackToFront : IComparer<DrawItem>
    {
        public static readonly BackToFront Instance = new();
        public int Compare(DrawItem a, DrawItem b)
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return q != 0 ? q : b.Distance.CompareTo(a.Distance);
        }
    }
}

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    public int DrawCalls, Objects, Triangles, Culled, ShadowDraws, ShadowTriangles, LightSets;
    public override readonly string ToString() =>
        $"{DrawCalls} draws, {Objects} objects, {Triangles} triangles, {Culled} culled; shadows: {ShadowDraws} draws, {ShadowTriangles} triangles";
}
