/*
 * Drives the real garage scene through a headless host, with a simulated pointer and keys, and
 * checks what the player would see. Open, Tap and Widget are the shared way in: Open loads the
 * scene, Widget finds an object by its name, and Tap presses and releases on it. Other garage test
 * classes call the same three helpers, so a change to their frame counts or lookup rules reaches
 * those tests too. The tests here cover the opening state, the full data reset and the layout of
 * the garage's own screens.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Content.Garage;
using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using Torvane.Game.Tests.Ui;

namespace Torvane.Game.Tests.Garage;

public class GarageSceneTests
{
    /// <summary>
    /// The content is registered before the load because the scene is asked for by name. The screen
    /// size is set before the load too, and three frames then run so that callers meet a scene that
    /// has started. The caller owns the host and must dispose it.
    /// </summary>
    internal static HeadlessHost Open(string? dataDirectory = null)
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost(dataDirectory);
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.LoadScene(GarageScene.Name);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Aims at the middle of the widget, so the widget has to be shown and uncovered there. The
    /// press and the release fall in different frames, because a frame has to run while the button
    /// is down for the press to be seen.
    /// </summary>
    internal static void Tap(HeadlessHost host, Selectable widget)
    {
        host.Input.PointerPosition = widget.RectTransform.ScreenPointAt(new Vector2(0.5f, 0.5f));
        host.Input.ButtonDown();
        host.Step();
        host.Input.ButtonUp();
        // One more frame: what the tap opened is laid out as the next frame starts.
        host.Step(2);
    }

    /// <summary>
    /// Hidden objects are searched as well, so finding a widget does not prove that it is showing.
    /// Single throws when no object or more than one bears the name, which makes the name a unique
    /// key for that component type.
    /// </summary>
    internal static T Widget<T>(string name) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).Single(w => w.SceneObject.Name == name);

    [Fact]
    public void The_game_opens_in_the_garage_with_its_services_the_wallet_and_the_selected_bike_standing_still()
    {
        using var host = Open();
        using var log = Log.Capture();
        Assert.Equal(GarageScene.Name, GameContent.StartScene);
        Assert.NotNull(InterstitialAdManager.Instance);
        Assert.NotNull(AdaptiveResolutionFixedDPI.Instance);
        Assert.True(Wallet.HasInstance);
        Assert.Equal("Rp 50.000", Widget<WalletAmountText>("Amount").GetComponent<Text>()!.Value);

        var selector = EngineObject.FindFirst<GarageMotorSelector>()!;
        var bike = selector.CurrentGarageBikeInstance!;
        Assert.Equal(BikeCatalogue.Database.bikes[0]!.template!.Name + "_HomeDisplay", bike.Name);
        Assert.Equal("Motor dipilih: " + BikeCatalogue.Database.bikes[0]!.displayName, Widget<Text>("Selected Bike").Value);
        // The garage camera is its own: no brain for the bike's chase rig to take it over with.
        var camera = EngineObject.FindWithTag("MainCamera")!;
        Assert.NotNull(camera.GetComponent<GarageOrbitCamera>());
        Assert.Null(camera.GetComponent<CameraBrain>());
        Assert.Equal(GarageScene.RideScene, Widget<SceneLoadByNameButton>("Ride").sceneName);
        Assert.True(Scenes.IsRegistered(GarageScene.RideScene));

        // The bike gets a second and a half to settle before its position is taken. Any drift in
        // the next second, with the throttle key held, then counts against the 1 cm limit.
        host.RunSeconds(1.5f);
        var at = bike.Transform.Position;
        host.Input.KeyDown(Engine.Input.KeyCode.W);
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(at, bike.Transform.Position) < 0.01f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_reset_in_the_settings_asks_then_starts_the_garage_afresh_with_one_of_each_service()
    {
        using var host = Open();
        // Both values differ from a new game's, so the checks below can tell a reset from no
        // change: bike 3 goes back to not owned and 7 goes back to 50000.
        MotorbikeSave.SetOwned(3, true);
        Wallet.SetMoney(7);
        Tap(host, Widget<Button>("Settings"));
        Assert.True(Widget<Image>("Settings Panel").SceneObject.ActiveSelf, "settings not open");
        Tap(host, Widget<Button>("ResetData"));
        var dialog = EngineObject.FindFirst<ResetConfirmDialog>()!;
        Assert.True(dialog.IsOpen);
        Tap(host, dialog.confirmButton!);
        host.Step(3);

        Assert.False(MotorbikeSave.IsOwned(3));
        Assert.True(MotorbikeSave.IsInitialized());
        Assert.Equal(50000, Wallet.GetMoney());
        // Single fails on two as well as on none, so a service that outlived the restart beside a
        // new copy of itself would show here.
        Assert.Single(EngineObject.FindAll<Wallet>());
        Assert.Single(EngineObject.FindAll<InterstitialAdManager>());
        Assert.Single(EngineObject.FindAll<TorvaneBikeController>());
        Assert.False(Widget<Image>("Settings Panel").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The order matters: the test opens the settings for Settings and every value after it, so a
    /// screen that does not lie behind the settings belongs before that value.
    /// </summary>
    public enum Screen { Home, Selection, Notice, Settings, ResetQuestion, ExitQuestion }

    [Theory]
    [InlineData(Screen.Home)]
    [InlineData(Screen.Selection)]
    [InlineData(Screen.Notice)]
    [InlineData(Screen.Settings)]
    [InlineData(Screen.ResetQuestion)]
    [InlineData(Screen.ExitQuestion)]
    public void Every_garage_screen_holds_from_800x600_to_2560x1440_and_its_texts_read(Screen screen)
    {
        using var host = Open();
        var selector = EngineObject.FindFirst<GarageMotorSelector>()!;
        if (screen is Screen.Selection or Screen.Notice) selector.OnClickOpenSelection();
        if (screen == Screen.Notice)
        {
            // With an empty wallet the action button on the next bike cannot buy it, which is what
            // brings the notice up.
            Wallet.SetMoney(0);
            selector.OnClickNext();
            selector.OnClickActionButton();
            Assert.True(Widget<Text>("Notice").SceneObject.ActiveInHierarchy);
        }
        if (screen >= Screen.Settings) Tap(host, Widget<Button>("Settings"));
        if (screen == Screen.ResetQuestion) Tap(host, Widget<Button>("ResetData"));
        if (screen == Screen.ExitQuestion) Tap(host, Widget<Button>("Exit"));
        host.Step();

        UiScreenChecks.AssertHolds(host);
    }
}
