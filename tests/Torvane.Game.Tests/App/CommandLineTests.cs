/*
 * Runs the game's entry point inside the test process with given arguments and checks the exit
 * code and the error lines a caller would see. Run replaces the folder placeholder, captures both
 * writers and splits the errors into lines. Refused values end with code 2, a data folder that
 * cannot be used or is taken with code 1, and a normal run with 0.
 */
using Torvane.App;

namespace Torvane.Game.Tests.App;

/// <summary>The game run in-process from its command line, the way a user or a script would start it.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-cli-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string[] errors, string output) Run(params string[] args)
    {
        // Placeholders for paths made per test.
        args = args.Select(a => a.Replace("{dir}", _dir)).ToArray();
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = AppMain.Run(args, output, errors, logFile: false);
        return (code, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), output.ToString());
    }

    /// <summary>
    /// The data is static and built without a test instance, so it cannot know the folder and
    /// carries {dir} instead. Several cases sit just past a limit: 16385 is one over the largest
    /// width, 0 is outside the open end of the frame time, and 1e309 is too large for a double.
    /// </summary>
    public static TheoryData<string[], int, string> Refused => new()
    {
        { ["--headless", "--frames", "2", "--data-dir", "{dir}/a-file"], 2, "is a file, not a folder" },
        { ["--data-dir", "{dir}/a-file"], 2, "is a file, not a folder" },
        { ["--headless", "--frames", "2", "--data-dir", "/proc/torvane-data"], 1, "cannot use the data folder '/proc/torvane-data'" },
        { ["--data-dir", ""], 2, "--data-dir needs a folder" },
        { ["--screenshot", ""], 2, "--screenshot needs a file name" },
        { ["--screenshot", "{dir}"], 2, "is a folder" },
        { ["--screenshot", "{dir}/no-such-folder/shot.png"], 2, "does not exist" },
        { ["--resolution", "2147483647x2147483647"], 2, "--resolution needs WIDTHxHEIGHT from 160x120 to 16384x16384" },
        { ["--resolution", "99999x99999"], 2, "--resolution needs" },
        { ["--resolution", "16385x720"], 2, "--resolution needs" },
        { ["--resolution", "1280x-720"], 2, "--resolution needs" },
        { ["--frame-time", "NaN"], 2, "--frame-time needs seconds between 0 and 1" },
        { ["--frame-time", "-nan"], 2, "--frame-time needs" },
        { ["--frame-time", "Infinity"], 2, "--frame-time needs" },
        { ["--frame-time", "inf"], 2, "--frame-time needs" },
        { ["--frame-time", "1e309"], 2, "--frame-time needs" },
        { ["--frame-time", "0"], 2, "--frame-time needs" },
        { ["--frames", "0"], 2, "--frames needs a positive number" },
        { ["--scene", "NoSuchScene"], 2, "no scene named 'NoSuchScene'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_value_or_a_folder_that_cannot_be_used_is_one_line_and_an_exit_code(string[] args, int exit, string message)
    {
        // Written for every case, though only those that name a-file need it.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");
        var (code, errors, _) = Run(args);
        Assert.Equal(exit, code);
        // Exactly one line is allowed, so a stack trace or the usage text would fail here.
        var line = Assert.Single(errors);
        Assert.StartsWith("torvane: ", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void An_unknown_flag_also_prints_the_usage()
    {
        var (code, errors, _) = Run("--bogus");
        Assert.Equal(2, code);
        Assert.Equal("torvane: unknown option '--bogus'", errors[0]);
        Assert.Contains(errors, l => l.Contains("usage: torvane"));
    }

    [Fact]
    public void Headless_runs_the_scene_and_names_the_window_flags_it_ignores()
    {
        var data = Path.Combine(_dir, "data");
        var (code, errors, _) = Run("--headless", "--frames", "3", "--scene", "PhysicsTest", "--data-dir", data, "--resolution", "800x600",
            "--fullscreen", "--screenshot", "{dir}/shot.png", "--frame-time", "0.02");
        Assert.Equal(0, code);
        // Ignored flags are a notice, not an error, so the code stays 0. --frame-time is not
        // listed because it applies without a window as well.
        Assert.Equal(["torvane: --headless ignores --resolution, --fullscreen, --screenshot"], errors);
        Assert.False(File.Exists(Path.Combine(_dir, "shot.png")));
        // The lock file stays in the folder after the run has ended.
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_stops()
    {
        var data = Path.Combine(_dir, "data");
        // The test holds the lock itself, which is why the message must name the test's own
        // process.
        Assert.True(DataFolderLock.TryAcquire(data, out var first, out _, out _));
        using (first)
        {
            var (code, errors, _) = Run("--headless", "--frames", "1", "--scene", "PhysicsTest", "--data-dir", data);
            Assert.Equal(1, code);
            Assert.Equal([$"torvane: the data folder '{data}' is in use by another Torvane (process {Environment.ProcessId})"], errors);
        }
        // Once the first lock is disposed, the same folder has to work again.
        Assert.Equal(0, Run("--headless", "--frames", "1", "--scene", "PhysicsTest", "--data-dir", data).code);
    }
}
