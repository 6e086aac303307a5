using System.Globalization;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// The long swing arm: moves the rear wheel's parent, and everything that must travel with it, back by the previewed
/// length; re-shapes the swing-arm and extension meshes to match; has the bike controller measure its wheelbase again;
/// and keeps the rear shocks aimed between their mounts with a tilt, a fore-and-aft shift and an offset of each mount.
/// Seven values are kept twice, stored and previewed: the long-arm screen previews them, <see cref="SavePreview"/> stores
/// them under the bike's save id, and they come back whenever the bike is created. While the bike is parked or parking
/// changes are refused. Every application starts from the positions the transforms had when first tracked, so values
/// never accumulate.
/// </summary>
public sealed partial class BikeLongArmController : Behaviour, IParkingLongArm
{
    public const string LengthKeyPrefix = "QZ_LongArm_v1_Length_";
    public const string ShockAngleKeyPrefix = "QZ_LongArm_v2_ShockAngle_";
    public const string ShockMountKeyPrefix = "QZ_LongArm_v2_ShockMount_";
    public const string UpperMountBackKeyPrefix = "QZ_LongArm_v3_UpperMountBack_";
    public const string UpperMountUpKeyPrefix = "QZ_LongArm_v3_UpperMountUp_";
    public const string LowerMountBackKeyPrefix = "QZ_LongArm_v3_LowerMountBack_";
    public const string LowerMountUpKeyPrefix = "QZ_LongArm_v3_LowerMountUp_";

    public const string RearParentMissing = "[BikeLongArmController] RearWheelParent is missing. Assign bike controller references or the override.";
    public const string ExtensionRootAboveRearParent = "[BikeLongArmController] Extension visual root must NOT be a parent of RearWheelParent. Disable this visual setup before testing.";
    public const string ExtensionEndUnderBody = "[BikeLongArmController] Extension End is under Extension Body. Make End a SIBLING of the stretchable Body (both under Extension Visual Root), otherwise End also inherits Body's scale and may drift or deform.";
    public const string SwingArmOverlap = "[BikeLongArmController] SwingArm Visual overlaps the moving rear axle/follower hierarchy. Remove SwingArm from Additional Rear Axle Followers or correct the hierarchy to avoid double movement.";
    public const string AncestorOfRearParent = "[BikeLongArmController] Skipped an ancestor of RearWheelParent: ";
    public const string AncestorOfFollower = "[BikeLongArmController] Skipped follower which is ancestor of another follower: ";
    public const string SaveSkipped = "[BikeLongArmController] Save skipped: MotorIdTag.id or Save Id Override is missing.";

    /// <summary>How often a missing, destroyed or hidden shock mesh is looked for again, real seconds.</summary>
    public const float ShockRescanSeconds = 0.4f;

    // Authored settings, in declaration order.
    /// <summary>Multiplier of the extension body's stretch.</summary>
    public float extensionBodyStretchFactor = 1f;
    /// <summary>When empty, the one on this object.</summary>
    public BikeLongArmProfile? profile;
    public bool showDebugLogs;

    /// <summary>A transform moved with the rear axle and its local position when it was first tracked.</summary>
    private readonly record struct MovedTransform(Transform target, Vector3 originalLocalPosition);

    // Run-time state, in this order.
    private readonly List<MovedTransform> moved = new();
    private Transform? rearParent;
    private Transform? directionReference;
    private MotorAccessoryInstaller? subscribedInstaller;
    private Vector3 bodyDefaultScale = Vector3.One, endDefaultLocalPosition;
    private bool visualCached;
    private Vector3 swingArmDefaultLocalPosition, swingArmDefaultLocalScale = Vector3.One;
    private bool swingArmVisualCached;
    private bool swingArmConflictWarned;
    private bool initialized;
    private float savedNormalized, previewNormalized;
    private float savedShockAngleNormalized, previewShockAngleNormalized;
    private float savedShockMountNormalized, previewShockMountNormalized;
    private Vector2 savedUpperMountOffsetMeters, savedLowerMountOffsetMeters, previewUpperMountOffsetMeters, previewLowerMountOffsetMeters;
    // A cancel asked for while a park transition ran: it is carried out as soon as the transition has ended, so closing
    // the screen mid-transition does not leave an unsaved shape on the bike.
    private bool pendingCancel;
    private readonly Action<string, MotorAccessoryItem?, SceneObject?> onAccessoryChanged;

