using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Cameras;

public class VirtualCameraColliderTests
{
    private const int SceneryLayer = 0, SeeThroughLayer = 12;

    private static void Box(Scene scene, Vector3 centre, Vector3 size, int layer)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { Size = size });
        scene.Add(o);
    }

    /// <summary>Ground with its top at y = 0 and a wall across the view behind a target lying 0.2 m above the ground.</summary>
    [Theory]
    [InlineData(2.2f, -0.6f, -1.0f, SceneryLayer, true)] // a low side view would sit under the road: lifted over it
    [InlineData(0f, 0.6f, -4f, SceneryLayer, true)]      // a chase view would sit behind the wall: pulled in front of it
    [InlineData(3f, 1f, 0f, SceneryLayer, false)]        // nothing in the way
    [InlineData(0f, 0.6f, -4f, SeeThroughLayer, false)]  // the wall is on a layer the camera ignores
    public void Camera_keeps_over_the_ground_and_in_front_of_walls_and_keeps_aiming_at_its_target(float x, float y, float z, int wallLayer, bool moved)
    {
        using var host = new HeadlessHost();
        VirtualCamera cam = null!;
        VirtualCameraCollider collider = null!;
        Transform target = null!;
        host.Load(scene =>
        {
            Box(scene, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), SceneryLayer);
            Box(scene, new Vector3(0f, 1.5f, -2f), new Vector3(10f, 3f, 0.4f), wallLayer);
            var t = new SceneObject("Target");
            t.Transform.Position = new Vector3(0f, 0.2f, 0f);
            scene.Add(t);
            target = t.Transform;
            var o = new SceneObject("Camera");
            cam = o.AddComponent(new VirtualCamera { Follow = target, LookAt = target, Binding = FollowBinding.WorldSpace, FollowOffset = new Vector3(x, y, z), Damping = Vector3.Zero });
            collider = o.AddComponent(new VirtualCameraCollider { CollideAgainst = ~(1 << SeeThroughLayer), Radius = 0.2f, MinimumHeight = 0.3f });
            scene.Add(o);
        });
        host.Step(3);

        var at = cam.State.Position;
        var wanted = target.Position + new Vector3(x, y, z);
        Assert.Equal(moved, collider.IsPulledIn);
        if (!moved)
        {
            Assert.True(Vector3.Distance(wanted, at) < 1e-3f, $"left alone: {at}");
            return;
        }
        Assert.True(at.Y >= 0.3f - 1e-3f, $"over the road: {at}");
        Assert.True(at.Z >= -1.8f + 0.2f - 1e-3f, $"in front of the wall: {at}");
        Assert.True(Vector3.Distance(target.Position, at) <= Vector3.Distance(target.Position, wanted) + 0.3f, $"no farther off: {at}");
        var aim = Vector3.Normalize(target.Position - at);
        Assert.True(Vector3.Dot(cam.State.Rotation.Rotate(Vector3.UnitZ), aim) > 0.999f, "still aimed at the target");
    }
}
