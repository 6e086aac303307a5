/*
 * Lets the player tune a bike's ride height by passing values between UI widgets and one bound
 * BikeSuspensionHeightProfile, which owns the heights and moves the bike. OnEnable and a timed
 * check in Update search for an active profile through AutoBind, and BindProfile swaps it in.
 * Slider moves go straight to the profile as previews, while the buttons call the profile and then
 * Refresh, which copies the preview pair back into sliders and labels. Refresh must follow any
 * change made to the profile other than by a slider, because the profile does not notify the
 * screen.
 */
using Torvane.Engine.UI;
using Torvane.Game.Bike;

namespace Torvane.Game.Parts;

/// <summary>
/// The ride-height screen: a front and a rear slider preview the heights live on the bike shown, Save stores them,
/// Cancel returns to the stored heights, Reset previews the stock heights; a short message says what happened. It finds
/// the bike on screen by itself and returns the bike to its stored heights when it closes or the bike changes.
/// </summary>
public sealed class BikeSuspensionHeightCustomizerUI : Behaviour
{
    // Authored settings, in declaration order.
    public Slider? frontHeightSlider, rearHeightSlider;
    public Button? saveButton, cancelButton, resetButton;
    public Text? frontHeightValueText, rearHeightValueText;
    public Text? infoText;
    /// <summary>Where the bike's profile is looked for; the whole scene when empty.</summary>
    public Transform? bikeSearchRoot;
    /// <summary>
    /// When off, neither OnEnable nor Update searches, so a profile arrives only through the Bind
    /// methods.
    /// </summary>
    public bool autoFindActiveMotor = true;
    /// <summary>Real seconds between checks for a new bike.</summary>
    public float autoFindInterval = 0.25f;
    /// <summary>
    /// Governs closing the panel only; switching to another profile cancels the old preview
    /// regardless.
    /// </summary>
    public bool cancelPreviewWhenPanelDisabled = true;
    public string frontHeightLabelPrefix = "FRONT";
    public string rearHeightLabelPrefix = "REAR";
    public string savedMessage = "Suspension height saved";
    public string cancelledMessage = "Changes cancelled";
    public string resetMessage = "Default height previewed";
    /// <summary>Real seconds the message stays.</summary>
    public float infoDuration = 1.5f;

    // Run-time state.
    private BikeSuspensionHeightProfile? currentProfile;
    private double nextAutoFindTime;
    /// <summary>
    /// True while Refresh writes the sliders, so that a callback raised by the write is not taken
    /// as player input.
    /// </summary>
    private bool ignoreSliderCallback;
    private TimedNotice? infoRoutine;
    /// <summary>
    /// Kept in fields so that OnDisable removes the same delegates OnEnable added.
    /// </summary>
    private Action<float>? _onFront, _onRear;
    /// <summary>
    /// Reused by each scene-wide search and emptied afterwards, so it keeps no profiles between
    /// searches.
    /// </summary>
    private readonly List<BikeSuspensionHeightProfile> _found = new();

    public BikeSuspensionHeightProfile? CurrentProfile => currentProfile.OrNull();

    private TimedNotice Info => infoRoutine ??= new TimedNotice(this, realTime: true);

    // ------------------------------------------------------------------ binding

    public void BindProfile(BikeSuspensionHeightProfile? profile)
    {
        // Rebinding the same profile skips the swap, so an unsaved preview survives and only the
        // widgets are refreshed.
        if (profile != currentProfile)
        {
            // Must run before the field is replaced, or the old bike would be left at its unsaved
            // heights.
            if (currentProfile.IsAlive()) currentProfile!.CancelPreview();
            currentProfile = profile;
            // An inactive bike may not have run Awake yet; without this, Refresh would show the
            // initial height of 1 instead of the stored one.
            if (profile.IsAlive()) profile!.InitializeIfNeeded();
        }
        Refresh();
    }

    /// <summary>
    /// A bike without a profile unbinds the screen. With automatic search on, an inactive profile
    /// bound here is replaced, or unbound, at the next check in Update.
    /// </summary>
    public void BindBike(SceneObject? bike) =>
        BindProfile(bike.IsAlive() ? bike!.GetComponentInChildren<BikeSuspensionHeightProfile>(includeInactive: true) : null);

    public void BindController(TorvaneBikeController? controller)
    {
        if (!controller.IsAlive()) { BindProfile(null); return; }
        BindProfile(controller!.GetComponent<BikeSuspensionHeightProfile>()
                    ?? controller.GetComponentInParent<BikeSuspensionHeightProfile>(includeInactive: true)
                    ?? controller.GetComponentInChildren<BikeSuspensionHeightProfile>(includeInactive: true));
    }

    // ------------------------------------------------------------------ buttons

    public void SaveCurrentHeight()
    {
        var p = currentProfile.OrNull();
        if (p == null) return;
        p.SavePreview();
        Refresh();
        ShowInfo(savedMessage);
    }

    public void CancelCurrentHeight()
    {
        var p = currentProfile.OrNull();
        if (p == null) return;
        p.CancelPreview();
        Refresh();
        ShowInfo(cancelledMessage);
    }

