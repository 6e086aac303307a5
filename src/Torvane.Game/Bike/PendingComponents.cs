namespace Torvane.Game.Bike;

// Types the bike controller refers to whose behaviour belongs to the rider-rig work that builds on the controller.
// They exist so templates can wire them; each is to be completed by that work.

/// <summary>The bike's crash handler. To be completed: the crash and ragdoll flow (activation, re-enable, respawn grace).</summary>
public sealed class RagdollActivator : Behaviour
{
}

/// <summary>The bike's own chase-camera rig. To be completed: its cameras, speed widening, shake and ragdoll retargeting.</summary>
public sealed class CameraController : Behaviour
{
}

/// <summary>Pose markers of the rider rig (data only). To be completed: the nineteen markers.</summary>
public sealed class BikerAnimationTargets : Component
{
}

public enum BikeWheelAxle
{
    Front = 0,
    Rear = 1,
}

/// <summary>
/// A custom wheel's geometry for one axle, handed to the bike's controller registry. To be completed: finding the
/// controller among the parents and registering on enable, parent change and refresh, unregistering on disable and destroy.
/// </summary>
public sealed class BikeWheelGeometryBridge : Behaviour
{
    public BikeWheelAxle wheelAxle = BikeWheelAxle.Front;
    public float wheelRadius = 0.5f;
    public float wheelWidth = 0.5f;
    public float wheelAngle;
    public bool replaceControllerWheelReference = true;
    public Transform? controllerWheelTransform;

    public BikeWheelAxle WheelAxle => wheelAxle;
    public float WheelRadius => wheelRadius;
    public float WheelWidth => wheelWidth;
    public float WheelAngle => wheelAngle;
    public bool ReplaceControllerWheelReference => replaceControllerWheelReference;
    public Transform ControllerWheelTransform => controllerWheelTransform.IsAlive() ? controllerWheelTransform : Transform;
}
