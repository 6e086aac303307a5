/*
 * Takes the app from consent to a repeating cycle of load, show and reload for one interstitial.
 * Start launches StartupFlow, which waits for the consent answers (unless that step is switched
 * off) and then initialises the ad network; LoadInterstitial does nothing until sdkInitialized is
 * set. A loaded advert sits in _ad until TryShow or ShowInterstitial puts it on screen, and its
 * close or show failure leads to Complete, which destroys it, asks for the next and runs the
 * waiting action. A flow that ended without initialising can be run again by RetryPrivacyAndAds,
 * by a return to the foreground or after the privacy options form.
 */
using System.Collections;
using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>
/// The app's one advert coordinator: runs the consent flow, starts the ad network only when consent allows ad
/// requests, keeps one interstitial loaded and offers show-then-continue. Placed in the first scene, single instance,
/// kept across scene changes.
/// </summary>
public sealed class InterstitialAdManager : Behaviour
{
    // Authored settings.
    public string androidAdUnitId = "";
    public string iosAdUnitId = "";
    public bool useTestAds = true;
    /// <summary>The coordinator's object survives scene changes.</summary>
    public bool dontDestroyOnLoad = true;
    public bool preloadOnStart = true;
    public bool useUMPOnAndroid = true;
    public float umpUpdateTimeoutSeconds = 25f;
    public float umpFormTimeoutSeconds = 60f;
    /// <summary>The ad network's test interstitial unit.</summary>
    public string testAdUnitId = "desktop-test-interstitial";

    private IInterstitialAd? _ad;
    /// <summary>
    /// privacyFlowRunning covers the whole of StartupFlow and isInitializing just the network's
    /// initialisation; with sdkInitialized they keep a second flow from starting.
    /// recoverableUMPFailure describes the latest flow and decides whether a return to the
    /// foreground may retry.
    /// </summary>
    private bool isLoading, sdkInitialized, startupFinished, isInitializing, privacyFlowRunning, attemptedStartup, recoverableUMPFailure, applicationWasFocused;
    /// <summary>
    /// Held from the show in TryShow until Complete runs it; null while no caller is waiting.
    /// </summary>
    private Action? pendingAfterClose;
    /// <summary>The advert on screen, between its show and its close or failure.</summary>
    private IInterstitialAd? _onScreen;
    /// <summary>
    /// Starting at -100 makes the 20-second gap count as passed even at clock 0, since 0 - (-100) =
    /// 100. Each flow overwrites it with its own start time.
    /// </summary>
    private float lastPrivacyAttemptAt = -100f;
    /// <summary>
    /// Kept so that a second focus event does not queue another delayed retry while one is waiting.
    /// </summary>
    private RoutineHandle? _refocusRetry;

    /// <summary>The live coordinator, or none.</summary>
    public static InterstitialAdManager? Instance => SingleInstance.Get<InterstitialAdManager>();

    public bool IsSdkInitialized => sdkInitialized;
    public bool IsStartupFinished => startupFinished;
    public bool IsPrivacyOptionsRequired => Platform.Consent.PrivacyOptionsRequired;

    /// <summary>For tests and the scene readout: a consent timeout or error ended the last flow.</summary>
    internal bool HasRecoverableFailure => recoverableUMPFailure;
    internal bool IsLoading => isLoading;
    /// <summary>
    /// An advert that is held but can no longer be shown counts as not loaded.
    /// </summary>
    internal bool HasLoadedAd => _ad != null && _ad.CanShowAd();

    protected override void Awake() => SingleInstance.Claim(this, dontDestroyOnLoad);

    protected override void Start()
    {
        // The ad callbacks change this object's fields and run the game's continuations, so their
        // events are asked for on the main thread before anything is initialised or loaded.
        Platform.Ads.SetRaiseEventsOnMainThread(true);
        // OnApplicationFocus ignores focus events until this is set, so an early one cannot use up
        // the first focus.
        attemptedStartup = true;
        StartRoutine(StartupFlow());
    }

