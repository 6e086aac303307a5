/*
 * Covers the interstitial coordinator from consent and SDK start-up through loading and showing an
 * advert to the retry when the app regains focus. The fixture's fake consent platform and ad
 * network are set to answer, fail or stay silent, and the tests step frames and compare request
 * counts, log lines and the order in which continuations run. Time moves only as frames are
 * stepped, so long timeouts pass quickly. Answers that shape start-up are set before the manager
 * is added; a show error is set once an advert has loaded.
 */
using Torvane.Engine.Platform;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class InterstitialAdManagerTests
{
    /// <summary>
    /// Returns a manager with an advert loaded. The mode is set before the manager is added, and
    /// the assertion stops the test here if no advert arrives, rather than at a later check.
    /// </summary>
    private static InterstitialAdManager Ready(ShellFixture f, AdMode mode = AdMode.Instant)
    {
        f.Settings.AdMode = mode;
        var ads = f.Add(new InterstitialAdManager());
        Assert.True(f.StepUntil(() => ads.HasLoadedAd));
        return ads;
    }

    /// <summary>
    /// The first two cases leave TryShow without an advert; the other three start from a loaded one
    /// and differ in how the show ends or in what is passed.
    /// </summary>
    public enum ShowCase { NotInitialised, NoAdvert, Closed, FailedToShow, NullContinuation }

    [Theory]
    [InlineData(ShowCase.NotInitialised)]
    [InlineData(ShowCase.NoAdvert)]
    [InlineData(ShowCase.Closed)]
    [InlineData(ShowCase.FailedToShow)]
    [InlineData(ShowCase.NullContinuation)]
    public void TryShow_runs_the_continuation_exactly_once_and_asks_for_the_next_advert_first(ShowCase c)
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        InterstitialAdManager ads;
        switch (c)
        {
            case ShowCase.NotInitialised:
                f.Ads.InitializeFrames = -1;
                ads = f.Add(new InterstitialAdManager());
                f.Step(5);
                Assert.False(ads.IsSdkInitialized);
                break;
            case ShowCase.NoAdvert:
                f.Ads.LoadError = "No fill";
                f.Settings.AdMode = AdMode.Instant;
                ads = f.Add(new InterstitialAdManager());
                // Waits for both conditions, so TryShow meets an initialised SDK with no advert
                // and no load under way.
                Assert.True(f.StepUntil(() => ads.IsSdkInitialized && !ads.IsLoading));
                Assert.Contains("[Interstitial] Load failed: No fill", log.Warnings);
                break;
            default:
                ads = Ready(f);
                // Set after Ready, so the load succeeds and only the show fails.
                if (c == ShowCase.FailedToShow) f.Ads.ShowError = "Ad was not ready";
                break;
        }

        // The count is taken just before the call, and again inside the continuation, which
        // reveals whether the next request came before or after it. The -1 means the continuation
        // has not run.
        int requestsBefore = f.Ads.InterstitialRequests;
        int runs = 0, requestsWhenRun = -1;
        Action? continuation = c == ShowCase.NullContinuation ? null : () => { runs++; requestsWhenRun = f.Ads.InterstitialRequests; };
        ads.TryShow(continuation);
        bool shows = c is ShowCase.Closed or ShowCase.FailedToShow or ShowCase.NullContinuation;
        // With an advert loaded the continuation must wait, even in instant mode, so the count is
        // still 0 when TryShow returns. Without one it has already run: NoAdvert gives 1 here and
        // still 1 after the five frames below, while Closed goes from 0 to 1.
        Assert.Equal(shows || c == ShowCase.NullContinuation ? 0 : 1, runs);
        f.Step(5);

        if (c != ShowCase.NullContinuation) Assert.Equal(1, runs);
        // Before start-up nothing is requested; otherwise the next advert is asked for before the action goes on.
        int expectedRequests = c == ShowCase.NotInitialised ? 0 : requestsBefore + 1;
        Assert.Equal(expectedRequests, f.Ads.InterstitialRequests);
        // If one request had been made before the call, the continuation must already see two.
        if (c is ShowCase.Closed or ShowCase.FailedToShow) Assert.Equal(expectedRequests, requestsWhenRun);
        // With nothing ready the action runs inside the call, and the load is asked for after it.
        if (c == ShowCase.NoAdvert) Assert.Equal(requestsBefore, requestsWhenRun);
        if (c == ShowCase.FailedToShow) Assert.Contains("[Interstitial] Show failed: Ad was not ready", log.Warnings);
        // The capture began before the manager was added, so no other information line with this
        // prefix may come before these two.
        if (c is ShowCase.Closed or ShowCase.NullContinuation)
            Assert.Equal(["[Interstitial] Opened.", "[Interstitial] Impression recorded."], log.Infos.Where(m => m.StartsWith("[Interstitial] ", StringComparison.Ordinal)).Take(2));
    }

    [Fact]
    public void A_second_TryShow_while_an_advert_is_up_runs_its_own_action_at_once_and_keeps_the_first()
    {
        using var f = new ShellFixture();
        // Overlay mode keeps the advert up until its card is closed, which leaves room for a
        // second call in between.
        var ads = Ready(f, AdMode.Overlay);
        var ran = new List<string>();
        ads.TryShow(() => ran.Add("select bike"));
        f.Step(2);
        Assert.NotNull(f.Ads.Showing);
        Assert.False(ads.HasLoadedAd); // the advert on screen cannot be shown again

        ads.TryShow(() => ran.Add("second"));
        Assert.Equal(["second"], ran);
        ads.ShowInterstitial(); // shows nothing either
        f.Step(2);
        Assert.Equal(["second"], ran);

        var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
        f.Step(70); // the close button comes after a second
        Assert.True(card.CloseOffered);
        card.Close();
        f.Step(2);
        // The first action was held all this time and runs only after the close, hence its place
        // behind the second one.
        Assert.Equal(["second", "select bike"], ran);
        Assert.Null(f.Ads.Showing);
    }

    public enum ConsentCase { UpdateTimeout, UpdateError, FormTimeout, FormError, Success }

    /// <summary>
    /// Pairs each case with both platform answers, 5 x 2 = 10 rows. A new enum member gets its rows
    /// by itself, but the message switch in the test would give it the success text until it has an
    /// arm of its own.
    /// </summary>
    public static TheoryData<ConsentCase, bool> ConsentCases()
    {
        var data = new TheoryData<ConsentCase, bool>();
        foreach (var c in Enum.GetValues<ConsentCase>())
        {
            data.Add(c, true);
            data.Add(c, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void The_consent_flow_starts_adverts_only_when_the_platform_says_they_may_be_requested(ConsentCase c, bool canRequestAds)
    {
        using var f = new ShellFixture();
        using var log = Log.Capture();
        var consent = f.Consent;
        consent.CanRequestAds = canRequestAds;
        if (c == ConsentCase.UpdateTimeout) consent.UpdateAnswer = ConsentAnswer.Silent;
        if (c == ConsentCase.UpdateError) { consent.UpdateAnswer = ConsentAnswer.Error; consent.UpdateError = "network down"; }
        if (c == ConsentCase.FormTimeout) consent.FormAnswer = ConsentAnswer.Silent;
        if (c == ConsentCase.FormError) { consent.FormAnswer = ConsentAnswer.Error; consent.FormError = "form broken"; }

        // At 0.1 s a frame the 60-second form timeout takes about 600 frames, within the limit of
        // 1000 passed to StepUntil.
        f.Host.FrameTime = 0.1f;
        var ads = f.Add(new InterstitialAdManager());
        Assert.True(f.StepUntil(() => ads.IsStartupFinished, 1000));
        // Compared below as an absolute time, so the ranges rely on the clock being near zero when
        // the manager is added.
        float finishedAt = Time.RealtimeSinceStartup;

        // Whether ads start follows the platform's answer alone, and the recoverable flag follows
        // the case alone. An update error with canRequestAds true therefore starts the SDK and
        // still reports a failure.
        Assert.Equal(canRequestAds, ads.IsSdkInitialized);
        Assert.Equal(canRequestAds ? 1 : 0, f.Ads.InitializeCalls);
        Assert.Equal(c != ConsentCase.Success, ads.HasRecoverableFailure);
        // The form is asked for only once the update has succeeded, so both update failures leave
        // the count at 0.
        Assert.Equal(c is ConsentCase.UpdateTimeout or ConsentCase.UpdateError ? 0 : 1, consent.FormRequests);
        string expected = c switch
        {
            ConsentCase.UpdateTimeout => "[Ads][UMP] Update TIMEOUT: no callback after 25 seconds.",
            ConsentCase.UpdateError => "[Ads][UMP] Update error: network down",
            ConsentCase.FormTimeout => "[Ads][UMP] Form TIMEOUT after 60 seconds.",
            ConsentCase.FormError => "[Ads][UMP] Consent form error: form broken",
            _ => "[Ads][UMP] Consent form step completed.",
        };
        Assert.True(log.Contains(expected), expected);
        if (c == ConsentCase.UpdateTimeout) Assert.InRange(finishedAt, 25f, 26f);
        if (c == ConsentCase.FormTimeout) Assert.InRange(finishedAt, 60f, 61f);
        Assert.Contains("[Ads][UMP] CanRequestAds=" + (canRequestAds ? "True" : "False") + ", ConsentStatus=NotRequired, RecoverableError=" +
                        (c != ConsentCase.Success ? "True" : "False"), log.Infos);
        Assert.Equal(!canRequestAds, log.Errors.Any(m => m.StartsWith("[Ads][UMP] BLOCKED: CanRequestAds=false.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Returning_to_the_app_retries_a_failed_flow_only_after_twenty_seconds_and_two_more()
    {
        using var f = new ShellFixture();
        // The error makes the flow end with a failure that can be retried; a flow that succeeded
        // would give no reason for a second update request.
        f.Consent.UpdateAnswer = ConsentAnswer.Error;
        f.Consent.CanRequestAds = false;
        var ads = f.Add(new InterstitialAdManager());
        Assert.True(f.StepUntil(() => ads.IsStartupFinished));
        Assert.Equal(1, f.Consent.UpdateRequests);

        void Away() => f.Host.Runtime.BroadcastFocus(false);
        void Back() => f.Host.Runtime.BroadcastFocus(true);
        // Steps 0.1 s frames until the clock reaches t, and may end up to a frame past it. The
        // checks around the 23-second mark leave room for that.
        void RunUntil(float t) { while (Time.RealtimeSinceStartup < t) f.Step(1, 0.1f); }

        RunUntil(19f);
        Away();
        Back(); // 19 s after the flow began: too soon
        RunUntil(21f);
        Assert.Equal(1, f.Consent.UpdateRequests);

        Away();
        Back(); // 21 s after it began
        Back(); // a second gain without a loss between does nothing more
        RunUntil(22.9f);
        Assert.Equal(1, f.Consent.UpdateRequests); // the retry waits two more seconds
        // Focus came back at about 21 s, so the retry is due at about 23 s: not yet at 22.9, done
        // by 23.2.
        RunUntil(23.2f);
        Assert.Equal(2, f.Consent.UpdateRequests);
        // The retry fails as well, but three more seconds without a focus change must not bring a
        // third request.
        f.Step(30, 0.1f);
        Assert.Equal(2, f.Consent.UpdateRequests);
    }

    [Fact]
    public void A_second_coordinator_in_a_later_scene_destroys_itself()
    {
        using var f = new ShellFixture();
        var first = f.Add(new InterstitialAdManager());
        f.Step(3);
        // The first manager has to outlive this scene change, or the newcomer would find no
        // instance to give way to.
        f.Host.Load(s => s.Add(new SceneObject("Later")).AddComponent(new InterstitialAdManager()), "Later Scene");
        f.Step(1);
        Assert.Same(first, InterstitialAdManager.Instance);
        Assert.Single(EngineObject.FindAll<InterstitialAdManager>());
        Assert.True(first.IsAlive());
    }
}