    /// <summary>Raised after each full geometry application with the applied extension in metres.</summary>
    public event Action<float>? GeometryApplied;

    public BikeLongArmController() => onAccessoryChanged = OnAccessoryChanged;

    // ------------------------------------------------------------------ read access

    public BikeLongArmProfile? Profile => profile;
    public Transform? RearAxleAnchor => rearParent;
    public float SavedNormalizedLength => savedNormalized;
    public float PreviewNormalizedLength => previewNormalized;
    public float SavedLengthMeters => profile != null ? savedNormalized * profile.maxExtensionMeters : 0f;
    public float PreviewLengthMeters => profile != null ? previewNormalized * profile.maxExtensionMeters : 0f;
    public float PreviewShockAngleNormalized => previewShockAngleNormalized;
    public float PreviewShockMountNormalized => previewShockMountNormalized;
    public Vector2 PreviewUpperMountOffsetMeters => previewUpperMountOffsetMeters;
    public Vector2 PreviewLowerMountOffsetMeters => previewLowerMountOffsetMeters;
    public Vector2 SavedUpperMountOffsetMeters => savedUpperMountOffsetMeters;
    public Vector2 SavedLowerMountOffsetMeters => savedLowerMountOffsetMeters;

    public float PreviewManualShockAngleDegrees => profile == null ? 0f
        : profile.minimumManualShockAngle + (profile.maximumManualShockAngle - profile.minimumManualShockAngle) * previewShockAngleNormalized;

    public float PreviewShockMountMeters => profile == null ? 0f
        : profile.minimumShockMountOffsetMeters + (profile.maximumShockMountOffsetMeters - profile.minimumShockMountOffsetMeters) * previewShockMountNormalized;

    public float EffectiveShockTiltDegrees => profile == null ? 0f
        : PreviewManualShockAngleDegrees + (profile.autoTiltShockWithLongArm ? profile.automaticTiltAtMaxLengthDegrees * previewNormalized : 0f);

    public bool HasShockSlots => profile != null && profile.shockSlots is { Length: > 0 };

    public bool IsReady => initialized && rearParent.IsAlive();

    public bool CanAdjustNow
    {
        get
        {
            if (!IsReady) return false;
            var parking = profile!.parkingController;
            return !profile.preventChangesWhileParked || !parking.IsAlive() || (!parking.IsParked && !parking.IsTransitioning);
        }
    }

    /// <summary>
    /// The save id: the profile's override trimmed when it is not blank, else the motor id tag's id trimmed; "" (nothing
    /// read, nothing written) when neither gives one. The garage preview and the ridden bike share it.
    /// </summary>
    public string GetMotorId()
    {
        var p = profile;
        if (p == null) return "";
        if (!string.IsNullOrWhiteSpace(p.saveIdOverride)) return p.saveIdOverride.Trim();
        var id = p.motorIdTag.IsAlive() ? p.motorIdTag.id : null;
        return string.IsNullOrWhiteSpace(id) ? "" : id.Trim();
    }

    public bool HasSaveId => GetMotorId().Length > 0;

    // What the parking stands read (they follow the rear axle with the previewed length).
    bool IParkingLongArm.HasProfile => profile != null;
    Transform? IParkingLongArm.DirectionReference => profile?.directionReference;
    Vector3 IParkingLongArm.BackwardLocalDirection => profile?.backwardLocalDirection ?? new Vector3(0f, 0f, -1f);
    Transform? IParkingLongArm.SwingArmVisualMovingWithRearAxle =>
        profile is { swingArmVisualMode: BikeLongArmProfile.SwingArmVisualMode.MoveWithRearAxle } p ? p.swingArmVisual : null;
    Transform? IParkingLongArm.RearParent => rearParent;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake() => InitializeIfNeeded();

    protected override void OnEnable()
    {
        InitializeIfNeeded();
        Subscribe();
        if (initialized) ApplyCurrentGeometry();
    }

    protected override void Start()
    {
        InitializeIfNeeded();
        Subscribe();
        if (initialized && profile!.autoDetectRearWheelAccessoryAnchor) RegisterRearWheelAnchors(SceneObject, activeAndEnabledOnly: true);
        shockBindingsDirty = true;
        ApplyCurrentGeometry();
    }

