/*
 * Follows the long-arm screen through one visit: open it, press on the length track, see the
 * preview, go back and find the arm at its standard length. The pointer goes through the same
 * helpers as the other garage tests, except on the slider, where the place of the press matters. A
 * second test builds several garages at the same time to check that building one does not upset
 * another.
 */
using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Tests.Ui;

namespace Torvane.Game.Tests.Garage;

/// <summary>The long-arm screen in the garage scene, driven through the pointer.</summary>
public class LongArmScreenSceneTests
{
    [Fact]
    public void Swing_Arm_opens_the_screen_on_the_preview_bike_a_press_on_the_track_previews_and_Kembali_puts_it_back()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.LoadScene(GarageScene.Name);
        host.RunSeconds(1f);
        var selector = EngineObject.FindFirst<GarageMotorSelector>()!;
        var entry = GarageSceneTests.Widget<Button>(LongArmScreen.EntryCaption);
        Assert.Equal(LongArmScreen.EntryCaption, entry.GetComponentInChildren<Text>()!.Value);
        Assert.True(entry.SceneObject.ActiveInHierarchy);

        GarageSceneTests.Tap(host, entry);
        var ui = EngineObject.FindFirst<BikeLongArmUI>()!;
        Assert.True(ui.SceneObject.ActiveInHierarchy);
        Assert.False(selector.homePanel!.ActiveSelf);
        // The screen must be bound to the very bike on show, so that the preview is seen on it.
        Assert.Same(selector.CurrentGarageBikeInstance, ui.BoundBike);
        UiScreenChecks.AssertHolds(host);

        // A press at the far end of the length track takes the arm to its longest.
        host.Input.PointerPosition = ui.extensionSlider!.RectTransform.ScreenPointAt(new Vector2(0.995f, 0.5f));
        // Pressed by hand because Tap aims at the middle, which would give about half the length.
        host.Input.ButtonDown();
        host.Step();
        host.Input.ButtonUp();
        host.Step();
        Assert.True(ui.Bound!.PreviewNormalizedLength > 0.95f, $"previewed {ui.Bound.PreviewNormalizedLength}");
        Assert.StartsWith("LONG ARM +", ui.lengthValueText!.Value);

        GarageSceneTests.Tap(host, GarageSceneTests.Widget<Button>("Long Arm Back"));
        Assert.False(ui.SceneObject.ActiveInHierarchy);
        Assert.True(selector.homePanel.ActiveSelf);
        // The preview was above 0.95 a moment ago, so zero here shows that going back without
        // saving undid it.
        Assert.Equal(0f, ui.Bound!.PreviewNormalizedLength);
    }

    [Fact]
    public void Garages_built_at_once_on_other_threads_all_build()
    {
        GameContent.RegisterAll();
        // An exception that escapes a plain thread ends the whole test process. Each thread puts
        // its own in this bag instead, which takes adds from several threads at once.
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                host.LoadScene(GarageScene.Name);
                Assert.NotNull(EngineObject.FindFirst<GarageMotorSelector>());
            }
            catch (Exception e)
            {
                errors.Add(e);
            }
        })).ToList();
        // All four are started before the first Join, so that their builds can overlap; starting
        // and joining one by one would test nothing.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
    }
}
