using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Bike;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Puts a stopped bike on one of its stands and takes it off again. Parking zeroes the bike's inputs, switches off
/// its controller and input, makes its body kinematic and animates the heading carrier (<c>Rotator</c>) from the
/// riding pose into the stand's leaned or lifted pose while the stand swings down; the pose can be corrected so the
/// stand's foot touches the ground. Unparking animates back and restores what parking switched off; switching this
/// component off restores everything at once. Stands marked to follow the rear axle move back with the long swing arm.
/// </summary>
public class MotorParkingController : Behaviour
{
    public enum StandType { SideStand = 0, CenterStand = 1, PaddockStand = 2 }

    /// <summary>The <c>Rotator</c>'s local axis the parked pose leans about.</summary>
    public enum VisualLeanAxis { X = 0, Y = 1, Z = 2 }

    /// <summary>Whether a stand's mesh shows while riding.</summary>
    public enum StandVisibility { AutoByType = 0, AlwaysVisible = 1, OnlyWhenDeployed = 2 }

    /// <summary>One stand of the bike, as authored on its template.</summary>
    public sealed class StandSetup
    {
        public StandType type = StandType.SideStand;
        public bool available = true;
        public Sprite? uiStandSprite;
        public SceneObject? standRoot;
        public StandVisibility visibility = StandVisibility.AutoByType;
        public Transform? standPivot;
        public Vector3 foldedEuler;
        public Vector3 deployedEuler;
        public VisualLeanAxis visualLeanAxis = VisualLeanAxis.Z;
        public float visualLeanDegrees;
        public float visualLiftMeters;
        public Transform? standFootContact;
        public bool autoGroundSnap;
        public float groundClearanceMeters = 0.005f;
        public float maxGroundCorrectionMeters = 0.35f;
        public Transform? followRearAxleVisual;
        public float followRearAxleFraction = 1f;
    }

    public TorvaneBikeController? bikeController;
    public BikeInputProvider? bikeInputProvider;
    public RigidBody? bikeRigidbody;
    public Transform? bikeRotator;
    public IParkingLongArm? longArmController;
    public int parkingGroundLayers = Physics.AllLayers;
    public float groundProbeStartMeters = 1f;
    public float groundProbeRangeMeters = 4f;
    public StandType defaultStand = StandType.SideStand;
    public StandSetup?[]? stands =
    [
        new() { type = StandType.SideStand, visualLeanAxis = VisualLeanAxis.Z, visualLeanDegrees = 12f },
        new() { type = StandType.CenterStand, visualLeanAxis = VisualLeanAxis.X, visualLiftMeters = 0.05f },
        new() { type = StandType.PaddockStand, visualLeanAxis = VisualLeanAxis.X, visualLiftMeters = 0.03f },
    ];
    public float maxParkingSpeedMetersPerSecond = 0.35f;
    public float transitionSeconds = 0.6f;
    public bool requireBothWheelsGrounded = true;
    public bool logStateChanges;

    public bool IsParked { get; private set; }
    public bool IsTransitioning { get; private set; }
    public StandType SelectedStand { get; private set; } = StandType.SideStand;

    private RoutineHandle? transition;
    private Quaternion originalRotatorRotation = Quaternion.Identity;
    private Vector3 originalRotatorPosition;
    private bool originalKinematic;
    private bool originalControllerEnabled;
    private bool originalInputEnabled;
    private bool initialized;
    private Vector3[] standFollowerInitialLocalPositions = [];
    private Transform?[] standFollowerTransforms = [];
    private bool standFollowCached;

    private readonly RaycastHit[] _groundHits = new RaycastHit[16];

    // ------------------------------------------------------------------ queries

    /// <summary>Whether the bike may be parked now on the selected stand.</summary>
    public bool CanPark
    {
        get
        {
            if (IsParked || IsTransitioning) return false;
            if (bikeRigidbody == null || bikeController == null || bikeRotator == null) return false;
            if (bikeRigidbody.Velocity.Length() > maxParkingSpeedMetersPerSecond) return false;
            if (requireBothWheelsGrounded && !(bikeController.frontWheelIsGrounded && bikeController.rearWheelIsGrounded)) return false;
            if (bikeController.isDoingWheelie || bikeController.isDoingStoppie || bikeController.isDoingBurnout) return false;
            return FindSetup(SelectedStand) != null;
        }
    }

