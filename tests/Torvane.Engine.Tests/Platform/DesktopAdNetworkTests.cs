/*
 * Runs the desktop advert provider in a headless host and checks what it reports when adverts are
 * off, instant or shown as an overlay card. A static constructor first registers a bare card
 * template for the overlay. Loaded then sets the mode, requests an advert and returns it with a
 * list that its events append to, so a test can compare a whole event sequence at once. Results
 * arrive on a host step and not inside the call, so a Step must come between an action and the
 * check of its events.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.Platform;

public sealed class DesktopAdNetworkTests
{
    static DesktopAdNetworkTests()
    {
        // A bare card with the two buttons the stand-in looks for.
        Templates.Register(DesktopAdNetwork.InterstitialCardTemplate, () =>
        {
            var root = new SceneObject("Card");
            root.AddComponent(new RectTransform());
            root.AddComponent(new Canvas());
            foreach (var name in new[] { "Close", "Body" })
            {
                var b = new SceneObject(name, root.Transform);
                b.AddComponent(new RectTransform());
                b.AddComponent(new Button());
            }
            return root;
        });
    }

    private sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Events.Add(hasFocus ? "focus" : "blur");
    }

    private static (DesktopAdNetwork ads, List<string> events, IInterstitialAd ad) Loaded(HeadlessHost host, AdMode mode)
    {
        Torvane.Engine.Platform.Platform.Settings.AdMode = mode;
        var ads = (DesktopAdNetwork)Torvane.Engine.Platform.Platform.Ads;
        var events = new List<string>();
        IInterstitialAd? got = null;
        // A null error is logged as "loaded", while a real one is logged as its own text, so the
        // check after the step fails with the reason in view.
        ads.LoadInterstitial("unit", (ad, error) => { got = ad; events.Add(error ?? "loaded"); });
        Assert.Empty(events); // never inside the call
        host.Step(1);
        Assert.Equal(["loaded"], events);
        // Emptied so that the list handed back holds only what happens once the advert is shown.
        events.Clear();
        got!.Opened += () => events.Add("opened");
        got.Impression += () => events.Add("impression");
        got.Closed += () => events.Add("closed");
        got.FailedToShow += e => events.Add("failed: " + e);
        return (ads, events, got);
    }

    [Fact]
    public void Off_never_has_an_advert_and_instant_opens_records_and_closes_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var ads = (DesktopAdNetwork)Torvane.Engine.Platform.Platform.Ads;
        string? offError = null;
        // No mode has been set yet, so this request relies on the starting mode giving no advert
        // and OffError.
        ads.LoadInterstitial("unit", (ad, error) => { Assert.Null(ad); offError = error; });
        host.Step(1);
        Assert.Equal(DesktopAdNetwork.OffError, offError);

        var (_, events, shown) = Loaded(host, AdMode.Instant);
        Assert.True(shown.CanShowAd());
        shown.Show();
        Assert.False(shown.CanShowAd()); // none showable while it is up
        Assert.Empty(events);
        host.Step(1);
        Assert.Equal(["opened", "impression", "closed"], events);
        // An advert can be used once: the second Show does not throw but reports through
        // FailedToShow on the next step, after the three events already in the list.
        shown.Show();
        host.Step(1);
        Assert.Equal("failed: the advert was already shown", events[^1]);
    }

    [Fact]
    public void The_overlay_card_holds_the_keys_offers_its_close_after_a_second_and_takes_the_focus_around_it()
    {
        using var host = new HeadlessHost();
        FocusProbe probe = null!;
        host.Load(s => probe = s.Add(new SceneObject("Probe")).AddComponent(new FocusProbe()));
        var (ads, events, shown) = Loaded(host, AdMode.Overlay);
        shown.Show();
        host.Step(1);
        var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
        Assert.Equal(["opened", "impression"], events);
        Assert.Equal(["blur"], probe.Events);
        Assert.Same(shown, ads.Showing);

        // W is pressed and not released, so the last check can show that a key still held is heard
        // again once the card has gone.
        host.Input.KeyDown(KeyCode.W);
        host.Step(1);
        Assert.False(Torvane.Engine.Input.Input.GetKey(KeyCode.W)); // the game hears nothing while the card is up

        // Escape is tapped before the close is offered and again after it, to show that only the
        // later tap closes the card.
        host.Input.Tap(KeyCode.Escape);
        host.Step(1);
        Assert.True(card.IsAlive()); // not before the close button is offered
        Assert.False(card.CloseOffered);

        host.Load(_ => { }, "Another Scene"); // a scene change does not take the card away
        host.Step(60);
        Assert.True(card.CloseOffered);
        host.Input.Tap(KeyCode.Escape);
        host.Step(1);
        Assert.False(card.IsAlive());
        // The card goes in one step; the closed event, the keys and Showing are checked after one
        // more.
        host.Step(1);
        Assert.Equal(["opened", "impression", "closed"], events);
        Assert.True(Torvane.Engine.Input.Input.GetKey(KeyCode.W));
        Assert.Null(ads.Showing);
    }
}
