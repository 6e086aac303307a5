namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController : Behaviour
{
    /// <summary>The eight control values, in the order of <see cref="provideInput(float,float,float,float,float,float,float,float)"/>.</summary>
    public sealed class BikeInput
    {
        public float Accelerate;
        public float Reverse;
        public float HandBrake;
        public float SteeringLeft;
        public float SteeringRight;
        public float Wheelie;
        public float Burnout;
        public float Stoppie;
    }

    public sealed class BikeGeometry
    {
        public float FrontWheelRadius = 0.5f;
        public float FrontWheelWidth = 0.5f;
        public float RearWheelRadius = 0.5f;
        public float RearWheelWidth = 0.5f;
        /// <summary>Fork angle in degrees.</summary>
        public float FrontWheelAngle = 15f;
        public float RearWheelAngle = 0f;
    }

    public sealed class BikeSuspension
    {
        public float SpringForce = 100f;
        public float DamperForce = 10f;
        public float groundStickFactor = 0.2f;
        public float MaxCompression = 0.5f;
    }

    public sealed class BikeSettings
    {
        public int drivableLayerMask = Layers.Everything;
        public bool respectLayerCollisionMatrix = true;
        public bool ignoreOwnColliders = true;
        public float maxSpeed = 80f;
        public float reverseMaxSpeed = 3f;
        public bool requireRearWheelGroundedForDrive = true;
        public bool applyRollingResistanceWhenRearWheelAirborne = true;
        public float acceleration = 10f;
        public float reverseAcceleration = 5f;
        public float deceleration = 40f;
        public float handBrakeDeceleration = 10f;
        public float maxTurnAngle = 20f;
        public bool useLerpTurning = false;
        public float turnLerpSpeed = 5f;
        public float steeringAnimationSpeed = 5f;
        public bool canSteerInAir = false;
        public bool canLeanInAir = false;
        public float turnSpeedInAir = 50f;
        public float maxLeanAngle = 40f;
        public float leaningAnimationSpeed = 5f;
        public float frictionCoefficient = 0.5f;
        public float driftFrictionFactor = 0.5f;
        public float driftTurnFactor = 2f;
        public float rollingResistance = 1f;
        public float gravity = 9.81f;
        public float burnoutRotationSpeed = 10f;
        public float burnoutSmoothness = 1f;
        public float maxWheelieAngle = 30f;
        public float wheelieAnimationSpeed = 3f;
        public float maxStoppieAngle = 38f;
        public float stoppieAnimationSpeed = 4f;
        public float stoppieDeceleration = 35f;
        public float stoppieMinForwardSpeed = 3f;
        public float stoppieReleaseSpeed = 0.35f;
        public bool enableStoppieFall = true;
        public bool useRotatorAngleForStoppieFall = false;
        public bool debugStoppieFall = false;
        public float stoppieFallAngle = 30f;
        public float stoppieFallHoldTime = 0.22f;
        public float stoppieFallMinForwardSpeed = 6f;
        public bool stoppieFallWhenRearWheelLifted = true;
        public float stoppieFallForwardImpulse = 2.5f;
        public float stoppieFallUpImpulse = 0.5f;
        public float stoppieFallPitchTorque = 6f;
        public bool fixWheelieWheelMeshGroundPenetration = true;
        public float wheelieVisualGroundClearance = 0.02f;
        public float wheelieVisualGroundCorrectionSpeed = 35f;
        public float wheelieVisualMaxGroundLift = 0.25f;
        public float alignRotatorSpeed_Ground = 10f;
        public float alignRotatorSpeed_Air = 5f;
    }

    /// <summary>Response curves over a normalised input in [0, 1].</summary>
    public sealed class BikeCurves
    {
        public Curve AccelerationCurve = Curve.Flat((0f, 1f), (0.5f, 0.8f), (1f, 0.5f));
        public Curve ReverseAccelerationCurve = Curve.Flat((0f, 1f), (1f, 0.2f));
        public Curve SteeringCurve = Curve.Flat((0f, 1f), (1f, 0.3f));
        public Curve FrictionCurve = Curve.Flat((0f, 1f), (0.1f, 0.5f), (1f, 0.1f));
        public Curve LeanCurve = Curve.Flat((0f, 0.2f), (1f, 1f));
    }

    /// <summary>Authored events without arguments; an absent list is skipped.</summary>
    public sealed class BikeEvents
    {
        public ActionList? OnTakeOff = new();
        public ActionList? OnGrounded = new();
        public ActionList? OnGearChange = new();
        public ActionList? OnStoppieFall = new();
    }
}
