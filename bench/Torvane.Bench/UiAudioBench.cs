/*
 * Registers two headless benches, one for the UI gallery and one for spatial audio. Each defines a
 * local Frame function that changes the input or the scene and steps the host once, runs it
 * untimed to warm up, then hands the same function to Measure.Run. The frame counter is captured,
 * so the measured frames carry on from where the warm-up stopped. The audio bench also times the
 * mixing itself, calling the sources directly, outside the engine's frame.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Bench;

/// <summary>The UI gallery driven by a wandering, pressing, dragging pointer; and many spatial sounds being mixed.</summary>
public static class UiAudioBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Add("ui", "UiGallery (every widget) with a pointer that moves, holds and drags, 2,000 frames: us per frame, bytes per frame", RunUi);
        Program.Add("audio", "48 spatial looping sources: us per frame (pans, roll-off), us to mix 1 s of output, bytes per frame", RunAudio);
    }

    public static int RunUi(string[] args)
    {
        const int frames = 2000;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(UiGallery.SceneName);
        var input = host.Input;
        int frame = 0;
        void Frame()
        {
            // Sweep across the three cards, holding the button down for a third of each sweep (presses, drags, holds).
            float t = frame * 0.004f;
            // The pointer stays within x 100 to 1180 and y 120 to 600. The factor 1.7 puts the two
            // axes out of step, so the path wanders instead of retracing one line.
            input.PointerPosition = new Vector2(100 + (MathF.Sin(t) * 0.5f + 0.5f) * 1080, 120 + (MathF.Sin(t * 1.7f) * 0.5f + 0.5f) * 480);
            // The button follows a 90-frame cycle, down at 0 and up at 30. After the 3,000 warm-up
            // frames the counter stands at 30 in its cycle, so the next frame releases the button.
            if (frame % 90 == 0) input.ButtonDown();
            if (frame % 90 == 30) input.ButtonUp();
            frame++;
            host.Step();
        }
        for (int i = 0; i < 3000; i++) Frame(); // long enough for the JIT to settle on optimised code

        var run = Measure.Run(frames, Frame);
        int graphics = host.Runtime.ActiveScene.RootObjects[0].GetComponentsInChildren<Graphic>().Length;
        Console.WriteLine($"ui: UiGallery, {graphics} graphics, {frames} frames with a moving, pressing pointer");
        Console.WriteLine($"  frame (layout, raycast, events, widget updates): {run.MicrosecondsEach:F1} us");
        Console.WriteLine($"  allocated: {run.BytesEach:F1} bytes per frame");
        return 0;
    }

    public static int RunAudio(string[] args)
    {
        const int sources = 48, frames = 2000;
        using var host = new HeadlessHost();
        var clips = new[] { AudioSynth.EngineLoop("a", 1200, 2), AudioSynth.EngineLoop("b", 4000, 4), AudioSynth.SkidLoop("c") };
        var list = new List<AudioSource>();
        // Assigned inside the scene builder below, which must have run before the first Frame.
        Transform ears = null!;
        host.Load(s =>
        {
            var cam = new SceneObject("Camera");
            cam.AddComponent(new AudioListener());
            ears = cam.Transform;
            s.Add(cam);
            for (int i = 0; i < sources; i++)
            {
                var o = new SceneObject("Speaker" + i);
                // Places the speakers on a spiral 5 to 52 units from the origin, between
                // MinDistance 2 and MaxDistance 80, so roll-off applies to them.
                o.Transform.Position = new Vector3(MathF.Cos(i) * (5 + i), 0, MathF.Sin(i) * (5 + i));
                list.Add(o.AddComponent(new AudioSource { Clip = clips[i % 3], Loop = true, SpatialBlend = 1f, MinDistance = 2, MaxDistance = 80 }));
                s.Add(o);
            }
        });
        int frame = 0;
        void Frame()
        {
            // Turning the listener changes every source's direction, so the pans have to be worked
            // out anew each frame.
            ears.Rotation = Rotations.Euler(0, frame * 0.5f, 0);
            // One source a frame gets a new pitch, from 0.80 up to 1.29, and the turn comes round
            // to the same source after 48 frames.
            list[frame % sources].Pitch = 0.8f + (frame % 50) / 100f;
            frame++;
            host.Step();
        }
        for (int i = 0; i < 200; i++) Frame();
        var run = Measure.Run(frames, Frame);
        double usFrame = run.MicrosecondsEach;

        // The device mixer's cost: one second of stereo output from every source.
        var mix = new float[1024 * 2];
        var mixWatch = Stopwatch.StartNew();
        // Whole blocks of 1,024 stereo samples: at 44,100 Hz that makes 43 blocks, or 44,032
        // samples, just under a second.
        int chunks = AudioSystem.OutputRate / 1024;
        for (int c = 0; c < chunks; c++)
        {
            // Cleared for each block, so that a block holds only its own sum of the sources.
            Array.Clear(mix);
            foreach (var s in list) s.MixInto(mix, AudioSystem.OutputRate, 1f);
        }
        mixWatch.Stop();
        Console.WriteLine($"audio: {sources} spatial looping sources, {frames} frames");
        Console.WriteLine($"  frame (whole engine frame, sources updated headless): {usFrame:F1} us");
        // One second is 1,000 ms, so dividing the milliseconds by 10 gives the percentage: 25 ms
        // is 2.5 %.
        Console.WriteLine($"  mixing 1 s of 44.1 kHz stereo from all sources: {mixWatch.Elapsed.TotalMilliseconds:F2} ms ({mixWatch.Elapsed.TotalMilliseconds / 10:F2} % of one core)");
        Console.WriteLine($"  allocated: {run.BytesEach:F1} bytes per frame");
        return 0;
    }
}
