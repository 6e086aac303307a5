using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-prefs-" + Guid.NewGuid().ToString("N"));
    private string MainFile => Path.Combine(_dir, PreferenceStore.DefaultFileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly float[] AwkwardFloats =
        [0.1f, 1f / 3f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 1e-38f, 123456.78f,
         float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Fact]
    public void Values_round_trip_through_the_file_exactly_and_keep_their_types()
    {
        var s = PreferenceStore.Open(MainFile);
        for (int i = 0; i < AwkwardFloats.Length; i++) s.SetFloat("f" + i, AwkwardFloats[i]);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        s.SetString("text", "Kecepatan \"maks\"\n\u00e9\u20ac \\ {}");
        s.SetString("empty", "");
        s.SetInt("retyped", 5);
        s.SetString("retyped", "now a string");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());

        var r = PreferenceStore.Open(MainFile);
        for (int i = 0; i < AwkwardFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(AwkwardFloats[i]), BitConverter.SingleToInt32Bits(r.GetFloat("f" + i, 99f)));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal("Kecepatan \"maks\"\n\u00e9\u20ac \\ {}", r.GetString("text"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.False(r.HasKey("gone"));

        // A key holds one type: reading it as another gives the caller's default.
        Assert.Equal("now a string", r.GetString("retyped"));
        Assert.Equal(7, r.GetInt("retyped", 7));
        Assert.Equal("d", r.GetString("min", "d"));
        Assert.Equal(2.5f, r.GetFloat("min", 2.5f));
        Assert.Equal(-1, r.GetInt("f0", -1));
        Assert.Equal(3, r.GetInt("missing", 3));

        r.DeleteAll();
        r.Save();
        Assert.Equal(0, PreferenceStore.Open(MainFile).Count);
    }

    private static void Fill(PreferenceStore s, int generation)
    {
        s.DeleteAll();
        s.SetInt("coins", 1000 * generation);
        s.SetFloat("volume", 0.25f * generation);
        s.SetString("bike", "bike-" + generation);
        if (generation == 2) s.SetInt("only-new", 1);
    }

    private static int GenerationOf(PreferenceStore s)
    {
        int g = s.GetInt("coins") / 1000;
        if (g is not (1 or 2)) return 0;
        bool whole = s.GetFloat("volume") == 0.25f * g && s.GetString("bike") == "bike-" + g &&
                     s.HasKey("only-new") == (g == 2) && s.Count == (g == 2 ? 4 : 3);
        return whole ? g : 0;
    }

    /// <summary>Old contents saved, then a save of new contents stopped at every byte of the file being written.</summary>
    [Fact]
    public void A_save_interrupted_at_any_byte_loads_the_old_or_the_new_values_never_neither()
    {
        var s = PreferenceStore.Open(MainFile);
        Fill(s, 1);
        s.Save();
        Fill(s, 2);
        s.Save();
        byte[] newBytes = File.ReadAllBytes(MainFile);
        byte[] oldBytes = File.ReadAllBytes(MainFile + ".bak");
        Assert.Equal(1, GenerationOf(PreferenceStore.Open(MainFile + ".bak")));

        var quiet = Log.ConsoleLevel;
        Log.ConsoleLevel = (LogLevel)99;
        try
        {
            for (int cut = 0; cut <= newBytes.Length; cut++)
            {
                // Stopped while writing the temporary file: the main file is still the old one.
                var dir = Reset();
                File.WriteAllBytes(Path.Combine(dir, "prefs.json"), oldBytes);
                File.WriteAllBytes(Path.Combine(dir, "prefs.json.tmp"), newBytes[..cut]);
                Assert.Equal(1, GenerationOf(PreferenceStore.Open(Path.Combine(dir, "prefs.json"))));

                // Renamed into place but not all on disk: the main file is cut short, the backup is the old one.
                dir = Reset();
                File.WriteAllBytes(Path.Combine(dir, "prefs.json"), newBytes[..cut]);
                File.WriteAllBytes(Path.Combine(dir, "prefs.json.bak"), oldBytes);
                var loaded = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
                int g = GenerationOf(loaded);
                Assert.True(g != 0, $"cut at byte {cut} of {newBytes.Length} loaded neither the old nor the new values");
                if (cut < newBytes.Length - 1) Assert.Equal(1, g);

                // Saving from the recovered store keeps a usable state on disk.
                loaded.SetInt("after", cut);
                Assert.True(loaded.Save());
                var again = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
                Assert.Equal(cut, again.GetInt("after", -1));
                Assert.Equal(g * 1000, again.GetInt("coins"));
            }
        }
        finally { Log.ConsoleLevel = quiet; }

        string Reset()
        {
            var d = Path.Combine(_dir, "cut");
            if (Directory.Exists(d)) Directory.Delete(d, true);
            Directory.CreateDirectory(d);
            return d;
        }
    }

    [Fact]
    public void A_damaged_main_file_falls_back_to_the_backup_and_is_kept_aside_not_copied_over_it()
    {
        var s = PreferenceStore.Open(MainFile);
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.Save();
        var full = File.ReadAllBytes(MainFile);
        File.WriteAllBytes(MainFile, full[..(full.Length / 2)]);

        using var log = Log.Capture();
        var r = PreferenceStore.Open(MainFile);
        Assert.Equal(1, r.GetInt("coins"));
        Assert.Contains(log.Warnings, m => m.StartsWith("[PreferenceStore]") && m.Contains("loaded the backup"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.unreadable-*"));
        Assert.Equal(full[..(full.Length / 2)], File.ReadAllBytes(aside));

        // The next save must not turn the damaged file into the backup.
        r.SetInt("coins", 3);
        r.Save();
        Assert.Equal(1, PreferenceStore.Open(MainFile + ".bak").GetInt("coins"));
        Assert.Equal(3, PreferenceStore.Open(MainFile).GetInt("coins"));
    }

    [Fact]
    public void A_save_with_nothing_changed_writes_nothing_and_keeps_the_older_backup()
    {
        var s = PreferenceStore.Open(MainFile);
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.SetFloat("volume", -0f);
        s.Save();
        var backup = File.ReadAllBytes(MainFile + ".bak");
        var stamp = File.GetLastWriteTimeUtc(MainFile);
        File.SetLastWriteTimeUtc(MainFile, stamp.AddHours(-1));

        s.SetInt("coins", 2);       // the value it already has
        s.SetFloat("volume", -0f);
        Assert.False(s.IsDirty);
        Assert.True(s.Save());
        Assert.Equal(backup, File.ReadAllBytes(MainFile + ".bak"));
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(MainFile));

        s.SetFloat("volume", 0f);   // +0 is another value than -0
        Assert.True(s.IsDirty);
        s.SetString("coins", "2");  // and another type is another value
        s.Save();
        Assert.Equal("2", PreferenceStore.Open(MainFile).GetString("coins"));
    }

    public static TheoryData<string> Unusable => new() { "garbage", "folder", "wrong-shape" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_used_is_moved_aside_never_overwritten_and_the_error_logged(string kind)
    {
        byte[] original = kind switch
        {
            "garbage" => [0x00, 0xFF, 0x7B, 0x22, 0x13],
            "wrong-shape" => "{\"version\":1,\"ints\":{\"coins\":\"many\"},\"floats\":{},\"strings\":{}}"u8.ToArray(),
            _ => [],
        };
        if (kind == "folder")
        {
            Directory.CreateDirectory(MainFile);
            File.WriteAllText(Path.Combine(MainFile, "inside.txt"), "keep me");
        }
        else File.WriteAllBytes(MainFile, original);

        using var log = Log.Capture();
        var s = PreferenceStore.Open(MainFile);
        Assert.Equal(0, s.Count);
        Assert.Contains(log.Errors, m => m.StartsWith("[PreferenceStore]") && m.Contains("cannot be read"));
        Assert.Contains(log.Errors, m => m.Contains("moved") && m.Contains("aside"));

        s.SetInt("coins", 5);
        Assert.True(s.Save());
        Assert.Equal(5, PreferenceStore.Open(MainFile).GetInt("coins"));
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.unreadable-*"));
        if (kind == "folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Each_host_has_its_own_store_in_its_data_folder_and_shutdown_saves_unsaved_changes()
    {
        var shared = Path.Combine(_dir, "shared");
        using (var a = new HeadlessHost(shared))
        {
            Prefs.SetInt("coins", 42);
            Prefs.SetFloat("volume", 0.7f);
            Prefs.SetString("name", "Budi");
            Assert.True(Prefs.HasKey("coins"));
            using (var other = new HeadlessHost())
                Assert.False(Prefs.HasKey("coins"));
            Runtime.Current = a.Runtime;
            Assert.Equal(42, Prefs.GetInt("coins"));
        }
        Assert.True(File.Exists(Path.Combine(shared, PreferenceStore.DefaultFileName)));
        using (new HeadlessHost(shared))
        {
            Assert.Equal(42, Prefs.GetInt("coins"));
            Assert.Equal(0.7f, Prefs.GetFloat("volume"));
            Assert.Equal("Budi", Prefs.GetString("name", "x"));
            Prefs.DeleteKey("coins");
            Prefs.Save();
        }
        using (new HeadlessHost(shared))
        {
            Assert.False(Prefs.HasKey("coins"));
            Assert.Equal(9, Prefs.GetInt("coins", 9));
        }
    }
}
