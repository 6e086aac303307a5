using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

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
    /// <summary>Frame time to report to the engine instead of the measured one (repeatable smoke runs).</summary>
    public float? FixedFrameTime;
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

    public void Open()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (_options.Fullscreen && !IsWindowFullscreen()) ToggleFullscreen();
        SetExitKey(KeyboardKey.Null);
        Runtime.GetSystem<Torvane.Engine.Input.InputSystem>().Backend = new Torvane.Engine.Input.RaylibInputBackend();
        IsOpen = true;
    }

    /// <summary>Run frames until the window closes or the frame budget is spent; returns the frames run.</summary>
    public int Run(Action? beforeFirstFrame = null)
    {
        if (!IsOpen) Open();
        beforeFirstFrame?.Invoke();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = _options.FixedFrameTime ?? (float)(now - last);
            last = now;
            if (frames == 0 && _options.FixedFrameTime == null) dt = 1f / 60f;
            int cap = Runtime.Time.TargetFrameRate;
            SetTargetFPS(cap > 0 ? cap : 0);

            bool lastFrame = _options.Frames > 0 && frames + 1 >= _options.Frames;
            Runtime.RunFrame(dt);
            EnsurePresented();
            if (lastFrame && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            frames++;
            if (lastFrame) break;
        }
        return frames;
    }

    private void EnsurePresented()
    {
        // Without a renderer in the scene the frame still has to be cleared and shown.
        if (Runtime.PresentedThisFrame) return;
        BeginDrawing();
        ClearBackground(new Color(24, 26, 32, 255));
        EndDrawing();
    }

    /// <summary>Write what is on screen now as a PNG at any path.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = LoadImageFromScreen();
        ExportImage(img, full);
        UnloadImage(img);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (IsOpen) CloseWindow();
        IsOpen = false;
    }
}
