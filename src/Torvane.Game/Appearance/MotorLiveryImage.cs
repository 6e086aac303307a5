namespace Torvane.Game.Appearance;

/// <summary>Why a picture was not taken as a livery; each has the words the livery screen shows.</summary>
public enum LiveryImageProblem
{
    None,
    Unreadable,
    NotAnImage,
    FileTooLarge,
    TooManyPixels,
    Broken,
}

/// <summary>
/// The livery screen's CPU image work: which files may be opened (PNG, JPEG, BMP, within a byte and a pixel cap read
/// from the header before decoding), the save-size rule, decoding straight to that size, and the atomic PNG write.
/// Nothing here touches engine state, so thumbnails use it from worker threads.
/// </summary>
public static class MotorLiveryImage
{
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>Pictures with more pixels are refused before they are decoded (a 20000 x 20000 picture would need 1.6 GB).</summary>
    public const long MaxPixels = 50_000_000;

    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];

    public static bool HasImageExtension(string path)
    {
        var ext = Path.GetExtension(path);
        foreach (var e in Extensions)
            if (string.Equals(ext, e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>What the screen says about a refused picture.</summary>
    public static string Message(LiveryImageProblem problem) => problem switch
    {
        LiveryImageProblem.Unreadable => "File tidak bisa dibaca.",
        LiveryImageProblem.NotAnImage => "File ini bukan gambar. Pilih file PNG, JPG atau BMP.",
        LiveryImageProblem.FileTooLarge => "File gambar terlalu besar (maksimal 64 MB).",
        LiveryImageProblem.TooManyPixels => "Ukuran gambar terlalu besar (maksimal 50 megapiksel).",
        LiveryImageProblem.Broken => "Gambar rusak atau formatnya tidak didukung.",
        _ => "",
    };

    /// <summary>
    /// The size a picture is kept at: unchanged when its longest side L is within <paramref name="limit"/> (or the
    /// limit is 0 or less), else each side times limit / L (single precision), to the nearest whole number with ties
    /// to even, at least 1. 4000 x 3000 at 2048 is 2048 x 1536.
    /// </summary>
    public static (int Width, int Height) FitSize(int width, int height, int limit)
    {
        int longest = Math.Max(width, height);
        if (limit <= 0 || longest <= limit) return (width, height);
        float ratio = limit / (float)longest;
        return (Math.Max(1, (int)MathF.Round(ratio * width, MidpointRounding.ToEven)), Math.Max(1, (int)MathF.Round(ratio * height, MidpointRounding.ToEven)));
    }

    /// <summary>
    /// Read and decode a picture at most <paramref name="maxSide"/> on its longest side. The caps are checked on the
    /// file's size and its header before anything large is allocated.
    /// </summary>
    public static LiveryImageProblem TryLoad(string path, int maxSide, out DecodedImage? image)
    {
        image = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return LiveryImageProblem.Unreadable;
            if (info.Length > MaxFileBytes) return LiveryImageProblem.FileTooLarge;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return LiveryImageProblem.Unreadable;
        }
        return TryDecode(bytes, maxSide, out image);
    }

    public static LiveryImageProblem TryDecode(byte[] bytes, int maxSide, out DecodedImage? image)
    {
        image = null;
        if (bytes.LongLength > MaxFileBytes) return LiveryImageProblem.FileTooLarge;
        if (!ImageDecoder.TryReadInfo(bytes, out var info)) return LiveryImageProblem.NotAnImage;
        if ((long)info.Width * info.Height > MaxPixels) return LiveryImageProblem.TooManyPixels;
        var (w, h) = FitSize(info.Width, info.Height, maxSide);
        image = ImageDecoder.Decode(bytes, w, h);
        return image == null ? LiveryImageProblem.Broken : LiveryImageProblem.None;
    }

    /// <summary>
    /// Replace <paramref name="path"/> with <paramref name="bytes"/> so that a failed write leaves the old file as it
    /// was: write a temporary file beside it, flush it to the disk, then rename it over the old one. False (with the
    /// reason) on failure; the temporary file is removed.
    /// </summary>
    public static bool WriteAtomically(string path, byte[] bytes, out string error)
    {
        error = "";
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; the livery itself is untouched either way.
            }
            return false;
        }
    }
}
