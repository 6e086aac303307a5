/*
 * Edits the lamp channels of the bike on the garage platform in place: each handler writes
 * straight to the selected channel, then asks the bike's lighting controller to redraw. Opening
 * finds the controller, starts its garage preview, builds the channel list and takes a snapshot of
 * settings; closing applies that snapshot again and ends the preview, while saving replaces the
 * snapshot with the current state. Handlers and refreshes share one flag, changingUI, which marks
 * widget writes made by the code so that they do not come back as edits. The list is rebuilt when
 * the controller's accessory revision moves, and the dropdown rows are read through option lists
 * filled together with them.
 */
using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Game.Appearance;

/// <summary>
/// The garage screen for the lamps of the bike on show: every editable lamp channel (stock, built-in and accessory)
/// in one list, the selected channel's settings (signal role, pattern, colour mode, speed, direction, left/right sync,
/// brightness, colours A and B) with what the channel may not change locked and dimmed, every change shown live on the
/// bike through the controller's garage preview (lights, brake, signals, solo), and one save for all channels. Leaving
/// without saving puts back what the channels had when the screen opened or was last saved.
/// </summary>
public sealed class MotorLightingGarageUI : Behaviour
{
    public const string NoBikeWarning = "[MotorLightingGarageUI] Belum ada motor di Garage.";
    public const string NoControllerWarning = "[MotorLightingGarageUI] MotorLightingController belum dipasang pada motor.";
    public const string NoChannelsText = "No lighting channels", NoValueText = "--";
    public const string UnsavedText = "Unsaved changes", SavedText = "Lighting configuration saved";
    public const string SaveBlockedPrefix = "Save blocked: ", IdProblemPrefix = "Lighting IDs: ";
    /// <summary>
    /// The order is a contract: the row index is cast directly to TurnState, so row 1 must be Left,
    /// row 2 Right and row 3 Hazard.
    /// </summary>
    public static readonly string[] SignalOptions = ["Off", "Left", "Right", "Hazard"];

    /// <summary>
    /// May be left unassigned; Awake then searches the scene for one, inactive objects included.
    /// </summary>
    public GarageMotorSelector? garageMotorSelector;
    /// <summary>The garage main menu, hidden while the editor is open.</summary>
    public SceneObject? mainMenuPanel;
    /// <summary>The editor's panel; hidden when the screen is created.</summary>
    public SceneObject? lightingCustomizationPanel;
    /// <summary>
    /// Widgets from here on are optional: they are tested with IsAlive or OrNull before use, so a
    /// layout may leave some out.
    /// </summary>
    public Button? openButton, backButton, saveButton, resetSelectedButton;
    public Text? statusText;
    public Dropdown? channelDropdown;
    public Text? selectedChannelName;
    public SceneObject? noLightsMessage;
    public Toggle? previewLightsToggle;
    /// <summary>Alternative to the three signal toggles: Off, Left, Right, Hazard.</summary>
    public Dropdown? previewSignalDropdown;
    public Toggle? previewBrakeToggle;
    public Toggle? previewLeftSignalToggle, previewRightSignalToggle, previewHazardToggle;
    /// <summary>Light only the selected channel.</summary>
    public Toggle? soloPreviewToggle;
    /// <summary>
    /// A section is the container that gets dimmed and locked, separate from the control inside it;
    /// either can be wired without the other.
    /// </summary>
    public SceneObject? signalRoleSection;
    public Dropdown? signalRoleDropdown;
    public SceneObject? patternSection;
    public Dropdown? patternDropdown;
    public SceneObject? colorModeSection;
    public Dropdown? colorModeDropdown;
    public SceneObject? animationSpeedSection;
    /// <summary>Pattern speed, 0.1..5 (shown as 10 % to 500 %).</summary>
    public Slider? speedSlider;
    public Text? speedPercentText;
    public Toggle? syncLeftRightToggle;
    public SceneObject? syncLeftRightSection;
    public SceneObject? reverseUVSection;
    public Toggle? reverseUVToggle;
    public SceneObject? brightnessSection;
    public Slider? brightnessSlider;
    public Text? brightnessPercentText;
    /// <summary>Opacity of a locked section.</summary>
    public float disabledSectionAlpha = 0.45f;
    public SceneObject? primaryColorSection;
    /// <summary>
    /// The pickers and the HSV sliders edit the same two colours. Whichever is used writes the
    /// other silently, so both keep showing the channel's colour.
    /// </summary>
    public MotorLightingColorPickerUI? primaryColorPicker, secondaryColorPicker;
    public Slider? hueA, saturationA, valueA;
    public Image? colorPreviewA;
    public SceneObject? secondColorSection;
    public Slider? hueB, saturationB, valueB;
    public Image? colorPreviewB;

