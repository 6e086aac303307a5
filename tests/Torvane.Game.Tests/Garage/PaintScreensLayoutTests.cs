using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Tests.Ui;

namespace Torvane.Game.Tests.Garage;

/// <summary>The garage's paint screens, opened with the pointer over the real garage, hold on every screen size and read.</summary>
public class PaintScreensLayoutTests
{
    public enum Screen { Colour, ColourSaveQuestion, ColourResetQuestion, Livery, LiveryBrowser }

    private static void Tap(HeadlessHost host, Selectable widget) => GarageSceneTests.Tap(host, widget);

    /// <summary>The shown widget of that name (the garage's screens share names such as "Save" and "Back").</summary>
    private static T Widget<T>(string name) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).Single(w => w.SceneObject.Name == name && w.SceneObject.ActiveInHierarchy);

    [Theory]
    [InlineData(Screen.Colour)]
    [InlineData(Screen.ColourSaveQuestion)]
    [InlineData(Screen.ColourResetQuestion)]
    [InlineData(Screen.Livery)]
    [InlineData(Screen.LiveryBrowser)]
    public void Each_screen_opens_from_its_button_and_holds_at_every_size(Screen screen)
    {
        using var host = GarageSceneTests.Open();
        using var log = Log.Capture();
        if (screen >= Screen.Livery)
        {
            Tap(host, Widget<Button>("Livery Button"));
            var livery = EngineObject.FindFirst<GarageMotorTextureUI>()!;
            Assert.True(livery.IsOpen && livery.IsUsable);
            if (screen == Screen.LiveryBrowser)
            {
                Tap(host, Widget<Button>("Pick"));
                Assert.True(livery.imagePicker!.IsBusy);
            }
        }
        else
        {
            Tap(host, Widget<Button>("Warna Button"));
            var colour = EngineObject.FindFirst<MotorColorCustomizerUI>()!;
            Assert.True(colour.IsOpen);
            Assert.NotEmpty(colour.ListedParts);
        }
        if (screen == Screen.ColourSaveQuestion) Tap(host, Widget<Button>("Save"));
        if (screen == Screen.ColourResetQuestion) Tap(host, Widget<Button>("Reset"));
        host.Step();

        UiScreenChecks.AssertHolds(host);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// In the real garage, Escape while typing a colour ends the typing only; the next Escape closes the screen; and
    /// the garage's exit question never opens under the screen.
    /// </summary>
    [Fact]
    public void Escape_in_the_hex_field_ends_the_typing_only_and_the_exit_question_stays_shut()
    {
        using var host = GarageSceneTests.Open();
        Tap(host, Widget<Button>("Warna Button"));
        var colour = EngineObject.FindFirst<MotorColorCustomizerUI>()!;
        var exit = EngineObject.FindFirst<Torvane.Game.Shell.ExitGameUI>()!;
        for (int round = 0; round < 2; round++)
        {
            Tap(host, colour.hexColorInputField!);
            Assert.True(colour.hexColorInputField!.IsFocused);
            host.Input.Tap(Engine.Input.KeyCode.Escape);
            host.Step(2);
            Assert.False(colour.hexColorInputField.IsFocused);
            Assert.True(colour.IsOpen);
            Assert.False(exit.IsAsking);
        }
        host.Input.Tap(Engine.Input.KeyCode.Escape);
        host.Step(2);
        Assert.False(colour.IsOpen);
        Assert.False(exit.IsAsking);
        host.Input.Tap(Engine.Input.KeyCode.Escape); // with every screen closed Escape asks about leaving the game again
        host.Step(2);
        Assert.True(exit.IsAsking);
    }
}
