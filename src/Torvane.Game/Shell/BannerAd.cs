/*
 * Start launches a coroutine that polls the coordinator once per frame until its start-up has
 * ended and the SDK is ready, then sets sdkInitialized and calls LoadBanner. LoadBanner swaps the
 * held view for a new one, wires its events to the log and requests an advert. One view is held at
 * a time; showing and hiding do nothing until it exists, and OnDestroy gives it up.
 */
using System.Collections;
using Torvane.Engine.Platform;

namespace Torvane.Game.Shell;

/// <summary>
/// A standard banner on the screen of the scene that holds it. It never starts the ad network itself: it waits for the
/// advert coordinator's start-up and requests a banner only once consent allowed ad requests.
/// </summary>
public sealed class BannerAd : Behaviour
{
    public string androidBannerId = "desktop-banner";
    public string iosBannerId = "";
    public bool useTestAds = true;
    public AdPosition adPosition = AdPosition.Top;
    /// <summary>The ad network's test banner unit.</summary>
    public string testBannerId = "desktop-test-banner";

    private IBannerView? _view;
    /// <summary>
    /// Set once by the coroutine and never cleared; until then LoadBanner only logs and returns.
    /// </summary>
    private bool sdkInitialized;

    internal bool HasView => _view != null;

    private const string MissingCoordinator = "[Banner] InterstitialAdManager is missing. Add it to the startup scene to coordinate consent and AdMob initialization.";

    protected override void Start() => StartRoutine(WaitForCoordinator());

    private IEnumerator WaitForCoordinator()
    {
        Platform.Ads.SetRaiseEventsOnMainThread(true);
        var coordinator = InterstitialAdManager.Instance;
        if (coordinator == null)
        {
            Log.Error(MissingCoordinator);
            yield break;
        }
        Log.Info("[Banner] Waiting for AdMob coordinator...");
        while (coordinator.IsAlive() && !coordinator.IsStartupFinished) yield return null;
        // The wait above also ends when the coordinator is destroyed, so that case is ruled out
        // before its SDK state is read.
        if (!coordinator.IsAlive())
        {
            Log.Error(MissingCoordinator);
            yield break;
        }
        if (!coordinator.IsSdkInitialized)
        {
            Log.Warning("[Banner] AdMob unavailable because consent/startup did not authorize ads. Banner not requested.");
            // A later retry of the consent flow may still authorise adverts.
            while (coordinator.IsAlive() && !coordinator.IsSdkInitialized) yield return null;
            if (!coordinator.IsAlive()) yield break;
        }
        sdkInitialized = true;
        LoadBanner();
    }

    internal string UnitId
    {
        // Production needs both useTestAds off and a non-blank ID: " abc " gives "abc", while a
        // blank one logs a warning and falls back to the test unit.
        get
        {
            if (!useTestAds && !string.IsNullOrWhiteSpace(androidBannerId)) return androidBannerId.Trim();
            if (!useTestAds) Log.Warning("[Banner] Android production ID is empty; using TEST ID.");
            return testBannerId;
        }
    }

    public void LoadBanner()
    {
        // An early call is not queued; the banner still comes because the coroutine calls this
        // method itself once the SDK is ready.
        if (!sdkInitialized)
        {
            Log.Info("[Banner] AdMob not yet initialized; load deferred.");
            return;
        }
        // The old view must go before the field is overwritten, or nothing here could destroy it
        // any more.
        _view?.Destroy();
        var view = Platform.Ads.CreateBanner(UnitId, adPosition);
        _view = view;
        view.Loaded += () => Log.Info("[Banner] Loaded.");
        view.LoadFailed += e => Log.Warning("[Banner] Load failed: " + e);
        view.Impression += () => Log.Info("[Banner] Impression recorded.");
        view.Clicked += () => Log.Info("[Banner] Clicked.");
        view.Paid += v => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Banner] Paid: {0} {1} ({2})", v.ValueMicros, v.CurrencyCode, v.Precision));
        // Requested after the handlers are attached, so no outcome of the load can be raised
        // before they listen.
        view.LoadAd();
        Log.Info("[Banner] Banner requested. Platform=" + Platform.Name + ", test=" + (useTestAds ? "True" : "False"));
    }

    public void ShowBanner() => _view?.Show();
    public void HideBanner() => _view?.Hide();

    protected override void OnDestroy()
    {
        _view?.Destroy();
        _view = null;
    }
}
