using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// Draws the frame. Each frame: every enabled camera by depth (cameras with a target texture into it, the others into
/// the window: straight into it at full resolution, or into one render texture at the render scale that is then scaled
/// up, smoothed by the edge filter when the quality level asks for it), then every engine system that is an
/// <see cref="IScreenOverlay"/> at full resolution, then present. Per camera: frustum culling, the sun's shadow map,
/// sky, opaque draws sorted by material and mesh with repeated meshes instanced, transparent draws back to front, then
/// overlay-shader draws over everything. Without a GL context this is the null backend: it records and uploads nothing.
/// The GPU programs and targets it makes belong to it and are freed when its engine shuts down.
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _sorted = new();

    internal RenderQuality Quality { get; } = new();
    /// <summary>What the frame is drawn with: the active scene's environment.</summary>
    public RenderEnvironment Environment => (Engine ?? Runtime.Current).ActiveScene.Environment;

    /// <summary>Where to write a PNG of the next presented frame (taken just before present).</summary>
    internal string? ScreenshotPath;

    /// <summary>Counters of the last frame, for benchmarks and tests.</summary>
    public RenderStats Stats;

    public override int Order => 1000;

    /// <summary>The render system of the running engine, or null when none runs.</summary>
    internal static RenderSystem? Of() => Runtime.HasCurrent ? Runtime.Current.GetSystem<RenderSystem>() : null;

    internal IReadOnlyList<Camera> Cameras => _cameras;
    internal IReadOnlyList<Renderer> Renderers => _renderers;
    internal IReadOnlyList<Light> Lights => _lights;

    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    /// <summary>The first enabled camera tagged "MainCamera", or null; allocates nothing (it is asked every frame).</summary>
    internal Camera? MainCamera()
    {
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].IsActiveAndEnabled && _cameras[i].SceneObject.Tag == "MainCamera") return _cameras[i];
        return null;
    }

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

    // ------------------------------------------------------------------ frame

    private bool _drawing;
    private RenderTexture? _mainTarget;
    private readonly RenderTargetCache _targets = new();
    private int _passStamp;
    private Camera[] _frameCameras = new Camera[4];
    private readonly List<IScreenOverlay> _overlaySystems = new();

    /// <summary>Frames between sweeps for the GPU handles of meshes and textures let go undestroyed.</summary>
    private const int ReclaimEvery = 120;
    private int _sinceReclaim;

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // The old scene's content has just been let go: a background collection finds it, and the sweeps that follow
        // free its buffers (a blocking one here would stall the switch).
        if (Gpu.Available) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    protected internal override void Render()
    {
        Stats = default;
        if (!Gpu.Available) return;
        if (++_sinceReclaim >= ReclaimEvery)
        {
            _sinceReclaim = 0;
            GpuReclaim.Sweep();
        }
        foreach (var r in _renderers) r.IsVisible = false;
        EnsureShared();
        Raylib.BeginDrawing();
        _drawing = true;
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        var level = Quality.Current;
        float scale = RenderTargetCache.Quantise(Quality.EffectiveRenderScale);
        // At full size and with no edge filter the cameras draw straight into the window: no copy of the whole image.
        bool direct = !level.AntiAliasing && MathF.Abs(scale - 1f) < 1e-3f;
        if (direct) _mainTarget = null;
        else
        {
            var (rw, rh) = RenderTargetCache.SizeFor(sw, sh, scale);
            _mainTarget = _targets.Get(rw, rh);
        }
        var screen = new DrawTarget(_mainTarget, sw, sh);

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
                if (cam.TargetTexture.IsAlive()) RenderCamera(cam, new DrawTarget(cam.TargetTexture, 0, 0), clearAll: true);
                else
                {
                    RenderCamera(cam, screen, clearAll: !screenCleared);
                    screenCleared = true;
                }
            }
            catch (Exception ex) { Log.Exception(ex, "[RenderSystem]"); RestoreState(); }
        }

        if (!screenCleared) Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        else if (_mainTarget != null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Present3D(_mainTarget, sw, sh, level.AntiAliasing);
        }

        DrawOverlays(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawOverlays(int w, int h)
    {
        var overlays = _overlaySystems;
        overlays.Clear();
        var systems = Runtime.Current.Systems;
        for (int i = 0; i < systems.Count; i++) if (systems[i] is IScreenOverlay o) overlays.Add(o);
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

    /// <summary>Draw one camera into its target now (or into the window's 3D target when it has none).</summary>
    internal void RenderNow(Camera cam)
    {
        if (!Gpu.Available || !cam.IsAlive()) return;
        EnsureShared();
        var target = cam.TargetTexture.IsAlive()
            ? new DrawTarget(cam.TargetTexture, 0, 0)
            : new DrawTarget(_mainTarget, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        try { RenderCamera(cam, target, clearAll: true); }
        catch (Exception ex) { Log.Exception(ex, "[RenderSystem]"); RestoreState(); }
    }

    protected internal override void Shutdown()
    {
        _targets.ReleaseAll();
        _mainTarget = null;
        ReleaseGpu();
    }

    /// <summary>Where a camera draws: a render texture, or the window itself (framebuffer 0) at its size.</summary>
    private readonly struct DrawTarget(RenderTexture? texture, int windowWidth, int windowHeight)
    {
        public int Width => texture?.Width ?? windowWidth;
        public int Height => texture?.Height ?? windowHeight;
        /// <summary>The GL framebuffer; 0 is the window, -1 a texture that could not be made.</summary>
        public long Framebuffer => texture == null ? 0 : texture.FramebufferId is var id and > 0 ? id : -1;
    }
}
