/*
 * Runs the helmet shop panel on top of a RiderHelmetInstaller, which does the previewing, buying
 * and restoring. Awake wires the buttons; each press acts on the bound installer and then Refresh
 * rereads it to rewrite the labels and button states. OnEnable, opening the panel or a press can
 * search the scene for an installer, and a found one goes through BindHelmetInstaller, which
 * mounts its helmet before a try-on session begins. The flag isShowingAdOrProcessingSelection is
 * shared by the whole flow: OnClickSelect raises it, and it blocks browsing, selecting and going
 * back until that method or AfterAdvert lowers it.
 */
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using static Torvane.Game.Parts.RiderHelmetInstaller;

namespace Torvane.Game.Parts;

/// <summary>
/// The helmet shop: previous and next try helmets on the rider, the select button buys or selects the one tried on, and
/// back returns the rider to the helmet worn before (or the one just chosen). Name, price, ownership, a not-enough-money
/// notice, and an interstitial after a selection.
/// </summary>
public sealed class HelmetSelectorUI : Behaviour
{
    public const string NoInstallerInScene = "[HelmetSelectorUI] Tidak menemukan RiderHelmetInstaller aktif di scene.";
    public const string NoMatchingInstaller = "[HelmetSelectorUI] Tidak ada RiderHelmetInstaller yang cocok untuk auto bind.";
    public const string NullMotor = "[HelmetSelectorUI] Active motor null, tidak bisa bind Helmet Installer.";

    // Authored settings, in declaration order.
    public HelmetDatabase? helmetDatabase;
    public RiderHelmetInstaller? helmetInstaller;
    /// <summary>
    /// Governs the searches made on opening, enabling and starting; the next, previous and select
    /// buttons search for a missing installer regardless.
    /// </summary>
    public bool autoFindInstallerOnStart = true;
    public bool includeInactiveWhenSearching;
    /// <summary>
    /// Applies to enabling and binding; OpenHelmetPanel begins a session whatever this says.
    /// </summary>
    public bool beginSelectionSessionOnEnable = true;
    public bool closePanelOnBack = true;
    /// <summary>The panel shown and hidden; none means this object.</summary>
    public SceneObject? panelToCloseOnBack;
    public bool showInterstitialOnHelmetSelected = true;
    public bool onlyShowAdWhenSelectionChanged = true;
    public Button? nextButton, prevButton, selectButton, backButton;
    public Text? helmetNameText, priceText, ownershipStatusText, selectButtonText, insufficientMoneyText;
    public string pricePrefix = "Rp ";
    public string freePriceText = "Free";
    public string selectedText = "Selected", ownedText = "Owned", notOwnedText = "Not Owned";
    public string buyButtonText = "Buy", selectText = "Select";
    public string insufficientMoneyMessage = "Uang tidak cukup";
    public bool disableButtonWhenSelected = true;
    /// <summary>Scaled seconds the notice stays.</summary>
    public float insufficientMoneyShowDuration = 1.5f;

    // Run-time state.
    private TimedNotice? _notice;
    /// <summary>
    /// Set once a session has begun on a live installer and cleared by OnClickBack, which uses it
    /// to choose how the rider's helmet is put back.
    /// </summary>
    private bool panelBeganTryOn;
    private bool isShowingAdOrProcessingSelection;
    private Action<int>? _moneyHandler;
    /// <summary>
    /// Whether the button listeners are attached, so that repeated Wire calls cannot attach them
    /// twice.
    /// </summary>
    private bool _wired;

    public bool IsProcessingSelection => isShowingAdOrProcessingSelection;
    public RiderHelmetInstaller? BoundInstaller => helmetInstaller.OrNull();

    private TimedNotice Notice => _notice ??= new TimedNotice(this, realTime: false);

    private SceneObject PanelObject => panelToCloseOnBack.IsAlive() ? panelToCloseOnBack! : SceneObject;

    // ------------------------------------------------------------------ binding

    public void BindHelmetInstaller(RiderHelmetInstaller? newInstaller)
    {
        // A null installer is stored too: the calls below then skip mounting and the session, and
        // Refresh shows dashes.
        helmetInstaller = newInstaller;
        if (newInstaller.IsAlive()) HandOverAndMount();
        // While this component is inactive no session begins here; OnEnable does it later.
        if (IsActiveAndEnabled && beginSelectionSessionOnEnable) BeginTryOn();
        HideNotice();
        Refresh();
    }

