/*
 * Presses the ride HUD's lamp buttons on a running ride and checks the label texts, the panel and
 * whether the controls show. Each test starts its own ride through Ride and disposes the fixture
 * when it ends. Effects of a button press are checked straight away; effects of photo mode, a lost
 * bike or a change made elsewhere are checked after the host has stepped some frames.
 */
using Torvane.Content.Ride;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The ride HUD's lamp buttons over the shipped bike: labels, the panel, and the controls' visibility by bike and photo mode.</summary>
public sealed class LightingButtonsTests
{
    /// <summary>
    /// Runs three frames before handing out the view, and looks for the controller among inactive
    /// children too. The caller owns the fixture and must dispose it.
    /// </summary>
    private static (RideFixture F, RideLampView Lamps, MotorLightingController Lighting) Ride()
    {
        var f = new RideFixture().Ride(frames: 3);
        var lighting = f.Bike.GetComponentInChildren<MotorLightingController>(true)!;
        Assert.NotNull(lighting);
        return (f, f.Rig.Lamps, lighting);
    }

    /// <summary>
    /// The order is fixed: headlight 0, beam 1, signal 2, LED 3. The steps below pick labels by
    /// these indices.
    /// </summary>
    private static string[] Labels(RideLampView l) =>
        [l.HeadlightStatus.Value, l.BeamStatus.Value, l.SignalStatus.Value, l.DecorativeStatus.Value];

    [Fact]
    public void The_labels_follow_the_buttons_at_once_and_the_controller_within_a_refresh()
    {
        var (f, l, lighting) = Ride();
        using var _ = f;
        Assert.Same(lighting, l.Ui.Controller);
        Assert.True(l.Root.ActiveSelf);
        Assert.False(l.Panel.ActiveSelf);
        Assert.Equal(["Headlight ON", "Low Beam", "Signal: Off", "LED ON"], Labels(l));

        l.Open.OnClick.Invoke();
        Assert.True(l.Panel.ActiveSelf);
        // Each press builds on the state left by the one before, so the order matters. Left
        // pressed twice goes back to Off, while Left after Hazard, or Right after Left, switches
        // straight over.
        var steps = new (Torvane.Engine.UI.Button Button, int Label, string Text)[]
        {
            (l.Headlight, 0, "Headlight OFF"), (l.HighBeam, 1, "High Beam"), (l.Decorative, 3, "LED OFF"),
            (l.LeftSignal, 2, "Signal: Left"), (l.LeftSignal, 2, "Signal: Off"),
            (l.Hazard, 2, "Signal: Hazard"), (l.LeftSignal, 2, "Signal: Left"), (l.RightSignal, 2, "Signal: Right"),
            (l.Headlight, 0, "Headlight ON"),
        };
        foreach (var (button, label, text) in steps)
        {
            // No frame is stepped between the click and the check, so the label has to change
            // within the click itself.
            button.OnClick.Invoke();
            Assert.Equal(text, Labels(l)[label]);
        }
        // The labels could be right while the lamps are not, so the controller's own state is
        // checked as well.
        Assert.Equal(MotorLightingController.TurnState.Right, lighting.CurrentTurnState);
        Assert.True(lighting.HighBeamOn);
        Assert.False(lighting.DecorativeLightsOn);

        // Changed by someone else (the lamp keys), or a label written over: right again within 0.15 s.
        lighting.SetTurnState(MotorLightingController.TurnState.Off);
        // No button is pressed here, so only the periodic refresh can replace this text.
        l.BeamStatus.Value = "?";
        // The ten frames must span the 0.15 s refresh; at 1/60 s a frame they make about 0.167 s.
        f.Host.Step(10);
        Assert.Equal(["Headlight ON", "High Beam", "Signal: Off", "LED OFF"], Labels(l));

        l.Close.OnClick.Invoke();
        Assert.False(l.Panel.ActiveSelf);
    }

    [Fact]
    public void Photo_mode_hides_the_controls_and_leaving_brings_them_back_only_if_they_were_shown()
    {
        var (f, l, _) = Ride();
        using var _f = f;
        var photo = f.Rig.Photo;
        photo.EnterPhotoMode();
        f.Host.Step();
        Assert.False(l.Root.ActiveSelf);
        photo.ExitPhotoMode();
        f.Host.Step();
        Assert.True(l.Root.ActiveSelf);

        // Switched off by the scene: it stays off through photo mode.
        l.Root.SetActive(false);
        photo.EnterPhotoMode();
        f.Host.Step();
        photo.ExitPhotoMode();
        f.Host.Step();
        Assert.False(l.Root.ActiveSelf);
        // Shown again by hand, so that the checks below start from visible controls.
        l.Root.SetActive(true);

        // Told to stay, or without photo mode to ask: the controls stay in photo mode.
        l.Ui.hideControlsDuringPhotoMode = false;
        photo.EnterPhotoMode();
        f.Host.Step();
        Assert.True(l.Root.ActiveSelf);
        photo.ExitPhotoMode();
        // Set back to true so that only the missing manager can explain why the controls stay.
        l.Ui.hideControlsDuringPhotoMode = true;
        l.Ui.photoModeManager = null;
        photo.EnterPhotoMode();
        f.Host.Step();
        Assert.True(l.Root.ActiveSelf);
    }

    [Fact]
    public void Without_a_bike_the_controls_hide_and_read_no_bike_and_a_new_bike_closes_the_panel()
    {
        var (f, l, _) = Ride();
        using var _f = f;
        l.Open.OnClick.Invoke();
        Assert.True(l.Panel.ActiveSelf);
        EngineObject.Destroy(f.Bike);
        f.Host.Step(10);
        Assert.Null(GameplayMotorSpawner.CurrentBikeInstance);
        Assert.False(l.Root.ActiveSelf);
        Assert.False(l.Panel.ActiveSelf);
        Assert.Equal("No Bike", l.HeadlightStatus.Value);
        // Without a bike the signal label is empty rather than "Signal: Off"; only the headlight
        // label carries the message.
        Assert.Equal("", l.SignalStatus.Value);
        // With no bike, the toggle must leave the panel closed.
        l.Ui.TogglePanel();
        Assert.False(l.Panel.ActiveSelf);

        f.Spawner.SpawnSelectedMotorbike();
        f.Host.Step(10);
        Assert.True(l.Root.ActiveSelf);
        Assert.Equal("Headlight ON", l.HeadlightStatus.Value);
        l.Ui.TogglePanel();
        Assert.True(l.Panel.ActiveSelf);
        // Replaces the bike while the panel is open. One frame must be enough to close the panel
        // and bind the view to the new bike's controller.
        f.Spawner.SpawnSelectedMotorbike();
        f.Host.Step();
        Assert.False(l.Panel.ActiveSelf);
        Assert.Same(GameplayMotorSpawner.CurrentBikeInstance!.GetComponentInChildren<MotorLightingController>(true), l.Ui.Controller);
    }
}
