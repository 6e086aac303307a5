/*
 * Tests the HSV colour picker on a real scene with a coloured part, sliders and a square of known
 * size. Build wires everything up and returns a Rig, and most tests then bind the picker to the
 * part, change one input and compare the part's colour, the sliders and the announcements. The
 * static helpers for filling the square, placing the marker and mapping a press are called
 * directly with plain numbers. Disposing the Rig shuts down the host.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The HSV picker on plain widgets: texture sizes and contents, the marker, the square's input, the guard, commit.</summary>
public class ColorPickerTests
{
    private sealed record Rig(HeadlessHost Host, MotorPartColorPickerUI Picker, MotorColorablePart Part, List<Color> Announced) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The configure callback runs after the picker's fields are filled but before it joins the
    /// canvas, so settings such as texture sizes are in place when the component starts.
    /// </summary>
    private static Rig Build(Action<MotorPartColorPickerUI>? configure = null)
    {
        var host = new HeadlessHost();
        MotorPartColorPickerUI picker = null!;
        MotorColorablePart part = null!;
        host.Load(scene =>
        {
            var bike = scene.Add(new SceneObject("Bike"));
            var r = new SceneObject("Tangki", bike.Transform).AddComponent(new MeshRenderer { SharedMaterials = [Material.Lit(new Color(0.2f, 0.4f, 0.6f), 0f, 0.5f)] });
            part = r.SceneObject.AddComponent(new MotorColorablePart { partId = "tank", displayName = "Tangki", targetRenderer = r });

            var canvas = scene.Add(new SceneObject("UI"));
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas());
            Slider S(string name) => new SceneObject(name, canvas.Transform).AddComponent(new Slider());
            var square = new SceneObject("Square", canvas.Transform).AddComponent(new RawImage());
            // Anchors and pivot at the lower left make the size exactly 200 x 100, the numbers the
            // marker tests rely on.
            square.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
            square.RectTransform.Pivot = Vector2.Zero;
            square.RectTransform.AnchoredPosition = new Vector2(100, 100);
            square.RectTransform.SizeDelta = new Vector2(200, 100);
            var marker = new SceneObject("Marker", square.Transform).AddComponent(new RectTransform());
            marker.SizeDelta = new Vector2(20, 10);
            picker = new MotorPartColorPickerUI
            {
                svImage = square, svHandle = marker, hueSlider = S("Hue"), hueGradientImage = new SceneObject("Strip", canvas.Transform).AddComponent(new RawImage()),
                rSlider = S("R"), gSlider = S("G"), bSlider = S("B"), aSlider = S("A"),
                previewSwatch = new SceneObject("Swatch", canvas.Transform).AddComponent(new Image()),
                rootPanel = new SceneObject("Picker Panel", canvas.Transform),
            };
            configure?.Invoke(picker);
            canvas.AddComponent(picker);
        });
        host.Step();
        var announced = new List<Color>();
        // Subscribed after the first frame, so the list starts empty whatever happens during
        // start-up.
        picker.OnColorChanged += announced.Add;
        return new Rig(host, picker, part, announced);
    }

    /// <summary>
    /// The square's side is held between 64 and 512, so 1000 becomes 512 and 10 becomes 64. The
    /// strip's height has a floor of 16, while 300 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1000, 4, 512, 16)]
    [InlineData(10, 300, 64, 300)]
    [InlineData(256, 256, 256, 256)]
    public void Texture_sizes_are_clamped(int square, int strip, int side, int height)
    {
        using var rig = Build(p => (p.svTextureSize, p.hueTextureHeight) = (square, strip));
        rig.Picker.Bind("m", rig.Part);
        Assert.Equal((side, side), (rig.Picker.SvTexture!.Width, rig.Picker.SvTexture.Height));
        Assert.Equal((1, height), (rig.Picker.HueTexture!.Width, rig.Picker.HueTexture.Height));
        Assert.Same(rig.Picker.SvTexture, rig.Picker.svImage!.Texture);
    }

    [Fact]
    public void Square_pixels_are_the_hsv_of_their_place_and_match_the_per_pixel_formula()
    {
        const int n = 64;
        // The same array serves each hue, so a fill that skipped pixels would leave colours of the
        // previous hue behind.
        var pixels = new Color32[n * n];
        foreach (float hue in new[] { 0f, 0.13f, 0.5f, 0.91f })
        {
            MotorPartColorPickerUI.FillSquare(pixels, n, hue);
            for (int y = 0; y < n; y += 7)
                for (int x = 0; x < n; x += 5)
                {
                    // Dividing by n - 1 makes the last column full saturation and the last row
                    // full value. The check below allows a difference of 1 per channel for
                    // rounding.
                    Color32 expected = Color.FromHsv(hue, x / (n - 1f), y / (n - 1f));
                    var got = pixels[y * n + x];
                    Assert.True(Math.Abs(expected.R - got.R) <= 1 && Math.Abs(expected.G - got.G) <= 1 && Math.Abs(expected.B - got.B) <= 1,
                        $"hue {hue} at ({x}, {y}): expected {expected.R},{expected.G},{expected.B} got {got.R},{got.G},{got.B}");
                }
        }
        // Row 0 is the bottom. These corners have no saturation or no value, so they come out the
        // same for any hue.
        Assert.Equal(new Color32(255, 255, 255, 255), pixels[(n - 1) * n]); // top left: white
        Assert.Equal(new Color32(0, 0, 0, 255), pixels[n - 1]); // bottom right: black
    }

    /// <summary>
    /// The marker's centre keeps half its size away from the edges: x runs from 10 to 190 and y
    /// from 5 to 95, so s = 0.5 gives 10 + 0.5 x 180 = 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 5f)]
    [InlineData(1f, 1f, 190f, 95f)]
    [InlineData(0.5f, 0.5f, 100f, 50f)]
    public void The_marker_stays_inside_the_square(float s, float v, float x, float y) =>
        Assert.Equal(new Vector2(x, y), MotorPartColorPickerUI.MarkerPosition(200, 100, 20, 10, s, v));

    /// <summary>
    /// Each coordinate is divided by the side and held between 0 and 1: 50 / 200 gives 0.25, while
    /// 300 / 200 is pinned to 1.
    /// </summary>
    [Theory]
    [InlineData(-50f, 20f, 0f, 0.2f)]
    [InlineData(300f, 250f, 1f, 1f)]
    [InlineData(50f, -1f, 0.25f, 0f)]
    public void The_square_pins_presses_beyond_its_edges(float x, float y, float s, float v)
    {
        var (gotS, gotV) = SVInput.ToSaturationValue(new Rect(0, 0, 200, 100), new Vector2(x, y));
        Assert.Equal((s, v), (gotS, gotV), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f);
        // A square without size gives (0, 0), not the result of a division by zero.
        Assert.Equal((0f, 0f), SVInput.ToSaturationValue(new Rect(0, 0, 0, 0), new Vector2(x, y)));
    }

    [Fact]
    public void A_press_on_the_square_paints_the_part_and_the_marker_follows()
    {
        using var rig = Build();
        rig.Picker.Bind("m", rig.Part);
        var square = rig.Picker.svImage!;
        // Build adds no SVInput, so finding one here shows that it was attached during set-up.
        var input = square.SceneObject.GetComponent<SVInput>()!;
        // Handle takes a screen point, so the place in the square is converted first; the canvas
        // here keeps its default scaling.
        input.Handle(square.RectTransform.ScreenPointAt(new Vector2(0.75f, 0.5f)));
        Assert.Equal(0.75f, rig.Picker.Saturation, 3);
        Assert.Equal(0.5f, rig.Picker.Value, 3);
        Assert.Equal(rig.Picker.CurrentColor(), rig.Part.GetCurrentColor());
        // A press changes saturation and value together but must be announced once.
        Assert.Single(rig.Announced);
        Assert.Equal(MotorPartColorPickerUI.MarkerPosition(200, 100, 20, 10, 0.75f, 0.5f), rig.Picker.svHandle!.AnchoredPosition);
    }

    [Fact]
    public void Binding_reads_the_part_as_it_shows_and_neither_paints_nor_announces()
    {
        using var rig = Build();
        var edit = new Color(0.9f, 0.5f, 0.1f, 0.75f);
        rig.Part.ApplyColor(edit);
        // Stored under the same key the picker is bound with, so reading the store would show red
        // instead of the edit.
        MotorColorSaveSystem.SaveColor("m", rig.Part, Color.Red); // a stored colour does not replace what the part shows
        rig.Picker.Bind("m", rig.Part);
        Assert.Empty(rig.Announced);
        Assert.Equal(edit, rig.Part.GetCurrentColor());
        Assert.Equal(0.75f, rig.Picker.aSlider!.Value, 4);
        Assert.Equal(edit.R, rig.Picker.rSlider!.Value, 4);
        Assert.True(rig.Picker.rootPanel!.ActiveSelf);
        Assert.False(rig.Picker.IsDirty);
        // Binding to no part hides the panel.
        rig.Picker.Bind("m", null);
        Assert.False(rig.Picker.rootPanel.ActiveSelf);
    }

    [Fact]
    public void Moving_red_to_full_puts_the_hue_slider_at_zero_without_running_the_hue_handler_again()
    {
        using var rig = Build();
        rig.Part.ApplyColor(new Color(0f, 0f, 0f));
        rig.Picker.Bind("m", rig.Part);
        // The part is black, which has no hue of its own, so this gives the picker a hue that the
        // red slider must then replace.
        rig.Picker.hueSlider!.Value = 0.6f;
        // Taken after the hue move, so only the rebuild caused by the red slider is counted.
        int builds = rig.Picker.SquareBuilds;
        rig.Announced.Clear();

        rig.Picker.rSlider!.Value = 1f;
        Assert.Equal(0f, rig.Picker.hueSlider.Value);
        Assert.Equal(0f, rig.Picker.Hue);
        Assert.Equal(builds + 1, rig.Picker.SquareBuilds); // one regeneration: the hue slider's own move was ignored
        Assert.Equal([new Color(1f, 0f, 0f, 1f)], rig.Announced);
        Assert.True(rig.Picker.IsDirty);
    }

    [Fact]
    public void Without_live_preview_edits_stay_in_the_picker_until_commit_paints_and_stores()
    {
        using var rig = Build(p => p.livePreview = false);
        // Read before binding, so it is the colour the part had before any edit.
        var start = rig.Part.GetCurrentColor();
        rig.Picker.Bind("m", rig.Part);
        rig.Picker.hueSlider!.Value = 0.1f;
        Assert.Equal(start, rig.Part.GetCurrentColor());
        Assert.Empty(rig.Announced);
        rig.Picker.Commit();
        Assert.Equal(rig.Picker.CurrentColor(), rig.Part.GetCurrentColor());
        Assert.True(MotorColorSaveSystem.TryLoadColor("m", rig.Part, out var stored));
        // Compared in encoded form, because that is what is stored and encoding may round the
        // channels.
        Assert.Equal(MotorColorSaveSystem.EncodeColor(rig.Picker.CurrentColor()), MotorColorSaveSystem.EncodeColor(stored));
        Assert.False(rig.Picker.IsDirty);
    }
}
