/*
 * Builds a still scene that shows the renderer's materials, lights, particles, lines and fog
 * together; Register files Build under the scene's name. Build sets the shared environment first,
 * then lays out the forecourt from front to back, using Place for single pieces and AsphaltTexture
 * for the ground. LedClock is the one behaviour here and feeds the time to the LED strip in its
 * update. The random-looking parts come from small generators with fixed seeds, so the picture
 * repeats from run to run, but adding or reordering draws changes what follows. The town is
 * combined last, once its children exist.
 */
namespace Torvane.Content;

/// <summary>
/// The renderer's showcase: a late-afternoon forecourt with matte, chrome, glossy, glowing and glass pieces on plinths,
/// a street lamp's spot light, an LED strip running a pattern, a route line, exhaust smoke, long shadows and a town
/// fading into the haze.
/// </summary>
internal static class RenderTest
{
    internal static void Register() => Scenes.Register("RenderTest", Build);

    /// <summary>Keeps the LED strip's pattern moving.</summary>
    private sealed class LedClock : Behaviour
    {
        public MeshRenderer? Strip;
        private readonly PropertyBlock _block = new();

        protected override void Update()
        {
            if (Strip == null) return;
            // The block is read back before the time is set, so other values already on the
            // renderer survive the write; only _LEDTime changes.
            Strip.GetPropertyBlock(_block, 0);
            _block.SetFloat("_LEDTime", Time.RealtimeSinceStartup);
            Strip.SetPropertyBlock(_block, 0);
        }
    }

