/*
 * Drives part switching on the garage bike, from binding the bike to storing its states. OpenPanel
 * or SetTargetBike binds a bike, and RebuildList lists its parts and records their flags in
 * startStates. Row clicks come back through SelectItem, a toggle changes the live object, and
 * AnyChanged compares the result with that record to enable saving. A save goes from the question
 * through an optional advert to CommitPreviewChanges, with saveFlowRunning blocking toggles and
 * Back meanwhile. Closing without saving replays startStates, so that record has to survive until
 * the revert.
 */
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

using static Torvane.Game.Common.UiWidgets;

namespace Torvane.Game.Parts;

/// <summary>
/// The part visibility panel over the garage bike: every switchable part of the bike (its accessories' parts included)
/// in a list, the selected part's state and a button to show or hide it. Toggling is a preview on the bike; saving asks
/// first, may show an interstitial, then stores the state of every listed part. Back, a new bike or a changed accessory
/// while the panel is open put unsaved toggles back. The motor id is kept as handed over and cleaned only inside the
/// keys, so a bike without an id is refused rather than stored under a key nothing reads.
/// </summary>
public sealed class MotorPartActiverUI : Behaviour
{
    public const string LogTag = "[MotorPartActiverUI] ";
    public const string NoBike = LogTag + "Motor aktif tidak ditemukan.";
    public const string SaveFailed = LogTag + "Save gagal. Motor root atau motorId kosong.";
    public const string NoAdCoordinator = LogTag + "InterstitialAdManager tidak ditemukan. Perubahan tetap disimpan tanpa iklan.";
    public const string Saved = LogTag + "Perubahan active/inactive part berhasil disimpan.";
    public const string Reverted = LogTag + "Preview part active dikembalikan karena keluar tanpa save.";

    public SceneObject? panelPartActiver;
    public SceneObject? mainMenuToEnableOnBack;
    public GarageMotorSelector? garageMotorSelector;
    public bool useGarageSelectorCurrentBikeWhenOpening = true;
    public Transform? contentParent;
    /// <summary>Builds one list row (its root carries a <see cref="MotorPartActiverButtonUI"/>).</summary>
    public Template? itemButtonTemplate;
    public Text? partNameText, partStatusText;
    public Button? equipUnequipButton;
    public Text? equipUnequipButtonText;
    public Button? backButton, saveChangesButton, openButton;
    public SceneObject? saveConfirmDialogPanel;
    public Text? saveConfirmDialogText;
    public Button? saveConfirmYesButton, saveConfirmNoButton;
    public string saveConfirmMessage = "Simpan perubahan part motor ini?";
    public bool showInterstitialOnSave = true;
    /// <summary>The advert coordinator; when empty, its live instance.</summary>
    public InterstitialAdManager? interstitialAdManager;
    public string activeText = "Active", inactiveText = "Inactive";
    public string equipText = "Equip", unequipText = "Unequip";
    public string noPartSelectedText = "No Part Selected", noPartFoundText = "No Part Found";
    public bool hidePanelOnStart = true;
    public bool autoSelectFirstItem = true;
    public bool applySavedStateWhenTargetSet = true;
    public bool restorePreviewChangesOnBack = true;
    public bool printDebugLogs = true;

    private readonly List<MotorPartActiveItem> availableItems = new();
    private readonly List<MotorPartActiverButtonUI> spawnedButtons = new();
    /// <summary>
    /// Each listed part's own flag as of the last rebuild or save. AnyChanged compares against it
    /// and RevertPreviewChanges writes it back, so refreshing it while toggles are pending turns
    /// them into the new starting point.
    /// </summary>
    private readonly Dictionary<MotorPartActiveItem, bool> startStates = new();
    private SceneObject? currentBikeRoot;
    private string currentMotorId = "";
    private MotorPartActiveItem? selectedItem;
    /// <summary>
    /// hasPreviewChanges is recomputed after a toggle rather than just set. saveFlowRunning holds
    /// from Yes until EndSave, and binding or opening a bike also clears it, which is how a waiting
    /// advert callback learns that its save is void.
    /// </summary>
    private bool isOpen, hasPreviewChanges, saveFlowRunning;
    private RoutineHandle? accessoryRefreshRoutine;
    private Action? _open, _back, _toggle, _save, _yes, _no;
    private Action<MotorPartActiveItem?>? _select;