    /// <summary>
    /// Just the held advert is destroyed here. One still loading comes back through OnLoaded, which
    /// sees IsDestroyed and destroys it there.
    /// </summary>
    protected override void OnDestroy()
    {
        _ad?.Destroy();
        _ad = null;
        SingleInstance.Release(this);
    }

    // ------------------------------------------------------------------ start-up flow

    private IEnumerator StartupFlow()
    {
        if (privacyFlowRunning || sdkInitialized || isInitializing) yield break;
        startupFinished = false;
        privacyFlowRunning = true;
        recoverableUMPFailure = false;
        // The retry gap is measured from the start of the flow, not its end: an update that times
        // out after the default 25 seconds has already outlasted the 20-second gap.
        lastPrivacyAttemptAt = Time.RealtimeSinceStartup;
        Log.Info("[Ads] Starting privacy/ATT flow. Platform=" + Platform.Name + ", InterstitialTestAds=" + (useTestAds ? "True" : "False"));

        var consent = Platform.Consent;
        // With the consent step off, CanRequestAds is not looked at either, and the flow goes
        // straight to initialisation.
        if (!useUMPOnAndroid)
        {
            Log.Warning("[Ads] Android UMP is disabled in Inspector. Enable where legally required.");
        }
        else
        {
            Log.Info("[Ads][UMP] Updating consent information...");
            // Each request gets its own box, so an answer that arrives after the time-out lands in
            // an abandoned one and cannot be taken for the form's answer.
            var update = new ConsentAnswerBox();
            consent.RequestConsentInfoUpdate(update.Answer);
            yield return update.Await(umpUpdateTimeoutSeconds);

            // Done must be tested before Error: Error is null both after a success and when no
            // answer came.
            if (!update.Done)
            {
                recoverableUMPFailure = true;
                Log.Error("[Ads][UMP] Update TIMEOUT: no callback after " + Num(umpUpdateTimeoutSeconds) + " seconds. Cannot assume consent. Check network, AdMob App ID, UMP native logs.");
            }
            else if (update.Error != null)
            {
                recoverableUMPFailure = true;
                Log.Warning("[Ads][UMP] Update error: " + update.Error);
            }
            else
            {
                Log.Info("[Ads][UMP] Showing consent form if required...");
                var form = new ConsentAnswerBox();
                consent.LoadAndShowConsentFormIfRequired(form.Answer);
                yield return form.Await(umpFormTimeoutSeconds);
                if (!form.Done)
                {
                    recoverableUMPFailure = true;
                    Log.Error("[Ads][UMP] Form TIMEOUT after " + Num(umpFormTimeoutSeconds) + " seconds. Check if another native popup is open.");
                }
                else if (form.Error != null)
                {
                    recoverableUMPFailure = true;
                    Log.Warning("[Ads][UMP] Consent form error: " + form.Error);
                }
                else Log.Info("[Ads][UMP] Consent form step completed.");
            }

            // This is reached after an error or time-out too. Such a failure does not block by
            // itself: if the consent service still allows requests, the flow goes on.
            bool canRequest = consent.CanRequestAds;
            Log.Info("[Ads][UMP] CanRequestAds=" + Bool(canRequest) + ", ConsentStatus=" + consent.ConsentStatus + ", RecoverableError=" + Bool(recoverableUMPFailure));
            if (!canRequest)
            {
                Log.Error("[Ads][UMP] BLOCKED: CanRequestAds=false. No banner or interstitial request will be sent. Check AdMob Privacy & Messaging, app ID, network and the UMP logs above. RecoverableError=" +
                          Bool(recoverableUMPFailure) + ". Call RetryPrivacyAndAds() after fixing the cause.");
                // The running flag must be cleared on this exit or no retry could start.
                // startupFinished means that the flow ended, not that adverts are available;
                // IsSdkInitialized tells that.
                privacyFlowRunning = false;
                startupFinished = true;
                yield break;
            }
        }

        if (isInitializing || sdkInitialized)
        {
            privacyFlowRunning = false;
            startupFinished = true;
            yield break;
        }
        isInitializing = true;
        Log.Info("[Ads] Calling MobileAds.Initialize...");
        // The callback sets only this local, and the routine carries on by itself; if the callback
        // fires inside the call, no frame is waited.
        bool initialised = false;
        Platform.Ads.Initialize(() => initialised = true);
        while (!initialised) yield return null;

        // Must be set before the preload below, because LoadInterstitial returns at once without
        // it.
        sdkInitialized = true;
        startupFinished = true;
        isInitializing = false;
        privacyFlowRunning = false;
        Log.Info("[Ads] AdMob initialized. Ads can now load.");
        if (preloadOnStart) LoadInterstitial();
    }

