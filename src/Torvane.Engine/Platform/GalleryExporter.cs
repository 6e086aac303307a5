using System.Text;
using Torvane.Engine.Storage;

namespace Torvane.Engine.Platform;

/// <summary>Puts a picture into the player's picture gallery (on the phone its media store, on the desktop a folder).</summary>
public interface IGalleryExporter
{
    /// <summary>What the gallery calls the place pictures go, for logs ("Pictures").</summary>
    string GalleryName { get; }

    /// <summary>
    /// Store a PNG under an album. Returns where the picture ended up; throws (<see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/>) when it could not be stored, leaving nothing half-written behind.
    /// </summary>
    string SaveImage(ReadOnlySpan<byte> png, string displayName, string album);
}

/// <summary>
/// The desktop gallery: the user's Pictures folder (xdg-user-dirs), one folder per album. The album and the file name
/// become single safe path components; a picture is written to a hidden temporary file beside its final place, flushed
/// to disk and renamed into place without ever replacing a file, so a failed export leaves nothing and two pictures
/// with one name both survive ("Photo.png", "Photo (1).png", "Photo (2).png" ...).
/// </summary>
public sealed class DesktopGalleryExporter(Func<string>? picturesFolder = null) : IGalleryExporter
{
    /// <summary>The album used when the given one has nothing usable left in it.</summary>
    public const string FallbackAlbum = "YourGameName";

    /// <summary>Numbered names tried after the plain one before giving up.</summary>
    public const int MaxNumberedNames = 9999;

    /// <summary>Longest album or file name kept, in UTF-8 bytes (file systems allow 255).</summary>
    private const int MaxComponentBytes = 200;

    private readonly Func<string> _pictures = picturesFolder ?? (() => Paths.PicturesDirectory);

    /// <summary>Tests wrap the temporary file's stream to make a write fail part way.</summary>
    internal Func<Stream, Stream>? WrapWrite;

    public string GalleryName => "Pictures";

    public string SaveImage(ReadOnlySpan<byte> png, string displayName, string album)
    {
        string root = _pictures();
        string albumName = SafeComponent(album, FallbackAlbum);
        string fileName = SafeComponent(displayName, "Photo.png");
        // The album folder must stay inside the Pictures folder, also through links already lying there.
        if (!Paths.TryResolveInside(root, albumName, out var folder))
            throw new UnauthorizedAccessException($"the album '{albumName}' does not lead to a folder inside '{root}'");
        Directory.CreateDirectory(folder);

        string stem = Path.GetFileNameWithoutExtension(fileName), ext = Path.GetExtension(fileName);
        string temp = Path.Combine(folder, "." + stem + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var stream = WrapWrite?.Invoke(file) ?? file;
                stream.Write(png);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            for (int n = 0; ; n++)
            {
                string dest = Path.Combine(folder, n == 0 ? fileName : $"{stem} ({n}){ext}");
                if (SaveFiles.Exists(dest) && n < MaxNumberedNames) continue;
                try
                {
                    SaveFiles.Rename(temp, dest);
                    SaveFiles.FlushDirectory(folder);
                    return dest;
                }
                catch (IOException) when (n < MaxNumberedNames && SaveFiles.Exists(dest))
                {
                    // Taken between the look and the rename: try the next number.
                }
            }
        }
        finally
        {
            try { if (SaveFiles.Exists(temp)) File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// One safe path component from any text: path separators, NUL and other control characters are dropped, the
    /// ends trimmed of spaces, leading dots removed (no ".", "..", or hidden names) and the length capped; when nothing
    /// is left, <paramref name="fallback"/>.
    /// </summary>
    public static string SafeComponent(string? name, string fallback)
    {
        if (string.IsNullOrEmpty(name)) return fallback;
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            if (c != '/' && c != '\\' && !char.IsControl(c)) sb.Append(c);
        string s = sb.ToString().Trim();
        while (s.StartsWith('.')) s = s.TrimStart('.').TrimStart();
        while (Encoding.UTF8.GetByteCount(s) > MaxComponentBytes) s = s[..^1];
        // A cut through a surrogate pair would leave half a character.
        if (s.Length > 0 && char.IsHighSurrogate(s[^1])) s = s[..^1];
        return s.Length == 0 ? fallback : s.TrimEnd();
    }
}
