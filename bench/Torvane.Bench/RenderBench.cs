/*
 * Builds one fixed layout of meshes, colours, camera and lights, then times it through two
 * renderers in turn. Run first loads the layout as an engine scene and times the host's frames; it
 * then hands the same arrays to NaiveLoop, which fills a NaiveRenderer and times that while the
 * host's window is still open. Both sides use the same warm-up and frame counts, so their mean
 * milliseconds can be divided directly. A change to the scene's ground, sun, lights or field of
 * view has to be made in both places, because NaiveLoop repeats those values as literals.
 */
using System.Diagnostics;
using Raylib_cs;
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Color = Torvane.Engine.Rendering.Color;
using Mesh = Torvane.Engine.Rendering.Mesh;
using Material = Torvane.Engine.Rendering.Material;
using Shader = Torvane.Engine.Rendering.Shader;

namespace Torvane.Bench;

/// <summary>
/// Frames per second of the window at 1280x720: 500 objects of about 500 triangles, 8 point lights and a shadowing sun,
/// drawn by our renderer and then, in the same window, by a naive raylib loop that draws every mesh one by one with an
/// equivalent lit shader and shadow pass. Run under a display (xvfb-run). Options: --scale F (render-resolution factor),
/// --quality N (level index), --no-shadows, --screenshots PREFIX (writes PREFIX-ours.png and PREFIX-naive.png).
/// </summary>
public static class RenderBench
{
    private const int Objects = 500, Warmup = 40, Frames = 300;

    public static int Run(string[] args)
    {
        // Checked before anything is built, so a run without a display ends with exit code 1 and a
        // hint.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        var meshes = new[]
        {
            MeshBuilder.CreateSphere(0.5f, 24, 11),          // 528 triangles
            MeshBuilder.CreateTorus(0.4f, 0.15f, 24, 10),    // 480
            new MeshBuilder().Capsule(0.3f, 1.2f, 18, 6).ToMesh("Capsule"), // ~500
            MeshBuilder.CreateRoundedBox(Vector3.One, 0.15f, 3), // 588
            MeshBuilder.CreateCylinder(0.45f, 1f, 125),      // 500
        };
        var palette = new[] { new Color(0.8f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.85f), new Color(0.9f, 0.8f, 0.3f), new Color(0.3f, 0.7f, 0.35f), new Color(0.6f, 0.6f, 0.65f) };
        var placements = new List<(int mesh, int colour, Matrix4x4 m)>();
        // The fixed seed gives the same jitter and headings on every run, which keeps results
        // comparable between runs.
        var rng = new Random(42);
        for (int i = 0; i < Objects; i++)
        {
            // Fills a grid of 25 columns by 20 rows, 3 units apart: object 499 lands in column 24,
            // row 19, at x 36 to 37 and z 47 to 48 after the jitter.
            int gx = i % 25, gz = i / 25;
            var pos = new Vector3(-36f + gx * 3f + (float)rng.NextDouble(), 0.7f, -10f + gz * 3f + (float)rng.NextDouble());
            var rot = Rotations.Euler(0, (float)rng.NextDouble() * 360f, 0);
            // The mesh changes with every object and the colour after every five, so 25
            // consecutive objects cover each mesh and colour pair once; object 7 gets mesh 2 and
            // colour 1. The rotation comes first in the product so that each object turns about
            // its own centre before it is moved.
            placements.Add((i % meshes.Length, (i / meshes.Length) % palette.Length, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos)));
        }
        int tris = placements.Sum(p => meshes[p.mesh].TriangleCount);
        // A rider's-eye view from inside the field: about half of it is behind or beside the camera.
        var camPos = new Vector3(-4f, 3.5f, 14f);
        var camTarget = new Vector3(6f, 0.5f, 40f);
        // The lights step along x and cycle through three z rows: light 7 stands at x 29.5, z 13.
        var lights = Enumerable.Range(0, 8).Select(i => new Vector3(-30f + i * 8.5f, 2.5f, 5f + (i % 3) * 8f)).ToArray();
        var sunRot = Rotations.Euler(45f, 30f, 0f);
        Console.WriteLine($"render: {Objects} objects, {tris / (float)Objects:F0} triangles each ({tris} in all), 8 point lights, sun with shadows, 1280x720");

