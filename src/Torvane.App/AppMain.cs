/*
 * Turns command-line arguments into one run of the game and an exit code. CommandLine.TryParse
 * fills a CommandLine; Run answers the flags that only print something, checks the scene and data
 * folder, opens the log file and hands over to RunHeadless or RunWindow. Those two return null
 * when the run went its course and a code when it could not start, and Run then turns a null into
 * 0 or 1 by the number of errors logged. Both hold a lock on the data folder until their host has
 * been disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;

namespace Torvane.App;

/// <summary>
/// The command line: parse the flags, then run a scene in a window or headless. Every way it can fail ends in one
/// line on stderr and an exit code: 2 for a bad flag or value, 1 when the game cannot run (or logged an error).
/// </summary>
public static class AppMain
{
    public const string Usage = """
        usage: torvane [options]
          --help               show this text
          --version            print the version
          --scene NAME         scene to start in
          --data-dir DIR       where saves and livery images live
          --resolution WxH     window size (default 1280x720, at most 16384x16384)
          --windowed           run in a window (default)
          --fullscreen         run full screen
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the last frame
          --frame-time S       advance the game S seconds each frame, whatever the real time (repeatable shots)
          --headless           run without a window (needs --frames)
          --list-scenes        print the scene names, one a line
          --ads MODE           stand-in adverts: off (default), instant or overlay
          --require-online     let the connectivity gate block play while offline
          --frame-stats FILE   write each frame's time and allocated bytes, and a summary at exit
          --quality N|NAME     graphics quality level by number (0 = lowest) or name
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, logFile: true);

    /// <summary>Run with the given output streams; without <paramref name="logFile"/> nothing goes to the log file.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, bool logFile)
    {
        // The command object is filled in even when parsing fails, which is why UnknownFlag can be
        // read here.
        if (!CommandLine.TryParse(args, out var cmd, out var error))
        {
            // A bad value is one line; a flag we do not know is worth the whole list.
            errors.WriteLine("torvane: " + error + (cmd.UnknownFlag ? "" : " (see --help)"));
            if (cmd.UnknownFlag) errors.WriteLine(Usage);
            return 2;
        }
        // Help and version are answered before any content is registered. With both flags given,
        // help wins; a bad flag elsewhere on the line has already ended the run with 2.
        if (cmd.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (cmd.Version)
        {
            output.WriteLine("torvane " + (Assembly.GetExecutingAssembly().GetName().Version?.ToString(3) ?? "0.0.0"));
            return 0;
        }
        // Scene names are known only after this, so both the --scene check and --list-scenes must
        // follow it.
        GameContent.RegisterAll();
        // Comes before the listing, so an unknown --scene fails even together with --list-scenes.
        if (cmd.Scene != null && !Scenes.IsRegistered(cmd.Scene))
        {
            errors.WriteLine($"torvane: no scene named '{cmd.Scene}' (try --list-scenes)");
            return 2;
        }
        if (cmd.ListScenes)
        {
            foreach (var name in Scenes.Names) output.WriteLine(name);
            return 0;
        }
        // Made absolute once, so the lock, the host and the messages use the same path. A folder
        // that does not exist yet passes the check below; only a file is refused.
        string? dataDir = cmd.DataDir != null ? Path.GetFullPath(cmd.DataDir) : null;
        if (dataDir != null && File.Exists(dataDir))
        {
            errors.WriteLine($"torvane: --data-dir '{dataDir}' is a file, not a folder");
            return 2;
        }
        // Only a warning: the run goes on without those flags.
        if (cmd.Headless && cmd.IgnoredWhenHeadless() is { Count: > 0 } ignored)
            errors.WriteLine($"torvane: --headless ignores {string.Join(", ", ignored)}");

        // A run that logged errors (caught exceptions included) is a failed run for scripts and the smoke test.
        using var errorsLogged = new Log.ErrorCounter();
        // Null when logging is off or the file could not be opened; using accepts null, and the
        // game runs without a file. Being declared later, it is disposed before the error counter.
        using var fileLog = logFile ? OpenLogFile(errors) : null;
        try
        {
            // An exit code from the runner is kept as it is, so a bad --quality still ends in 2. A
            // null means the run finished, and then a single logged error is enough to make the
            // result 1.
            return (cmd.Headless ? RunHeadless(cmd, dataDir, errors) : RunWindow(cmd, dataDir, output, errors)) is { } failed
                ? failed
                : errorsLogged.Count > 0 ? 1 : 0;
        }
        catch (Exception ex)
        {
            // Whatever escaped the engine's own guards: one line here, the whole story in the log file.
            fileLog?.Sink.Write(new LogEntry(LogLevel.Error, "[App] " + ex));
            errors.WriteLine($"torvane: stopped by an unexpected error: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Null when the run went its course; an exit code when it could not start.</summary>
    private static int? RunHeadless(CommandLine cmd, string? dataDir, TextWriter errors)
    {
        // Declared outside the try so that finally can release it. The host is scoped to the try
        // block and so is disposed before finally runs.
        DataFolderLock? folderLock = null;
        try
        {
            // A folder named by the user is locked before the host is created on it. Otherwise the
            // host has to exist first, since only then is its folder known.
            if (dataDir != null && !TryLock(dataDir, errors, out folderLock)) return 1;
            using var host = new HeadlessHost(dataDir);
            // Without --data-dir the host makes a folder of its own; the rule is the same for every run all the same.
            if (folderLock == null && !TryLock(host.DataDirectory, errors, out folderLock)) return 1;
            cmd.ApplyPlatform(host.Runtime);
            // Without --frame-time the host keeps its own default step.
            if (cmd.FrameTime is { } ft) host.FrameTime = ft;
            if ((cmd.Scene ?? GameContent.StartScene) is { } start) host.LoadScene(start);
            // Frames is -1 when --frames was not given, and the run is then 60 steps long.
            host.Step(cmd.Frames > 0 ? cmd.Frames : 60);
            return null;
        }
        finally
        {
            // Only once the host has shut down (and saved).
            folderLock?.Dispose();
        }
    }

    private static int? RunWindow(CommandLine cmd, string? dataDir, TextWriter output, TextWriter errors)
    {
        // Gives the folder in use with or without --data-dir, so the lock and the override set
        // below refer to the same place.
        string folder = Paths.DataDirectoryFor(dataDir);
        if (!TryLock(folder, errors, out var folderLock)) return 1;
        // The host is declared inside this block, so it is disposed first and the lock is released
        // last. Moving it out would let another process take the folder while this one is still
        // shutting down.
        using (folderLock)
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
            host.Runtime.DataDirectoryOverride = folder;
            cmd.ApplyPlatform(host.Runtime);
            try
            {
                // Only InvalidOperationException is taken to mean that no window could be had; any
                // other exception goes up to the catch in Run.
                host.Open();
            }
            catch (InvalidOperationException ex)
            {
                errors.WriteLine("torvane: " + ex.Message + " (--headless runs without one)");
                return 1;
            }
            // A bad level is found only here, after the window has opened, because TryParse checks
            // no more than that a value was given. It counts as a bad value, hence 2 and not 1.
            if (cmd.Quality != null && !QualityOption.Apply(cmd.Quality, out var qualityError))
            {
                errors.WriteLine("torvane: " + qualityError);
                return 2;
            }
            if (cmd.FrameStats != null)
            {
                try { options.FrameStats = new FrameStats(cmd.FrameStats); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    errors.WriteLine($"torvane: cannot write the frame statistics '{cmd.FrameStats}': {ex.Message}");
                    return 1;
                }
            }
            // With the statistics, also how long the player waited for the first picture (the start scene loads in it).
            double firstFrameSeconds = -1;
            if (options.FrameStats != null)
                options.AfterFrame = frames =>
                {
                    if (frames == 1) firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                };
            using (options.FrameStats)
            {
                host.Run(() =>
                {
                    // The scene named by --scene goes before the content's start scene; if neither
                    // exists, nothing is loaded.
                    if ((cmd.Scene ?? GameContent.StartScene) is { } start) Scenes.Load(start);
                });
                if (options.FrameStats != null)
                {
                    output.WriteLine("torvane: frame statistics " + options.FrameStats.Summary);
                    if (firstFrameSeconds >= 0)
                        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "torvane: first frame presented {0:F2} s after the process started", firstFrameSeconds));
                }
            }
        }
        return null;
    }

    /// <summary>One game process per data folder: a second one says so and stops.</summary>
    private static bool TryLock(string folder, TextWriter errors, out DataFolderLock? held)
    {
        // The lock's own explanation is what the user sees, and both callers turn a false into
        // exit code 1.
        if (DataFolderLock.TryAcquire(folder, out held, out var problem, out _)) return true;
        errors.WriteLine("torvane: " + problem);
        return false;
    }

    /// <summary>Every log entry also goes to the state folder's log file; a folder we cannot write only costs that.</summary>
    private static LogFileScope? OpenLogFile(TextWriter errors)
    {
        try
        {
            // The sink is created before it is added, so a failure here leaves nothing registered
            // with Log.
            var sink = new FileLogSink(Paths.LogFile);
            Log.AddSink(sink);
            return new LogFileScope(sink);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"torvane: cannot write the log file '{Paths.LogFile}': {ex.Message}");
            return null;
        }
    }

    private sealed class LogFileScope(FileLogSink sink) : IDisposable
    {
        public FileLogSink Sink => sink;

        /// <summary>
        /// The sink is taken out of Log before it is closed, so that no later entry is written to a
        /// closed file.
        /// </summary>
        public void Dispose()
        {
            Log.RemoveSink(sink);
            sink.Dispose();
        }
    }
}

/// <summary>
/// The parsed flags as plain fields, whose initial values are the defaults for flags not given.
/// TryParse reads from left to right and stops at the first mistake, so after a failure only the
/// flags before it have been applied.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Largest window side accepted: the most the GL driver draws into, far above any screen.</summary>
    public const int MaxSide = 16384;
    /// <summary>
    /// With MaxSide these are the inclusive limits of --resolution: 160x120 is accepted, 159x120 is
    /// not.
    /// </summary>
    public const int MinWidth = 160, MinHeight = 120;

    public bool Help, Version, Headless, Fullscreen, ListScenes, RequireOnline;
    public AdMode Ads = AdMode.Off;
    public string? Scene, DataDir, Screenshot;
    /// <summary>
    /// Frames at -1 means that no count was given; the parser accepts only positive numbers, so the
    /// two cannot be confused.
    /// </summary>
    public int Width = 1280, Height = 720, Frames = -1;
    public float? FrameTime;
    public string? FrameStats, Quality;
    /// <summary>Parsing stopped at a flag that does not exist (rather than at a bad value).</summary>
    public bool UnknownFlag;
    /// <summary>
    /// Holds the flags as typed but not their values, which Next steps over. It is needed because a
    /// field at its default does not show whether its flag was given.
    /// </summary>
    private readonly List<string> _given = new();

    /// <summary>The flags given that only mean something with a window.</summary>
    public List<string> IgnoredWhenHeadless() =>
        _given.Where(f => f is "--resolution" or "--fullscreen" or "--windowed" or "--screenshot" or "--frame-stats" or "--quality").Distinct().ToList();

    /// <summary>Hand the platform flags to a running engine's stand-ins.</summary>
    public void ApplyPlatform(Runtime runtime)
    {
        // The settings belong to one runtime, so this has to be called for each host; both runners
        // do so before they load a scene.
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
            // Takes the following argument as the value and moves the loop's index past it. With
            // "--frames 10 --headless" the index goes from 0 to 1 here, and the loop goes on at 2.
            // The value is not inspected, so in "--scene --windowed" the scene is named
            // "--windowed". Null means that the arguments have run out.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            cmd._given.Add(a);
            switch (a)
            {
                case "--help": case "-h": cmd.Help = true; break;
                case "--version": cmd.Version = true; break;
                case "--headless": cmd.Headless = true; break;
                case "--list-scenes": cmd.ListScenes = true; break;
                // This and --fullscreen set the same field, so the later one on the line wins.
                case "--windowed": cmd.Fullscreen = false; break;
                case "--fullscreen": cmd.Fullscreen = true; break;
                case "--scene":
                    cmd.Scene = Next();
                    if (string.IsNullOrEmpty(cmd.Scene)) { error = "--scene needs a name"; return false; }
                    break;
                case "--data-dir":
                    cmd.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(cmd.DataDir) || cmd.DataDir.Contains('\0')) { error = "--data-dir needs a folder"; return false; }
                    break;
                case "--screenshot":
                    cmd.Screenshot = Next();
                    if (!ValidScreenshot(cmd.Screenshot, out error)) return false;
                    break;
                // Parsed with the invariant culture, so the decimal sign is a point in every
                // locale. Zero is refused and exactly 1 is accepted.
                case "--frame-time":
                    // NaN passes both comparisons below, so finiteness is tested on its own.
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float ft) ||
                        !float.IsFinite(ft) || ft <= 0f || ft > 1f)
                    {
                        error = "--frame-time needs seconds between 0 and 1, for example 0.0166";
                        return false;
                    }
                    cmd.FrameTime = ft;
                    break;
                case "--frame-stats":
                    cmd.FrameStats = Next();
                    if (string.IsNullOrEmpty(cmd.FrameStats)) { error = "--frame-stats needs a file"; return false; }
                    break;
                case "--quality":
                    cmd.Quality = Next();
                    if (string.IsNullOrEmpty(cmd.Quality)) { error = "--quality needs a level number or name"; return false; }
                    break;
                case "--frames":
                    // A missing value arrives as null, which fails to parse and gives the same
                    // message as a bad number.
                    if (!int.TryParse(Next(), out cmd.Frames) || cmd.Frames <= 0) { error = "--frames needs a positive number"; return false; }
                    break;
                case "--resolution":
                {
                    var v = Next();
                    var parts = v?.Split('x', 'X');
                    // Needs exactly two parts: "1280x720" gives 1280 and 720, while "1280" and
                    // "1280x720x2" are refused. A missing value leaves parts null and fails the
                    // first test. The numbers are parsed straight into the command, so the range
                    // tests after them see the new values.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out cmd.Width) || !int.TryParse(parts[1], out cmd.Height) ||
                        cmd.Width is < MinWidth or > MaxSide || cmd.Height is < MinHeight or > MaxSide)
                    {
                        error = $"--resolution needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, for example 1280x720";
                        return false;
                    }
                    break;
                }
                case "--ads":
                    if (!PlatformSettings.TryParseAdMode(Next(), out cmd.Ads)) { error = "--ads needs off, instant or overlay"; return false; }
                    break;
                case "--require-online": cmd.RequireOnline = true; break;
                // Also reached by a stray value: in "--fullscreen yes" the word "yes" is reported
                // as an unknown option.
                default:
                    error = $"unknown option '{a}'";
                    cmd.UnknownFlag = true;
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Checks the target before the game starts, because the picture is written only at the end of
    /// the run. An existing file is accepted.
    /// </summary>
    private static bool ValidScreenshot(string? path, out string error)
    {
        error = "";
        // Must come before GetFullPath, which throws on an empty path or a null character.
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) { error = "--screenshot needs a file name"; return false; }
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) { error = $"--screenshot '{path}' is a folder"; return false; }
        // A bare file name such as "shot.png" has been resolved against the current directory, so
        // that is the folder checked here.
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder)) { error = $"--screenshot: the folder '{folder}' does not exist"; return false; }
        return true;
    }
}
