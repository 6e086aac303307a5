/*
 * Checks the geometry of the UI: canvas scaling, anchored rectangles, image fill and aspect, text
 * layout, and hit tests on rotated elements. Tests that need a canvas load it in a headless host
 * and step a frame before reading the results; image and sprite rectangles are computed directly
 * without a scene. Expected values are worked out by hand in canvas units, with y growing upwards,
 * and the scale factor turns them into screen pixels.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.UI;

public class RectAndCanvasTests
{
    /// <summary>
    /// The rows imply a 1280 x 720 reference. A 1280 x 1024 screen has ratios 1 and 1.42222, and a
    /// match of 0.5 gives the square root of their product, 1.19257. Expand takes the smaller
    /// ratio, so 1024 x 600 gives min(0.8, 0.833) = 0.8. Shrink takes the larger, so 1024 x 768
    /// gives max(0.8, 1.06667).
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.5f)]
    [InlineData(1280, 1024, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]        // width matched
    [InlineData(1280, 1024, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.42222f)]  // height matched
    [InlineData(1280, 1024, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.19257f)] // the geometric mean of the two
    [InlineData(640, 360, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.5f)]
    [InlineData(1024, 600, ScreenMatchMode.Expand, 0.5f, 0.8f)]     // narrower than 16:9: the width fits, the canvas grows taller
    [InlineData(2560, 1080, ScreenMatchMode.Expand, 0.5f, 1.5f)]    // 21:9: the height fits, the canvas grows wider
    [InlineData(1024, 768, ScreenMatchMode.Shrink, 0.5f, 1.06667f)] // 4:3: the height fits, the canvas is narrower
    public void Canvas_scaler_fits_the_reference_resolution(int w, int h, ScreenMatchMode mode, float match, float scale)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = w;
        host.Input.ScreenHeight = h;
        Canvas canvas = null!;
        host.Load(s => canvas = UiTestKit.Canvas(s).GetComponent<Canvas>()!);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ScreenMatch = mode;
        canvas.MatchWidthOrHeight = match;
        // The scaler settings changed after the load, so a frame has to run before the scale is
        // read.
        host.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The root rectangle is the screen in canvas units: 1024 x 600 at 0.8 is 1280 x 750. The
        // tolerance absorbs the rounding of the scales in the rows.
        Assert.Equal(new Vector2(w, h) / scale, canvas.RootRect.Size, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_a_rect_and_screen_points_map_back()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 2560;
        host.Input.ScreenHeight = 1440; // twice the reference: 2 pixels per unit
        RectTransform panel = null!, child = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            c.GetComponent<Canvas>()!.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            var p = new SceneObject("Panel", c.Transform);
            // Stretched over the right half with 10-unit insets.
            panel = p.AddComponent(new RectTransform { AnchorMin = new(0.5f, 0), AnchorMax = new(1, 1), OffsetMin = new(10, 10), OffsetMax = new(-10, -10) });
            var k = new SceneObject("Child", p.Transform);
            // A 100 x 50 box whose top-right corner sits 20 units in from the panel's top-right.
            child = k.AddComponent(new RectTransform { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, AnchoredPosition = new(-20, -20), SizeDelta = new(100, 50) });
        });
        host.Step();
        // The right half spans x 640 to 1280 and y 0 to 720; insets of 10 leave (650, 10) to
        // (1270, 710).
        Assert.Equal(new Rect(650, 10, 620, 700), panel.CanvasRect);
        // The panel's top-right is (1270, 710), so the pivot lies at (1250, 690) and the box
        // reaches 100 left and 50 down from it.
        Assert.Equal(new Rect(1150, 640, 100, 50), child.CanvasRect);
        Assert.Equal(new Rect(2300, 1280, 200, 100), child.ScreenRect);
        // Rect is measured from the pivot. With the pivot in the top-right corner, the whole box
        // has negative coordinates.
        Assert.Equal(new Rect(-100, -50, 100, 50), child.Rect);

        Assert.True(child.ScreenPointToLocalPoint(new Vector2(2400, 1330), out var local));
        // Pixel (2400, 1330) is canvas point (1200, 665), which is 50 left of and 25 below the
        // pivot.
        Assert.Equal(new Vector2(-50, -25), local);
        Assert.True(child.ContainsScreenPoint(new Vector2(2301, 1281)));
        Assert.False(child.ContainsScreenPoint(new Vector2(2299, 1281)));

        // Position is in screen pixels: (2000, 1000) halves to (1000, 500), and taking off the box
        // size gives its corner (900, 450).
        child.Position = new Vector2(2000, 1000); // the pivot moves there; the anchored position follows
        Assert.Equal(new Rect(900, 450, 100, 50), child.CanvasRect);
    }

    /// <summary>
    /// Origin 0 fills from the low edge and origin 1 from the far one. A quarter of 100 from the
    /// far edge starts at 100 - 25 = 75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 20, 100, 20)]
    public void Filled_image_covers_its_fraction_from_the_origin_edge(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        Assert.Equal(new Rect(x, y, w, h), image.FilledRect(new Rect(0, 0, 100, 40)));
    }

    [Fact]
    public void Sprite_keeps_its_aspect_centred_when_asked()
    {
        var image = new Image { Sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 64, 32)), PreserveAspect = true };
        // The sprite is 2:1. In a square of 100 the width limits it to 100 x 50, leaving 25 below
        // and above; in 100 x 20 the height limits it to 40 x 20, leaving 30 on each side.
        Assert.Equal(new Rect(0, 25, 100, 50), image.SpriteRect(new Rect(0, 0, 100, 100)));
        Assert.Equal(new Rect(30, 0, 40, 20), image.SpriteRect(new Rect(0, 0, 100, 20)));
        // The right half of the texture: 32 / 64 = 0.5 for both the start and the width.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), new Sprite(new Texture2D(64, 32), new Rect(32, 0, 32, 32)).UvRect);
    }

    [Fact]
    public void Text_wraps_words_at_its_width_keeps_line_breaks_and_reports_its_height()
    {
        using var host = new HeadlessHost();
        Text text = null!;
        host.Load(s =>
        {
            var o = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Label", 0, 0, 10, 10);
            // Box supplies an Image, which is destroyed at once so that it is gone before the Text
            // is added.
            EngineObject.DestroyImmediate(o.GetComponent<Image>());
            text = o.AddComponent(new Text { FontSize = 20, LineSpacing = 1.25f, Value = "Motor baru siap dipakai\nSelamat" });
        });
        // Without a window the advance is estimated at 0.54 of the size: 10.8 units a character.
        float word = UiFonts.Measure("Motor baru", 20, false);
        // Ten characters make 108 units, so the width is 109. "siap dipakai" would need 12 x 10.8
        // = 129.6 and therefore breaks in two.
        text.RectTransform.SizeDelta = new Vector2(word + 1, 100);
        host.Step();
        Assert.Equal(["Motor baru", "siap", "dipakai", "Selamat"], text.LayoutLines(word + 1, 20));
        // Four lines of 20 x 1.25 = 25 units each.
        Assert.Equal(4 * 25, text.PreferredHeight);

        // Without wrapping the width no longer matters, and only the line break in the value
        // splits the text.
        text.Wrap = false;
        Assert.Equal(["Motor baru siap dipakai", "Selamat"], text.LayoutLines(word + 1, 20));
    }

    [Fact]
    public void A_one_line_label_that_changes_every_frame_lays_out_and_measures_without_allocating()
    {
        // The strings are made before measuring, so their own allocations are not counted.
        var numbers = Enumerable.Range(0, 200).Select(i => i.ToString()).ToArray();
        var text = new SceneObject("Speed").AddComponent(new Text { FontSize = 40 });
        void Show(string v)
        {
            text.Value = v;
            _ = text.LayoutLines(300, 40);
            _ = text.PreferredWidth;
        }
        // A first pass takes the one-time allocations out of the measured loop.
        Show("warm");
        // Counts this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in numbers) Show(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the layout followed the last value and was not left over from an earlier one.
        // It comes after the measurement because the check itself allocates.
        Assert.Equal(["199"], text.LayoutLines(300, 40));
    }

    [Fact]
    public void A_turned_element_is_hit_where_it_is_drawn()
    {
        using var host = new HeadlessHost();
        RectTransform bar = null!;
        host.Load(s =>
        {
            var o = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Needle", 200, 290, 200, 20); // centre (300, 300)
            bar = o.GetComponent<RectTransform>()!;
            // The bar turns about its pivot, so the pivot moves to the centre and the position is
            // then set to keep the bar where it was.
            bar.Pivot = new Vector2(0.5f, 0.5f);
            bar.AnchoredPosition = new Vector2(300, 300);
        });
        host.Step();
        Assert.Equal("Needle", EventSystem.RaycastTop(new Vector2(380, 300))?.Name);
        bar.Transform.LocalRotation = Rotations.Euler(0, 0, 90); // counter-clockwise: now upright
        Assert.Equal(90f, bar.ScreenAngle, 3);
        // The bar now covers x 290 to 310 and y 200 to 400, so its old right end misses. No frame
        // has run since the turn, so the hit test must read the current rotation.
        Assert.Null(EventSystem.RaycastTop(new Vector2(380, 300)));
        Assert.Equal("Needle", EventSystem.RaycastTop(new Vector2(300, 380))?.Name);
        Assert.True(bar.ContainsScreenPoint(new Vector2(305, 220)));
    }
}
