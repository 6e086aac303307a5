using Torvane.Engine.UI;

namespace Torvane.Engine.Platform;

/// <summary>
/// The ad network on the desktop, where no ad SDK exists. What it does follows <see cref="PlatformSettings.AdMode"/>:
/// "off" never has an advert (loads fail, banners stay empty), "instant" opens, records and closes an advert on the
/// next frame, and "overlay" draws a placeholder card (the template <see cref="InterstitialCardTemplate"/>) over the
/// game with a close button after <see cref="CloseButtonDelay"/> real seconds, blocking game input while it is up and
/// taking the app's focus around it as a phone's full-screen advert does, plus a banner strip (the template
/// <see cref="BannerStripTemplate"/>). Every answer comes on the main thread a frame or more later; tests script
/// delays and failures through the public fields.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork
{
    public const string InterstitialCardTemplate = "AdInterstitialCard";
    public const string BannerStripTemplate = "AdBannerStrip";
    public const string OffError = "No fill: adverts are off on this desktop (--ads instant or --ads overlay shows stand-in adverts)";

    private readonly Runtime _runtime;
    private readonly FrameDelivery _deliver;

    public DesktopAdNetwork(Runtime runtime)
    {
        _runtime = runtime;
        _deliver = new FrameDelivery(runtime.MainThread);
    }

    /// <summary>Frames until initialisation completes; below 0 it never does.</summary>
    public int InitializeFrames = 1;
    /// <summary>Frames until a load (interstitial or banner) answers; below 0 it never does.</summary>
    public int LoadFrames = 1;
    /// <summary>When set, every load fails with this text.</summary>
    public string? LoadError;
    /// <summary>When set, every show fails with this text.</summary>
    public string? ShowError;
    /// <summary>Real seconds before the placeholder card offers its close button.</summary>
    public float CloseButtonDelay = 1f;

    public int InitializeCalls { get; private set; }
    public int InterstitialRequests { get; private set; }
    public int BannerRequests { get; private set; }
    public bool EventsOnMainThread { get; private set; }

    /// <summary>The advert now on screen, if any.</summary>
    public IInterstitialAd? Showing { get; internal set; }

    internal AdMode Mode => Platform.SettingsOf(_runtime).AdMode;

    public void SetRaiseEventsOnMainThread(bool value) => EventsOnMainThread = value;

    public void Initialize(Action onComplete)
    {
        InitializeCalls++;
        _deliver.After(InitializeFrames, onComplete);
    }

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, string?> onLoaded)
    {
        InterstitialRequests++;
        var mode = Mode;
        string? error = mode == AdMode.Off ? OffError : LoadError;
        _deliver.After(LoadFrames, () =>
        {
            if (error != null) onLoaded(null, error);
            else onLoaded(new Interstitial(this, unitId), null);
        });
    }

    public IBannerView CreateBanner(string unitId, AdPosition position) => new Banner(this, position);

    internal void Post(Action action) => _deliver.After(1, action);

    // ------------------------------------------------------------------ interstitial

    private sealed class Interstitial(DesktopAdNetwork net, string unitId) : IInterstitialAd
    {
        private enum State { Loaded, Showing, Done, Destroyed }

        private State _state;
        private SceneObject? _card;

        public string UnitId { get; } = unitId;

        public event Action? Opened;
        public event Action? Closed;
        public event Action<string>? FailedToShow;
        public event Action? Impression;
        public event Action? Clicked;
        public event Action<AdValue>? Paid;

        public bool CanShowAd() => _state == State.Loaded;

        public void Show()
        {
            if (_state != State.Loaded)
            {
                string why = _state == State.Destroyed ? "the advert was destroyed" : "the advert was already shown";
                net.Post(() => Fail(why));
                return;
            }
            if (net.ShowError is { } error)
            {
                _state = State.Done;
                net.Post(() => Fail(error));
                return;
            }
            _state = State.Showing;
            net.Showing = this;
            if (net.Mode != AdMode.Overlay)
            {
                net.Post(() =>
                {
                    if (_state != State.Showing) return;
                    Opened?.Invoke();
                    Impression?.Invoke();
                    Finish();
                });
                return;
            }

            var template = Templates.Get(InterstitialCardTemplate);
            if (template == null)
            {
                _state = State.Done;
                net.Showing = null;
                net.Post(() => Fail($"no placeholder card: the template '{InterstitialCardTemplate}' is not registered"));
                return;
            }
            _card = EngineObject.Instantiate(template);
            Scenes.KeepAcrossLoads(_card);
            var controller = _card.AddComponent(new AdPlaceholderCard { CloseDelay = net.CloseButtonDelay });
            controller.Closing = () => net.Post(() =>
            {
                if (_state != State.Showing) return;
                // The game comes back to the front, then hears that the advert closed.
                net._runtime.BroadcastFocus(true);
                Finish();
            });
            controller.BodyClicked = () => { if (_state == State.Showing) Clicked?.Invoke(); };
            net.Post(() =>
            {
                if (_state != State.Showing) return;
                net._runtime.BroadcastFocus(false);
                Opened?.Invoke();
                Impression?.Invoke();
                Paid?.Invoke(new AdValue(0, "USD", "Estimated"));
            });
        }

        private void Finish()
        {
            _state = State.Done;
            if (ReferenceEquals(net.Showing, this)) net.Showing = null;
            _card = null;
            Closed?.Invoke();
        }

        private void Fail(string error)
        {
            if (_state == State.Destroyed) return;
            FailedToShow?.Invoke(error);
        }

        public void Destroy()
        {
            if (_state == State.Destroyed) return;
            _state = State.Destroyed;
            if (ReferenceEquals(net.Showing, this)) net.Showing = null;
            if (_card.IsAlive()) EngineObject.Destroy(_card);
            _card = null;
        }
    }

    // ------------------------------------------------------------------ banner

    private sealed class Banner(DesktopAdNetwork net, AdPosition position) : IBannerView
    {
        private SceneObject? _strip;
        private bool _destroyed, _hidden;

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? Impression;
        public event Action? Clicked;
        public event Action<AdValue>? Paid;

        public void LoadAd()
        {
            if (_destroyed) return;
            net.BannerRequests++;
            var mode = net.Mode;
            string? error = mode == AdMode.Off ? OffError : net.LoadError;
            net._deliver.After(net.LoadFrames, () =>
            {
                if (_destroyed) return;
                if (error != null) { LoadFailed?.Invoke(error); return; }
                if (mode == AdMode.Overlay) MakeStrip();
                Loaded?.Invoke();
                Impression?.Invoke();
                Paid?.Invoke(new AdValue(0, "USD", "Estimated"));
            });
        }

        private void MakeStrip()
        {
            if (_strip.IsAlive()) EngineObject.Destroy(_strip);
            var template = Templates.Get(BannerStripTemplate);
            if (template == null)
            {
                Log.Warning($"[Ads] no banner strip: the template '{BannerStripTemplate}' is not registered");
                return;
            }
            _strip = EngineObject.Instantiate(template);
            // The strip's own rectangle is the child named "Banner"; it docks where the view was asked to.
            var rect = _strip.Transform.FindDeep("Banner")?.SceneObject.GetComponent<RectTransform>();
            if (rect != null) Dock(rect, position);
            var button = rect?.SceneObject.GetComponent<Button>();
            button?.OnClick.Add(() => { if (!_destroyed) Clicked?.Invoke(); });
            if (_hidden) _strip.SetActive(false);
        }

        private static void Dock(RectTransform rect, AdPosition position)
        {
            float x = position switch { AdPosition.TopLeft or AdPosition.BottomLeft => 0f, AdPosition.TopRight or AdPosition.BottomRight => 1f, _ => 0.5f };
            float y = position switch { AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight => 0f, AdPosition.Center => 0.5f, _ => 1f };
            var anchor = new Vector2(x, y);
            rect.SetAnchors(anchor, anchor);
            rect.Pivot = anchor;
            rect.AnchoredPosition = Vector2.Zero;
        }

        public void Show()
        {
            _hidden = false;
            if (_strip.IsAlive()) _strip.SetActive(true);
        }

        public void Hide()
        {
            _hidden = true;
            if (_strip.IsAlive()) _strip.SetActive(false);
        }

        public void Destroy()
        {
            _destroyed = true;
            if (_strip.IsAlive()) EngineObject.Destroy(_strip);
            _strip = null;
        }
    }
}
