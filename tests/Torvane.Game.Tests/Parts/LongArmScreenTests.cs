/*
 * Checks the long-arm screen in three settings: its label text alone, the screen in the garage and
 * the screen on the bike being ridden. The label tests call static methods and need only a known
 * culture. The other two build a Widgets set while the scene loads, let a bike appear, then
 * activate Root so the screen binds to it. From there they move sliders and call Save, Cancel or
 * ResetLength directly, comparing three things that can differ: the slider, the preview on the
 * bike's BikeLongArmController and the length stored in Prefs.
 */
using System.Globalization;
using Torvane.Content.Bikes;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.Parts;

/// <summary>The long-arm screen over plain widgets: its labels, in the garage on the preview bikes, and on the ridden bike.</summary>
public class LongArmScreenTests
{
    /// <summary>
    /// Picks the label method under test, because an InlineData row can carry an enum constant but
    /// not a method call.
    /// </summary>
    public enum Label { Length, Tilt, Offset, UpperV }

    /// <summary>
    /// Lengths arrive in metres and are shown in centimetres with at most one decimal, so 0.1234
    /// becomes 12.34 and reads "+12.3". The tilt sign is decided after rounding: 0.04 and -0.04
    /// both round to zero and read "0" with no sign. A zero length, by contrast, keeps its plus. A
    /// null value gives N/A, and for tilt and offset that text drops the second word.
    /// </summary>
    [Theory]
    [InlineData(Label.Length, 0.15f, "LONG ARM +15 cm")]
    [InlineData(Label.Length, 0f, "LONG ARM +0 cm")]
    [InlineData(Label.Length, 0.1234f, "LONG ARM +12.3 cm")]
    [InlineData(Label.Length, null, "LONG ARM N/A")]
    [InlineData(Label.Tilt, 0f, "SHOCK TILT 0\u00b0")]
    [InlineData(Label.Tilt, -3f, "SHOCK TILT -3\u00b0")]
    [InlineData(Label.Tilt, 10f, "SHOCK TILT +10\u00b0")]
    [InlineData(Label.Tilt, 0.04f, "SHOCK TILT 0\u00b0")]
    [InlineData(Label.Tilt, -0.04f, "SHOCK TILT 0\u00b0")]
    [InlineData(Label.Tilt, null, "SHOCK N/A")]
    [InlineData(Label.Offset, 0.025f, "SHOCK OFFSET +2.5 cm")]
    [InlineData(Label.Offset, -0.1f, "SHOCK OFFSET -10 cm")]
    [InlineData(Label.Offset, null, "SHOCK N/A")]
    [InlineData(Label.UpperV, -0.05f, "UPPER V -5 cm")]
    [InlineData(Label.UpperV, null, "UPPER V N/A")]
    public void Labels_read_the_previewed_values_with_a_sign_one_decimal_and_a_bare_zero(Label kind, float? value, string expected)
    {
        // The labels format with the current culture, so the expected decimal points hold only
        // under a fixed one. The finally block restores the old culture even when the assert
        // throws, so that it doesn't leak into later tests.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // UpperV takes the default arm: MountLabel is handed its prefix as an argument, so
            // this row covers the prefix and the number together.
            Assert.Equal(expected, kind switch
            {
                Label.Length => BikeLongArmUI.LengthLabel(value),
                Label.Tilt => BikeLongArmUI.ShockTiltLabel(value),
                Label.Offset => BikeLongArmUI.ShockOffsetLabel(value),
                _ => BikeLongArmUI.MountLabel(BikeLongArmUI.UpperVerticalPrefix, value),
            });
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Counterpart of the invariant-culture rows: the same 0.025 m that reads "+2.5 cm" there must
    /// follow the desktop's own separator here.
    /// </summary>
    [Fact]
    public void An_Indonesian_desktop_writes_a_decimal_comma()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("id-ID");
        try
        {
            Assert.Equal("SHOCK OFFSET +2,5 cm", BikeLongArmUI.ShockOffsetLabel(0.025f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>The screen's widgets as plain objects under a canvas, and the screen on them.</summary>
    private sealed class Widgets
    {
        /// <summary>
        /// Only the widgets the tests read or move get a field; the rest are reachable through Ui
        /// alone.
        /// </summary>
        public readonly BikeLongArmUI Ui;
        public readonly Text Length, Tilt, Popup;
        public readonly Slider LengthSlider, TiltSlider, UpperH;
        public readonly SceneObject Root, PopupRoot;

        /// <summary>
        /// Must run while the scene is loading, since it adds the canvas to that scene. With no
        /// selector passed, garageSelector starts out null and the screen has to find one itself.
        /// </summary>
        public Widgets(Scene scene, GarageMotorSelector? selector = null)
        {
            var canvas = scene.Add(new SceneObject("UI"));
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas());
            Root = new SceneObject("Long Arm", canvas.Transform);
            // The screen starts closed, so it does not come alive during loading, before a bike is
            // there to bind to. A test opens it with SetActive(true) and then steps once.
            Root.SetActive(false);
            T Add<T>(string name, T c) where T : Component => new SceneObject(name, Root.Transform).AddComponent(c);
            // The popup hangs under the canvas and not under Root, so closing the screen does not
            // hide it along with the sliders.
            PopupRoot = new SceneObject("Popup", canvas.Transform);
            Popup = new SceneObject("Message", PopupRoot.Transform).AddComponent(new Text());
            Ui = new BikeLongArmUI
            {
                garageSelector = selector,
                extensionSlider = LengthSlider = Add("Length", new Slider()), lengthValueText = Length = Add("Length Value", new Text()),
                shockAngleSlider = TiltSlider = Add("Tilt", new Slider()), shockAngleValueText = Tilt = Add("Tilt Value", new Text()),
                shockMountSlider = Add("Mount", new Slider()), shockMountValueText = Add("Mount Value", new Text()),
                upperMountHorizontalSlider = UpperH = Add("Upper H", new Slider()), upperMountHorizontalValueText = Add("Upper H Value", new Text()),
                upperMountVerticalSlider = Add("Upper V", new Slider()), upperMountVerticalValueText = Add("Upper V Value", new Text()),
                lowerMountHorizontalSlider = Add("Lower H", new Slider()), lowerMountHorizontalValueText = Add("Lower H Value", new Text()),
                lowerMountVerticalSlider = Add("Lower V", new Slider()), lowerMountVerticalValueText = Add("Lower V Value", new Text()),
                saveButton = Add("Save", new Button()), cancelButton = Add("Cancel", new Button()), resetButton = Add("Reset", new Button()),
                savePopupRoot = PopupRoot, savePopupText = Popup,
            };
            Root.AddComponent(Ui);
        }
    }

    /// <summary>
    /// The fallback of -1 lies outside the normalized 0 to 1 range the tests store, so it means
    /// that no length was saved for this motor id.
    /// </summary>
    private static float Stored(BikeLongArmController arm) => Prefs.GetFloat(BikeLongArmController.LengthKeyPrefix + arm.GetMotorId(), -1f);

    [Fact]
    public void In_the_garage_it_follows_the_preview_bike_previews_saves_and_puts_back_what_was_not_saved()
    {
        using var g = new GarageFixture();
        Widgets w = null!;
        g.Load(BikeCatalogue.Database, more: scene => w = new Widgets(scene));
        // Gives the garage time to put up its preview bike before the screen opens and looks for
        // one.
        g.Host.RunSeconds(1f);
        w.Root.SetActive(true);
        g.Step();
        var first = g.Selector.CurrentGarageBikeInstance!;
        Assert.Same(first, w.Ui.BoundBike);
        var arm = w.Ui.Bound!;
        Assert.True(w.LengthSlider.Interactable && w.TiltSlider.Interactable);
        Assert.Equal("LONG ARM +0 cm", w.Length.Value);
        // No selector was passed to Widgets, so this reference can only come from the screen's own
        // search.
        Assert.Same(g.Selector, w.Ui.garageSelector);

        // A drag previews on the bike; switching bikes leaves the first one as it was stored.
        w.LengthSlider.Value = 0.5f;
        // The slider is normalized: half travel gives 0.15 m here and full travel gives 0.30 m,
        // the "+30 cm" asserted further down.
        Assert.Equal(0.15f, arm.PreviewLengthMeters, 4);
        Assert.Equal("LONG ARM +15 cm", w.Length.Value);
        g.Selector.OnClickOpenSelection();
        g.Selector.OnClickNext();
        g.Host.RunSeconds(0.5f);
        var second = g.Selector.CurrentGarageBikeInstance!;
        Assert.NotSame(first, second);
        Assert.Same(second, w.Ui.BoundBike);
        // Here arm is still the first bike's controller, so this shows that leaving the bike did
        // not save its preview.
        Assert.Equal(-1f, Stored(arm));
        g.Selector.OnClickPrevious();
        g.Host.RunSeconds(0.5f);
        // The bound controller is fetched again after the switch back, so the zero is read from
        // whatever the screen now drives and not from the old reference.
        arm = w.Ui.Bound!;
        Assert.Equal(0f, arm.PreviewNormalizedLength);
        Assert.Equal(0f, w.LengthSlider.Value);

        // Saved, it comes back on the next preview of that bike; the message stays two seconds after the last save.
        w.LengthSlider.Value = 1f;
        w.Ui.Save();
        Assert.Equal(1f, Stored(arm));
        Assert.True(w.PopupRoot.ActiveSelf);
        Assert.Equal("Perubahan berhasil disimpan!", w.Popup.Value);
        // Timing of the message: the second save comes 1.5 s after the first. Another 1.5 s later,
        // 3 s after the first save, the popup must still be up, which fails if the first save's
        // timer still counts. After 0.7 s more, 2.2 s past the second save, it must be gone.
        g.Host.RunSeconds(1.5f);
        w.Ui.Save();
        g.Host.RunSeconds(1.5f);
        Assert.True(w.PopupRoot.ActiveSelf);
        g.Host.RunSeconds(0.7f);
        Assert.False(w.PopupRoot.ActiveSelf);
        g.Selector.OnClickNext();
        g.Host.RunSeconds(0.5f);
        g.Selector.OnClickPrevious();
        g.Host.RunSeconds(0.5f);
        Assert.Equal(1f, w.Ui.Bound!.PreviewNormalizedLength);
        Assert.Equal("LONG ARM +30 cm", w.Length.Value);

        // Reset previews the defaults without storing them; closing the screen puts the stored shape back.
        w.Ui.ResetLength();
        Assert.Equal(0f, w.Ui.Bound!.PreviewNormalizedLength);
        // Preview and store now disagree on purpose, 0 against 1, so the next step can show which
        // of them closing the screen restores.
        Assert.Equal(1f, Stored(w.Ui.Bound));
        w.Root.SetActive(false);
        Assert.Equal(1f, w.Ui.Bound!.PreviewNormalizedLength);
    }

    [Fact]
    public void On_the_ridden_bike_a_parked_bike_refuses_every_change_and_a_blank_id_saves_nothing()
    {
        using var ride = new RideFixture();
        Widgets w = null!;
        ride.Ride(more: scene => w = new Widgets(scene));
        ride.Host.RunSeconds(1.5f);
        w.Root.SetActive(true);
        ride.Host.Step();
        Assert.Same(ride.Bike, w.Ui.BoundBike);
        var arm = w.Ui.Bound!;

        w.LengthSlider.Value = 0.4f;
        Assert.Equal(0.4f, arm.PreviewNormalizedLength);
        var parking = ride.Bike.GetComponent<MotorParkingController>()!;
        // Input is handed straight to the controller and the input provider is disabled before the
        // host steps again. Parking is then requested after a second, and the IsParked assert
        // below stops the test early if the bike did not park.
        ride.Controller.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
        ride.Bike.GetComponent<BikeInputProvider>()!.Enabled = false;
        ride.Host.RunSeconds(1f);
        parking.Park();
        ride.Host.RunSeconds(1.5f);
        Assert.True(parking.IsParked);
        // A little more time lets the open screen notice the parked state and lock its controls.
        ride.Host.RunSeconds(0.3f);
        Assert.False(w.LengthSlider.Interactable || w.TiltSlider.Interactable || w.Ui.saveButton!.Interactable);

        // A refused drag snaps the slider back; Save, Cancel and Reset do nothing.
        w.LengthSlider.Value = 0.9f;
        Assert.Equal(0.4f, w.LengthSlider.Value, 4);
        w.UpperH.Value = 0.05f;
        Assert.Equal(0f, w.UpperH.Value, 4);
        w.Ui.Save();
        w.Ui.ResetLength();
        w.Ui.Cancel();
        // The 0.4 preview was never saved, so each refused call would leave its own trace: Save a
        // stored length, Reset or Cancel a preview of 0, and a completed save a popup.
        Assert.Equal(-1f, Stored(arm));
        Assert.Equal(0.4f, arm.PreviewNormalizedLength);
        Assert.False(w.PopupRoot.ActiveSelf);

        parking.Unpark();
        ride.Host.RunSeconds(1.5f);
        Assert.True(w.LengthSlider.Interactable);
        // The id is read before the tag is blanked, as the key to check afterwards is the one the
        // bike had until then.
        string id = arm.GetMotorId();
        ride.Bike.GetComponent<MotorIdTag>()!.id = "  ";
        w.Ui.Save();
        Assert.Equal("Tidak bisa menyimpan: Motor ID belum diatur.", w.Popup.Value);
        Assert.True(w.PopupRoot.ActiveSelf);
        Assert.False(Prefs.HasKey(BikeLongArmController.LengthKeyPrefix + id));
        // The bare prefix is what a key built from an empty id would look like, so it must be
        // absent too.
        Assert.False(Prefs.HasKey(BikeLongArmController.LengthKeyPrefix));
    }
}