    /// <summary>
    /// Places a mesh that is only seen, with no collider. A null euler or scale leaves the object's
    /// default in place, and the angles are in degrees.
    /// </summary>
    private static SceneObject Place(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        if (euler is { } e) o.Transform.Rotation = Rotations.Euler(e);
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = mat });
        scene.Add(o);
        return o;
    }

    private static Texture2D AsphaltTexture()
    {
        const int n = 256;
        var t = new Texture2D(n, n, mipChain: true) { Name = "Asphalt", FilterMode = FilterMode.Trilinear };
        uint seed = 12345;
        // A linear congruential step that relies on uint arithmetic wrapping round. Dropping the
        // low 8 bits leaves 24, and dividing by 2 to the power 24 gives a value from 0 up to but
        // not including 1, which a float holds exactly.
        float Noise() => ((seed = seed * 1664525u + 1013904223u) >> 8) / 16777216f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Drawn for painted pixels too, so changing the lines leaves the grain elsewhere
                // as it was. The grey runs from 0.30 to just under 0.37.
                float g = 0.30f + Noise() * 0.07f;
                // Painted bay lines every quarter of the tile.
                bool line = (x % 64) < 3 && (y % 128) > 10;
                // Paint falls on the first 3 of 64 columns, except in the first 11 of 128 rows,
                // which leaves gaps in the lines. Pixel (65, 20) is painted, as 65 % 64 is 1 and
                // 20 is above 10; pixel (65, 5) stays asphalt.
                var c = line ? new Color(0.85f, 0.82f, 0.7f) : new Color(g, g, g * 1.04f);
                t.SetPixel(x, y, c);
            }
        // Called once after the last pixel, so the finished image is what gets uploaded and
        // reduced to the smaller mip levels.
        t.Apply();
        return t;
    }

    private static void Build(Scene scene)
    {
        var env = RenderSettings.Environment;
        env.SkyZenith = new Color(0.22f, 0.38f, 0.66f);
        env.SkyHorizon = new Color(0.93f, 0.78f, 0.62f);
        env.GroundColor = new Color(0.3f, 0.27f, 0.24f);
        env.AmbientIntensity = 0.7f;
        env.Fog = true;
        env.FogDensity = 0.016f;
        env.FogStart = 12f;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(-2.2f, 4.2f, -8.6f);
        cam.Transform.LookAt(new Vector3(0.6f, 0.6f, 1.2f));
        cam.AddComponent(new Camera { FieldOfView = 52f, NearClipPlane = 0.1f, FarClipPlane = 600f });
        scene.Add(cam);

        var sun = new SceneObject("Sun");
        // A pitch of 30 degrees keeps the sun low, which is what stretches the shadows.
        sun.Transform.Rotation = Rotations.Euler(30f, 72f, 0f);
        var sunLight = sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.84f, 0.66f), Intensity = 2.4f, Shadows = LightShadows.Soft });
        env.Sun = sunLight;
        scene.Add(sun);

        // Ground and kerb.
        var asphalt = Material.Lit(Color.White, 0f, 0.25f);
        asphalt.SetTexture("_BaseMap", AsphaltTexture());
        Place(scene, "Ground", MeshBuilder.CreatePlane(400f, 400f, 8, 8, new Vector2(25, 25)), asphalt, Vector3.Zero);

        // Plinths with the five surfaces.
        var plinthMat = Material.Lit(new Color(0.16f, 0.17f, 0.19f), 0.2f, 0.55f);
        var plinth = MeshBuilder.CreateCylinder(0.75f, 0.5f, 48);
        float[] xs = [-4.2f, -2.1f, 0f, 2.1f, 4.2f];
        // Half the 0.5 m height puts the base on the ground and the top at y = 0.5. The pieces are
        // set from that: the 1 m clay box at y = 1.0 and the 0.55 m radius sphere at 1.05 both
        // touch down at 0.5.
        foreach (var x in xs) Place(scene, "Plinth", plinth, plinthMat, new Vector3(x, 0.25f, 0.6f));

        Place(scene, "Matte clay", MeshBuilder.CreateRoundedBox(new Vector3(1f, 1f, 1f), 0.14f), Material.Lit(new Color(0.78f, 0.36f, 0.24f), 0f, 0.12f),
            new Vector3(xs[0], 1.0f, 0.6f), new Vector3(0, 28, 0));
        Place(scene, "Chrome", MeshBuilder.CreateSphere(0.55f, 64, 40), Material.Lit(new Color(0.95f, 0.95f, 0.97f), 1f, 0.93f), new Vector3(xs[1], 1.05f, 0.6f));
        Place(scene, "Candy paint", MeshBuilder.CreateTorus(0.42f, 0.17f, 64, 28), Material.Lit(new Color(0.05f, 0.32f, 0.9f), 0.35f, 0.9f),
            new Vector3(xs[2], 1.1f, 0.6f), new Vector3(70, 20, 0));
        var neon = Material.Lit(new Color(0.05f, 0.05f, 0.05f), 0f, 0.6f);
        // The factor lifts the colour to (6, 1.92, 0.36), well above what a lit white surface
        // would give, so the piece reads as a light source.
        neon.SetColor("_EmissionColor", new Color(1f, 0.32f, 0.06f) * 6f);
        Place(scene, "Neon", MeshBuilder.CreateCapsule(0.22f, 1.1f, 32), neon, new Vector3(xs[3], 1.05f, 0.6f));
        var glass = Material.Lit(new Color(0.55f, 0.85f, 1f, 0.28f), 0f, 0.96f);
        // The tube is open and see-through, so its inner and far walls have to be drawn as well as
        // the near ones.
        glass.DoubleSided = true;
        Place(scene, "Glass", new MeshBuilder().Tube(0.45f, 0.4f, 1.1f, 48).ToMesh("Glass"), glass, new Vector3(xs[4], 1.05f, 0.6f));
        Place(scene, "Gold core", MeshBuilder.CreateSphere(0.2f), Material.Lit(new Color(1f, 0.76f, 0.33f), 1f, 0.8f), new Vector3(xs[4], 0.75f, 0.6f));

        // LED strip along the front of the plinths.
        var led = new Material(Shader.LedStrip);
        led.SetColor("_LEDColorA", new Color(0.1f, 0.9f, 1f));
        led.SetColor("_LEDColorB", new Color(1f, 0.2f, 0.8f));
        led.SetFloat("_LEDPattern", 1f);
        led.SetFloat("_LEDColorMode", 1f);
        led.SetFloat("_LEDBrightness", 2.5f);
        led.SetFloat("_LEDSpeed", 0.4f);
        led.SetFloat("_LEDCount", 48f);
        // The strip rests on the ground and runs from x = -5.25 to 5.25, a little past the outer
        // plinths, whose edges are at 4.95 either side.
        var strip = Place(scene, "LED strip", MeshBuilder.CreateRoundedBox(new Vector3(10.5f, 0.1f, 0.1f), 0.04f), led, new Vector3(0f, 0.05f, -0.45f));
        var clock = new SceneObject("LED clock");
        clock.AddComponent(new LedClock { Strip = strip.GetComponent<MeshRenderer>() });
        scene.Add(clock);

        // A street lamp whose spot light pools on the forecourt.
        var pole = Material.Lit(new Color(0.2f, 0.22f, 0.24f), 0.8f, 0.5f);
        Place(scene, "Lamp pole", MeshBuilder.CreateCylinder(0.07f, 4.6f, 16), pole, new Vector3(6.2f, 2.3f, 1.8f));
        // At 1.4 m long and centred on x = 5.6, the arm reaches from the pole at 6.2 to the lamp
        // head at 5.0; move one and the others must follow.
        Place(scene, "Lamp arm", MeshBuilder.CreateBox(new Vector3(1.4f, 0.08f, 0.12f)), pole, new Vector3(5.6f, 4.55f, 1.8f));
        var bulb = Material.Lit(Color.Black, 0f, 0.5f);
        bulb.SetColor("_EmissionColor", new Color(1f, 0.9f, 0.7f) * 4f);
        Place(scene, "Lamp head", MeshBuilder.CreateCone(0.28f, 0.1f, 0.2f, 24), bulb, new Vector3(5.0f, 4.42f, 1.8f));
        var spot = new SceneObject("Lamp light");
        // Just under the lamp head, and aimed back towards the plinths. The target is about 4.7 m
        // away, well inside the 12 m range.
        spot.Transform.Position = new Vector3(5.0f, 4.3f, 1.8f);
        spot.Transform.LookAt(new Vector3(3.6f, 0f, 0.4f));
        spot.AddComponent(new Light { Type = LightType.Spot, Color = new Color(1f, 0.85f, 0.6f), Intensity = 9f, Range = 12f, SpotAngle = 75f });
        scene.Add(spot);

        // A blue point light tucked behind the glossy piece.
        var fill = new SceneObject("Fill light");
        fill.Transform.Position = new Vector3(-1f, 1.8f, 2.4f);
        fill.AddComponent(new Light { Type = LightType.Point, Color = new Color(0.4f, 0.6f, 1f), Intensity = 2.5f, Range = 6f });
        scene.Add(fill);

        // The route line curving over the forecourt.
        var route = new SceneObject("Route");
        var line = route.AddComponent(new LineRenderer { StartWidth = 0.22f, EndWidth = 0.22f, StartColor = new Color(1f, 0.55f, 0.1f, 0.95f), EndColor = new Color(1f, 0.85f, 0.2f, 0.6f) });
        var pts = new Vector3[40];
        for (int i = 0; i < pts.Length; i++)
        {
            // Dividing by 39, not 40, makes the last point land exactly on t = 1, so the line ends
            // at x = 6.5.
            float t = i / (pts.Length - 1f);
            // One full sine wave about z = -2.3, swinging 0.9 m either side. The 3 cm height keeps
            // the line from flickering against the ground plane.
            pts[i] = new Vector3(-6.5f + 13f * t, 0.03f, -2.3f + 0.9f * MathF.Sin(t * MathF.PI * 2f));
        }
        line.SetPositions(pts);
        scene.Add(route);

        // Exhaust smoke drifting up from a pipe.
        Place(scene, "Exhaust", MeshBuilder.CreateTube(0.08f, 0.06f, 0.5f, 20), Material.Lit(new Color(0.7f, 0.7f, 0.72f), 1f, 0.7f),
            new Vector3(-6.2f, 0.35f, 1.4f), new Vector3(90, 0, 0));
        var smoke = new SceneObject("Smoke");
        // The front mouth of the pipe: 0.5 m long, centred on z = 1.4 and laid along Z, it ends at
        // 1.15.
        smoke.Transform.Position = new Vector3(-6.2f, 0.35f, 1.15f);
        smoke.Transform.Rotation = Rotations.Euler(-35f, 180f, 0f);
        var ps = smoke.AddComponent(new ParticleSystem
        {
            EmissionRate = 45f, Lifetime = 2.6f, StartSpeed = 1.2f, StartSize = 0.15f, EndSize = 1.5f, ConeAngle = 14f,
            StartColor = new Color(0.85f, 0.86f, 0.9f, 0.5f), EndColor = new Color(0.8f, 0.8f, 0.85f, 0f), Acceleration = new Vector3(0.25f, 0.7f, 0f),
        });
        scene.Add(smoke);
        // Runs the smoke ahead so the first frame already shows a plume: at 45 a second, about 72
        // particles, none yet at the end of their 2.6 s.
        ps.Simulate(1.6f);

        // A town block behind, fading into the haze.
        var walls = new[] { new Color(0.82f, 0.74f, 0.62f), new Color(0.66f, 0.7f, 0.74f), new Color(0.78f, 0.58f, 0.5f), new Color(0.9f, 0.88f, 0.8f) };
        // ToArray makes the four materials once, so the buildings share them; a lazy query would
        // make new ones whenever it was read.
        var wallMats = walls.Select(c => Material.Lit(c, 0f, 0.2f)).ToArray();
        var block = MeshBuilder.CreateBox(Vector3.One);
        var town = new SceneObject("Town");
        scene.Add(town);
        uint seed = 7;
        // The same generator as the asphalt's, with its own seed. A building takes six draws, in
        // the order width, height, depth, x, z and wall, so one more draw would reshape those
        // after it.
        float R() => ((seed = seed * 1664525u + 1013904223u) >> 8) / 16777216f;
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 18; i++)
            {
                float w = 5f + R() * 5f, h = 4f + R() * 14f, d = 6f + R() * 4f;
                var o = new SceneObject("Building");
                o.Transform.SetParent(town.Transform);
                // The shared cube is centred on its origin, so half the height puts the base on
                // the ground at any scale.
                o.Transform.Position = new Vector3(-70f + i * 8f + R() * 2f, h / 2f, 34f + row * 18f + R() * 4f);
                o.Transform.LocalScale = new Vector3(w, h, d);
                // R stays below 1, so the product stays below the count and the cast gives 0 to 3;
                // the remainder keeps the index inside the array regardless.
                o.AddComponent(new MeshRenderer { Mesh = block, SharedMaterial = wallMats[(int)(R() * wallMats.Length) % wallMats.Length] });
            }
        var leaves = Material.Lit(new Color(0.24f, 0.42f, 0.2f), 0f, 0.15f);
        var trunkMat = Material.Lit(new Color(0.35f, 0.25f, 0.17f), 0f, 0.1f);
        var crown = MeshBuilder.CreateCone(1.3f, 0f, 3.2f, 20);
        var trunk = MeshBuilder.CreateCylinder(0.15f, 1.2f, 10);
        for (int i = 0; i < 12; i++)
        {
            float x = -26f + i * 4.6f + R(), z = 13f + R() * 3f;
            var t = new SceneObject("Tree");
            t.Transform.SetParent(town.Transform);
            t.Transform.Position = new Vector3(x, 0.6f, z);
            t.AddComponent(new MeshRenderer { Mesh = trunk, SharedMaterial = trunkMat });
            var c = new SceneObject("Crown");
            c.Transform.SetParent(t.Transform);
            // Relative to the trunk's centre at 0.6, this puts the 3.2 m crown between 1.1 and 4.3
            // m, its base 10 cm below the trunk's top so no gap shows.
            c.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
            c.AddComponent(new MeshRenderer { Mesh = crown, SharedMaterial = leaves });
        }
        // Has to come after the loops, since it works on the children the town has by now.
        // Anything parented later is left out, and the combined pieces are meant to stay still.
        StaticBatching.Combine(town);
    }
}
