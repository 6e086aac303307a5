using System.Buffers.Binary;
using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>An image file's kind and size as its header gives them, read without decoding it.</summary>
public readonly record struct ImageInfo(string Extension, int Width, int Height);

/// <summary>Decoded pixels, bottom row first (as textures keep them), ready for <see cref="Texture2D.SetPixels32"/>.</summary>
public sealed class DecodedImage(int width, int height, Color32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color32[] Pixels { get; } = pixels;

    /// <summary>A texture of these pixels (made on the thread that owns the engine).</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height) { Name = name };
        t.SetPixels32(Pixels);
        t.Apply();
        return t;
    }
}

/// <summary>
/// CPU image work on PNG, JPEG and BMP files: the header's size, decoding straight to a wanted size and resizing
/// pixels. Nothing here needs a window or touches engine state, so it may run on any thread (thumbnails decode on
/// worker threads).
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The kind and size from the first bytes of a PNG, JPEG or BMP file; false for anything else or a cut header.</summary>
    public static bool TryReadInfo(ReadOnlySpan<byte> data, out ImageInfo info)
    {
        info = default;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Valid(".png", BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]), out info);
        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
            return Valid(".bmp", BinaryPrimitives.ReadInt32LittleEndian(data[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(data[22..])), out info);
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpeg(data, out info);
        return false;
    }

    private static bool Valid(string ext, int w, int h, out ImageInfo info)
    {
        info = new ImageInfo(ext, w, h);
        return w > 0 && h > 0;
    }

    /// <summary>A JPEG's size from its first frame header, walking the segments that come before it.</summary>
    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out ImageInfo info)
    {
        info = default;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2) return false;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (i + 9 > data.Length) return false;
                return Valid(".jpg", BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]), out info);
            }
            i += 2 + length;
        }
        return false;
    }

    /// <summary>
    /// Decode a whole PNG, JPEG or BMP file and bring it to <paramref name="width"/> x <paramref name="height"/> before
    /// any managed copy is made; null when the bytes do not decode (not an image, cut short, an unsupported variant).
    /// </summary>
    public static unsafe DecodedImage? Decode(byte[] data, int width, int height)
    {
        if (width <= 0 || height <= 0 || !TryReadInfo(data, out var info)) return null;
        var img = Raylib.LoadImageFromMemory(info.Extension, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            if (img.Data != null) Raylib.UnloadImage(img);
            return null;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Width != width || img.Height != height) Raylib.ImageResize(ref img, width, height);
            if (img.Data == null || img.Width != width || img.Height != height) return null;
            var pixels = new Color32[width * height];
            Texture2D.CopyRowsFlipped(new ReadOnlySpan<Color32>(img.Data, width * height), pixels, width, height);
            return new DecodedImage(width, height, pixels);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The pixels (bottom row first) resampled to a new size.</summary>
    public static unsafe Color32[] Resize(ReadOnlySpan<Color32> pixels, int width, int height, int newWidth, int newHeight)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size");
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            pixels.CopyTo(new Span<Color32>(img.Data, width * height));
            Raylib.ImageResize(ref img, newWidth, newHeight);
            return new ReadOnlySpan<Color32>(img.Data, newWidth * newHeight).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }
}
