using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Shell;

namespace Torvane.Game.Garage;

/// <summary>
/// The garage's main screen logic. The home panel shows the bike the player rides; the selection panel browses the
/// whole catalogue with next and previous, buys with the wallet and selects an owned bike (after an interstitial).
/// The first run marks the default bikes owned. Whatever bike the current panel shows stands in the garage as a real,
/// physical preview (the preview half of this component).
/// </summary>
public sealed partial class GarageMotorSelector : Behaviour
{
    public const string DatabaseMissing = "[GarageMotorSelector] Database kosong atau belum di-assign.";
    public const string NoAdCoordinator = "[GarageMotorSelector] InterstitialAdManager tidak ditemukan. Motor tetap dipilih tanpa iklan.";
    public const string NotEnoughMoney = "Uang tidak cukup";
    public const float NoticeSeconds = 1.5f;

    // Authored settings: the catalogue, the two panels and their widgets.
    public MotorbikeDatabase? database;
    public SceneObject? homePanel, selectionPanel;
    /// <summary>Home: "Motor dipilih: " and the selected bike's name.</summary>
    public Text? selectedBikeNameText;
    /// <summary>Selection: the browsed bike's name, price and ownership status.</summary>
    public Text? bikeNameText, priceText, statusText;
    /// <summary>The "Uang tidak cukup" notice; hidden except while shown.</summary>
    public Text? insufficientMoneyText;
    /// <summary>Buy or select, with its caption.</summary>
    public Button? actionButton;
    public Text? actionButtonLabel;
    public bool showInterstitialOnSelect = true;
    /// <summary>The advert coordinator; when empty, its live instance.</summary>
    public InterstitialAdManager? interstitialAdManager;

    private int currentPreviewIndex;
    private bool selectFlowRunning;
    private TimedNotice? _notice;
    private Action<int>? _onMoneyChanged;

    private TimedNotice Notice => _notice ??= new TimedNotice(this, realTime: false);

    /// <summary>The catalogue index the selection panel shows.</summary>
    public int CurrentPreviewIndex => currentPreviewIndex;
    /// <summary>The record at that index, or none.</summary>
    public MotorbikeDefinition? CurrentPreviewBike => Record(currentPreviewIndex);
    public string CurrentPreviewMotorId => MotorColorSaveSystem.GetMotorId(CurrentPreviewBike, currentPreviewIndex);
    /// <summary>A selection waits for its advert.</summary>
    public bool IsSelectFlowRunning => selectFlowRunning;

    private bool Valid => MotorbikeDatabase.IsUsable(database);

    private MotorbikeDefinition? Record(int index) =>
        Valid && index >= 0 && index < database!.bikes.Count ? database.bikes[index] : null;

