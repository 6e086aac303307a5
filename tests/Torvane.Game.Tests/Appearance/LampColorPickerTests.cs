/*
 * Runs the lamp colour picker in a headless scene and checks its colour, its generated textures
 * and its change reports. Rig builds the view on a canvas, plays presses, moves and releases with
 * one host step each, and gathers what OnColorChanged sends in Events. A test typically sets a
 * starting colour with SetColorWithoutNotify, which adds nothing to Events, then acts through the
 * pointer or the hex field and compares CurrentColor, the widgets and the number of reports.
 */
using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The lamp colour picker as the garage builds it, driven through the pointer and its hex field.</summary>
public class LampColorPickerTests
{
    /// <summary>A 1280 x 720 screen (one canvas unit per pixel) with the picker view in its middle.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MotorLightingColorPickerUI Picker;
        public readonly List<Color> Events = new();

        public Rig(Action<MotorLightingColorPickerUI>? configure = null)
        {
            // The screen size comes before the scene load, so that the view is laid out for it and
            // the points from On land on the widgets.
            Host.Input.ScreenWidth = 1280;
            Host.Input.ScreenHeight = 720;
            MotorLightingColorPickerUI picker = null!;
            Host.Load(scene =>
            {
                var canvas = UiKit.Canvas("Canvas");
                picker = LampColorPickerView.Build(canvas.Transform);
                picker.RectOf().At(UiKit.Anchors.Centre, Vector2.Zero, new Vector2(LampColorPickerView.Width, LampColorPickerView.Height));
                // Runs before the canvas joins the scene, so texture sizes, slider direction and
                // livePreview are in place when the picker starts.
                configure?.Invoke(picker);
                scene.Add(canvas);
            });
            Picker = picker;
            // Subscribed after the load, so Events leaves out anything raised while the scene was
            // being built.
            Picker.OnColorChanged += Events.Add;
            Host.Step();
        }

        /// <summary>
        /// x and y are fractions of the component's rectangle, with y running upwards; on the
        /// colour square they are the saturation and the value.
        /// </summary>
        public Vector2 On(Component c, float x, float y) => c.SceneObject.GetComponent<RectTransform>()!.ScreenPointAt(new Vector2(x, y));

        /// <summary>
        /// One step for each action makes it a frame of its own, which the report counts in the
        /// drag test depend on.
        /// </summary>
        public void Press(Vector2 at) { Host.Input.PointerPosition = at; Host.Input.ButtonDown(); Host.Step(); }
        public void MoveTo(Vector2 at) { Host.Input.PointerPosition = at; Host.Step(); }
        public void Release() { Host.Input.ButtonUp(); Host.Step(); }

