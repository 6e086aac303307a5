using System.Runtime.InteropServices;

namespace Torvane.Engine.Hosting;

/// <summary>
/// What a Linux process needs so that opening and closing windows over and over (the window tests, or a window after a
/// failed one) cannot take the process down:
/// <list type="bullet">
/// <item>One X connection held open for the life of the process. An X server resets when its last client leaves, and a
/// window opened while it resets finds no display. Closing a window drops our only connection, so without this the next
/// window races the reset (Xvfb under load loses that race often).</item>
/// <item>The GL client library pinned in memory. When a window cannot be made, raylib still sets up its GL state through
/// the function pointers it loaded for the previous window, and the windowing layer has just unloaded the library those
/// point into. Pinned, the pointers stay valid and, with no context current, do nothing; the failure then shows as a
/// window that is not ready, which <see cref="WindowHost"/> turns into an exception.</item>
/// </list>
/// </summary>
internal static class X11Session
{
    private static readonly object Gate = new();
    private static IntPtr _display;
    private static bool _glPinned;

    /// <summary>How long to wait for a display that is resetting or still starting.</summary>
    internal static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Make sure the display can be reached and hold a connection to it. Returns null when ready (or not on X11), else
    /// why not. Until a first window has opened raylib has no GL pointers at all, so a display that cannot be reached
    /// must stop the window here, before raylib is asked for it.
    /// </summary>
    public static string? Prepare()
    {
        if (!OperatingSystem.IsLinux()) return null;
        lock (Gate)
        {
            PinGl();
            if (_display != IntPtr.Zero) return null;
            string? name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
            var deadline = DateTime.UtcNow + ConnectTimeout;
            while (true)
            {
                try
                {
                    _display = XOpenDisplay(IntPtr.Zero);
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
                {
                    return "libX11 is not installed";
                }
                if (_display != IntPtr.Zero) return null;
                if (DateTime.UtcNow >= deadline) return $"cannot connect to the X display '{name}'";
                Thread.Sleep(50);
            }
        }
    }

    private static void PinGl()
    {
        if (_glPinned) return;
        // The names the windowing layer itself tries, in its order.
        foreach (var lib in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(lib, out _)) { _glPinned = true; return; }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);
}
