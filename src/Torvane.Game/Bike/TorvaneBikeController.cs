using System.Reflection;
using Torvane.Engine.Physics;

namespace Torvane.Game.Bike;

/// <summary>
/// The arcade motorbike: one rigid body carried by two raycast wheels. Every force is an acceleration on
/// <see cref="BikeReferences.BikeRb"/> (its own gravity is off); heading and tilt live in <see cref="BikeReferences.Rotator"/>,
/// and the visual transforms are posed every frame from the state. Wheel rays run per frame; forces per physics step,
/// using the last frame's rays. Control values arrive only through <see cref="provideInput(float,float,float,float,float,float,float,float)"/>.
/// </summary>
public sealed partial class TorvaneBikeController : Behaviour
{
    // Authored settings, in declaration order.
    public BikeInput? bikeInput = new();
    public BikeReferences? bikeReferences = new();
    public BikeGeometry? bikeGeometry = new();
    public BikeSuspension? bikeSuspension = new();
    public BikeSettings? bikeSettings = new();
    public BikeCurves? bikeCurves = new();
    public BikeAudio? bikeAudio = new();
    /// <summary>Upshift speeds, m/s: gear n runs up to gearSpeeds[n - 1].</summary>
    public int[] gearSpeeds = [40, 80, 120, 160, 220];
    /// <summary>1-based.</summary>
    public int currentGear = 1;

    // Drag race.
    public bool DragRaceManualTransmissionActive { get; private set; }
    public int dragRaceGearCount = 5;
    /// <summary>Multiplier on the forward drive during a drag race (1: as tuned).</summary>
    public float dragRaceAccelerationMultiplier = 1f;

    public BikeEvents? bikeEvents = new();

    // Ground contact.
    public float maxFrontRaycastDistance, maxRearRaycastDistance;
    public float wheelbase;
    public float snapDistance;
    public Vector3 groundNormal = Vector3.UnitY, groundNormal_front = Vector3.UnitY, groundNormal_rear = Vector3.UnitY;
    public Vector3 projectedBikeForward = Vector3.UnitZ, projectedBikeUp = Vector3.UnitY;
    public float projectedForwardOffsetAngle;
    public RaycastHit frontWheelHit, rearWheelHit;
    public bool bikeIsGrounded, frontWheelIsGrounded, rearWheelIsGrounded, wasGrounded;

    // Suspension.
    public float compression_f, compression_r, compression_Total, compressionForSnap, suspensionForceMagnitude;
    public bool bikeSnappedToGround;

    // Motion.
    /// <summary>The body's velocity in the frame of Rotator (x sideways, y up, z forward); set every physics step.</summary>
    public Vector3 localBikeVelocity { get; internal set; }
    /// <summary>−1 left, 0, +1 right.</summary>
    public int CurrentSteerInput { get; private set; }
    public float currentSteerAngle, steerSmoother, leanSmoother;
    /// <summary>Signed lean target in degrees (steering right leans right, which is negative about forward).</summary>
    public float currentLeanAngle { get; private set; }
    public float frictionForceMagnitude;

    // Drive flags.
    public bool canAccelerate = true;
    /// <summary>Written by the drag-race controls; nothing here reads it.</summary>
    public bool canTurn = true;
    public bool isApplyingBrake, isApplyingHandBrake;
    public int currentGearTemp = 1;
    /// <summary>The last announced gear.</summary>
    public int CurrntGearProperty => currentGearTemp;

    // Stunts.
    public bool isDoingWheelie, isDoingStoppie;
    public bool isDoingBurnout { get; private set; }
    public bool isBournoutRotating;
    public float burnoutLerp, rotationAmount;
    public int rotationDirection;
    public float stoppieOverLimitTimer;
    public bool stoppieFallTriggered;

    // Effects.
    public SkidmarkController? skidmarkController { get; private set; }
    public float forwardSlip_frontWheel, forwardSlip_rearWheel, sideSlip_frontWheel, sideSlip_rearWheel;
    public float TotalSlip_frontWheel, TotalSlip_rearWheel;
    public int skidmarkIndexFront = -1, skidmarkIndexRear = -1;
    public bool engineAudioEnabled { get; private set; } = true;

    private Transform? _tireSmokeTransform;
    private bool _skidmarksMissing;

    // Caches.
    private readonly RaycastHit[] _hitBuffer = new RaycastHit[16];
    private Vector3 _wheelieInitialLocalPosition, _wheelieVisualOffset;
    private bool _wheelieCached;
    private Quaternion _rotatorInitialLocal = Quaternion.Identity, _leanInitialLocal = Quaternion.Identity, _steeringInitialLocal = Quaternion.Identity;
    private bool _rotationsCached;

    // ------------------------------------------------------------------ operations

