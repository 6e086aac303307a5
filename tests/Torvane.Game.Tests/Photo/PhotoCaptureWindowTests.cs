using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>Real captures through the GPU: the picture's size, format and orientation, and that no control is in it.</summary>
[Collection("Window")]
public sealed class PhotoCaptureWindowTests
{
    private const int W = 320, H = 180;

    /// <summary>
    /// Red above the horizon, green below it, in front of the camera, and a white panel over the middle of the screen.
    /// Returns the stored picture's bytes.
    /// </summary>
    private static byte[] Shoot(int superSize, bool withDrone)
    {
        GameContent.RegisterAll();
        using var host = new WindowHost(new WindowOptions { Width = W, Height = H, Hidden = true, VSync = false });
        host.Open();
        string pictures = Path.Combine(Path.GetTempPath(), "torvane-photo-" + Guid.NewGuid().ToString("N"));
        host.Runtime.SetService<IGalleryExporter>(new DesktopGalleryExporter(() => pictures));
        PhotoModeManager manager = null!;
        host.Runtime.LoadScene("PhotoWindow", scene =>
        {
            var red = new Material(Shader.Unlit);
            red.SetColor("_Color", new Color(1f, 0f, 0f));
            var green = new Material(Shader.Unlit);
            green.SetColor("_Color", new Color(0f, 1f, 0f));
            Wall(scene, new Vector3(0, 5, 10), red);
            Wall(scene, new Vector3(0, -5, 10), green);

            var cam = scene.Add(new SceneObject("PhotoCamera"));
            cam.AddComponent(new Camera { FieldOfView = 60f, ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Color.Black });
            var drone = cam.AddComponent(new DronePhotoCamera { lockToMotor = false });

            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent(new RectTransform());
            var canvas = canvasObject.AddComponent(new Canvas());
            var panel = new SceneObject("Panel", canvasObject.Transform);
            panel.AddComponent(new RectTransform()).SetAnchors(new Vector2(0.3f), new Vector2(0.7f));
            panel.AddComponent(new Image { Color = Color.White });
            scene.Add(canvasObject);

            manager = scene.Add(new SceneObject("PhotoMode")).AddComponent(new PhotoModeManager
            {
                rootCanvas = canvas, droneCamera = withDrone ? drone : null, superSize = superSize, startInPhotoMode = true, androidAlbumName = "Test",
            });
        });
        RenderSettings.Environment.Fog = false;
        for (int i = 0; i < 3; i++) host.Runtime.RunFrame(1f / 60f);
        manager.TakeShot();
        // The picture is encoded on a worker while frames go on: frames until it is stored (a loaded machine is slow).
        var until = DateTime.UtcNow.AddSeconds(20);
        while (manager.IsCapturing && DateTime.UtcNow < until)
        {
            host.Runtime.RunFrame(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.False(manager.IsCapturing);
        try
        {
            var files = Directory.GetFiles(Path.Combine(pictures, "Test"));
            Assert.Single(files);
            return File.ReadAllBytes(files[0]);
        }
        finally { Directory.Delete(pictures, true); }
    }

    private static void Wall(Scene scene, Vector3 at, Material material)
    {
        var o = scene.Add(new SceneObject("Wall"));
        o.Transform.Position = at;
        o.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Box(new Vector3(40f, 10f, 0.1f)).ToMesh("Wall"), SharedMaterials = [material] });
    }

    private static (int width, int height, byte colourType) Header(byte[] png) =>
        ((png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23], png[25]);

    [Theory]
    // superSize, through the drone camera -> scale of the picture
    [InlineData(2, true, 2)]
    [InlineData(0, true, 1)]
    [InlineData(-1, true, 1)]
    [InlineData(3, false, 1)] // without a drone camera: the screen as shown, at screen size
    public void A_picture_is_superSize_times_the_screen_opaque_upright_and_without_the_controls(int superSize, bool withDrone, int scale)
    {
        if (!WindowCollection.HasDisplay) return;
        var png = Shoot(superSize, withDrone);
        var (w, h, colourType) = Header(png);
        Assert.Equal((W * scale, H * scale), (w, h));
        Assert.Equal(2, colourType); // 8-bit RGB, no alpha

        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(png));
        var px = picture.Pixels;
        // Textures keep the bottom row first: the picture's top is red, its bottom green, and the middle (under
        // the white panel on screen) is the scene, not the panel.
        Color32 top = px[(h - 4) * w + w / 2], bottom = px[3 * w + w / 2], middleAbove = px[(h / 2 + h / 10) * w + w / 2];
        Assert.True(top.R > 200 && top.G < 40, $"top {top}");
        Assert.True(bottom.G > 200 && bottom.R < 40, $"bottom {bottom}");
        Assert.True(middleAbove.R > 200 && middleAbove.G < 40 && middleAbove.B < 40, $"middle {middleAbove}");
    }

    [Fact]
    public void A_target_larger_than_the_driver_allows_is_refused_before_anything_is_made()
    {
        if (!WindowCollection.HasDisplay) return;
        using var host = new WindowHost(new WindowOptions { Width = W, Height = H, Hidden = true, VSync = false });
        host.Open();
        int max = OffscreenCapture.MaxTargetSize;
        Assert.True(max >= 2048, $"max {max}");
        var huge = new RenderTexture(max + 1, 16);
        Assert.False(OffscreenCapture.TryPrepare(huge, out var problem));
        Assert.Contains("larger than the graphics driver allows", problem);
        Assert.False(huge.IsCreated);
        var fine = new RenderTexture(64, 32);
        Assert.True(OffscreenCapture.TryPrepare(fine, out _));
        fine.Release();
    }
}