    public void BindActiveMotor(SceneObject? activeMotor)
    {
        // Without a live motor the installer bound before stays in use.
        if (!activeMotor.IsAlive())
        {
            Log.Warning(NullMotor);
            return;
        }
        // Inactive children count here, independent of includeInactiveWhenSearching.
        var installer = activeMotor!.GetComponentInChildren<RiderHelmetInstaller>(includeInactive: true);
        if (installer == null)
        {
            Log.Warning("[HelmetSelectorUI] RiderHelmetInstaller tidak ditemukan pada motor aktif: " + activeMotor.Name);
            return;
        }
        BindHelmetInstaller(installer);
    }

    // ------------------------------------------------------------------ buttons

    public void OpenHelmetPanel()
    {
        var panel = PanelObject;
        if (!panel.ActiveSelf) panel.SetActive(true);
        // A successful search has already mounted the helmet through BindHelmetInstaller; the
        // calls below also cover an installer that was bound beforehand.
        if (!helmetInstaller.IsAlive() && autoFindInstallerOnStart) SearchScene();
        HandOverAndMount();
        BeginTryOn();
        HideNotice();
        Refresh();
    }

    public void OnClickNext() => Browse(next: true);

    public void OnClickPrevious() => Browse(next: false);

    public void OnClickSelect()
    {
        if (isShowingAdOrProcessingSelection) return;
        if (!helmetInstaller.IsAlive()) SearchScene();
        var installer = helmetInstaller.OrNull();
        if (installer == null) return;

        // Raised before the purchase, so a money change reported during it reaches Refresh with
        // the buttons still held disabled.
        isShowingAdOrProcessingSelection = true;
        var result = installer.BuyOrSelectCurrentHelmet();
        var ads = InterstitialAdManager.Instance;
        // A new selection or a purchase asks for an advert; choosing the helmet already selected
        // does so only with onlyShowAdWhenSelectionChanged off. InsufficientMoney gives false, so
        // the flag is lowered at once.
        bool advert = showInterstitialOnHelmetSelected && ads != null &&
                      (result is HelmetSelectResult.Selected or HelmetSelectResult.PurchasedAndSelected ||
                       (result == HelmetSelectResult.AlreadySelected && !onlyShowAdWhenSelectionChanged));
        if (result == HelmetSelectResult.InsufficientMoney) ShowNotice();
        // Runs with the flag still up: the labels show the new state while the buttons stay
        // disabled. Without an advert the second Refresh below enables them again.
        Refresh();
        if (!advert)
        {
            isShowingAdOrProcessingSelection = false;
            Refresh();
            return;
        }
        SetNavigation(false);
        // The flag stays up until the callback runs, so the panel ignores its four buttons for
        // that long.
        ads!.TryShow(AfterAdvert);
    }

    public void OnClickBack()
    {
        if (isShowingAdOrProcessingSelection) return;
        if (helmetInstaller.IsAlive())
        {
            // A session is ended through the installer's own way back; with none begun, the saved
            // or default helmet is mounted instead.
            if (panelBeganTryOn) helmetInstaller!.BackFromHelmetSelectionSession();
            else helmetInstaller!.ApplySavedOrDefaultHelmet();
        }
        panelBeganTryOn = false;
        HideNotice();
        Refresh();
        if (closePanelOnBack) PanelObject.SetActive(false);
    }

    /// <summary>
    /// The amount is not used; Refresh takes what it shows from the installer.
    /// </summary>
    public void OnMoneyChanged(int _) => Refresh();

    // ------------------------------------------------------------------ refresh

    public void Refresh()
    {
        var installer = helmetInstaller.OrNull();
        var h = installer?.CurrentHelmetOption;
        bool busy = isShowingAdOrProcessingSelection;
        // With nothing to show, select is disabled, but next and previous still follow the busy
        // flag alone, since pressing them can find an installer.
        if (installer == null || h == null)
        {
            SetText(helmetNameText, "-");
            SetText(priceText, "-");
            SetText(ownershipStatusText, "-");
            SetText(selectButtonText, selectText);
            if (selectButton != null) selectButton.Interactable = false;
        }
        else
        {
            // Selected is tested before owned. A selected helmet reads "Selected" in both texts,
            // one merely owned reads "Owned" with "Select" on the button, and any other reads "Not
            // Owned" with "Buy".
            bool selected = installer.IsCurrentHelmetSelected(), owned = installer.IsCurrentHelmetOwned();
            SetText(helmetNameText, h.displayName);
            SetText(priceText, h.price <= 0 ? freePriceText : PriceLabel(pricePrefix, h.price));
            SetText(ownershipStatusText, selected ? selectedText : owned ? ownedText : notOwnedText);
            SetText(selectButtonText, selected ? selectedText : owned ? selectText : buyButtonText);
            if (selectButton != null) selectButton.Interactable = !busy && !(selected && disableButtonWhenSelected);
        }
        if (nextButton != null) nextButton.Interactable = !busy;
        if (prevButton != null) prevButton.Interactable = !busy;
        if (backButton != null) backButton.Interactable = !busy;
    }

