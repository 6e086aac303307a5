/*
 * Checks how keys and on-screen buttons become the eight control values on the bike, how the
 * respawn lock holds them at zero, how hold buttons follow touches, and when the engine counts as
 * revving. A test sets key, touch or button state, steps the headless host so the components see
 * it, then reads what was left on the bike controller or the component. The provider tests share
 * the scene that Rig builds; the touch and rev tests build their own inside Load.
 */
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;

namespace Torvane.Game.Tests.BikePlay;

public class BikeInputTests
{
    /// <summary>
    /// Builds a bike with an input provider and eight named buttons. The callback fills the
    /// provider and dictionary while Load runs, so both are ready on return. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static (BikePlayFixture f, BikeInputProvider provider, Dictionary<string, UiButton_Torvane> buttons) Rig()
    {
        var f = new BikePlayFixture();
        BikeInputProvider provider = null!;
        var buttons = new Dictionary<string, UiButton_Torvane>();
        f.Load((scene, bike) =>
        {
            var ui = new SceneObject("Controls");
            // Stores each button under its name as it is created, so a test can press it by name
            // without searching the scene.
            UiButton_Torvane Button(string name)
            {
                var b = new SceneObject(name, ui.Transform).AddComponent(new UiButton_Torvane());
                buttons[name] = b;
                return b;
            }
            provider = bike.AddComponent(new BikeInputProvider
            {
                torvaneBikeController = f.Bike,
                AccelerateButton = Button("Accelerate"), ReverseButton = Button("Reverse"), HandBrakeButton = Button("HandBrake"),
                SteeringLeftButton = Button("Left"), SteeringRightButton = Button("Right"), WheelieButton = Button("Wheelie"),
                BurnoutButton = Button("Burnout"), StoppieButton = Button("Stoppie"),
            });
            // No key is assigned in this rig, so the W, D, Left Shift and B presses in the tests
            // depend on the provider's defaults.
            provider.setDefaultInput();
            scene.Add(ui);
        });
        return (f, provider, buttons);
    }

    /// <summary>
    /// Fixes the order that the eight-value assertions rely on: index 0 is throttle, 2 hand brake,
    /// 4 right steering, and 5 to 7 are the stunts. Changing it means changing the expected arrays
    /// too.
    /// </summary>
    private static float[] Pushed(TorvaneBikeController bike)
    {
        var i = bike.bikeInput!;
        return [i.Accelerate, i.Reverse, i.HandBrake, i.SteeringLeft, i.SteeringRight, i.Wheelie, i.Burnout, i.Stoppie];
    }

    [Fact]
    public void Keys_and_buttons_each_drive_their_control_in_order()
    {
        var (f, provider, buttons) = Rig();
        using var _ = f;
        f.Keys.KeyDown(KeyCode.W);
        f.Keys.KeyDown(KeyCode.D);
        buttons["HandBrake"].isPressed = true;
        buttons["Stoppie"].isPressed = true;
        f.Step();
        // W gives index 0, the HandBrake button 2, D 4 and the Stoppie button 7; keys and buttons
        // mix freely in one frame.
        Assert.Equal([1f, 0f, 1f, 0f, 1f, 0f, 0f, 1f], Pushed(f.Bike));

        f.Keys.KeyUp(KeyCode.W);
        buttons["Stoppie"].isPressed = false;
        f.Keys.KeyDown(KeyCode.LeftShift);
        f.Keys.KeyDown(KeyCode.B);
        f.Step();
        // D and the HandBrake button are still held, so 4 and 2 stay at 1, while Left Shift and B
        // add 5 and 6.
        Assert.Equal([0f, 0f, 1f, 0f, 1f, 1f, 1f, 0f], Pushed(f.Bike));
    }

    [Fact]
    public void Respawn_with_wheelie_held_drives_throttle_at_once_and_holds_stunts_until_all_are_released()
    {
        var (f, provider, buttons) = Rig();
        using var _ = f;
        buttons["Accelerate"].isPressed = true;
        buttons["Wheelie"].isPressed = true;
        f.Step();
        Assert.Equal(1f, f.Bike.bikeInput!.Wheelie);

        provider.BeginRespawnInputLock();
        // No frame has run since the lock began, so the call itself must clear the values. The
        // three frames after it show that the still-held buttons cannot bring them back.
        Assert.Equal(new float[8], Pushed(f.Bike));
        f.Step(3);
        Assert.Equal(new float[8], Pushed(f.Bike));

        provider.EndRespawnInputLock();
        f.Step();
        // Both buttons were held throughout. Throttle returns on the first frame after the lock,
        // but the wheelie stays at 0 because it has not been let go.
        Assert.Equal(1f, f.Bike.bikeInput.Accelerate);
        Assert.Equal(0f, f.Bike.bikeInput.Wheelie);

        // Swapping the held stunt for another one still counts as holding a stunt.
        buttons["Wheelie"].isPressed = false;
        buttons["Burnout"].isPressed = true;
        f.Step();
        Assert.Equal([0f, 0f, 0f], new[] { f.Bike.bikeInput.Wheelie, f.Bike.bikeInput.Burnout, f.Bike.bikeInput.Stoppie });
        Assert.True(provider.waitForStuntButtonsRelease);

        // The wait ends only on a frame that sees no stunt button held, so a step is needed
        // between this release and the next press. After that a fresh wheelie press counts again.
        buttons["Burnout"].isPressed = false;
        f.Step();
        Assert.False(provider.waitForStuntButtonsRelease);
        buttons["Wheelie"].isPressed = true;
        f.Step();
        Assert.Equal(1f, f.Bike.bikeInput.Wheelie);
        Assert.Equal(1f, f.Bike.bikeInput.Accelerate);
    }