    /// <summary>
    /// Set by Open and cleared by ForceClose. The bike can be destroyed in between, so methods test
    /// IsAlive before using it.
    /// </summary>
    private MotorLightingController? _controller;
    private bool open;
    /// <summary>The screen is writing its own widgets: their change events are not the player's.</summary>
    private bool changingUI;
    /// <summary>
    /// Index into entries. It is kept when the editor closes, so the next opening starts at the
    /// same row, clamped to the new list.
    /// </summary>
    private int selectedIndex;
    /// <summary>
    /// The accessory revision the list was last built from; Update compares it with the
    /// controller's to notice fitted or removed parts.
    /// </summary>
    private int lastRevision = -1;
    /// <summary>
    /// The channels offered in the dropdown, in row order. The snapshot and the ID check use the
    /// wider list from GetActiveChannels(false) instead.
    /// </summary>
    private readonly List<MotorLightingController.LightBinding> entries = new();
    /// <summary>What each channel had when the screen opened or last saved: Back puts it back.</summary>
    private readonly Dictionary<MotorLightChannel, MotorLightSettings> snapshot = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// What each dropdown row stands for at the moment. Rows differ from channel to channel, so
    /// handlers must look the index up here and not cast it to the enum.
    /// </summary>
    private readonly List<MotorLightingPattern> _patternOptions = new();
    private readonly List<MotorLightColorMode> _colorModeOptions = new();
    private readonly List<MotorLightSignalRole> _roleOptions = new();
    /// <summary>
    /// One removal action for each listener added in Wire, run on destroy.
    /// </summary>
    private readonly List<Action> _unwire = new();
    /// <summary>
    /// The selector actually subscribed to, kept apart from the public field so that unsubscribing
    /// reaches the same object even if the field is reassigned.
    /// </summary>
    private GarageMotorSelector? _subscribedTo;

    public bool IsOpen => open;
    /// <summary>The bike's lighting the editor works on; none while closed.</summary>
    public MotorLightingController? Controller => _controller.OrNull();
    public IReadOnlyList<MotorLightingController.LightBinding> Entries => entries;
    public int SelectedIndex => selectedIndex;
    /// <summary>
    /// With an empty list selectedIndex is 0 and the count is 0, so the range test fails and the
    /// result is null; handlers rely on that to ignore edits.
    /// </summary>
    public MotorLightingController.LightBinding? SelectedEntry => selectedIndex >= 0 && selectedIndex < entries.Count ? entries[selectedIndex] : null;

    // ------------------------------------------------------------------ life

    protected override void Awake()
    {
        if (!garageMotorSelector.IsAlive()) garageMotorSelector = FindFirst<GarageMotorSelector>(includeInactive: true);
        Wire();
        if (lightingCustomizationPanel.IsAlive()) lightingCustomizationPanel.SetActive(false);
    }

    protected override void OnEnable()
    {
        // A subscription already held is left alone, so the spawn event cannot reach the handler
        // twice.
        if (_subscribedTo != null || !garageMotorSelector.IsAlive()) return;
        garageMotorSelector.OnGarageBikeSpawned += OnGarageBikeSpawned;
        _subscribedTo = garageMotorSelector;
    }

    protected override void OnDisable()
    {
        // Clearing the field afterwards is what lets the next OnEnable subscribe again.
        if (_subscribedTo != null) _subscribedTo.OnGarageBikeSpawned -= OnGarageBikeSpawned;
        _subscribedTo = null;
    }

    protected override void OnDestroy()
    {
        foreach (var unwire in _unwire) unwire();
        _unwire.Clear();
    }

    /// <summary>A new bike on the platform closes the editor (its unsaved edits go back on the old bike first).</summary>
    private void OnGarageBikeSpawned(SceneObject bike, int index, MotorbikeDefinition record) => ForceClose(false);

    protected override void Update()
    {
        // Polling is limited to an open editor with a living bike; while closed, lastRevision is
        // -1 and must not trigger a rebuild.
        if (!open || !_controller.IsAlive()) return;
        if (_controller.AccessoryRevision != lastRevision)
        {
            // Rebuilding also stores the new revision, so this branch runs once per change. The
            // snapshot is then merged, not retaken, because the channels may already hold unsaved
            // edits.
            RebuildChannelList();
            CaptureSnapshot(keepExisting: true);
        }
    }

    // ------------------------------------------------------------------ open, save, close

