/*
 * Sends a real mouse click to a real window and checks that it reaches a button even when press
 * and release both arrive between two frames. The xdotool program finds the window by its title
 * and clicks it, and the test then runs frames until the button answers. The click thus passes
 * through the window system, the raylib backend, the InputSystem and the UI. Without a display,
 * Linux or xdotool the test returns early and counts as passed.
 */
using System.Diagnostics;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Tests.UI;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.Input;

[Collection("Window")]
public sealed class WindowInputTests
{
    /// <summary>A real X click, press and release sent together, lands between two frames and still clicks.</summary>
    [Fact]
    public void A_click_shorter_than_a_frame_on_the_window_clicks_a_button()
    {
        if (!WindowCollection.HasDisplay || !OperatingSystem.IsLinux() || !HasXdotool()) return;
        // A random title keeps the search from finding some other window.
        string title = "Torvane input " + Guid.NewGuid().ToString("N")[..8];
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, VSync = false, Title = title });
        host.Open();
        int clicks = 0;
        // The button fills the window, so the click at (160, 120), its middle, must hit.
        host.Runtime.LoadScene("Click", s => UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Ok", 0, 0, 320, 240).With(new Button()).GetComponent<Button>()!
            .OnClick.Add(() => clicks++));
        var input = host.Runtime.GetSystem<InputSystem>();
        Assert.True(Assert.IsType<RaylibInputBackend>(input.Backend).SeesShortClicks);
        for (int i = 0; i < 10; i++) host.Runtime.RunFrame(1f / 60f);
        Assert.Equal(0, Xdotool($"search --onlyvisible --name \"{title}\"")); // shown, even after hidden windows

        // Between two frames: the window's events wait in the queue until the next frame polls them, all at once.
        Assert.Equal(0, Xdotool($"search --name \"{title}\" mousemove --window %1 160 120 click 1"));
        // Gathered over the frames, since press and release need not show in the same one.
        bool pressed = false, released = false;
        // The event may take a few frames to arrive; 30 is the limit before the test gives up.
        for (int i = 0; i < 30 && clicks == 0; i++)
        {
            host.Runtime.RunFrame(1f / 60f);
            pressed |= input.ButtonPressed(0);
            released |= input.ButtonReleased(0);
        }
        Assert.True(pressed && released, $"press seen: {pressed}, release seen: {released}");
        Assert.Equal(1, clicks);
    }

    private static bool HasXdotool() => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>
    /// Returns the program's exit code, which is 0 when the search and click succeed, or -1 if it
    /// is still running after ten seconds.
    /// </summary>
    private static int Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.WaitForExit(10_000);
        return p.HasExited ? p.ExitCode : -1;
    }
}
