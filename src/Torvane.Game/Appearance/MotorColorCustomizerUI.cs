/*
 * Runs the paint screen from opening to closing, with the live MotorColorablePart objects as the
 * working copy and two snapshot dictionaries as the state to go back to. OpenColorCustomization
 * resolves the bike and its id through GarageMotorSelector, BuildPartList fills the list and the
 * snapshots, and SelectPart binds one part to the picker, the hex field and the finish dropdown. A
 * save passes through SaveChanges, OnSaveConfirmYesClicked, an optional advert and CommitSave,
 * which checks openVersion and the bike before it writes. Awake must have run first, because it
 * makes the delegates that link the controls to these methods and that OnDestroy takes off again.
 */
using System.Collections;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

namespace Torvane.Game.Appearance;

/// <summary>
/// The garage's paint screen. It lists the paintable parts of the garage bike (its own and its accessories'), and the
/// player changes a part's colour with the picker or a hexadecimal field and its finish with a dropdown. Every edit is
/// a preview on the bike: Save (after a question and an advert) stores every listed part, Reset (after a question)
/// forgets the bike's paint, Back (or Escape) puts the bike back as it was when the screen opened.
/// </summary>
public sealed class MotorColorCustomizerUI : Behaviour
{
    public const string LogTag = "[MotorColorCustomizerUI] ";
    public const string SavedMessage = "Color has been change";
    public const string PickPartText = "Pilih Part", NoBikeText = "Motor tidak ditemukan", NoPartText = "no colorable part";
    public const string SaveAbandoned = LogTag + "Save dibatalkan. Layar warna sudah ditutup atau motor berganti selama iklan.";

    // Authored.
    public GarageMotorSelector? garageMotorSelector;
    /// <summary>
    /// Hidden by a successful open and shown again on Back. CanOpen also reads its active state, so
    /// with no panel assigned that test is passed over.
    /// </summary>
    public SceneObject? mainMenuPanel;
    public SceneObject? colorCustomizationPanel;
    /// <summary>
    /// SetExtras treats this list and the next alike: both go inactive at opening and active at
    /// closing.
    /// </summary>
    public List<SceneObject> extraObjectsToHideOnOpen = new();
    public List<SceneObject> extraObjectsToShowOnClose = new();
    public Button? changeColorButton, saveButton, backButton;
    public SceneObject? saveConfirmDialogPanel;
    public Text? saveConfirmDialogText;
    public Button? saveConfirmYesButton, saveConfirmNoButton;
    public string saveConfirmMessage = "Simpan perubahan warna motor ini?";
    /// <summary>
    /// When this is off, or no advert manager is found, Yes goes straight to CommitSave.
    /// </summary>
    public bool showInterstitialOnConfirmSave = true;
    public InterstitialAdManager? interstitialAdManager;
    public bool useInterstitialSingleton = true;
    public bool autoFindInterstitialAdManager = true;
    public Button? resetColorButton;
    public SceneObject? resetColorDialogPanel;
    public Text? resetColorDialogText;
    public Button? resetColorYesButton, resetColorNoButton;
    public string resetColorDialogMessage = "Reset semua warna part motor ini ke warna awal?";
    public string resetColorSuccessMessage = "Warna telah direset";
    public RectTransform? partListContent;
    public Template? partButtonTemplate;
    public Text? emptyListText, selectedPartNameText;
    public MotorPartColorPickerUI? colorPicker;
    public InputField? hexColorInputField;
    public Dropdown? paintFinishDropdown;
    public Text? saveStatusText;
    /// <summary>
    /// When off, the message stays until an edit, a question, a new opening or a close hides it.
    /// </summary>
    public bool autoHideSaveStatusText = true;
    public float saveStatusShowDuration = 1.5f;
    public bool hidePanelOnStart = true;
    /// <summary>
    /// When off, no part is selected after a build, so the hex field and the dropdown stay disabled
    /// until SelectPart is called.
    /// </summary>
    public bool selectFirstPartAutomatically = true;
    /// <summary>
    /// When off, closing leaves unsaved paint on the bike, though nothing of it has been written to
    /// the store.
    /// </summary>
    public bool restoreUnsavedChangesOnBack = true;
    public bool printDebugLogs = true;
    public bool hideInactivePartsFromColorList = true;
    public bool requireActiveRendererToShowPart = true;
    public bool debugHiddenColorParts;
    public bool onlyAllowOpenWhenMainMenuActive = true;
    public bool blockOpenWhileMotorSelectionPanelActive = true;
    public bool blockIfChangeButtonIsGarageActionButton = true;