    public bool IsStandAvailable(StandType type) => FindSetup(type) != null;

    public Sprite? GetStandSprite(StandType type) => FindSetup(type)?.uiStandSprite;

    /// <summary>The first present, available entry of that type; a second entry of a type is never used.</summary>
    private StandSetup? FindSetup(StandType type)
    {
        if (stands == null) return null;
        foreach (var s in stands)
            if (s != null && s.available && s.type == type) return s;
        return null;
    }

    // ------------------------------------------------------------------ selection

    public bool TrySelectStand(StandType type)
    {
        if (IsParked || IsTransitioning || FindSetup(type) == null) return false;
        SelectedStand = type;
        return true;
    }

    public void SelectSideStand() => TrySelectStand(StandType.SideStand);
    public void SelectCenterStand() => TrySelectStand(StandType.CenterStand);
    public void SelectPaddockStand() => TrySelectStand(StandType.PaddockStand);

    /// <summary>For scene buttons: 0 side, 1 centre, 2 paddock; other numbers are ignored.</summary>
    public void SelectStandByIndex(int index)
    {
        if (Enum.IsDefined((StandType)index)) TrySelectStand((StandType)index);
    }

    // ------------------------------------------------------------------ park and unpark

    /// <summary>Starts parking on the selected stand when <see cref="CanPark"/>; silent otherwise.</summary>
    public void Park()
    {
        if (!initialized || !IsActiveAndEnabled || !CanPark) return;
        var setup = FindSetup(SelectedStand);
        if (setup == null) return;
        transition = StartRoutine(ParkRoutine(setup));
    }

    /// <summary>Starts taking the bike off its stand when it is parked and nothing is moving; silent otherwise.</summary>
    public void Unpark()
    {
        if (!IsParked || IsTransitioning || transition is { IsDone: false } || !IsActiveAndEnabled) return;
        var setup = FindSetup(SelectedStand);
        if (setup == null) return;
        transition = StartRoutine(UnparkRoutine(setup));
    }

    public void ToggleParking()
    {
        if (IsParked) Unpark();
        else Park();
    }

