/*
 * Awake fills the dropdown, hooks the controls and then applies the stored level or just displays
 * the current one. A player's choice, by button or dropdown, goes through ApplyQuality, which
 * clamps the index, sets the engine's quality values, stores the level and ends in RefreshDisplay.
 * RefreshDisplay writes the level back to the controls under the isInitializing flag, which keeps
 * OnDropdownChanged from applying it again. OnDestroy unhooks the handlers.
 */
using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>
/// Lets the player choose the graphics quality level, from a dropdown of every level or with low, medium and high
/// buttons. The choice is stored and applied again whenever the component is created; the three mapped levels also set
/// the frame-rate cap and the shadow distance.
/// </summary>
public sealed class GraphicsQualitySelector : Behaviour
{
    public const string QUALITY_PREF_KEY = "GRAPHICS_QUALITY_INDEX";

    public Dropdown? qualityDropdown;
    public Text? currentQualityText;
    public Button? lowButton, mediumButton, highButton;
    /// <summary>
    /// The three mapped indices are compared with the clamped level, so an index beyond the last
    /// level never matches. With two levels, a request for 2 becomes 1 and takes the medium cap and
    /// distance.
    /// </summary>
    public int lowQualityIndex = 0;
    public int mediumQualityIndex = 1;
    public int highQualityIndex = 2;
    public bool applySavedQualityOnStart = true;
    public bool populateDropdownFromQualityNames = true;
    public bool setTargetFrameRate = true;
    /// <summary>
    /// The cap also feeds the adaptive resolution scaler's target: at its default 60 fps, a cap of
    /// 30 makes it aim for about 33.3 ms a frame instead of 16.7.
    /// </summary>
    public int lowTargetFPS = 30, mediumTargetFPS = 30, highTargetFPS = 60;
    public bool overrideShadowDistance = true;
    public float lowShadowDistance = 20f, mediumShadowDistance = 40f, highShadowDistance = 70f;

    private bool isInitializing;
    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the same ones that were added.
    /// </summary>
    private Action<int>? _onDropdown;
    private Action? _onLow, _onMedium, _onHigh;

    protected override void Awake()
    {
        if (qualityDropdown != null)
        {
            isInitializing = true;
            if (populateDropdownFromQualityNames)
            {
                // The options must be in place before ApplyQuality or RefreshDisplay below selects
                // one of them by index.
                qualityDropdown.ClearOptions();
                qualityDropdown.AddOptions(QualitySettings.Names);
            }
            _onDropdown ??= OnDropdownChanged;
            qualityDropdown.OnValueChanged.Remove(_onDropdown);
            qualityDropdown.OnValueChanged.Add(_onDropdown);
            isInitializing = false;
        }
        Hook(lowButton, ref _onLow, SetLowQuality);
        Hook(mediumButton, ref _onMedium, SetMediumQuality);
        Hook(highButton, ref _onHigh, SetHighQuality);

        // With nothing stored, the engine's current level is used, and save: false keeps that
        // default from being recorded as a player's choice. The other branch leaves the level, cap
        // and shadow distance untouched.
        if (applySavedQualityOnStart) ApplyQuality(Prefs.GetInt(QUALITY_PREF_KEY, QualitySettings.GetQualityLevel()), save: false);
        else RefreshDisplay(QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// Removing before adding leaves a single subscription even if the handler was already
    /// attached, so one click applies the level once.
    /// </summary>
    private static void Hook(Button? button, ref Action? handler, Action target)
    {
        if (button == null) return;
        handler ??= target;
        button.OnClick.Remove(handler);
        button.OnClick.Add(handler);
    }

    protected override void OnDestroy()
    {
        if (qualityDropdown != null && _onDropdown != null) qualityDropdown.OnValueChanged.Remove(_onDropdown);
        if (lowButton != null && _onLow != null) lowButton.OnClick.Remove(_onLow);
        if (mediumButton != null && _onMedium != null) mediumButton.OnClick.Remove(_onMedium);
        if (highButton != null && _onHigh != null) highButton.OnClick.Remove(_onHigh);
    }

    public void SetLowQuality() => ApplyQuality(lowQualityIndex, save: true);
    public void SetMediumQuality() => ApplyQuality(mediumQualityIndex, save: true);
    public void SetHighQuality() => ApplyQuality(highQualityIndex, save: true);

    public void OnDropdownChanged(int index)
    {
        if (isInitializing) return;
        ApplyQuality(index, save: true);
    }

    /// <summary>
    /// With three levels, -1 gives 0 and 7 gives 2. The inner Max covers a count of zero, where an
    /// upper bound of -1 would make Math.Clamp throw.
    /// </summary>
    private static int Clamp(int index) => Math.Clamp(index, 0, Math.Max(0, QualitySettings.LevelCount - 1));

    public void ApplyQuality(int qualityIndex, bool save)
    {
        int level = Clamp(qualityIndex);
        // Set before the cap and shadow distance, so the values authored here stand even if
        // changing the level sets its own.
        QualitySettings.SetQualityLevel(level);
        // When two mapped indices are equal, low wins over medium and medium over high.
        if (setTargetFrameRate)
        {
            if (level == lowQualityIndex) QualitySettings.TargetFrameRate = lowTargetFPS;
            else if (level == mediumQualityIndex) QualitySettings.TargetFrameRate = mediumTargetFPS;
            else if (level == highQualityIndex) QualitySettings.TargetFrameRate = highTargetFPS;
        }
        // A level that matches none of the three gets no distance here, just as it gets no cap
        // above.
        if (overrideShadowDistance)
        {
            if (level == lowQualityIndex) QualitySettings.ShadowDistance = lowShadowDistance;
            else if (level == mediumQualityIndex) QualitySettings.ShadowDistance = mediumShadowDistance;
            else if (level == highQualityIndex) QualitySettings.ShadowDistance = highShadowDistance;
        }
        if (save)
        {
            // The clamped level is stored, not the index asked for.
            Prefs.SetInt(QUALITY_PREF_KEY, level);
            Prefs.Save();
        }
        RefreshDisplay(level);
    }

    private void RefreshDisplay(int qualityIndex)
    {
        int level = Clamp(qualityIndex);
        if (qualityDropdown != null)
        {
            // Set quietly, so showing the level never applies it again.
            isInitializing = true;
            qualityDropdown.SetValueWithoutNotify(level);
            qualityDropdown.RefreshShownValue();
            isInitializing = false;
        }
        if (currentQualityText != null)
        {
            var names = QualitySettings.Names;
            // A level without a name shows an empty one instead of reading past the array.
            currentQualityText.Value = "Quality: " + (level < names.Length ? names[level] : "");
        }
        // The button of the level in use is disabled, which also marks the current choice; at an
        // unmapped level all three stay clickable.
        if (lowButton != null) lowButton.Interactable = level != lowQualityIndex;
        if (mediumButton != null) mediumButton.Interactable = level != mediumQualityIndex;
        if (highButton != null) highButton.Interactable = level != highQualityIndex;
    }
}
