using System.Reflection;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;

namespace Torvane.App;

/// <summary>The command line: parse the flags, then run a scene in a window or headless.</summary>
public static class AppMain
{
    public const string Usage = """
        usage: torvane [options]
          --help               show this text
          --version            print the version
          --scene NAME         scene to start in
          --data-dir DIR       where saves and livery images live
          --resolution WxH     window size (default 1280x720)
          --windowed           run in a window (default)
          --fullscreen         run full screen
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the last frame
          --frame-time S       advance the game S seconds each frame, whatever the real time (repeatable shots)
          --headless           run without a window (needs --frames)
          --list-scenes        print the scene names, one a line
          --ads MODE           stand-in adverts: off (default), instant or overlay
          --require-online     let the connectivity gate block play while offline
          --quality N          start at graphics quality level N (0 Rendah, 1 Sedang, 2 Tinggi)
          --frame-stats        print start-up time and frame times when the run ends
        """;

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, out var cmd, out var error))
        {
            Console.Error.WriteLine("torvane: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (cmd.Scene != null)
        {
            GameContent.RegisterAll();
            if (!Scenes.IsRegistered(cmd.Scene))
            {
                Console.Error.WriteLine($"torvane: no scene named '{cmd.Scene}' (try --list-scenes)");
                return 2;
            }
        }
        if (cmd.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (cmd.Version)
        {
            Console.WriteLine("torvane " + (Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "0.0.0"));
            return 0;
        }
        GameContent.RegisterAll();
        if (cmd.ListScenes)
        {
            foreach (var name in Scenes.Names) Console.WriteLine(name);
            return 0;
        }
        if (cmd.DataDir != null) Environment.SetEnvironmentVariable("TORVANE_DATA_DIR", Path.GetFullPath(cmd.DataDir));

        using var fileLog = OpenLogFile();
        int errorsBefore = Log.ErrorCount;
        if (cmd.Headless)
        {
            using var host = new HeadlessHost(cmd.DataDir != null ? Path.GetFullPath(cmd.DataDir) : null);
            cmd.ApplyPlatform(host.Runtime);
            if (cmd.Quality is { } level) QualitySettings.SetQualityLevel(level);
            if ((cmd.Scene ?? GameContent.StartScene) is { } start) host.LoadScene(start);
            host.Step(cmd.Frames > 0 ? cmd.Frames : 60);
        }
        else
        {
            var options = new WindowOptions
            {
                Width = cmd.Width,
                Height = cmd.Height,
                Fullscreen = cmd.Fullscreen,
                Frames = cmd.Frames,
                ScreenshotPath = cmd.Screenshot,
                FixedFrameTime = cmd.FrameTime,
            };
            using var host = new WindowHost(options);
            var stats = cmd.FrameStats ? new FrameStats(host.Runtime) : null;
            if (stats != null) options.AfterFrame = stats.AfterFrame;
            host.Runtime.DataDirectoryOverride = cmd.DataDir != null ? Path.GetFullPath(cmd.DataDir) : null;
            cmd.ApplyPlatform(host.Runtime);
            try
            {
                host.Open();
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine("torvane: " + ex.Message + " (--headless runs without one)");
                return 1;
            }
            host.Run(() =>
            {
                if (cmd.Quality is { } level) QualitySettings.SetQualityLevel(level);
                if ((cmd.Scene ?? GameContent.StartScene) is { } start) Scenes.Load(start);
            });
            stats?.Print(Console.Out, Scenes.Active.Name);
        }
        // A run that logged errors (caught exceptions included) is a failed run for scripts and the smoke test.
        return Log.ErrorCount > errorsBefore ? 1 : 0;
    }

    /// <summary>Every log entry also goes to the state folder's log file; a folder we cannot write only costs that.</summary>
    private static LogFileScope? OpenLogFile()
    {
        try
        {
            var sink = new FileLogSink(Paths.LogFile);
            Log.AddSink(sink);
            return new LogFileScope(sink);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"torvane: cannot write the log file '{Paths.LogFile}': {ex.Message}");
            return null;
        }
    }

    private sealed class LogFileScope(FileLogSink sink) : IDisposable
    {
        public void Dispose()
        {
            Log.RemoveSink(sink);
            sink.Dispose();
        }
    }
}

public sealed class CommandLine
{
    public bool Help, Version, Headless, Fullscreen, ListScenes, RequireOnline, FrameStats;
    public int? Quality;
    public AdMode Ads = AdMode.Off;
    public string? Scene, DataDir, Screenshot;
    public int Width = 1280, Height = 720, Frames = -1;
    public float? FrameTime;

    /// <summary>Hand the platform flags to a running engine's stand-ins.</summary>
    public void ApplyPlatform(Runtime runtime)
    {
        var settings = Platform.SettingsOf(runtime);
        settings.AdMode = Ads;
        settings.RequireOnline = RequireOnline;
    }

    public static bool TryParse(string[] args, out CommandLine cmd, out string error)
    {
        cmd = new CommandLine();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": cmd.Help = true; break;
                case "--version": cmd.Version = true; break;
                case "--headless": cmd.Headless = true; break;
                case "--list-scenes": cmd.ListScenes = true; break;
                case "--windowed": cmd.Fullscreen = false; break;
                case "--fullscreen": cmd.Fullscreen = true; break;
                case "--scene":
                    cmd.Scene = Next();
                    if (cmd.Scene == null) { error = "--scene needs a name"; return false; }
                    break;
                case "--data-dir":
                    cmd.DataDir = Next();
                    if (cmd.DataDir == null) { error = "--data-dir needs a folder"; return false; }
                    break;
                case "--screenshot":
                    cmd.Screenshot = Next();
                    if (cmd.Screenshot == null) { error = "--screenshot needs a file"; return false; }
                    break;
                case "--ads":
                    if (!PlatformSettings.TryParseAdMode(Next(), out cmd.Ads)) { error = "--ads needs off, instant or overlay"; return false; }
                    break;
                case "--require-online": cmd.RequireOnline = true; break;
                case "--frame-stats": cmd.FrameStats = true; break;
                case "--quality":
                    if (!int.TryParse(Next(), out int q) || q < 0 || q > 2) { error = "--quality needs 0, 1 or 2"; return false; }
                    cmd.Quality = q;
                    break;
                case "--frame-time":
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float ft) || ft <= 0f || ft > 1f)
                    {
                        error = "--frame-time needs seconds between 0 and 1, for example 0.0166";
                        return false;
                    }
                    cmd.FrameTime = ft;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), out cmd.Frames) || cmd.Frames <= 0) { error = "--frames needs a positive number"; return false; }
                    break;
                case "--resolution":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out cmd.Width) || !int.TryParse(parts[1], out cmd.Height) ||
                        cmd.Width < 160 || cmd.Height < 120)
                    {
                        error = "--resolution needs WIDTHxHEIGHT, for example 1280x720";
                        return false;
                    }
                    break;
                }
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        return true;
    }
}
