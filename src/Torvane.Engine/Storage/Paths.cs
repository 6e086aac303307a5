namespace Torvane.Engine.Storage;

/// <summary>
/// The game's folders, following the XDG base directories: data (saves, livery images), state (logs) and the
/// user's Pictures folder. Also the one check that a file named by a stored value stays inside its folder.
/// </summary>
public static class Paths
{
    public const string AppFolder = "torvane";
    public const string LogFileName = "torvane.log";

    /// <summary>
    /// Where saves live: the running engine's override (hosts, --data-dir, tests), else TORVANE_DATA_DIR,
    /// else $XDG_DATA_HOME/torvane, else ~/.local/share/torvane.
    /// </summary>
    public static string DataDirectory =>
        ResolveDataDirectory(Runtime.HasCurrent ? Runtime.Current.DataDirectoryOverride : null, Environment.GetEnvironmentVariable);

    /// <summary>The data folder an engine given this override would use (the same order as <see cref="DataDirectory"/>).</summary>
    public static string DataDirectoryFor(string? overrideDir) => ResolveDataDirectory(overrideDir, Environment.GetEnvironmentVariable);

    /// <summary>Where logs go: $XDG_STATE_HOME/torvane, else ~/.local/state/torvane.</summary>
    public static string StateDirectory => ResolveStateDirectory(Environment.GetEnvironmentVariable);

    public static string LogFile => Path.Combine(StateDirectory, LogFileName);

    /// <summary>
    /// The user's Pictures folder as xdg-user-dir reports it (read from user-dirs.dirs, no shell), falling back to
    /// ~/Pictures and then to the data folder when neither exists.
    /// </summary>
    public static string PicturesDirectory => ResolvePicturesDirectory(Environment.GetEnvironmentVariable, DataDirectory);

    internal static string ResolveDataDirectory(string? overrideDir, Func<string, string?> env)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var own = env("TORVANE_DATA_DIR");
        if (!string.IsNullOrEmpty(own)) return Path.GetFullPath(own);
        return Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local/share"), AppFolder);
    }

    internal static string ResolveStateDirectory(Func<string, string?> env) =>
        Path.Combine(XdgBase(env, "XDG_STATE_HOME", ".local/state"), AppFolder);

    internal static string ResolvePicturesDirectory(Func<string, string?> env, string dataDirectory)
    {
        string home = Home(env);
        var configured = UserDir(env, "PICTURES");
        // xdg-user-dirs points a switched-off folder at $HOME itself: that is no Pictures folder.
        if (configured != null && !SamePath(configured, home) && Directory.Exists(configured)) return configured;
        var fallback = Path.Combine(home, "Pictures");
        if (Directory.Exists(fallback)) return fallback;
        return dataDirectory;
    }

    /// <summary>
    /// XDG_&lt;NAME&gt;_DIR the way xdg-user-dir finds it: the user-dirs.dirs file in the config folder, else the
    /// environment variable; "$HOME/..." expanded, relative values ignored. Null when not configured.
    /// </summary>
    internal static string? UserDir(Func<string, string?> env, string name)
    {
        string key = "XDG_" + name + "_DIR";
        string home = Home(env);
        string file = Path.Combine(XdgBase(env, "XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        string? value = null;
        try
        {
            if (File.Exists(file))
            {
                foreach (var raw in File.ReadLines(file))
                {
                    var line = raw.Trim();
                    if (line.Length == 0 || line[0] == '#') continue;
                    int eq = line.IndexOf('=');
                    if (eq <= 0 || line[..eq].Trim() != key) continue;
                    value = ParseUserDirValue(line[(eq + 1)..].Trim(), home); // the last assignment wins, as in a shell
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        value ??= env(key) is { Length: > 0 } fromEnv ? ParseUserDirValue(fromEnv, home) : null;
        return value;
    }

    private static string? ParseUserDirValue(string v, string home)
    {
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
        v = v.Replace("\\\"", "\"").Replace("\\\\", "\\");
        if (v == "$HOME") v = home;
        else if (v.StartsWith("$HOME/", StringComparison.Ordinal)) v = Path.Combine(home, v[6..]);
        else if (v.StartsWith("${HOME}/", StringComparison.Ordinal)) v = Path.Combine(home, v[8..]);
        if (!Path.IsPathRooted(v)) return null;
        return Path.GetFullPath(v);
    }

    private static string XdgBase(Func<string, string?> env, string variable, string homeRelative)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        var v = env(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return Path.GetFullPath(v);
        return Path.Combine(Home(env), homeRelative);
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return Path.GetFullPath(home);
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    // ---------------------------------------------------------------- names from stored values

    /// <summary>
    /// The full path of <paramref name="name"/> (a stored relative name such as "CustomMotorTextures/a.png") inside
    /// <paramref name="folder"/>, or false when it would leave the folder: empty names, absolute paths, ".." parts,
    /// NUL characters, and symbolic links (anywhere along the path) that lead outside. Check with this before reading,
    /// writing or deleting any file whose name came from saved data.
    /// </summary>
    public static bool TryResolveInside(string folder, string? name, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(folder)) return false;
        if (name.Contains('\0') || Path.IsPathRooted(name)) return false;
        foreach (var part in name.Split('/', '\\'))
            if (part == "..") return false;

        string baseFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string candidate = Path.GetFullPath(Path.Combine(baseFull, name));
        if (!IsStrictlyInside(candidate, baseFull)) return false;

        // Links: where the path really leads must still be inside where the folder really is.
        var realBase = RealPath(baseFull);
        var realCandidate = RealPath(candidate);
        if (realBase == null || realCandidate == null || !IsStrictlyInside(realCandidate, realBase)) return false;

        fullPath = candidate;
        return true;
    }

    /// <summary>As <see cref="TryResolveInside"/>, throwing when the name leaves the folder.</summary>
    public static string ResolveInside(string folder, string? name) =>
        TryResolveInside(folder, name, out var path)
            ? path
            : throw new UnauthorizedAccessException($"'{name}' is not a file name inside '{folder}'");

    private static bool IsStrictlyInside(string path, string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(folder);
        if (folder == "/") return path.Length > 1 && path[0] == '/';
        return path.Length > folder.Length + 1 && path.StartsWith(folder, StringComparison.Ordinal) &&
               path[folder.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The absolute path with every symbolic link along it followed (like realpath, but a missing tail is kept
    /// as written). Null on a link loop.
    /// </summary>
    internal static string? RealPath(string absolute)
    {
        var pending = new Stack<string>();
        PushParts(pending, absolute);
        string current = "/";
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == "." || part.Length == 0) continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? "/"; continue; }
            var next = Path.Combine(current, part);
            string? target = null;
            try
            {
                var info = new FileInfo(next);
                if (info.Exists || Directory.Exists(next) || info.LinkTarget != null) target = info.LinkTarget;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (target == null) { current = next; continue; }
            if (++hops > 40) return null;
            // Follow the link: its target replaces this part (relative targets start from the link's folder).
            if (Path.IsPathRooted(target)) current = "/";
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
