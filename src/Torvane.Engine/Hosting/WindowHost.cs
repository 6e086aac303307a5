using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Hosting;

/// <summary>Options a window run is started with (from the command line).</summary>
public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public int Frames = -1;
    public string? ScreenshotPath;
    public string Title = "Torvane";
    public bool VSync = true;
    /// <summary>Open the window hidden (tests that draw off-screen).</summary>
    public bool Hidden;
    /// <summary>Frame time to report to the engine instead of the measured one (repeatable smoke runs).</summary>
    public float? FixedFrameTime;
    /// <summary>Records per-frame statistics of <see cref="WindowHost.Run"/> and writes their summary at its end, or null.</summary>
    public FrameStats? FrameStats;
    /// <summary>Called after each frame has been presented, with the frames run so far (start-up readouts).</summary>
    public Action<int>? AfterFrame;
}

/// <summary>Runs the engine in a native window: the frame loop, presenting, and screenshots.</summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;

    public WindowHost(WindowOptions options)
    {
        _options = options;
        Runtime = new Runtime();
        Runtime.Current = Runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Opened the window; true once InitWindow succeeded.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Open the window. Throws <see cref="InvalidOperationException"/> when no window can be made (no display,
    /// no GL); the process goes on, and a later Open may succeed.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (X11Session.Prepare() is { } noDisplay) throw new InvalidOperationException($"cannot open a window: {noDisplay}");
        // No multisampling on the window: the 3D pass draws into its own scaled target, so it would only cost time.
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
        {
            // raylib has logged why; closing resets its state so that a later window starts clean.
            CloseWindow();
            throw new InvalidOperationException("cannot open a window: the window or its GL context could not be created");
        }
        // raylib adds each window's flags to the last one's: a window after a hidden one would open hidden too.
        if (!_options.Hidden && IsWindowHidden()) ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.Fullscreen && !IsWindowFullscreen()) ToggleFullscreen();
        SetExitKey(KeyboardKey.Null);
        Runtime.GetSystem<Torvane.Engine.Input.InputSystem>().Backend = new Torvane.Engine.Input.RaylibInputBackend();
        Runtime.GetSystem<Torvane.Engine.Audio.AudioSystem>().EnableDevice();
        IsOpen = true;
        Gpu.ContextOpened();
        Runtime.GetSystem<RenderSystem>();
    }

    /// <summary>Run frames until the window closes or the frame budget is spent; returns the frames run.</summary>
    public int Run(Action? beforeFirstFrame = null)
    {
        if (!IsOpen) Open();
        beforeFirstFrame?.Invoke();
        var stats = _options.FrameStats;
        var clock = Stopwatch.StartNew();
        stats?.Start(Describe());
        double last = 0;
        int frames = 0;
        var app = Torvane.Engine.Platform.AppLifecycle.Of(Runtime);
        // The close button asks a screen that wants to confirm first (it is raised once per press); Quit ends the run.
        while (!(WindowShouldClose() && !app.OfferClose()) && !app.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = _options.FixedFrameTime ?? (float)(now - last);
            last = now;
            if (frames == 0 && _options.FixedFrameTime == null) dt = 1f / 60f;
            int cap = Runtime.Time.TargetFrameRate;
            SetTargetFPS(cap > 0 ? cap : 0);

            bool lastFrame = _options.Frames > 0 && frames + 1 >= _options.Frames;
            var renderer = Runtime.GetSystem<RenderSystem>();
            // The renderer writes the screenshot of the last frame just before presenting it.
            if (lastFrame && _options.ScreenshotPath != null) renderer.ScreenshotPath = _options.ScreenshotPath;
            bool screenshot = lastFrame && _options.ScreenshotPath != null;
            Runtime.RunFrame(dt);
            if (lastFrame && renderer.ScreenshotPath != null)
            {
                renderer.ScreenshotPath = null;
                EnsurePresented(screenshot: _options.ScreenshotPath);
            }
            else EnsurePresented();
            stats?.FrameEnded(screenshot);
            frames++;
            _options.AfterFrame?.Invoke(frames);
            if (lastFrame) break;
        }
        stats?.Finish();
        return frames;
    }

    private string Describe()
    {
        var q = QualitySettings.Current;
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"torvane frame statistics: scene {Runtime.ActiveScene.Name}, {GetRenderWidth()}x{GetRenderHeight()}, quality {q.Name}, render scale {QualitySettings.ResolutionScalingFixedDpiFactor:0.##}, vsync {(_options.VSync ? "on" : "off")}, LP_NUM_THREADS {threads}");
    }

    private void EnsurePresented(string? screenshot = null)
    {
        // When the renderer did not present (it failed, or the frame threw) the frame still has to be cleared and shown.
        if (Runtime.PresentedThisFrame && screenshot == null) return;
        if (!Runtime.PresentedThisFrame)
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
        }
        if (screenshot != null) SaveScreenshot(screenshot);
        if (!Runtime.PresentedThisFrame) EndDrawing();
    }

    /// <summary>Write what is on screen now as a PNG at any path.</summary>
    public static void SaveScreenshot(string path)
    {
        if (!ScreenCapture.SaveScreenshot(path)) Log.Error($"[WindowHost] could not write the screenshot '{path}'");
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (IsOpen)
        {
            Gpu.ContextClosing();
            CloseWindow();
        }
        IsOpen = false;
    }
}
