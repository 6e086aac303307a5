/*
 * Draws small scenes through the real renderer and checks pixels, draw statistics, upload counts
 * and allocations. Most tests build a scene with Gl, which draws one camera into a 64 by 32 target
 * and reads it back; those about whole frames open a WindowHost themselves and call RunFrame.
 * Quad, Unlit, TwoQuads and Show supply simple content whose colours are known beforehand. Every
 * test returns at once when there is no display, so there it passes without drawing anything.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

/// <summary>Drawing for real in a hidden window: what reaches the pixels.</summary>
[Collection("Window")]
public sealed class WindowRenderTests
{
    /// <summary>A hidden window with one scene; draws a camera into a small target and reads it back.</summary>
    private sealed class Gl : IDisposable
    {
        public readonly WindowHost Host = new(new WindowOptions { Width = 320, Height = 180, Hidden = true, VSync = false });
        public Camera Camera = null!;
        /// <summary>
        /// The tests' pixel numbers rest on this size. With an orthographic size of 1 the view is 4
        /// units wide and 2 high, 16 pixels to the unit, so world (x, y) lands on column 32 + 16x
        /// and row 16 + 16y. World x -0.75, for instance, is column 20.
        /// </summary>
        public readonly RenderTexture Target = new(64, 32);

        /// <summary>
        /// The window is opened before the scene is loaded. The camera is made inside the load
        /// callback, ahead of the caller's objects, so the Camera field is set by the time build
        /// runs. Fog is switched off so that distance does not tint the colours being compared.
        /// </summary>
        public Gl(Action<Scene> build, Vector3 cameraPosition, bool ortho = false)
        {
            Host.Open();
            Host.Runtime.LoadScene("Test", scene =>
            {
                var cam = new SceneObject("cam");
                cam.Transform.Position = cameraPosition;
                Camera = cam.AddComponent(new Camera
                {
                    Orthographic = ortho, OrthographicSize = 1f, NearClipPlane = 0.1f, FarClipPlane = 50f,
                    ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Color.Black, TargetTexture = Target,
                });
                scene.Add(cam);
                build(scene);
            });
            RenderSettings.Environment.Fog = false;
        }

        /// <summary>
        /// Returns rows from the bottom up, so a pixel is found at y * 64 + x. It reads Target, so
        /// a test that gives the camera another target has to render and read back by itself.
        /// </summary>
        public Color32[] Draw()
        {
            Camera.Render();
            return Target.ReadPixels();
        }

        public void Dispose()
        {
            Host.Dispose();
        }
    }

    private static SceneObject Quad(Scene scene, Vector3 centre, Vector2 size, Material m)
    {
        // A plane turned to face the camera, which looks along +z.
        var o = new SceneObject("quad");
        o.Transform.Position = centre;
        // The plane lies flat in x and z; turning it by -90 degrees about x stands it up, so
        // size.X runs across the view and size.Y up it.
        o.Transform.Rotation = Rotations.Euler(-90, 0, 0);
        o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreatePlane(size.X, size.Y), SharedMaterial = m });
        scene.Add(o);
        return o;
    }

    private static Material Unlit(Color c) => new(Shader.Unlit) { Color = c };

    /// <summary>
    /// Leaves room for up to 7 steps per channel, as colours pass through the shader and 8-bit
    /// storage. Alpha is not compared.
    /// </summary>
    private static bool Near(Color32 p, Color32 q) => Math.Abs(p.R - q.R) < 8 && Math.Abs(p.G - q.G) < 8 && Math.Abs(p.B - q.B) < 8;

    [Fact]
    public void ReadBackIsBottomRowFirstWithExactColoursAndThePngIsUpright()
    {
        if (!WindowCollection.HasDisplay) return;
        using var gl = new Gl(scene =>
        {
            Quad(scene, new Vector3(0, 0.5f, 5), new Vector2(4, 1), Unlit(Color.Red));                       // top half
            Quad(scene, new Vector3(0, -0.5f, 5), new Vector2(4, 1), Unlit(Color.FromBytes(0, 200, 40)));    // bottom half
        }, Vector3.Zero, ortho: true);

        var px = gl.Draw();
        var red = new Color32(255, 0, 0);
        var green = new Color32(0, 200, 40);
        // Row 2 lies near the bottom of the target and row 29 near the top, both well away from
        // the seam at row 16.
        Assert.True(Near(px[2 * 64 + 32], green), $"bottom row {px[2 * 64 + 32]}");
        Assert.True(Near(px[29 * 64 + 32], red), $"top row {px[29 * 64 + 32]}");

        var png = PngReader.Read(gl.Target.EncodeToPng());
        // Exact values this time: the PNG must hold the colours as authored, and its row 2,
        // counted from the top, must be red.
        Assert.Equal(((byte)255, (byte)0, (byte)0), PngReader.Pixel(png, 32, 2));
        Assert.Equal(((byte)0, (byte)200, (byte)40), PngReader.Pixel(png, 32, 29));
    }

    [Fact]
    public void PlusXIsOnTheRightPlusYIsUpAndOnlyWhatIsInFrontIsDrawn()
    {
        if (!WindowCollection.HasDisplay) return;
        using var gl = new Gl(scene =>
        {
            Quad(scene, new Vector3(2.5f, 0, 6), new Vector2(1, 1), Unlit(Color.Red));
            Quad(scene, new Vector3(0, 1.5f, 6), new Vector2(1, 1), Unlit(Color.Blue));
            Quad(scene, new Vector3(0, 0, -6), new Vector2(3, 3), Unlit(Color.Green)); // behind the camera
        }, Vector3.Zero);

        var px = gl.Draw();
        (float x, float y, int n) Centre(Func<Color32, bool> pick)
        {
            // Averages the position of the matching pixels. No match returns zeros, so callers
            // check n before trusting x or y.
            float sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 64; x++)
                    if (pick(px[y * 64 + x])) { sx += x; sy += y; n++; }
            return n == 0 ? (0, 0, 0) : (sx / n, sy / n, n);
        }
        var r = Centre(p => p.R > 200 && p.G < 60 && p.B < 60);
        var b = Centre(p => p.B > 200 && p.R < 60 && p.G < 60);
        var g = Centre(p => p.G > 200 && p.R < 60 && p.B < 60);
        Assert.True(r.n > 0 && r.x > 40, $"the +x quad is drawn right of centre (x {r.x}, {r.n} pixels)");
        // Columns run from 0 to 63, so 31.5 is the middle: the blue quad must be centred sideways
        // and raised above the middle rows.
        Assert.True(b.n > 0 && b.y > 18 && Math.Abs(b.x - 31.5f) < 3, $"the +y quad is drawn above centre (y {b.y})");
        Assert.Equal(0, g.n);
    }

    [Fact]
    public void TheCullingMaskLeavesOutOtherLayersAndATargetOfAnySizeIsFilled()
    {
        if (!WindowCollection.HasDisplay) return;
        using var gl = new Gl(scene =>
        {
            Quad(scene, new Vector3(-0.5f, 0, 5), new Vector2(1, 2), Unlit(Color.Red));
            Quad(scene, new Vector3(0.5f, 0, 5), new Vector2(1, 2), Unlit(Color.Blue)).Layer = 8;
        }, Vector3.Zero, ortho: true);
        // Every layer bit but the eighth is set, which hides the blue quad and keeps the default
        // layer.
        gl.Camera.CullingMask = ~(1 << 8);
        // Also twice as wide as high, so the view stays 4 by 2 units, now at 75 pixels to the
        // unit. Red covers columns 75 to 149 and blue would cover 150 to 224; the samples at 100
        // and 200 fall inside them.
        var big = new RenderTexture(300, 150);
        gl.Camera.TargetTexture = big;
        gl.Camera.Render();
        var px = big.ReadPixels();
        Assert.True(Near(px[75 * 300 + 100], new Color32(255, 0, 0)), $"the default layer is drawn: {px[75 * 300 + 100]}");
        Assert.True(Near(px[75 * 300 + 200], new Color32(0, 0, 0)), $"layer 8 is left out: {px[75 * 300 + 200]}");
    }

    [Fact]
    public void TheScenesDrawDistanceLeavesOutWhatLiesBeyondItWhateverTheCamerasFarPlane()
    {
        if (!WindowCollection.HasDisplay) return;
        using var gl = new Gl(scene =>
        {
            // The two quads stand at 10 and 40 so that a draw distance of 25 falls between them
            // while both stay within the camera's far plane of 50.
            Quad(scene, new Vector3(-1f, 0, 10), new Vector2(1.5f, 1.5f), Unlit(Color.Red));
            Quad(scene, new Vector3(6f, 0, 40), new Vector2(8f, 8f), Unlit(Color.Blue));
        }, Vector3.Zero);
        // The camera's lens reaches 50 m; with no draw distance both are drawn.
        var px = gl.Draw();
        Assert.Contains(px, p => p.B > 200 && p.R < 60);
        RenderSettings.Environment.DrawDistance = 25f;
        px = gl.Draw();
        Assert.DoesNotContain(px, p => p.B > 200 && p.R < 60);
        Assert.Contains(px, p => p.R > 200 && p.B < 60);
        // An orthographic camera (a map looking down from high up) keeps its own far plane.
        gl.Camera.Orthographic = true;
        // The blue quad spans x 2 to 10, outside the 2 units either side that a size of 1 shows.
        // At 30 the view is 120 units wide and the quad still covers about 4 columns.
        gl.Camera.OrthographicSize = 30f;
        Assert.Contains(gl.Draw(), p => p.B > 200 && p.R < 60);
    }

    [Theory]
    [InlineData(0.05f, false)] // shorter than the near plane: no shadows, and no failure
    [InlineData(30f, true)]
    [InlineData(500f, true)]   // beyond the far plane
    public void ASlabShadowsTheGroundUnderItForAnyShadowDistance(float shadowDistance, bool shadowed)
    {
        if (!WindowCollection.HasDisplay) return;
        using var gl = new Gl(scene =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, 0, 5);
            ground.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreatePlane(30, 30), SharedMaterial = Material.Lit(Color.White, 0f, 0f) });
            scene.Add(ground);
            var slab = new SceneObject("slab");
            slab.Transform.Position = new Vector3(0, 1.5f, 6);
            slab.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(new Vector3(8, 0.2f, 4)), SharedMaterial = Material.Lit(Color.White) });
            scene.Add(slab);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = Rotations.Euler(90, 0, 0); // straight down
            sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 2f, Shadows = LightShadows.Hard, ShadowStrength = 1f });
            scene.Add(sun);
        }, new Vector3(0, 0.7f, -1));
        gl.Camera.Transform.LookAt(new Vector3(0, 0, 6));
        QualitySettings.ShadowDistance = shadowDistance;
        // Some ambient light keeps shadowed ground from going black, so the checks below compare
        // brightness as a ratio.
        RenderSettings.Environment.AmbientIntensity = 0.3f;
        using var log = Log.Capture();
        var px = gl.Draw();
        Assert.Empty(log.Errors);

        int Red(Vector3 world)
        {
            // The viewport point runs from 0 to 1 with y upwards, like the rows read back, so
            // scaling by 64 and 32 gives the pixel. The point has to be in view, or the index
            // leaves the row or the array.
            var v = gl.Camera.WorldToViewportPoint(world);
            return px[(int)(v.Y * 32) * 64 + (int)(v.X * 64)].R;
        }
        // The slab covers z 4 to 8 and the light falls straight down, so its shadow covers the
        // same stretch of ground: 1.5 is open and 6 is in the middle of the shadow. The camera
        // looks in from a height of 0.7, below the slab's underside at 1.4, and so sees that
        // ground.
        int open = Red(new Vector3(0, 0, 1.5f)), under = Red(new Vector3(0, 0, 6f));
        Assert.True(open > 80, $"open ground is sunlit: {open}");
        // The gap between 60 and 85 percent leaves no doubtful result: a half-strength shadow
        // would satisfy neither case.
        if (shadowed) Assert.True(under < open * 0.6f, $"ground under the slab is in shadow: {under} against {open}");
        else Assert.True(under > open * 0.85f, $"no shadows at this distance: {under} against {open}");
    }

    [Theory]
    [InlineData(1f, 0.5f, new[] { false, false, true, false, false })] // chasing: a band around u = phase
    [InlineData(2f, 0.55f, new[] { true, true, true, false, false })]  // sequential: lit up to u = phase
    [InlineData(0f, 0.5f, new[] { true, true, true, true, true })]     // static: the whole strip
    public void TheLedStripDrawsItsPatternAlongU(float pattern, float time, bool[] litAt)
    {
        if (!WindowCollection.HasDisplay) return;
        MeshRenderer strip = null!;
        using var gl = new Gl(scene =>
        {
            var led = new Material(Shader.LedStrip);
            led.SetColor("_BaseColor", Color.Black);
            led.SetColor("_LEDColorA", Color.Green);
            led.SetFloat("_LEDBrightness", 2f);
            led.SetFloat("_LEDCount", 64f);
            // The quad fills the 4 by 2 view exactly, so a column of the target divided by 64 is
            // the u of the strip. The renderer is kept because the pattern is set on it after the
            // scene has loaded.
            strip = Quad(scene, new Vector3(0, 0, 5), new Vector2(4, 2), led).GetComponent<MeshRenderer>()!;
        }, Vector3.Zero, ortho: true);
        // Without ambient light the parts of the strip that are off stay dark enough for the lower
        // limit.
        RenderSettings.Environment.AmbientIntensity = 0f;
        // The lamp code writes these through the slot's block, as the game does.
        var block = new PropertyBlock();
        block.SetFloat("_LEDPattern", pattern);
        // At a speed of 1 the phase equals the time given, so 0.55 in the sequential case lights
        // the points at 0.1, 0.3 and 0.5 and leaves 0.7 and 0.9 dark.
        block.SetFloat("_LEDSpeed", 1f);
        block.SetFloat("_LEDTime", time);
        strip.SetPropertyBlock(block, 0);

        var px = gl.Draw();
        // Five points along the strip (u = 0.1, 0.3, 0.5, 0.7, 0.9), the strip spanning the view's width.
        for (int k = 0; k < 5; k++)
        {
            // The middle row is sampled at columns 6, 19, 32, 44 and 57.
            var p = px[16 * 64 + (int)((0.1f + 0.2f * k) * 64)];
            if (litAt[k]) Assert.True(p.G > 150, $"u = {0.1f + 0.2f * k} should be lit: {p}");
            else Assert.True(p.G < 60, $"u = {0.1f + 0.2f * k} should be dark: {p}");
        }
    }

    /// <summary>
    /// Hue in degrees, from 0 up to 360, unaffected by overall brightness; that is why the authored
    /// colour can be compared without its intensity. Grey has no hue and returns 0.
    /// </summary>
    private static float Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        if (d <= 0f) return 0f;
        // The strongest channel picks the sector and the difference of the other two the place
        // within it. For (1, 0.32, 0.06) that is 0.26 / 0.94 * 60, about 16.6 degrees. Red with
        // more blue than green comes out negative, and the last line lifts it: (1, 0.05, 0.6)
        // gives -34.7, so 325.3.
        float h = max == r ? (g - b) / d % 6f : max == g ? (b - r) / d + 2f : (r - g) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }

    [Theory]
    [InlineData(1f, 0.32f, 0.06f, 6f)]  // an orange neon: per-channel tone curves turned it yellow (#FED328)
    [InlineData(1f, 0.32f, 0.06f, 1f)]
    [InlineData(0.1f, 0.4f, 1f, 20f)]   // a blue LED pushed hard
    [InlineData(1f, 0.05f, 0.6f, 3f)]
    public void BrightEmissionKeepsItsHue(float r, float g, float b, float intensity)
    {
        if (!WindowCollection.HasDisplay) return;
        using var gl = new Gl(scene =>
        {
            var m = Material.Lit(Color.Black, 0f, 0f);
            // Channels may go well past 1; with a black base, no lamp and no ambient light,
            // emission alone makes the pixel.
            m.SetColor("_EmissionColor", new Color(r * intensity, g * intensity, b * intensity));
            Quad(scene, new Vector3(0, 0, 5), new Vector2(4, 2), m);
        }, Vector3.Zero, ortho: true);
        RenderSettings.Environment.AmbientIntensity = 0f;

        var p = gl.Draw()[16 * 64 + 32];
        float want = Hue(r, g, b), got = Hue(p.R / 255f, p.G / 255f, p.B / 255f);
        // The shorter way round the colour circle: 359 against 1 gives 898 % 360 = 178, less 180
        // is -2, so they are 2 degrees apart and not 358.
        float off = MathF.Abs((got - want + 540f) % 360f - 180f);
        Assert.True(off < 4f, $"hue {got:F1} against the authored {want:F1} (pixel {p})");
        // A dim pixel could keep its hue too, so the brightness is checked separately.
        Assert.True(MathF.Max(p.R, MathF.Max(p.G, p.B)) > 200, $"bright emission reads bright: {p}");
    }

    [Fact]
    public void SlotBlocksAndRendererBlocksReachThePixelsInOrder()
    {
        if (!WindowCollection.HasDisplay) return;
        MeshRenderer r = null!;
        using var gl = new Gl(scene =>
        {
            // Each sub-mesh takes the material slot of its number. The planes span x -1.9 to -0.1
            // and 0.1 to 1.9, so columns 20 and 44 fall inside the first and the second.
            var b = new MeshBuilder();
            b.SubMesh(0).At(new Vector3(-1, 0, 0), Rotations.Euler(-90, 0, 0)).Plane(1.8f, 1.8f);
            b.SubMesh(1).At(new Vector3(1, 0, 0), Rotations.Euler(-90, 0, 0)).Plane(1.8f, 1.8f);
            // Both slots share one material, so any difference between the halves must come from
            // the property blocks.
            var shared = Unlit(Color.Green);
            var o = new SceneObject("two slots");
            o.Transform.Position = new Vector3(0, 0, 5);
            r = o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(), SharedMaterials = [shared, shared] });
            scene.Add(o);
        }, Vector3.Zero, ortho: true);

        var whole = new PropertyBlock();
        whole.SetColor("_Color", Color.Blue);
        // Set without a slot, the block applies to the whole renderer; a block set for one slot
        // wins over it there, as slot 1 shows.
        r.SetPropertyBlock(whole);
        var slot = new PropertyBlock();
        slot.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(slot, 1);

        var px = gl.Draw();
        Assert.True(Near(px[16 * 64 + 20], new Color32(0, 0, 255)), $"slot 0 takes the renderer block: {px[16 * 64 + 20]}");
        Assert.True(Near(px[16 * 64 + 44], new Color32(255, 0, 0)), $"slot 1 takes its own block: {px[16 * 64 + 44]}");

        // Null takes the renderer's block away. Slot 0 is the one read afterwards, as it has no
        // block of its own and must fall back to the material's green.
        r.SetPropertyBlock(null);
        px = gl.Draw();
        Assert.True(Near(px[16 * 64 + 20], new Color32(0, 255, 0)), $"without blocks the material shows: {px[16 * 64 + 20]}");
    }

    /// <summary>Two quads side by side in one mesh (vertices 0-3 left, 4-7 right), white vertex colours.</summary>
    private static Mesh TwoQuads()
    {
        // The left plane is added first, which gives it the lower vertex numbers and the first 6
        // indices; the tests on marked ranges and limited sub-meshes depend on that order.
        var b = new MeshBuilder();
        b.At(new Vector3(-1, 0, 0), Rotations.Euler(-90, 0, 0)).Plane(1.8f, 1.8f);
        b.At(new Vector3(1, 0, 0), Rotations.Euler(-90, 0, 0)).Plane(1.8f, 1.8f);
        var m = b.ToMesh();
        m.Colors = Enumerable.Repeat(Color.White, m.VertexCount).ToArray();
        // Marked as dynamic because the tests edit the arrays in place and announce it with
        // MarkChanged.
        m.MarkDynamic();
        return m;
    }

    private static void Show(Scene scene, Mesh mesh)
    {
        var o = new SceneObject("two quads");
        o.Transform.Position = new Vector3(0, 0, 5);
        // The material is white so that the vertex colours show unchanged.
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = Unlit(Color.White) });
        scene.Add(o);
    }

    [Fact]
    public void AnInPlaceEditSendsOnlyTheMarkedVerticesAndWithoutAllocating()
    {
        if (!WindowCollection.HasDisplay) return;
        var mesh = TwoQuads();
        using var gl = new Gl(scene => Show(scene, mesh), Vector3.Zero, ortho: true);
        // The first draw sends the whole mesh. Without it the later draw would have to send
        // everything, and the unmarked edit would show.
        gl.Draw();

        // The right quad turns red and is marked; the left one is edited too but not marked, so the GPU keeps it white.
        var c = mesh.Colors!;
        for (int i = 0; i < 4; i++) c[i] = Color.Blue;
        for (int i = 4; i < 8; i++) c[i] = Color.Red;
        // The arguments are the first vertex and the number of vertices, so this covers 4 to 7,
        // the right quad.
        mesh.MarkChanged(4, 4, colors: true);
        var px = gl.Draw();
        Assert.True(Near(px[16 * 64 + 44], new Color32(255, 0, 0)), $"the marked range is drawn: {px[16 * 64 + 44]}");
        Assert.True(Near(px[16 * 64 + 20], new Color32(255, 255, 255)), $"the rest is left as sent: {px[16 * 64 + 20]}");

        // A few rounds before measuring let one-time allocations happen outside the count.
        for (int k = 0; k < 3; k++) { mesh.MarkChanged(5, 2, colors: true, positions: true); mesh.GetChunks(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The start moves through 4, 5 and 6 with a length of 2, so the range changes from round
        // to round but never passes vertex 7. The counter covers this thread only.
        for (int k = 0; k < 20; k++) { mesh.MarkChanged(4 + k % 3, 2, colors: true, positions: true); mesh.GetChunks(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ALimitedSubMeshDrawsOnlyItsFirstIndices()
    {
        if (!WindowCollection.HasDisplay) return;
        var mesh = TwoQuads();
        using var gl = new Gl(scene => Show(scene, mesh), Vector3.Zero, ortho: true);
        // Six indices are two triangles, which is the whole left quad and nothing of the right
        // one.
        mesh.LimitSubMesh(0, 6);
        // The statistics are cleared first, so the count below comes from this one draw.
        gl.Host.Runtime.GetSystem<RenderSystem>().Stats = default;
        var px = gl.Draw();
        Assert.True(Near(px[16 * 64 + 20], new Color32(255, 255, 255)), $"the first quad is drawn: {px[16 * 64 + 20]}");
        Assert.True(Near(px[16 * 64 + 44], new Color32(0, 0, 0)), $"the second is not: {px[16 * 64 + 44]}");
        Assert.Equal(2, gl.Host.Runtime.GetSystem<RenderSystem>().Stats.Triangles);

        // -1 lifts the limit, and the full sub-mesh is drawn again.
        mesh.LimitSubMesh(0, -1);
        px = gl.Draw();
        Assert.True(Near(px[16 * 64 + 44], new Color32(255, 255, 255)), $"without the limit both are: {px[16 * 64 + 44]}");
    }

    [Fact]
    public void ARendererFarOffDrawsItsSimplerMeshAndTheLevelsBiasMovesTheSwitch()
    {
        if (!WindowCollection.HasDisplay) return;
        var full = MeshBuilder.CreateSphere(0.5f, 24, 16);
        var simple = new MeshBuilder { Detail = 0.5f }.Sphere(0.5f, 24, 16).ToMesh();
        SceneObject ball = null!;
        using var gl = new Gl(scene =>
        {
            ball = new SceneObject("ball");
            ball.AddComponent(new MeshRenderer { Mesh = full, LodMesh = simple, LodDistance = 10f, SharedMaterial = Unlit(Color.White) });
            scene.Add(ball);
        }, Vector3.Zero);
        var rs = gl.Host.Runtime.GetSystem<RenderSystem>();
        // Tells which mesh was used by counting triangles. The camera stands at the origin, so the
        // z given is the distance, and clearing the statistics leaves only this draw in the count.
        int TrianglesAt(float distance)
        {
            ball.Transform.Position = new Vector3(0, 0, distance);
            rs.Stats = default;
            gl.Draw();
            return rs.Stats.Triangles;
        }
        // A precondition: the counts must differ clearly, or they could not tell the two meshes
        // apart.
        Assert.True(simple.TriangleCount < full.TriangleCount / 2);
        Assert.Equal(full.TriangleCount, TrianglesAt(5f));
        Assert.Equal(simple.TriangleCount, TrianglesAt(20f));
        // The same distance of 20 that drew the simpler mesh must now draw the full one, as a bias
        // of 3 moves the switch beyond it.
        rs.Quality.Use([new QualityLevel("Far") { LodBias = 3f }], 0);
        Assert.Equal(full.TriangleCount, TrianglesAt(20f));
    }

    [Theory]
    [InlineData(false, 1f)]   // straight into the window
    [InlineData(true, 1f)]    // through the 3D target and the edge filter
    [InlineData(false, 0.5f)] // through a half-size target, scaled up
    public void TheWindowShowsTheCameraUprightWhicheverWayTheImageGetsThere(bool antiAliasing, float scale)
    {
        if (!WindowCollection.HasDisplay) return;
        // Gl would send the image to a render texture; here the camera has no target, so the image
        // goes to the window.
        using var host = new WindowHost(new WindowOptions { Width = 160, Height = 90, Hidden = true, VSync = false });
        host.Open();
        host.Runtime.GetSystem<RenderSystem>().Quality.Use([new QualityLevel("Test") { AntiAliasing = antiAliasing, RenderScale = scale }], 0);
        host.Runtime.LoadScene("Screen", scene =>
        {
            var cam = new SceneObject("cam");
            cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 1f, NearClipPlane = 0.1f, FarClipPlane = 50f, ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Color.Black });
            scene.Add(cam);
            Quad(scene, new Vector3(0, 0.5f, 5), new Vector2(4, 1), Unlit(Color.Red));
            Quad(scene, new Vector3(0, -0.5f, 5), new Vector2(4, 1), Unlit(Color.FromBytes(0, 200, 40)));
            // Placed at z 4, in front of the other two at 5, so it covers the seam between them.
            Quad(scene, new Vector3(1.5f, 0, 4), new Vector2(0.4f, 0.4f), Unlit(Color.Blue));
        });
        var path = Path.Combine(Path.GetTempPath(), "torvane-screen-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The path is set before the frame runs, and the file is read straight after, so the
            // screenshot must be written within that RunFrame.
            host.Runtime.GetSystem<RenderSystem>().ScreenshotPath = path;
            host.Runtime.RunFrame(1f / 60f);
            var png = PngReader.Read(File.ReadAllBytes(path));
            // PNG rows run top first: red above, green below, the blue square right of centre.
            Assert.Equal(((byte)255, (byte)0, (byte)0), PngReader.Pixel(png, 40, 20));
            Assert.Equal(((byte)0, (byte)200, (byte)40), PngReader.Pixel(png, 40, 70));
            var blue = PngReader.Pixel(png, 140, 45);
            // At 45 pixels to the unit the square starts near column 138.5, so column 140 lies
            // close to its edge. Smoothing or upscaling may blend it there, so it is checked by
            // range and not exactly.
            Assert.True(blue.Item3 > 200 && blue.Item1 < 40, $"blue square on the right: {blue}");
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASteadyFrameInAWindowAllocatesNothing(bool antiAliasing)
    {
        if (!WindowCollection.HasDisplay) return;
        using var host = new WindowHost(new WindowOptions { Width = 160, Height = 90, Hidden = true, VSync = false });
        host.Open();
        // One flag switches both edge smoothing and soft shadows, so the two cases cover the plain
        // and the fuller path through a frame.
        host.Runtime.GetSystem<RenderSystem>().Quality.Use([new QualityLevel("Test") { AntiAliasing = antiAliasing, SoftShadows = antiAliasing }], 0);
        Mesh marks = null!;
        host.Runtime.LoadScene("Steady", scene =>
        {
            var cam = new SceneObject("cam");
            cam.Transform.Position = new Vector3(0, 2, -6);
            cam.AddComponent(new Camera());
            scene.Add(cam);
            var sun = new SceneObject("sun");
            sun.Transform.Rotation = Rotations.Euler(50, 30, 0);
            sun.AddComponent(new Light { Type = LightType.Directional, Shadows = LightShadows.Soft });
            scene.Add(sun);
            var lamp = new SceneObject("lamp");
            lamp.Transform.Position = new Vector3(1, 1, 0);
            lamp.AddComponent(new Light { Type = LightType.Point, Range = 5f });
            scene.Add(lamp);
            var ground = new SceneObject("ground");
            ground.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreatePlane(20, 20), SharedMaterial = Material.Lit(Color.Gray) });
            scene.Add(ground);
            // Props drawn one by one and instanced, a see-through one, and a strip re-sent every frame like skidmarks.
            var ball = MeshBuilder.CreateSphere(0.4f);
            for (int i = 0; i < 6; i++)
            {
                var o = new SceneObject("ball" + i);
                o.Transform.Position = new Vector3(-2.5f + i, 0.4f, 1);
                o.AddComponent(new MeshRenderer { Mesh = ball, SharedMaterial = Material.Lit(Color.Red) });
                scene.Add(o);
            }
            var glass = new SceneObject("glass");
            glass.Transform.Position = new Vector3(0, 1, 2);
            glass.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(Vector3.One), SharedMaterial = Material.Lit(new Color(0.5f, 0.7f, 1f, 0.4f)) });
            glass.GetComponent<MeshRenderer>()!.SharedMaterial!.Surface = SurfaceType.Transparent;
            scene.Add(glass);
            marks = TwoQuads();
            var strip = new SceneObject("strip");
            strip.AddComponent(new MeshRenderer { Mesh = marks, SharedMaterial = Unlit(Color.White) });
            scene.Add(strip);
        });
        void Frame(int i)
        {
            // Walks over all eight vertices, with a shade of 0, 0.5 or 1 from i % 3, so that each
            // frame edits one colour in place and has something to send.
            marks.Colors![i % 8] = Color.Lerp(Color.White, Color.Black, i % 3 / 2f);
            marks.MarkChanged(i % 8, 1, colors: true);
            host.Runtime.RunFrame(1f / 60f);
        }
        // The warm-up runs the same 30 frames that are then measured, so buffers have grown and
        // caches have filled before counting starts.
        for (int i = 0; i < 30; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: a frame that drew no shadows would have less to allocate
        // for.
        Assert.True(host.Runtime.GetSystem<RenderSystem>().Stats.ShadowDraws > 0, "the frame drew shadows");
    }

    [Fact]
    public void WhatASceneLoadedAtOnceShowsLaterIsAlreadyOnTheGpu()
    {
        if (!WindowCollection.HasDisplay) return;
        using var host = new WindowHost(new WindowOptions { Width = 160, Height = 90, Hidden = true, VSync = false });
        host.Open();
        SceneObject ball = null!;
        host.Runtime.LoadScene("Later", scene =>
        {
            scene.Add(new SceneObject("cam")).AddComponent(new Camera());
            // Behind the camera at first, then near (its full mesh) and far (its simpler one): a wall or the windows
            // of a building coming into view mid-ride.
            ball = scene.Add(new SceneObject("ball"));
            ball.Transform.Position = new Vector3(0, 0, -5);
            ball.AddComponent(new MeshRenderer
            {
                Mesh = MeshBuilder.CreateSphere(0.5f, 24, 16), LodMesh = new MeshBuilder { Detail = 0.5f }.Sphere(0.5f, 24, 16).ToMesh(),
                LodDistance = 10f, SharedMaterial = Unlit(Color.White),
            });
            // Something in view from the start, as in any scene.
            var seen = scene.Add(new SceneObject("seen"));
            seen.Transform.Position = new Vector3(3, 0, 8);
            seen.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(Vector3.One), SharedMaterial = Unlit(Color.White) });
        });
        // These frames run with the ball behind the camera, so whatever its two meshes need must
        // be prepared now, before either is drawn.
        for (int i = 0; i < 5; i++) host.Runtime.RunFrame(1f / 60f);
        var rs = host.Runtime.GetSystem<RenderSystem>();
        float[] distances = [5f, 20f];
        // Made before the counter is read, so that the test's own arrays are not counted.
        var drawn = new int[distances.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 5 and 20 lie on either side of the LodDistance of 10, so each pass draws a mesh that has
        // not been shown before.
        for (int i = 0; i < distances.Length; i++)
        {
            ball.Transform.Position = new Vector3(0, 0, distances[i]);
            host.Runtime.RunFrame(1f / 60f);
            drawn[i] = rs.Stats.Triangles;
        }
        // Taken before the assertions, whose lambdas and messages may allocate.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(drawn, t => Assert.True(t > 0));
        Assert.True(drawn[1] < drawn[0], "the far ball draws its simpler mesh");
        // Each mesh was sent the first time it was drawn, in the middle of the ride: kilobytes at a time.
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheFarCascadeLeavesOutCastersWhoseShadowEndsInsideTheNearOne()
    {
        if (!WindowCollection.HasDisplay) return;
        SceneObject box = null!;
        using var gl = new Gl(scene =>
        {
            var sun = new SceneObject("sun");
            // At 60 degrees the light travels towards +z as it falls, so a shadow stretches 1 /
            // tan 60, about 0.58 units, for each unit of height.
            sun.Transform.Rotation = Rotations.Euler(60, 0, 0);
            sun.AddComponent(new Light { Type = LightType.Directional, Shadows = LightShadows.Hard });
            scene.Add(sun);
            box = new SceneObject("box");
            box.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateBox(Vector3.One), SharedMaterial = Material.Lit(Color.White) });
            scene.Add(box);
        }, new Vector3(0, 1.5f, 0));
        // Gl sets the far plane to 50, short of the shadow distance of 70; at 200 it no longer
        // cuts the range.
        gl.Camera.FarClipPlane = 200f;
        gl.Camera.Transform.Rotation = Rotations.Euler(10, 0, 0);
        var rs = gl.Host.Runtime.GetSystem<RenderSystem>();
        rs.Quality.Use([new QualityLevel("Two") { ShadowCascades = 2, ShadowDistance = 70f }], 0);
        // The box is the scene's only caster, so the number of shadow draws is the number of
        // cascades it was drawn into.
        int ShadowDrawsAt(float z)
        {
            box.Transform.Position = new Vector3(0, 0.5f, z);
            rs.Stats = default;
            gl.Draw();
            return rs.Stats.ShadowDraws;
        }
        Assert.Equal(1, ShadowDrawsAt(4f));  // near cascade only (the split is at 14 m)
        // The box ends at z 13.5 and is 1 high, so its shadow reaches about 14.08, just past the
        // split. From 4 it would end near 5.08, far short of it.
        Assert.Equal(2, ShadowDrawsAt(13f)); // its shadow reaches past the split: both
        Assert.Equal(1, ShadowDrawsAt(40f)); // far cascade only
    }

    [Fact]
    public void ADynamicMeshResendsOnlyTheArraysThatChanged()
    {
        if (!WindowCollection.HasDisplay) return;
        Mesh mesh = MeshBuilder.CreatePlane(3, 3);
        mesh.MarkDynamic();
        // Quad builds a plane of its own, which is swapped for the dynamic one before the first
        // draw, so the upload counts below belong to this mesh alone.
        using var gl = new Gl(scene => Quad(scene, new Vector3(0, 0, 5), Vector2.One, Unlit(Color.White)).GetComponent<MeshRenderer>()!.Mesh = mesh, Vector3.Zero, ortho: true);

        gl.Draw();
        // The first draw builds the buffers: one full upload and none of a single array.
        Assert.Equal((1, 0), (mesh.FullUploads, mesh.ChannelUploads));

        // A new array of the same length can go into the existing buffers, so only the colours are
        // sent.
        mesh.Colors = Enumerable.Repeat(Color.Red, mesh.VertexCount).ToArray();
        var px = gl.Draw();
        Assert.Equal((1, 1), (mesh.FullUploads, mesh.ChannelUploads));
        Assert.True(Near(px[16 * 64 + 32], new Color32(255, 0, 0)), $"new colours are drawn: {px[16 * 64 + 32]}");

        // The added vertex belongs to no triangle; it is there only to change the count.
        mesh.Vertices = mesh.Vertices.Concat([Vector3.Zero]).ToArray();
        gl.Draw();
        Assert.Equal(2, mesh.FullUploads); // a new vertex count rebuilds the buffers
    }
}