    private IEnumerator<object?> ParkRoutine(StandSetup setup)
    {
        IsTransitioning = true;
        var rotator = bikeRotator!;
        var rb = bikeRigidbody!;
        var bike = bikeController!;
        originalRotatorRotation = rotator.LocalRotation;
        originalRotatorPosition = rotator.LocalPosition;
        originalKinematic = rb.IsKinematic;
        originalControllerEnabled = bike.Enabled;
        originalInputEnabled = bikeInputProvider != null && bikeInputProvider.Enabled;

        bike.provideInput(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        bike.ResetStuntStates();
        bike.StopBike();
        if (bikeInputProvider != null) bikeInputProvider.Enabled = false;
        bike.Enabled = false;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = true;

        ApplyRidingStandVisuals();
        setup.standRoot?.SetActive(true);

        var pivotStart = setup.standPivot != null ? setup.standPivot.LocalRotation : Quaternion.Identity;
        var deployed = Rotations.Euler(setup.deployedEuler);
        var targetRotation = originalRotatorRotation * LeanRotation(setup);
        var targetPosition = originalRotatorPosition + ToRotatorParent(Vector3.UnitY * setup.visualLiftMeters);
        var correction = FootCorrection(setup, ref targetRotation, targetPosition, deployed);

        yield return Animate(setup, originalRotatorRotation, originalRotatorPosition, pivotStart,
            targetRotation, targetPosition + correction, deployed);

        transition = null;
        IsParked = true;
        IsTransitioning = false;
        if (logStateChanges) Log.Info($"[MotorParkingController] Parked using {SelectedStand}");
    }

    private IEnumerator<object?> UnparkRoutine(StandSetup setup)
    {
        IsTransitioning = true;
        var rotator = bikeRotator;
        var fromRotation = rotator != null ? rotator.LocalRotation : Quaternion.Identity;
        var fromPosition = rotator != null ? rotator.LocalPosition : Vector3.Zero;
        var pivotFrom = setup.standPivot != null ? setup.standPivot.LocalRotation : Quaternion.Identity;

        yield return Animate(setup, fromRotation, fromPosition, pivotFrom,
            originalRotatorRotation, originalRotatorPosition, Rotations.Euler(setup.foldedEuler));

        ApplyRidingStandVisuals();
        if (bikeRigidbody != null)
        {
            bikeRigidbody.IsKinematic = originalKinematic;
            bikeRigidbody.Velocity = Vector3.Zero;
            bikeRigidbody.AngularVelocity = Vector3.Zero;
            bikeRigidbody.Sleep();
        }
        if (bikeController != null && originalControllerEnabled)
        {
            bikeController.Enabled = true;
            bikeController.ResetStuntStates();
            bikeController.StartBike();
        }
        if (bikeInputProvider != null) bikeInputProvider.Enabled = originalInputEnabled;

        transition = null;
        IsParked = false;
        IsTransitioning = false;
        if (logStateChanges) Log.Info("[MotorParkingController] Returned to riding pose");
    }

    /// <summary>
    /// Smoothstep from A to B over <see cref="transitionSeconds"/> (at least 0.01 s) of scaled frame time, the first
    /// step in the starting frame, ending exactly on B.
    /// </summary>
    private IEnumerator<object?> Animate(StandSetup setup, Quaternion rotationA, Vector3 positionA, Quaternion pivotA,
        Quaternion rotationB, Vector3 positionB, Quaternion pivotB)
    {
        var rotator = bikeRotator;
        var pivot = setup.standPivot;
        float duration = MathF.Max(transitionSeconds, 0.01f);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float t = Scalars.Clamp01(elapsed / duration);
            float s = t * t * (3f - 2f * t);
            if (rotator != null)
                rotator.SetLocalPositionAndRotation(Vector3.Lerp(positionA, positionB, s), Rotations.SlerpUnclamped(rotationA, rotationB, s));
            if (pivot != null) pivot.LocalRotation = Rotations.SlerpUnclamped(pivotA, pivotB, s);
            yield return null;
        }
        if (rotator != null) rotator.SetLocalPositionAndRotation(positionB, rotationB);
        if (pivot != null) pivot.LocalRotation = pivotB;
    }

    private static Quaternion LeanRotation(StandSetup setup) => setup.visualLeanAxis switch
    {
        VisualLeanAxis.X => Rotations.Euler(setup.visualLeanDegrees, 0f, 0f),
        VisualLeanAxis.Y => Rotations.Euler(0f, setup.visualLeanDegrees, 0f),
        _ => Rotations.Euler(0f, 0f, setup.visualLeanDegrees),
    };

    /// <summary>A world vector in the <c>Rotator</c> parent's space (its rotation and scale apply), unchanged without a parent.</summary>
    private Vector3 ToRotatorParent(Vector3 world)
    {
        var parent = bikeRotator?.Parent;
        return parent != null ? parent.InverseTransformVector(world) : world;
    }

    /// <summary>
    /// How far to move the parked pose so the stand's foot rests <c>groundClearanceMeters</c> above the ground under it:
    /// the bike is put into the parked pose for a ray cast down from above the foot, skipping its own colliders. A stand
    /// the bike leans onto sideways (about the <c>Rotator</c>'s z, the line through its tyres' contacts) first takes up
    /// the gap by leaning further or less, as a bike on a side stand does across a slope; shifting that pose up or down
    /// instead would sink its tyres into the ground or lift them off. <paramref name="targetRotation"/> takes the lean.
    /// </summary>
    private Vector3 FootCorrection(StandSetup setup, ref Quaternion targetRotation, Vector3 targetPosition, Quaternion deployed)
    {
        var rotator = bikeRotator;
        var foot = setup.standFootContact;
        if (!setup.autoGroundSnap || foot == null || rotator == null) return Vector3.Zero;

        var pivot = setup.standPivot;
        var savedRotation = rotator.LocalRotation;
        var savedPosition = rotator.LocalPosition;
        var savedPivot = pivot != null ? pivot.LocalRotation : Quaternion.Identity;
        if (pivot != null) pivot.LocalRotation = deployed;

        float gap = FootGap(setup, targetRotation, targetPosition);
        if (setup.visualLeanAxis == VisualLeanAxis.Z && float.IsFinite(gap))
        {
            // Lean until the gap is no more than the clearance; within it the pose stays as authored.
            float allowed = setup.groundClearanceMeters + 0.002f;
            float wanted = Math.Clamp(gap, -allowed, allowed);
            if (gap != wanted) LeanOntoGround(setup, ref targetRotation, targetPosition, ref gap, wanted);
        }

        rotator.SetLocalPositionAndRotation(savedPosition, savedRotation);
        if (pivot != null) pivot.LocalRotation = savedPivot;
        Physics.SyncTransforms();

        if (!float.IsFinite(gap)) return Vector3.Zero;
        float d = Math.Clamp(gap, -setup.maxGroundCorrectionMeters, setup.maxGroundCorrectionMeters);
        return ToRotatorParent(Vector3.UnitY * d);
    }