    // Run time.
    private SceneObject? currentMotorRoot;
    /// <summary>
    /// Goes into the store keys, so it must belong to currentMotorRoot; ResolveGarageBike and
    /// OnGarageBikeSpawned set the two together.
    /// </summary>
    private string currentMotorId = "";
    /// <summary>
    /// Holds the parts in display-name order after a build. Save and reset act on this list, so a
    /// part that Listed turns away is neither stored nor reset.
    /// </summary>
    private readonly List<MotorColorablePart> listedParts = new();
    private readonly List<MotorColorPartButtonUI> spawnedButtons = new();
    /// <summary>
    /// The colours that Back restores. They are taken when the list is built and again after each
    /// save or reset, so Back returns to the latest of those points.
    /// </summary>
    private readonly Dictionary<MotorColorablePart, Color> colorSnapshot = new();
    private readonly Dictionary<MotorColorablePart, MotorPaintFinish> finishSnapshot = new();
    private MotorColorablePart? selectedPart;
    /// <summary>
    /// saveFlowRunning is true from Yes until CommitSave ends or the screen closes, and it stops a
    /// second Yes from starting another advert.
    /// </summary>
    private bool isOpen, hasUnsavedChanges, saveFlowRunning;
    /// <summary>Raised at every open and close: a save waiting for its advert belongs to one opening only.</summary>
    private int openVersion;
    private RoutineHandle? _statusRoutine;
    /// <summary>
    /// Records whether Awake added the listener, since a button shared with the garage's action
    /// button is left unwired.
    /// </summary>
    private bool _changeButtonWired;
    private Action<SceneObject, int, MotorbikeDefinition>? _onSpawned;
    private Action<Color>? _onPickerChanged;
    /// <summary>
    /// Kept in fields so that the instance that was added is the one removed; the lambda in
    /// _onHexEnd could not be matched by writing it out again.
    /// </summary>
    private Action<string>? _onHexChanged, _onHexEnd;
    private Action<int>? _onFinishChanged;
    private Action? _open, _save, _yes, _no, _reset, _resetYes, _resetNo, _back;

    public bool IsOpen => isOpen;
    public bool HasUnsavedChanges => hasUnsavedChanges;
    public bool IsSaveFlowRunning => saveFlowRunning;
    public SceneObject? CurrentMotorRoot => currentMotorRoot.OrNull();
    public string CurrentMotorId => currentMotorId;
    public MotorColorablePart? SelectedPart => selectedPart.OrNull();
    public IReadOnlyList<MotorColorablePart> ListedParts => listedParts;
    public IReadOnlyList<MotorColorPartButtonUI> PartButtons => spawnedButtons;

