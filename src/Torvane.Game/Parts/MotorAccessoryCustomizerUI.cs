using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

using static Torvane.Game.Common.UiWidgets;

namespace Torvane.Game.Parts;

/// <summary>
/// The accessory shop over the garage bike: the categories the bike has items for, then one category's item cards.
/// Tapping a card mounts the item on the bike as a preview (nothing stored); the buy or equip button stores the
/// purchase and the choice at the moment of the tap; Back from a list puts the category's saved item back, and closing
/// the shop puts every saved accessory back. In the exhaust list a dropdown picks the exhaust sound, stored at once.
/// The shop works on one installer, the one the garage or the ride hands it; a new one on an open shop rebuilds the
/// shop for that bike, and an item of another bike is never mounted or sold.
/// </summary>
public sealed class MotorAccessoryCustomizerUI : Behaviour
{
    public const string LogTag = "[MotorAccessoryCustomizerUI] ";
    public const string NotReady = LogTag + "Database atau Target Installer belum diisi.";
    public const string NotEnoughMoney = "Uang tidak cukup";

    public MotorAccessoryDatabase? database;
    public MotorAccessoryInstaller? targetInstaller;
    /// <summary>The garage menu, hidden while the shop is open.</summary>
    public SceneObject? mainMenuPanel;
    public SceneObject? accessoryPanel, categoryPanel, itemPanel;
    public Transform? categoryContent, itemContent;
    /// <summary>Builds one category button (its root carries a <see cref="MotorAccessoryCategoryButton"/>).</summary>
    public Template? categoryButtonTemplate;
    /// <summary>Builds one item card (its root carries a <see cref="MotorAccessoryItemCard"/>).</summary>
    public Template? itemCardTemplate;
    public SceneObject? selectedInfoPanel;
    public Image? selectedIconImage;
    public Text? selectedNameText, selectedPriceText;
    public Button? equipBuyButton;
    public Text? equipBuyButtonText;
    public Button? unequipButton;
    /// <summary>The category whose list shows the exhaust sound dropdown (the exhaust sound's own category id).</summary>
    public string exhaustCategoryId = MotorAccessoryCategory.ExhaustCategoryId;
    public SceneObject? exhaustSoundPanel;
    public Dropdown? exhaustSoundDropdown;
    public Button? resetExhaustSoundButton;
    /// <summary>Looked up under the target installer when empty or bound to another installer.</summary>
    public MotorExhaustSoundController? exhaustSoundController;
    public string currencyPrefix = "Rp. ";
    public string ownedText = "Owned";
    public string freeText = "Free";
    public Button? openButton, backButton;
    public Text? insufficientMoneyText;
    public bool showAdAfterBuyOrEquip;

    private MotorAccessoryCategory? selectedCategory;
    private MotorAccessoryItem? selectedItem;
    private readonly List<MotorAccessoryCategoryButton> spawnedCategoryButtons = new();
    private readonly List<MotorAccessoryItemCard> spawnedItemCards = new();
    private bool updatingSoundDropdown;
    private readonly List<string> _options = new();
    private Action? _open, _back, _equipBuy, _unequip, _resetSound;
    private Action<int>? _soundSelected;

