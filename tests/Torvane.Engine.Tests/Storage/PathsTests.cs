/*
 * Checks how Paths picks the data, state and pictures folders, and which stored names it resolves
 * inside a given folder. The environment reaches Paths as a lookup function built by Env, so the
 * tests set variables without touching those of the process. Files, folders and symbolic links are
 * real ones, made under a temporary root that the constructor creates and Dispose deletes.
 */
namespace Torvane.Engine.Tests.Storage;

public sealed class PathsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "torvane-paths-" + Guid.NewGuid().ToString("N"));

    public PathsTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// xUnit builds and disposes a new instance for each theory row, so rows don't see each other's
    /// folders. A failed delete is swallowed so that cleanup can't fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// A variable that isn't listed reads as null, which is how an unset one looks to Paths. A key
    /// listed twice makes ToDictionary throw.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] vars)
    {
        var d = vars.ToDictionary(v => v.key, v => v.value);
        return k => d.GetValueOrDefault(k);
    }

    /// <summary>
    /// The rows run from the strongest source to the weakest. The override and TORVANE_DATA_DIR are
    /// used as they stand, while XDG_DATA_HOME gets "torvane" appended. A relative XDG value is
    /// skipped, so that row ends at the HOME default.
    /// </summary>
    [Theory]
    [InlineData("/run/override", "/env/data", "/xdg/data", "/run/override")]
    [InlineData(null, "/env/data", "/xdg/data", "/env/data")]
    [InlineData(null, null, "/xdg/data", "/xdg/data/torvane")]
    [InlineData(null, null, "relative/is/ignored", "/home/u/.local/share/torvane")]
    [InlineData(null, null, null, "/home/u/.local/share/torvane")]
    public void Data_folder_precedence(string? overrideDir, string? own, string? xdg, string expected)
    {
        var vars = new List<(string, string)> { ("HOME", "/home/u") };
        if (own != null) vars.Add(("TORVANE_DATA_DIR", own));
        if (xdg != null) vars.Add(("XDG_DATA_HOME", xdg));
        Assert.Equal(expected, Paths.ResolveDataDirectory(overrideDir, Env([.. vars])));
    }

    [Fact]
    public void State_folder_follows_xdg_state_home()
    {
        Assert.Equal("/s/torvane", Paths.ResolveStateDirectory(Env(("HOME", "/home/u"), ("XDG_STATE_HOME", "/s"))));
        Assert.Equal("/home/u/.local/state/torvane", Paths.ResolveStateDirectory(Env(("HOME", "/home/u"))));
    }

    /// <summary>
    /// A configured folder is taken if it is absolute once $HOME is expanded, exists and isn't HOME
    /// itself. Otherwise Pictures under HOME is used if it exists, and the data folder after that.
    /// In the commented-out row Gambar exists but nothing names it and Pictures is absent, so the
    /// data folder is expected.
    /// </summary>
    [Theory]
    // user-dirs.dirs line (null: no file), folders that exist under HOME, expected (relative to HOME; "DATA" is the data folder)
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Gambar\"", "Gambar,Pictures", "Gambar")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Gambar\"", "Pictures", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "", "DATA")]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Gambar\"", "Gambar", "DATA")]
    [InlineData("XDG_PICTURES_DIR=\"relative/Gambar\"", "Gambar,Pictures", "Pictures")]
    [InlineData(null, "Pictures", "Pictures")]
    public void Pictures_folder_reads_user_dirs_then_falls_back(string? line, string existing, string expected)
    {
        var home = Path.Combine(_root, "home");
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        foreach (var d in existing.Split(',', StringSplitOptions.RemoveEmptyEntries)) Directory.CreateDirectory(Path.Combine(home, d));
        // The desktop entry comes first, so the reader has to find the pictures key and can't just
        // take the first line.
        if (line != null)
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");
        var data = Path.Combine(_root, "data");
        var got = Paths.ResolvePicturesDirectory(Env(("HOME", home)), data);
        // Nothing in this test creates the data folder, so the last fallback is returned without
        // having to exist.
        Assert.Equal(expected == "DATA" ? data : Path.Combine(home, expected), got);
    }

    [Fact]
    public void Pictures_folder_takes_an_absolute_entry_and_the_config_home_from_the_environment()
    {
        var pics = Directory.CreateDirectory(Path.Combine(_root, "elsewhere", "Foto")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(_root, "cfg")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pics}\"\n");
        // HOME leads nowhere here, so the entry can be found just through XDG_CONFIG_HOME.
        Assert.Equal(pics, Paths.ResolvePicturesDirectory(Env(("HOME", "/nonexistent"), ("XDG_CONFIG_HOME", config)), "/d"));
    }

    /// <summary>
    /// A name must lead to something below the folder. "..a.png" is an ordinary file name, "sub/.."
    /// comes back to the folder itself and is refused like ".", and a backslash counts as a
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("a.png", true)]
    [InlineData("CustomMotorTextures/a b.png", true)]
    [InlineData("./a.png", true)]
    [InlineData("..a.png", true)]
    [InlineData("../a.png", false)]
    [InlineData("sub/../../a.png", false)]
    [InlineData("sub/..", false)]
    [InlineData("..\\a.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("a\0.png", false)]
    public void Stored_names_resolve_only_inside_their_folder(string? name, bool allowed)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        Assert.Equal(allowed, Paths.TryResolveInside(folder, name, out var full));
        // The slash matters: without it a sibling such as "data2" would pass as being inside
        // "data".
        if (allowed) Assert.StartsWith(folder + "/", full);
        else Assert.Throws<UnauthorizedAccessException>(() => Paths.ResolveInside(folder, name));
    }

    [Fact]
    public void Symbolic_links_that_lead_outside_are_refused_and_those_that_stay_inside_are_not()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret"), "x");
        Directory.CreateDirectory(Path.Combine(folder, "real"));
        Directory.CreateSymbolicLink(Path.Combine(folder, "out-dir"), outside);
        // A relative target is read from the folder holding the link, so this one leads to the
        // same place as out-dir.
        Directory.CreateSymbolicLink(Path.Combine(folder, "sneaky-relative"), "../outside");
        File.CreateSymbolicLink(Path.Combine(folder, "out-file.png"), Path.Combine(outside, "secret"));
        // The target doesn't exist yet, but writing through the link would create it outside, so
        // the name must be refused all the same.
        File.CreateSymbolicLink(Path.Combine(folder, "dangling.png"), Path.Combine(outside, "not-yet"));
        // This link leads back to the folder itself. Hence "real/up" alone is refused, while
        // "real/up/real/a.png" comes down again to a place inside.
        Directory.CreateSymbolicLink(Path.Combine(folder, "real", "up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(folder, "in-dir"), "real");
        // The link points at itself, so following it must end in a refusal and not run forever.
        Directory.CreateSymbolicLink(Path.Combine(folder, "loop"), Path.Combine(folder, "loop"));

        Assert.False(Paths.TryResolveInside(folder, "out-dir/secret", out _));
        Assert.False(Paths.TryResolveInside(folder, "out-dir/new.png", out _));
        Assert.False(Paths.TryResolveInside(folder, "sneaky-relative/secret", out _));
        Assert.False(Paths.TryResolveInside(folder, "out-file.png", out _));
        Assert.False(Paths.TryResolveInside(folder, "dangling.png", out _));
        Assert.False(Paths.TryResolveInside(folder, "real/up", out _));
        Assert.False(Paths.TryResolveInside(folder, "loop/x", out _));
        Assert.True(Paths.TryResolveInside(folder, "in-dir/a.png", out var viaLink));
        // The returned path keeps the link's name and isn't rewritten to the target "real".
        Assert.Equal(Path.Combine(folder, "in-dir", "a.png"), viaLink);
        Assert.True(Paths.TryResolveInside(folder, "real/up/real/a.png", out _));

        // The folder itself may be a link (a Pictures folder on another disk): names inside it are fine.
        var linkedFolder = Path.Combine(_root, "linked");
        Directory.CreateSymbolicLink(linkedFolder, folder);
        Assert.True(Paths.TryResolveInside(linkedFolder, "real/a.png", out _));
        Assert.False(Paths.TryResolveInside(linkedFolder, "out-dir/secret", out _));
    }
}
