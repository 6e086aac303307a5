/*
 * Renders a small UI scene in a hidden window and checks single pixels of a screenshot for
 * orientation, rounded corners, masking, rotation and text. The canvas maps one unit to one pixel,
 * so the box coordinates are also the pixel coordinates read back. The scene is loaded first, then
 * one frame runs plain and a second one writes the picture, which is loaded from a temporary file
 * and deleted at the end.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Window")]
public sealed class WindowUiTests
{
    [Fact]
    public void Ui_draws_right_way_up_with_rounded_corners_masks_and_text()
    {
        // Without a display the test returns early and counts as passed.
        if (!WindowCollection.HasDisplay) return;
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Hidden = true, VSync = false });
        host.Open();
        host.Runtime.LoadScene("UiDraw", s =>
        {
            var c = UiTestKit.Canvas(s).Transform;
            UiTestKit.Box(c, "LowerLeft", 0, 0, 40, 20).GetComponent<Image>()!.Color = Color.Red;
            UiTestKit.Box(c, "UpperRight", 280, 160, 40, 20).GetComponent<Image>()!.Color = Color.Green;
            var round = UiTestKit.Box(c, "Round", 100, 60, 40, 40).GetComponent<Image>()!;
            // Half the side length, so the square becomes a circle about (120, 80). The point
            // (101, 61) is about 27 away from that centre, outside the radius of 20.
            round.CornerRadius = 20;
            var mask = UiTestKit.Box(c, "Mask", 200, 20, 40, 40);
            mask.GetComponent<Image>()!.Color = Color.Black;
            mask.AddComponent(new Mask());
            UiTestKit.Box(mask.Transform, "Spill", 0, 0, 90, 40).GetComponent<Image>()!.Color = Color.Blue;
            // A bar turned a quarter counter-clockwise about its lower-left corner stands up from it.
            var turned = UiTestKit.Box(c, "Turned", 160, 20, 60, 10).GetComponent<Image>()!;
            turned.Color = Color.Yellow;
            // Turning about the pivot at (160, 20) moves the 60 x 10 bar to x 150 to 160 and y 20
            // to 80.
            turned.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
            var label = new SceneObject("Label", c);
            label.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(10, 100), SizeDelta = new(80, 40) });
            label.AddComponent(new Text { Value = "Zürich", FontSize = 28, Color = Color.White });
        });
        var path = Path.Combine(Path.GetTempPath(), "torvane-ui-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            host.Runtime.RunFrame(1f / 60f);
            // The path must be set before the frame that is to be captured.
            host.Runtime.GetSystem<RenderSystem>().ScreenshotPath = path;
            host.Runtime.RunFrame(1f / 60f);
            var shot = Texture2D.LoadFromFile(path)!;
            Color32 At(int x, int y) => shot.Pixels[y * shot.Width + x]; // bottom row first, as the UI's y

            Assert.Equal(new Color32(255, 0, 0), At(5, 5));
            Assert.Equal(new Color32(0, 255, 0), At(315, 175));
            Assert.Equal(new Color32(255, 255, 255), At(120, 80));
            Assert.NotEqual(new Color32(255, 255, 255), At(101, 61)); // the rounded corner is cut away
            Assert.Equal(new Color32(0, 0, 255), At(230, 40));
            Assert.NotEqual(new Color32(0, 0, 255), At(260, 40)); // clipped by the mask

            Assert.Equal(new Color32(255, 235, 4), At(155, 60)); // up and to the left of the corner
            Assert.NotEqual(new Color32(255, 235, 4), At(190, 25)); // where it would lie unturned

            // Counts bright pixels in the label's 80 x 40 box. A solid fill would give 3200, well
            // above the upper bound.
            int lit = 0;
            for (int y = 100; y < 140; y++)
                for (int x = 10; x < 90; x++)
                    if (At(x, y).R > 200) lit++;
            Assert.InRange(lit, 40, 2000); // glyphs, not nothing and not a filled box
        }
        finally { File.Delete(path); }
    }
}
