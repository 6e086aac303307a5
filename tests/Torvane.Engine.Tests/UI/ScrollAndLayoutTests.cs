/*
 * Checks scroll views and layout groups by building small UI scenes in a headless engine and
 * comparing the resulting rectangles, or the object found under a point, with numbers worked out
 * by hand. The two scrolling tests share MakeList and probe it with simulated wheel and pointer
 * input, while the layout tests build their own boxes and read CanvasRect. Layout has to run
 * between building and reading, so a test steps a frame, sends input that steps one, or forces a
 * rebuild. Canvas y grows upward, so rows further down a list have smaller y values.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    /// <summary>A 200-high masked viewport at (0, 0) over a column of ten 100-high rows.</summary>
    private static (ScrollRect scroll, RectTransform content) MakeList(Scene s)
    {
        var c = UiTestKit.Canvas(s);
        var view = UiTestKit.Box(c.Transform, "View", 0, 0, 300, 200);
        view.AddComponent(new Mask());
        var content = new SceneObject("Content", view.Transform);
        // Anchors and pivot at the top edge keep the first row in place while the fitter grows the
        // height from 0 to 10 x 100 = 1000. The width follows the viewport, since the horizontal
        // anchors span it and add no extra size.
        var crt = content.AddComponent(new RectTransform { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 0) });
        content.AddComponent(new VerticalLayoutGroup());
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (int i = 0; i < 10; i++)
        {
            var row = new SceneObject("Row" + i, content.Transform);
            row.AddComponent(new RectTransform());
            row.AddComponent(new Image());
            row.AddComponent(new LayoutElement { PreferredHeight = 100 });
            row.AddComponent(new ClickCounter());
        }
        // 1000 of content in a 200-high viewport leaves 800 of travel. With inertia off the list
        // stops where the input leaves it, so the row under a point can be calculated.
        var scroll = view.AddComponent(new ScrollRect { Content = crt, Viewport = view.GetComponent<RectTransform>(), Inertia = false, ScrollSensitivity = 50 });
        return (scroll, crt);
    }

    [Fact]
    public void Scroll_view_moves_by_wheel_and_drag_stays_inside_its_ends_and_masks_the_pointer()
    {
        using var host = new HeadlessHost();
        ScrollRect scroll = null!;
        host.Load(s => (scroll, _) = MakeList(s));
        host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        // A point at y 50 lies 150 below the viewport's top edge, so the row index is (scrolled
        // distance + 150) / 100, rounded down: 0 gives Row1, 100 gives Row2, 400 gives Row5 and
        // 800 gives Row9.
        Assert.Equal("Row1", EventSystem.RaycastTop(new Vector2(150, 50))?.Name);
        Assert.Null(EventSystem.RaycastTop(new Vector2(150, 250))); // Row2 lies there, outside the mask

        host.Input.PointerPosition = new Vector2(150, 100);
        host.Input.Scroll(-2); // wheel down: the list moves up by 2 x 50
        host.Step();
        Assert.Equal("Row2", EventSystem.RaycastTop(new Vector2(150, 50))?.Name);

        host.Drag(new Vector2(150, 20), new Vector2(150, 320)); // drag up by 300
        Assert.Equal("Row5", EventSystem.RaycastTop(new Vector2(150, 50))?.Name);

        // The list already stands at 400; another 600 would make 1000, but travel ends at 800,
        // which is position 0.
        host.Drag(new Vector2(150, 20), new Vector2(150, 620), steps: 12); // far past the end
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal("Row9", EventSystem.RaycastTop(new Vector2(150, 50))?.Name);

        // No frame is stepped after this, so the setter itself has to move the content before the
        // raycast looks.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal("Row1", EventSystem.RaycastTop(new Vector2(150, 50))?.Name);
    }

    [Fact]
    public void Dragging_a_list_does_not_click_the_row_it_started_on()
    {
        using var host = new HeadlessHost();
        RectTransform content = null!;
        host.Load(s => (_, content) = MakeList(s));
        var counters = content.GetComponentsInChildren<ClickCounter>();
        // The list follows the pointer by 100, so the button comes up over Row1, the same row it
        // went down on. Only the drag keeps this from being a click. Afterwards Row2 lies at y 50,
        // ready for the real click.
        host.Drag(new Vector2(150, 50), new Vector2(150, 150));
        Assert.Equal(0, counters.Sum(c => c.Clicks));
        host.ClickAt(new Vector2(150, 50));
        Assert.Equal(["Row2"], counters.Where(c => c.Clicks == 1).Select(c => c.Name));
    }

    [Fact]
    public void Vertical_group_with_fitter_stacks_from_the_top_with_padding_and_spacing()
    {
        using var host = new HeadlessHost();
        RectTransform panel = null!;
        var rows = new RectTransform[3];
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            // The height of 10 is just a start value that the fitter has to replace.
            var o = UiTestKit.Box(c.Transform, "Panel", 0, 0, 200, 10);
            panel = o.GetComponent<RectTransform>()!;
            o.AddComponent(new VerticalLayoutGroup { Padding = new RectOffset(5, 5, 10, 20), Spacing = 8, ChildForceExpandWidth = true });
            o.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
            float[] heights = [30, 40, 50];
            for (int i = 0; i < 3; i++)
            {
                var r = new SceneObject("R" + i, o.Transform);
                rows[i] = r.AddComponent(new RectTransform());
                r.AddComponent(new LayoutElement { PreferredHeight = heights[i] });
            }
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Assert.Equal(10 + 30 + 8 + 40 + 8 + 50 + 20, panel.CanvasRect.Height);
        float top = panel.CanvasRect.YMax;
        // Each y is a row's lower edge measured down from the top: 10 + 30 = 40, then 40 + 8 + 40
        // = 88, then 88 + 8 + 50 = 146, which leaves the 20 of bottom padding. The width is 200
        // less 5 on either side.
        Assert.Equal([new Rect(5, top - 40, 190, 30), new Rect(5, top - 88, 190, 40), new Rect(5, top - 146, 190, 50)], rows.Select(r => r.CanvasRect));
    }

    [Fact]
    public void Horizontal_group_shares_spare_room_by_flexible_weight()
    {
        using var host = new HeadlessHost();
        var cells = new RectTransform[2];
        host.Load(s =>
        {
            var o = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Bar", 0, 0, 310, 50);
            o.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildControlHeight = true, ChildForceExpandHeight = true });
            for (int i = 0; i < 2; i++)
            {
                var r = new SceneObject("C" + i, o.Transform);
                cells[i] = r.AddComponent(new RectTransform());
                // Weights 1 and 2 make the cells 50 + 66.67 and 50 + 133.33 wide. The second
                // starts one gap after the first, at 126.67, and ends at 310.
                r.AddComponent(new LayoutElement { PreferredWidth = 50, FlexibleWidth = i + 1 });
            }
        });
        host.Step();
        // 310 - 10 spacing - 100 preferred = 200 spare, split 1:2.
        Assert.Equal([new Rect(0, 0, 116.666664f, 50), new Rect(126.666664f, 0, 183.33333f, 50)], cells.Select(c => c.CanvasRect));
    }

    /// <summary>
    /// Flexible fits as many columns as the width of 350 holds: three take 3 x 100 + 2 x 10 = 320,
    /// a fourth would need 430. With three fixed rows, five cells need 5 / 3 rounded up, so 2
    /// columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3, 2)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, 3)]
    [InlineData(GridConstraint.FixedRowCount, 3, 2, 3)]
    public void Grid_fills_rows_from_the_upper_left(GridConstraint constraint, int count, int columns, int rows)
    {
        using var host = new HeadlessHost();
        RectTransform grid = null!;
        var cells = new RectTransform[5];
        host.Load(s =>
        {
            var o = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Grid", 0, 0, 350, 100);
            grid = o.GetComponent<RectTransform>()!;
            o.AddComponent(new GridLayoutGroup { CellSize = new(100, 60), Spacing = new(10, 5), Constraint = constraint, ConstraintCount = count });
            o.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
            for (int i = 0; i < 5; i++) cells[i] = new SceneObject("G" + i, o.Transform).AddComponent(new RectTransform());
        });
        host.Step();
        Assert.Equal(rows * 60 + (rows - 1) * 5, grid.CanvasRect.Height);
        float top = grid.CanvasRect.YMax;
        // Cells repeat every 110 across and every 65 down, and the extra 60 goes from a cell's top
        // to its lower edge. With 3 columns, cell 4 is in column 1, row 1: x 110, y top - 125.
        for (int i = 0; i < 5; i++)
            Assert.Equal(new Rect(i % columns * 110, top - (i / columns) * 65 - 60, 100, 60), cells[i].CanvasRect);
    }
}

/// <summary>
/// Sits on each list row so that a test can tell which row received a click and how often.
/// </summary>
internal sealed class ClickCounter : Behaviour, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData e) => Clicks++;
}
