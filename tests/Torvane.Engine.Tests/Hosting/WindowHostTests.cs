/*
 * Checks that a window which fails to open leaves the process able to open and draw in another.
 * One window is opened and closed, a second is pointed at a display that is not there and must
 * throw, and a third draws a blue box whose screenshot is read back. DISPLAY belongs to the whole
 * process, so it is restored in a finally block before the third window opens.
 */
using System.Runtime.InteropServices;
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;
using Torvane.Engine.Tests.UI;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.Hosting;

[Collection("Window")]
public sealed class WindowHostTests
{
    // The native environment: what the windowing layer reads (Environment.SetEnvironmentVariable does not reach it).
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    private static WindowOptions Small() => new() { Width = 160, Height = 90, Hidden = true, VSync = false };

    [Fact]
    public void AWindowThatCannotBeMadeThrowsAndTheNextOneDrawsAgain()
    {
        // Without a display, or off Linux, the test returns here and counts as passed.
        if (!WindowCollection.HasDisplay || !OperatingSystem.IsLinux()) return;
        // A window has been open, so raylib holds GL entry points from it; a failed window must not call through them.
        using (var first = new WindowHost(Small())) first.Open();

        string display = Environment.GetEnvironmentVariable("DISPLAY")!;
        SetNativeEnv("DISPLAY", ":4093", 1); // no server there
        try
        {
            using var broken = new WindowHost(Small());
            var ex = Assert.Throws<InvalidOperationException>(broken.Open);
            Assert.Contains("cannot open a window", ex.Message);
            Assert.False(broken.IsOpen);
        }
        finally { SetNativeEnv("DISPLAY", display, 1); }

        using var again = new WindowHost(Small());
        again.Open();
        again.Runtime.LoadScene("Again", s =>
            UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Fill", 0, 0, 160, 90).GetComponent<Image>()!.Color = Color.Blue);
        var path = Path.Combine(Path.GetTempPath(), "torvane-again-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The path has to be set before the frame runs, since that frame writes the picture.
            again.Runtime.GetSystem<RenderSystem>().ScreenshotPath = path;
            again.Runtime.RunFrame(1f / 60f);
            var shot = Texture2D.LoadFromFile(path)!;
            // Row 45, column 80 is the middle of the 160 by 90 window, which the box fills.
            Assert.Equal(new Color32(0, 0, 255), shot.Pixels[45 * shot.Width + 80]);
        }
        finally { File.Delete(path); }
    }
}
