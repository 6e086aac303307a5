using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Game.Tests.Ui;

/// <summary>The screen checks themselves, on a small screen with one of each fault and each case that is not one.</summary>
public class UiScreenChecksTests
{
    private static readonly Vector2 LowerLeft = Vector2.Zero;

    [Fact]
    public void Checks_find_overlaps_widgets_off_screen_and_faint_text_and_nothing_else()
    {
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.Load(scene =>
        {
            var canvas = UiKit.Canvas("Screen");
            var root = canvas.Transform;
            Button(root, "A", "A").RectTransform.At(LowerLeft, new(100, 100), new(200, 60));
            Button(root, "B", "B").RectTransform.At(LowerLeft, new(250, 120), new(200, 60));       // overlaps A
            Button(root, "Off", "C").RectTransform.At(LowerLeft, new(-50, 300), new(120, 60));    // half off the left edge
            Button(root, "Under", "E", ButtonStyle.Secondary).RectTransform.At(LowerLeft, new(700, 200), new(100, 60));
            Button(root, "Half", "H", ButtonStyle.Secondary).RectTransform.At(LowerLeft, new(560, 440), new(100, 40));

            // A sheet laid over the two buttons above: the one under it is out of reach, the one half under it may
            // meet the sheet's own button.
            var sheet = Panel(root, "Sheet", Palette.Card);
            sheet.RectTransform.At(LowerLeft, new(600, 100), new(400, 400));
            Button(sheet.Transform, "OnSheet", "F").RectTransform.At(LowerLeft, new(0, 330), new(100, 40));

            // A list whose rows run past the bottom of the screen, clipped by its viewport.
            var list = ScrollList(root, "List", out var rows);
            list.RectOf().At(LowerLeft, new(1050, 20), new(200, 150));
            for (int i = 0; i < 6; i++) ListRow(rows.Transform, "Row" + i, "Row " + i);

            var faint = Panel(root, "Faint", new Color(1, 1, 1, 0.2f), 8);
            faint.RectTransform.At(LowerLeft, new(100, 600), new(300, 50));
            Label(faint.Transform, "Jatuh!", 24, new Color(1f, 0.78f, 0.2f), name: "Low").RectTransform.Stretch();
            Hint(root, "Fine", "Bisa dibaca", LowerLeft, new(500, 600), new(300, 50));
            scene.Add(canvas);
        });
        host.Step(2);

        var layout = UiScreenChecks.LayoutProblems(1280, 720);
        Assert.Equal(2, layout.Count);
        Assert.Contains(layout, p => p.Contains("/A and ") && p.Contains("/B overlap"));
        Assert.Contains(layout, p => p.Contains("/Off at") && p.Contains("not inside the screen"));

        // Over a white sky the faint backing leaves yellow type at about 1.3:1; over black it would pass.
        var contrast = UiScreenChecks.ContrastProblems(UiScreenChecks.AnyWorld);
        Assert.Equal(["Jatuh!"], contrast.Select(p => p.Split('"')[1]));
    }
}
