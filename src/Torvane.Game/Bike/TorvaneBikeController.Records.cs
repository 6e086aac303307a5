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

    /// <summary>Wheel sizes and fork angles; lengths in metres, angles in degrees. Changed at run time by the wheel-geometry bridges.</summary>
    public sealed class BikeGeometry
    {
        /// <summary>Front wheel radius, metres: ray start above the wheel parent, wheel placement, spin and suspension length.</summary>
        public float FrontWheelRadius = 0.5f;
        /// <summary>Front tyre width, metres (kept for the wheel-geometry registry).</summary>
        public float FrontWheelWidth = 0.5f;
        /// <summary>Rear wheel radius, metres; also the tyre smoke's height.</summary>
        public float RearWheelRadius = 0.5f;
        /// <summary>Rear tyre width, metres: the skidmark ribbon's width.</summary>
        public float RearWheelWidth = 0.5f;
        /// <summary>Front fork angle, degrees: stretches the ray and the wheel drop by 1 / cos.</summary>
        public float FrontWheelAngle = 15f;
        /// <summary>Rear fork angle, degrees, as the front's.</summary>
        public float RearWheelAngle = 0f;
    }

    /// <summary>The raycast suspension: accelerations in m/s², compressions as fractions 0..1 of the spring length.</summary>
    public sealed class BikeSuspension
    {
        /// <summary>Spring acceleration at full compression, m/s² (compression runs 0..1 over the ray's spring length).</summary>
        public float SpringForce = 100f;
        /// <summary>Damping, (m/s²) per m/s of the body's speed along the spring (so 1/s); never more than stops that speed in one step.</summary>
        public float DamperForce = 10f;
        /// <summary>Fraction (0..1) taken off the spring term, which keeps the bike pressed to the ground.</summary>
        public float groundStickFactor = 0.2f;
        /// <summary>Compression (0..1) above which the body is snapped up out of the ground and the rotator aligns fast.</summary>
        public float MaxCompression = 0.5f;
    }

    /// <summary>
    /// The bike's tuning. Speeds in m/s, accelerations in m/s² (mass-independent), angles in degrees, times in seconds;
    /// a "follow rate" r in 1/s closes r × frame time of the remaining gap each frame.
    /// </summary>
    public sealed class BikeSettings
    {
        /// <summary>Layers the wheel rays can hit (a bit per layer).</summary>
        public int drivableLayerMask = Layers.Everything;
        public bool respectLayerCollisionMatrix = true;
        public bool ignoreOwnColliders = true;
        /// <summary>Top forward speed, m/s; also the normaliser of the response curves.</summary>
        public float maxSpeed = 80f;
        /// <summary>Top reverse speed, m/s.</summary>
        public float reverseMaxSpeed = 3f;
        public bool requireRearWheelGroundedForDrive = true;
        public bool applyRollingResistanceWhenRearWheelAirborne = true;
        /// <summary>Forward drive at full throttle, m/s² (before the acceleration curve).</summary>
        public float acceleration = 10f;
        /// <summary>Reverse drive at full input, m/s².</summary>
        public float reverseAcceleration = 5f;
        /// <summary>Braking against the motion, m/s²; also the burnout's hold-back.</summary>
        public float deceleration = 40f;
        /// <summary>Hand-brake braking, m/s².</summary>
        public float handBrakeDeceleration = 10f;
        /// <summary>Handlebar angle at full steering, degrees.</summary>
        public float maxTurnAngle = 20f;
        public bool useLerpTurning = false;
        /// <summary>With lerp turning: how fast the steering value ramps, per second (0 to 1 in 1/rate s).</summary>
        public float turnLerpSpeed = 5f;
        /// <summary>Handlebar follow rate, 1/s: each frame it turns rate × frame time of the way to its goal.</summary>
        public float steeringAnimationSpeed = 5f;
        public bool canSteerInAir = false;
        public bool canLeanInAir = false;
        /// <summary>Airborne yaw at full steering, degrees per second.</summary>
        public float turnSpeedInAir = 50f;
        /// <summary>Lean at full steering and speed, degrees.</summary>
        public float maxLeanAngle = 40f;
        /// <summary>Lean follow rate, 1/s, as the handlebar's.</summary>
        public float leaningAnimationSpeed = 5f;
        /// <summary>Side grip: the fraction (0..1) of the sideways speed taken away each physics step, before the friction curve.</summary>
        public float frictionCoefficient = 0.5f;
        /// <summary>Multiplier on the side grip while the hand brake is held.</summary>
        public float driftFrictionFactor = 0.5f;
        /// <summary>Multiplier on the turn rate while the hand brake is held.</summary>
        public float driftTurnFactor = 2f;
        /// <summary>Coasting deceleration, m/s² (never more than stops the bike).</summary>
        public float rollingResistance = 1f;
        /// <summary>Downward acceleration, m/s² (the body's own gravity is off).</summary>
        public float gravity = 9.81f;
        /// <summary>Burnout pivot rate at full blend, degrees per second.</summary>
        public float burnoutRotationSpeed = 10f;
        /// <summary>How fast the pivot blends in, per second (0 to 1 in 1/rate s).</summary>
        public float burnoutSmoothness = 1f;
        /// <summary>Wheelie pitch, degrees (nose up).</summary>
        public float maxWheelieAngle = 30f;
        /// <summary>Wheelie pitch follow rate, 1/s.</summary>
        public float wheelieAnimationSpeed = 3f;
        /// <summary>Stoppie pitch, degrees (nose down).</summary>
        public float maxStoppieAngle = 38f;
        /// <summary>Stoppie pitch follow rate, 1/s.</summary>
        public float stoppieAnimationSpeed = 4f;
        /// <summary>Stoppie braking, m/s².</summary>
        public float stoppieDeceleration = 35f;
        /// <summary>Forward speed needed to start a stoppie, m/s.</summary>
        public float stoppieMinForwardSpeed = 3f;
        /// <summary>Below this forward speed a stoppie ends, m/s.</summary>
        public float stoppieReleaseSpeed = 0.35f;
        public bool enableStoppieFall = true;
        public bool useRotatorAngleForStoppieFall = false;
        public bool debugStoppieFall = false;
        /// <summary>Stoppie pitch past which the bike falls, degrees.</summary>
        public float stoppieFallAngle = 30f;
        /// <summary>Time over the fall angle before the fall, seconds (at least 0.01).</summary>
        public float stoppieFallHoldTime = 0.22f;
        /// <summary>Forward speed needed for the fall, m/s.</summary>
        public float stoppieFallMinForwardSpeed = 6f;
        public bool stoppieFallWhenRearWheelLifted = true;
        /// <summary>Velocity change forward at the fall, m/s.</summary>
        public float stoppieFallForwardImpulse = 2.5f;
        /// <summary>Velocity change up at the fall, m/s.</summary>
        public float stoppieFallUpImpulse = 0.5f;
        /// <summary>Angular velocity change about the rotator's right at the fall, rad/s.</summary>
        public float stoppieFallPitchTorque = 6f;
        public bool fixWheelieWheelMeshGroundPenetration = true;
        /// <summary>Clearance the wheelie's visual lift keeps under the rear tyre, metres.</summary>
        public float wheelieVisualGroundClearance = 0.02f;
        /// <summary>Follow rate of that lift, 1/s (at least 0.01).</summary>
        public float wheelieVisualGroundCorrectionSpeed = 35f;
        /// <summary>Most the visual lift raises the bike, metres.</summary>
        public float wheelieVisualMaxGroundLift = 0.25f;
        /// <summary>Rotator alignment rate while grounded, 1/s; also the pitch rate when a stunt is cancelled.</summary>
        public float alignRotatorSpeed_Ground = 10f;
        /// <summary>Rotator alignment rate while airborne, 1/s.</summary>
        public float alignRotatorSpeed_Air = 5f;
    }

    /// <summary>
    /// Response curves over a normalised input in [0, 1], giving a multiplier: acceleration over speed / maxSpeed,
    /// steering over |forward speed| / maxSpeed, friction over |sideways speed / maxSpeed|, lean over speed / maxSpeed.
    /// </summary>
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
