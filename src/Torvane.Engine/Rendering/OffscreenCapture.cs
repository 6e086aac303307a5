using System.Runtime.InteropServices;
using Raylib_cs;
using Screen = Torvane.Engine.Input.Screen;

namespace Torvane.Engine.Rendering;

/// <summary>
/// Pictures of the view at full resolution or more (the photo capture): the screen's size in pixels, the largest
/// target the graphics driver allows, a check that an off-screen target really exists and is complete, and opaque
/// 8-bit RGB PNG encoding. The graphics layer reports a failed target only in its log and draws nothing into it,
/// which would give a black picture; <see cref="TryPrepare"/> turns that into an answer.
/// </summary>
public static unsafe class OffscreenCapture
{
    private const uint GL_MAX_TEXTURE_SIZE = 0x0D33, GL_MAX_VIEWPORT_DIMS = 0x0D3A, GL_MAX_RENDERBUFFER_SIZE = 0x84E8;

    private static delegate* unmanaged<uint, int*, void> _glGetIntegerv;
    private static bool _looked;
    private static int _maxSize, _maxSizeGen = -1;

    /// <summary>The screen in pixels (the framebuffer, which a high-density display makes larger than the window).</summary>
    public static (int width, int height) ScreenPixels =>
        Gpu.Available ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (Screen.Width, Screen.Height);

    /// <summary>The largest width or height of a target the driver draws into (textures, depth buffers and viewports alike); 0 without a GL context.</summary>
    public static int MaxTargetSize
    {
        get
        {
            if (!Gpu.Available) return 0;
            if (_maxSizeGen == Gpu.Generation) return _maxSize;
            _maxSizeGen = Gpu.Generation;
            _maxSize = QueryMaxSize();
            return _maxSize;
        }
    }

    /// <summary>
    /// The largest scale not above <paramref name="scale"/> (and at least 1) at which a picture of
    /// <paramref name="width"/> x <paramref name="height"/> fits <paramref name="maxSize"/> on both sides; no limit when
    /// <paramref name="maxSize"/> is 0 or less.
    /// </summary>
    public static int ClampScale(int width, int height, int scale, int maxSize)
    {
        int s = Math.Max(1, scale);
        if (maxSize <= 0 || width <= 0 || height <= 0) return s;
        int fits = Math.Min(maxSize / width, maxSize / height);
        return Math.Max(1, Math.Min(s, fits));
    }

    /// <summary>
    /// Make the target's GL objects and check them: a GL context, a size the driver allows, a target that was made
    /// and a framebuffer that is complete. False with the reason otherwise.
    /// </summary>
    public static bool TryPrepare(RenderTexture target, out string problem)
    {
        problem = "";
        if (!Gpu.Available) { problem = "there is no graphics context to draw in"; return false; }
        int max = MaxTargetSize;
        if (max > 0 && (target.Width > max || target.Height > max))
        {
            problem = $"a {target.Width}x{target.Height} target is larger than the graphics driver allows ({max})";
            return false;
        }
        if (!target.Create()) { problem = $"the {target.Width}x{target.Height} target could not be made"; return false; }
        if (!Rlgl.FramebufferComplete(target.FramebufferId)) { problem = $"the {target.Width}x{target.Height} target is incomplete"; return false; }
        return true;
    }

    /// <summary>
    /// Pixels kept bottom row first (as textures keep them) as an opaque 8-bit RGB PNG. Touches no GL state, so it may
    /// run on a worker thread while frames go on.
    /// </summary>
    public static byte[] EncodeOpaquePng(ReadOnlySpan<Color32> bottomFirst, int width, int height)
    {
        if (bottomFirst.Length < width * height) throw new ArgumentException("fewer pixels than the picture's size", nameof(bottomFirst));
        var img = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            Texture2D.CopyRowsFlipped(bottomFirst, new Span<Color32>(img.Data, width * height), width, height);
            return ExportRgb(ref img);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The screen as drawn so far this frame, bottom row first; null without a window.</summary>
    public static Color32[]? ReadScreenPixels(out int width, out int height)
    {
        (width, height) = ScreenPixels;
        if (!Gpu.Available || width <= 0 || height <= 0) return null;
        Rlgl.DrawRenderBatchActive();
        byte* data = Rlgl.ReadScreenPixels(width, height);
        if (data == null) return null;
        var pixels = new Color32[width * height];
        // The screen comes top row first.
        try { Texture2D.CopyRowsFlipped(new ReadOnlySpan<Color32>(data, pixels.Length), pixels, width, height); }
        finally { Raylib.MemFree(data); }
        return pixels;
    }

    private static byte[] ExportRgb(ref Image img)
    {
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        return Texture2D.ExportPng(img);
    }

    private static int QueryMaxSize()
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var lib in new[] { "libGL.so.1", "libGL.so", "libGLX.so.0" })
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glGetIntegerv", out var fn))
                {
                    _glGetIntegerv = (delegate* unmanaged<uint, int*, void>)fn;
                    break;
                }
        }
        if (_glGetIntegerv == null) return 0;
        int texture = 0, renderbuffer = 0;
        int* viewport = stackalloc int[2];
        _glGetIntegerv(GL_MAX_TEXTURE_SIZE, &texture);
        _glGetIntegerv(GL_MAX_RENDERBUFFER_SIZE, &renderbuffer);
        _glGetIntegerv(GL_MAX_VIEWPORT_DIMS, viewport);
        int max = int.MaxValue;
        foreach (int v in new[] { texture, renderbuffer, viewport[0], viewport[1] })
            if (v > 0) max = Math.Min(max, v);
        return max == int.MaxValue ? 0 : max;
    }
}
