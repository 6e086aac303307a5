/*
 * Checks that a camera's conversions between world and screen undo each other, and which camera
 * Camera.Main returns. MakeCamera loads one turned camera for the projection test, run in both
 * perspective and orthographic. The other two tests load several cameras, then disable components
 * or deactivate objects to see how the lookup answers.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;
using Screen = Torvane.Engine.Input.Screen;

namespace Torvane.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static Camera MakeCamera(HeadlessHost host, bool ortho)
    {
        Camera cam = null!;
        host.Load(scene =>
        {
            var o = new SceneObject("cam");
            // Moved and turned on two axes, so a mixed-up axis or sign does not cancel out as it
            // could for a camera at the origin.
            o.Transform.Position = new Vector3(1, 2, -3);
            o.Transform.Rotation = Rotations.Euler(15, 30, 0);
            cam = o.AddComponent(new Camera { Orthographic = ortho, OrthographicSize = 4f });
            scene.Add(o);
        });
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointsAndRaysAgree(bool ortho)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho);
        // Built from the camera's own axes, 10 ahead, 2 right and 1 down, so the expected side and
        // depth are known whatever its rotation. Screen Z is the depth of 10 along Forward, not
        // the distance of about 10.25.
        var world = cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Right * 2f - cam.Transform.Up * 1f;
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.X > Screen.Width / 2f, "right of the camera is right on screen");
        Assert.True(screen.Y < Screen.Height / 2f, "below the camera is in the lower half (origin bottom left)");
        Assert.Equal(10f, screen.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray to find the nearest spot on it, which needs a Direction
        // of unit length.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost();
        Camera a = null!, b = null!;
        host.Load(scene =>
        {
            var o1 = new SceneObject("minimap");
            a = o1.AddComponent(new Camera { Orthographic = true });
            var o2 = new SceneObject("main") { Tag = "MainCamera" };
            b = o2.AddComponent(new Camera());
            scene.Add(o1);
            scene.Add(o2);
        });
        Assert.Same(b, Camera.Main);
        // With the tagged camera off, the untagged one is still listed but does not stand in as
        // Main.
        b.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([a], Camera.AllCameras);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera_and_asking_for_it_allocates_nothing()
    {
        using var host = new HeadlessHost();
        Camera off = null!, other = null!, main = null!;
        host.Load(scene =>
        {
            Camera Add(string name, string tag) => scene.Add(new SceneObject(name) { Tag = tag }).AddComponent(new Camera());
            off = Add("Off", "MainCamera");
            other = Add("Other", "Untagged");
            main = Add("Main", "MainCamera");
        });
        off.Enabled = false;
        Assert.Same(main, Camera.Main);
        // Called once before measuring, so that one-time work on the first calls is not counted.
        _ = Camera.Main;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) _ = Camera.Main;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.True(other.IsActiveAndEnabled);
    }
}
