/*
 * Checks how BikeWheelGeometryBridge puts a custom wheel's size and transform into a bike's
 * controller and takes them out again. Bike supplies a bike with a known rear wheel, and Wheel
 * makes a bridge that can start inactive, so a test chooses when it registers. The tests then
 * activate, destroy, disable or reparent wheels, and read the result from bikeGeometry,
 * bikeReferences and RegisteredController.
 */
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.BikePlay;

public class WheelBridgeTests
{
    /// <summary>
    /// Makes a rear wheel whose width is half its radius, so 0.36 gives 0.18. The object is
    /// switched off before the bridge is added; the other way round, the bridge could register at
    /// once.
    /// </summary>
    private static BikeWheelGeometryBridge Wheel(Transform parent, string name, float radius, bool active = true)
    {
        var o = new SceneObject(name, parent);
        if (!active) o.SetActive(false);
        return o.AddComponent(new BikeWheelGeometryBridge { wheelAxle = BikeWheelAxle.Rear, wheelRadius = radius, wheelWidth = radius / 2f, wheelAngle = 3f });
    }

    private static (BikePlayFixture f, Transform authored) Bike()
    {
        var f = new BikePlayFixture();
        Transform authored = null!;
        f.Load((scene, bike) =>
        {
            authored = new SceneObject("RearWheel", bike.Transform).Transform;
            f.Bike.bikeReferences!.RearWheel = authored;
            f.Bike.bikeGeometry!.RearWheelRadius = 0.31f;
            f.Bike.bikeGeometry.RearWheelWidth = 0.18f;
        });
        return (f, authored);
    }

    [Fact]
    public void Second_rear_wheel_wins_and_removing_it_restores_the_first_then_the_authored_wheel()
    {
        var (f, authored) = Bike();
        using var _ = f;
        // Both wheels start inactive, so the order of activation below decides which one wins.
        var a = Wheel(f.Bike.Transform, "CustomA", 0.34f, active: false);
        var b = Wheel(f.Bike.Transform, "CustomB", 0.36f, active: false);
        var g = f.Bike.bikeGeometry!;

        a.SceneObject.SetActive(true);
        Assert.Equal(0.34f, g.RearWheelRadius);
        Assert.Same(a.Transform, f.Bike.bikeReferences!.RearWheel);
        b.SceneObject.SetActive(true);
        Assert.Equal(0.36f, g.RearWheelRadius);
        Assert.Equal(0.18f, g.RearWheelWidth);
        Assert.Same(b.Transform, f.Bike.bikeReferences.RearWheel);

        EngineObject.Destroy(b.SceneObject);
        // The destroyed wheel needs a frame to go. Disabling a wheel, further down, must restore
        // the geometry with no step at all.
        f.Step();
        Assert.Equal(0.34f, g.RearWheelRadius);
        Assert.Same(a.Transform, f.Bike.bikeReferences.RearWheel);

        a.Enabled = false;
        Assert.Equal(0.31f, g.RearWheelRadius);
        Assert.Equal(0.18f, g.RearWheelWidth);
        // The custom wheels have an angle of 3. Bike sets none, so 0 is the controller's own value
        // coming back.
        Assert.Equal(0f, g.RearWheelAngle);
        Assert.Same(authored, f.Bike.bikeReferences.RearWheel);
        Assert.Null(a.RegisteredController);
    }

    [Fact]
    public void Wheel_enabled_before_its_bike_has_a_controller_registers_when_one_turns_up()
    {
        using var f = new BikePlayFixture();
        SceneObject shell = null!;
        f.Load((scene, bike) =>
        {
            shell = new SceneObject("BikeShell");
            scene.Add(shell);
        });
        var wheel = Wheel(shell.Transform, "Custom", 0.4f, active: false);
        wheel.SceneObject.SetActive(true);
        // The wheel's search must outlast these two frames, as the controller appears only
        // afterwards.
        f.Step(2);
        Assert.Null(wheel.RegisteredController);

        var controller = shell.AddComponent(new TorvaneBikeController { Enabled = false });
        // The bike gets its own rear wheel before the next step, in which the waiting bridge
        // registers.
        controller.bikeReferences!.RearWheel = new SceneObject("RearWheel", shell.Transform).Transform;
        f.Step();
        Assert.Same(controller, wheel.RegisteredController);
        Assert.Equal(0.4f, controller.bikeGeometry!.RearWheelRadius);
    }

    /// <summary>
    /// With 3 search frames two steps pass quietly and the third warns. With 0 the wheel still gets
    /// one frame, the same as with 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Search_gives_up_after_its_frames_with_the_warning(int searchFrames, int framesBeforeWarning)
    {
        using var f = new BikePlayFixture();
        SceneObject shell = null!;
        f.Load((scene, _) => scene.Add(shell = new SceneObject("Shell")));
        using var log = Log.Capture();
        var o = new SceneObject("LonelyWheel", shell.Transform);
        o.SetActive(false);
        o.AddComponent(new BikeWheelGeometryBridge { controllerSearchFrames = searchFrames, logMissingControllerWarning = true });
        // The search starts here, with the log already capturing and the bridge fully set up.
        o.SetActive(true);
        const string warning = "[BikeWheelGeometryBridge] No TorvaneBikeController was found for custom wheel 'LonelyWheel'. The original Bike Geometry values remain unchanged.";
        f.Step(framesBeforeWarning - 1);
        Assert.DoesNotContain(warning, log.Warnings);
        f.Step();
        Assert.Contains(warning, log.Warnings);
        // Five more frames must not repeat the warning.
        f.Step(5);
        Assert.Single(log.Warnings, warning);
    }

    [Fact]
    public void Moving_an_installed_wheel_to_another_bike_leaves_the_first_on_its_own_wheel()
    {
        var (f, authored) = Bike();
        using var _ = f;
        TorvaneBikeController other = null!;
        var second = new SceneObject("TorvaneOther");
        other = second.AddComponent(new TorvaneBikeController { Enabled = false });
        other.bikeReferences!.RearWheel = new SceneObject("RearWheel", second.Transform).Transform;
        f.Host.Runtime.ActiveScene.Add(second);

        // This wheel is active from the start and registers as soon as it is added, before any
        // step.
        var wheel = Wheel(f.Bike.Transform, "Custom", 0.38f);
        Assert.Equal(0.38f, f.Bike.bikeGeometry!.RearWheelRadius);
        // Reparenting alone must move the registration at once: the first bike returns to 0.31 and
        // the second takes 0.38, with no frame in between.
        wheel.Transform.SetParent(second.Transform, false);
        Assert.Same(other, wheel.RegisteredController);
        Assert.Equal(0.31f, f.Bike.bikeGeometry.RearWheelRadius);
        Assert.Same(authored, f.Bike.bikeReferences!.RearWheel);
        Assert.Equal(0.38f, other.bikeGeometry!.RearWheelRadius);
    }
}
