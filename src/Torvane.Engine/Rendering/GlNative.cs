using System.Runtime.InteropServices;
using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>The few GL calls raylib does not wrap.</summary>
internal static unsafe partial class GlNative
{
    private const string Library = "libGL.so.1";
    private const int Texture2D = 0x0DE1, Renderer = 0x1F01, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    /// <summary>Hand what has been submitted so far to the driver. On a software rasteriser this lets its threads start
    /// on the first draws of a pass while the main thread goes on submitting the rest.</summary>
    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    [LibraryImport(Library, EntryPoint = "glGetString")]
    private static partial byte* GetString(int name);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    /// <summary>True when the GL driver rasterises on the CPU (Mesa's llvmpipe or softpipe).</summary>
    public static bool IsSoftwareRenderer()
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)GetString(Renderer)) ?? "";
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                   name.Contains("software", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Make a depth texture answer shadow lookups: each read compares against the stored depth and blends the
    /// four nearest results, clamped at its edges.</summary>
    public static void MakeShadowSampler(uint texture)
    {
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.EnableTexture(texture);
        TexParameter(Texture2D, CompareMode, CompareRefToTexture);
        TexParameter(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
    }
}
