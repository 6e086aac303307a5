using System.Globalization;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// How low a bike sits: a front and a rear height (1 stock, 0 lowest) mapped to ride-height offsets in metres and handed
/// to the bike controller, while the listed reference transforms (things that must stay where they are, such as the
/// rider's feet on the ground or a plate over the tyre) move the opposite way. A stored and a previewed pair are kept
/// side by side; the stored pair is read when the bike is created and written by <see cref="SavePreview"/>.
/// </summary>
public sealed class BikeSuspensionHeightProfile : Behaviour
{
    public enum ReferenceCompensationSource
    {
        AverageFrontAndRear = 0,
        FrontSuspension = 1,
        RearSuspension = 2,
    }

    public const string FrontKeyPrefix = "BikeSuspensionHeight_v2_Front_";
    public const string RearKeyPrefix = "BikeSuspensionHeight_v2_Rear_";
    public const string LegacyKeyPrefix = "BikeSuspensionHeight_v1_";
    public const string UnnamedMotor = "UNNAMED_MOTOR";

    // Authored settings, in declaration order.
    /// <summary>When empty: the one on this object, else among the children (inactive included), else among the parents.</summary>
    public TorvaneBikeController? bikeController;
    /// <summary>The bike's save id; when blank, the bike's motor id tag, else its template name.</summary>
    public string suspensionSaveId = "";
    public float defaultFrontNormalizedHeight = 1f;
    public float defaultRearNormalizedHeight = 1f;
    /// <summary>Front offset in metres at height 0 and at height 1.</summary>
    public float frontLowestOffset = -0.16f, frontHighestOffset = 0f;
    public float rearLowestOffset = -0.16f, rearHighestOffset = 0f;
    /// <summary>Transforms moved opposite to the ride height so they keep their place.</summary>
    public Transform?[]? heightCompensatedReferences;
    public ReferenceCompensationSource referenceCompensationSource = ReferenceCompensationSource.AverageFrontAndRear;
    /// <summary>At least 0.</summary>
    public float referenceCompensationMultiplier = 1f;
    /// <summary>Move the references along the up direction of the controller's Rotator.</summary>
    public bool useBikeRotatorUpDirection = true;
    public bool loadSavedHeightOnAwake = true;

    // Run-time state.
    private float savedFrontNormalizedHeight = 1f, savedRearNormalizedHeight = 1f;
    private float previewFrontNormalizedHeight = 1f, previewRearNormalizedHeight = 1f;
    private bool initialized;
    private Transform?[]? cachedReferenceTransforms;
    private Vector3[]? initialReferenceLocalPositions;
    private bool referencePositionsCached;
    private string? saveId;
    private bool warnedMissingController;

    // ------------------------------------------------------------------ read access

    public TorvaneBikeController? BikeController => ResolveController();
    public float SavedFrontNormalizedHeight => savedFrontNormalizedHeight;
    public float SavedRearNormalizedHeight => savedRearNormalizedHeight;
    public float PreviewFrontNormalizedHeight => previewFrontNormalizedHeight;
    public float PreviewRearNormalizedHeight => previewRearNormalizedHeight;
    public float DefaultFrontNormalizedHeight => defaultFrontNormalizedHeight;
    public float DefaultRearNormalizedHeight => defaultRearNormalizedHeight;
    public float SavedNormalizedHeight => (savedFrontNormalizedHeight + savedRearNormalizedHeight) / 2f;
    public float PreviewNormalizedHeight => (previewFrontNormalizedHeight + previewRearNormalizedHeight) / 2f;
    public float DefaultNormalizedHeight => (defaultFrontNormalizedHeight + defaultRearNormalizedHeight) / 2f;
    public bool IsInitialized => initialized;

    /// <summary>
    /// The id the heights are stored under, fixed when the bike is created: the sanitised <see cref="suspensionSaveId"/>
    /// when it is not blank, else the bike's motor id tag trimmed, else the bike's name as created without "(Clone)".
    /// Renaming or re-parenting the bike later (the garage does both) does not move its heights.
    /// </summary>
    public string SaveId => saveId ??= ComputeSaveId();

    public string CurrentFrontSaveKey => FrontKeyPrefix + SaveId;
    public string CurrentRearSaveKey => RearKeyPrefix + SaveId;
    public string LegacySaveKey => LegacyKeyPrefix + SaveId;
    /// <summary>The one-height key of the older format.</summary>
    public string CurrentSaveKey => LegacySaveKey;

    public float CurrentFrontOffset => GetFrontOffset(previewFrontNormalizedHeight);
    public float CurrentRearOffset => GetRearOffset(previewRearNormalizedHeight);

    public float GetFrontOffset(float height) => frontLowestOffset + (frontHighestOffset - frontLowestOffset) * Scalars.Clamp01(height);
    public float GetRearOffset(float height) => rearLowestOffset + (rearHighestOffset - rearLowestOffset) * Scalars.Clamp01(height);

