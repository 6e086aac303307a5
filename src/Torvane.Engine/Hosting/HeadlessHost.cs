namespace Torvane.Engine.Hosting;

/// <summary>
/// Runs the engine without a window, sound or real clock: tests and benchmarks build a scene and step frames at the
/// frame time they choose. Each host has its own temporary data folder unless given one.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(string? dataDirectory = null)
    {
        Runtime = new Runtime();
        Runtime.Current = Runtime;
        if (dataDirectory == null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "torvane-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        Directory.CreateDirectory(dataDirectory);
        DataDirectory = dataDirectory;
        Runtime.DataDirectoryOverride = dataDirectory;
        Runtime.GetSystem<Torvane.Engine.Input.InputSystem>();
    }

    /// <summary>Hand-set keyboard, pointer and touches for the coming frames.</summary>
    public Torvane.Engine.Input.ScriptedInput Input => Runtime.GetSystem<Torvane.Engine.Input.InputSystem>().UseScripted();

    public Runtime Runtime { get; }
    public string DataDirectory { get; }

    /// <summary>Frame time used by <see cref="Step(int)"/>; 1/60 s unless changed.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Load a registered scene by name.</summary>
    public Scene LoadScene(string name)
    {
        Runtime.Current = Runtime;
        return Scenes.Load(name);
    }

    /// <summary>Load a scene from a build function.</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        Runtime.Current = Runtime;
        return Runtime.LoadScene(name, build);
    }

    public void Step(int frames = 1) => Step(frames, FrameTime);

    public void Step(int frames, float frameTime)
    {
        Runtime.Current = Runtime;
        for (int i = 0; i < frames; i++) Runtime.RunFrame(frameTime);
    }

    /// <summary>Run frames until at least the given scaled seconds have passed.</summary>
    public void RunSeconds(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Step(frames, frameTime);
    }

    /// <summary>Step until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
