namespace Torvane.Engine.Platform;

/// <summary>The value an advert earned, as the ad network reports it.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, string Precision);

/// <summary>Where a banner is docked.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// The ad network: start-up, full-screen interstitial adverts and banners. Every callback and advert event arrives on
/// the main thread, never inside the call that caused it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Ask for advert events on the main thread (the desktop stand-in always raises them there).</summary>
    void SetRaiseEventsOnMainThread(bool value);

    /// <summary>Start the network; <paramref name="onComplete"/> runs once it is ready (there is no time limit).</summary>
    void Initialize(Action onComplete);

    /// <summary>Request one interstitial; the callback gets the advert, or none and the error text.</summary>
    void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> onLoaded);

    /// <summary>A standard-size banner view at a position; nothing shows until it is loaded.</summary>
    IBannerView CreateBanner(string unitId, AdPosition position);
}

/// <summary>One loaded full-screen advert.</summary>
public interface IInterstitialAd
{
    /// <summary>Whether it can still be shown: false once shown, destroyed or expired.</summary>
    bool CanShowAd();
    void Show();
    void Destroy();

    event Action? Opened;
    event Action? Closed;
    event Action<string>? FailedToShow;
    event Action? Impression;
    event Action? Clicked;
    event Action<AdValue>? Paid;
}

/// <summary>A banner strip.</summary>
public interface IBannerView
{
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();

    event Action? Loaded;
    event Action<string>? LoadFailed;
    event Action? Impression;
    event Action? Clicked;
    event Action<AdValue>? Paid;
}

/// <summary>The consent platform: whether adverts may be requested, and the forms that ask the player.</summary>
public interface IConsentPlatform
{
    /// <summary>Update what is known about consent; the callback gets an error text or null.</summary>
    void RequestConsentInfoUpdate(Action<string?> onDone);

    /// <summary>Show the consent form if one is required now; the callback gets an error text or null.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> onDone);

    /// <summary>The platform's answer: whether adverts may be requested. Only this decides.</summary>
    bool CanRequestAds { get; }

    /// <summary>The consent status name ("Unknown", "NotRequired", "Required", "Obtained").</summary>
    string ConsentStatus { get; }

    /// <summary>Whether a privacy-options entry point must be offered.</summary>
    bool PrivacyOptionsRequired { get; }

    void ShowPrivacyOptionsForm(Action<string?> onDone);
}
