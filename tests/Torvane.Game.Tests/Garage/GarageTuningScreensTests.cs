/*
 * Opens the three tuning screens from the home panel in the real garage and checks their layout
 * and how they are left. The helpers pass through to GarageSceneTests, while Open here also waits
 * for the bike's exhaust sound to be running. The layout test goes through all three screens by
 * way of the Names table. The other two tests follow one rule: a change only tried out is undone
 * on leaving, and a bought one stays.
 */
using Torvane.Content.Rider;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Shell;
using Torvane.Game.Tests.Ui;

namespace Torvane.Game.Tests.Garage;

/// <summary>The garage's helmet shop, exhaust sound picker and ride-height screen as the player reaches them.</summary>
public class GarageTuningScreensTests
{
    private static HeadlessHost Open()
    {
        var host = GarageSceneTests.Open();
        // The bike stands on the platform with its exhaust sound running.
        Assert.True(host.StepUntil(() => EngineObject.FindFirst<GarageMotorSelector>()!.CurrentGarageBikeInstance?
            .GetComponentInChildren<MotorExhaustSoundController>() is { IsActiveAndEnabled: true }));
        return host;
    }

    private static void Tap(HeadlessHost host, Selectable widget) => GarageSceneTests.Tap(host, widget);

    /// <summary>
    /// Two frames follow the key, as after a tap, so that whatever it opened or closed is in place
    /// before the next check.
    /// </summary>
    private static void Key(HeadlessHost host, KeyCode key)
    {
        host.Input.Tap(key);
        host.Step(2);
    }

    private static T Widget<T>(string name) where T : Component => GarageSceneTests.Widget<T>(name);

    /// <summary>
    /// Looked up afresh at each read, as is Bike below, so neither holds on to an object from an
    /// earlier scene or a replaced preview bike.
    /// </summary>
    private static SceneObject Home => EngineObject.FindFirst<GarageMotorSelector>()!.homePanel!;

    private static SceneObject Bike => EngineObject.FindFirst<GarageMotorSelector>()!.CurrentGarageBikeInstance!;

    public enum Screen { Helmets, Exhaust, RideHeight }

    /// <summary>
    /// Gives, for each screen, the home panel button that opens it and the object that must then be
    /// active. A new Screen value needs an entry here, or the lookup in the test throws.
    /// </summary>
    private static readonly Dictionary<Screen, (string button, string root)> Names = new()
    {
        [Screen.Helmets] = ("Helm", "Helmet Screen"),
        [Screen.Exhaust] = ("Suara Knalpot", "Exhaust Screen"),
        [Screen.RideHeight] = ("Tinggi Suspensi", "Ride Height Screen"),
    };

    [Theory]
    [InlineData(Screen.Helmets)]
    [InlineData(Screen.Exhaust)]
    [InlineData(Screen.RideHeight)]
    public void Each_screen_opens_over_the_live_bike_holds_at_every_resolution_and_its_texts_read(Screen screen)
    {
        using var host = Open();
        using var log = Log.Capture();
        var (button, root) = Names[screen];
        Tap(host, Widget<Button>(button));
        Assert.True(Widget<RectTransform>(root).SceneObject.ActiveInHierarchy);
        // The home panel must give way, or its buttons would lie under the opened screen.
        Assert.False(Home.ActiveSelf);
        Key(host, KeyCode.RightArrow);     // mid try-on, or on the next sound; nothing on the ride-height screen

        UiScreenChecks.AssertHolds(host);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Helmet_try_on_and_escape_put_the_helmet_worn_back_on_the_rider_and_return_home()
    {
        using var host = Open();
        var installer = Bike.GetComponentInChildren<RiderHelmetInstaller>()!;
        Assert.Equal(RiderHelmets.FullFace, installer.CurrentHelmetOption!.helmetId);
        Assert.Null(installer.HeadTransform!.Find("Helmet"));          // the model's own helmet has gone
        Tap(host, Widget<Button>("Helm"));
        // The arrow alone puts the next helmet on the rider, before anything is paid.
        Key(host, KeyCode.RightArrow);
        Assert.Equal(RiderHelmets.RaceReplica, installer.CurrentHelmetOption!.helmetId);
        Assert.Equal("Rp 35.000", Widget<Text>("Helmet Price").Value);
        Key(host, KeyCode.Enter);                                           // Rp 50.000 buys it
        // 50000 less the price of 35000 leaves 15000.
        Assert.Equal(15000, Wallet.GetMoney());
        // This second try-on is not bought. Escape therefore has to bring back the race replica
        // just paid for, neither the helmet being tried nor the full-face one worn at the start.
        Key(host, KeyCode.RightArrow);
        Key(host, KeyCode.Escape);
        Assert.True(Home.ActiveSelf);
        // The Escape that closed the shop was the shop's alone: the garage's exit question stays shut.
        Assert.False(EngineObject.FindFirst<ExitGameUI>()!.IsAsking);
        Assert.Equal(RiderHelmets.RaceReplica, installer.CurrentHelmetOption!.helmetId);
        Assert.NotNull(installer.HeadTransform!.Find("Helmet_" + RiderHelmets.RaceReplica));
    }

    [Fact]
    public void Leaving_the_exhaust_and_ride_height_screens_without_saving_leaves_the_bike_as_it_was()
    {
        using var host = Open();
        var exhaust = Bike.GetComponentInChildren<MotorExhaustSoundController>()!;
        // Kept as a reference, since the checks below compare identity: the preview must use
        // another profile object, and leaving must bring back this very one.
        var stock = exhaust.ActiveProfile;
        Tap(host, Widget<Button>("Suara Knalpot"));
        Key(host, KeyCode.RightArrow);
        Assert.True(exhaust.IsPreviewing);
        Assert.NotSame(stock, exhaust.ActiveProfile);
        Tap(host, Widget<Button>("Exhaust Screen Back"));
        Assert.True(Home.ActiveSelf);
        Assert.False(exhaust.IsPreviewing);
        Assert.Same(stock, exhaust.ActiveProfile);

        var height = Bike.GetComponentInChildren<BikeSuspensionHeightProfile>()!;
        Tap(host, Widget<Button>("Tinggi Suspensi"));
        // The screen must work on the profile of the bike standing in the garage; otherwise the
        // slider below would move something the player does not see.
        Assert.Same(height, EngineObject.FindFirst<BikeSuspensionHeightCustomizerUI>()!.CurrentProfile);
        // Zero is the far end from the 1 expected after Escape, so a preview that was never undone
        // cannot pass.
        Widget<Slider>("Front Height").Value = 0f;
        Assert.Equal(0f, height.PreviewFrontNormalizedHeight);
        Key(host, KeyCode.Escape);
        Assert.True(Home.ActiveSelf);
        Assert.Equal(1f, height.PreviewFrontNormalizedHeight);
    }
}