    public MotorAccessoryCategory? SelectedCategory => selectedCategory;
    public MotorAccessoryItem? SelectedItem => selectedItem;
    public IReadOnlyList<MotorAccessoryCategoryButton> CategoryButtons => spawnedCategoryButtons;
    public IReadOnlyList<MotorAccessoryItemCard> ItemCards => spawnedItemCards;
    /// <summary>The shop's panel is up (category list or an item list).</summary>
    public bool IsOpen => accessoryPanel.IsAlive() && accessoryPanel.ActiveSelf;
    public bool IsItemListOpen => itemPanel.IsAlive() && itemPanel.ActiveInHierarchy;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        _open ??= OpenShop;
        _back ??= Back;
        _equipBuy ??= OnEquipBuyClicked;
        _unequip ??= OnUnequipClicked;
        _resetSound ??= ResetExhaustSound;
        _soundSelected ??= OnExhaustSoundSelected;
        openButton?.OnClick.Add(_open);
        backButton?.OnClick.Add(_back);
        equipBuyButton?.OnClick.Add(_equipBuy);
        unequipButton?.OnClick.Add(_unequip);
        exhaustSoundDropdown?.OnValueChanged.Add(_soundSelected);
        resetExhaustSoundButton?.OnClick.Add(_resetSound);
        HideSelectionBoxes();
        Show(exhaustSoundPanel, false);
        RefreshOpenButton();
    }

    protected override void OnDestroy()
    {
        if (openButton.IsAlive() && _open != null) openButton.OnClick.Remove(_open);
        if (backButton.IsAlive() && _back != null) backButton.OnClick.Remove(_back);
        if (equipBuyButton.IsAlive() && _equipBuy != null) equipBuyButton.OnClick.Remove(_equipBuy);
        if (unequipButton.IsAlive() && _unequip != null) unequipButton.OnClick.Remove(_unequip);
        if (exhaustSoundDropdown.IsAlive() && _soundSelected != null) exhaustSoundDropdown.OnValueChanged.Remove(_soundSelected);
        if (resetExhaustSoundButton.IsAlive() && _resetSound != null) resetExhaustSoundButton.OnClick.Remove(_resetSound);
    }

    /// <summary>Escape is Back while the shop is open (an open dropdown list closes first).</summary>
    protected override void Update()
    {
        if (!ScreenKeys.BackPressed(this, IsOpen)) return;
        if (exhaustSoundDropdown.IsAlive() && exhaustSoundDropdown.IsExpanded) exhaustSoundDropdown.Hide();
        else if (backButton == null || (backButton.IsActiveAndEnabled && backButton.IsInteractable())) Back();
    }

    // ------------------------------------------------------------------ binding a bike

    /// <summary>
    /// Work on this bike's installer from now on (none: no bike). An open shop is rebuilt for it at once, so no card
    /// of the bike before is left to tap.
    /// </summary>
    public void SetTargetInstaller(MotorAccessoryInstaller? installer)
    {
        bool rebuild = IsOpen && installer != targetInstaller;
        targetInstaller = installer;
        selectedCategory = null;
        selectedItem = null;
        HideSelectionBoxes();
        Show(exhaustSoundPanel, false);
        RefreshOpenButton();
        if (!exhaustSoundController.IsAlive() || exhaustSoundController.accessoryInstaller != installer)
            exhaustSoundController = FindSoundController();
        if (!rebuild) return;
        DestroyItemCards();
        Show(itemPanel, false);
        Show(categoryPanel, true);
        BuildCategoryList();
    }

    private MotorExhaustSoundController? FindSoundController() =>
        targetInstaller.IsAlive() ? targetInstaller.SceneObject.GetComponentInChildren<MotorExhaustSoundController>(includeInactive: true) : null;

    // ------------------------------------------------------------------ screens

    /// <summary>The open button: hide the garage menu, show the category list.</summary>
    public void OpenShop()
    {
        if (database == null || !targetInstaller.IsAlive())
        {
            Log.Warning(NotReady);
            RefreshOpenButton();
            return;
        }
        Show(mainMenuPanel, false);
        Show(accessoryPanel, true);
        Show(categoryPanel, true);
        Show(itemPanel, false);
        selectedCategory = null;
        selectedItem = null;
        HideSelectionBoxes();
        Show(exhaustSoundPanel, false);
        BuildCategoryList();
    }

    private void BuildCategoryList()
    {
        DestroyCategoryButtons();
        if (database == null || !targetInstaller.IsAlive() || categoryButtonTemplate == null || categoryContent == null) return;
        var motorId = targetInstaller.MotorId;
        foreach (var category in database.categories)
        {
            if (category == null || database.GetItems(motorId, category).Count == 0) continue;
            var o = Instantiate(categoryButtonTemplate, categoryContent);
            o.SetActive(true);
            if (o.GetComponent<MotorAccessoryCategoryButton>() is not { } button) continue;
            button.Setup(category, this);
            spawnedCategoryButtons.Add(button);
        }
    }

    /// <summary>A category button: its item cards, nothing changed on the bike.</summary>
    public void SelectCategory(MotorAccessoryCategory? category)
    {
        if (category == null) return;
        selectedCategory = category;
        selectedItem = null;
        Show(categoryPanel, false);
        Show(itemPanel, true);
        HideSelectionBoxes();
        BuildItemList();
        RefreshExhaustSoundUI();
    }

    private void BuildItemList()
    {
        DestroyItemCards();
        if (database == null || !targetInstaller.IsAlive() || selectedCategory == null || itemCardTemplate == null || itemContent == null) return;
        foreach (var item in database.GetItems(targetInstaller.MotorId, selectedCategory))
        {
            var o = Instantiate(itemCardTemplate, itemContent);
            o.SetActive(true);
            if (o.GetComponent<MotorAccessoryItemCard>() is not { } card) continue;
            card.Setup(item, this);
            spawnedItemCards.Add(card);
        }
    }

    /// <summary>A card: the item goes on the bike as a preview; nothing is stored. An item of another bike is refused.</summary>
    public void SelectItem(MotorAccessoryItem? item)
    {
        if (item == null || !FitsTarget(item)) return;
        selectedItem = item;
        Show(insufficientMoneyText, false);
        if (targetInstaller.IsAlive()) targetInstaller.ApplyPreview(item);
        RefreshSelectedInfo();
        RefreshExhaustSoundUI();
    }

    /// <summary>With no installer there is no bike to fit; otherwise the item must be made for the installer's bike.</summary>
    private bool FitsTarget(MotorAccessoryItem item)
    {
        if (!targetInstaller.IsAlive() || string.Equals(item.motorId, targetInstaller.MotorId, StringComparison.Ordinal)) return true;
        Log.Warning(LogTag + "Item " + item.partId + " untuk motor " + item.motorId + ", bukan " + targetInstaller.MotorId + ".");
        return false;
    }

    /// <summary>The card's price: the plain number, or "Free".</summary>
    public string CardPrice(MotorAccessoryItem item) => item.price <= 0 ? freeText : MoneyText.Digits(item.price, grouped: false);

    /// <summary>The box's price: "Owned", "Free", or the prefix and the grouped amount ("Rp. 2.500").</summary>
    public string BoxPrice(MotorAccessoryItem item)
    {
        if (targetInstaller.IsAlive() && MotorAccessoryStore.IsOwned(item.motorId, item)) return ownedText;
        if (item.price <= 0) return freeText;
        return currencyPrefix + MoneyText.Digits(item.price, grouped: true);
    }

    private void RefreshSelectedInfo()
    {
        var item = selectedItem;
        if (item == null)
        {
            Show(selectedInfoPanel, false);
            return;
        }
        Show(selectedInfoPanel, true);
        if (selectedIconImage != null)
        {
            selectedIconImage.Sprite = item.icon;
            selectedIconImage.Enabled = item.icon != null;
        }
        if (selectedNameText != null) selectedNameText.Value = item.displayName;
        if (selectedPriceText != null) selectedPriceText.Value = BoxPrice(item);
        if (!targetInstaller.IsAlive() || item.category == null) return;
        var motorId = targetInstaller.MotorId;
        bool owned = MotorAccessoryStore.IsOwned(motorId, item);
        bool equipped = MotorAccessoryStore.GetEquippedPartId(motorId, item.category.categoryId) == item.partId;
        if (equipBuyButtonText != null) equipBuyButtonText.Value = !owned ? "Buy" : equipped ? "Equipped" : "Equip";
        if (equipBuyButton != null) equipBuyButton.Interactable = !equipped;
    }

    /// <summary>Buy (when the wallet covers the price) or equip the selected item; the choice is stored at once.</summary>
    public void OnEquipBuyClicked()
    {
        var item = selectedItem;
        if (item?.category == null || !targetInstaller.IsAlive() || !FitsTarget(item)) return;
        var motorId = targetInstaller.MotorId;
        if (!MotorAccessoryStore.IsOwned(motorId, item))
        {
            if (!Wallet.CanAfford(item.price) || !Wallet.SpendMoney(item.price))
            {
                ShowNotice();
                return;
            }
            MotorAccessoryStore.SetOwned(motorId, item);
        }
        Show(insufficientMoneyText, false);
        targetInstaller.SaveEquip(item);
        RefreshExhaustSoundUI();
        if (showAdAfterBuyOrEquip && InterstitialAdManager.Instance is { } ads) ads.ShowInterstitial();
        RefreshSelectedInfo();
    }

    /// <summary>Forget the category's stored choice and empty it (its default returns when the shop closes).</summary>
    public void OnUnequipClicked()
    {
        if (selectedCategory == null || !targetInstaller.IsAlive()) return;
        targetInstaller.SaveUnequip(selectedCategory);
        selectedItem = null;
        HideSelectionBoxes();
        RefreshExhaustSoundUI();
    }

    /// <summary>Escape and the back button: from an item list to the categories (the preview undone), else close the shop.</summary>
    public void Back()
    {
        if (!itemPanel.IsAlive() || !itemPanel.ActiveSelf)
        {
            CloseShop();
            return;
        }
        if (targetInstaller.IsAlive() && selectedCategory != null) targetInstaller.RevertCategory(selectedCategory);
        selectedItem = null;
        HideSelectionBoxes();
        Show(itemPanel, false);
        Show(categoryPanel, true);
        DestroyItemCards();
        Show(exhaustSoundPanel, false);
    }

    private void CloseShop()
    {
        if (targetInstaller.IsAlive()) targetInstaller.ApplySavedAccessories();
        Show(accessoryPanel, false);
        Show(mainMenuPanel, true);
        selectedCategory = null;
        selectedItem = null;
        DestroyItemCards();
        DestroyCategoryButtons();
        HideSelectionBoxes();
        RefreshOpenButton();
        Show(exhaustSoundPanel, false);
    }

    // ------------------------------------------------------------------ exhaust sound

    private bool ExhaustListOpen =>
        targetInstaller.IsAlive() && selectedCategory != null && IsItemListOpen &&
        !string.IsNullOrEmpty(exhaustCategoryId) && selectedCategory.categoryId == exhaustCategoryId;

    private MotorExhaustSoundController? SoundController()
    {
        if (!exhaustSoundController.IsAlive() || exhaustSoundController.accessoryInstaller != targetInstaller)
            exhaustSoundController = FindSoundController();
        return exhaustSoundController.OrNull();
    }

    /// <summary>The dropdown of the library's sets with the current choice selected (a "Default: ..." entry on top when it is not in the list).</summary>
    public void RefreshExhaustSoundUI()
    {
        if (!ExhaustListOpen)
        {
            Show(exhaustSoundPanel, false);
            return;
        }
        var controller = SoundController();
        if (controller?.library?.profiles is not { } profiles || exhaustSoundDropdown == null)
        {
            Show(exhaustSoundPanel, false);
            return;
        }
        controller.RefreshInstalledExhaust();
        var current = controller.GetSavedOrDefaultProfile();
        _options.Clear();
        int selected = -1;
        foreach (var p in profiles)
        {
            if (p == null || string.IsNullOrWhiteSpace(p.profileId)) continue;
            if (p == current) selected = _options.Count;
            _options.Add(string.IsNullOrWhiteSpace(p.displayName) ? p.profileId : p.displayName);
        }
        if (_options.Count == 0)
        {
            Show(exhaustSoundPanel, false);
            return;
        }
        if (selected < 0)
        {
            _options.Insert(0, current != null ? "Default: " + current.displayName + " (not in Library)" : "No default profile");
            selected = 0;
        }
        updatingSoundDropdown = true;
        try
        {
            exhaustSoundDropdown.ClearOptions();
            exhaustSoundDropdown.AddOptions(_options);
            exhaustSoundDropdown.SetValueWithoutNotify(selected);
            exhaustSoundDropdown.RefreshShownValue();
        }
        finally
        {
            updatingSoundDropdown = false;
        }
        Show(exhaustSoundPanel, true);
        if (resetExhaustSoundButton != null) resetExhaustSoundButton.Interactable = controller.DefaultForCurrentExhaust != null;
    }

    /// <summary>The dropdown's choice: the set at that place of the library is stored at once; the inserted default entry stores nothing.</summary>
    public void OnExhaustSoundSelected(int index)
    {
        if (updatingSoundDropdown || !ExhaustListOpen) return;
        var controller = SoundController();
        if (controller?.library?.profiles is not { } profiles) return;
        int valid = 0;
        foreach (var p in profiles)
            if (p != null && !string.IsNullOrWhiteSpace(p.profileId)) valid++;
        if (exhaustSoundDropdown != null && exhaustSoundDropdown.Options.Count > valid) index--;
        if (index >= 0)
        {
            int at = 0;
            foreach (var p in profiles)
            {
                if (p == null || string.IsNullOrWhiteSpace(p.profileId)) continue;
                if (at++ != index) continue;
                controller.SaveProfile(p);
                break;
            }
        }
        RefreshExhaustSoundUI();
    }

    /// <summary>Back to the mounted exhaust's own sound.</summary>
    public void ResetExhaustSound()
    {
        if (!ExhaustListOpen || SoundController() is not { } controller) return;
        controller.ResetProfileToDefault();
        RefreshExhaustSoundUI();
    }

    // ------------------------------------------------------------------ helpers

    private void ShowNotice()
    {
        if (insufficientMoneyText == null) return;
        insufficientMoneyText.Value = NotEnoughMoney;
        insufficientMoneyText.SceneObject.SetActive(true);
    }

    private void HideSelectionBoxes()
    {
        Show(selectedInfoPanel, false);
        Show(insufficientMoneyText, false);
    }

    private void RefreshOpenButton() => Show(openButton, targetInstaller.IsAlive());

    private void DestroyCategoryButtons()
    {
        foreach (var b in spawnedCategoryButtons)
            if (b.IsAlive()) Destroy(b.SceneObject);
        spawnedCategoryButtons.Clear();
    }

    private void DestroyItemCards()
    {
        foreach (var c in spawnedItemCards)
            if (c.IsAlive()) Destroy(c.SceneObject);
        spawnedItemCards.Clear();
    }


}
