using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// The long swing arm's tuning, on the bike beside its <see cref="BikeLongArmController"/>: which way is back and how far
/// the rear axle may go, what else travels with it, how the swing-arm and extension meshes answer, the rear shocks to aim
/// and the ranges of the shock tilt and mount offsets, and the parking lock.
/// </summary>
public sealed class BikeLongArmProfile : Component
{
    /// <summary>How the stock swing-arm mesh answers a longer arm.</summary>
    public enum SwingArmVisualMode
    {
        /// <summary>The stock mesh stays; an extension mesh covers the gap.</summary>
        KeepOriginalAndUseExtension = 0,
        /// <summary>The stock mesh slides back with the axle.</summary>
        MoveWithRearAxle = 1,
        /// <summary>The stock mesh is scaled along one axis from its pivot.</summary>
        StretchFromPivot = 2,
    }

    /// <summary>A local scale axis.</summary>
    public enum StretchAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    // Authored settings, in declaration order.
    /// <summary>Looked up among the children when empty.</summary>
    public TorvaneBikeController? bikeController;
    /// <summary>Looked up among the children when empty.</summary>
    public MotorIdTag? motorIdTag;
    /// <summary>The frame <see cref="backwardLocalDirection"/> is given in; when empty the controller's BikeModel, else the long arm's own transform.</summary>
    public Transform? directionReference;
    /// <summary>The transform that carries the rear wheel; when empty the controller's RearWheelParent.</summary>
    public Transform? rearWheelParentOverride;
    public Vector3 backwardLocalDirection = new(0f, 0f, -1f);
    /// <summary>Extension at normalised length 1, metres.</summary>
    public float maxExtensionMeters = 0.3f;
    /// <summary>Length used when nothing is saved, and by reset (0..1).</summary>
    public float defaultNormalizedLength;
    /// <summary>Save id that replaces the motor id tag.</summary>
    public string saveIdOverride = "";
    public Transform?[]? additionalRearAxleFollowers;
    /// <summary>Also move the accessory anchors of rear custom wheels.</summary>
    public bool autoDetectRearWheelAccessoryAnchor = true;
    /// <summary>Looked up among the children when empty.</summary>
    public MotorAccessoryInstaller? accessoryInstaller;
    public Transform? swingArmVisual;
    public SwingArmVisualMode swingArmVisualMode = SwingArmVisualMode.KeepOriginalAndUseExtension;
    /// <summary>Share of the axle travel given to the swing-arm mesh and the extension in <see cref="SwingArmVisualMode.MoveWithRearAxle"/>.</summary>
    public float swingArmMoveFraction = 1f;
    public StretchAxis swingArmStretchAxis = StretchAxis.Z;
    /// <summary>Length of the stock swing arm, for the stretch ratio, metres.</summary>
    public float originalSwingArmLengthMeters = 0.55f;
    /// <summary>Share of the extension turned into stretch.</summary>
    public float swingArmStretchFraction = 1f;
    /// <summary>Root of the extension meshes, hidden at zero length.</summary>
    public SceneObject? extensionVisualRoot;
    /// <summary>The stretchable extension piece.</summary>
    public Transform? extensionBody;
    /// <summary>The end piece that moves with the axle.</summary>
    public Transform? extensionEnd;
    /// <summary>Modelled length of <see cref="extensionBody"/> at scale 1, metres.</summary>
    public float authoredExtensionLengthMeters = 0.1f;
    public StretchAxis bodyStretchAxis = StretchAxis.Z;
    /// <summary>Hide <see cref="extensionVisualRoot"/> when the extension is 0.0001 m or less.</summary>
    public bool hideExtensionWhenZero = true;
    public ShockSlot?[]? shockSlots = [];
    public ShockAccessoryOverride?[]? shockAccessoryOverrides = [];
    /// <summary>Add a shock tilt proportional to the length.</summary>
    public bool autoTiltShockWithLongArm = true;
    public float automaticTiltAtMaxLengthDegrees = 10f;
    /// <summary>Manual tilt at normalised angle 0 and at 1, degrees.</summary>
    public float minimumManualShockAngle = -15f;
    public float maximumManualShockAngle = 35f;
    /// <summary>Normalised angle when nothing is saved (0 degrees with the defaults).</summary>
    public float defaultShockAngleNormalized = 0.3f;
    /// <summary>Shift of both mounts at normalised mount 0 and at 1, metres.</summary>
    public float minimumShockMountOffsetMeters = -0.1f;
    public float maximumShockMountOffsetMeters = 0.1f;
    /// <summary>Normalised mount when nothing is saved (0 m with the defaults).</summary>
    public float defaultShockMountNormalized = 0.5f;
    /// <summary>Range of each mount's backward offset (positive = backward), metres.</summary>
    public float minimumMountHorizontalMeters = -0.1f, maximumMountHorizontalMeters = 0.1f;
    /// <summary>Range of each mount's upward offset (positive = up), metres.</summary>
    public float minimumMountVerticalMeters = -0.1f, maximumMountVerticalMeters = 0.1f;
    /// <summary>Mount offsets (back, up) when nothing is saved, metres.</summary>
    public Vector2 defaultUpperMountOffsetMeters;
    public Vector2 defaultLowerMountOffsetMeters;
    /// <summary>Refuse changes while parked or during a park transition.</summary>
    public bool preventChangesWhileParked = true;
    /// <summary>Looked up among the children when empty.</summary>
    public MotorParkingController? parkingController;

