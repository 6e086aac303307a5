using System.Collections;
using System.Globalization;
using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// The long-arm screen: a length slider, a shock-tilt slider, a shock fore-and-aft slider and the horizontal and
/// vertical offsets of the upper and lower shock mounts, each with its value label, Save, Cancel and Reset and a
/// short-lived save message. The sliders preview live on the bound bike's <see cref="BikeLongArmController"/>; Save
/// stores the preview, Cancel, closing the screen and switching bikes go back to the stored values. In the garage it
/// follows the garage's preview bike, elsewhere the ridden bike, and it looks again four times a second so a bike that
/// is spawned, replaced or parked is picked up.
/// </summary>
public sealed class BikeLongArmUI : Behaviour
{
    public const string LengthNotAvailable = "LONG ARM N/A", ShockNotAvailable = "SHOCK N/A";
    public const string UpperHorizontalPrefix = "UPPER H", UpperVerticalPrefix = "UPPER V", LowerHorizontalPrefix = "LOWER H", LowerVerticalPrefix = "LOWER V";
    /// <summary>A sign on either side of zero, at most one decimal, a bare "0" for zero.</summary>
    public const string SignedPattern = "+0.#;-0.#;0";

    // Authored settings, in declaration order.
    public Slider? extensionSlider;
    public Text? lengthValueText;
    public Button? saveButton, cancelButton, resetButton;
    public Slider? shockAngleSlider;
    public Text? shockAngleValueText;
    public Slider? shockMountSlider;
    public Text? shockMountValueText;
    public Slider? upperMountHorizontalSlider;
    public Text? upperMountHorizontalValueText;
    public Slider? upperMountVerticalSlider;
    public Text? upperMountVerticalValueText;
    public Slider? lowerMountHorizontalSlider;
    public Text? lowerMountHorizontalValueText;
    public Slider? lowerMountVerticalSlider;
    public Text? lowerMountVerticalValueText;
    /// <summary>Looked up in the scene (inactive objects included) when empty.</summary>
    public GarageMotorSelector? garageSelector;
    /// <summary>Follow the garage's preview bike rather than the ridden bike.</summary>
    public bool preferGarageBike = true;
    /// <summary>Real seconds between looks for the bike (0.05 at least).</summary>
    public float autoBindIntervalSeconds = 0.25f;
    /// <summary>Put the bound bike back to its stored values when the screen closes or another bike is bound.</summary>
    public bool cancelUnsavedChangesOnClose = true;
    public SceneObject? savePopupRoot;
    public Text? savePopupText;
    public string saveSuccessMessage = "Perubahan berhasil disimpan!";
    public string saveMissingIdMessage = "Tidak bisa menyimpan: Motor ID belum diatur.";
    public float savePopupDurationSeconds = 2f;

    // Run-time state.
    private RoutineHandle? savePopupRoutine;
    private BikeLongArmController? bound;
    private SceneObject? boundBike;
    private bool suppressSliderCallback;
    private float nextScan;
    private GarageMotorSelector? subscribedSelector;

    private readonly Action<float> onLength, onAngle, onMount, onUpperH, onUpperV, onLowerH, onLowerV;
    private readonly Action<SceneObject, int, MotorbikeDefinition> onGarageBikeSpawned;

    public BikeLongArmUI()
    {
        onLength = OnLengthChanged;
        onAngle = OnShockAngleChanged;
        onMount = OnShockMountChanged;
        onUpperH = v => OnMountAxisChanged(upper: true, horizontal: true, v);
        onUpperV = v => OnMountAxisChanged(upper: true, horizontal: false, v);
        onLowerH = v => OnMountAxisChanged(upper: false, horizontal: true, v);
        onLowerV = v => OnMountAxisChanged(upper: false, horizontal: false, v);
        onGarageBikeSpawned = (bike, _, _) => { if (preferGarageBike) BindBike(bike); };
    }