    /// <summary>
    /// Secant steps on the lean angle toward the foot gap <paramref name="wanted"/>, the lean kept between upright and
    /// twice the authored lean; leaves the best pose found in <paramref name="targetRotation"/> and its gap.
    /// </summary>
    private void LeanOntoGround(StandSetup setup, ref Quaternion targetRotation, Vector3 targetPosition, ref float gap, float wanted)
    {
        float authored = setup.visualLeanDegrees;
        float lo = MathF.Min(0f, 2f * authored), hi = MathF.Max(0f, 2f * authored);
        float a0 = authored, g0 = gap - wanted;
        float a1 = Math.Clamp(authored + (authored >= 0f ? 2f : -2f), lo, hi);
        if (a1 == a0) a1 = Math.Clamp(authored - 2f, lo, hi);
        float g1 = FootGap(setup, SideLean(a1), targetPosition) - wanted;
        float bestA = a0, bestG = g0;
        for (int i = 0; i < 4 && float.IsFinite(g1); i++)
        {
            if (MathF.Abs(g1) < MathF.Abs(bestG)) { bestA = a1; bestG = g1; }
            if (MathF.Abs(g1) < 0.0005f || MathF.Abs(g1 - g0) < 1e-6f) break;
            float a2 = Math.Clamp(a1 - g1 * (a1 - a0) / (g1 - g0), lo, hi);
            a0 = a1; g0 = g1;
            a1 = a2;
            g1 = FootGap(setup, SideLean(a1), targetPosition) - wanted;
        }
        if (float.IsFinite(g1) && MathF.Abs(g1) < MathF.Abs(bestG)) { bestA = a1; bestG = g1; }
        targetRotation = SideLean(bestA);
        gap = bestG + wanted;
    }

    private Quaternion SideLean(float degrees) => originalRotatorRotation * Rotations.Euler(0f, 0f, degrees);

    /// <summary>With the <c>Rotator</c> in that pose: ground height plus clearance less the foot's height, or NaN without ground.</summary>
    private float FootGap(StandSetup setup, Quaternion rotation, Vector3 position)
    {
        bikeRotator!.SetLocalPositionAndRotation(position, rotation);
        Physics.SyncTransforms();
        var f = setup.standFootContact!.Position;
        int count = Physics.RaycastAll(f + Vector3.UnitY * groundProbeStartMeters, -Vector3.UnitY, _groundHits,
            groundProbeStartMeters + groundProbeRangeMeters, parkingGroundLayers, QueryTriggerInteraction.Ignore);
        int best = -1;
        for (int i = 0; i < count; i++)
        {
            var c = _groundHits[i].Collider;
            if (c == null || c.Transform.IsChildOf(Transform)) continue;
            if (best < 0 || _groundHits[i].Distance < _groundHits[best].Distance) best = i;
        }
        float gap = best >= 0 ? _groundHits[best].Point.Y + setup.groundClearanceMeters - f.Y : float.NaN;
        Array.Clear(_groundHits, 0, count);
        return gap;
    }