    /// <summary>A consent callback's answer: the callback only sets it; the flow looks at it once a frame.</summary>
    private sealed class ConsentAnswerBox
    {
        public bool Done;
        public string? Error;

        public void Answer(string? error)
        {
            Done = true;
            Error = error;
        }

        /// <summary>Wait until answered or until the time-out in real seconds has passed.</summary>
        public IEnumerator Await(float timeoutSeconds)
        {
            // With a time-out of 25 at clock 10 the wait ends at 35 at the latest. A time-out of 0
            // waits for no frame, and the caller reads Done to tell an answer from a time-out.
            float until = Time.RealtimeSinceStartup + timeoutSeconds;
            while (!Done && Time.RealtimeSinceStartup < until) yield return null;
        }
    }

    private static string Bool(bool b) => b ? "True" : "False";
    private static string Num(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ loading and showing

    internal string UnitId
    {
        get
        {
            // Test mode wins over a filled-in ID. Outside it, an ID of only spaces counts as empty
            // and falls through to the test unit with a warning.
            if (!useTestAds && !string.IsNullOrWhiteSpace(androidAdUnitId)) return androidAdUnitId.Trim();
            if (!useTestAds) Log.Warning("[Interstitial] Android production ID is empty; using TEST ID.");
            return testAdUnitId;
        }
    }

    public void LoadInterstitial()
    {
        // A call made too early or during a load is dropped, not queued.
        if (!sdkInitialized || isLoading) return;
        if (_ad != null)
        {
            // An advert on screen is not a stale one: it completes through its own events.
            if (_ad.CanShowAd() || ReferenceEquals(_ad, _onScreen)) return;
            _ad.Destroy();
            _ad = null;
        }
        // Set before the request, because a callback that ran inside the call would clear it
        // first, and setting it afterwards would block later loads.
        isLoading = true;
        Platform.Ads.LoadInterstitial(UnitId, OnLoaded);
    }

    private void OnLoaded(IInterstitialAd? ad, string? error)
    {
        // Cleared before any exit, so a failed load does not lock out the next one.
        isLoading = false;
        if (IsDestroyed)
        {
            ad?.Destroy();
            return;
        }
        // An advert delivered together with an error is treated as a failure and destroyed.
        // Nothing is retried from here; a later show call asks again.
        if (ad == null || error != null)
        {
            Log.Warning("[Interstitial] Load failed: " + (error ?? "no advert"));
            ad?.Destroy();
            return;
        }
        _ad = ad;
        ad.Opened += () => Log.Info("[Interstitial] Opened.");
        ad.Impression += () => Log.Info("[Interstitial] Impression recorded.");
        ad.Clicked += () => Log.Info("[Interstitial] Clicked.");
        ad.Paid += v => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Interstitial] Paid: {0} {1} ({2})", v.ValueMicros, v.CurrencyCode, v.Precision));
        // The handler captures this very advert, so a late event completes its own advert and not
        // whichever one _ad holds by then.
        ad.Closed += () => Complete(ad);
        ad.FailedToShow += e =>
        {
            Log.Warning("[Interstitial] Show failed: " + e);
            Complete(ad);
        };
    }

