/*
 * Checks how the desktop exporter turns album names into folders, numbers pictures whose names
 * clash, cleans up after a failed write and refuses a linked album. The test runner makes a new
 * instance for each test, so each has its own temporary root, removed by Dispose. The exporter is
 * pointed at Pictures, one level below that root, so a file that strays just outside it is still
 * found by FilesLeft.
 */
using Torvane.Engine.Platform;

namespace Torvane.Engine.Tests.Platform;

/// <summary>The desktop gallery: one safe folder per album, whole files only, and no picture ever written over another.</summary>
public sealed class GalleryExporterTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "torvane-gallery-" + Guid.NewGuid().ToString("N"));
    private readonly string _pictures;

    public GalleryExporterTests()
    {
        _pictures = Path.Combine(_root, "Pictures");
        Directory.CreateDirectory(_pictures);
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // passed; other exceptions still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private DesktopGalleryExporter Exporter() => new(() => _pictures);

    private static byte[] Bytes(int n, byte fill) => Enumerable.Repeat(fill, n).ToArray();

    /// <summary>Everything under the root but the folders: what an export left behind.</summary>
    private string[] FilesLeft() =>
        Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_root, f)).Order().ToArray();

    /// <summary>
    /// The rows fix the rules together: separators and control characters drop out, dots and spaces
    /// at the front are trimmed, dots inside a name stay, and a name with nothing left becomes the
    /// fallback. So "../../etc" ends as "etc", while ".." and "///" leave nothing.
    /// </summary>
    [Theory]
    [InlineData("Torvane", "Torvane")]
    [InlineData("  Foto Motor  ", "Foto Motor")]
    [InlineData("../../etc", "etc")]
    [InlineData("a/b\\c", "abc")]
    [InlineData("..", "YourGameName")]
    [InlineData(".hidden", "hidden")]
    [InlineData(". . .x", "x")]
    [InlineData("tab\there\0nul\u001b", "tabherenul")]
    [InlineData("", "YourGameName")]
    [InlineData(null, "YourGameName")]
    [InlineData("///", "YourGameName")]
    [InlineData("a..b", "a..b")]
    public void An_album_becomes_one_safe_folder_name(string? album, string expected)
    {
        Assert.Equal(expected, DesktopGalleryExporter.SafeComponent(album, DesktopGalleryExporter.FallbackAlbum));
    }

    [Fact]
    public void A_long_album_is_cut_to_whole_characters_under_the_name_limit()
    {
        // The letters take 150 bytes and each emoji four in UTF-8, so twelve emoji fit at 198
        // bytes and a thirteenth would pass 200.
        string name = DesktopGalleryExporter.SafeComponent(new string('x', 150) + "🏍🏍🏍🏍🏍🏍🏍🏍🏍🏍🏍🏍🏍🏍🏍", "f");
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(name), 190, 200);
        // Each emoji is two chars in a string; a cut between them would leave a lone high
        // surrogate at the end.
        Assert.False(char.IsHighSurrogate(name[^1]));
    }

    [Fact]
    public void Pictures_with_one_name_are_all_kept_under_numbered_names()
    {
        var gallery = Exporter();
        // ToList makes the three saves run once and in order; left lazy, the query would save
        // again each time paths was read. The album is given as "../Torvane" to show that
        // SaveImage cleans the name too.
        var paths = Enumerable.Range(0, 3).Select(i => gallery.SaveImage(Bytes(10 + i, (byte)i), "Photo_20250131_142501.png", "../Torvane")).ToList();

        string album = Path.Combine(_pictures, "Torvane");
        Assert.Equal(
            new[] { "Photo_20250131_142501.png", "Photo_20250131_142501 (1).png", "Photo_20250131_142501 (2).png" }.Select(n => Path.Combine(album, n)),
            paths);
        // Each picture has its own length and fill (10 zeros, 11 ones, 12 twos), so one written
        // over another would show here.
        for (int i = 0; i < 3; i++) Assert.Equal(Bytes(10 + i, (byte)i), File.ReadAllBytes(paths[i]));
        Assert.Equal(3, FilesLeft().Length); // no temporary files left beside them
    }

    [Fact]
    public void A_write_that_fails_part_way_leaves_neither_a_picture_nor_a_temporary_file()
    {
        var gallery = Exporter();
        gallery.SaveImage(Bytes(50, 1), "Photo.png", "Album");
        // Set only after the first save, so that picture is written whole and only the next one
        // fails, with 100 of its 4096 bytes already passed on.
        gallery.WrapWrite = s => new FailingStream(s, failAfter: 100);

        Assert.Throws<IOException>(() => gallery.SaveImage(Bytes(4096, 2), "Photo.png", "Album"));
        // The failed save reused a taken name, so the earlier picture must survive alone, with no
        // numbered copy beside it.
        Assert.Equal(new[] { Path.Combine("Pictures", "Album", "Photo.png") }, FilesLeft());
        Assert.Equal(Bytes(50, 1), File.ReadAllBytes(Path.Combine(_pictures, "Album", "Photo.png")));
    }

    [Fact]
    public void An_album_folder_that_is_a_link_out_of_the_pictures_folder_is_refused()
    {
        string outside = Path.Combine(_root, "Elsewhere");
        Directory.CreateDirectory(outside);
        // By its path the album lies inside Pictures, and only following the link shows that it
        // leads out. Creating a link can need extra rights on Windows.
        Directory.CreateSymbolicLink(Path.Combine(_pictures, "Album"), outside);

        Assert.Throws<UnauthorizedAccessException>(() => Exporter().SaveImage(Bytes(8, 3), "Photo.png", "Album"));
        Assert.Empty(Directory.GetFiles(outside));
    }

    /// <summary>Passes writes through until a byte count, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfter) : Stream
    {
        /// <summary>
        /// Bytes passed to the inner stream so far; it does not go above failAfter.
        /// </summary>
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Sent through the span overload so that both kinds of write count against the same limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Room is what remains before the limit. With a limit of 100, a first write of 4096
            // bytes passes 100 on and then throws, leaving a partial file as a full disk would. A
            // write that exactly fills the room succeeds, and the next one that is not empty
            // fails.
            int room = Math.Max(0, failAfter - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += Math.Min(room, buffer.Length);
            if (buffer.Length > room) throw new IOException("No space left on device");
        }
    }
}
