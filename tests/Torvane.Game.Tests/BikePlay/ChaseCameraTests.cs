/*
 * Checks the chase camera rig: its move to the scene root, the field of view and shake that grow
 * with speed, the cycling of cameras, and its end along with the bike. Rig builds a bike with two
 * cameras; the tests write the bike's velocity directly, step frames and read the lens and noise
 * values the controller set.
 */
using Torvane.Engine.Cameras;
using Torvane.Engine.Input;
using Torvane.Game.Bike;
using Torvane.Game.Common;

namespace Torvane.Game.Tests.BikePlay;

public class ChaseCameraTests
{
    private static (BikePlayFixture f, CameraController rig, VirtualCamera[] cams) Rig(float maxSpeed = 80f)
    {
        var f = new BikePlayFixture();
        CameraController rig = null!;
        var cams = new VirtualCamera[2];
        f.Load((scene, bike) =>
        {
            // The fixture creates the bike controller disabled, but shake needs it enabled.
            f.Bike.Enabled = true;
            f.Bike.bikeSettings!.maxSpeed = maxSpeed;
            var target = new SceneObject("CameraTarget", bike.Transform).Transform;
            var rigObject = new SceneObject("ChaseRig", bike.Transform);
            for (int i = 0; i < cams.Length; i++)
            {
                var o = new SceneObject("Cam" + i, rigObject.Transform);
                cams[i] = o.AddComponent(new VirtualCamera { Follow = target, LookAt = target });
                // Noise starts at zero, so a non-zero gain in a test can only have come from the
                // rig.
                o.AddComponent(new VirtualCameraNoise { AmplitudeGain = 0f, FrequencyGain = 0f });
            }
            rig = rigObject.AddComponent(new CameraController { cameras = cams, bikeController = f.Bike });
            f.Bike.bikeReferences!.cameraController = rig;
        });
        return (f, rig, cams);
    }

    [Fact]
    public void Rig_becomes_a_named_scene_root_with_only_the_first_camera_on()
    {
        var (f, rig, cams) = Rig();
        using var _ = f;
        f.Step();
        Assert.Null(rig.Transform.Parent);
        // The bike is TorvaneTestBike; the rig's name drops the leading "Torvane".
        Assert.Equal("CameraController_TestBike", rig.SceneObject.Name);
        Assert.True(cams[0].SceneObject.ActiveSelf);
        Assert.False(cams[1].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Field of view goes from 60 to 80 with speed over top speed: 65 / 80 x 20 + 60 = 76.25,
    /// capped at top speed. Shake is zero at 50 and full at 80, so 65 gives half of 1.2 and 2.0.
    /// </summary>
    [Theory]
    [InlineData(50f, false, 0f, 0f, 72.5f)]
    [InlineData(65f, true, 0.6f, 1.0f, 76.25f)]
    [InlineData(80f, true, 1.2f, 2.0f, 80f)]
    [InlineData(120f, true, 1.2f, 2.0f, 80f)]
    public void Field_of_view_widens_and_shake_grows_with_speed(float speed, bool shaking, float amplitude, float frequency, float fov)
    {
        var (f, rig, cams) = Rig();
        using var _ = f;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, speed);
        // The view closes in on its target gradually, so 400 frames let it settle before the exact
        // value is compared.
        f.Step(400);
        Assert.Equal(shaking, rig.isShaking);
        var noise = cams[0].GetComponent<VirtualCameraNoise>()!;
        Assert.Equal(amplitude, noise.AmplitudeGain, 4);
        Assert.Equal(frequency, noise.FrequencyGain, 4);
        Assert.Equal(fov, cams[0].Lens.FieldOfView, 2);
    }

    [Fact]
    public void Field_of_view_follows_smoothly_stays_at_min_without_top_speed_and_shake_needs_a_running_bike()
    {
        var (f, rig, cams) = Rig();
        using var _ = f;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, 80f);
        f.Step();
        // One frame at 1/60 s and rate 5 closes a twelfth of the gap from 60 toward 80.
        Assert.Equal(60f + 20f / 12f, cams[0].Lens.FieldOfView, 3);
        f.Step(400);
        // The velocity still reads 80, so only the disabled controller can account for the shake
        // stopping.
        f.Bike.Enabled = false;
        f.Step();
        Assert.False(rig.isShaking);
        Assert.Equal(0f, cams[0].GetComponent<VirtualCameraNoise>()!.AmplitudeGain);

        // With a top speed of 0 there is no usable speed ratio, and the view must stay at its
        // minimum of 60.
        var (g, _, gcams) = Rig(maxSpeed: 0f);
        using var __ = g;
        g.Bike.localBikeVelocity = new Vector3(0f, 0f, 30f);
        g.Step(100);
        Assert.Equal(60f, gcams[0].Lens.FieldOfView, 3);
    }

    [Fact]
    public void Switch_key_and_button_each_cycle_once_per_press()
    {
        var (f, rig, cams) = Rig();
        using var _ = f;
        f.Step();
        f.Keys.KeyDown(KeyCode.C);
        // Five frames with the key down must count as one press, moving index 0 to 1.
        f.Step(5);
        f.Keys.KeyUp(KeyCode.C);
        f.Step();
        Assert.Equal(1, rig.currentCameraIndex);
        Assert.False(cams[0].SceneObject.ActiveSelf);
        Assert.True(cams[1].SceneObject.ActiveSelf);

        var button = new SceneObject("Switch").AddComponent(new UiButton_Torvane());
        // Assigned after the rig has started, so the controller must read this field as it runs.
        rig.switchCameraButton = button;
        button.isPressed = true;
        f.Step(3);
        Assert.Equal(0, rig.currentCameraIndex);
        button.isPressed = false;
        // The release has to be seen on a frame of its own, or the next press would look like the
        // same hold.
        f.Step();
        button.isPressed = true;
        f.Step();
        Assert.Equal(1, rig.currentCameraIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rig_goes_when_its_bike_is_destroyed_even_while_switched_off(bool rigSwitchedOff)
    {
        var (f, rig, _) = Rig();
        using var __ = f;
        f.Step();
        if (rigSwitchedOff) rig.SceneObject.SetActive(false);
        // The rig is a scene root by now, so destroying the bike does not take it along as a
        // child. It has to be removed separately, even when its own object is inactive.
        EngineObject.Destroy(f.Bike.SceneObject);
        f.Step(2);
        Assert.False(rig.IsAlive());
    }
}
