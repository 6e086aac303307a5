using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Torvane.Engine.Storage;

/// <summary>
/// Typed key-value settings kept in one JSON file. A key holds one type at a time (int, float or string); reading
/// it as another type gives the caller's default. Saving never leaves the file half written: the new contents go to
/// a temporary file that is flushed to disk and renamed over the old one, and the previous file is kept as a backup.
/// The file carries a checksum over its values. A damaged file (one that does not parse, fails its checksum, is not a
/// regular file or is absurdly large) falls back to the backup; a file that cannot be used is moved aside, never
/// overwritten.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string DefaultFileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;
        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; String = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; String = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; String = v; }
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;
    private bool _blocked;
    private bool _failureReported;

    private readonly long _maxFileBytes;

    private PreferenceStore(string path, long maxFileBytes)
    {
        FilePath = Path.GetFullPath(path);
        _maxFileBytes = maxFileBytes;
    }

    /// <summary>The main file; the backup is this with ".bak", the file being written this with ".tmp".</summary>
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Unsaved changes exist.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>The store in the data folder of the running engine.</summary>
    public static PreferenceStore OpenDefault() => Open(Path.Combine(Paths.DataDirectory, DefaultFileName));

    /// <summary>Load the store kept at path (an empty store when there is none yet).</summary>
    public static PreferenceStore Open(string path) => Open(path, SaveFiles.MaxReadBytes);

    /// <summary>As <see cref="Open(string)"/>, taking files above maxFileBytes as damaged (tests use a small bound).</summary>
    internal static PreferenceStore Open(string path, long maxFileBytes)
    {
        var store = new PreferenceStore(path, maxFileBytes);
        store.Load();
        return store;
    }

    // ---------------------------------------------------------------- values

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_entries.Remove(key)) _dirty = true; }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count > 0) _dirty = true;
            _entries.Clear();
        }
    }

    public int Count { get { lock (_gate) return _entries.Count; } }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Writing the value a key already holds changes nothing, so the next save has nothing to do.
            if (_entries.TryGetValue(key, out var old) && Same(old, e)) return;
            _entries[key] = e;
            _dirty = true;
        }
    }

    private static bool Same(in Entry a, in Entry b) => a.Kind == b.Kind && a.Kind switch
    {
        Kind.Int => a.Int == b.Int,
        Kind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
    };

    // ---------------------------------------------------------------- saving

    /// <summary>
    /// Write the store to disk now; false when it could not be written (the error is logged once, not on every
    /// failing save). With nothing changed since the last save the file already holds these values and nothing is
    /// written.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return true;
            if (_blocked)
            {
                ReportFailure($"[PreferenceStore] not saving: '{FilePath}' could not be read or moved aside and is left untouched");
                return false;
            }
            bytes = Serialize();
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            // Every file is written new: nothing depends on the mode of an old file or on what a stopped save left.
            SaveFiles.WriteFresh(TempPath, bytes, Warn);
            if (SaveFiles.TryRead(FilePath, out var current, out _, _maxFileBytes) == SaveFiles.ReadResult.Read)
            {
                // The current file becomes the backup as a fresh copy, so a complete main file exists at every moment.
                var backupTemp = BackupPath + ".tmp";
                SaveFiles.WriteFresh(backupTemp, current, Warn);
                SaveFiles.ClearWay(BackupPath, Warn);
                File.Move(backupTemp, BackupPath, overwrite: true);
            }
            if (Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null) SaveFiles.ClearWay(FilePath, Warn);
            File.Move(TempPath, FilePath, overwrite: true);
            SaveFiles.FlushDirectory(dir);
            lock (_gate)
            {
                _dirty = false;
                _failureReported = false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportFailure($"[PreferenceStore] could not save '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private void ReportFailure(string message)
    {
        lock (_gate)
        {
            if (_failureReported) return;
            _failureReported = true;
        }
        Log.Error(message + " (further failed saves are not reported until one succeeds)");
    }

    private static void Warn(string message) => Log.Warning("[PreferenceStore] " + message);

    /// <summary>Saves unsaved changes (the engine disposes its services at shutdown).</summary>
    public void Dispose()
    {
        if (IsDirty) Save();
    }

    // ---------------------------------------------------------------- the file

    // Version 2 carries a checksum over its values; version 1 (written before it) has none and is still read.
    private const int Version = 2, VersionWithoutChecksum = 1;
    private const string ChecksumPrefix = "sha256:";

    private byte[] Serialize() => Write(_entries, Checksum(_entries), indented: true);

    private static byte[] Write(Dictionary<string, Entry> entries, string? checksum, bool indented)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            foreach (var (section, kind) in Sections)
            {
                w.WriteStartObject(section);
                foreach (var k in keys)
                {
                    var e = entries[k];
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(k, e.Int); break;
                        case Kind.Float:
                            // JSON has no NaN or infinities: those go as strings. The rest round-trips exactly.
                            if (float.IsFinite(e.Float)) w.WriteNumber(k, e.Float);
                            else w.WriteString(k, e.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString(k, e.String); break;
                    }
                }
                w.WriteEndObject();
            }
            if (checksum != null) w.WriteString("checksum", checksum);
            w.WriteEndObject();
        }
        if (indented) ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Over the values themselves (their compact form, keys in order), so it says whether what was read is what was
    /// written, whatever the file's layout.
    /// </summary>
    private static string Checksum(Dictionary<string, Entry> entries) =>
        ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(Write(entries, checksum: null, indented: false)));

    private static readonly (string name, Kind kind)[] Sections = [("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String)];

    // ---------------------------------------------------------------- loading

    private enum ReadResult { Missing, Loaded, Damaged, Unreadable }

    private void Load()
    {
        // Anything but a clean read of the main file leaves the main file to be rewritten by the next save.
        _dirty = true;
        var main = TryRead(FilePath, _maxFileBytes, out var mainEntries, out var mainProblem);
        if (main == ReadResult.Loaded) { Adopt(mainEntries!); _dirty = false; return; }

        var backup = TryRead(BackupPath, _maxFileBytes, out var backupEntries, out var backupProblem);
        if (main == ReadResult.Missing)
        {
            if (backup == ReadResult.Loaded)
            {
                // A save stopped between its renames, or the file was removed: the backup is the last good state.
                Log.Warning($"[PreferenceStore] '{FilePath}' is missing; loaded the backup");
                Adopt(backupEntries!);
            }
            else if (backup != ReadResult.Missing)
            {
                Log.Error($"[PreferenceStore] the backup '{BackupPath}' cannot be used ({backupProblem}); starting empty");
                MoveAside(BackupPath, LogLevel.Error);
            }
            return;
        }

        // The main file exists but cannot be used. It is moved aside, so the next save neither overwrites it
        // nor copies it over the good backup.
        if (backup == ReadResult.Loaded)
        {
            Log.Warning($"[PreferenceStore] '{FilePath}' is damaged ({mainProblem}); loaded the backup");
            Adopt(backupEntries!);
            if (!MoveAside(FilePath, LogLevel.Warning)) _blocked = true;
            return;
        }
        Log.Error($"[PreferenceStore] '{FilePath}' cannot be read ({mainProblem}); starting empty");
        if (!MoveAside(FilePath, LogLevel.Error)) _blocked = true;
        if (backup != ReadResult.Missing) MoveAside(BackupPath, LogLevel.Error);
    }

    private void Adopt(Dictionary<string, Entry> entries)
    {
        foreach (var (k, v) in entries) _entries[k] = v;
    }

    private static ReadResult TryRead(string path, long cap, out Dictionary<string, Entry>? entries, out string problem)
    {
        entries = null;
        switch (SaveFiles.TryRead(path, out var bytes, out problem, cap))
        {
            case SaveFiles.ReadResult.Missing: return ReadResult.Missing;
            case SaveFiles.ReadResult.NotUsable: return ReadResult.Unreadable;
        }
        try
        {
            entries = Parse(bytes);
            return ReadResult.Loaded;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = ex.Message;
            return ReadResult.Damaged;
        }
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("version", out var versionElement)) throw new FormatException("the version is missing");
        int version = versionElement.GetInt32();
        bool hasChecksum = root.TryGetProperty("checksum", out var checksum);
        if (version != Version && version != VersionWithoutChecksum) throw new FormatException($"unknown version {version}");
        if (hasChecksum != (version == Version))
            throw new FormatException(hasChecksum ? "a version 1 file has no checksum" : "the checksum is missing");
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (section, kind) in Sections)
        {
            if (!root.TryGetProperty(section, out var obj)) throw new FormatException($"'{section}' is missing");
            if (obj.ValueKind != JsonValueKind.Object) throw new FormatException($"'{section}' is not an object");
            foreach (var p in obj.EnumerateObject())
            {
                var v = p.Value;
                result[p.Name] = kind switch
                {
                    Kind.Int => new Entry(v.GetInt32()),
                    Kind.Float => new Entry(v.ValueKind == JsonValueKind.String
                        ? ParseSpecialFloat(v.GetString()!)
                        : v.GetSingle()),
                    _ => new Entry(v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"'{p.Name}' is not a string")),
                };
            }
        }
        if (hasChecksum && !string.Equals(checksum.GetString(), Checksum(result), StringComparison.Ordinal))
            throw new FormatException("the checksum does not match the values");
        return result;
    }

    private static float ParseSpecialFloat(string s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => throw new FormatException($"'{s}' is not a float"),
    };

    /// <summary>Rename a file out of the way with a unique suffix; false when it could not be moved.</summary>
    private static bool MoveAside(string path, LogLevel level)
    {
        if (SaveFiles.MoveAside(path, out var aside, out var problem))
        {
            Log.Write(level, $"[PreferenceStore] moved '{path}' aside to '{aside}'");
            return true;
        }
        Log.Error($"[PreferenceStore] could not move '{path}' aside: {problem}");
        return false;
    }
}