    public void ResetCurrentHeight()
    {
        var p = currentProfile.OrNull();
        if (p == null) return;
        // Changes only the preview pair, so Cancel can still return to the stored heights and Save
        // is needed to keep the defaults.
        p.ResetPreviewToDefault();
        Refresh();
        ShowInfo(resetMessage);
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        foreach (var s in new[] { frontHeightSlider, rearHeightSlider })
        {
            if (s == null) continue;
            // Whole numbers would leave only 0 and 1 selectable in the normalised range set below.
            s.WholeNumbers = false;
            s.MinValue = 0f;
            s.MaxValue = 1f;
        }
        SetInteractable(false);
        if (infoText != null) infoText.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        _onFront ??= OnFrontSlider;
        _onRear ??= OnRearSlider;
        frontHeightSlider?.OnValueChanged.Add(_onFront);
        rearHeightSlider?.OnValueChanged.Add(_onRear);
        saveButton?.OnClick.Add(SaveCurrentHeight);
        cancelButton?.OnClick.Add(CancelCurrentHeight);
        resetButton?.OnClick.Add(ResetCurrentHeight);
        // Forced so the widgets are refreshed even when the profile found is the one already
        // bound.
        if (autoFindActiveMotor) AutoBind(force: true);
        else Refresh();
    }

    protected override void Update()
    {
        if (!autoFindActiveMotor) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < nextAutoFindTime) return;
        // Real time keeps the check independent of game time: at 10.00 with an interval of 0.25,
        // the next is due from 10.25. An interval of 0 checks on each Update.
        nextAutoFindTime = now + autoFindInterval;
        // While the bound bike stays active no search runs, so a second active bike does not take
        // over.
        if (!Shown(currentProfile)) AutoBind(force: false);
    }

    protected override void OnDisable()
    {
        if (_onFront != null) frontHeightSlider?.OnValueChanged.Remove(_onFront);
        if (_onRear != null) rearHeightSlider?.OnValueChanged.Remove(_onRear);
        saveButton?.OnClick.Remove(SaveCurrentHeight);
        cancelButton?.OnClick.Remove(CancelCurrentHeight);
        resetButton?.OnClick.Remove(ResetCurrentHeight);
        // The profile stays bound after closing; only its preview is undone.
        if (cancelPreviewWhenPanelDisabled && currentProfile.IsAlive()) currentProfile!.CancelPreview();
        Info.Hide(infoText);
    }

    // ------------------------------------------------------------------ inner workings

    private static bool Shown(BikeSuspensionHeightProfile? p) => p.IsAlive() && p!.SceneObject.ActiveInHierarchy;

    /// <summary>Bind the first profile shown (under the search root, else in the scene); keep a shown one when none is found.</summary>
    private void AutoBind(bool force)
    {
        BikeSuspensionHeightProfile? found = null;
        if (bikeSearchRoot.IsAlive())
        {
            foreach (var p in bikeSearchRoot!.GetComponentsInChildren<BikeSuspensionHeightProfile>(includeInactive: true))
                if (Shown(p)) { found = p; break; }
        }
        else
        {
            FindAll(_found);
            foreach (var p in _found)
                if (Shown(p)) { found = p; break; }
            _found.Clear();
        }
        if (found == null)
        {
            // Reached when the bound bike is active but lies outside bikeSearchRoot, for example
            // after a direct Bind call.
            if (Shown(currentProfile)) { if (force) Refresh(); return; }
            BindProfile(null);
            return;
        }
        if (found != currentProfile || force) BindProfile(found);
    }

    private void Refresh()
    {
        var p = currentProfile.OrNull();
        SetInteractable(p != null);
        float front = p != null ? Scalars.Clamp01(p.PreviewFrontNormalizedHeight) : 0f;
        float rear = p != null ? Scalars.Clamp01(p.PreviewRearNormalizedHeight) : 0f;
        ignoreSliderCallback = true;
        try
        {
            frontHeightSlider?.SetValueWithoutNotify(front);
            rearHeightSlider?.SetValueWithoutNotify(rear);
        }
        finally
        {
            // In a finally block because a flag left set would make both sliders ignore the
            // player.
            ignoreSliderCallback = false;
        }
        SetLabel(frontHeightValueText, frontHeightLabelPrefix, front);
        SetLabel(rearHeightValueText, rearHeightLabelPrefix, rear);
    }

    private void OnFrontSlider(float value)
    {
        if (ignoreSliderCallback) return;
        // The profile clamps the value and moves the bike at once: with the default offsets, 0.5
        // gives -0.16 + 0.16 * 0.5 = -0.08 m.
        currentProfile.OrNull()?.PreviewFrontHeight(value);
        SetLabel(frontHeightValueText, frontHeightLabelPrefix, value);
    }

    private void OnRearSlider(float value)
    {
        if (ignoreSliderCallback) return;
        currentProfile.OrNull()?.PreviewRearHeight(value);
        SetLabel(rearHeightValueText, rearHeightLabelPrefix, value);
    }

    private static void SetLabel(Text? label, string prefix, float value)
    {
        // HeightLabel clamps and rounds halves to even, so 0.125 with prefix "FRONT" reads "FRONT
        // 12%" and 0.375 reads "FRONT 38%".
        if (label != null) label.Value = BikeSuspensionHeightProfile.HeightLabel(prefix, value);
    }

    private void SetInteractable(bool on)
    {
        if (frontHeightSlider != null) frontHeightSlider.Interactable = on;
        if (rearHeightSlider != null) rearHeightSlider.Interactable = on;
        if (saveButton != null) saveButton.Interactable = on;
        if (cancelButton != null) cancelButton.Interactable = on;
        if (resetButton != null) resetButton.Interactable = on;
    }

    private void ShowInfo(string message) => Info.Show(infoText, message, infoDuration);
}
