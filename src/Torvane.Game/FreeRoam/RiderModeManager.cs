using Torvane.Engine.Animation;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The rider's mode on a rideable bike, and the two sequences that change it. Getting off parks the bike, takes the
/// rider ("DriverSeat") off the seat and makes it a walker with its own character controller, on-foot animation and
/// follow camera. Getting on puts the rider back on the seat with the riding animation, unparks the bike and gives the
/// riding camera back. Sits beside the bike's parking component.
/// <para>
/// Our bikes carry their heading on the parking component's <c>Rotator</c>, not on the root, so the dismount side and
/// the rider's heading follow that transform (this component's own when the parking component has none).
/// </para>
/// </summary>
public class RiderModeManager : Behaviour
{
    public enum RiderMode { Riding = 0, GettingOff = 1, OnFoot = 2, GettingOn = 3 }

    public MotorParkingController? parking;
    public Transform? driverSeat;
    public Transform? dismountPoint;
    public Transform? seatAnchor;
    public AnimatorController? onFootAnimatorController;
    public Animator? riderAnimator;
    public BikerAnimationController? ridingAnimation;
    public RigBuilder? ridingRigBuilder;
    public MobileOnFootJoystick? onFootJoystick;
    public Transform? onFootCamera;
    public Behaviour? ridingCameraBehaviour;
    public RiderOnFootCamera? temporaryOnFootCamera;
    public float interactionRadius = 2.2f;
    public float groundProbeHeight = 2f;
    public float groundProbeDistance = 5f;
    public int groundLayers = Physics.AllLayers;
    public float feetToSeatOrigin;
    public bool showDebug = true;

    /// <summary>The current mode; riding at start. Read by the crash handler, photo mode, the drag race and the controls bridge.</summary>
    public RiderMode Mode { get; internal set; } = RiderMode.Riding;

    private Transform? cachedOriginalParent;
    private Vector3 cachedLocalPosition, cachedLocalScale = Vector3.One;
    private Quaternion cachedLocalRotation = Quaternion.Identity;
    private AnimatorController? ridingAnimatorController;
    private bool originalRidingAnimationEnabled, originalRigBuilderEnabled, originalCameraBehaviourEnabled;
    private CharacterController? footCharacterController;
    private RiderOnFootController? walking;
    private RoutineHandle? transition;
    private bool ready;

    private const string LogTag = "[RiderModeManager] ";

    /// <summary>The rider root, on the seat or walking about.</summary>
    public Transform? ActiveRider => driverSeat;

    /// <summary>The walker once the rider has got off at least once.</summary>
    public RiderOnFootController? Walker => walking;

    /// <summary>The riding camera's enabled flag as captured at creation or the last <see cref="ConfigureScene"/>.</summary>
    public bool OriginalCameraBehaviourEnabled => originalCameraBehaviourEnabled;

    /// <summary>Creation found the rider, its animator and the parking component.</summary>
    public bool IsReady => ready;

    /// <summary>Whether the sequence of getting off or on is under way.</summary>
    public bool IsSwitching => transition != null;

    private Transform Heading => parking != null && parking.bikeRotator.IsAlive() ? parking.bikeRotator : Transform;

    /// <summary>Where getting on is measured from: the dismount point, or the bike itself without one.</summary>
    private Vector3 InteractionPoint => dismountPoint.IsAlive() ? dismountPoint.Position : Transform.Position;

    public bool CanRide =>
        Mode == RiderMode.OnFoot && driverSeat.IsAlive() && Vector3.Distance(driverSeat.Position, InteractionPoint) <= interactionRadius;

    /// <summary>The scene's walking joystick and cameras, handed over by the controls bridge whenever the current bike changes.</summary>
    public void ConfigureScene(MobileOnFootJoystick? joystick, RiderOnFootCamera? walkingCamera, Transform? cameraTransform, Behaviour? ridingCamera)
    {
        onFootJoystick = joystick;
        temporaryOnFootCamera = walkingCamera;
        onFootCamera = cameraTransform;
        ridingCameraBehaviour = ridingCamera;
        originalCameraBehaviourEnabled = ridingCamera != null && ridingCamera.Enabled;
    }

    // ------------------------------------------------------------------ creation