    private bool ChangeButtonIsActionButton =>
        blockIfChangeButtonIsGarageActionButton && changeColorButton != null && garageMotorSelector.IsAlive()
        && ReferenceEquals(changeColorButton, garageMotorSelector.actionButton);

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        // The lookup comes before the shared-button test below, which is false while no selector
        // is known.
        garageMotorSelector ??= FindFirst<GarageMotorSelector>(includeInactive: true);
        _open = OpenColorCustomization;
        _save = SaveChanges;
        _yes = OnSaveConfirmYesClicked;
        _no = CloseSaveConfirmDialog;
        _reset = OpenResetColorDialog;
        _resetYes = ConfirmResetColor;
        _resetNo = CloseResetColorDialog;
        _back = BackAndClose;
        if (ChangeButtonIsActionButton)
            Log.Error(LogTag + "Change Color Button tidak boleh sama dengan GarageMotorSelector Action Button / Select Bike Button. Periksa assignment Inspector.");
        else if (changeColorButton != null)
        {
            // Reached only when this button is not the garage's action button; otherwise one press
            // would both act on the bike and open this screen.
            changeColorButton.OnClick.Add(_open);
            _changeButtonWired = true;
        }
        saveButton?.OnClick.Add(_save);
        saveConfirmYesButton?.OnClick.Add(_yes);
        saveConfirmNoButton?.OnClick.Add(_no);
        resetColorButton?.OnClick.Add(_reset);
        resetColorYesButton?.OnClick.Add(_resetYes);
        resetColorNoButton?.OnClick.Add(_resetNo);
        backButton?.OnClick.Add(_back);
        _onPickerChanged = OnPickerColorChanged;
        if (colorPicker != null) colorPicker.OnColorChanged += _onPickerChanged;
        if (paintFinishDropdown != null)
        {
            paintFinishDropdown.ClearOptions();
            // The order of the labels must follow the numbers of MotorPaintFinish, because
            // OnPaintFinishChanged casts the chosen index straight to that enum and
            // RefreshFinishDropdown casts back.
            paintFinishDropdown.AddOptions(MotorPaintFinishes.Labels);
            _onFinishChanged = OnPaintFinishChanged;
            paintFinishDropdown.OnValueChanged.Add(_onFinishChanged);
        }
        if (hexColorInputField != null)
        {
            _onHexChanged = OnHexValueChanged;
            // Ending an edit puts the part's real colour back in the field, so an unfinished entry
            // such as "#12" does not stay there.
            _onHexEnd = _ => RefreshHexField();
            hexColorInputField.OnValueChanged.Add(_onHexChanged);
            hexColorInputField.OnEndEdit.Add(_onHexEnd);
        }
    }

    protected override void OnDestroy()
    {
        // Controls can be destroyed before this component, so each button is tested before its
        // listener is removed. The delegates are non-null here because Awake set them.
        if (_changeButtonWired && changeColorButton.IsAlive()) changeColorButton.OnClick.Remove(_open!);
        if (saveButton.IsAlive()) saveButton.OnClick.Remove(_save!);
        if (saveConfirmYesButton.IsAlive()) saveConfirmYesButton.OnClick.Remove(_yes!);
        if (saveConfirmNoButton.IsAlive()) saveConfirmNoButton.OnClick.Remove(_no!);
        if (resetColorButton.IsAlive()) resetColorButton.OnClick.Remove(_reset!);
        if (resetColorYesButton.IsAlive()) resetColorYesButton.OnClick.Remove(_resetYes!);
        if (resetColorNoButton.IsAlive()) resetColorNoButton.OnClick.Remove(_resetNo!);
        if (backButton.IsAlive()) backButton.OnClick.Remove(_back!);
        if (colorPicker != null && _onPickerChanged != null) colorPicker.OnColorChanged -= _onPickerChanged;
        if (paintFinishDropdown.IsAlive() && _onFinishChanged != null) paintFinishDropdown.OnValueChanged.Remove(_onFinishChanged);
        if (hexColorInputField.IsAlive() && _onHexChanged != null)
        {
            hexColorInputField.OnValueChanged.Remove(_onHexChanged);
            hexColorInputField.OnEndEdit.Remove(_onHexEnd!);
        }
        Input.ReleaseKeyboardFocus(this);
    }

    protected override void OnEnable()
    {
        garageMotorSelector ??= FindFirst<GarageMotorSelector>(includeInactive: true);
        // The delegate is made once and reused over enable and disable cycles, so OnDisable
        // removes exactly what was added. Bike events are heard only while the component is
        // enabled, whereas the button listeners last from Awake to OnDestroy.
        _onSpawned ??= OnGarageBikeSpawned;
        if (garageMotorSelector != null) garageMotorSelector.OnGarageBikeSpawned += _onSpawned;
    }

    protected override void OnDisable()
    {
        if (garageMotorSelector != null && _onSpawned != null) garageMotorSelector.OnGarageBikeSpawned -= _onSpawned;
    }

    protected override void Start()
    {
        // Start puts the controls in their closed state. As isOpen is still false unless something
        // opened the screen earlier, RefreshHexField blanks and disables the field.
        if (hidePanelOnStart && colorCustomizationPanel.IsAlive()) colorCustomizationPanel.SetActive(false);
        colorPicker?.Clear();
        RefreshHexField();
        HideStatusImmediate();
        CloseSaveConfirmDialog();
        CloseResetColorDialog();
    }

    /// <summary>
    /// Escape is Back: it closes an open question first, then the screen. The screen holds the keyboard while open, so
    /// the garage's own Escape (the exit question) does not fire under it; a focused text field has the keys first.
    /// </summary>
    protected override void Update()
    {
        if (!isOpen) return;
        // Takes the keyboard back only when nobody holds it, for example after a text field has
        // let go, so a field in use is not robbed of its keys.
        if (Input.KeyboardFocus == null) Input.TakeKeyboardFocus(this);
        if (!Input.GetKeyDown(KeyCode.Escape, this)) return;
        // One press closes one thing: the save question, else the reset question, else the screen.
        // A hidden or disabled Back button blocks the last step for Escape too; with no Back
        // button assigned, Escape still closes.
        if (DialogOpen(saveConfirmDialogPanel)) CloseSaveConfirmDialog();
        else if (DialogOpen(resetColorDialogPanel)) CloseResetColorDialog();
        else if (backButton == null || (backButton.IsActiveAndEnabled && backButton.Interactable)) BackAndClose();
    }

    private static bool DialogOpen(SceneObject? panel) => panel.IsAlive() && panel.ActiveSelf;

    public void OnGarageBikeSpawned(SceneObject bike, int index, MotorbikeDefinition record)
    {
        // The bike and id are recorded even while the screen is closed. If it is open, the list is
        // rebuilt because the old parts belong to the former bike, and a save still waiting for
        // its advert is then dropped by CommitSave, whose captured bike no longer matches.
        currentMotorRoot = bike;
        currentMotorId = MotorColorSaveSystem.GetMotorId(record, index);
        if (printDebugLogs) Log.Info(LogTag + "Motor aktif dari event: " + (bike.IsAlive() ? bike.Name : "NULL") + " | motorId: " + currentMotorId);
        if (isOpen) BuildPartList();
    }

    // ------------------------------------------------------------------ resolve and open

    private bool ResolveGarageBike()
    {
        garageMotorSelector ??= FindFirst<GarageMotorSelector>(includeInactive: true);
        if (garageMotorSelector == null)
        {
            Log.Warning(LogTag + "GarageMotorSelector tidak ditemukan.");
            return false;
        }
        // Both fields are written even when the method goes on to return false. Callers rely on
        // this to choose their warning: a live root means the id was blank, otherwise the bike was
        // missing.
        currentMotorRoot = garageMotorSelector.CurrentGarageBikeInstance;
        var id = garageMotorSelector.CurrentGarageMotorId;
        // A null, empty or blank garage id falls back to the id of the previewed bike; if that is
        // blank too, the method returns false.
        currentMotorId = string.IsNullOrWhiteSpace(id) ? garageMotorSelector.CurrentPreviewMotorId : id;
        if (printDebugLogs) Log.Info(LogTag + "Resolve motor. Root: " + (currentMotorRoot.IsAlive() ? currentMotorRoot.Name : "NULL") + " | motorId: " + currentMotorId);
        return currentMotorRoot.IsAlive() && !string.IsNullOrWhiteSpace(currentMotorId);
    }

    private bool CanOpen()
    {
        // Each test below needs its switch on and its object assigned, so a missing panel does not
        // block opening. The button clash is tested again here because OpenColorCustomization is
        // public and can be called without the button.
        if (ChangeButtonIsActionButton)
        {
            Log.Error(LogTag + "Open diblokir karena Change Color Button sama dengan Action Button / Select Bike Button. Periksa Inspector.");
            return false;
        }
        if (onlyAllowOpenWhenMainMenuActive && mainMenuPanel.IsAlive() && !mainMenuPanel.ActiveInHierarchy)
        {
            if (printDebugLogs) Log.Info(LogTag + "Open diblokir karena Main Menu sedang tidak aktif.");
            return false;
        }
        if (blockOpenWhileMotorSelectionPanelActive && garageMotorSelector.IsAlive() && garageMotorSelector.selectionPanel is { } sel
            && sel.IsAlive() && sel.ActiveInHierarchy)
        {
            if (printDebugLogs) Log.Info(LogTag + "Open diblokir karena Selection Panel sedang aktif.");
            return false;
        }
        return true;
    }

    public void OpenColorCustomization()
    {
        if (isOpen || !CanOpen()) return;
        if (printDebugLogs) Log.Info(LogTag + "CHANGE COLOR ditekan.");
        // Resolved before any panel is touched, so a failed opening leaves the main menu on
        // screen.
        if (!ResolveGarageBike())
        {
            Log.Warning(LogTag + "Tidak ada motor preview aktif.");
            return;
        }
        saveFlowRunning = false;
        // Must be set before BuildPartList, because Editing depends on it; otherwise SelectPart
        // would leave the hex field and the dropdown disabled.
        isOpen = true;
        // For example, the first opening makes this 1 and a save captures 1; closing makes it 2
        // and reopening 3. An advert that ends now still carries 1, so its save is dropped.
        openVersion++;
        hasUnsavedChanges = false;
        HideStatusImmediate();
        CloseSaveConfirmDialog();
        CloseResetColorDialog();
        // Hidden only after CanOpen has passed, since that test wants the main menu active.
        if (mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(false);
        SetExtras(false);
        if (colorCustomizationPanel.IsAlive()) colorCustomizationPanel.SetActive(true);
        else Log.Warning(LogTag + "Color Customization Panel belum di-assign.");
        Input.TakeKeyboardFocus(this);
        BuildPartList();
    }

    private void SetExtras(bool active)
    {
        foreach (var o in extraObjectsToHideOnOpen) if (o.IsAlive()) o.SetActive(active);
        foreach (var o in extraObjectsToShowOnClose) if (o.IsAlive()) o.SetActive(active);
    }

    // ------------------------------------------------------------------ the list

    private void BuildPartList()
    {
        foreach (var b in spawnedButtons) if (b.IsAlive()) Destroy(b.SceneObject);
        spawnedButtons.Clear();
        // Clears whatever else sits under the content, not just the buttons spawned here, so
        // nothing authored there survives a build. Counting down keeps the remaining indexes valid
        // if a child leaves the list when destroyed.
        if (partListContent.IsAlive())
            for (int i = partListContent.Transform.ChildCount - 1; i >= 0; i--) Destroy(partListContent.Transform.GetChild(i).SceneObject);
        listedParts.Clear();
        colorSnapshot.Clear();
        finishSnapshot.Clear();
        // Cleared before the refreshes below, so that Editing is false and they show an empty
        // field and the first finish.
        selectedPart = null;
        colorPicker?.Clear();
        RefreshHexField();
        RefreshFinishDropdown();
        if (selectedPartNameText != null) selectedPartNameText.Value = PickPartText;

        if (!currentMotorRoot.IsAlive())
        {
            ShowEmpty(NoBikeText);
            return;
        }
        var found = new List<MotorColorablePart>();
        // Inactive parts are fetched as well, because Listed decides about them and its tests can
        // be switched off.
        currentMotorRoot.GetComponentsInChildren(found, includeInactive: true);
        if (printDebugLogs) Log.Info(LogTag + "MotorColorablePart ditemukan total: " + found.Count);
        foreach (var part in found)
        {
            if (!Listed(part)) continue;
            part.Initialize();
            // The stored finish is loaded before the snapshot is taken, so Back returns to the
            // stored finish. The colour is not loaded here; it is taken as the part shows it.
            part.LoadSavedPaintFinish(currentMotorId);
            listedParts.Add(part);
            colorSnapshot[part] = part.GetCurrentColor();
            finishSnapshot[part] = part.CurrentPaintFinish;
            if (printDebugLogs)
                Log.Info(LogTag + "Part masuk list: " + part.displayName + " | partId: " + part.partId + " | keySuffix: " + part.GetSaveKeySuffix());
        }
        // A stable sort: equal names keep their order on the bike.
        var sorted = listedParts.OrderBy(p => p.displayName ?? "", StringComparer.CurrentCultureIgnoreCase).ToList();
        // Refilled in place, because ListedParts hands out this same list object.
        listedParts.Clear();
        listedParts.AddRange(sorted);

        if (listedParts.Count == 0)
        {
            ShowEmpty(NoPartText);
            return;
        }
        // Hides the message that an earlier empty build may have left.
        if (emptyListText.IsAlive()) emptyListText.SceneObject.SetActive(false);
        foreach (var part in listedParts)
        {
            // Without a content object or a template the part gets no button, but it stays in
            // listedParts, so it can still be selected, saved and reset.
            if (!partListContent.IsAlive())
            {
                Log.Warning(LogTag + "Part List Content belum di-assign.");
                continue;
            }
            if (partButtonTemplate == null)
            {
                Log.Warning(LogTag + "Part Button Template belum di-assign.");
                continue;
            }
            var o = Instantiate(partButtonTemplate, partListContent.Transform);
            o.Transform.LocalScale = Vector3.One;
            o.Transform.LocalRotation = Quaternion.Identity;
            if (o.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Zero;
            var button = o.GetComponent<MotorColorPartButtonUI>();
            if (button == null) continue;
            button.Setup(part, this);
            button.SetSelected(false);
            // Activated after Setup and SetSelected, so the button first appears with its part and
            // its unselected look in place.
            o.SetActive(true);
            spawnedButtons.Add(button);
        }
        // Must follow the loop, because SelectPart marks the matching entry in spawnedButtons.
        if (selectFirstPartAutomatically) SelectPart(listedParts[0]);
        // Lays the new buttons out at once instead of leaving them unplaced until the next layout
        // pass.
        if (partListContent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate(partListContent);
    }

    private void ShowEmpty(string text)
    {
        if (!emptyListText.IsAlive()) return;
        emptyListText.SceneObject.SetActive(true);
        emptyListText.Value = text;
    }

    /// <summary>A part is listed when it is there, its object is active and it draws (each test can be switched off).</summary>
    private bool Listed(MotorColorablePart? part)
    {
        if (!part.IsAlive()) return false;
        // Tests the whole parent chain, so a part under a switched-off accessory is left out
        // although its own object is on.
        if (hideInactivePartsFromColorList && !part.SceneObject.ActiveInHierarchy)
        {
            if (debugHiddenColorParts) Log.Info(LogTag + "Part disembunyikan karena inactive / parent inactive: " + part.SceneObject.Name);
            return false;
        }
        if (requireActiveRendererToShowPart && !HasDrawingRenderer(part))
        {
            if (debugHiddenColorParts) Log.Info(LogTag + "Part disembunyikan karena renderer inactive / disabled: " + part.SceneObject.Name);
            return false;
        }
        return true;
    }

    private static bool HasDrawingRenderer(MotorColorablePart part)
    {
        // An assigned target renderer decides alone; the other renderers under the part are then
        // not looked at.
        if (part.targetRenderer.IsAlive()) return part.targetRenderer.SceneObject.ActiveInHierarchy && part.targetRenderer.Enabled;
        var renderers = new List<Renderer>();
        // Without a target, one active and enabled renderer anywhere under the part is enough, and
        // a part with no renderers gives false.
        part.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.SceneObject.ActiveInHierarchy && r.Enabled) return true;
        return false;
    }

    /// <summary>Edit this part: the picker, the field and the dropdown show what it shows now; nothing is repainted.</summary>
    public void SelectPart(MotorColorablePart? part)
    {
        // A null or destroyed part is ignored and the former selection stays.
        if (!part.IsAlive()) return;
        selectedPart = part;
        if (selectedPartNameText != null) selectedPartNameText.Value = part.displayName;
        colorPicker?.Bind(currentMotorId, part);
        RefreshHexField();
        RefreshFinishDropdown();
        // Buttons are matched by their part, so selecting from code marks the right button just as
        // a click does.
        foreach (var b in spawnedButtons) if (b.IsAlive()) b.SetSelected(b.TargetPart == part);
        if (printDebugLogs) Log.Info(LogTag + "Part dipilih: " + part.displayName + " | saveKey: " + MotorColorSaveSystem.BuildColorKey(currentMotorId, part));
    }

    // ------------------------------------------------------------------ editing

    private bool Editing => isOpen && selectedPart.IsAlive();

    private void OnPickerColorChanged(Color _)
    {
        // The colour passed in is not used: RefreshHexField reads the selected part's current
        // colour instead, so the field shows what the part reports.
        if (!isOpen) return;
        hasUnsavedChanges = true;
        RefreshHexField();
        HideStatusImmediate();
    }

    private void RefreshHexField()
    {
        if (hexColorInputField == null) return;
        hexColorInputField.Interactable = Editing;
        // While the player types the field keeps their text; it shows the part's colour again when the edit ends.
        if (hexColorInputField.IsFocused) return;
        // Set without notifying, because a normal change would run OnHexValueChanged and count
        // this refresh as an edit by the player.
        hexColorInputField.SetTextWithoutNotify(Editing ? "#" + ((Color)selectedPart!.GetCurrentColor()).ToHex() : "");
    }

    /// <summary>Six hexadecimal digits, with or without one leading "#", as RRGGBB; anything else is no colour.</summary>
    public static bool TryParseHexField(string? text, out Color rgb)
    {
        rgb = default;
        if (text == null) return false;
        var t = text.Trim();
        // Only one "#" is dropped: " #ff8800 " becomes "ff8800" and passes, while "##ff8800"
        // leaves seven characters and fails the length test.
        if (t.StartsWith('#')) t = t[1..];
        if (t.Length != 6) return false;
        // Checked character by character, so only six plain hexadecimal digits reach
        // Color.TryParseHex.
        foreach (char c in t) if (!char.IsAsciiHexDigit(c)) return false;
        return Color.TryParseHex(t, out rgb);
    }

    private void OnHexValueChanged(string text)
    {
        // Runs at each keystroke. "#ff880" has five digits and changes nothing; one more "0"
        // completes the colour and paints the part.
        if (!Editing || !TryParseHexField(text, out var rgb)) return;
        var part = selectedPart!;
        // Six digits carry no alpha, so the part keeps the alpha it has.
        rgb.A = part.GetCurrentColor().A;
        part.ApplyColor(rgb);
        hasUnsavedChanges = true;
        HideStatusImmediate();
        // The picker follows the typed colour, so its next move starts from it rather than from the colour before.
        colorPicker?.Bind(currentMotorId, part);
    }

    private void RefreshFinishDropdown()
    {
        if (paintFinishDropdown == null) return;
        paintFinishDropdown.Interactable = Editing;
        // Set without notifying, for the same reason as the hex field. With nothing to edit it
        // shows index 0 and is disabled.
        paintFinishDropdown.SetValueWithoutNotify(Editing ? (int)selectedPart!.CurrentPaintFinish : 0);
    }

    private void OnPaintFinishChanged(int index)
    {
        // An index with no matching finish is dropped here, before the cast could make an
        // undefined enum value.
        if (!Editing || !MotorPaintFinishes.IsDefined(index)) return;
        selectedPart!.ApplyPaintFinish((MotorPaintFinish)index);
        hasUnsavedChanges = true;
        HideStatusImmediate();
    }

    // ------------------------------------------------------------------ saving

    public void SaveChanges()
    {
        // Only asks the question; nothing is stored until CommitSave. While a save is running, the
        // button does nothing.
        if (!isOpen || saveFlowRunning) return;
        if (!ResolveGarageBike())
        {
            Log.Warning(currentMotorRoot.IsAlive()
                ? LogTag + "Tidak bisa membuka dialog save. currentMotorId kosong."
                : LogTag + "Tidak bisa membuka dialog save. Motor aktif tidak ditemukan.");
            return;
        }
        HideStatusImmediate();
        // Closing the other question keeps a single one open; OpenResetColorDialog does the same
        // in return.
        CloseResetColorDialog();
        if (saveConfirmDialogText != null) saveConfirmDialogText.Value = saveConfirmMessage;
        // With no dialog assigned there is nobody to ask, so the press counts as Yes.
        if (saveConfirmDialogPanel.IsAlive()) saveConfirmDialogPanel.SetActive(true);
        else OnSaveConfirmYesClicked();
    }

    /// <summary>
    /// Yes: the bike, its id and the listed parts are taken now; the advert plays; the store is written only if the
    /// screen is still open on that very bike when the advert closes.
    /// </summary>
    public void OnSaveConfirmYesClicked()
    {
        if (saveFlowRunning) return;
        saveFlowRunning = true;
        CloseSaveConfirmDialog();
        // ToArray takes a copy because BuildPartList clears and refills listedParts in place,
        // which would change the captured parts during the advert. Only the parts are captured;
        // their colours are read later, in CommitSave.
        var capture = new SaveCapture(openVersion, currentMotorRoot.OrNull(), currentMotorId, listedParts.ToArray());
        if (showInterstitialOnConfirmSave)
        {
            var ads = FindAdCoordinator();
            if (ads != null)
            {
                // saveFlowRunning stays true after this return, until the callback reaches
                // CommitSave or the screen closes.
                ads.TryShow(() => CommitSave(capture));
                return;
            }
            Log.Warning(LogTag + "InterstitialAdManager tidak ditemukan. Save tetap diproses tanpa iklan.");
        }
        CommitSave(capture);
    }

    private sealed record SaveCapture(int OpenVersion, SceneObject? Bike, string MotorId, MotorColorablePart[] Parts);

    private InterstitialAdManager? FindAdCoordinator()
    {
        // Looks in order of cost: the assigned manager, then the singleton, then a search of the
        // scene. Null means the save goes on without an advert.
        if (interstitialAdManager.IsAlive()) return interstitialAdManager;
        if (useInterstitialSingleton && InterstitialAdManager.Instance is { } instance) return instance;
        return autoFindInterstitialAdManager ? FindFirst<InterstitialAdManager>(includeInactive: true) : null;
    }

    private void CommitSave(SaveCapture capture)
    {
        // The advert's callback can arrive after this component has been destroyed.
        if (IsDestroyed) return;
        if (!isOpen || capture.OpenVersion != openVersion || !capture.Bike.IsAlive() || capture.Bike != currentMotorRoot.OrNull())
        {
            // Cleared only by a save of the current opening. A callback from an earlier opening
            // must not unlock a save that the present one has running.
            if (capture.OpenVersion == openVersion) saveFlowRunning = false;
            Log.Warning(SaveAbandoned);
            return;
        }
        // Asks the selector afresh, which overwrites the current bike and id, and compares them
        // with the capture. This catches a change of bike or id that the fields had not yet taken
        // in, so paint is not stored under another bike's id.
        if (!ResolveGarageBike() || currentMotorRoot.OrNull() != capture.Bike || currentMotorId != capture.MotorId)
        {
            saveFlowRunning = false;
            Log.Warning(!currentMotorRoot.IsAlive() ? LogTag + "Save gagal. Motor aktif tidak ditemukan."
                : string.IsNullOrWhiteSpace(currentMotorId) ? LogTag + "Save gagal. currentMotorId kosong." : SaveAbandoned);
            return;
        }
        foreach (var part in capture.Parts)
        {
            if (!part.IsAlive()) continue;
            // Read at the moment of writing, so what is stored is what the part shows when the
            // advert ends.
            var color = part.GetCurrentColor();
            MotorColorSaveSystem.SaveColor(capture.MotorId, part, color);
            part.SavePaintFinish(capture.MotorId);
            if (printDebugLogs)
                Log.Info(LogTag + "SAVE | part: " + part.displayName + " | key: " + MotorColorSaveSystem.BuildColorKey(capture.MotorId, part) + " | color: #" + MotorColorSaveSystem.EncodeColor(color));
        }
        // Called once after the loop, so a single call covers the colours and finishes of all the
        // parts.
        MotorColorSaveSystem.SavePrefs();
        // From here Back returns to the saved paint, not to the paint at opening.
        TakeSnapshots();
        hasUnsavedChanges = false;
        saveFlowRunning = false;
        ShowStatus(SavedMessage);
        Log.Info(LogTag + "Warna motor berhasil disimpan.");
    }

    private void TakeSnapshots()
    {
        colorSnapshot.Clear();
        finishSnapshot.Clear();
        foreach (var part in listedParts)
        {
            if (!part.IsAlive()) continue;
            colorSnapshot[part] = part.GetCurrentColor();
            finishSnapshot[part] = part.CurrentPaintFinish;
        }
    }

    public void CloseSaveConfirmDialog()
    {
        if (saveConfirmDialogPanel.IsAlive()) saveConfirmDialogPanel.SetActive(false);
    }

    // ------------------------------------------------------------------ reset

    public void OpenResetColorDialog()
    {
        if (!isOpen) return;
        HideStatusImmediate();
        CloseSaveConfirmDialog();
        if (resetColorDialogText != null) resetColorDialogText.Value = resetColorDialogMessage;
        // With no dialog assigned, the reset runs without asking.
        if (resetColorDialogPanel.IsAlive()) resetColorDialogPanel.SetActive(true);
        else ResetColors();
    }

    public void ConfirmResetColor()
    {
        CloseResetColorDialog();
        ResetColors();
    }

    public void CloseResetColorDialog()
    {
        if (resetColorDialogPanel.IsAlive()) resetColorDialogPanel.SetActive(false);
    }

    private void ResetColors()
    {
        if (!ResolveGarageBike())
        {
            Log.Warning(currentMotorRoot.IsAlive()
                ? LogTag + "Reset color gagal. currentMotorId kosong."
                : LogTag + "Reset color gagal. Motor aktif tidak ditemukan.");
            return;
        }
        // The reset works from the list, so an empty one is built first; otherwise the loop below
        // would do nothing.
        if (listedParts.Count == 0) BuildPartList();
        foreach (var part in listedParts)
        {
            if (!part.IsAlive()) continue;
            // A part with no known default keeps the colour it shows, but its stored colour is
            // still deleted below.
            if (part.HasDefaultColor) part.RestoreDefaultColor();
            part.DeleteSavedPaintFinish(currentMotorId);
            MotorColorSaveSystem.DeleteColor(currentMotorId, part);
            if (printDebugLogs) Log.Info(LogTag + "RESET COLOR | part: " + part.displayName + " | key: " + MotorColorSaveSystem.BuildColorKey(currentMotorId, part));
        }
        MotorColorSaveSystem.SavePrefs();
        // Without new snapshots, Back after a later edit would bring the paint from before the
        // reset onto the bike.
        TakeSnapshots();
        hasUnsavedChanges = false;
        // Bound again so that the picker starts from the restored colour and not from the one
        // before the reset.
        if (selectedPart.IsAlive()) colorPicker?.Bind(currentMotorId, selectedPart);
        RefreshHexField();
        RefreshFinishDropdown();
        ShowStatus(resetColorSuccessMessage);
        Log.Info(LogTag + "Semua warna part motor berhasil direset.");
    }

    // ------------------------------------------------------------------ closing

    public void BackAndClose()
    {
        // Skipped when nothing is pending, so an unedited bike is not repainted. If a save is
        // still waiting for its advert, its edits are undone here and ClosePanel makes CommitSave
        // drop it.
        if (hasUnsavedChanges && restoreUnsavedChangesOnBack) RestoreSnapshots();
        CloseSaveConfirmDialog();
        CloseResetColorDialog();
        ClosePanel();
        if (mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(true);
        SetExtras(true);
    }

    /// <summary>The garage flow moved on: close as Back does, and show the main menu only when asked.</summary>
    public void ForceCloseColorCustomization(bool showMainMenu)
    {
        if (hasUnsavedChanges && restoreUnsavedChangesOnBack) RestoreSnapshots();
        CloseSaveConfirmDialog();
        CloseResetColorDialog();
        ClosePanel();
        // Without the main menu the extra objects stay hidden as well, which leaves the screen to
        // whichever flow asked for the close.
        if (!showMainMenu) return;
        if (mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(true);
        SetExtras(true);
    }

    private void RestoreSnapshots()
    {
        // Goes over the snapshots rather than the selection, so every part still alive returns to
        // its colour and finish, whichever one was edited last.
        foreach (var (part, color) in colorSnapshot) if (part.IsAlive()) part.ApplyColor(color);
        foreach (var (part, finish) in finishSnapshot) if (part.IsAlive()) part.ApplyPaintFinish(finish);
        hasUnsavedChanges = false;
    }

    private void ClosePanel()
    {
        // Raised only if the screen was open, so closing twice counts once.
        if (isOpen) openVersion++;
        isOpen = false;
        // With no selection and isOpen false, Editing is false, so the refreshes below blank and
        // disable the hex field and the dropdown.
        selectedPart = null;
        saveFlowRunning = false;
        HideStatusImmediate();
        if (colorCustomizationPanel.IsAlive()) colorCustomizationPanel.SetActive(false);
        colorPicker?.Clear();
        RefreshHexField();
        RefreshFinishDropdown();
        Input.ReleaseKeyboardFocus(this);
    }

    // ------------------------------------------------------------------ status line

    private void ShowStatus(string text)
    {
        // Stops the timer of an earlier message as well. With the default 1.5 seconds, a message
        // at 0 and another at 1.0 leave the second showing until 2.5, not 1.5.
        HideStatusImmediate();
        if (saveStatusText == null) return;
        saveStatusText.SceneObject.SetActive(true);
        saveStatusText.Value = text;
        if (autoHideSaveStatusText) _statusRoutine = StartRoutine(HideStatusLater());
    }

    private IEnumerator HideStatusLater()
    {
        yield return Wait.Seconds(saveStatusShowDuration);
        // Forgotten before the hide, so that HideStatusImmediate does not try to stop the routine
        // that is calling it.
        _statusRoutine = null;
        HideStatusImmediate();
    }

    private void HideStatusImmediate()
    {
        // The timer is stopped even when the text object is gone, so no late hide is left waiting.
        StopRoutine(_statusRoutine);
        _statusRoutine = null;
        if (!saveStatusText.IsAlive()) return;
        saveStatusText.Value = "";
        saveStatusText.SceneObject.SetActive(false);
    }

    /// <summary>The status line's text while it shows, else "".</summary>
    public string StatusText => saveStatusText.IsAlive() && saveStatusText.SceneObject.ActiveSelf ? saveStatusText.Value : "";
}