    /// <summary>Store the eight control values unchanged.</summary>
    public void provideInput(float accelerate, float reverse, float handBrake, float steerLeft, float steerRight, float wheelie, float burnout, float stoppie)
    {
        var i = bikeInput ??= new BikeInput();
        i.Accelerate = accelerate;
        i.Reverse = reverse;
        i.HandBrake = handBrake;
        i.SteeringLeft = steerLeft;
        i.SteeringRight = steerRight;
        i.Wheelie = wheelie;
        i.Burnout = burnout;
        i.Stoppie = stoppie;
    }

    /// <summary>The six-value form: burnout and stoppie are 0.</summary>
    public void provideInput(float accelerate, float reverse, float handBrake, float steerLeft, float steerRight, float wheelie) =>
        provideInput(accelerate, reverse, handBrake, steerLeft, steerRight, wheelie, 0f, 0f);

    public void StartBike()
    {
        stoppieFallTriggered = false;
        engineAudioEnabled = true;
        canAccelerate = canTurn = true;
        stoppieOverLimitTimer = 0f;
        if (bikeAudio is { useExternalEngineAudio: false, engineSound: { } engine }) engine.Mute = false;
    }

    public void StopBike()
    {
        engineAudioEnabled = false;
        canAccelerate = canTurn = false;
        if (bikeAudio is { useExternalEngineAudio: false, engineSound: { } engine }) engine.Mute = true;
    }

    public void ResetStuntStates()
    {
        isDoingWheelie = isDoingStoppie = false;
        isDoingBurnout = false;
        isBournoutRotating = isApplyingBrake = isApplyingHandBrake = stoppieFallTriggered = false;
        rotationDirection = 0;
        burnoutLerp = rotationAmount = stoppieOverLimitTimer = 0f;
    }

    /// <summary>Everything a respawn must clear; gear, drag-race state, ride-height offsets and bridges stay.</summary>
    public void ResetRuntimeForRespawn()
    {
        StopAllRoutines();
        StopDriveCuts();
        ResetStuntStates();
        bikeInput ??= new BikeInput();
        provideInput(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);

        CurrentSteerInput = 0;
        canAccelerate = canTurn = true;
        currentSteerAngle = steerSmoother = leanSmoother = 0f;
        currentLeanAngle = 0f;
        localBikeVelocity = Vector3.Zero;

        bikeSnappedToGround = false;
        compression_f = compression_r = compression_Total = snapDistance = suspensionForceMagnitude = compressionForSnap = frictionForceMagnitude = 0f;
        wasGrounded = false;

        frontWheelHit = default;
        rearWheelHit = default;
        bikeIsGrounded = frontWheelIsGrounded = rearWheelIsGrounded = false;
        groundNormal = groundNormal_front = groundNormal_rear = Vector3.UnitY;

        forwardSlip_frontWheel = forwardSlip_rearWheel = sideSlip_frontWheel = sideSlip_rearWheel = 0f;
        TotalSlip_frontWheel = TotalSlip_rearWheel = 0f;
        skidmarkIndexFront = skidmarkIndexRear = -1;

        _wheelieVisualOffset = Vector3.Zero;
        ResetWheeliePivotPosition();

        var refs = bikeReferences;
        if (!_rotationsCached) CacheInitialRotations();
        if (refs != null)
        {
            if (refs.Rotator.IsAlive()) refs.Rotator.LocalRotation = _rotatorInitialLocal;
            if (refs.LeanTransform.IsAlive()) refs.LeanTransform.LocalRotation = _leanInitialLocal;
            if (refs.BikeSteering.IsAlive()) refs.BikeSteering.LocalRotation = _steeringInitialLocal;
        }
        RefreshBikeGeometryRuntime();
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        CacheDefaultGeometry();
        var refs = bikeReferences;
        if (refs == null) return;

        if (refs.skidmarksTemplate == null)
        {
            Log.Warning("[TorvaneBikeController] No skidmarks template assigned; skidmarks are off.");
            _skidmarksMissing = true;
        }
        else
        {
            var marks = Instantiate(refs.skidmarksTemplate);
            skidmarkController = marks.GetComponent<SkidmarkController>();
            if (skidmarkController == null)
            {
                Log.Warning("[TorvaneBikeController] The skidmarks template has no SkidmarkController; skidmarks are off.");
                _skidmarksMissing = true;
                Destroy(marks);
            }
        }

        CreateTyreSmoke(refs);
    }

    protected override void Start()
    {
        if (bikeReferences?.BikeRb is { } rb) rb.UseGravity = false;
        wasGrounded = bikeIsGrounded;
        CacheWheeliePivot();
        _wheelieVisualOffset = Vector3.Zero;
        CacheInitialRotations();
        RefreshBikeGeometryRuntime();
    }

    /// <summary>Like a routine, a drive cut ends with the component: the bike keeps the value it had.</summary>
    protected override void OnDisable() => StopDriveCuts();

