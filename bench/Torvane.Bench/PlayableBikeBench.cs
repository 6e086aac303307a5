using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;

namespace Torvane.Bench;

/// <summary>
/// The playable bike test ground, headless: one ridden bike with its input, rider pose and rig, chase cameras and
/// brain, the HUD and the on-screen controls, the other bike switched off. Keys weave the bike left and right.
/// </summary>
public static class PlayableBikeBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("bikeplay", "BikeTest ridden with the keys (rider pose, rig, chase cameras, HUD), 1,500 frames: ms and bytes per frame", Run);

    public static int Run(string[] args)
    {
        const int warm = 300, frames = 1500;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var keys = host.Input;
        host.LoadScene(BikeTestScene.Manual);

        int frame = 0;
        void Frame()
        {
            // Throttle held; a slow weave between left and right bends.
            keys.KeyDown(KeyCode.W);
            int phase = frame++ / 90 % 4;
            if (phase == 1) keys.KeyDown(KeyCode.A); else keys.KeyUp(KeyCode.A);
            if (phase == 3) keys.KeyDown(KeyCode.D); else keys.KeyUp(KeyCode.D);
            host.Step();
        }
        for (int i = 0; i < warm; i++) Frame();

        var run = Measure.Run(frames, Frame);
        double ms = run.MillisecondsEach;
        Console.WriteLine($"bikeplay: BikeTest ridden with the keys, {frames} frames at 60 fps (physics at 50 Hz), null renderer");
        Console.WriteLine($"  frame: {ms:F3} ms");
        Console.WriteLine($"  allocated: {run.BytesEach:F1} bytes per frame");
        return 0;
    }
}