    public void Open()
    {
        // Running on while already open would take a new snapshot over unsaved edits, and Back
        // would then restore the edited values.
        if (open) return;
        var bike = garageMotorSelector.IsAlive() ? garageMotorSelector.CurrentGarageBikeInstance : null;
        if (bike == null)
        {
            Log.Warning(NoBikeWarning);
            return;
        }
        // The bike was found through the selector, so the selector exists here. The editor does
        // not open over the bike selection panel, nor, by the next check, when the main menu is
        // not the screen in view.
        if (garageMotorSelector!.selectionPanel.IsAlive() && garageMotorSelector.selectionPanel.ActiveSelf) return;
        if (mainMenuPanel.IsAlive() && !mainMenuPanel.ActiveSelf) return;
        var controller = bike.GetComponentInChildren<MotorLightingController>(includeInactive: true);
        if (controller == null)
        {
            Log.Warning(NoControllerWarning);
            return;
        }

        open = true;
        _controller = controller;
        // The rescan comes before the list and the snapshot are built, since both read the
        // channels the controller knows of.
        controller.RescanActiveAccessories();
        controller.BeginGaragePreview();
        if (mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(false);
        if (lightingCustomizationPanel.IsAlive()) lightingCustomizationPanel.SetActive(true);

        // The list and the snapshot are made before the player can edit anything, so the snapshot
        // holds the settings from before this session.
        RebuildChannelList();
        CaptureSnapshot(keepExisting: false);
        ResetPreviewWidgets();
        // An ID problem is only reported at this point: the editor stays open and can be used, and
        // Save makes the same check again and refuses.
        var problem = ChannelIdProblem();
        if (problem != null)
        {
            SetStatus(IdProblemPrefix + problem);
            Log.Warning("[MotorLightingGarageUI] " + problem);
        }
        else SetStatus("");
    }

    /// <summary>
    /// Leaves by the player's choice, so the main menu returns; a bike change closes with false and
    /// leaves the menu as it is.
    /// </summary>
    public void Back() => ForceClose(true);

    public void Save()
    {
        if (!open || !_controller.IsAlive()) return;
        // The check covers the whole bike, not just the selected channel, because one save writes
        // all of them. A problem stops the save before anything is stored, and the edits stay on
        // the bike.
        var problem = ChannelIdProblem();
        if (problem != null)
        {
            SetStatus(SaveBlockedPrefix + problem);
            Log.Warning("[MotorLightingGarageUI] " + problem);
            return;
        }
        _controller.SaveAllCustomization();
        // The saved state becomes the new starting point: if brightness was 0.5 at open, saved at
        // 0.8 and then moved to 0.3, Back returns it to 0.8.
        CaptureSnapshot(keepExisting: false);
        SetStatus(SavedText);
    }

    /// <summary>
    /// Closes the editor: unsaved edits go back, the bike leaves the garage preview. The bike may be gone already (a
    /// new garage bike replaced it): then only the screen closes.
    /// </summary>
    public void ForceClose(bool showMainMenu)
    {
        // Makes a repeated close harmless, such as a bike spawning after the player has already
        // gone back.
        if (!open) return;
        if (_controller.IsAlive())
        {
            // Settings go back while the controller is still in preview, and only then does the
            // preview end, so the bike leaves it with its restored lamps. After a save with no
            // later edits this writes the same values again.
            foreach (var (channel, settings) in snapshot) channel.ApplySettings(settings);
            _controller.EndGaragePreview();
        }
        changingUI = true;
        try
        {
            // Sync is a choice for one session and one channel, so it is switched off without
            // raising an edit.
            if (syncLeftRightToggle.IsAlive()) syncLeftRightToggle.SetIsOnWithoutNotify(false);
        }
        finally { changingUI = false; }
        open = false;
        _controller = null;
        // Dropping the snapshot and the entries also drops the references to the old bike's
        // channels, which must not be applied or edited after closing.
        snapshot.Clear();
        entries.Clear();
        lastRevision = -1;
        if (lightingCustomizationPanel.IsAlive()) lightingCustomizationPanel.SetActive(false);
        if (showMainMenu && mainMenuPanel.IsAlive()) mainMenuPanel.SetActive(true);
    }

    /// <summary>
    /// Every channel's settings as they stand. Taken afresh at open and save; after an accessory change the channels
    /// still there keep the values they had at open (the player's unsaved edits must not become what Back restores),
    /// and only channels new to the bike are added.
    /// </summary>
    private void CaptureSnapshot(bool keepExisting)
    {
        if (!_controller.IsAlive()) return;
        var all = _controller.GetActiveChannels(false);
        if (!keepExisting)
        {
            // Keys are channel objects compared by reference, so two channels with equal contents
            // still have separate entries.
            snapshot.Clear();
            foreach (var b in all) snapshot[b.channel] = b.channel.GetSettings();
            return;
        }
        // Built aside so that the old snapshot can be read while merging. Channels no longer on
        // the bike are simply not carried over. For example, a channel opened at brightness 0.5
        // and edited to 0.8 keeps 0.5, while a newly fitted one enters with its present settings.
        var kept = new Dictionary<MotorLightChannel, MotorLightSettings>(ReferenceEqualityComparer.Instance);
        foreach (var b in all)
            kept[b.channel] = snapshot.TryGetValue(b.channel, out var had) ? had : b.channel.GetSettings();
        snapshot.Clear();
        foreach (var (channel, settings) in kept) snapshot[channel] = settings;
    }

    /// <summary>The first blank or repeated save identity among every channel of the bike, or none.</summary>
    private string? ChannelIdProblem()
    {
        // No controller means nothing to check, so the result is the same null as for a bike
        // without problems; callers test the controller themselves.
        if (!_controller.IsAlive()) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in _controller.GetActiveChannels(false))
        {
            if (string.IsNullOrWhiteSpace(b.channel.channelId)) return "Empty Channel ID on '" + b.DisplayLabel + "'. Assign a unique ID.";
            // Uniqueness is judged on SaveIdentity with ordinal comparison, so IDs that differ
            // only in case count as different. The message names the channel and module IDs
            // because those are what can be changed.
            if (!seen.Add(b.SaveIdentity))
                return "Duplicate Channel ID '" + b.channel.channelId + "' in module '" + b.moduleId + "'. Give each channel a different ID before saving.";
        }
        return null;
    }

    // ------------------------------------------------------------------ channel list and widgets

    private void RebuildChannelList()
    {
        if (!_controller.IsAlive()) return;
        changingUI = true;
        try
        {
            // The channel under the selection may change with the list, so sync must not carry
            // over to it.
            if (syncLeftRightToggle.IsAlive()) syncLeftRightToggle.SetIsOnWithoutNotify(false);
            entries.Clear();
            entries.AddRange(_controller.GetActiveChannels(true));
            // Keeps the selection where it was if possible: index 5 in a list now holding 3 gives
            // 2. The empty case is apart because Math.Clamp throws when the upper bound, here -1,
            // is below the lower.
            selectedIndex = entries.Count == 0 ? 0 : Math.Clamp(selectedIndex, 0, entries.Count - 1);
            if (channelDropdown.IsAlive())
            {
                channelDropdown.ClearOptions();
                var labels = new List<string>(entries.Count);
                foreach (var e in entries) labels.Add(e.DisplayLabel);
                channelDropdown.AddOptions(labels);
                channelDropdown.SetValueWithoutNotify(selectedIndex);
                channelDropdown.RefreshShownValue();
            }
            if (noLightsMessage.IsAlive()) noLightsMessage.SetActive(entries.Count == 0);
            lastRevision = _controller.AccessoryRevision;
        }
        finally { changingUI = false; }
        // Called after the flag is cleared, not inside the block: RefreshSelectedWidgets sets and
        // clears the same flag itself, so nesting it would end the protection early.
        RefreshSelectedWidgets();
    }