        /// <summary>What a player types into the hex field before pressing Enter.</summary>
        public void Type(string hex)
        {
            // The text is replaced while the field is active; deactivating it ends the edit, and
            // the picker then takes or refuses the text.
            var field = Picker.hexRGBInput!;
            field.ActivateInputField();
            field.Text = hex;
            field.DeactivateInputField();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Outer spaces and leading # signs, even two, are dropped. Three digits are doubled one by
    /// one, so abc becomes AABBCC, and the field shows upper case.
    /// </summary>
    [Theory]
    [InlineData("#abc", "#AABBCC")]
    [InlineData("ABC", "#AABBCC")]
    [InlineData("##12ab3f", "#12AB3F")]
    [InlineData("  #0f0f80 ", "#0F0F80")]
    public void A_typed_hex_colour_is_taken_with_the_alpha_kept_and_shown_in_full(string typed, string shown)
    {
        using var rig = new Rig();
        // Six digits carry no alpha, so the 0.5 set here has to survive the typing.
        rig.Picker.SetColorWithoutNotify(new Color(1f, 0f, 0f, 0.5f));
        rig.Type(typed);
        Assert.True(Color.TryParseHex(shown, out var want));
        Assert.Equal(new Color(want.R, want.G, want.B, 0.5f), rig.Picker.CurrentColor);
        Assert.Equal(shown, rig.Picker.hexRGBInput!.Text);
        Assert.Equal([rig.Picker.CurrentColor], rig.Events);
    }

    /// <summary>
    /// Eight digits are refused as well, so typed text cannot bring an alpha of its own. The last
    /// row fails on the space that is left once the # is gone.
    /// </summary>
    [Theory]
    [InlineData("12345678")]
    [InlineData("#12345")]
    [InlineData("#ggg")]
    [InlineData("")]
    [InlineData("# abc")]
    public void Anything_but_three_or_six_hex_digits_is_refused_and_the_field_shows_the_colour_again(string typed)
    {
        using var rig = new Rig();
        var before = new Color(0.2f, 0.4f, 0.6f, 1f);
        rig.Picker.SetColorWithoutNotify(before);
        string shown = rig.Picker.hexRGBInput!.Text;
        rig.Type(typed);
        Assert.Equal((before, shown), (rig.Picker.CurrentColor, rig.Picker.hexRGBInput.Text));
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_typed_colour_is_reported_at_once_even_without_live_preview()
    {
        // Without livePreview a drag is reported on release; typing has no release to wait for.
        using var rig = new Rig(p => p.livePreview = false);
        rig.Type("#336699");
        Assert.Single(rig.Events);
    }

    [Fact]
    public void Dragging_to_grey_on_the_square_keeps_the_hue()
    {
        using var rig = new Rig();
        // A grey has no hue of its own, and converting one back from RGB would give 0. The picker
        // therefore has to keep its hue apart from the colour.
        rig.Picker.SetColorWithoutNotify(Color.FromHsv(0.6f, 0.8f, 0.9f));
        var square = rig.Picker.svImage!;
        rig.Press(rig.On(square, 0.5f, 0.5f));
        rig.MoveTo(rig.On(square, 0f, 0.8f));  // no saturation: a grey
        // The second grey matters: a hue worked out again from the first one would be lost by now.
        rig.MoveTo(rig.On(square, 0f, 0.3f));  // a darker grey
        rig.Release();
        Assert.Equal(0.6f, rig.Picker.Hue, 4);
        Assert.Equal(0.6f, rig.Picker.hueSlider!.Value, 4);
        var c = rig.Picker.CurrentColor;
        // Saturation 0 makes the three channels equal to the value, 0.3 here, with some room for
        // where the pointer lands.
        Assert.True(c.R == c.G && c.G == c.B && c.R is > 0.25f and < 0.35f, $"a grey of value 0.3: {c}");

        // A grey typed in keeps the hue too; the square still shows it.
        rig.Type("#808080");
        Assert.Equal(0.6f, rig.Picker.Hue, 4);
        // The last pixel on both axes has full saturation and value. Hue 0.6 gives about (0, 0.4,
        // 1) there, while a hue fallen to 0 would give red.
        var corner = rig.Picker.SquareTexture!.GetPixel(rig.Picker.SquareTexture.Width - 1, rig.Picker.SquareTexture.Height - 1);
        Assert.True(corner.B > corner.R, $"the square's full-colour corner is the blue hue: {corner}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Slider_and_square_drags_report_each_step_live_or_only_on_release(bool live)
    {
        using var rig = new Rig(p => p.livePreview = live);
        rig.Picker.SetColorWithoutNotify(new Color(0f, 0f, 0f, 1f));
        var red = rig.Picker.rSlider!;
        rig.Press(rig.On(red, 0.2f, 0.5f));
        rig.MoveTo(rig.On(red, 0.5f, 0.5f));
        rig.MoveTo(rig.On(red, 0.8f, 0.5f));
        int duringDrag = rig.Events.Count;
        rig.Release();
        // Live, the press and the two moves report once each and the release adds nothing;
        // otherwise the release sends the one report.
        Assert.Equal(live ? 3 : 0, duringDrag);
        Assert.Equal(live ? 3 : 1, rig.Events.Count);
        Assert.Equal(rig.Picker.CurrentColor, rig.Events[^1]);
        Assert.True(rig.Picker.CurrentColor.R > 0.6f);

        rig.Events.Clear();
        var square = rig.Picker.svImage!;
        rig.Press(rig.On(square, 0.3f, 0.3f));
        rig.MoveTo(rig.On(square, 0.7f, 0.6f));
        Assert.Equal(live ? 2 : 0, rig.Events.Count);
        rig.Release();
        Assert.Equal(live ? 2 : 1, rig.Events.Count);
    }

    [Fact]
    public void A_shown_colour_keeps_its_alpha_beyond_one_while_the_alpha_slider_stops_at_one_and_nothing_is_reported()
    {
        using var rig = new Rig();
        // Showing this colour moves the alpha slider, which stops at 1. That must not feed back
        // into the picker, or the alpha would drop from 1.5 to 1 and a report would go out.
        rig.Picker.SetColorWithoutNotify(new Color(0.2f, 0.5f, 1f, 1.5f));
        Assert.Equal(1.5f, rig.Picker.CurrentColor.A);
        Assert.Equal(1f, rig.Picker.aSlider!.Value);
        // 0.2 x 255 = 51 is hex 33, and 0.5 x 255 = 127.5 rounds up to 128, hex 80.
        Assert.Equal((51f, 128f, 255f), (rig.Picker.rSlider!.Value, rig.Picker.gSlider!.Value, rig.Picker.bSlider!.Value));
        Assert.Equal("#3380FF", rig.Picker.hexRGBInput!.Text);
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The square's edge is raised from 8 to 32 and the strip's length from 4 to 16, while 1000 is
    /// cut to 512 for both. The strip is 2 pixels across, with its long side along the slider's
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(8, 1000, SliderDirection.BottomToTop, 32, 2, 512)]
    [InlineData(1000, 4, SliderDirection.LeftToRight, 512, 16, 2)]
    [InlineData(64, 64, SliderDirection.TopToBottom, 64, 2, 64)]
    [InlineData(64, 64, SliderDirection.RightToLeft, 64, 64, 2)]
    public void Textures_are_sized_within_their_limits_and_the_hue_strip_runs_along_the_slider(
        int square, int strip, SliderDirection direction, int squareEdge, int stripWidth, int stripHeight)
    {
        using var rig = new Rig(p => { p.svTextureSize = square; p.hueTextureHeight = strip; p.hueSlider!.Direction = direction; });
        var sv = rig.Picker.SquareTexture!;
        var hue = rig.Picker.HueTexture!;
        Assert.Equal((squareEdge, squareEdge, stripWidth, stripHeight), (sv.Width, sv.Height, hue.Width, hue.Height));
        Assert.Equal((MotorLightingColorPickerUI.SquareTextureName, MotorLightingColorPickerUI.HueTextureName), (sv.Name, hue.Name));
        Assert.Same(sv, rig.Picker.svImage!.Texture);
        Assert.Same(hue, rig.Picker.hueGradientImage!.Texture);

        // The strip's first pixel along the slider is hue 0 (red) and a third of the way along is green, wherever
        // the slider starts.
        int length = Math.Max(hue.Width, hue.Height);
        bool vertical = hue.Height > hue.Width, reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Counts pixels from the slider's start. Pixel 0 lies at the left or the bottom, so a
        // slider that starts at the right or the top is read from the far end.
        Color At(int i) => vertical ? hue.GetPixel(0, reversed ? length - 1 - i : i) : hue.GetPixel(reversed ? length - 1 - i : i, 0);
        Assert.True(At(0).R > 0.95f && At(0).G < 0.05f, $"red at the start: {At(0)}");
        // Pixel 5 of 0 to 15 and 21 of 0 to 63 are exactly a third; 170 of 0 to 511 is close
        // enough for the tolerances.
        var third = At((length - 1) / 3);
        Assert.True(third.G > 0.9f && third.R < 0.1f, $"green a third along: {third}");

        // The square: white at the top left, the pure hue at the top right, black along the bottom.
        rig.Picker.SetColorWithoutNotify(new Color(0f, 0f, 1f));
        int n = sv.Width - 1;
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)sv.GetPixel(0, n));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)sv.GetPixel(n, n));
        // Value 0 is black at any saturation, so one pixel in the middle of the bottom row will
        // do.
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)sv.GetPixel(n / 2, 0));
    }

    [Fact]
    public void Locking_fades_the_picker_and_stops_the_pointer()
    {
        using var rig = new Rig();
        rig.Picker.SetColorWithoutNotify(Color.Black);
        // An opacity above 1 is held to 1. The opacity applies to a locked picker: unlocking with
        // 0.45 further down still gives 1.
        rig.Picker.SetInteractable(false, 1.7f);
        var group = rig.Picker.GetComponent<CanvasGroup>()!;
        Assert.Equal((false, false, 1f), (group.Interactable, group.BlocksRaycasts, group.Alpha));
        rig.Picker.SetInteractable(false, 0.45f);
        Assert.Equal(0.45f, group.Alpha);

        // On an unlocked picker this press would raise red to about 0.9 and report it.
        rig.Press(rig.On(rig.Picker.rSlider!, 0.9f, 0.5f));
        rig.Release();
        Assert.Empty(rig.Events);
        Assert.Equal(Color.Black, rig.Picker.CurrentColor);

        rig.Picker.SetInteractable(true, 0.45f);
        Assert.Equal((true, true, 1f), (group.Interactable, group.BlocksRaycasts, group.Alpha));
    }

    [Fact]
    public void Destroying_the_picker_frees_its_textures_and_leaves_the_widgets_quiet()
    {
        using var rig = new Rig();
        // Fetched while the picker is alive, to be examined once it is gone. Destroying the
        // component leaves its widgets, so the image has to let go of the freed texture and the
        // slider must no longer lead to a report.
        var (sv, hue, slider) = (rig.Picker.SquareTexture!, rig.Picker.HueTexture!, rig.Picker.rSlider!);
        EngineObject.Destroy(rig.Picker);
        // The step lets the destruction take effect before the textures are checked.
        rig.Host.Step();
        Assert.False(sv.IsAlive());
        Assert.False(hue.IsAlive());
        Assert.Null(rig.Picker.svImage!.Texture);
        slider.Value = 200f;
        Assert.Empty(rig.Events);
    }
}