    /// <summary>
    /// The ribbon and the chase-camera rig belong to this bike even though neither stays under it: they go when the bike
    /// goes, so re-created bikes leave nothing behind (the rig's own check cannot run while the rig is switched off).
    /// </summary>
    protected override void OnDestroy()
    {
        if (skidmarkController.IsAlive()) Destroy(skidmarkController.SceneObject);
        skidmarkController = null;
        var rig = bikeReferences?.cameraController;
        if (rig.IsAlive() && rig.bikeController == this && !rig.Transform.IsChildOf(Transform)) Destroy(rig.SceneObject);
    }

    private void CacheInitialRotations()
    {
        var refs = bikeReferences;
        if (refs == null) return;
        if (refs.Rotator.IsAlive()) _rotatorInitialLocal = refs.Rotator.LocalRotation;
        if (refs.LeanTransform.IsAlive()) _leanInitialLocal = refs.LeanTransform.LocalRotation;
        if (refs.BikeSteering.IsAlive()) _steeringInitialLocal = refs.BikeSteering.LocalRotation;
        _rotationsCached = true;
    }

    private void CacheWheeliePivot()
    {
        if (_wheelieCached) return;
        var w = bikeReferences?.WheelieTransform;
        if (!w.IsAlive()) return;
        _wheelieInitialLocalPosition = w.LocalPosition;
        _wheelieCached = true;
    }

    private void ResetWheeliePivotPosition()
    {
        CacheWheeliePivot();
        var w = bikeReferences?.WheelieTransform;
        if (_wheelieCached && w.IsAlive()) w.LocalPosition = _wheelieInitialLocalPosition;
    }

    // ------------------------------------------------------------------ the frame

    protected override void Update() => FrameUpdate(Time.DeltaTime);

    /// <summary>The frame's work with frame time t.</summary>
    internal void FrameUpdate(float t)
    {
        var input = bikeInput!;
        EndDueDriveCuts();

        ResetWheeliePivotPosition();
        FrontWheelRay(t);
        RearWheelRay(t);
        UpdateGroundFrame();
        AlignRotator(t);

        int d = 0;
        if (input.SteeringLeft > 0f) d = -1;
        if (input.SteeringRight > 0f) d = input.SteeringLeft > 0f ? 0 : 1;
        CurrentSteerInput = d;

        AnimateHandlebar(d, t);
        Turn(d, t);
        if (d == 0) Lean(0, t);
        else if (bikeIsGrounded || bikeSettings!.canLeanInAir) Lean(d, t);

        BurnoutPivotRotation(t);
        WheelieAndStoppiePitch(t);
        StoppieFallTest(t);
        SpinWheels(t);
        if (!bikeAudio!.useExternalEngineAudio) UpdateEngineSound(t);
        UpdateSlips();
        UpdateSkidmarks();
        UpdateTyreSmoke();
        UpdateSkidSound();
    }

    protected override void LateUpdate() => WheelieVisualGroundFix(Time.DeltaTime);

    internal void AfterFrameUpdate(float t) => WheelieVisualGroundFix(t);

    // ------------------------------------------------------------------ the physics step

    protected override void FixedUpdate() => PhysicsUpdate(Time.DeltaTime);

    /// <summary>The physics step's work with step time dt.</summary>
    internal void PhysicsUpdate(float dt)
    {
        var refs = bikeReferences!;
        var rb = refs.BikeRb!;

        EndDueDriveCuts();
        ResetWheeliePivotPosition();
        localBikeVelocity = refs.Rotator!.InverseTransformDirection(rb.Velocity);
        rb.AddForce(Vectors.Down * bikeSettings!.gravity, ForceMode.Acceleration);
        UpdateCompression();
        ApplySuspension(dt);
        BurnoutStep(dt);
        ApplySideFriction(dt);
        StoppieBraking(dt);
        ApplyDrive(dt);
        AutomaticGear();
    }

    // ------------------------------------------------------------------ crash handler by name

    private static readonly string[] RagdollMethodNames =
        ["ActivateRagdoll", "EnableRagdoll", "TriggerRagdoll", "StartRagdoll", "Activate", "Fall", "Crash", "CrashBike"];

    /// <summary>Find the crash handler and call the first of the known activation methods it has; false when none ran.</summary>
    internal bool TryActivateRagdoll()
    {
        Component? target = bikeReferences?.ragdollActivator.OrNull();
        target ??= GetComponentInChildren<RagdollActivator>(true);
        return target != null && ActivateByName(target);
    }

    /// <summary>Call the first zero-parameter method of the target named like a known activation (ignoring case).</summary>
    internal static bool ActivateByName(Component target)
    {
        var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var name in RagdollMethodNames)
        {
            foreach (var m in methods)
            {
                if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase) || m.GetParameters().Length != 0) continue;
                try
                {
                    m.Invoke(target, null);
                    return true;
                }
                catch (Exception ex)
                {
                    var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                    Log.Warning("[TorvaneBikeController] Failed to invoke RagdollActivator." + m.Name + ": " + inner.Message);
                }
            }
        }
        return false;
    }
}