    /// <summary>An empty value is "UNNAMED_MOTOR"; otherwise trimmed with blanks, "/" and "\" made "_".</summary>
    public static string SanitizeKeyPart(string? value)
    {
        var v = (value ?? "").Trim();
        if (v.Length == 0) return UnnamedMotor;
        return v.Replace(' ', '_').Replace('/', '_').Replace('\\', '_');
    }

    /// <summary>
    /// A height slider's label: the height as a whole percentage (halves to the even neighbour) after the prefix and a
    /// blank, e.g. "FRONT 100%"; just "12%" without a prefix.
    /// </summary>
    public static string HeightLabel(string? prefix, float height)
    {
        int percent = (int)MathF.Round(Scalars.Clamp01(height) * 100f, MidpointRounding.ToEven);
        string text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        return string.IsNullOrEmpty(prefix) ? text : prefix + " " + text;
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Read the stored heights (once) and apply them.</summary>
    public void InitializeIfNeeded()
    {
        if (initialized) return;
        ResolveController();
        EnsureReferenceCache();
        float front = defaultFrontNormalizedHeight, rear = defaultRearNormalizedHeight;
        if (loadSavedHeightOnAwake)
        {
            bool hasFront = Prefs.HasKey(CurrentFrontSaveKey), hasRear = Prefs.HasKey(CurrentRearSaveKey);
            if (hasFront) front = Stored(CurrentFrontSaveKey, front);
            if (hasRear) rear = Stored(CurrentRearSaveKey, rear);
            if ((!hasFront || !hasRear) && Prefs.HasKey(LegacySaveKey))
            {
                float legacy = Stored(LegacySaveKey, DefaultNormalizedHeight);
                if (!hasFront) front = legacy;
                if (!hasRear) rear = legacy;
            }
        }
        savedFrontNormalizedHeight = previewFrontNormalizedHeight = Scalars.Clamp01(front);
        savedRearNormalizedHeight = previewRearNormalizedHeight = Scalars.Clamp01(rear);
        initialized = true;
        Apply();
    }

    public void PreviewFrontHeight(float value)
    {
        InitializeIfNeeded();
        previewFrontNormalizedHeight = Clamped(value, previewFrontNormalizedHeight);
        Apply();
    }

    public void PreviewRearHeight(float value)
    {
        InitializeIfNeeded();
        previewRearNormalizedHeight = Clamped(value, previewRearNormalizedHeight);
        Apply();
    }

    public void PreviewHeights(float front, float rear)
    {
        InitializeIfNeeded();
        previewFrontNormalizedHeight = Clamped(front, previewFrontNormalizedHeight);
        previewRearNormalizedHeight = Clamped(rear, previewRearNormalizedHeight);
        Apply();
    }

    public void PreviewHeight(float value) => PreviewHeights(value, value);

    /// <summary>Store the previewed heights (the older one-height key goes) and apply them.</summary>
    public void SavePreview()
    {
        InitializeIfNeeded();
        savedFrontNormalizedHeight = previewFrontNormalizedHeight;
        savedRearNormalizedHeight = previewRearNormalizedHeight;
        Prefs.SetFloat(CurrentFrontSaveKey, savedFrontNormalizedHeight);
        Prefs.SetFloat(CurrentRearSaveKey, savedRearNormalizedHeight);
        if (Prefs.HasKey(LegacySaveKey)) Prefs.DeleteKey(LegacySaveKey);
        Prefs.Save();
        Apply();
    }

    public void CancelPreview()
    {
        InitializeIfNeeded();
        previewFrontNormalizedHeight = savedFrontNormalizedHeight;
        previewRearNormalizedHeight = savedRearNormalizedHeight;
        Apply();
    }

    /// <summary>Preview the default heights; nothing is stored.</summary>
    public void ResetPreviewToDefault()
    {
        InitializeIfNeeded();
        previewFrontNormalizedHeight = defaultFrontNormalizedHeight;
        previewRearNormalizedHeight = defaultRearNormalizedHeight;
        Apply();
    }

    public void DeleteSavedHeightAndRestoreDefault()
    {
        Prefs.DeleteKey(CurrentFrontSaveKey);
        Prefs.DeleteKey(CurrentRearSaveKey);
        Prefs.DeleteKey(LegacySaveKey);
        Prefs.Save();
        savedFrontNormalizedHeight = previewFrontNormalizedHeight = defaultFrontNormalizedHeight;
        savedRearNormalizedHeight = previewRearNormalizedHeight = defaultRearNormalizedHeight;
        initialized = true;
        Apply();
    }

    /// <summary>Put the references back, take their current places as the new rest places, and apply again.</summary>
    public void RecacheReferenceInitialPositions()
    {
        RestoreReferencesToInitialPositions();
        CacheReferences();
        if (initialized) Apply();
    }

    public void RestoreReferencesToInitialPositions()
    {
        if (!referencePositionsCached || cachedReferenceTransforms == null || initialReferenceLocalPositions == null) return;
        for (int i = 0; i < cachedReferenceTransforms.Length; i++)
            if (cachedReferenceTransforms[i].IsAlive()) cachedReferenceTransforms[i]!.LocalPosition = initialReferenceLocalPositions[i];
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        defaultFrontNormalizedHeight = Scalars.Clamp01(defaultFrontNormalizedHeight);
        defaultRearNormalizedHeight = Scalars.Clamp01(defaultRearNormalizedHeight);
        referenceCompensationMultiplier = MathF.Max(referenceCompensationMultiplier, 0f);
        ResolveController();
        _ = SaveId;
        EnsureReferenceCache();
        InitializeIfNeeded();
    }

    protected override void OnEnable()
    {
        if (initialized) Apply();
    }

    protected override void Start() => Apply();

    // ------------------------------------------------------------------ inner workings

    private TorvaneBikeController? ResolveController()
    {
        if (bikeController.IsAlive()) return bikeController;
        bikeController = GetComponent<TorvaneBikeController>()
                         ?? GetComponentInChildren<TorvaneBikeController>(includeInactive: true)
                         ?? GetComponentInParent<TorvaneBikeController>(includeInactive: true);
        if (bikeController == null && !warnedMissingController)
        {
            warnedMissingController = true;
            Log.Warning("[BikeSuspensionHeightProfile] TorvaneBikeController tidak ditemukan pada " + Name + ".");
        }
        return bikeController;
    }

    private string ComputeSaveId()
    {
        if (!string.IsNullOrWhiteSpace(suspensionSaveId)) return SanitizeKeyPart(suspensionSaveId);
        var bikeObject = ResolveController()?.SceneObject;
        var tag = MotorIdTag.Find(bikeObject ?? SceneObject)?.id;
        if (!string.IsNullOrWhiteSpace(tag)) return SanitizeKeyPart(tag.Trim());
        // The name the bike was created with: its own root (the controller's object), else the top of this hierarchy.
        var name = (bikeObject ?? Transform.Root.SceneObject).Name ?? "";
        return SanitizeKeyPart(name.Replace("(Clone)", "").Trim());
    }

    private static float Stored(string key, float fallback)
    {
        float v = Prefs.GetFloat(key, fallback);
        return float.IsFinite(v) ? Scalars.Clamp01(v) : fallback;
    }

    private static float Clamped(float value, float current) => float.IsFinite(value) ? Scalars.Clamp01(value) : current;

    private void Apply()
    {
        var controller = ResolveController();
        EnsureReferenceCache();
        if (controller == null) return;
        float front = CurrentFrontOffset, rear = CurrentRearOffset;
        controller.SetSuspensionRideHeightOffsets(front, rear);
        CompensateReferences(controller, front, rear);
    }

    private void EnsureReferenceCache()
    {
        var list = heightCompensatedReferences;
        if (referencePositionsCached && cachedReferenceTransforms != null && list != null && cachedReferenceTransforms.Length == list.Length)
        {
            bool same = true;
            for (int i = 0; i < list.Length && same; i++) same = ReferenceEquals(cachedReferenceTransforms[i], list[i]);
            if (same) return;
        }
        RestoreReferencesToInitialPositions();
        CacheReferences();
    }

    private void CacheReferences()
    {
        var list = heightCompensatedReferences ?? [];
        cachedReferenceTransforms = (Transform?[])list.Clone();
        initialReferenceLocalPositions = new Vector3[list.Length];
        for (int i = 0; i < list.Length; i++)
            initialReferenceLocalPositions[i] = list[i].IsAlive() ? list[i]!.LocalPosition : Vector3.Zero;
        referencePositionsCached = true;
    }

    private void CompensateReferences(TorvaneBikeController controller, float front, float rear)
    {
        if (cachedReferenceTransforms == null || initialReferenceLocalPositions == null) return;
        float source = referenceCompensationSource switch
        {
            ReferenceCompensationSource.FrontSuspension => front,
            ReferenceCompensationSource.RearSuspension => rear,
            _ => (front + rear) / 2f,
        };
        Vector3 up = Vector3.UnitY;
        var rotator = controller.bikeReferences?.Rotator;
        if (useBikeRotatorUpDirection && rotator.IsAlive() && rotator.Up.LengthSquared() > 0.000001f) up = rotator.Up;
        else if (Transform.Up.LengthSquared() > 0.000001f) up = Transform.Up;
        up = Vector3.Normalize(up);
        Vector3 shift = up * -(source * referenceCompensationMultiplier);
        for (int i = 0; i < cachedReferenceTransforms.Length; i++)
        {
            var t = cachedReferenceTransforms[i];
            if (!t.IsAlive()) continue;
            var parent = t.Parent;
            t.LocalPosition = initialReferenceLocalPositions[i] + (parent != null ? parent.InverseTransformVector(shift) : shift);
        }
    }
}