    private void ResetPreviewWidgets()
    {
        // Puts the preview widgets at their starting state: lights on; brake, solo and signals
        // off. The writes are silent, so the controller gets no call from here.
        changingUI = true;
        try
        {
            if (previewLightsToggle.IsAlive()) previewLightsToggle.SetIsOnWithoutNotify(true);
            foreach (var t in (ReadOnlySpan<Toggle?>)[previewBrakeToggle, soloPreviewToggle, previewLeftSignalToggle, previewRightSignalToggle, previewHazardToggle])
                if (t.IsAlive()) t.SetIsOnWithoutNotify(false);
            if (previewSignalDropdown.IsAlive())
            {
                previewSignalDropdown.ClearOptions();
                previewSignalDropdown.AddOptions(SignalOptions);
                previewSignalDropdown.SetValueWithoutNotify(0);
                previewSignalDropdown.RefreshShownValue();
            }
        }
        finally { changingUI = false; }
    }

    /// <summary>Shows the selected channel's settings, locking what it may not change.</summary>
    private void RefreshSelectedWidgets()
    {
        // The flag is a plain bool, not a counter, so this method must not be called from inside
        // another changingUI block.
        changingUI = true;
        try
        {
            var entry = SelectedEntry;
            var c = entry?.channel;
            if (selectedChannelName.IsAlive()) selectedChannelName.Value = entry?.DisplayLabel ?? NoChannelsText;

            // The role may be chosen only when all three hold: a decorative lamp, open to garage
            // changes, and marked for role choice.
            bool role = c != null && c.kind == MotorLightKind.Decorative && c.allowGarageCustomization && c.playerMayChooseSignalRole;
            bool effects = c != null && c.CanCustomizeEffects;
            // effects is true only when c is not null, which is why c can be used without a check
            // here and for colorB below.
            bool direction = effects && c!.useUVAnimatedShader;
            bool brightness = c != null && c.CanCustomizeBrightness;
            bool colorA = c != null && c.CanCustomizePrimaryColor;
            bool sync = entry != null && HasSibling(entry);
            // A channel without a partner cannot stay synced, so the toggle is cleared along with
            // being locked.
            if (!sync && syncLeftRightToggle.IsAlive()) syncLeftRightToggle.SetIsOnWithoutNotify(false);
            // Colour B matters only in two-colour mode, so changing the mode has to run this
            // method again to lock or unlock it.
            bool colorB = effects && c!.colorMode == MotorLightColorMode.DualColor;

            Lock(signalRoleSection, role, signalRoleDropdown);
            Lock(patternSection, effects, patternDropdown);
            Lock(colorModeSection, effects, colorModeDropdown);
            Lock(animationSpeedSection, effects, speedSlider);
            Lock(brightnessSection, brightness, brightnessSlider);
            Lock(primaryColorSection, colorA, hueA, saturationA, valueA);
            Lock(syncLeftRightSection, sync, syncLeftRightToggle);
            Lock(reverseUVSection, direction, reverseUVToggle);
            Lock(secondColorSection, colorB, hueB, saturationB, valueB);
            // A picker inside a section is dimmed by the section's canvas group; only without a
            // section does it have to be locked and faded directly.
            if (!primaryColorSection.IsAlive() && primaryColorPicker.IsAlive()) primaryColorPicker.SetInteractable(colorA, disabledSectionAlpha);
            if (!secondColorSection.IsAlive() && secondaryColorPicker.IsAlive()) secondaryColorPicker.SetInteractable(colorB, disabledSectionAlpha);

            // Option rows are refilled only for what the player may change, since the handlers
            // need the lists to match the selected channel.
            if (role) FillRoles(c!);
            if (effects) FillEffects(c!);

            if (c != null)
            {
                // Values are shown even for locked channels, so the player can read settings that
                // cannot be edited.
                SetSlider(speedSlider, 0.1f, 5f, c.animationSpeed);
                // Only decorative lamps may be dimmed to nothing; other kinds stop at 0.1, the
                // same floor OnBrightnessChanged applies.
                SetSlider(brightnessSlider, c.kind == MotorLightKind.Decorative ? 0f : 0.1f, 1f, c.brightness);
                ShowHsv(hueA, saturationA, valueA, c.emissionColor);
                ShowHsv(hueB, saturationB, valueB, c.secondaryColor);
                if (primaryColorPicker.IsAlive()) primaryColorPicker.SetColorWithoutNotify(c.emissionColor);
                if (secondaryColorPicker.IsAlive()) secondaryColorPicker.SetColorWithoutNotify(c.secondaryColor);
                if (reverseUVToggle.IsAlive()) reverseUVToggle.SetIsOnWithoutNotify(c.reverseUV);
            }
            else if (reverseUVToggle.IsAlive()) reverseUVToggle.SetIsOnWithoutNotify(false);

            // Without a channel the value passed is null and the label reads "--"; a speed of 1.5
            // reads "150%".
            ShowPercent(speedPercentText, c?.animationSpeed);
            ShowPercent(brightnessPercentText, c?.brightness);
            // The swatch ignores alpha, so a translucent colour is still clearly visible.
            if (colorPreviewA.IsAlive() && c != null) colorPreviewA.Color = Opaque(c.emissionColor);
            if (colorPreviewB.IsAlive() && c != null) colorPreviewB.Color = Opaque(c.secondaryColor);
        }
        finally { changingUI = false; }
        // Solo follows the selection, so the controller must be told again whenever the shown
        // channel may have changed.
        UpdateSoloPreview();
    }