    /// <summary>The controller of the bound bike, or none.</summary>
    public BikeLongArmController? Bound => bound.OrNull();
    public SceneObject? BoundBike => boundBike.OrNull();

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        foreach (var s in new[] { extensionSlider, shockAngleSlider, shockMountSlider })
        {
            if (s == null) continue;
            s.WholeNumbers = false;
            s.MinValue = 0f;
            s.MaxValue = 1f;
        }
        foreach (var s in new[] { upperMountHorizontalSlider, upperMountVerticalSlider, lowerMountHorizontalSlider, lowerMountVerticalSlider })
            if (s != null) s.WholeNumbers = false;
        HidePopup();
        SetInteractable(false, false);
    }

    protected override void OnEnable()
    {
        extensionSlider?.OnValueChanged.Add(onLength);
        shockAngleSlider?.OnValueChanged.Add(onAngle);
        shockMountSlider?.OnValueChanged.Add(onMount);
        upperMountHorizontalSlider?.OnValueChanged.Add(onUpperH);
        upperMountVerticalSlider?.OnValueChanged.Add(onUpperV);
        lowerMountHorizontalSlider?.OnValueChanged.Add(onLowerH);
        lowerMountVerticalSlider?.OnValueChanged.Add(onLowerV);
        saveButton?.OnClick.Add(Save);
        cancelButton?.OnClick.Add(Cancel);
        resetButton?.OnClick.Add(ResetLength);

        if (!garageSelector.IsAlive()) garageSelector = EngineObject.FindFirst<GarageMotorSelector>(includeInactive: true);
        if (garageSelector.IsAlive())
        {
            garageSelector.OnGarageBikeSpawned += onGarageBikeSpawned;
            subscribedSelector = garageSelector;
        }
        Rebind();
        Refresh();
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (now < nextScan) return;
        nextScan = now + MathF.Max(autoBindIntervalSeconds, 0.05f);
        Rebind();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (savePopupRoutine != null) StopRoutine(savePopupRoutine);
        savePopupRoutine = null;
        HidePopup();

        extensionSlider?.OnValueChanged.Remove(onLength);
        shockAngleSlider?.OnValueChanged.Remove(onAngle);
        shockMountSlider?.OnValueChanged.Remove(onMount);
        upperMountHorizontalSlider?.OnValueChanged.Remove(onUpperH);
        upperMountVerticalSlider?.OnValueChanged.Remove(onUpperV);
        lowerMountHorizontalSlider?.OnValueChanged.Remove(onLowerH);
        lowerMountVerticalSlider?.OnValueChanged.Remove(onLowerV);
        saveButton?.OnClick.Remove(Save);
        cancelButton?.OnClick.Remove(Cancel);
        resetButton?.OnClick.Remove(ResetLength);
        if (subscribedSelector != null) subscribedSelector.OnGarageBikeSpawned -= onGarageBikeSpawned;
        subscribedSelector = null;

        if (cancelUnsavedChangesOnClose && bound.IsAlive()) bound.CancelPreview();
    }

    // ------------------------------------------------------------------ binding

    /// <summary>The garage's preview bike when preferred and there is a garage, else (no garage, or not preferred) the ridden bike.</summary>
    private void Rebind()
    {
        SceneObject? candidate = null;
        bool garage = garageSelector.IsAlive();
        if (preferGarageBike && garage) candidate = garageSelector!.CurrentGarageBikeInstance;
        if (candidate == null && (!garage || !preferGarageBike)) candidate = GameplayMotorSpawner.CurrentBikeInstance;
        if (candidate != boundBike.OrNull() || !bound.IsAlive()) BindBike(candidate);
    }

    /// <summary>
    /// Binds the screen to a bike's long arm (searched among its children, inactive ones included); the bike bound before
    /// goes back to its stored values first. Nothing happens for the bike already bound.
    /// </summary>
    public void BindBike(SceneObject? bike)
    {
        bike = bike.OrNull();
        if (bike != null && bike == boundBike.OrNull() && bound.IsAlive()) return;
        if (cancelUnsavedChangesOnClose && bound.IsAlive()) bound.CancelPreview();
        boundBike = bike;
        bound = bike?.GetComponentInChildren<BikeLongArmController>(includeInactive: true);
        bound?.InitializeIfNeeded();
        Refresh();
    }

    // ------------------------------------------------------------------ refresh

    /// <summary>Puts the controls' gates, the sliders and the labels in line with the bound bike's previewed values.</summary>
    public void Refresh()
    {
        var c = bound.OrNull();
        bool ready = c != null && c.IsReady;
        bool shocks = ready && c!.HasShockSlots;
        bool adjustable = ready && c!.CanAdjustNow;
        SetInteractable(adjustable, adjustable && shocks);

        suppressSliderCallback = true;
        try
        {
            extensionSlider?.SetValueWithoutNotify(ready ? c!.PreviewNormalizedLength : 0f);
            shockAngleSlider?.SetValueWithoutNotify(ready ? c!.PreviewShockAngleNormalized : 0f);
            shockMountSlider?.SetValueWithoutNotify(ready ? c!.PreviewShockMountNormalized : 0f);
            var p = ready ? c!.Profile : null;
            Vector2 upper = shocks ? c!.PreviewUpperMountOffsetMeters : Vector2.Zero;
            Vector2 lower = shocks ? c!.PreviewLowerMountOffsetMeters : Vector2.Zero;
            SetMountSlider(upperMountHorizontalSlider, p, horizontal: true, upper.X);
            SetMountSlider(upperMountVerticalSlider, p, horizontal: false, upper.Y);
            SetMountSlider(lowerMountHorizontalSlider, p, horizontal: true, lower.X);
            SetMountSlider(lowerMountVerticalSlider, p, horizontal: false, lower.Y);
        }
        finally
        {
            suppressSliderCallback = false;
        }
        UpdateLabels();
    }

    private static void SetMountSlider(Slider? s, BikeLongArmProfile? p, bool horizontal, float value)
    {
        if (s == null) return;
        float min = -0.1f, max = 0.1f;
        if (p != null)
        {
            min = horizontal ? p.minimumMountHorizontalMeters : p.minimumMountVerticalMeters;
            max = MathF.Max(min, horizontal ? p.maximumMountHorizontalMeters : p.maximumMountVerticalMeters);
        }
        else value = 0f;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
    }

    private void SetInteractable(bool adjustable, bool shocks)
    {
        foreach (var s in new Selectable?[] { extensionSlider, saveButton, cancelButton, resetButton })
            if (s != null) s.Interactable = adjustable;
        foreach (var s in new Selectable?[] { shockAngleSlider, shockMountSlider, upperMountHorizontalSlider, upperMountVerticalSlider, lowerMountHorizontalSlider, lowerMountVerticalSlider })
            if (s != null) s.Interactable = shocks;
    }

    private void UpdateLabels()
    {
        var c = bound.OrNull();
        bool ready = c != null && c.IsReady;
        bool shocks = ready && c!.HasShockSlots;
        SetText(lengthValueText, LengthLabel(ready ? c!.PreviewLengthMeters : null));
        SetText(shockAngleValueText, ShockTiltLabel(shocks ? c!.EffectiveShockTiltDegrees : null));
        SetText(shockMountValueText, ShockOffsetLabel(shocks ? c!.PreviewShockMountMeters : null));
        SetText(upperMountHorizontalValueText, MountLabel(UpperHorizontalPrefix, shocks ? c!.PreviewUpperMountOffsetMeters.X : null));
        SetText(upperMountVerticalValueText, MountLabel(UpperVerticalPrefix, shocks ? c!.PreviewUpperMountOffsetMeters.Y : null));
        SetText(lowerMountHorizontalValueText, MountLabel(LowerHorizontalPrefix, shocks ? c!.PreviewLowerMountOffsetMeters.X : null));
        SetText(lowerMountVerticalValueText, MountLabel(LowerVerticalPrefix, shocks ? c!.PreviewLowerMountOffsetMeters.Y : null));
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    // The labels, in the player's own number format (an Indonesian desktop writes a decimal comma).
    public static string LengthLabel(float? meters) =>
        meters is { } m ? "LONG ARM +" + (m * 100f).ToString("0.#", CultureInfo.CurrentCulture) + " cm" : LengthNotAvailable;

    public static string ShockTiltLabel(float? degrees) =>
        degrees is { } d ? "SHOCK TILT " + d.ToString(SignedPattern, CultureInfo.CurrentCulture) + "\u00b0" : ShockNotAvailable;

    public static string ShockOffsetLabel(float? meters) =>
        meters is { } m ? "SHOCK OFFSET " + (m * 100f).ToString(SignedPattern, CultureInfo.CurrentCulture) + " cm" : ShockNotAvailable;

    public static string MountLabel(string prefix, float? meters) =>
        meters is { } m ? prefix + " " + (m * 100f).ToString(SignedPattern, CultureInfo.CurrentCulture) + " cm" : prefix + " N/A";

    // ------------------------------------------------------------------ sliders

    private void OnLengthChanged(float v) => AfterPreview(c => c.TryPreviewNormalized(v));
    private void OnShockAngleChanged(float v) => AfterPreview(c => c.TryPreviewShockAngleNormalized(v));
    private void OnShockMountChanged(float v) => AfterPreview(c => c.TryPreviewShockMountNormalized(v));

    /// <summary>One axis of one mount: the other axis keeps the mount's previewed value.</summary>
    private void OnMountAxisChanged(bool upper, bool horizontal, float v) => AfterPreview(c =>
    {
        var current = upper ? c.PreviewUpperMountOffsetMeters : c.PreviewLowerMountOffsetMeters;
        var offset = horizontal ? current with { X = v } : current with { Y = v };
        return c.TryPreviewShockMountOffset(upper, offset);
    });

    /// <summary>A change taken updates the labels; one refused (a parked bike) refreshes the screen, which puts the slider back.</summary>
    private void AfterPreview(Func<BikeLongArmController, bool> preview)
    {
        if (suppressSliderCallback || !bound.IsAlive()) return;
        if (preview(bound)) UpdateLabels();
        else Refresh();
    }

    // ------------------------------------------------------------------ buttons

    public void Save()
    {
        if (!bound.IsAlive() || !bound.CanAdjustNow) return;
        if (!bound.HasSaveId)
        {
            ShowPopup(saveMissingIdMessage);
            return;
        }
        bound.SavePreview();
        Refresh();
        ShowPopup(saveSuccessMessage);
    }

    public void Cancel()
    {
        if (!bound.IsAlive() || !bound.CanAdjustNow) return;
        bound.CancelPreview();
        Refresh();
    }

    /// <summary>Previews the profile's defaults for all seven values; nothing is stored.</summary>
    public void ResetLength()
    {
        if (!bound.IsAlive() || !bound.CanAdjustNow) return;
        bound.ResetPreviewToDefault();
        Refresh();
    }

    // ------------------------------------------------------------------ the save message

    /// <summary>The save message's object: the root, else the text's own; never this screen or one of its ancestors.</summary>
    private SceneObject? PopupObject
    {
        get
        {
            var o = savePopupRoot.IsAlive() ? savePopupRoot : savePopupText.IsAlive() ? savePopupText.SceneObject : null;
            if (o == null || o == SceneObject || Transform.IsChildOf(o.Transform)) return null;
            return o;
        }
    }

    /// <summary>Whether the save message shows now.</summary>
    public bool PopupShowing => PopupObject is { ActiveSelf: true };

    private void ShowPopup(string message)
    {
        var popup = PopupObject;
        if (popup == null) return;
        if (savePopupRoutine != null) StopRoutine(savePopupRoutine);
        if (savePopupText != null) savePopupText.Value = message;
        popup.SetActive(true);
        savePopupRoutine = StartRoutine(HidePopupLater());
    }

    private IEnumerator HidePopupLater()
    {
        yield return Wait.RealSeconds(savePopupDurationSeconds);
        HidePopup();
        savePopupRoutine = null;
    }

    private void HidePopup() => PopupObject?.SetActive(false);
}
