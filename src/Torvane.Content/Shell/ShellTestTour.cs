using System.Globalization;
using Torvane.Engine.Input;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Content.Shell;

/// <summary>
/// Walks the shell test through its screens on a real-time clock, pressing the buttons a player would (the consent
/// form's "Izinkan", the advert's close, a quality button, the exit panel's cancel, the load button). Keys 1 to 7 jump
/// to a screen and N goes to the next one.
/// </summary>
public sealed class ShellTestTour : Behaviour
{
    public Text? stepText, scaleText;
    public GraphicsQualitySelector? quality;
    public SceneObject? qualityScreen;
    public OfflineBlocker? gate;
    public ExitGameUI? exit;
    public Button? exitButton;
    public SceneLoadByNameButton? loadButton;

    private static readonly string[] Steps =
    [
        "Persetujuan iklan", "Iklan layar penuh", "Banner iklan", "Offline (dipaksa)", "Kualitas grafis", "Konfirmasi keluar", "Layar muat",
    ];

    private int _step = -1;
    private double _stepStart;
    private bool _acted;
    private float _shownScale = -1f;

    protected override void Awake()
    {
        // This scene shows the stand-ins' screens: adverts drawn as placeholder cards, and a consent form to answer.
        Platform.Settings.AdMode = AdMode.Overlay;
        if (Platform.DesktopConsent is { } consent) consent.FormRequired = true;
    }

    protected override void Start() => Enter(0);

    protected override void OnDestroy()
    {
        Platform.Settings.RequireOnline = false;
        if (Platform.DesktopNetwork is { } net) net.ForceOffline = false;
    }

    private double Elapsed => Time.RealtimeSinceStartupAsDouble - _stepStart;

    protected override void Update()
    {
        for (int i = 0; i < Steps.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) Enter(i);
        if (Input.GetKeyDown(KeyCode.N) && _step < Steps.Length - 1) Enter(_step + 1);

        switch (_step)
        {
            case 0: // The consent form, answered after a while.
                if (Elapsed > 4.0 && Platform.DesktopConsent?.Form is { } form)
                    form.Transform.FindDeep("Accept")?.SceneObject.GetComponent<Button>()?.OnClick.Invoke();
                if (Elapsed > 4.0 && Platform.DesktopConsent?.Form == null && InterstitialAdManager.Instance is { IsSdkInitialized: true }) Enter(1);
                break;
            case 1: // The placeholder interstitial, closed by its own button once that is offered.
                if (!_acted && InterstitialAdManager.Instance is { } ads && ads.IsSdkInitialized && ads.HasLoadedAd)
                {
                    _acted = true;
                    _stepStart = Time.RealtimeSinceStartupAsDouble;
                    ads.TryShow(() => { });
                }
                if (_acted && Elapsed > 3.0)
                {
                    CloseAdvert();
                    Enter(2);
                }
                break;
            case 2: // The banner strip at the top.
                if (Elapsed > 3.5) Enter(3);
                break;
            case 3: // Offline, forced: the network reads as unreachable.
                if (Elapsed > 4.0) Enter(4);
                break;
            case 4: // Quality: the player picks "Sedang" halfway.
                if (!_acted && Elapsed > 2.5)
                {
                    _acted = true;
                    quality?.mediumButton?.OnClick.Invoke();
                }
                if (Elapsed > 5.0) Enter(5);
                break;
            case 5: // The exit confirmation, cancelled.
                if (Elapsed > 3.5) Enter(6);
                break;
            case 6: // The load button: an advert first, then the loading screen over the real load.
                if (Elapsed > 2.0) CloseAdvert();
                break;
        }

        if (scaleText != null)
        {
            float f = QualitySettings.ResolutionScalingFixedDpiFactor;
            if (f != _shownScale)
            {
                _shownScale = f;
                scaleText.Value = "Skala render " + f.ToString("0.00", CultureInfo.InvariantCulture);
            }
        }
    }

    private void CloseAdvert()
    {
        foreach (var card in FindAll<AdPlaceholderCard>()) if (card.CloseOffered) card.Close();
    }

    private void Enter(int step)
    {
        Leave(_step);
        _step = step;
        _stepStart = Time.RealtimeSinceStartupAsDouble;
        _acted = false;
        if (stepText != null) stepText.Value = $"{step + 1}/{Steps.Length}  {Steps[step]}";
        switch (step)
        {
            case 0:
                // After the first run through, the same form comes back as the privacy options.
                if (InterstitialAdManager.Instance is { IsStartupFinished: true } ads && Platform.DesktopConsent is { } consent)
                {
                    consent.PrivacyOptionsRequired = true;
                    ads.ShowPrivacyOptionsForm();
                }
                break;
            case 3:
                Platform.Settings.RequireOnline = true;
                if (Platform.DesktopNetwork is { } net) net.ForceOffline = true;
                gate?.ForceRecheckNow();
                break;
            case 4:
                qualityScreen?.SetActive(true);
                break;
            case 5:
                exit?.OnExitButtonPressed();
                break;
            case 6:
                loadButton?.LoadScene();
                break;
        }
    }

    private void Leave(int step)
    {
        switch (step)
        {
            case 1:
                CloseAdvert();
                break;
            case 3:
                Platform.Settings.RequireOnline = false;
                if (Platform.DesktopNetwork is { } net) net.ForceOffline = false;
                gate?.ForceRecheckNow();
                break;
            case 4:
                qualityScreen?.SetActive(false);
                break;
            case 5:
                exit?.OnCancelExit();
                break;
        }
    }
}