    private void Complete(IInterstitialAd ad)
    {
        if (ReferenceEquals(_ad, ad)) _ad = null;
        if (ReferenceEquals(_onScreen, ad)) _onScreen = null;
        ad.Destroy();
        // The next advert is asked for before the caller's action goes on.
        LoadInterstitial();
        // The field is emptied before the call because the action may itself call TryShow and
        // store a new continuation, which clearing afterwards would wipe out.
        var next = pendingAfterClose;
        pendingAfterClose = null;
        next?.Invoke();
    }

    /// <summary>
    /// Show an advert, then run <paramref name="continuation"/>; with none ready, run it at once. It runs exactly once.
    /// While an advert is already on screen a new call runs its own continuation at once and shows nothing, so the
    /// continuation waiting for that advert is never replaced.
    /// </summary>
    public void TryShow(Action? continuation)
    {
        if (_onScreen != null)
        {
            continuation?.Invoke();
            return;
        }
        if (_ad != null && _ad.CanShowAd())
        {
            // Both fields are set before Show, so that a failure raised inside the call already
            // finds the continuation and the on-screen advert in Complete.
            pendingAfterClose = continuation;
            _onScreen = _ad;
            _ad.Show();
            return;
        }
        // The caller goes on first; the load only serves a later call.
        continuation?.Invoke();
        if (!isLoading) LoadInterstitial();
    }

    /// <summary>
    /// Shows without a continuation. Complete has already emptied pendingAfterClose after the
    /// previous advert, so no old action runs when this one closes.
    /// </summary>
    public void ShowInterstitial()
    {
        if (_onScreen != null) return;
        if (_ad != null && _ad.CanShowAd())
        {
            _onScreen = _ad;
            _ad.Show();
        }
        else if (!isLoading) LoadInterstitial();
    }

    public void OnButtonShowInterstitial() => ShowInterstitial();

    // ------------------------------------------------------------------ retries and privacy options

    public void RetryPrivacyAndAds()
    {
        // After initialisation there is nothing left to retry, and a flow already under way is
        // left to finish.
        if (sdkInitialized || privacyFlowRunning || !IsActiveAndEnabled) return;
        StartRoutine(StartupFlow());
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            applicationWasFocused = false;
            return;
        }
        // Repeated focus events without a loss between them count once. A focus refused below is
        // used up as well: the app must lose and regain focus before another try.
        if (!attemptedStartup || applicationWasFocused) return;
        applicationWasFocused = true;
        // For a flow begun at clock 100, a focus at 115 is ignored (15 seconds), while one at 121
        // starts the delayed retry.
        if (recoverableUMPFailure && !sdkInitialized && !privacyFlowRunning &&
            Time.RealtimeSinceStartup - lastPrivacyAttemptAt > 20f && (_refocusRetry == null || _refocusRetry.IsDone))
            _refocusRetry = StartRoutine(RefocusRetry());
    }

    private IEnumerator RefocusRetry()
    {
        yield return Wait.RealSeconds(2f);
        _refocusRetry = null;
        // Checked again because another retry may have started or finished the flow during the
        // two-second wait.
        if (recoverableUMPFailure && !sdkInitialized && !privacyFlowRunning)
        {
            Log.Info("[Ads][UMP] Retrying after app returned to foreground.");
            RetryPrivacyAndAds();
        }
    }

    public void ShowPrivacyOptionsForm()
    {
        var consent = Platform.Consent;
        if (!consent.PrivacyOptionsRequired)
        {
            Log.Info("[Ads][UMP] Privacy options are not required right now.");
            return;
        }
        consent.ShowPrivacyOptionsForm(error =>
        {
            if (error != null)
            {
                Log.Warning("[Ads][UMP] Privacy options error: " + error);
                return;
            }
            // The player's choice may have just made ad requests possible, so a flow that was
            // blocked earlier is run again. The callback can arrive after this object is gone,
            // hence the IsDestroyed test.
            if (!IsDestroyed && !sdkInitialized && !privacyFlowRunning && Platform.Consent.CanRequestAds) RetryPrivacyAndAds();
        });
    }
}