    private void FillRoles(MotorLightChannel c)
    {
        _roleOptions.Clear();
        _roleOptions.Add(MotorLightSignalRole.DecorativeOnly);
        // Signal roles need a side to blink on. A left lamp with signal support gets four rows, so
        // row 1 is DecorativeAndSignal; a centre lamp gets two, and there row 1 is Disabled.
        if (c.supportsTurnSignal && c.side != MotorLightSide.Center)
        {
            _roleOptions.Add(MotorLightSignalRole.DecorativeAndSignal);
            _roleOptions.Add(MotorLightSignalRole.SignalOnly);
        }
        _roleOptions.Add(MotorLightSignalRole.Disabled);
        Fill(signalRoleDropdown, _roleOptions, RoleText, c.CurrentSignalRole);
    }

    private void FillEffects(MotorLightChannel c)
    {
        _patternOptions.Clear();
        // Unsupported patterns are skipped, so rows and enum values drift apart: if only pattern 2
        // is missing, row 2 stands for pattern 3. A pattern numbered above 7 would not be offered
        // without raising this bound.
        for (int p = 0; p <= 7; p++)
            if (c.IsPatternSupported((MotorLightingPattern)p)) _patternOptions.Add((MotorLightingPattern)p);
        Fill(patternDropdown, _patternOptions, PatternText, c.pattern);

        _colorModeOptions.Clear();
        // One colour is offered to every channel that gets here, so the list is not empty. With
        // RGB but no dual colour support, row 1 means RGBCycle.
        _colorModeOptions.Add(MotorLightColorMode.SingleColor);
        if (c.supportsDualColor) _colorModeOptions.Add(MotorLightColorMode.DualColor);
        if (c.supportsRGBCycle) _colorModeOptions.Add(MotorLightColorMode.RGBCycle);
        Fill(colorModeDropdown, _colorModeOptions, ColorModeText, c.colorMode);
    }

    private static void Fill<T>(Dropdown? dropdown, List<T> options, Func<T, string> text, T current)
    {
        if (!dropdown.IsAlive()) return;
        dropdown.ClearOptions();
        var texts = new List<string>(options.Count);
        foreach (var o in options) texts.Add(text(o));
        dropdown.AddOptions(texts);
        // A current value that is not among the options gives -1, shown as row 0. The channel
        // keeps its own value, because the write is silent.
        dropdown.SetValueWithoutNotify(Math.Max(0, options.IndexOf(current)));
        dropdown.RefreshShownValue();
    }

    /// <summary>
    /// The last arm serves Disabled and any value not named above it.
    /// </summary>
    public static string RoleText(MotorLightSignalRole role) => role switch
    {
        MotorLightSignalRole.DecorativeOnly => "Decorative Only",
        MotorLightSignalRole.DecorativeAndSignal => "Decorative + Turn Signal",
        MotorLightSignalRole.SignalOnly => "Turn Signal Only",
        _ => "Disabled",
    };

    public static string PatternText(MotorLightingPattern pattern) =>
        pattern == MotorLightingPattern.KnightRider ? "Knight Rider" : pattern.ToString();

    public static string ColorModeText(MotorLightColorMode mode) => mode switch
    {
        MotorLightColorMode.SingleColor => "1 Color",
        MotorLightColorMode.DualColor => "2 Colors",
        _ => "RGB Cycle",
    };

    /// <summary>
    /// Locks or unlocks a section and its controls; a locked section stays in view, faded through a canvas group on it.
    /// </summary>
    private void Lock(SceneObject? section, bool allowed, params ReadOnlySpan<Selectable?> controls)
    {
        if (section.IsAlive())
        {
            section.SetActive(true);
            // The canvas group is added the first time a section without one is handled and reused
            // on later calls.
            var group = section.GetComponent<CanvasGroup>() ?? section.AddComponent(new CanvasGroup());
            group.Interactable = allowed;
            group.BlocksRaycasts = allowed;
            group.Alpha = allowed ? 1f : disabledSectionAlpha;
        }
        // The controls are also locked one by one, so the lock holds even when no section is
        // wired.
        foreach (var s in controls)
        {
            if (!s.IsAlive()) continue;
            s.SceneObject.SetActive(true);
            s.Interactable = allowed;
        }
    }

    private static void SetSlider(Slider? s, float min, float max, float value)
    {
        if (!s.IsAlive()) return;
        // The range is set before the value, so that the value is judged against the new limits
        // and not those left by the previous channel.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
    }

    private static void ShowHsv(Slider? h, Slider? s, Slider? v, Color color)
    {
        ColorHsv.ToHsv(color, out float hue, out float sat, out float val);
        SetSlider(h, 0f, 1f, hue);
        SetSlider(s, 0f, 1f, sat);
        // Value is limited to what the slider can show, so anything above 1 sits at the top end.
        SetSlider(v, 0f, 1f, Math.Clamp(val, 0f, 1f));
    }