    /// <summary>
    /// The prefix and the price grouped in thousands the Indonesian way ("Rp 12.500"), whatever culture the machine runs
    /// in, so the shop reads like every other price in the game.
    /// </summary>
    public static string PriceLabel(string prefix, int price) => prefix + MoneyText.Digits(price, grouped: true);

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        // Listeners last from Awake to OnDestroy, across disabling, whereas the wallet
        // subscription is held only while enabled.
        Wire(true);
        if (insufficientMoneyText != null) insufficientMoneyText.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        _moneyHandler ??= OnMoneyChanged;
        Wallet.OnMoneyChanged += _moneyHandler;
        if (!helmetInstaller.IsAlive() && autoFindInstallerOnStart) SearchScene();
        HandOverAndMount();
        if (beginSelectionSessionOnEnable) BeginTryOn();
        Refresh();
    }

    protected override void Start()
    {
        if (!helmetInstaller.IsAlive() && autoFindInstallerOnStart) SearchScene();
        HandOverAndMount();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_moneyHandler != null) Wallet.OnMoneyChanged -= _moneyHandler;
    }

    protected override void OnDestroy() => Wire(false);

    // ------------------------------------------------------------------ inner workings

    private void Wire(bool on)
    {
        if (on == _wired) return;
        _wired = on;
        Listen(nextButton, OnClickNext, on);
        Listen(prevButton, OnClickPrevious, on);
        Listen(selectButton, OnClickSelect, on);
        Listen(backButton, OnClickBack, on);
    }

    /// <summary>
    /// Wire passes method groups, which may be new delegates each time; removal therefore relies on
    /// delegates with the same target and method being equal.
    /// </summary>
    private static void Listen(Button? b, Action a, bool on)
    {
        if (b == null) return;
        if (on) b.OnClick.Add(a);
        else b.OnClick.Remove(a);
    }

    private void Browse(bool next)
    {
        if (isShowingAdOrProcessingSelection) return;
        if (!helmetInstaller.IsAlive()) SearchScene();
        var installer = helmetInstaller.OrNull();
        if (installer == null) return;
        if (next) installer.PreviewNextHelmet();
        else installer.PreviewPreviousHelmet();
        // The notice concerned the helmet shown before this step.
        HideNotice();
        Refresh();
    }

    private void HandOverAndMount()
    {
        var installer = helmetInstaller.OrNull();
        if (installer == null) return;
        // With no database set here, the installer keeps the one it has and just mounts its saved
        // or default helmet.
        if (helmetDatabase != null) installer.SetHelmetDatabase(helmetDatabase, applyAfterSet: true);
        else installer.ApplySavedOrDefaultHelmet();
    }

    private void BeginTryOn()
    {
        var installer = helmetInstaller.OrNull();
        if (installer == null) return;
        installer.BeginHelmetSelectionSession();
        panelBeganTryOn = true;
    }

    private void SearchScene()
    {
        var found = FindAll<RiderHelmetInstaller>(includeInactiveWhenSearching);
        if (found.Count == 0)
        {
            Log.Warning(NoInstallerInScene);
            return;
        }
        foreach (var i in found)
        {
            // Takes the first live match in the order FindAll returns; later ones are not
            // considered.
            if (!i.IsAlive() || (!includeInactiveWhenSearching && !i.SceneObject.ActiveInHierarchy)) continue;
            BindHelmetInstaller(i);
            return;
        }
        Log.Warning(NoMatchingInstaller);
    }

    private void AfterAdvert()
    {
        // The panel may have been destroyed while the advert was showing, leaving no buttons to
        // restore.
        if (IsDestroyed) return;
        isShowingAdOrProcessingSelection = false;
        // Must come before Refresh: this enables all four buttons, and Refresh then disables
        // select again when the helmet is already selected and disableButtonWhenSelected is on. It
        // also needs the flag lowered first.
        SetNavigation(true);
        Refresh();
    }

    private void SetNavigation(bool on)
    {
        if (nextButton != null) nextButton.Interactable = on;
        if (prevButton != null) prevButton.Interactable = on;
        if (backButton != null) backButton.Interactable = on;
        if (selectButton != null) selectButton.Interactable = on;
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    private void ShowNotice() => Notice.Show(insufficientMoneyText, insufficientMoneyMessage, insufficientMoneyShowDuration);

    private void HideNotice() => Notice.Hide(insufficientMoneyText);
}
