/*
 * Checks that PreferenceStore keeps values exactly and survives interrupted saves, damaged files
 * and leftovers in its folder, and that Prefs reaches the store of the current host. A test
 * typically saves through one store and opens another on the same path, so what it reads has come
 * from disk. A save that replaces a main file keeps the earlier one as ".bak", which is why many
 * tests save twice: the backup then holds known older values. Files that can't be used are moved
 * aside under an ".unreadable-" name, and the tests look for them there. Log.Capture collects the
 * messages that tell a recovery from a loss.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Storage;

/// <summary>
/// Linux is required for mkfifo from libc, Unix file modes and /dev/zero.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-prefs-" + Guid.NewGuid().ToString("N"));
    private string MainFile => Path.Combine(_dir, PreferenceStore.DefaultFileName);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Values that a trip through text easily loses. 16777217 is 2^24 + 1 and already rounds to
    /// 16777216 as a float, 1e-38 is below the smallest normal float, and NaN and the infinities
    /// have no JSON number form.
    /// </summary>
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
        // The second set must replace the int and not sit beside it; the reopened store is asked
        // for both types below.
        s.SetInt("retyped", 5);
        s.SetString("retyped", "now a string");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Save());

        var r = PreferenceStore.Open(MainFile);
        // Compared as bits because -0 and 0 are equal as numbers, which would hide a lost sign.
        // The default 99 is none of the values, so a missing key fails too.
        for (int i = 0; i < AwkwardFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(AwkwardFloats[i]), BitConverter.SingleToInt32Bits(r.GetFloat("f" + i, 99f)));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal("Kecepatan \"maks\"\n\u00e9\u20ac \\ {}", r.GetString("text"));
        // An empty string is a stored value, so the key exists and the caller's default must not
        // replace it.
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

        // The count is read from a newly opened store, so the deletion has to reach the file and
        // not just memory.
        r.DeleteAll();
        r.Save();
        Assert.Equal(0, PreferenceStore.Open(MainFile).Count);
    }

    /// <summary>
    /// Writes one of two recognisable sets. Generation 1 has three keys (1000, 0.25, "bike-1");
    /// generation 2 has four (2000, 0.5, "bike-2" and only-new). DeleteAll comes first so that no
    /// key of the other set survives.
    /// </summary>
    private static void Fill(PreferenceStore s, int generation)
    {
        s.DeleteAll();
        s.SetInt("coins", 1000 * generation);
        s.SetFloat("volume", 0.25f * generation);
        s.SetString("bike", "bike-" + generation);
        if (generation == 2) s.SetInt("only-new", 1);
    }

    /// <summary>
    /// Gives 1 or 2 when the values and the key count all fit that generation, and 0 for an empty
    /// store or a mix. Coins 2000 with "bike-1" gives 0. The count is part of the test, so ask
    /// before adding other keys to the store.
    /// </summary>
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
        // The loop below relies on the backup being a whole generation 1, so that is settled
        // first.
        Assert.Equal(1, GenerationOf(PreferenceStore.Open(MainFile + ".bak")));

        // The console level is static, so the finally block puts it back; otherwise later tests
        // would run with this one.
        var quiet = Log.ConsoleLevel;
        Log.ConsoleLevel = (LogLevel)99;
        try
        {
            // The cut is the number of bytes that reached the disk. It runs from 0, an empty file,
            // up to and including the full length, a finished write.
            for (int cut = 0; cut <= newBytes.Length; cut++)
            {
                // Stopped while writing the temporary file: the main file is still the old one.
                var dir = Reset();
                File.WriteAllBytes(Path.Combine(dir, "prefs.json"), oldBytes);
                // At the last cut the temporary file is complete, yet the main file must still
                // win. There is no backup here, so the old values can come from nowhere but the
                // main file.
                File.WriteAllBytes(Path.Combine(dir, "prefs.json.tmp"), newBytes[..cut]);
                Assert.Equal(1, GenerationOf(PreferenceStore.Open(Path.Combine(dir, "prefs.json"))));

                // Renamed into place but not all on disk: the main file is cut short, the backup is the old one.
                dir = Reset();
                File.WriteAllBytes(Path.Combine(dir, "prefs.json"), newBytes[..cut]);
                File.WriteAllBytes(Path.Combine(dir, "prefs.json.bak"), oldBytes);
                var loaded = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
                int g = GenerationOf(loaded);
                Assert.True(g != 0, $"cut at byte {cut} of {newBytes.Length} loaded neither the old nor the new values");
                // The file ends with a closing brace and a line break. A cut at Length - 1 loses
                // just the line break and may still load as the new values; anything shorter must
                // give the backup's.
                if (cut < newBytes.Length - 1) Assert.Equal(1, g);

                // Saving from the recovered store keeps a usable state on disk.
                loaded.SetInt("after", cut);
                Assert.True(loaded.Save());
                var again = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
                // The default -1 can't equal a cut, so a lost key isn't mistaken for a stored one.
                Assert.Equal(cut, again.GetInt("after", -1));
                Assert.Equal(g * 1000, again.GetInt("coins"));
            }
        }
        finally { Log.ConsoleLevel = quiet; }

        // Empties the working folder, so a backup or a file moved aside in an earlier step can't
        // supply the values for the next one.
        string Reset()
        {
            var d = Path.Combine(_dir, "cut");
            if (Directory.Exists(d)) Directory.Delete(d, true);
            Directory.CreateDirectory(d);
            return d;
        }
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
        // Moved back an hour so that a rewrite shows in the time stamp, even one made within the
        // clock's resolution of the first.
        File.SetLastWriteTimeUtc(MainFile, stamp.AddHours(-1));

        s.SetInt("coins", 2);       // the value it already has
        s.SetFloat("volume", -0f);
        Assert.False(s.IsDirty);
        // Save reports success when there is nothing to write.
        Assert.True(s.Save());
        // A needless save would have turned the coins 2 file into the backup and lost the older
        // coins 1.
        Assert.Equal(backup, File.ReadAllBytes(MainFile + ".bak"));
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(MainFile));

        s.SetFloat("volume", 0f);   // +0 is another value than -0
        Assert.True(s.IsDirty);
        s.SetString("coins", "2");  // and another type is another value
        s.Save();
        Assert.Equal("2", PreferenceStore.Open(MainFile).GetString("coins"));
    }

    /// <summary>
    /// Makes a named pipe in the file system and returns 0 on success. The mode 0x1A4 used by the
    /// callers is octal 644, for which C# has no literal form.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// The size bound handed to Open in the damage tests; being small, it lets a few kilobytes of
    /// padding make a file oversize.
    /// </summary>
    private const long SmallCap = 4096;

    /// <summary>Saved twice (coins 1, then coins 2); then the main file replaced by one kind of damage.</summary>
    private byte[]? Damage(string kind)
    {
        var s = PreferenceStore.Open(MainFile);
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.Save();
        var good = File.ReadAllBytes(MainFile);
        // The path must be free first, since a folder, pipe or link can't be created over an
        // existing file.
        File.Delete(MainFile);
        // Gives the damaged bytes, or null for the kinds that aren't plain files and are made
        // below. "value changed" stays well-formed JSON, so the checksum has to give it away.
        // "checksum removed" renames the key, leaving a current-version file without a checksum.
        byte[]? written = kind switch
        {
            "garbage" => [0x00, 0xFF, 0x7B, 0x22, 0x13],
            "cut short" => good[..(good.Length / 2)],
            "wrong shape" => "{\"version\":1,\"ints\":{\"coins\":\"many\"},\"floats\":{},\"strings\":{}}"u8.ToArray(),
            "value changed" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"coins\": 2", "\"coins\": 7")),
            "checksum removed" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\"checksum\"", "\"checksun\"")),
            // A well-formed save padded past the size bound: only the bound rejects it.
            "oversize" => [.. good[..^2], .. Enumerable.Repeat((byte)' ', (int)SmallCap), .. "}\n"u8],
            _ => null,
        };
        if (written != null) File.WriteAllBytes(MainFile, written);
        else if (kind == "folder")
        {
            Directory.CreateDirectory(MainFile);
            File.WriteAllText(Path.Combine(MainFile, "inside.txt"), "keep me");
        }
        else if (kind == "named pipe") Assert.Equal(0, mkfifo(MainFile, 0x1A4));
        else if (kind == "link to /dev/zero") File.CreateSymbolicLink(MainFile, "/dev/zero");
        else if (kind == "link to a folder") File.CreateSymbolicLink(MainFile, Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName);
        else throw new ArgumentException(kind);
        // Replace does nothing when its text isn't found. This makes sure that the "value changed"
        // edit had something to change, or that case would test an undamaged file.
        Assert.Contains("\"coins\": 2", Encoding.UTF8.GetString(good));
        return written;
    }

    /// <summary>
    /// Pairs each of the ten kinds with and without a backup, giving twenty rows.
    /// </summary>
    public static TheoryData<string, bool> DamagedKinds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in new[] { "garbage", "cut short", "wrong shape", "value changed", "checksum removed", "oversize", "folder",
                     "named pipe", "link to /dev/zero", "link to a folder" })
        {
            data.Add(kind, true);
            data.Add(kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedKinds))]
    public async Task A_damaged_main_file_is_moved_aside_untouched_and_the_backup_or_nothing_loaded(string kind, bool withBackup)
    {
        var written = Damage(kind);
        if (!withBackup) File.Delete(MainFile + ".bak");

        using var log = Log.Capture();
        // A pipe must not hang the game: the open runs with a time limit.
        var s = await Task.Run(() => PreferenceStore.Open(MainFile, SmallCap)).WaitAsync(TimeSpan.FromSeconds(10));

        // The backup is the first save, so it gives coins 1 and not 2. The severity follows the
        // outcome: a warning when the backup stepped in, an error when there was nothing to load.
        if (withBackup)
        {
            Assert.Equal(1, s.GetInt("coins"));
            Assert.Contains(log.Warnings, m => m.StartsWith("[PreferenceStore]") && m.Contains("damaged") && m.Contains("loaded the backup"));
        }
        else
        {
            Assert.Equal(0, s.Count);
            Assert.Contains(log.Errors, m => m.StartsWith("[PreferenceStore]") && m.Contains("cannot be read"));
        }
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.unreadable-*"));
        // LinkTarget shows that the link itself was moved and not what it points to. For the pipe
        // its presence is enough, because reading it would wait for a writer.
        if (written != null) Assert.Equal(written, File.ReadAllBytes(aside));
        else if (kind == "folder") Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        else if (kind.StartsWith("link")) Assert.NotNull(new FileInfo(aside).LinkTarget);

        // The next save writes a good main file and never turns the damaged one into the backup.
        s.SetInt("coins", 3);
        Assert.True(s.Save());
        Assert.Equal(3, PreferenceStore.Open(MainFile).GetInt("coins"));
        // The damaged file has been moved away, so this save finds no main file to turn into a
        // backup and the one with coins 1 stays.
        if (withBackup) Assert.Equal(1, PreferenceStore.Open(MainFile + ".bak").GetInt("coins"));
        else Assert.False(File.Exists(MainFile + ".bak"));
    }

    [Fact]
    public void One_changed_byte_anywhere_is_never_silently_accepted()
    {
        var s = PreferenceStore.Open(MainFile);
        Fill(s, 1);
        s.Save();
        Fill(s, 2);
        // A fraction and an escaped quote put more kinds of bytes into the file to be changed.
        s.SetFloat("awkward", 1f / 3f);
        s.SetString("name", "Budi \"R\"");
        s.Save();
        byte[] good = File.ReadAllBytes(MainFile), backup = File.ReadAllBytes(MainFile + ".bak");
        var expected = Snapshot(PreferenceStore.Open(MainFile));
        // The fixed seed makes a failure repeat with the same byte and value.
        var random = new Random(11);
        int caught = 0, harmless = 0;

        var quiet = Log.ConsoleLevel;
        Log.ConsoleLevel = (LogLevel)99;
        try
        {
            for (int at = 0; at < good.Length; at++)
            {
                for (int trial = 0; trial < 3; trial++)
                {
                    var changed = (byte[])good.Clone();
                    // The upper bound of Next is exclusive, so the mask is 1 to 255. A mask of 0
                    // would leave the byte as it was.
                    changed[at] ^= (byte)random.Next(1, 256);
                    var dir = Path.Combine(_dir, "fuzz");
                    if (Directory.Exists(dir)) Directory.Delete(dir, true);
                    Directory.CreateDirectory(dir);
                    File.WriteAllBytes(Path.Combine(dir, "prefs.json"), changed);
                    File.WriteAllBytes(Path.Combine(dir, "prefs.json.bak"), backup);

                    using var log = Log.Capture();
                    var loaded = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
                    // A change that still loads as exactly the new values does no harm and is just
                    // counted.
                    if (Snapshot(loaded) == expected) { harmless++; continue; }
                    // Anything else must be the backup, loaded because the change was seen.
                    Assert.True(GenerationOf(loaded) == 1 && log.Warnings.Any(m => m.Contains("damaged")),
                        $"byte {at} ({(char)good[at]}) changed to 0x{changed[at]:x2} was accepted: {Snapshot(loaded)}");
                    caught++;
                }
            }
        }
        finally { Log.ConsoleLevel = quiet; }
        // Layout bytes (spaces and line breaks) may change harmlessly; values, keys and structure may not.
        Assert.True(caught > harmless * 4, $"{caught} changes caught, {harmless} harmless");

        // Puts the values and the key count into one string, so an added key shows too. The
        // awkward float goes in as bits so that rounding can't hide a change, and -1 tells a
        // missing only-new from its stored 1.
        static string Snapshot(PreferenceStore p) =>
            $"{p.Count}|{p.GetInt("coins")}|{p.GetFloat("volume")}|{p.GetString("bike")}|{p.GetInt("only-new", -1)}|" +
            $"{BitConverter.SingleToInt32Bits(p.GetFloat("awkward"))}|{p.GetString("name")}";
    }

    [Fact]
    public void A_file_written_before_the_checksum_still_loads_and_is_saved_with_one()
    {
        File.WriteAllText(MainFile, "{\"version\":1,\"ints\":{\"coins\":40},\"floats\":{\"volume\":0.5},\"strings\":{\"bike\":\"Sport\"}}");
        using var log = Log.Capture();
        var s = PreferenceStore.Open(MainFile);
        Assert.Equal((40, 0.5f, "Sport"), (s.GetInt("coins"), s.GetFloat("volume"), s.GetString("bike")));
        // A version 1 file without a checksum loads with no message, whereas a current one that
        // lacks it counts as damaged.
        Assert.Empty(log.Entries);

        // A value has to change here, because a save with nothing changed writes nothing and the
        // file would stay at version 1.
        s.SetInt("coins", 41);
        Assert.True(s.Save());
        var text = File.ReadAllText(MainFile);
        Assert.Contains("\"version\": 2", text);
        Assert.Contains("\"checksum\": \"sha256:", text);
        Assert.Equal(41, PreferenceStore.Open(MainFile).GetInt("coins"));
        // The old file became the backup as it was, so the version 1 form must load from there as
        // well.
        Assert.Equal(40, PreferenceStore.Open(MainFile + ".bak").GetInt("coins"));
    }

    /// <summary>
    /// The start of each name selects how the leftover is made and the rest selects where, so a new
    /// kind must fit both the switch and the if chain in the test.
    /// </summary>
    public static TheoryData<string> Leftovers => new()
    {
        "read-only main file", "read-only temp file", "folder at .tmp", "folder at .bak", "folder at .bak.tmp",
        "link at .tmp", "link at .bak.tmp", "named pipe at .tmp",
    };

    /// <summary>Whatever a stopped save, another program or the user left where the save's files go.</summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public async Task A_save_depends_neither_on_the_old_files_mode_nor_on_leftovers(string kind)
    {
        var s = PreferenceStore.Open(MainFile);
        s.SetInt("coins", 1);
        Assert.True(s.Save());
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "not ours");
        // Any kind not listed lands on the ".bak.tmp" path.
        string leftover = kind switch
        {
            "read-only main file" => MainFile,
            "read-only temp file" or "folder at .tmp" or "link at .tmp" or "named pipe at .tmp" => MainFile + ".tmp",
            "folder at .bak" => MainFile + ".bak",
            _ => MainFile + ".bak.tmp",
        };
        if (kind.StartsWith("read-only"))
        {
            // The main file already exists from the first save; just the temporary one has to be
            // made.
            if (!File.Exists(leftover)) File.WriteAllText(leftover, "stale");
            File.SetUnixFileMode(leftover, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        else if (kind.StartsWith("folder"))
        {
            Directory.CreateDirectory(leftover);
            File.WriteAllText(Path.Combine(leftover, "inside.txt"), "keep me");
        }
        else if (kind.StartsWith("link")) File.CreateSymbolicLink(leftover, outside);
        else Assert.Equal(0, mkfifo(leftover, 0x1A4));

        using var log = Log.Capture();
        // The first round meets the leftover and the second runs on the files the first one wrote,
        // so both the clearing up and its result are tested.
        for (int coins = 2; coins <= 3; coins++)
        {
            s.SetInt("coins", coins);
            // Opening a named pipe for writing can block until a reader comes, so the save gets a
            // time limit.
            bool saved = await Task.Run(s.Save).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(saved, $"save {coins} failed: {string.Join("; ", log.Errors)}");
            Assert.Equal(coins, PreferenceStore.Open(MainFile).GetInt("coins"));
            Assert.Equal(coins - 1, PreferenceStore.Open(MainFile + ".bak").GetInt("coins"));
            foreach (var written in new[] { MainFile, MainFile + ".bak" })
            {
                // A save that wrote through a link would leave the link in place, and one that
                // copied the old mode would leave the file read-only.
                Assert.Null(new FileInfo(written).LinkTarget);
                Assert.True(File.GetUnixFileMode(written).HasFlag(UnixFileMode.UserWrite), $"{written} was written read-only");
            }
        }
        Assert.Empty(log.Errors);
        // The linked file must come through untouched, which shows that no write followed the
        // link.
        Assert.Equal("not ours", File.ReadAllText(outside));
        Assert.False(SaveFilesExist(MainFile + ".tmp") || SaveFilesExist(MainFile + ".bak.tmp"), "a temporary file was left behind");
        if (kind.StartsWith("folder"))
        {
            var aside = Assert.Single(Directory.GetDirectories(_dir, Path.GetFileName(leftover) + ".unreadable-*"));
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        }

        // Counts a file, a folder or a link of any target as something left behind.
        static bool SaveFilesExist(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
    }

    [Fact]
    public void A_save_that_cannot_be_written_reports_once_until_one_succeeds()
    {
        // A plain file stands where the store's folder should be, so neither the folder nor
        // anything in it can be created.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var s = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"));
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            // Each round sets a different value, so the store has something to save and really
            // tries.
            s.SetInt("coins", i);
            Assert.False(s.Save());
        }
        Assert.Single(log.Errors, m => m.StartsWith("[PreferenceStore] could not save"));

        File.Delete(blocker);
        // Nothing was set since the last failure, so this writes coins 2 just because a failed
        // save leaves the changes pending.
        Assert.True(s.Save());
        // Directory.Delete without the recursive flag needs an empty folder. File.Delete ignores a
        // missing file, so the backup needn't exist.
        File.Delete(Path.Combine(blocker, "prefs.json"));
        File.Delete(Path.Combine(blocker, "prefs.json.bak"));
        Directory.Delete(blocker);
        File.WriteAllText(blocker, "blocked again");
        s.SetInt("coins", 9);
        Assert.False(s.Save());
        // The save that succeeded in between rearmed the report, so the new failure is logged a
        // second time.
        Assert.Equal(2, log.Errors.Count(m => m.StartsWith("[PreferenceStore] could not save")));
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
            // Creating a host makes its runtime the current one, and Prefs follows it. That is why
            // the first runtime has to be set again after this block.
            using (var other = new HeadlessHost())
                Assert.False(Prefs.HasKey("coins"));
            Runtime.Current = a.Runtime;
            Assert.Equal(42, Prefs.GetInt("coins"));
        }
        // Prefs.Save wasn't called in the block above, so the file comes from the host's shutdown.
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
