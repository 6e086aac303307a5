using Raylib_cs;

namespace Torvane.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp, Mirror }

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// Base of the textures. Pixels are kept bottom row first (pixel (0, 0) is the lower left, as texture coordinates run),
/// on the GPU and in CPU arrays alike; images are flipped on the way in and out of files.
/// </summary>
public abstract class Texture : EngineObject
{
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;
    private FilterMode _filter = FilterMode.Bilinear;
    internal bool _samplerDirty = true;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; _samplerDirty = true; } }
    }

    public FilterMode FilterMode
    {
        get => _filter;
        set { if (_filter != value) { _filter = value; _samplerDirty = true; } }
    }

    /// <summary>The GL texture id, uploading first when needed; 0 without a GL context or once destroyed.</summary>
    internal abstract uint GpuId { get; }

    internal bool HasMipmaps;

    internal void ApplySampler(uint id)
    {
        if (!_samplerDirty) return;
        _samplerDirty = false;
        int wrap = _wrap switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = _filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = _filter switch
        {
            FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear when HasMipmaps => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
            _ => Rlgl.TEXTURE_FILTER_LINEAR,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
    }

    /// <summary>The raylib view of the texture for 2D drawing; rows are bottom first, so draw with a negative source height.</summary>
    internal Raylib_cs.Texture2D Native
    {
        get
        {
            uint id = GpuId;
            return new Raylib_cs.Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    /// <summary>
    /// Draw a region of the texture in screen pixels (for the UI and the renderer's final blit). The source rectangle is in
    /// pixels with y measured from the top of the image, as on screen.
    /// </summary>
    internal void DrawOnScreen(System.Drawing.RectangleF source, System.Drawing.RectangleF dest, Color tint)
    {
        var native = Native;
        if (native.Id == 0) return;
        // Rows are stored bottom first: the region's rows start at Height - y - h, and a negative height flips them upright.
        var src = new Rectangle(source.X, Height - source.Y - source.Height, source.Width, -source.Height);
        var dst = new Rectangle(dest.X, dest.Y, dest.Width, dest.Height);
        Raylib.DrawTexturePro(native, src, dst, Vector2.Zero, 0f, ToRaylib(tint));
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}

/// <summary>
/// A texture with pixels in memory: made from a size, from PNG or JPEG bytes or a file, edited with SetPixel(s) and sent
/// to the GPU by Apply (uploaded on first draw). A destroyed texture reads as none everywhere.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width, _height;
    private bool _dirty = true, _sizeChanged = true;
    private uint _id;
    private int _gen = -1;
    private readonly bool _mipChain;

    public Texture2D(int width, int height, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        _width = width;
        _height = height;
        _mipChain = mipChain;
        _pixels = new Color32[width * height];
        Name = "Texture2D";
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The pixels, bottom row first. Changes show after <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return _pixels[y * _width + x];
    }

    /// <summary>Bilinear sample at texture coordinates u, v in 0..1 (v up), clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = Math.Clamp(u, 0f, 1f) * _width - 0.5f, y = Math.Clamp(v, 0f, 1f) * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }

    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}");
        pixels.CopyTo(_pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
    }

    /// <summary>Fill every pixel with one colour.</summary>
    public void Fill(Color c) => Array.Fill(_pixels, (Color32)c);

    /// <summary>Mark the pixels for upload; the GPU copy is refreshed before the texture is next drawn.</summary>
    public void Apply() => _dirty = true;

    /// <summary>Change the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        _dirty = _sizeChanged = true;
    }

    /// <summary>Replace the contents with a decoded PNG or JPEG (the size follows the image). False when the bytes are not an image.</summary>
    public unsafe bool LoadImage(byte[] data)
    {
        if (data == null || data.Length < 8) return false;
        string type = data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : "";
        if (type == "") return false;
        var img = Raylib.LoadImageFromMemory(type, data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            if (img.Data != null) Raylib.UnloadImage(img);
            return false;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Width != _width || img.Height != _height) Reinitialize(img.Width, img.Height);
            var src = new ReadOnlySpan<Color32>(img.Data, img.Width * img.Height);
            CopyRowsFlipped(src, _pixels, _width, _height);
        }
        finally { Raylib.UnloadImage(img); }
        Apply();
        return true;
    }

    /// <summary>A texture decoded from a PNG or JPEG file, or null (with a warning) when it cannot be read.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Texture2D] cannot read '{path}': {ex.Message}");
            return null;
        }
        var t = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (t.LoadImage(bytes)) return t;
        Log.Warning($"[Texture2D] '{path}' is not a PNG or JPEG image");
        return null;
    }

    /// <summary>The pixels as a PNG file's bytes (top row first, as image files are).</summary>
    public byte[] EncodeToPng() => EncodePng(_pixels, _width, _height);

    internal static unsafe byte[] EncodePng(ReadOnlySpan<Color32> bottomFirst, int width, int height)
    {
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            CopyRowsFlipped(bottomFirst, new Span<Color32>(img.Data, width * height), width, height);
            return ExportPng(img);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>An image in memory as PNG bytes, in the image's own pixel format.</summary>
    internal static unsafe byte[] ExportPng(Raylib_cs.Image img)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
        try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
        finally { Raylib.MemFree(png); }
    }

    internal static void CopyRowsFlipped(ReadOnlySpan<Color32> src, Span<Color32> dst, int width, int height)
    {
        for (int y = 0; y < height; y++)
            src.Slice(y * width, width).CopyTo(dst.Slice((height - 1 - y) * width, width));
    }

    internal override unsafe uint GpuId
    {
        get
        {
            if (_destroyed || !Gpu.Available) return 0;
            if (!Gpu.IsCurrent(_gen)) { _id = 0; _sizeChanged = true; _dirty = true; _samplerDirty = true; }
            if (_dirty)
            {
                fixed (Color32* p = _pixels)
                {
                    if (_sizeChanged || _id == 0)
                    {
                        if (_id != 0) Rlgl.UnloadTexture(_id);
                        if (_reclaim != null) _reclaim.Released = true;
                        _id = Rlgl.LoadTexture(p, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
                        _gen = Gpu.Generation;
                        _reclaim = _id != 0 ? GpuReclaim.Track(this, [], [], _id) : null;
                        _samplerDirty = true;
                    }
                    else Rlgl.UpdateTexture(_id, 0, 0, _width, _height, PixelFormat.UncompressedR8G8B8A8, p);
                }
                if (_mipChain && _id != 0)
                {
                    int mips = 1;
                    Rlgl.GenTextureMipmaps(_id, _width, _height, PixelFormat.UncompressedR8G8B8A8, &mips);
                    HasMipmaps = mips > 1;
                    _samplerDirty = true;
                }
                _dirty = _sizeChanged = false;
            }
            if (_id != 0) ApplySampler(_id);
            return _id;
        }
    }

    internal override void ReleaseResources()
    {
        if (_id != 0 && Gpu.IsCurrent(_gen)) Rlgl.UnloadTexture(_id);
        if (_reclaim != null) { _reclaim.Released = true; _reclaim = null; }
        _id = 0;
    }

    /// <summary>The texture's handle as the reclaimer tracks it (freed by it if this texture is let go undestroyed).</summary>
    private GpuReclaim.Handles? _reclaim;

    /// <summary>A 1x1 texture of one colour (white for "no texture").</summary>
    public static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1) { Name = "Solid" };
        t.Fill(c);
        t.Apply();
        return t;
    }
}
