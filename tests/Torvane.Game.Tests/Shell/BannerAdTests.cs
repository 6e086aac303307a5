/*
 * Drives the banner and the tracking request through the shell fixture, then reads the captured
 * log, the ad network's request counter and the live engine objects. The banner depends on the
 * interstitial coordinator: with none present it logs an error, and with one it requests nothing
 * until that start-up has authorized ads. Components react over frames, so the banner tests step
 * the host between an action and its check.
 */
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class BannerAdTests
{
    [Fact]
    public void Without_a_coordinator_the_banner_logs_the_error_and_requests_nothing()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        var banner = f.Add(new BannerAd());
        banner.ShowBanner(); // before any banner exists: nothing
        f.Step(10);
        // Looks for exactly one error equal to this text, so ten frames without a coordinator must
        // not repeat it.
        Assert.Single(log.Errors, "[Banner] InterstitialAdManager is missing. Add it to the startup scene to coordinate consent and AdMob initialization.");
        Assert.Equal(0, f.Ads.BannerRequests);
        Assert.False(banner.HasView);
    }

    [Fact]
    public void A_blocked_start_warns_once_and_the_banner_comes_when_a_later_consent_retry_starts_the_ads()
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        f.Settings.AdMode = AdMode.Overlay;
        f.Consent.CanRequestAds = false;
        var ads = f.Add(new InterstitialAdManager());
        f.Add(new BannerAd(), "Banner");
        Assert.True(f.StepUntil(() => ads.IsStartupFinished));
        f.Step(30);
        Assert.Single(log.Warnings, "[Banner] AdMob unavailable because consent/startup did not authorize ads. Banner not requested.");
        Assert.Equal(0, f.Ads.BannerRequests);

        // The player fixes consent through the privacy options: the flow runs again and the ads start.
        f.Consent.PrivacyOptionsRequired = true;
        ads.ShowPrivacyOptionsForm();
        f.Step(2);
        // Nothing in the test sets CanRequestAds back to true, so the banner request awaited next
        // has to come out of the reopened consent flow.
        f.Consent.Form?.Transform.FindDeep("Accept")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(f.StepUntil(() => f.Ads.BannerRequests == 1));
        f.Step(3);
        // The log still holds the warning from the blocked start, so one match means the retry
        // added none.
        Assert.Single(log.Warnings, m => m.StartsWith("[Banner] AdMob unavailable", StringComparison.Ordinal));
        Assert.Contains("[Banner] Loaded.", log.Infos);
        var strip = EngineObject.Find(DesktopAdNetwork.BannerStripTemplate);
        Assert.NotNull(strip); // overlay mode draws the placeholder strip

        var banner = EngineObject.FindFirst<BannerAd>()!;
        banner.HideBanner();
        Assert.False(strip!.ActiveSelf);
        EngineObject.Destroy(banner.SceneObject);
        f.Step(1);
        Assert.False(strip.IsAlive()); // the banner goes with its component
    }

    [Fact]
    public void The_tracking_request_resolves_at_once_without_asking_and_only_once()
    {
        using var f = new ShellFixture();
        var att = f.Add(new IOSATTManager());
        Assert.Equal("NOT_REQUESTED", att.CurrentStatus);
        att.RequestIfNeeded();
        att.RequestIfNeeded();
        // No frame is stepped after the calls, so the answer must be there when they return.
        Assert.True(att.IsResolved);
        Assert.Equal("NOT_IOS_DEVICE", att.CurrentStatus);
    }
}