        // The game's quality levels, so --quality means what it means in the game.
        Torvane.Content.GameContent.RegisterAll();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "render bench" });
        host.Open();
        // A target of 0 removes raylib's frame cap; with a cap, or with VSync on, the timings
        // would measure waiting instead of drawing.
        SetTargetFPS(0);
        var materials = palette.Select(c => Material.Lit(c, 0.1f, 0.5f)).ToArray();
        host.Runtime.LoadScene("RenderBench", scene =>
        {
            var cam = new SceneObject("cam") { Tag = "MainCamera" };
            cam.Transform.Position = camPos;
            cam.Transform.LookAt(camTarget);
            cam.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.3f, FarClipPlane = 300f });
            scene.Add(cam);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = sunRot;
            sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.8f, Shadows = LightShadows.Soft });
            scene.Add(sun);
            foreach (var p in lights)
            {
                var l = new SceneObject("light");
                l.Transform.Position = p;
                l.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.8f, 0.6f), Intensity = 3f, Range = 9f });
                scene.Add(l);
            }
            var ground = new SceneObject("ground");
            ground.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreatePlane(200, 200), SharedMaterial = Material.Lit(new Color(0.4f, 0.42f, 0.4f)) });
            scene.Add(ground);
            // Half the objects are fixed scenery (merged per material), half are props (repeated meshes, drawn instanced).
            var scenery = new SceneObject("scenery");
            scene.Add(scenery);
            for (int i = 0; i < placements.Count; i++)
            {
                var (mi, ci, m) = placements[i];
                // The scale can be dropped because the matrices were built from rotation and
                // translation only.
                Matrix4x4.Decompose(m, out _, out var r, out var t);
                var o = new SceneObject("o" + i);
                // Even objects reach the scene through their parent, odd ones are added directly
                // below, which gives 250 of each.
                if (i % 2 == 0) o.Transform.SetParent(scenery.Transform);
                o.Transform.SetPositionAndRotation(t, r);
                o.AddComponent(new MeshRenderer { Mesh = meshes[mi], SharedMaterial = materials[ci] });
                if (i % 2 != 0) scene.Add(o);
            }
            // Runs last, once all the even objects hang under scenery with their transforms and
            // renderers set.
            StaticBatching.Combine(scenery);
        });
        var rs = host.Runtime.GetSystem<RenderSystem>();
        // Returns the argument after the name, or null when the option is absent or comes last;
        // TryParse then fails and the setting stays untouched.
        string? Arg(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        if (float.TryParse(Arg("--scale"), System.Globalization.CultureInfo.InvariantCulture, out var sc)) QualitySettings.ResolutionScalingFixedDpiFactor = sc;
        if (int.TryParse(Arg("--quality"), out var level)) QualitySettings.SetQualityLevel(level);
        if (args.Contains("--no-shadows")) QualitySettings.ShadowDistance = 0;
        var shot = Arg("--screenshots");
        // Untimed frames keep first-use costs out of the mean. The 1/60 is the simulated step
        // handed to each frame, not a limit on its real duration.
        for (int i = 0; i < Warmup; i++) host.Runtime.RunFrame(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) host.Runtime.RunFrame(1f / 60f);
        double oursMs = sw.Elapsed.TotalMilliseconds / Frames;
        // The capture gets an extra frame after the time has been read, so it does not count in
        // the result.
        if (shot != null) { rs.ScreenshotPath = shot + "-ours.png"; host.Runtime.RunFrame(1f / 60f); }
        var stats = rs.Stats;

        double naiveMs = NaiveLoop(meshes, palette, placements, camPos, camTarget, lights, sunRot, shot);

        Console.WriteLine($"  ours : {1000 / oursMs,6:F1} fps ({oursMs:F2} ms/frame; {stats})");
        Console.WriteLine($"  naive: {1000 / naiveMs,6:F1} fps ({naiveMs:F2} ms/frame; {Objects + 1} DrawMesh in the lit pass, {Objects + 1} in the shadow pass)");
        // Naive time over our time, so above 1 means ours is faster: 10 ms against 4 ms prints
        // 2.50x.
        Console.WriteLine($"  ratio ours/naive: {naiveMs / oursMs:F2}x");
        return 0;
    }

    /// <summary>
    /// Rebuilds the layout as a flat draw list and returns the mean milliseconds per frame; the
    /// renderer is disposed on return, before the host that owns the window.
    /// </summary>
    private static double NaiveLoop(Mesh[] meshes, Color[] palette, List<(int mesh, int colour, Matrix4x4 m)> placements,
        Vector3 camPos, Vector3 camTarget, Vector3[] lights, Quaternion sunRot, string? shot)
    {
        using var naive = new NaiveRenderer
        {
            CameraPosition = camPos, CameraTarget = camTarget, FieldOfView = 60f,
            SunDirection = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, sunRot)),
        };
        foreach (var (mi, ci, m) in placements)
        {
            var c = palette[ci];
            naive.Draws.Add(new NaiveRenderer.Draw(naive.MeshOf(meshes[mi]), new Vector4(c.R, c.G, c.B, 1), m));
        }
        // The ground is the extra draw behind the Objects + 1 in the report, with the same size
        // and colour as in the engine scene.
        naive.Draws.Add(new NaiveRenderer.Draw(naive.MeshOf(MeshBuilder.CreatePlane(200, 200)), new Vector4(0.4f, 0.42f, 0.4f, 1), Matrix4x4.Identity));
        // Point light colours are already multiplied by intensity here: 3 times (1, 0.8, 0.6)
        // gives (3, 2.4, 1.8), with the same range of 9.
        naive.SetGlobals(new Vector3(1.8f), new Vector3(0.24f, 0.45f, 0.78f), new Vector3(0.72f, 0.82f, 0.92f), new Vector3(0.34f, 0.31f, 0.27f), 1f,
            new Vector4(0.004f, 1, 10, 0), lights.Select(p => (p, 9f, new Vector3(3f, 2.4f, 1.8f))).ToArray());
        for (int i = 0; i < Warmup; i++) naive.Frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) naive.Frame();
        double ms = sw.Elapsed.TotalMilliseconds / Frames;
        if (shot != null) naive.Screenshot(shot + "-naive.png");
        return ms;
    }
}