    /// <summary>The stored selection, clamped to the catalogue (0 with none).</summary>
    public int SelectedIndex => Valid ? Math.Clamp(MotorbikeSave.GetSelectedBikeIndex(0), 0, database!.bikes.Count - 1) : 0;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (!Valid)
        {
            Log.Error(DatabaseMissing);
            return;
        }
        if (!MotorbikeSave.IsInitialized()) FirstRunOwnership();
    }

    /// <summary>Every bike marked as owned from the start is owned, and the first of them (else bike 0) is selected.</summary>
    private void FirstRunOwnership()
    {
        int first = -1;
        var bikes = database!.bikes;
        for (int i = 0; i < bikes.Count; i++)
        {
            if (bikes[i] is not { defaultOwned: true }) continue;
            MotorbikeSave.SetOwned(i, true);
            if (first < 0) first = i;
        }
        if (first < 0)
        {
            first = 0;
            MotorbikeSave.SetOwned(0, true);
        }
        MotorbikeSave.SetSelectedBikeIndex(first);
        MotorbikeSave.MarkInitialized();
    }

    protected override void OnEnable()
    {
        _onMoneyChanged ??= OnMoneyChanged;
        Wallet.OnMoneyChanged += _onMoneyChanged;
    }

    protected override void OnDisable()
    {
        if (_onMoneyChanged != null) Wallet.OnMoneyChanged -= _onMoneyChanged;
    }

    protected override void Start()
    {
        if (!Valid) return;
        currentPreviewIndex = SelectedIndex;
        ShowHome();
    }

    protected override void OnDestroy() => ClearGarageBikeInstance(stopSpawnRoutine: true);

    private void OnMoneyChanged(int _)
    {
        if (Valid && selectionPanel.IsAlive() && selectionPanel.ActiveInHierarchy) RefreshSelection();
    }

    // ------------------------------------------------------------------ panels

    private void ShowHome()
    {
        selectFlowRunning = false;
        if (homePanel.IsAlive()) homePanel.SetActive(true);
        if (selectionPanel.IsAlive()) selectionPanel.SetActive(false);
        HideNotice();
        if (!Valid) return;
        int selected = SelectedIndex;
        if (selectedBikeNameText != null && Record(selected) is { } record) selectedBikeNameText.Value = "Motor dipilih: " + record.displayName;
        SpawnGarageBike(selected, isSelectionMode: false);
    }

    /// <summary>The selection panel's texts and button for the browsed bike; the bike is spawned as its preview.</summary>
    private void RefreshSelection()
    {
        if (Record(currentPreviewIndex) is not { } record) return;
        bool owned = MotorbikeSave.IsOwned(currentPreviewIndex);
        bool selected = owned && currentPreviewIndex == SelectedIndex;
        if (bikeNameText != null) bikeNameText.Value = record.displayName;
        if (priceText != null) priceText.Value = "Harga: " + FormatMoney(record.price);
        if (statusText != null) statusText.Value = !owned ? "Status: Belum dimiliki" : selected ? "Status: Sedang dipakai" : "Status: Sudah dimiliki";
        if (actionButtonLabel != null) actionButtonLabel.Value = !owned ? "Buy" : selected ? "Selected" : "Select";
        if (actionButton != null) actionButton.Interactable = !selectFlowRunning && !selected;
        SpawnGarageBike(currentPreviewIndex, isSelectionMode: true);
    }

    /// <summary>"Rp " and the amount grouped by thousands the Indonesian way ("Rp 50.000").</summary>
    public static string FormatMoney(int value) => MoneyText.Rupiah(value);

    // ------------------------------------------------------------------ button handlers

    public void OnClickOpenSelection()
    {
        if (!Valid) return;
        currentPreviewIndex = SelectedIndex;
        if (homePanel.IsAlive()) homePanel.SetActive(false);
        if (selectionPanel.IsAlive()) selectionPanel.SetActive(true);
        HideNotice();
        RefreshSelection();
    }

    public void OnClickBackFromSelection() => ShowHome();

    public void OnClickNext()
    {
        if (!Valid || selectFlowRunning) return;
        currentPreviewIndex = currentPreviewIndex + 1 >= database!.bikes.Count ? 0 : currentPreviewIndex + 1;
        RefreshSelection();
    }

    public void OnClickPrevious()
    {
        if (!Valid || selectFlowRunning) return;
        currentPreviewIndex = currentPreviewIndex - 1 < 0 ? database!.bikes.Count - 1 : currentPreviewIndex - 1;
        RefreshSelection();
    }

    /// <summary>The selected bike goes home, another owned one is selected, an unowned one is bought if the money covers it.</summary>
    public void OnClickActionButton()
    {
        if (!Valid || selectFlowRunning || Record(currentPreviewIndex) is not { } record) return;
        bool owned = MotorbikeSave.IsOwned(currentPreviewIndex);
        if (owned && currentPreviewIndex == SelectedIndex) ShowHome();
        else if (owned) StartSelectFlow();
        else if (Wallet.SpendMoney(record.price))
        {
            MotorbikeSave.SetOwned(currentPreviewIndex, true);
            HideNotice();
            RefreshSelection();
        }
        else ShowNotice();
    }

    // ------------------------------------------------------------------ select flow

    /// <summary>
    /// Select the browsed bike after an interstitial. The bike is the one browsed now: the player may go back and
    /// browse on while the advert is up, and the completion must not store whatever is on screen by then.
    /// </summary>
    private void StartSelectFlow()
    {
        selectFlowRunning = true;
        if (actionButton != null) actionButton.Interactable = false;
        int chosen = currentPreviewIndex;
        if (showInterstitialOnSelect)
        {
            var ads = interstitialAdManager.OrNull() ?? InterstitialAdManager.Instance;
            if (ads != null)
            {
                ads.TryShow(() => CompleteSelectFlow(chosen));
                return;
            }
            Log.Warning(NoAdCoordinator);
        }
        CompleteSelectFlow(chosen);
    }

    /// <summary>Store the chosen bike while it is still owned and go home; a selector gone meanwhile does nothing.</summary>
    private void CompleteSelectFlow(int chosen)
    {
        if (IsDestroyed) return;
        selectFlowRunning = false;
        if (!Valid) return;
        chosen = Math.Clamp(chosen, 0, database!.bikes.Count - 1);
        if (!MotorbikeSave.IsOwned(chosen))
        {
            if (selectionPanel.IsAlive() && selectionPanel.ActiveInHierarchy) RefreshSelection();
            return;
        }
        MotorbikeSave.SetSelectedBikeIndex(chosen);
        HideNotice();
        ShowHome();
    }

    // ------------------------------------------------------------------ notice

    private void ShowNotice() => Notice.Show(insufficientMoneyText, NotEnoughMoney, NoticeSeconds);

    private void HideNotice() => Notice.Hide(insufficientMoneyText);

    /// <summary>Debug command: forget the first run, the selection and every bike's ownership.</summary>
    public void ResetGarageSaveData()
    {
        if (!Valid) return;
        MotorbikeSave.ResetAll(database!.bikes.Count);
        Log.Info("Garage bike save data berhasil direset.");
    }
}
