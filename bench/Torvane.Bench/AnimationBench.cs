/*
 * Measures whole frames of a headless scene in which riders animate while cameras compete for
 * priority. Run loads the camera brain and cameras, then instantiates the riders and only then
 * aims the cameras, since their target is one of those riders. The local Frame function drives the
 * walkers' speed and the camera priorities before each step, for warm-up and measurement alike.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;

namespace Torvane.Bench;

/// <summary>Riders animating with their rigs and a camera brain over shaking virtual cameras.</summary>
public static class AnimationBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("anim", "60 riders (30 seated with rigs, 30 walking), 4 noisy virtual cameras, 1,000 frames: us per rider, bytes per frame", Run);

    public static int Run(string[] args)
    {
        const int seated = 30, walking = 30, frames = 1000;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var walkers = new List<Animator>();
        host.Load(scene =>
        {
            var brain = new SceneObject("Main Camera");
            brain.AddComponent(new CameraBrain());
            scene.Add(brain);
            for (int i = 0; i < 4; i++)
            {
                var cam = new SceneObject("Cam" + i);
                cam.AddComponent(new VirtualCamera { Priority = i });
                cam.AddComponent(new VirtualCameraNoise { AmplitudeGain = 1f, FrequencyGain = 1f, Seed = i });
                scene.Add(cam);
            }
        });
        var rider = Templates.Get(RiderRig.TemplateName)!;
        for (int i = 0; i < seated + walking; i++)
        {
            // Rows of ten, by integer division: rider 37 stands at x = 14, z = 9.
            var o = EngineObject.Instantiate(rider, new Vector3(i % 10 * 2f, 0f, i / 10 * 3f), Quaternion.Identity);
            // The first 30 keep the template's setup; the rest lose their rig and get the on-foot
            // controller.
            if (i < seated) continue;
            o.GetComponent<RigBuilder>()!.Enabled = false;
            var a = o.GetComponent<Animator>()!;
            a.Controller = RiderControllers.OnFoot;
            walkers.Add(a);
        }
        var cams = EngineObject.FindAll<VirtualCamera>();
        var lookAt = EngineObject.Find("Rider")!.Transform;
        foreach (var c in cams) { c.Follow = lookAt; c.LookAt = lookAt; }

        int frame = 0;
        void Frame()
        {
            // Stick input that wanders between standing, walking and running.
            float speed = 1f + MathF.Sin(frame++ * 0.01f);
            foreach (var a in walkers) a.SetFloat("Speed", speed, 0.1f, 1f / 60f);
            // Every 200 frames the next camera takes over, the fourth handing back to the first.
            // The priority grows with the frame, so the chosen camera outranks whatever the others
            // were left with.
            cams[frame / 200 % cams.Count].Priority = 10 + frame;
            host.Step();
        }
        for (int i = 0; i < 200; i++) Frame();

        var run = Measure.Run(frames, Frame);
        double ms = run.MillisecondsEach;
        Console.WriteLine($"anim: {seated} seated riders with 8-constraint rigs, {walking} walking, {cams.Count} virtual cameras with noise, {frames} frames");
        Console.WriteLine($"  frame: {ms:F3} ms");
        // The whole frame is shared out, cameras included: 1.2 ms over 60 riders prints 20.0 us.
        Console.WriteLine($"  per rider: {ms * 1000 / (seated + walking):F1} us");
        Console.WriteLine($"  allocated: {run.BytesEach:F1} bytes per frame");
        return 0;
    }
}
