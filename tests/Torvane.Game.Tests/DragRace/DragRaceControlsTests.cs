/*
 * Exercises DragRaceInputController on one bike: how buttons, race phase and gear become the
 * bike's input, how shifts and engine speed follow, and how the bike is given back. The tests that
 * drive activate the controls, set the phase, press buttons or keys and then advance time. Where a
 * result depends on an exact time step they call Tick themselves; where key presses and whole
 * frames count they step the host. The finish braking arithmetic is a static function and is
 * tested without a rig.
 */
using Torvane.Content.Bikes;
using Torvane.Engine.Input;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.DragRace;

public class DragRaceControlsTests
{
    public enum Held { None, Gas, Brake, Both }

    public static TheoryData<bool, int, float, Held, bool, bool, float, float> Drive() => new()
    {
        // manual, gear, km/h, held, controls on, finish braking -> accelerate, hand brake
        { true, 2, 60f, Held.Gas, true, false, 1f, 0f },
        { true, 2, 65f, Held.Gas, true, false, 0f, 0f },    // at the gear's cap: no drive until a shift
        { true, 1, 40f, Held.Gas, true, false, 0f, 0f },    // gear 1 caps at 35
        { true, 6, 170f, Held.Gas, true, false, 1f, 0f },   // past the list's end: the last cap, 180
        { true, 1, 10f, Held.Both, true, false, 0f, 0f },   // the clutch cuts the drive and holds nothing
        { true, 1, 10f, Held.Brake, true, false, 0f, 0f },
        { true, 1, 10f, Held.Gas, false, false, 0f, 1f },   // controls off: hand brake
        { true, 1, 10f, Held.Gas, true, true, 0f, 1f },     // after the finish: hand brake
        { false, 1, 10f, Held.Gas, true, false, 1f, 0f },
        { false, 1, 10f, Held.Brake, true, false, 0f, 1f }, // on an automatic bike brake is the hand brake
        { false, 1, 10f, Held.Both, true, false, 1f, 1f },  // revving against the hand brake
        { false, 1, 10f, Held.Gas, false, false, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Drive))]
    public void Controls_give_the_bike_its_drive_and_brake(bool manual, int gear, float kmh, Held held, bool controlsOn, bool finishBraking,
        float accelerate, float handBrake)
    {
        using var rig = new BikeRig(manual ? BikeTemplates.Sport : BikeTemplates.Scooter);
        // Six gears on five-entry lists is what the gear 6 row needs to reach past the end.
        if (manual) rig.DesignedManualProfile(gears: 6);
        Assert.True(rig.Controls.Activate(rig.Bike));
        Assert.Equal(manual, rig.Controls.IsManual);
        // The two arguments are controls on and green. Finish braking and switching off are
        // applied after this, so each is seen taking over from a race that was running.
        rig.Controls.SetPhase(true, true);
        if (finishBraking) rig.Controls.BeginFinishBraking();
        if (!controlsOn) rig.Controls.SetPhase(false, false);
        // Written straight to the bike, so a row can begin in any gear without shifting up to it.
        rig.Controller.currentGear = gear;
        rig.Gas.isPressed = held is Held.Gas or Held.Both;
        rig.Brake.isPressed = held is Held.Brake or Held.Both;
        // The body takes metres per second: 60 km/h goes in as about 16.67.
        rig.Body.Velocity = Vector3.UnitZ * (kmh / 3.6f);

        // Ticked by hand with no host step before it, so physics cannot change the speed the row
        // has set.
        rig.Controls.Tick(1f / 60f);

        Assert.Equal(accelerate, rig.Input.Accelerate);
        Assert.Equal(handBrake, rig.Input.HandBrake);
        Assert.Equal(0f, rig.Input.Reverse + rig.Input.SteeringLeft + rig.Input.SteeringRight + rig.Input.Wheelie + rig.Input.Burnout + rig.Input.Stoppie);
        if (manual && controlsOn && !finishBraking)
        {
            float[] drive = [1.25f, 1.12f, 1.0f, 0.85f, 0.74f];
            // Gears 1 to 5 use their own multiplier. Gear 6 gives min(6, 5) - 1 = 4, the last
            // entry, 0.74.
            Assert.Equal(drive[Math.Min(gear, 5) - 1], rig.Controller.dragRaceAccelerationMultiplier, 5);
        }
    }

    [Fact]
    public void A_shift_happens_once_per_press_only_after_green_and_keys_share_the_buttons_edges()
    {
        using var rig = new BikeRig();
        rig.DesignedManualProfile();
        rig.Controls.Activate(rig.Bike);
        // Counts change events, not gears, which is what shows an up and a down that cancel out.
        int shifts = 0;
        rig.Controller.bikeEvents!.OnGearChange!.Add(() => shifts++);

        rig.Controls.SetPhase(true, false);
        rig.Up.isPressed = true;
        rig.Host.Step(3);
        Assert.Equal(1, rig.Controls.CurrentGear); // staging: no shifting before green

        // The button is still down from staging, so the single shift that follows shows a press
        // held through green taking effect once green comes.
        rig.Controls.SetPhase(true, true);
        rig.Host.Step(3);
        Assert.Equal(2, rig.Controls.CurrentGear); // held for three frames: one shift
        rig.Host.Input.KeyDown(KeyCode.E);
        rig.Host.Step(2);
        Assert.Equal(2, rig.Controls.CurrentGear); // the key while the button is still held is the same press
        rig.Up.isPressed = false;
        rig.Host.Input.KeyUp(KeyCode.E);
        // One frame with both button and key up is needed, or the next key press would still
        // belong to the old one.
        rig.Host.Step();
        rig.Host.Input.KeyDown(KeyCode.E);
        rig.Host.Step();
        rig.Host.Input.KeyUp(KeyCode.E);
        Assert.Equal(3, rig.Controls.CurrentGear);
        rig.Host.Step();

        // Up and down in the same frame both act, up first.
        shifts = 0;
        rig.Up.isPressed = rig.Down.isPressed = true;
        rig.Host.Step();
        Assert.Equal(2, shifts);
        // The gear goes from 3 to 4 and back to 3. Gear alone would look as if nothing had
        // happened, so the event count is checked with it.
        Assert.Equal(3, rig.Controls.CurrentGear);
    }

    [Fact]
    public void An_automatic_bike_never_shifts_and_a_hidden_button_leaves_its_key_dead()
    {
        using var rig = new BikeRig(BikeTemplates.Scooter);
        rig.Controls.Activate(rig.Bike);
        rig.Controls.SetPhase(true, true);
        rig.Up.isPressed = true;
        rig.Host.Step(2);
        Assert.Equal(1, rig.Controller.currentGear);
        rig.Up.isPressed = false;

        rig.Host.Input.KeyDown(KeyCode.W);
        rig.Host.Step();
        Assert.Equal(1f, rig.Input.Accelerate);
        // W stays down throughout. The key acts through its button, so hiding the button stops the
        // throttle although the key is still held.
        rig.Gas.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.Accelerate);
    }

    [Fact]
    public void Engine_speed_climbs_to_its_target_at_the_rise_rate_and_lands_on_it()
    {
        using var rig = new BikeRig();
        rig.DesignedManualProfile();
        rig.Controls.Activate(rig.Bike);
        rig.Controls.SetPhase(true, true);
        Assert.Equal(0.12f, rig.Controls.CurrentRPM01);
        rig.Gas.isPressed = true;
        rig.Body.Velocity = Vector3.UnitZ * (35f / 3.6f); // at gear 1's cap: target 0.13 + 0.82 + 0.05 = 1
        rig.Controls.Tick(0.1f);
        // A rise of 1.6 per second over 0.1 s adds 0.16, from 0.12 to 0.28.
        Assert.Equal(0.12f + 0.16f, rig.Controls.CurrentRPM01, 5);
        // The remaining 0.72 takes four and a half such ticks, so ten are more than enough, and
        // the surplus must not carry the value past 1.
        for (int i = 0; i < 10; i++) rig.Controls.Tick(0.1f);
        Assert.Equal(1f, rig.Controls.CurrentRPM01);
        Assert.Equal(rig.Profile.maximumRPM, rig.Controls.IndicatedRPM, 2);

        rig.Brake.isPressed = true; // clutch and gas: revving, 0.98, falling at 2 per second
        rig.Controls.Tick(0.005f);
        // At 2 per second, 0.005 s takes off 0.01, which leaves the value still on its way down.
        Assert.Equal(0.99f, rig.Controls.CurrentRPM01, 5);
        // This tick could take off 0.2 and reach 0.79, so a result of 0.98 shows the fall stopping
        // at its target too.
        rig.Controls.Tick(0.1f);
        Assert.Equal(0.98f, rig.Controls.CurrentRPM01, 5);
        var p = rig.Profile;
        // The indicated figure runs in a straight line from the idle to the maximum speed of the
        // profile.
        Assert.Equal(p.idleRPM + (p.maximumRPM - p.idleRPM) * 0.98f, rig.Controls.IndicatedRPM, 1);
    }

    [Fact]
    public void Without_a_profile_the_race_is_automatic_and_the_engine_speed_reads_by_ten_thousand()
    {
        using var rig = new BikeRig();
        // Removed at once, before Activate looks for it on the next line.
        EngineObject.DestroyImmediate(rig.Profile);
        Assert.True(rig.Controls.Activate(rig.Bike));
        Assert.Contains("[DragRaceInputController] DragRaceBikeProfile not found; using AutomaticCVT fallback.", rig.Log.Warnings);
        Assert.False(rig.Controls.IsManual);
        // With no profile to scale by, the starting level 0.12 is shown as 0.12 × 10000 = 1200.
        Assert.Equal(1200f, rig.Controls.IndicatedRPM, 2);
    }

    /// <summary>
    /// Columns are the velocity, the speed to take off in this step, the speed that counts as
    /// stopped, and the result. In the second row the horizontal speed is 5, and taking 1.5 leaves
    /// 3.5, so x and z are scaled by 0.7 to 2.1 and 2.8. The last row has a step of 0 and a
    /// horizontal speed of about 0.114, so only the stop limit can bring it to rest.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> Braking() => new()
    {
        { new Vector3(0f, 0f, 20f), 1.5f, 0.12f, new Vector3(0f, 0f, 18.5f) },   // 75 m/s² over a 0.02 s step
        { new Vector3(3f, -2f, 4f), 1.5f, 0.12f, new Vector3(2.1f, -2f, 2.8f) }, // the vertical part is left alone
        { new Vector3(0.6f, 1f, 0.8f), 1.5f, 0.12f, new Vector3(0f, 1f, 0f) },   // never past zero
        { new Vector3(0.07f, -0.3f, 0.09f), 0f, 0.12f, new Vector3(0f, -0.3f, 0f) }, // at or below 0.12 m/s: stopped dead
    };

    [Theory]
    [MemberData(nameof(Braking))]
    public void Finish_braking_takes_the_horizontal_speed_only(Vector3 velocity, float step, float stop, Vector3 expected)
    {
        var v = DragRaceInputController.BrakeHorizontal(velocity, step, stop);
        Assert.True(Vector3.Distance(expected, v) < 1e-4f, $"{v}");
    }

    /// <summary>
    /// Both starting states are run because the provider must go back to what it was, not simply be
    /// switched on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Giving_the_bike_back_restores_its_free_roam_input_transmission_and_sound(bool inputWasOn)
    {
        using var rig = new BikeRig();
        var input = rig.Bike.GetComponent<BikeInputProvider>()!;
        var exhaust = rig.Bike.GetComponent<MotorExhaustSoundController>()!;
        input.Enabled = inputWasOn;
        rig.Controls.Activate(rig.Bike);
        Assert.False(input.Enabled);
        Assert.True(rig.Controller.DragRaceManualTransmissionActive);
        Assert.False(rig.Controller.canTurn);
        rig.Controls.SetPhase(true, true);
        rig.Up.isPressed = true;
        rig.Host.Step(2);
        Assert.True(exhaust.DragRaceAudioOverride);
        // The bike is left in gear 2 on purpose, so that the return to gear 1 below is a real
        // change.
        Assert.Equal(2, rig.Controller.currentGear);

        rig.Controls.Deactivate();
        Assert.Equal(inputWasOn, input.Enabled);
        Assert.False(rig.Controller.DragRaceManualTransmissionActive);
        Assert.Equal(1, rig.Controller.currentGear);
        Assert.Equal(1f, rig.Controller.dragRaceAccelerationMultiplier);
        Assert.True(rig.Controller.canTurn && rig.Controller.canAccelerate);
        Assert.False(exhaust.DragRaceAudioOverride);
        // The test never lets go of this button, so Deactivate has to clear it; otherwise the
        // press would still be there at the next activation.
        Assert.False(rig.Up.isPressed);
        Assert.False(rig.Controls.IsActive);
    }
}