    /// <summary>"--" without a channel, else the value as a whole percent (halves to even).</summary>
    public static string Percent(float? value) =>
        value is { } v ? ((int)Math.Round(v * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%" : NoValueText;

    private static void ShowPercent(Text? label, float? value)
    {
        if (label.IsAlive()) label.Value = Percent(value);
    }

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);

    private void SetStatus(string text)
    {
        if (statusText.IsAlive()) statusText.Value = text;
    }

    // ------------------------------------------------------------------ sync siblings

    private bool HasSibling(MotorLightingController.LightBinding entry)
    {
        foreach (var other in entries)
            if (IsSibling(entry, other)) return true;
        return false;
    }

    /// <summary>Another channel of the same lamp module with the same sync group, both open to effects.</summary>
    private static bool IsSibling(MotorLightingController.LightBinding a, MotorLightingController.LightBinding b)
    {
        // Two list entries may point at one channel; copying it onto itself would be pointless, so
        // that does not count as a sibling.
        if (ReferenceEquals(a, b) || ReferenceEquals(a.channel, b.channel)) return false;
        if (!a.channel.CanCustomizeEffects || !b.channel.CanCustomizeEffects) return false;
        // Group IDs are trimmed but stay case-sensitive: " front " matches "front", "Front" does
        // not. A missing or blank ID becomes empty and pairs with nothing, so ungrouped channels
        // are not tied together.
        string ga = a.channel.syncGroupId?.Trim() ?? "", gb = b.channel.syncGroupId?.Trim() ?? "";
        return ga.Length > 0 && ga == gb && a.categoryId == b.categoryId && a.partId == b.partId && a.moduleId == b.moduleId;
    }

    private void CopyToSiblings(MotorLightingController.LightBinding source)
    {
        // Each target keeps its own limits: a setting it does not support or allow is left as it
        // was. Signal role and animation direction are not copied, so left and right can differ in
        // them.
        var s = source.channel;
        foreach (var other in entries)
        {
            if (!IsSibling(source, other)) continue;
            var t = other.channel;
            if (t.CanCustomizePrimaryColor) t.emissionColor = s.emissionColor;
            t.secondaryColor = s.secondaryColor;
            if (t.IsPatternSupported(s.pattern)) t.pattern = s.pattern;
            // The mode is taken over only if the target can show it. A target without RGB support
            // keeps its own mode when the source goes to RGBCycle, though it still receives the
            // colours and the speed.
            if (s.colorMode == MotorLightColorMode.SingleColor
                || (s.colorMode == MotorLightColorMode.DualColor && t.supportsDualColor)
                || (s.colorMode == MotorLightColorMode.RGBCycle && t.supportsRGBCycle)) t.colorMode = s.colorMode;
            t.animationSpeed = s.animationSpeed;
            if (t.CanCustomizeBrightness) t.brightness = s.brightness;
        }
    }

    /// <summary>An edit landed: copy it to the siblings when asked, show it on the bike, mark the screen unsaved.</summary>
    private void Changed(bool allowSync)
    {
        var entry = SelectedEntry;
        // Callers write the channel first, since the copy reads from it, and the redraw comes last
        // so that source and siblings change on the bike together.
        if (allowSync && entry != null && syncLeftRightToggle.IsAlive() && syncLeftRightToggle.IsOn && HasSibling(entry)) CopyToSiblings(entry);
        if (_controller.IsAlive()) _controller.RefreshNow();
        SetStatus(UnsavedText);
    }

    // ------------------------------------------------------------------ edit handlers

    private void OnChannelSelected(int index)
    {
        if (changingUI) return;
        changingUI = true;
        try
        {
            // Sync is cleared before the selection moves; left on, the first edit of the newly
            // chosen channel would overwrite its siblings.
            if (syncLeftRightToggle.IsAlive()) syncLeftRightToggle.SetIsOnWithoutNotify(false);
        }
        finally { changingUI = false; }
        selectedIndex = entries.Count == 0 ? 0 : Math.Clamp(index, 0, entries.Count - 1);
        RefreshSelectedWidgets();
    }

    private void OnPatternChanged(int index)
    {
        // The unsigned comparison rejects both ends at once: -1 becomes 4294967295, which is above
        // any list size.
        if (changingUI || SelectedEntry is not { } e || !e.channel.CanCustomizeEffects || (uint)index >= (uint)_patternOptions.Count) return;
        e.channel.pattern = _patternOptions[index];
        Changed(true);
    }

    private void OnColorModeChanged(int index)
    {
        if (changingUI || SelectedEntry is not { } e || !e.channel.CanCustomizeEffects || (uint)index >= (uint)_colorModeOptions.Count) return;
        e.channel.colorMode = _colorModeOptions[index];
        // The mode decides whether colour B is unlocked, so the widgets are refreshed before the
        // edit is copied and drawn.
        RefreshSelectedWidgets();
        Changed(true);
    }

    private void OnRoleChanged(int index)
    {
        if (changingUI || SelectedEntry is not { } e || (uint)index >= (uint)_roleOptions.Count) return;
        // The channel itself decides whether it takes the role. Passing false below keeps the
        // siblings out of it, as roles belong to one side.
        e.channel.TrySetSignalRole(_roleOptions[index]);
        Changed(false);
    }

    private void OnSpeedChanged(float value)
    {
        // The label is written ahead of the guards, so it follows the slider even when the move is
        // not accepted as an edit.
        if (SelectedEntry != null) ShowPercent(speedPercentText, value);
        if (changingUI || SelectedEntry is not { } e || !e.channel.CanCustomizeEffects) return;
        e.channel.animationSpeed = value;
        Changed(true);
    }

    private void OnBrightnessChanged(float value)
    {
        if (changingUI || SelectedEntry is not { } e || !e.channel.CanCustomizeBrightness) return;
        var c = e.channel;
        // Applies the floor again whatever the slider's range: 0.05 becomes 0.1 on a
        // non-decorative lamp and stays 0.05 on a decorative one. The label then shows the stored
        // value, not the raw one.
        c.brightness = Math.Clamp(c.kind == MotorLightKind.Decorative ? value : Math.Max(value, 0.1f), 0f, 1f);
        ShowPercent(brightnessPercentText, c.brightness);
        Changed(true);
    }

    /// <summary>
    /// Any of the six HSV sliders: colour A is written only when the channel lets the player choose it (a locked
    /// colour A stays as authored, alpha included), colour B only when the channel shows two colours.
    /// </summary>
    private void OnHsvChanged(float _)
    {
        if (changingUI || SelectedEntry is not { } e) return;
        var c = e.channel;
        bool a = c.CanCustomizePrimaryColor;
        bool b = c.CanCustomizeEffects && c.colorMode == MotorLightColorMode.DualColor;
        // Leaves before marking the screen unsaved when neither colour may be written.
        if (!a && !b) return;
        changingUI = true;
        try
        {
            if (a)
            {
                // One handler serves both colours, so moving a colour B slider also rebuilds
                // colour A from its own sliders when A is open to the player. That is why the
                // sliders must mirror the channel before any move.
                c.emissionColor = FromSliders(hueA, saturationA, valueA, c.emissionColor);
                if (colorPreviewA.IsAlive()) colorPreviewA.Color = c.emissionColor;
                if (primaryColorPicker.IsAlive()) primaryColorPicker.SetColorWithoutNotify(c.emissionColor);
            }
            if (b)
            {
                c.secondaryColor = FromSliders(hueB, saturationB, valueB, c.secondaryColor);
                if (colorPreviewB.IsAlive()) colorPreviewB.Color = c.secondaryColor;
                if (secondaryColorPicker.IsAlive()) secondaryColorPicker.SetColorWithoutNotify(c.secondaryColor);
            }
        }
        finally { changingUI = false; }
        Changed(true);
    }

    /// <summary>The colour the three sliders show (opaque); a slider that is not there keeps that part of <paramref name="had"/>.</summary>
    private static Color FromSliders(Slider? h, Slider? s, Slider? v, Color had)
    {
        // Starting from the old colour fills in missing sliders: with pure red and only a value
        // slider, set to 0.5, the result is (0.5, 0, 0) with alpha 1.
        ColorHsv.ToHsv(had, out float hue, out float sat, out float val);
        if (h.IsAlive()) hue = h.Value;
        if (s.IsAlive()) sat = s.Value;
        if (v.IsAlive()) val = v.Value;
        var c = Color.FromHsv(hue, sat, val);
        return new Color(c.R, c.G, c.B, 1f);
    }

    private void OnPrimaryPicked(Color color)
    {
        if (changingUI || !open || SelectedEntry is not { } e || !e.channel.CanCustomizePrimaryColor) return;
        e.channel.emissionColor = color;
        changingUI = true;
        try
        {
            // The sliders must take over the picked colour, or the next slider move would rebuild
            // the colour from their old positions.
            ShowHsv(hueA, saturationA, valueA, color);
            if (colorPreviewA.IsAlive()) colorPreviewA.Color = Opaque(color);
        }
        finally { changingUI = false; }
        Changed(true);
    }

    private void OnSecondaryPicked(Color color)
    {
        // Carries the same condition that unlocks colour B in the refresh, so a pick is ignored
        // while the channel shows one colour or cycles.
        if (changingUI || !open || SelectedEntry is not { } e || !e.channel.CanCustomizeEffects || e.channel.colorMode != MotorLightColorMode.DualColor) return;
        e.channel.secondaryColor = color;
        changingUI = true;
        try
        {
            ShowHsv(hueB, saturationB, valueB, color);
            if (colorPreviewB.IsAlive()) colorPreviewB.Color = Opaque(color);
        }
        finally { changingUI = false; }
        Changed(true);
    }

    private void OnReverseUVChanged(bool on)
    {
        if (changingUI || !open || SelectedEntry is not { } e || !e.channel.CanCustomizeEffects || !e.channel.useUVAnimatedShader) return;
        e.channel.reverseUV = on;
        // Direction is not part of what siblings share, so no copy is asked for.
        Changed(false);
    }

    private void OnSyncChanged(bool on)
    {
        // Only switching on does anything. Switching off leaves the siblings with the values
        // already copied to them.
        if (changingUI || !open || !on || SelectedEntry is not { } e) return;
        if (HasSibling(e))
        {
            // The copy happens at once, without waiting for the next edit, so the pair matches as
            // soon as sync is on.
            Changed(true);
            return;
        }
        changingUI = true;
        try
        {
            // No sibling to copy to, so the toggle jumps back off; this handler is raised by that
            // toggle, so it exists here.
            syncLeftRightToggle!.SetIsOnWithoutNotify(false);
        }
        finally { changingUI = false; }
    }

    public void ResetSelected()
    {
        if (!open || SelectedEntry is not { } e) return;
        // The reset is an ordinary unsaved edit: the snapshot is untouched, Back still undoes it,
        // and siblings are left out even with sync on.
        e.channel.ResetToTemplateDefaults();
        Changed(false);
        // The channel changed underneath the widgets, and its mode may have too, so both values
        // and locks are read again.
        RefreshSelectedWidgets();
    }

    // ------------------------------------------------------------------ preview handlers

    private void OnPreviewLights(bool on)
    {
        // Preview switches act on the controller only; they change no channel setting and do not
        // mark the screen unsaved.
        if (changingUI || !_controller.IsAlive()) return;
        _controller.SetGaragePreviewLights(on);
    }

    private void OnPreviewBrake(bool on)
    {
        if (changingUI || !_controller.IsAlive()) return;
        _controller.SetGaragePreviewBrake(on);
    }

    private void OnSolo(bool _)
    {
        if (changingUI) return;
        UpdateSoloPreview();
    }

    /// <summary>
    /// Switching a toggle off means no signal at all. With Left on, switching Right on gives Right,
    /// and SetPreviewSignal then clears the Left toggle silently.
    /// </summary>
    private void OnPreviewLeft(bool on) { if (!changingUI) SetPreviewSignal(on ? MotorLightingController.TurnState.Left : MotorLightingController.TurnState.Off); }
    private void OnPreviewRight(bool on) { if (!changingUI) SetPreviewSignal(on ? MotorLightingController.TurnState.Right : MotorLightingController.TurnState.Off); }
    private void OnPreviewHazard(bool on) { if (!changingUI) SetPreviewSignal(on ? MotorLightingController.TurnState.Hazard : MotorLightingController.TurnState.Off); }
    /// <summary>
    /// Clamping keeps the cast within the four states: -1 becomes Off and anything above 3 becomes
    /// Hazard.
    /// </summary>
    private void OnPreviewSignalDropdown(int index) { if (!changingUI) SetPreviewSignal((MotorLightingController.TurnState)Math.Clamp(index, 0, 3)); }

    /// <summary>The three signal toggles and the dropdown all show the one preview state.</summary>
    private void SetPreviewSignal(MotorLightingController.TurnState state)
    {
        if (!open || !_controller.IsAlive()) return;
        // Without the flag and the silent writes, clearing one toggle could raise its own handler
        // and set the state back to Off.
        changingUI = true;
        try
        {
            if (previewLeftSignalToggle.IsAlive()) previewLeftSignalToggle.SetIsOnWithoutNotify(state == MotorLightingController.TurnState.Left);
            if (previewRightSignalToggle.IsAlive()) previewRightSignalToggle.SetIsOnWithoutNotify(state == MotorLightingController.TurnState.Right);
            if (previewHazardToggle.IsAlive()) previewHazardToggle.SetIsOnWithoutNotify(state == MotorLightingController.TurnState.Hazard);
            if (previewSignalDropdown.IsAlive()) previewSignalDropdown.SetValueWithoutNotify((int)state);
        }
        finally { changingUI = false; }
        _controller.SetGaragePreviewTurnState(state);
    }

    private void UpdateSoloPreview()
    {
        if (!_controller.IsAlive()) return;
        bool solo = soloPreviewToggle.IsAlive() && soloPreviewToggle.IsOn;
        // Null ends solo; it is passed when the toggle is off or missing, and also when no channel
        // is selected.
        _controller.SetGarageSoloPreview(solo ? SelectedEntry?.channel : null);
    }

    // ------------------------------------------------------------------ wiring

    private void Wire()
    {
        // Called once, from Awake. Each call both adds a listener and records its removal, so a
        // widget wired here needs nothing further in OnDestroy.
        On(openButton, Open);
        On(backButton, Back);
        On(saveButton, Save);
        On(resetSelectedButton, ResetSelected);
        // A missing widget yields a null list, which On skips.
        On(channelDropdown.OrNull()?.OnValueChanged, OnChannelSelected);
        On(patternDropdown.OrNull()?.OnValueChanged, OnPatternChanged);
        On(colorModeDropdown.OrNull()?.OnValueChanged, OnColorModeChanged);
        On(signalRoleDropdown.OrNull()?.OnValueChanged, OnRoleChanged);
        On(previewSignalDropdown.OrNull()?.OnValueChanged, OnPreviewSignalDropdown);
        On(previewLightsToggle.OrNull()?.OnValueChanged, OnPreviewLights);
        On(previewBrakeToggle.OrNull()?.OnValueChanged, OnPreviewBrake);
        On(previewLeftSignalToggle.OrNull()?.OnValueChanged, OnPreviewLeft);
        On(previewRightSignalToggle.OrNull()?.OnValueChanged, OnPreviewRight);
        On(previewHazardToggle.OrNull()?.OnValueChanged, OnPreviewHazard);
        On(soloPreviewToggle.OrNull()?.OnValueChanged, OnSolo);
        On(syncLeftRightToggle.OrNull()?.OnValueChanged, OnSyncChanged);
        On(reverseUVToggle.OrNull()?.OnValueChanged, OnReverseUVChanged);
        On(speedSlider.OrNull()?.OnValueChanged, OnSpeedChanged);
        On(brightnessSlider.OrNull()?.OnValueChanged, OnBrightnessChanged);
        // The six sliders share one handler, which reads them all and does not need to know which
        // one moved.
        foreach (var s in (ReadOnlySpan<Slider?>)[hueA, saturationA, valueA, hueB, saturationB, valueB]) On(s.OrNull()?.OnValueChanged, OnHsvChanged);
        if (primaryColorPicker.IsAlive())
        {
            // The local copy ties the removal to this very picker, even if the public field is
            // pointed elsewhere later.
            var p = primaryColorPicker;
            p.OnColorChanged += OnPrimaryPicked;
            _unwire.Add(() => p.OnColorChanged -= OnPrimaryPicked);
        }
        if (secondaryColorPicker.IsAlive())
        {
            var p = secondaryColorPicker;
            p.OnColorChanged += OnSecondaryPicked;
            _unwire.Add(() => p.OnColorChanged -= OnSecondaryPicked);
        }
    }

    private void On(Button? b, Action a)
    {
        if (!b.IsAlive()) return;
        b.OnClick.Add(a);
        // The closure holds the same delegate that was added, which Remove needs in order to find
        // it.
        _unwire.Add(() => b.OnClick.Remove(a));
    }

    private void On<T>(ActionList<T>? changed, Action<T> a)
    {
        if (changed == null) return;
        changed.Add(a);
        _unwire.Add(() => changed.Remove(a));
    }
}