    /// <summary>
    /// Puts authored values into their ranges, as the editor does when they are edited (run when the bike is set up):
    /// lengths at least 1 mm, fractions and defaults into 0..1, each maximum raised to its minimum, the default mount
    /// offsets into their ranges, and a backward direction too short to use back to (0, 0, -1).
    /// </summary>
    public void NormalizeAuthoredValues()
    {
        maxExtensionMeters = AtLeastMillimetre(maxExtensionMeters);
        authoredExtensionLengthMeters = AtLeastMillimetre(authoredExtensionLengthMeters);
        originalSwingArmLengthMeters = AtLeastMillimetre(originalSwingArmLengthMeters);
        defaultNormalizedLength = Fraction(defaultNormalizedLength);
        swingArmMoveFraction = Fraction(swingArmMoveFraction);
        swingArmStretchFraction = Fraction(swingArmStretchFraction);
        defaultShockAngleNormalized = Fraction(defaultShockAngleNormalized);
        defaultShockMountNormalized = Fraction(defaultShockMountNormalized);
        maximumMountHorizontalMeters = RaisedTo(maximumMountHorizontalMeters, minimumMountHorizontalMeters);
        maximumMountVerticalMeters = RaisedTo(maximumMountVerticalMeters, minimumMountVerticalMeters);
        maximumManualShockAngle = RaisedTo(maximumManualShockAngle, minimumManualShockAngle);
        maximumShockMountOffsetMeters = RaisedTo(maximumShockMountOffsetMeters, minimumShockMountOffsetMeters);
        defaultUpperMountOffsetMeters = ClampMountOffset(defaultUpperMountOffsetMeters);
        defaultLowerMountOffsetMeters = ClampMountOffset(defaultLowerMountOffsetMeters);
        if (!(backwardLocalDirection.LengthSquared() >= 0.00001f)) backwardLocalDirection = new Vector3(0f, 0f, -1f);
    }

    /// <summary>An offset (back, up) clamped per axis into the horizontal and vertical ranges (a maximum below its minimum counts as the minimum).</summary>
    public Vector2 ClampMountOffset(Vector2 offset) => new(
        ClampInto(offset.X, minimumMountHorizontalMeters, maximumMountHorizontalMeters),
        ClampInto(offset.Y, minimumMountVerticalMeters, maximumMountVerticalMeters));

    public static float ClampInto(float value, float min, float max)
    {
        if (!float.IsFinite(value)) return min;
        return Math.Clamp(value, min, MathF.Max(min, max));
    }

    private static float AtLeastMillimetre(float v) => float.IsFinite(v) ? MathF.Max(v, 0.001f) : 0.001f;
    private static float Fraction(float v) => float.IsFinite(v) ? Scalars.Clamp01(v) : 0f;
    private static float RaisedTo(float max, float min) => max < min ? min : max;
}

/// <summary>One rear shock the long arm aims between a frame-side and a swing-arm-side mount.</summary>
public sealed class ShockSlot
{
    public string label = "Rear shock";
    /// <summary>The shock mesh on the bike itself.</summary>
    public Transform? fixedShockVisual;
    /// <summary>When set, the installed accessory of this category carries the shock mesh.</summary>
    public string accessoryCategoryId = "";
    /// <summary>Name of the mesh inside that accessory ("" = the accessory's root).</summary>
    public string accessoryVisualChildName = "";
    public Transform? upperMount;
    public Transform? lowerMount;
    /// <summary>The bolts in the mesh's local space.</summary>
    public Vector3 upperBoltLocal = new(0f, 0.15f, 0f);
    public Vector3 lowerBoltLocal = new(0f, -0.15f, 0f);
    /// <summary>Shares of the mount shift given to each mount.</summary>
    public float upperMountShiftFactor = 1f;
    public float lowerMountShiftFactor = 1f;
    /// <summary>Scale the mesh so that its bolts span the mounts.</summary>
    public bool stretchVisualToReachMounts;
    /// <summary>Largest scale factor (and smallest, as its inverse); below 1 counts as 1.</summary>
    public float maximumStretchRatio = 1.15f;
}

/// <summary>A shock carried by one accessory part: its mesh, bolts and stretch replace the slot's when category and part match.</summary>
public sealed class ShockAccessoryOverride
{
    public string categoryId = "";
    public string partId = "";
    /// <summary>"" keeps the slot's mesh choice.</summary>
    public string visualChildName = "";
    public Vector3 upperBoltLocal = new(0f, 0.15f, 0f);
    public Vector3 lowerBoltLocal = new(0f, -0.15f, 0f);
    public bool stretchVisualToReachMounts;
}
