using System.Runtime.InteropServices;
using Raylib_cs;

namespace Torvane.Engine.Rendering;

/// <summary>
/// Lets the frame's work be told from the waits of presenting: before the swap, the GL queue is drained and finished,
/// so the time the swap then takes is vsync and the frame-rate cap alone. (raylib offers no glFinish; it comes from
/// the GL library the window already uses.)
/// </summary>
internal static unsafe class PresentTiming
{
    private static delegate* unmanaged<void> _glFinish;
    private static bool _looked;

    public static void FinishGpu()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_looked)
        {
            _looked = true;
            foreach (var lib in new[] { "libGL.so.1", "libGL.so", "libGLX.so.0" })
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glFinish", out var fn))
                {
                    _glFinish = (delegate* unmanaged<void>)fn;
                    break;
                }
        }
        if (_glFinish != null) _glFinish();
    }
}