    protected override void Awake()
    {
        parking ??= GetComponent<MotorParkingController>();
        driverSeat ??= FindByName(Transform, "DriverSeat");
        if (driverSeat == null || parking == null)
        {
            Log.Error(LogTag + "DriverSeat / MotorParkingController not found.");
            return;
        }
        seatAnchor ??= driverSeat.Parent;
        cachedOriginalParent = driverSeat.Parent;
        cachedLocalPosition = driverSeat.LocalPosition;
        cachedLocalRotation = driverSeat.LocalRotation;
        cachedLocalScale = driverSeat.LocalScale;

        riderAnimator ??= driverSeat.SceneObject.GetComponent<Animator>();
        ridingAnimation ??= driverSeat.SceneObject.GetComponent<BikerAnimationController>();
        ridingRigBuilder ??= driverSeat.SceneObject.GetComponent<RigBuilder>();
        if (riderAnimator == null)
        {
            Log.Error(LogTag + "Animator missing on DriverSeat.");
            return;
        }
        ridingAnimatorController = riderAnimator.Controller;
        originalRidingAnimationEnabled = ridingAnimation != null && ridingAnimation.Enabled;
        originalRigBuilderEnabled = ridingRigBuilder != null && ridingRigBuilder.Enabled;
        originalCameraBehaviourEnabled = ridingCameraBehaviour != null && ridingCameraBehaviour.Enabled;
        ready = true;
    }