    /// <summary>
    /// The panel's own flag counts too: if other code hides the panel object, this reads false
    /// although isOpen is still set, and Escape, the save question and accessory refreshes stop
    /// responding.
    /// </summary>
    public bool IsOpen => isOpen && panelPartActiver.IsAlive() && panelPartActiver.ActiveSelf;
    public bool HasPreviewChanges => hasPreviewChanges;
    public bool IsSaving => saveFlowRunning;
    public SceneObject? CurrentBikeRoot => currentBikeRoot.OrNull();
    /// <summary>The motor id as handed over (cleaned only inside the keys).</summary>
    public string CurrentMotorId => currentMotorId;
    public MotorPartActiveItem? SelectedItem => selectedItem;
    public IReadOnlyList<MotorPartActiveItem> AvailableItems => availableItems;
    public IReadOnlyList<MotorPartActiverButtonUI> Buttons => spawnedButtons;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        _open ??= OpenPanel;
        _back ??= ClosePanel;
        _toggle ??= ToggleSelectedPartPreview;
        _save ??= OpenSaveConfirmDialog;
        _yes ??= ConfirmSaveChanges;
        _no ??= CloseSaveConfirmDialog;
        _select ??= SelectItem;
        Wire(openButton, _open);
        Wire(backButton, _back);
        Wire(equipUnequipButton, _toggle);
        Wire(saveChangesButton, _save);
        Wire(saveConfirmYesButton, _yes);
        Wire(saveConfirmNoButton, _no);
        ShowEmptyDetails(noPartSelectedText);
        Show(saveConfirmDialogPanel, false);
    }

    protected override void Start()
    {
        if (hidePanelOnStart) Show(panelPartActiver, false);
        Show(saveConfirmDialogPanel, false);
    }

    protected override void OnDestroy()
    {
        Unwire(openButton, _open);
        Unwire(backButton, _back);
        Unwire(equipUnequipButton, _toggle);
        Unwire(saveChangesButton, _save);
        Unwire(saveConfirmYesButton, _yes);
        Unwire(saveConfirmNoButton, _no);
    }

    /// <summary>Escape is Back while the panel is open: it dismisses the question first, and does nothing while saving.</summary>
    protected override void Update()
    {
        if (!ScreenKeys.BackPressed(this, IsOpen)) return;
        // The open question takes Escape before the panel does. Both branches follow the matching
        // button's Interactable flag, so the lock set during a save holds for the key as well. A
        // button that is not assigned counts as usable, and ClosePanel's own guard then still
        // refuses during a save.
        if (saveConfirmDialogPanel.IsAlive() && saveConfirmDialogPanel.ActiveSelf)
        {
            if (saveConfirmNoButton == null || saveConfirmNoButton.Interactable) CloseSaveConfirmDialog();
        }
        else if (backButton == null || (backButton.IsActiveAndEnabled && backButton.Interactable)) ClosePanel();
    }

    /// <summary>
    /// Removes the handler before adding it, so wiring a button twice still gives one call per
    /// click.
    /// </summary>
    private static void Wire(Button? b, Action? a)
    {
        if (b == null || a == null) return;
        b.OnClick.Remove(a);
        b.OnClick.Add(a);
    }

    private static void Unwire(Button? b, Action? a)
    {
        if (b.IsAlive() && a != null) b.OnClick.Remove(a);
    }

    // ------------------------------------------------------------------ binding

    /// <summary>Work on this bike from now on; unsaved toggles on the bike before go back first.</summary>
    public void SetTargetBike(SceneObject? bikeRoot, string? motorId, bool refreshIfOpen)
    {
        // Must come before the resets below and before any rebuild: it depends on
        // hasPreviewChanges and on the old bike's startStates, which RebuildList replaces.
        if (IsOpen && hasPreviewChanges && restorePreviewChangesOnBack) RevertPreviewChanges();
        currentBikeRoot = bikeRoot.OrNull();
        currentMotorId = motorId ?? "";
        hasPreviewChanges = false;
        // Cancels a save still waiting on its advert, even when the same bike is bound again:
        // CommitAfterAdvert finds the flag down and stores nothing.
        saveFlowRunning = false;
        // Runs before the rebuild, so the flags RebuildList records match the stored states, or
        // defaultActive where nothing is stored.
        if (applySavedStateWhenTargetSet && currentBikeRoot != null) MotorPartActiveSaveSystem.ApplySavedStates(currentBikeRoot, currentMotorId);
        if (refreshIfOpen && IsOpen) RebuildList();
    }

    public void OpenPanel()
    {
        if (useGarageSelectorCurrentBikeWhenOpening)
        {
            if (!garageMotorSelector.IsAlive()) garageMotorSelector = FindFirst<GarageMotorSelector>(includeInactive: true);
            // Without a garage bike the earlier binding is kept, so a bike given through
            // SetTargetBike can still be opened. The refresh argument is false because this method
            // rebuilds the list itself at its end.
            if (garageMotorSelector.IsAlive() && garageMotorSelector.CurrentGarageBikeInstance is { } bike)
                SetTargetBike(bike, MotorPartActiveGarageBridge.MotorIdOf(garageMotorSelector.CurrentGarageBikeDefinition, garageMotorSelector.CurrentGarageBikeIndex), false);
        }
        if (!currentBikeRoot.IsAlive())
        {
            if (printDebugLogs) Log.Warning(NoBike);
            return;
        }
        saveFlowRunning = false;
        isOpen = true;
        hasPreviewChanges = false;
        Show(saveConfirmDialogPanel, false);
        Show(mainMenuToEnableOnBack, false);
        Show(panelPartActiver, true);
        RebuildList();
    }

    // ------------------------------------------------------------------ list

    private void RebuildList()
    {
        for (int i = spawnedButtons.Count - 1; i >= 0; i--)
            if (spawnedButtons[i].IsAlive()) Destroy(spawnedButtons[i].SceneObject);
        spawnedButtons.Clear();
        // Clears every child of the content parent, including rows that lacked a
        // MotorPartActiverButtonUI and so never entered spawnedButtons. Anything else placed there
        // is removed as well. Counting down keeps the indexes valid if a child leaves the parent
        // at once.
        if (contentParent.IsAlive())
            for (int i = contentParent.ChildCount - 1; i >= 0; i--)
            {
                var child = contentParent.GetChild(i).SceneObject;
                if (child.IsAlive()) Destroy(child);
            }
        availableItems.Clear();
        startStates.Clear();
        selectedItem = null;

        if (currentBikeRoot.IsAlive())
        {
            var found = ScratchList<MotorPartActiveItem>.Rent();
            try
            {
                currentBikeRoot.GetComponentsInChildren(found, includeInactive: true);
                // Parts with showInPartActiver off stay out of the list, so this panel neither
                // stores nor reverts them, while ApplySavedStates still sets them.
                foreach (var p in found)
                    if (p.showInPartActiver) availableItems.Add(p);
            }
            finally
            {
                ScratchList<MotorPartActiveItem>.Return(found);
            }
            SortParts(availableItems);
            // Records the flags as they stand now. Toggles that were not reverted before this call
            // therefore count as the starting state and no longer as changes.
            foreach (var p in availableItems) startStates[p] = p.IsActive();
        }

        if (availableItems.Count == 0) ShowEmptyDetails(noPartFoundText);
        else
        {
            CreateButtons();
            if (autoSelectFirstItem) SelectItem(availableItems[0]);
            else ShowEmptyDetails(noPartSelectedText);
        }
        RefreshSaveButton();
    }

    /// <summary>Missing parts last, then ascending sort order, then the display name ignoring case (stable).</summary>
    public static void SortParts(List<MotorPartActiveItem> parts)
    {
        // For example, "Mirror" (order 1), "Box" (order 0) and "exhaust" (order 1) come out as
        // Box, exhaust, Mirror; a case-sensitive ordinal comparison would put Mirror before
        // exhaust. Dead parts get fixed keys, so their order and name are not read. ToList runs
        // the query before the list is cleared; left lazy, it would find the list empty.
        var ordered = parts.OrderBy(p => p.IsAlive() ? 0 : 1)
            .ThenBy(p => p.IsAlive() ? p.sortOrder : 0)
            .ThenBy(p => p.IsAlive() ? p.DisplayName : "", StringComparer.OrdinalIgnoreCase)
            .ToList();
        parts.Clear();
        parts.AddRange(ordered);
    }

    private void CreateButtons()
    {
        if (!contentParent.IsAlive() || itemButtonTemplate == null)
        {
            Log.Warning(LogTag + "contentParent atau itemButtonTemplate belum di-assign.");
            return;
        }
        foreach (var p in availableItems)
        {
            var o = Instantiate(itemButtonTemplate, contentParent);
            o.SetActive(true);
            if (o.GetComponent<MotorPartActiverButtonUI>() is not { } row) continue;
            row.Setup(p, _select);
            spawnedButtons.Add(row);
        }
    }

    public void SelectItem(MotorPartActiveItem? item)
    {
        selectedItem = item;
        foreach (var b in spawnedButtons) b.SetSelected(b.CurrentItem == item && item != null);
        RefreshDetails();
    }

    private void RefreshDetails()
    {
        if (selectedItem == null)
        {
            ShowEmptyDetails(availableItems.Count == 0 && isOpen ? noPartFoundText : noPartSelectedText);
            return;
        }
        // Reads the live object, not startStates, so the details follow the preview. The status
        // names the present state and the button names the action: with the default texts, a shown
        // part reads Active beside Unequip.
        bool shown = selectedItem.IsActive();
        SetText(partNameText, selectedItem.DisplayName);
        SetText(partStatusText, shown ? activeText : inactiveText);
        SetText(equipUnequipButtonText, shown ? unequipText : equipText);
        if (equipUnequipButton != null) equipUnequipButton.Interactable = !saveFlowRunning;
    }

    private void ShowEmptyDetails(string name)
    {
        SetText(partNameText, name);
        SetText(partStatusText, "-");
        SetText(equipUnequipButtonText, equipText);
        if (equipUnequipButton != null) equipUnequipButton.Interactable = false;
    }

    // ------------------------------------------------------------------ toggling

    /// <summary>Show or hide the selected part on the bike; nothing is stored.</summary>
    public void ToggleSelectedPartPreview()
    {
        if (saveFlowRunning || selectedItem == null) return;
        bool wanted = !selectedItem.IsActive();
        var target = selectedItem.TargetObject;
        if (target == null)
        {
            Log.Warning(LogTag + "Tidak bisa toggle: Target Object NULL pada " + selectedItem.PartId);
            return;
        }
        selectedItem.SetPartActive(wanted);
        if (target.ActiveSelf != wanted) Log.Warning(LogTag + "Toggle tidak diterapkan pada " + selectedItem.PartId + " (target: " + target.Name + ")");
        else if (printDebugLogs && target.ActiveSelf != target.ActiveInHierarchy) Log.Info(LogTag + "Target berubah, tetapi parent nonaktif: " + target.Name);
        // Recomputed over the whole list so that undoing a toggle counts: a part that started
        // shown gives true after the first press and false after the second, which disables Save
        // again.
        hasPreviewChanges = AnyChanged();
        RefreshDetails();
        RefreshSaveButton();
        if (printDebugLogs) Log.Info(LogTag + "PREVIEW ONLY | part: " + selectedItem.DisplayName + " | active: " + MotorPartActiveItem.TrueFalse(wanted));
    }

    private bool AnyChanged()
    {
        foreach (var p in availableItems)
            if (p.IsAlive() && startStates.TryGetValue(p, out var start) && p.IsActive() != start) return true;
        return false;
    }

    private void RefreshSaveButton()
    {
        if (saveChangesButton != null) saveChangesButton.Interactable = IsOpen && hasPreviewChanges && !saveFlowRunning;
    }

    // ------------------------------------------------------------------ saving

    public void OpenSaveConfirmDialog()
    {
        // Callable without the button, so it checks for itself the conditions RefreshSaveButton
        // puts on that button.
        if (!IsOpen || saveFlowRunning || !hasPreviewChanges) return;
        if (!saveConfirmDialogPanel.IsAlive())
        {
            ConfirmSaveChanges();
            return;
        }
        SetText(saveConfirmDialogText, saveConfirmMessage);
        saveConfirmDialogPanel.SetActive(true);
    }

    /// <summary>
    /// Yes: lock the controls, maybe show an advert, then store. The bike is taken now: when the advert closes on a
    /// panel gone or a bike replaced meanwhile, nothing is stored.
    /// </summary>
    public void ConfirmSaveChanges()
    {
        if (saveFlowRunning) return;
        Show(saveConfirmDialogPanel, false);
        saveFlowRunning = true;
        SetControlsInteractable(false);
        // Held in a local for the callback: currentBikeRoot may point to another bike by the time
        // the advert closes, and CommitAfterAdvert compares the two.
        var bike = currentBikeRoot;
        if (showInterstitialOnSave)
        {
            var ads = interstitialAdManager.OrNull() ?? InterstitialAdManager.Instance;
            if (ads != null)
            {
                ads.TryShow(() => CommitAfterAdvert(bike));
                return;
            }
            Log.Warning(NoAdCoordinator);
        }
        CommitPreviewChanges();
    }

    private void CommitAfterAdvert(SceneObject? bike)
    {
        if (IsDestroyed) return;
        // The flag is down if the panel was bound or opened again during the advert, and the other
        // tests catch a bike that was destroyed or replaced. EndSave still runs, because the
        // controls were locked before the advert.
        if (!saveFlowRunning || !bike.IsAlive() || bike != currentBikeRoot)
        {
            Log.Warning(LogTag + "Save dibatalkan: motor sudah berganti atau hilang selama iklan.");
            EndSave();
            return;
        }
        CommitPreviewChanges();
    }

    /// <summary>Store every listed part's current state (changed or not) for the bound bike.</summary>
    public void CommitPreviewChanges()
    {
        // A blank id has to stop here, since MakeKey would replace it with UnknownMotor. On this
        // path hasPreviewChanges and startStates stay as they are, so the toggles can still be
        // reverted.
        if (!currentBikeRoot.IsAlive() || string.IsNullOrWhiteSpace(currentMotorId))
        {
            Log.Warning(SaveFailed);
            EndSave();
            return;
        }
        foreach (var p in availableItems)
        {
            if (!p.IsAlive()) continue;
            bool state = p.IsActive();
            MotorPartActiveSaveSystem.SetState(currentMotorId, p, state);
            if (printDebugLogs) Log.Info(LogTag + "SAVE | motorId: " + currentMotorId + " | part: " + p.DisplayName + " | active: " + MotorPartActiveItem.TrueFalse(state));
        }
        // Reset before EndSave, which sets the Save button from this flag. With the flags recorded
        // afresh below, a later Back returns to what was just stored instead of the states from
        // before the save.
        hasPreviewChanges = false;
        startStates.Clear();
        foreach (var p in availableItems)
            if (p.IsAlive()) startStates[p] = p.IsActive();
        EndSave();
        Log.Info(Saved);
    }

    private void EndSave()
    {
        // Goes down first, because both refreshes read it to decide whether their buttons may be
        // used. They run last since RefreshSaveButton also asks for IsOpen, which
        // SetControlsInteractable does not, so Save ends up disabled on a closed panel.
        saveFlowRunning = false;
        SetControlsInteractable(true);
        RefreshSaveButton();
        RefreshDetails();
    }

    private void SetControlsInteractable(bool on)
    {
        if (equipUnequipButton != null) equipUnequipButton.Interactable = on && selectedItem != null;
        if (saveChangesButton != null) saveChangesButton.Interactable = on && hasPreviewChanges;
        if (backButton != null) backButton.Interactable = on;
        if (saveConfirmYesButton != null) saveConfirmYesButton.Interactable = on;
        if (saveConfirmNoButton != null) saveConfirmNoButton.Interactable = on;
    }

    public void CloseSaveConfirmDialog() => Show(saveConfirmDialogPanel, false);

    // ------------------------------------------------------------------ closing and reverting

    /// <summary>Back: unsaved toggles go back and the garage menu returns (not while a save runs).</summary>
    public void ClosePanel()
    {
        // A revert during a save would change the very flags that CommitPreviewChanges is about to
        // read and store.
        if (saveFlowRunning) return;
        Close(showMainMenu: true);
    }

    /// <summary>Close without the saving guard.</summary>
    public void ForceClosePartActiver(bool showMainMenu) => Close(showMainMenu);

    private void Close(bool showMainMenu)
    {
        Show(saveConfirmDialogPanel, false);
        // Depends on hasPreviewChanges, so it precedes the resets below. availableItems and
        // startStates stay filled after closing, until the next rebuild.
        if (hasPreviewChanges && restorePreviewChangesOnBack) RevertPreviewChanges();
        isOpen = false;
        hasPreviewChanges = false;
        selectedItem = null;
        Show(panelPartActiver, false);
        if (showMainMenu) Show(mainMenuToEnableOnBack, true);
    }

    private void RevertPreviewChanges()
    {
        // Writes each recorded flag back, changed or not, and skips parts destroyed in the
        // meantime. Stored states are neither read nor written, so this must run before
        // RebuildList replaces the record.
        foreach (var (p, start) in startStates)
            if (p.IsAlive()) p.SetPartActive(start);
        if (printDebugLogs) Log.Info(Reverted);
        hasPreviewChanges = false;
        RefreshDetails();
        RefreshSaveButton();
    }

    /// <summary>
    /// An accessory of the bound bike changed: one frame later (once for any number of changes in that frame) unsaved
    /// toggles go back and the list is built again with the new accessory's parts.
    /// </summary>
    public void ScheduleAccessoryListRefresh(SceneObject? installerRoot)
    {
        if (!IsOpen || !currentBikeRoot.IsAlive() || !installerRoot.IsAlive()) return;
        if (installerRoot != currentBikeRoot && !installerRoot.Transform.IsChildOf(currentBikeRoot.Transform)) return;
        // Replacing the pending wait is what merges changes: three calls in one frame stop two
        // routines and leave one rebuild.
        StopRoutine(accessoryRefreshRoutine);
        accessoryRefreshRoutine = StartRoutine(RefreshAfterAccessoryChange());
    }

    private IEnumerator<object?> RefreshAfterAccessoryChange()
    {
        try
        {
            yield return null;
            if (!IsOpen) yield break;
            if (restorePreviewChangesOnBack && hasPreviewChanges) RevertPreviewChanges();
            // Matters when restoring is off: the toggles then stay on the bike and RebuildList
            // records them as the starting state, so they no longer count as unsaved.
            hasPreviewChanges = false;
            RebuildList();
        }
        finally
        {
            accessoryRefreshRoutine = null;
        }
    }

    // ------------------------------------------------------------------ helpers


}
