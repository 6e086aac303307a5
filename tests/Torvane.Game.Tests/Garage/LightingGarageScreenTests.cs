/*
 * Takes the lamp editor from its home panel button through editing, saving and going back, then
 * starts a second garage to see the saved pattern again. The two garages share nothing but a data
 * directory, so the second one shows what was really stored. Room dimming is checked through both
 * the dimmer's flag and the ambient light itself. A separate test checks the editor's layout.
 */
using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Tests.Ui;

namespace Torvane.Game.Tests.Garage;

/// <summary>The lamp editor in the garage: its button on the home panel, the room dimmed, a saved pattern kept, its layout.</summary>
public class LightingGarageScreenTests
{
    private static HeadlessHost Open(string? dataDirectory = null) => GarageSceneTests.Open(dataDirectory);
    private static void Tap(HeadlessHost host, Selectable widget) => GarageSceneTests.Tap(host, widget);
    private static T Widget<T>(string name) where T : Component => GarageSceneTests.Widget<T>(name);

    [Fact]
    public void Lampu_opens_the_editor_over_a_dimmed_garage_and_a_saved_pattern_stays_on_the_bike()
    {
        // A new name for each run, so that settings left by another run cannot make the check pass
        // or fail.
        var data = Path.Combine(Path.GetTempPath(), "torvane-lamp-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This host is disposed at the end of the block, before the next one opens the same
            // directory; the second garage has to read its lamps from the stored data.
            using (var host = Open(data))
            {
                using var log = Log.Capture();
                var editor = EngineObject.FindFirst<MotorLightingGarageUI>(includeInactive: true)!;
                var dimmer = EngineObject.FindFirst<GarageLampDimmer>()!;
                // Read before the editor opens, as the level that must come back exactly when it
                // closes.
                float ambient = RenderSettings.Environment.AmbientIntensity;
                Tap(host, Widget<Button>(LightingGarageScreen.OpenButtonName));
                Assert.True(editor.IsOpen);
                Assert.False(EngineObject.FindFirst<GarageMotorSelector>()!.homePanel!.ActiveSelf);
                Assert.True(dimmer.IsDimmed);
                Assert.True(RenderSettings.Environment.AmbientIntensity < ambient);
                Assert.Contains(editor.Entries, e => e.DisplayLabel == "Stock / Lampu depan");

                // The position in Entries doubles as the channel dropdown's value, so both must
                // keep the same order. FindIndex gives -1 for a missing channel, which the next
                // check catches.
                int drl = editor.Entries.ToList().FindIndex(e => e.moduleId == "drl" && e.channel.channelId == "drl_kiri");
                Assert.True(drl >= 0);
                editor.channelDropdown!.Value = drl;
                // Patterns and colour modes are picked by their shown text, so renaming an option
                // means changing it here too.
                editor.patternDropdown!.Value = editor.patternDropdown.Options.FindIndex(o => o.Text == "Knight Rider");
                editor.colorModeDropdown!.Value = editor.colorModeDropdown.Options.FindIndex(o => o.Text == "2 Colors");
                // With two colours chosen, the section for the second colour must be fully
                // visible.
                Assert.Equal(1f, editor.secondColorSection!.GetComponent<CanvasGroup>()!.Alpha);
                Tap(host, editor.saveButton!);
                Assert.Equal(MotorLightingGarageUI.SavedText, editor.statusText!.Value);
                Tap(host, editor.backButton!);
                Assert.False(editor.IsOpen);
                Assert.False(dimmer.IsDimmed);
                Assert.Equal(ambient, RenderSettings.Environment.AmbientIntensity);
                Assert.Empty(log.Errors);
            }
            using (var host = Open(data))
            {
                var lighting = EngineObject.FindFirst<GarageMotorSelector>()!.CurrentGarageBikeInstance!.GetComponent<MotorLightingController>()!;
                var left = lighting.BuiltInModules[0].channels[0];
                Assert.Equal((MotorLightingPattern.KnightRider, MotorLightColorMode.DualColor), (left.pattern, left.colorMode));
            }
        }
        finally
        {
            // Runs after a failed check too. The directory may not exist yet if the failure came
            // early, and deleting a missing one throws.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_editor_holds_from_800x600_to_2560x1440_and_its_texts_read()
    {
        using var host = Open();
        var editor = EngineObject.FindFirst<MotorLightingGarageUI>(includeInactive: true)!;
        Tap(host, Widget<Button>(LightingGarageScreen.OpenButtonName));
        // A lamp channel is chosen first, so the layout is judged with that channel's controls
        // filled in.
        editor.channelDropdown!.Value = editor.Entries.ToList().FindIndex(e => e.moduleId == "drl");
        host.Step();
        UiScreenChecks.AssertHolds(host);
    }
}