    protected override void LateUpdate()
    {
        if (pendingCancel && IsReady && !(profile!.parkingController is { } parking && parking.IsAlive() && parking.IsTransitioning))
            CancelPreview();
        if (!initialized || !HasShockSlots) return;
        RecheckShocks();
        ApplyShocks();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    // ------------------------------------------------------------------ initialisation

    /// <summary>Resolves the references, tracks the followers, caches the meshes and reads the stored values; runs to completion once.</summary>
    public void InitializeIfNeeded()
    {
        if (initialized) return;
        profile ??= GetComponent<BikeLongArmProfile>();
        var p = profile;
        if (p == null) return;
        p.NormalizeAuthoredValues();

        var self = SceneObject;
        if (p.bikeController == null) p.bikeController = self.GetComponentInChildren<TorvaneBikeController>(includeInactive: true);
        if (p.motorIdTag == null) p.motorIdTag = self.GetComponentInChildren<MotorIdTag>(includeInactive: true);
        if (p.accessoryInstaller == null) p.accessoryInstaller = self.GetComponentInChildren<MotorAccessoryInstaller>(includeInactive: true);
        if (p.parkingController == null) p.parkingController = self.GetComponentInChildren<MotorParkingController>(includeInactive: true);

        var refs = p.bikeController.IsAlive() ? p.bikeController.bikeReferences : null;
        rearParent = p.rearWheelParentOverride.IsAlive() ? p.rearWheelParentOverride : refs?.RearWheelParent.OrNull();
        directionReference = p.directionReference.IsAlive() ? p.directionReference : refs?.BikeModel.IsAlive() == true ? refs.BikeModel : Transform;
        if (!rearParent.IsAlive())
        {
            rearParent = null;
            Log.Error(RearParentMissing);
            return;
        }

        moved.Clear();
        moved.Add(new MovedTransform(rearParent, rearParent.LocalPosition));
        if (p.additionalRearAxleFollowers != null)
            foreach (var follower in p.additionalRearAxleFollowers) TrackFollower(follower);

        if (p.extensionVisualRoot.IsAlive() && rearParent.IsChildOf(p.extensionVisualRoot.Transform))
        {
            Log.Error(ExtensionRootAboveRearParent);
            p.extensionVisualRoot = null;
        }
        bodyDefaultScale = p.extensionBody.IsAlive() ? p.extensionBody.LocalScale : Vector3.One;
        endDefaultLocalPosition = p.extensionEnd.IsAlive() ? p.extensionEnd.LocalPosition : Vector3.Zero;
        if (p.extensionBody.IsAlive() && p.extensionEnd.IsAlive() && p.extensionEnd.IsChildOf(p.extensionBody)) Log.Warning(ExtensionEndUnderBody);
        visualCached = true;

        swingArmVisualCached = p.swingArmVisual.IsAlive();
        if (swingArmVisualCached)
        {
            swingArmDefaultLocalPosition = p.swingArmVisual!.LocalPosition;
            swingArmDefaultLocalScale = p.swingArmVisual.LocalScale;
        }

        ReadStoredValues();
        shockBindingsDirty = true;
        initialized = true;
        ApplyCurrentGeometry();
    }

    private void ReadStoredValues()
    {
        var p = profile!;
        string id = GetMotorId();
        bool has = id.Length > 0;
        float Stored(string prefix, float fallback) => has && Prefs.HasKey(prefix + id) ? Prefs.GetFloat(prefix + id, fallback) : fallback;

        savedNormalized = Fraction(Stored(LengthKeyPrefix, p.defaultNormalizedLength));
        savedShockAngleNormalized = Fraction(Stored(ShockAngleKeyPrefix, p.defaultShockAngleNormalized));
        savedShockMountNormalized = Fraction(Stored(ShockMountKeyPrefix, p.defaultShockMountNormalized));
        savedUpperMountOffsetMeters = p.ClampMountOffset(new Vector2(
            Stored(UpperMountBackKeyPrefix, p.defaultUpperMountOffsetMeters.X), Stored(UpperMountUpKeyPrefix, p.defaultUpperMountOffsetMeters.Y)));
        savedLowerMountOffsetMeters = p.ClampMountOffset(new Vector2(
            Stored(LowerMountBackKeyPrefix, p.defaultLowerMountOffsetMeters.X), Stored(LowerMountUpKeyPrefix, p.defaultLowerMountOffsetMeters.Y)));
        CopySavedToPreview();
    }

    private void CopySavedToPreview()
    {
        previewNormalized = savedNormalized;
        previewShockAngleNormalized = savedShockAngleNormalized;
        previewShockMountNormalized = savedShockMountNormalized;
        previewUpperMountOffsetMeters = savedUpperMountOffsetMeters;
        previewLowerMountOffsetMeters = savedLowerMountOffsetMeters;
    }

    private static float Fraction(float v) => float.IsFinite(v) ? Scalars.Clamp01(v) : 0f;

    /// <summary>
    /// Adds a transform to those moved with the rear axle, unless it already moves with one (it is one or lies below
    /// one), or it would carry the rear parent or another follower along (refused with a warning).
    /// </summary>
    private bool TrackFollower(Transform? candidate)
    {
        if (!candidate.IsAlive() || rearParent == null || candidate.IsChildOf(rearParent)) return false;
        if (rearParent.IsChildOf(candidate))
        {
            Log.Warning(AncestorOfRearParent + candidate.SceneObject.Name);
            return false;
        }
        foreach (var m in moved)
        {
            if (!m.target.IsAlive()) continue;
            if (candidate.IsChildOf(m.target)) return false;
            if (m.target.IsChildOf(candidate))
            {
                Log.Warning(AncestorOfFollower + candidate.SceneObject.Name);
                return false;
            }
        }
        moved.Add(new MovedTransform(candidate, candidate.LocalPosition));
        return true;
    }

    /// <summary>
    /// Tracks the accessory anchor that carries each rear custom wheel under <paramref name="root"/> (the nearest anchor
    /// above its wheel bridge, when that anchor is on this bike), and applies the geometry again when one was added.
    /// </summary>
    private void RegisterRearWheelAnchors(SceneObject root, bool activeAndEnabledOnly)
    {
        var bridges = ScratchList<BikeWheelGeometryBridge>.Rent();
        bool added = false;
        try
        {
            root.GetComponentsInChildren(bridges, includeInactive: !activeAndEnabledOnly);
            foreach (var bridge in bridges)
            {
                if (bridge.WheelAxle != BikeWheelAxle.Rear || (activeAndEnabledOnly && !bridge.IsActiveAndEnabled)) continue;
                var anchor = bridge.SceneObject.GetComponentInParent<MotorAccessoryAnchor>(includeInactive: true);
                if (anchor == null || !anchor.Transform.IsChildOf(Transform)) continue;
                added |= TrackFollower(anchor.Transform);
            }
        }
        finally
        {
            ScratchList<BikeWheelGeometryBridge>.Return(bridges);
        }
        if (added) ApplyCurrentGeometry();
    }

    // ------------------------------------------------------------------ the installer

    private void Subscribe()
    {
        var p = profile;
        if (p == null) return;
        var installer = p.accessoryInstaller;
        if (!installer.IsAlive() || !(p.autoDetectRearWheelAccessoryAnchor || HasShockSlots)) return;
        if (subscribedInstaller == installer) return;
        Unsubscribe();
        installer.AccessoryChanged += onAccessoryChanged;
        subscribedInstaller = installer;
    }

    private void Unsubscribe()
    {
        if (subscribedInstaller != null) subscribedInstaller.AccessoryChanged -= onAccessoryChanged;
        subscribedInstaller = null;
    }

    private void OnAccessoryChanged(string categoryId, MotorAccessoryItem? item, SceneObject? spawned)
    {
        if (!initialized) return;
        shockBindingsDirty = true;
        if (spawned.IsAlive() && profile!.autoDetectRearWheelAccessoryAnchor) RegisterRearWheelAnchors(spawned, activeAndEnabledOnly: false);
    }

    // ------------------------------------------------------------------ previews, save, cancel, reset

    public bool TryPreviewNormalized(float normalized) => TryPreview(ref previewNormalized, normalized, geometry: true);

    public bool TryPreviewShockAngleNormalized(float normalized) => TryPreview(ref previewShockAngleNormalized, normalized, geometry: false);

    public bool TryPreviewShockMountNormalized(float normalized) => TryPreview(ref previewShockMountNormalized, normalized, geometry: false);

    /// <summary>One normalised value previewed (clamped to 0..1) unless changes are refused now; the length moves the whole geometry, the rest only the shocks.</summary>
    private bool TryPreview(ref float previewed, float normalized, bool geometry)
    {
        InitializeIfNeeded();
        if (!CanAdjustNow) return false;
        previewed = Fraction(normalized);
        if (geometry) ApplyCurrentGeometry();
        else ApplyShocks();
        return true;
    }

    /// <summary>One mount's offset (back, up) in metres, clamped into the profile's ranges: the upper mount when <paramref name="upper"/>.</summary>
    public bool TryPreviewShockMountOffset(bool upper, Vector2 offsetMeters)
    {
        InitializeIfNeeded();
        if (!CanAdjustNow || !HasShockSlots) return false;
        var clamped = profile!.ClampMountOffset(offsetMeters);
        if (upper) previewUpperMountOffsetMeters = clamped;
        else previewLowerMountOffsetMeters = clamped;
        ApplyShocks();
        return true;
    }

    /// <summary>Stores the previewed values (also while parked); without a save id only the values in memory change.</summary>
    public void SavePreview()
    {
        InitializeIfNeeded();
        if (!IsReady) return;
        pendingCancel = false;
        savedNormalized = previewNormalized;
        savedShockAngleNormalized = previewShockAngleNormalized;
        savedShockMountNormalized = previewShockMountNormalized;
        savedUpperMountOffsetMeters = previewUpperMountOffsetMeters;
        savedLowerMountOffsetMeters = previewLowerMountOffsetMeters;
        string id = GetMotorId();
        if (id.Length == 0)
        {
            Log.Warning(SaveSkipped);
            return;
        }
        Prefs.SetFloat(ShockAngleKeyPrefix + id, savedShockAngleNormalized);
        Prefs.SetFloat(ShockMountKeyPrefix + id, savedShockMountNormalized);
        Prefs.SetFloat(UpperMountBackKeyPrefix + id, savedUpperMountOffsetMeters.X);
        Prefs.SetFloat(UpperMountUpKeyPrefix + id, savedUpperMountOffsetMeters.Y);
        Prefs.SetFloat(LowerMountBackKeyPrefix + id, savedLowerMountOffsetMeters.X);
        Prefs.SetFloat(LowerMountUpKeyPrefix + id, savedLowerMountOffsetMeters.Y);
        Prefs.SetFloat(LengthKeyPrefix + id, savedNormalized);
        Prefs.Save();
    }

    /// <summary>
    /// Returns all seven previewed values to the stored ones. Being parked does not block it; during a park transition it
    /// waits, and is carried out as soon as the transition has ended.
    /// </summary>
    public void CancelPreview()
    {
        InitializeIfNeeded();
        if (!IsReady) return;
        if (profile!.parkingController is { } parking && parking.IsAlive() && parking.IsTransitioning)
        {
            pendingCancel = true;
            return;
        }
        pendingCancel = false;
        CopySavedToPreview();
        ApplyCurrentGeometry();
    }

    /// <summary>Previews the profile's defaults for all seven values; nothing is stored.</summary>
    public void ResetPreviewToDefault()
    {
        InitializeIfNeeded();
        if (!CanAdjustNow) return;
        var p = profile!;
        previewNormalized = Fraction(p.defaultNormalizedLength);
        previewShockAngleNormalized = Fraction(p.defaultShockAngleNormalized);
        previewShockMountNormalized = Fraction(p.defaultShockMountNormalized);
        previewUpperMountOffsetMeters = p.ClampMountOffset(p.defaultUpperMountOffsetMeters);
        previewLowerMountOffsetMeters = p.ClampMountOffset(p.defaultLowerMountOffsetMeters);
        ApplyCurrentGeometry();
    }

    // ------------------------------------------------------------------ geometry

    /// <summary>The local backward direction, normalised; (0, 0, -1) when it is too short to use.</summary>
    private static Vector3 LocalBackward(Vector3 b, float minimumSquared) =>
        b.LengthSquared() > minimumSquared ? Vector3.Normalize(b) : new Vector3(0f, 0f, -1f);

    /// <summary>Moves the followers, re-shapes the swing-arm and extension meshes, refreshes the controller and aims the shocks.</summary>
    public void ApplyCurrentGeometry()
    {
        var p = profile;
        if (!initialized || p == null || !rearParent.IsAlive()) return;
        float length = PreviewLengthMeters;
        Vector3 b = LocalBackward(p.backwardLocalDirection, 0.000001f);
        Vector3 move = (directionReference.IsAlive() ? directionReference.TransformDirection(b) : b) * length;

        var armParent = p.swingArmVisual.IsAlive() ? p.swingArmVisual.Parent : null;
        foreach (var m in moved)
        {
            var t = m.target;
            if (!t.IsAlive()) continue;
            var parent = t.Parent;
            Vector3 offset;
            if (t != rearParent && armParent != null && parent == armParent)
                offset = parent.InverseTransformVector(parent.TransformDirection(b) * length);
            else offset = parent != null ? parent.InverseTransformVector(move) : move;
            t.LocalPosition = m.originalLocalPosition + offset;
        }

        ApplySwingArm(p, move, length);
        ApplyExtension(p, move, length);

        Physics.SyncTransforms();
        if (p.bikeController.IsAlive()) p.bikeController.RefreshBikeGeometryRuntime();

        if (shockRuntime == null) shockBindingsDirty = true;
        if (HasShockSlots) ApplyShocks();

        GeometryApplied?.Invoke(length);
        if (showDebugLogs) Log.Info("[BikeLongArmController] Extension: " + (length * 100f).ToString("0.#", CultureInfo.CurrentCulture) + " cm");
    }

    private static bool Related(Transform a, Transform b) => a.IsChildOf(b) || b.IsChildOf(a);

    private void ApplySwingArm(BikeLongArmProfile p, Vector3 move, float length)
    {
        var arm = p.swingArmVisual;
        if (!swingArmVisualCached || !arm.IsAlive()) return;
        bool conflict = Related(arm, rearParent!);
        foreach (var m in moved)
            if (!conflict && m.target.IsAlive() && Related(arm, m.target)) conflict = true;
        if (conflict)
        {
            if (!swingArmConflictWarned) Log.Warning(SwingArmOverlap);
            swingArmConflictWarned = true;
            return;
        }

        arm.LocalPosition = swingArmDefaultLocalPosition;
        arm.LocalScale = swingArmDefaultLocalScale;
        switch (p.swingArmVisualMode)
        {
            case BikeLongArmProfile.SwingArmVisualMode.StretchFromPivot:
                float stretch = 1f + Fraction(p.swingArmStretchFraction) * length / MathF.Max(p.originalSwingArmLengthMeters, 0.001f);
                arm.LocalScale = Scaled(swingArmDefaultLocalScale, p.swingArmStretchAxis, stretch);
                break;
            case BikeLongArmProfile.SwingArmVisualMode.MoveWithRearAxle:
                var travel = move * Fraction(p.swingArmMoveFraction);
                arm.LocalPosition = swingArmDefaultLocalPosition + (arm.Parent != null ? arm.Parent.InverseTransformVector(travel) : travel);
                break;
        }
    }

    private void ApplyExtension(BikeLongArmProfile p, Vector3 move, float length)
    {
        if (!visualCached) return;
        var travel = move * (p.swingArmVisualMode == BikeLongArmProfile.SwingArmVisualMode.MoveWithRearAxle ? Fraction(p.swingArmMoveFraction) : 1f);
        if (p.extensionBody.IsAlive())
        {
            float stretch = 1f + travel.Length() / MathF.Max(p.authoredExtensionLengthMeters, 0.001f) * extensionBodyStretchFactor;
            p.extensionBody.LocalScale = Scaled(bodyDefaultScale, p.bodyStretchAxis, stretch);
        }
        if (p.extensionEnd.IsAlive())
        {
            var parent = p.extensionEnd.Parent;
            p.extensionEnd.LocalPosition = endDefaultLocalPosition + (parent != null ? parent.InverseTransformVector(travel) : travel);
        }
        if (p.extensionVisualRoot.IsAlive() && p.hideExtensionWhenZero) p.extensionVisualRoot.SetActive(length > 0.0001f);
    }

    private static Vector3 Scaled(Vector3 scale, BikeLongArmProfile.StretchAxis axis, float factor)
    {
        switch (axis)
        {
            case BikeLongArmProfile.StretchAxis.X: scale.X *= factor; break;
            case BikeLongArmProfile.StretchAxis.Y: scale.Y *= factor; break;
            default: scale.Z *= factor; break;
        }
        return scale;
    }
}