    /// <summary>Stands folded; each stand's mesh shown exactly when it shows while riding (the paddock stand does not by default).</summary>
    private void ApplyRidingStandVisuals()
    {
        if (stands == null) return;
        foreach (var s in stands)
        {
            if (s == null) continue;
            if (s.standPivot != null) s.standPivot.LocalRotation = Rotations.Euler(s.foldedEuler);
            s.standRoot?.SetActive(s.visibility == StandVisibility.AlwaysVisible ||
                                   (s.visibility == StandVisibility.AutoByType && s.type != StandType.PaddockStand));
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        bikeController ??= GetComponentInChildren<TorvaneBikeController>(true);
        bikeInputProvider ??= GetComponentInChildren<BikeInputProvider>(true);
        if (bikeController?.bikeReferences is { } refs)
        {
            bikeRigidbody ??= refs.BikeRb;
            bikeRotator ??= refs.Rotator;
        }
        bikeRigidbody ??= GetComponent<RigidBody>();
        longArmController ??= GetComponentInChildren<IParkingLongArm>(true);

        if (stands != null)
        {
            standFollowerTransforms = new Transform?[stands.Length];
            standFollowerInitialLocalPositions = new Vector3[stands.Length];
            for (int i = 0; i < stands.Length; i++)
            {
                var follower = stands[i]?.followRearAxleVisual;
                standFollowerTransforms[i] = follower;
                standFollowerInitialLocalPositions[i] = follower != null ? follower.LocalPosition : Vector3.Zero;
            }
            standFollowCached = true;
        }

        SelectedStand = defaultStand;
        if (FindSetup(defaultStand) == null && stands != null)
            foreach (var s in stands)
                if (s != null && s.available)
                {
                    SelectedStand = s.type;
                    break;
                }

        ApplyRidingStandVisuals();
        initialized = true;
    }

    /// <summary>Stands marked to follow the rear axle move back with the long swing arm's previewed length.</summary>
    protected override void LateUpdate()
    {
        if (!standFollowCached) return;
        var arm = longArmController;
        if (arm == null || (arm is Component c && !c.IsAlive()) || !arm.IsReady || stands == null || !arm.HasProfile) return;

        var reference = arm.DirectionReference ?? Transform;
        var local = arm.BackwardLocalDirection;
        var backward = local.LengthSquared() > 0.00001f ? Vector3.Normalize(local) : new Vector3(0f, 0f, -1f);
        var worldBackward = reference.TransformDirection(backward);
        float length = arm.PreviewLengthMeters;
        var swingArm = arm.SwingArmVisualMovingWithRearAxle;
        var rearParent = arm.RearParent;

        int n = Math.Min(stands.Length, standFollowerTransforms.Length);
        for (int i = 0; i < n; i++)
        {
            var setup = stands[i];
            var follower = standFollowerTransforms[i];
            if (setup == null || follower == null || !follower.IsAlive()) continue;
            // Already carried by what the arm moves.
            if (swingArm != null && follower.IsChildOf(swingArm)) continue;
            if (rearParent != null && follower.IsChildOf(rearParent)) continue;
            var offset = worldBackward * (length * setup.followRearAxleFraction);
            if (follower.Parent != null) offset = follower.Parent.InverseTransformVector(offset);
            follower.LocalPosition = standFollowerInitialLocalPositions[i] + offset;
        }
    }

    /// <summary>Switched off while parked or parking: the riding pose, folded stands, body, controller and input come back at once.</summary>
    protected override void OnDisable()
    {
        if (!initialized || !(IsParked || IsTransitioning)) return;
        if (transition is { IsDone: false } && Runtime.HasCurrent) StopRoutine(transition);
        if (bikeRotator != null) bikeRotator.SetLocalPositionAndRotation(originalRotatorPosition, originalRotatorRotation);
        ApplyRidingStandVisuals();
        if (bikeRigidbody != null) bikeRigidbody.IsKinematic = originalKinematic;
        if (bikeController != null)
        {
            bikeController.Enabled = originalControllerEnabled;
            if (originalControllerEnabled) bikeController.StartBike();
        }
        if (bikeInputProvider != null) bikeInputProvider.Enabled = originalInputEnabled;
        IsParked = false;
        IsTransitioning = false;
        transition = null;
    }
}