    [Fact]
    public void Switched_off_provider_leaves_the_last_pushed_values()
    {
        var (f, provider, buttons) = Rig();
        using var _ = f;
        buttons["Accelerate"].isPressed = true;
        f.Step();
        // Once disabled, the provider neither pushes the button's release nor clears what it
        // pushed before, so throttle stays at 1.
        provider.Enabled = false;
        buttons["Accelerate"].isPressed = false;
        f.Step();
        Assert.Equal(1f, f.Bike.bikeInput!.Accelerate);
    }

    [Fact]
    public void Hold_buttons_follow_their_own_finger_and_release_when_hidden()
    {
        using var f = new BikePlayFixture();
        UiButton_Torvane throttle = null!, left = null!;
        f.Load((scene, bike) =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.ConstantPixelSize });
            // Zero anchors and pivot put each button's corner at its anchored position: Throttle
            // spans x 1000 to 1100 and Left 0 to 100, both y 0 to 100. The touches below land in
            // their centres.
            UiButton_Torvane Button(string name, float x)
            {
                var o = new SceneObject(name, canvas.Transform);
                o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, 0), SizeDelta = new(100, 100) });
                o.AddComponent(new Image());
                return o.AddComponent(new UiButton_Torvane());
            }
            throttle = Button("Throttle", 1000);
            left = Button("Left", 0);
            scene.Add(canvas);
        });
        var log = new List<string>();
        // Logging isPressed from inside the callbacks also checks the order: the flag must already
        // hold its new value when they run.
        throttle.onButtonDown.Add(() => log.Add("down:" + throttle.isPressed));
        throttle.onButtonUp.Add(() => log.Add("up:" + throttle.isPressed));
        var touches = f.Keys.Touches;

        // Each entry is a finger id and position, and it counts as down for as long as it stays in
        // the list. Removing it is how a finger lifts.
        touches.Add((1, new Vector2(1050, 50)));
        f.Step();
        touches.Add((2, new Vector2(50, 50)));
        f.Step();
        Assert.True(throttle.isPressed && left.isPressed);
        touches.RemoveAt(1); // the steering finger lifts; the throttle finger stays
        f.Step();
        Assert.True(throttle.isPressed);
        Assert.False(left.isPressed);
        touches.Clear();
        f.Step();
        Assert.False(throttle.isPressed);

        touches.Add((3, new Vector2(1050, 50)));
        f.Step();
        throttle.SceneObject.SetActive(false); // controls hidden mid-press
        // Read without a step, so hiding must release the button at once. The finger lifts while
        // the button is hidden, and the log shows that neither this nor showing it again raises
        // another event.
        Assert.False(throttle.isPressed);
        touches.Clear();
        f.Step(2);
        throttle.SceneObject.SetActive(true);
        f.Step();
        Assert.Equal(["down:True", "up:False", "down:True", "up:False"], log);
    }

    /// <summary>
    /// Manual revving needs the button held on an active object and throttle no higher than 0.05;
    /// burnout revving needs burnout input above 0.05. Either one makes IsRevving true.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true, false, true, false)]   // throttle exactly at the dead zone still counts as closed
    [InlineData(0.06f, true, false, false, false)]
    [InlineData(0f, false, false, false, false)]
    [InlineData(0f, true, true, false, false)]      // rev button on a switched-off object does not count
    [InlineData(0.05f, false, false, false, true)]  // burnout input above the dead zone
    public void Rev_rules(float throttle, bool revHeld, bool buttonObjectOff, bool manual, bool burnout)
    {
        using var f = new BikePlayFixture();
        MotorEngineRevController rev = null!;
        UiButton_Torvane button = null!;
        f.Load((scene, bike) =>
        {
            button = new SceneObject("Rev", bike.Transform).AddComponent(new UiButton_Torvane());
            rev = new SceneObject("Exhaust", bike.Transform).AddComponent(new MotorEngineRevController { revButton = button });
        });
        f.Step();
        Assert.Same(f.Bike, rev.bike);

        button.isPressed = revHeld;
        if (buttonObjectOff) button.SceneObject.SetActive(false);
        // Switching the object off releases the button, so the flag is set again. The case then
        // tests the object's active state and not just a cleared flag.
        button.isPressed = revHeld;
        // Pushes values straight to the bike, with burnout seventh. No step follows, so the rev
        // properties must answer from the current state when read.
        f.Bike.provideInput(throttle, 0, 0, 0, 0, 0, burnout ? 0.06f : 0f, 0);
        Assert.Equal(manual, rev.IsManualRevving);
        Assert.Equal(burnout, rev.IsBurnoutRevving);
        Assert.Equal(manual || burnout, rev.IsRevving);
    }

    [Fact]
    public void Rev_key_counts_even_when_the_button_object_is_off_and_nothing_counts_when_the_component_is_off()
    {
        using var f = new BikePlayFixture();
        MotorEngineRevController rev = null!;
        f.Load((scene, bike) =>
        {
            var button = new SceneObject("Rev", bike.Transform).AddComponent(new UiButton_Torvane());
            button.SceneObject.SetActive(false);
            rev = new SceneObject("Exhaust", bike.Transform).AddComponent(new MotorEngineRevController { revButton = button });
        });
        // The button's object is off, so only the key can account for the revving here. Disabling
        // the component then ends it with no frame in between.
        f.Keys.KeyDown(KeyCode.R);
        f.Step();
        Assert.True(rev.IsManualRevving);
        rev.Enabled = false;
        Assert.False(rev.IsRevving);
    }
}
