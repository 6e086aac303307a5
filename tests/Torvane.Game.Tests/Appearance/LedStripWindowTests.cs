using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The LED-strip shader against the pattern table, read back from the GPU.</summary>
[Collection("Window")]
public sealed class LedStripWindowTests
{
    private const int W = 64, H = 32;
    /// <summary>Lamp level of the test strips: bright, but below where the display curve flattens out.</summary>
    private const float Level = 0.7f;

    [Fact]
    public void The_LED_shader_draws_every_table_row_as_a_strip_of_segments_would()
    {
        if (!WindowCollection.HasDisplay) return;
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Hidden = true, VSync = false });
        host.Open();
        var target = new RenderTexture(W, H);
        Camera camera = null!;
        MeshRenderer strip = null!, reference = null!;
        host.Runtime.LoadScene("LedStrip", scene =>
        {
            var cam = scene.Add(new SceneObject("Camera"));
            camera = cam.AddComponent(new Camera
            {
                Orthographic = true, OrthographicSize = 1f, NearClipPlane = 0.1f, FarClipPlane = 50f,
                ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Color.Black, TargetTexture = target,
            });
            // The LED strip across the top half (U from left to right), and a plain emissive patch under it that
            // shows the colour the table expects, so both go through the same lighting and display curve.
            var led = new Material(Shader.LedStrip);
            led.SetColor("_BaseColor", Color.Black);
            led.SetFloat("_Smoothness", 0f);
            strip = Quad(scene, new Vector3(0, 0.5f, 5), led);
            var plain = Material.Lit(Color.Black, 0f, 0f);
            reference = Quad(scene, new Vector3(0, -0.5f, 5), plain);
        });
        RenderSettings.Environment.Fog = false;
        RenderSettings.Environment.AmbientIntensity = 0f;

        var misses = new List<string>();
        var patch = new PropertyBlock();
        foreach (var row in LedPatternTable.Rows.Where(r => r.OnGpu))
        {
            var channel = LampRig.For(row);
            channel.useUVAnimatedShader = true;
            channel.emissiveRenderer = strip;
            channel.ApplyAt(row.Time, Level, false, false, false, -1f);
            patch.SetColor("_EmissionColor", row.Color * (row.Intensity * Level));
            reference.SetPropertyBlock(patch, 0);

            camera.Render();
            var px = target.ReadPixels();
            int x = (int)((row.Led + 0.5f) / row.Count * W);
            Color32 got = px[(H * 3 / 4) * W + x], want = px[(H / 4) * W + x];
            if (Math.Abs(got.R - want.R) > 4 || Math.Abs(got.G - want.G) > 4 || Math.Abs(got.B - want.B) > 4)
                misses.Add($"{row.Why}: strip {got}, expected {want}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    private static MeshRenderer Quad(Scene scene, Vector3 centre, Material m)
    {
        var o = scene.Add(new SceneObject("Quad"));
        o.Transform.Position = centre;
        o.Transform.Rotation = Rotations.Euler(-90, 0, 0);
        return o.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreatePlane(4f, 1f), SharedMaterials = [m] });
    }
}