    /// <summary>The first transform of that exact name here or below, inactive ones included, each before its children.</summary>
    private static Transform? FindByName(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindByName(children[i], name) is { } found) return found;
        return null;
    }

    protected override void OnDestroy()
    {
        // A rider walking about goes with its bike; one on the seat goes with it anyway.
        if (driverSeat.IsAlive() && driverSeat.Parent == null) Destroy(driverSeat.SceneObject);
    }

    // ------------------------------------------------------------------ getting off

    public void GetOff()
    {
        if (!IsActiveAndEnabled)
        {
            if (showDebug) Log.Warning(LogTag + "GetOff ignored: bike or RiderModeManager is inactive.");
            return;
        }
        if (!ready || Mode != RiderMode.Riding || transition != null) return;
        if (!parking!.CanPark)
        {
            if (showDebug) Log.Warning(LogTag + "Parking requirements not met.");
            return;
        }
        Mode = RiderMode.GettingOff;
        parking.Park();
        transition = StartRoutine(GetOffRoutine());
    }

    private IEnumerator<object?> GetOffRoutine()
    {
        try
        {
            yield return null;
            while (parking.IsAlive() && parking.IsTransitioning) yield return null;
            if (!parking.IsAlive() || !parking.IsParked)
            {
                Mode = RiderMode.Riding;
                yield break;
            }
            Detach();
        }
        finally
        {
            // Cut short (this component switched off with its bike): the park did not finish, the rider is still seated.
            if (Mode == RiderMode.GettingOff) Mode = RiderMode.Riding;
            transition = null;
        }
    }

    private void Detach()
    {
        var seat = driverSeat!;
        if (ridingAnimation != null) ridingAnimation.Enabled = false;
        if (ridingRigBuilder != null) ridingRigBuilder.Enabled = false;

        seat.SetParent(null, true);
        seat.Position = DismountPosition();
        var flat = FlatForward();
        if (flat.LengthSquared() > 0.001f) seat.Rotation = Rotations.LookRotation(flat, Vector3.UnitY);

        var cc = seat.SceneObject.GetComponent<CharacterController>()
                 ?? seat.SceneObject.AddComponent(new CharacterController { Height = 1.75f, Radius = 0.28f, Center = new Vector3(0f, 0.87f, 0f) });
        footCharacterController = cc;
        cc.Enabled = false;

        var animator = riderAnimator!;
        if (onFootAnimatorController != null) animator.Controller = onFootAnimatorController;
        else Log.Warning(LogTag + "OnFoot Animator Controller not assigned; walking may retain riding pose.");

        var walker = seat.SceneObject.GetComponent<RiderOnFootController>() ?? seat.SceneObject.AddComponent(new RiderOnFootController { Enabled = false });
        walking = walker;
        walker.Enabled = false;
        walker.joystick = onFootJoystick;
        walker.cameraTransform = onFootCamera ?? Camera.Main?.Transform;
        walker.animator = animator;
        walker.RefreshAnimatorParameters();

        cc.Enabled = true;
        walker.Enabled = true;

        if (ridingCameraBehaviour != null) ridingCameraBehaviour.Enabled = false;
        if (temporaryOnFootCamera != null)
        {
            temporaryOnFootCamera.SetTarget(seat);
            temporaryOnFootCamera.Enabled = true;
        }
        Mode = RiderMode.OnFoot;
        if (showDebug) Log.Info(LogTag + "Rider detached and On-Foot active.");
    }

    // ------------------------------------------------------------------ getting on

    public void Ride()
    {
        if (!IsActiveAndEnabled || !ready || !CanRide || transition != null) return;
        Mode = RiderMode.GettingOn;
        if (walking != null) walking.Enabled = false;
        if (footCharacterController != null) footCharacterController.Enabled = false;
        if (temporaryOnFootCamera != null) temporaryOnFootCamera.Enabled = false;

        var seat = driverSeat!;
        seat.SetParent(seatAnchor ?? cachedOriginalParent, false);
        seat.LocalPosition = cachedLocalPosition;
        seat.LocalRotation = cachedLocalRotation;
        seat.LocalScale = cachedLocalScale;

        var animator = riderAnimator!;
        animator.Controller = ridingAnimatorController;
        animator.Rebind();
        animator.Update(0f);
        if (ridingRigBuilder != null) ridingRigBuilder.Enabled = originalRigBuilderEnabled;
        if (ridingAnimation != null) ridingAnimation.Enabled = originalRidingAnimationEnabled;

        parking!.Unpark();
        transition = StartRoutine(GetOnRoutine());
    }

    private IEnumerator<object?> GetOnRoutine()
    {
        try
        {
            yield return null;
            while (parking.IsAlive() && parking.IsTransitioning) yield return null;
        }
        finally
        {
            // Also when cut short: the rider already sits on the bike, so it rides with its camera back.
            if (ridingCameraBehaviour.IsAlive()) ridingCameraBehaviour.Enabled = originalCameraBehaviourEnabled;
            transition = null;
            Mode = RiderMode.Riding;
        }
        if (showDebug) Log.Info(LogTag + "Rider reattached to bike.");
    }

    // ------------------------------------------------------------------ on foot

    public bool ReturnToDismountPoint()
    {
        if (!IsActiveAndEnabled || !ready || Mode != RiderMode.OnFoot || transition != null
            || driverSeat == null || parking == null || !parking.IsParked) return false;
        var position = DismountPosition();
        var heading = FlatForward();
        if (heading.LengthSquared() <= 0.0001f) heading = Vector3.UnitZ;
        var rotation = Rotations.LookRotation(heading, Vector3.UnitY);

        walking?.SetRunning(false);
        if (footCharacterController != null) footCharacterController.Enabled = false;
        driverSeat.SetPositionAndRotation(position, rotation);
        walking?.ResetAfterTeleport();
        if (footCharacterController != null) footCharacterController.Enabled = true;
        if (showDebug) Log.Info(LogTag + "Returned rider to DismountPoint.");
        return true;
    }

    public void SetRunning(bool running) => walking?.SetRunning(running);

    public void ToggleRunning() => walking?.SetRunningFromButton();

    private Vector3 FlatForward()
    {
        var f = Heading.Forward;
        return new Vector3(f.X, 0f, f.Z);
    }

    /// <summary>On the ground under the dismount point, or 1.2 m to the bike's left without one.</summary>
    private Vector3 DismountPosition()
    {
        Vector3 origin;
        if (dismountPoint.IsAlive()) origin = dismountPoint.Position;
        else
        {
            var forward = FlatForward();
            var right = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)) : Heading.Right;
            origin = Transform.Position - right * 1.2f;
        }
        float height = origin.Y;
        if (Physics.Raycast(origin + Vector3.UnitY * groundProbeHeight, -Vector3.UnitY, out var hit, groundProbeHeight + groundProbeDistance,
                groundLayers, QueryTriggerInteraction.Ignore))
            height = hit.Point.Y;
        return new Vector3(origin.X, height + feetToSeatOrigin, origin.Z);
    }
}
