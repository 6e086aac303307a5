using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// An off-screen colour and depth target a camera can draw into (the minimap, photo capture, the scaled 3D pass). The GL
/// target is made on first use; changing the size releases it. Read-backs come out upright in PNG files.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;
    private RenderTexture2D _rt;
    private int _gen = -1;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }

    /// <summary>True once the GL target exists in the current context.</summary>
    public bool IsCreated => _rt.Id != 0 && Gpu.IsCurrent(_gen);

    /// <summary>Change the size; the target is made again on next use.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        if (width == _width && height == _height) return;
        Release();
        _width = width;
        _height = height;
    }

    /// <summary>Make the GL target now (it is made on first use anyway). False without a GL context.</summary>
    public bool Create()
    {
        if (_destroyed || !Gpu.Available) return false;
        if (IsCreated) return true;
        _rt = Raylib.LoadRenderTexture(_width, _height);
        _gen = Gpu.Generation;
        _samplerDirty = true;
        return _rt.Id != 0;
    }

    /// <summary>Free the GL target (the object stays usable).</summary>
    public void Release()
    {
        if (_rt.Id != 0 && Gpu.IsCurrent(_gen)) Raylib.UnloadRenderTexture(_rt);
        _rt = default;
    }

    internal uint FramebufferId => Create() ? _rt.Id : 0;

    internal override uint GpuId
    {
        get
        {
            if (!Create()) return 0;
            ApplySampler(_rt.Texture.Id);
            return _rt.Texture.Id;
        }
    }

    internal override void ReleaseResources() => Release();

    /// <summary>The pixels now in the target, bottom row first (transparent black without a GL context).</summary>
    public unsafe Color32[] ReadPixels()
    {
        var result = new Color32[_width * _height];
        if (!IsCreated) return result;
        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(_rt.Texture.Id, _width, _height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return result;
        try { new ReadOnlySpan<Color32>(data, result.Length).CopyTo(result); }
        finally { Raylib.MemFree(data); }
        return result;
    }

    /// <summary>A new texture holding what the target shows now.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(_width, _height) { Name = Name + " copy" };
        t.SetPixels32(ReadPixels());
        t.Apply();
        return t;
    }

    /// <summary>What the target shows now, as PNG bytes.</summary>
    public byte[] EncodeToPng() => Texture2D.EncodePng(ReadPixels(), _width, _height);

    /// <summary>Write what the target shows now as a PNG file at any path.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, EncodeToPng());
    }
}

/// <summary>Reading what is on screen (the back buffer of the frame being drawn).</summary>
public static class ScreenCapture
{
    /// <summary>The screen's pixels as a new texture (opaque), or null without a window.</summary>
    public static unsafe Texture2D? CaptureScreenshotAsTexture()
    {
        if (!Gpu.Available) return null;
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return null;
        byte* data = Rlgl.ReadScreenPixels(w, h);
        if (data == null) return null;
        var t = new Texture2D(w, h) { Name = "Screenshot" };
        try
        {
            // raylib returns the screen top row first; textures keep the bottom row first.
            Texture2D.CopyRowsFlipped(new ReadOnlySpan<Color32>(data, w * h), t.Pixels, w, h);
        }
        finally { Raylib.MemFree(data); }
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++) px[i].A = 255;
        t.Apply();
        return t;
    }

    /// <summary>Write the screen as a PNG at any path; false without a window.</summary>
    public static bool SaveScreenshot(string path)
    {
        var t = CaptureScreenshotAsTexture();
        if (t == null) return false;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, t.EncodeToPng());
        return true;
    }
}
