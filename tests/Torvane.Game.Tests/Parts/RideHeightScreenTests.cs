/*
 * Drives the ride-height panel through its sliders and buttons and checks the effect on the bike's
 * height profile, the labels and the stored values. A nested Rig builds two bikes, one shown and
 * one hidden, and a panel that stays inactive until Open is called, so a test can change which
 * bike is shown before the panel looks for one. Slider changes alter the profile's preview; the
 * Save button is what moves the preview into the saved heights and Prefs. The tests step the host
 * after opening or switching, because the panel reacts during frames.
 */
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Parts;
using Torvane.Game.Tests.BikePlay;

namespace Torvane.Game.Tests.Parts;

public class RideHeightScreenTests
{
    /// <summary>Two bikes with height profiles ("Bike_A" shown, "Bike_B" hidden) and the ride-height panel, hidden until opened.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly BikePlayFixture F = new();
        public BikeSuspensionHeightProfile A = null!, B = null!;
        public BikeSuspensionHeightCustomizerUI Ui = null!;
        public Slider Front = null!, Rear = null!;
        public Button Save = null!, Cancel = null!, Reset = null!;
        public Text FrontLabel = null!, RearLabel = null!, Info = null!;

        public Rig()
        {
            F.Load((scene, bike) =>
            {
                bike.Name = "Bike_A";
                A = bike.AddComponent(new BikeSuspensionHeightProfile());
                var other = scene.Add(new SceneObject("Bike_B"));
                // The controller is disabled, so the second bike has what its profile needs
                // without being simulated.
                other.AddComponent(new TorvaneBikeController { Enabled = false });
                B = other.AddComponent(new BikeSuspensionHeightProfile());
                other.SetActive(false);
                var panel = scene.Add(new SceneObject("Panel"));
                panel.SetActive(false);
                Slider S(string n) => new SceneObject(n, panel.Transform).AddComponent(new Slider());
                Button Bt(string n) => new SceneObject(n, panel.Transform).AddComponent(new Button());
                Text T(string n) => new SceneObject(n, panel.Transform).AddComponent(new Text());
                (Front, Rear, Save, Cancel, Reset) = (S("Front"), S("Rear"), Bt("Save"), Bt("Cancel"), Bt("Reset"));
                (FrontLabel, RearLabel, Info) = (T("FrontLabel"), T("RearLabel"), T("Info"));
                Ui = panel.AddComponent(new BikeSuspensionHeightCustomizerUI
                {
                    frontHeightSlider = Front, rearHeightSlider = Rear, saveButton = Save, cancelButton = Cancel, resetButton = Reset,
                    frontHeightValueText = FrontLabel, rearHeightValueText = RearLabel, infoText = Info,
                });
            });
            F.Step();
        }

        public void Open()
        {
            // Activating the panel and then running a frame gives it the chance to bind to the
            // bike shown and fill in its controls.
            Ui.SceneObject.SetActive(true);
            F.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Opening_binds_the_bike_shown_and_the_sliders_preview_it_live()
    {
        using var r = new Rig();
        r.Open();
        Assert.Same(r.A, r.Ui.CurrentProfile);
        Assert.Equal((1f, 1f), (r.Front.Value, r.Rear.Value));
        Assert.Equal(("FRONT 100%", "REAR 100%"), (r.FrontLabel.Value, r.RearLabel.Value));
        Assert.True(r.Save.Interactable);
        // Both values land on a half percent, and the labels round to the even neighbour: 12.5
        // gives 12 and 13.5 gives 14.
        r.Front.Value = 0.125f;
        r.Rear.Value = 0.135f;
        Assert.Equal(("FRONT 12%", "REAR 14%"), (r.FrontLabel.Value, r.RearLabel.Value));
        Assert.Equal((0.125f, 0.135f), (r.A.PreviewFrontNormalizedHeight, r.A.PreviewRearNormalizedHeight));
        // The sliders moved the preview to 0.125, yet the saved height is still 1.
        Assert.Equal(1f, r.A.SavedFrontNormalizedHeight);
    }

    [Fact]
    public void Save_cancel_and_reset_do_what_they_say_and_tell_the_player()
    {
        using var r = new Rig();
        r.Open();
        r.Front.Value = 0f;
        r.Save.OnClick.Invoke();
        Assert.Equal(0f, r.A.SavedFrontNormalizedHeight);
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0f, Prefs.GetFloat(r.A.CurrentFrontSaveKey, -1f));
        Assert.Equal("Suspension height saved", r.Info.Value);
        Assert.True(r.Info.SceneObject.ActiveSelf);

        r.Rear.Value = 0.5f;
        r.Cancel.OnClick.Invoke();
        // Rear was at 1 when Save was pressed, so cancelling takes it from 0.5 back to 1. Front
        // would go back to its saved 0.
        Assert.Equal((1f, 1f), (r.A.PreviewRearNormalizedHeight, r.Rear.Value));
        Assert.Equal("Changes cancelled", r.Info.Value);

        r.Reset.OnClick.Invoke();
        // Front is now saved as 0, so a preview of 1 shows that reset goes to the default height
        // and not to the saved one.
        Assert.Equal((1f, 1f), (r.A.PreviewFrontNormalizedHeight, r.Front.Value));
        Assert.Equal(0f, r.A.SavedFrontNormalizedHeight);       // nothing stored by reset
        Assert.Equal("Default height previewed", r.Info.Value);
        // The message hides itself after a while; 1.7 seconds is long enough for that.
        r.F.Host.RunSeconds(1.7f);
        Assert.False(r.Info.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_or_moving_to_another_bike_returns_the_bike_to_its_stored_heights()
    {
        using var r = new Rig();
        r.Open();
        r.Front.Value = 0.2f;
        r.Ui.SceneObject.SetActive(false);
        Assert.Equal(1f, r.A.PreviewFrontNormalizedHeight);
        // Full height, 1, means no lowering, so the controller's offset is back at 0 along with
        // the preview.
        Assert.Equal(0f, r.A.BikeController!.CurrentFrontRideHeightOffset);

        // With cancelling on close switched off, the return to 1 further down has to come from the
        // change of bike.
        r.Ui.cancelPreviewWhenPanelDisabled = false;
        r.Open();
        r.Front.Value = 0.2f;
        r.A.SceneObject.SetActive(false);                         // the garage shows another bike
        r.B.SceneObject.SetActive(true);
        // The panel stays open here, so it has to notice the new bike by itself while time runs.
        r.F.Host.RunSeconds(0.3f);
        Assert.Same(r.B, r.Ui.CurrentProfile);
        Assert.Equal(1f, r.A.PreviewFrontNormalizedHeight);
    }

    [Fact]
    public void Without_a_bike_every_control_is_off_and_the_sliders_rest_at_zero()
    {
        using var r = new Rig();
        // Bike_B is hidden from the start, so hiding Bike_A leaves the panel no bike to bind to.
        r.A.SceneObject.SetActive(false);
        r.Open();
        Assert.Null(r.Ui.CurrentProfile);
        Assert.False(r.Front.Interactable || r.Save.Interactable || r.Reset.Interactable);
        Assert.Equal((0f, 0f), (r.Front.Value, r.Rear.Value));
        // The click is raised directly although the button is not interactable; with no profile
        // bound it must pass without showing a message.
        r.Save.OnClick.Invoke();
        Assert.False(r.Info.SceneObject.ActiveSelf);
    }
}
