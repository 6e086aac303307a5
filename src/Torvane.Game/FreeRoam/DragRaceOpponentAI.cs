using Torvane.Engine.Audio;
using Torvane.Engine.Cameras;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// Turns a bike from the catalogue into the drag race's rival: everything that belongs to a player bike is switched off
/// (its input, crash handler, rider modes, parking, cameras and listeners) and its "Player" tag taken away, it gets the
/// track's rival top speed and acceleration, and it sits on its hand brake until green plus its reaction delay. Then it
/// rides flat out along its lane (start, waypoints, finish), steering with full inputs outside a small dead zone,
/// reports its finish time to the race once and brakes to a stop.
/// </summary>
public sealed class DragRaceOpponentAI : Behaviour
{
    /// <summary>Horizontal distance at which a waypoint counts as reached, metres.</summary>
    public float waypointReachMeters = 5f;
    /// <summary>Heading error within which no steering is given, degrees.</summary>
    public float steeringDeadZoneDegrees = 1.4f;
    /// <summary>Seconds without progress before the stuck warning.</summary>
    public float stuckGraceSeconds = 4f;
    /// <summary>Extra height at spawn, on top of the track's own offset.</summary>
    public float startHeightOffsetMeters;
    public bool disableRivalCameras = true;
    /// <summary>Horizontal deceleration after the finish, m/s².</summary>
    public float finishBrakeDecelerationMps2 = 45f;

    // Read by the race flow and its HUD.
    public bool configured, running, braking;
    public float launchAt, lastProgressTime;
    /// <summary>Forward progress along the lane, metres: never decreasing, at most <see cref="totalLength"/>.</summary>
    public float distance;
    public float totalLength;

    private readonly List<Vector3> nodes = new();
    private DragRaceManager? race;
    private DragRaceTrack? track;
    private TorvaneBikeController? bike;
    private RigidBody? rb;
    private Transform? bikeForwardReference;
    private int waypointIndex;
    private float previousForwardPosition;
    private bool finished, showWarnings;
    private float savedMaxSpeed, savedAcceleration;
    private bool savedSettings;

    private const string LogTag = "[DragRaceOpponentAI] ";
    public const string PlayerTag = "Player";
    public const string Untagged = "Untagged";

    public float DistanceTravelled => distance;
    public float TotalDistance => totalLength;
    public bool Finished => finished;
    public float LaunchTime => launchAt;
    public float SpeedKmh => rb.IsAlive() ? rb.Velocity.Length() * 3.6f : 0f;
    public TorvaneBikeController? Bike => bike;
    /// <summary>The route's points: the rival's start, the set waypoints in order, its finish.</summary>
    public IReadOnlyList<Vector3> Route => nodes;

    // ------------------------------------------------------------------ set-up

    public bool Configure(DragRaceManager? manager, DragRaceTrack? raceTrack)
    {
        race = manager;
        track = raceTrack;
        bike = GetComponentInChildren<TorvaneBikeController>(true);
        if (bike?.bikeReferences?.BikeRb is not { } body || track == null || !track.opponentStartPoint.IsAlive() || !track.opponentFinishPoint.IsAlive())
        {
            Log.Error(LogTag + "'" + SceneObject.Name + "': the rival template needs a configured TorvaneBikeController with its BikeRb (and the track its rival start and finish).");
            return false;
        }
        rb = body;
        bikeForwardReference = bike.bikeReferences!.Rotator.IsAlive() ? bike.bikeReferences.Rotator : Transform;

        MakeRival();

        nodes.Clear();
        nodes.Add(track.opponentStartPoint.Position);
        foreach (var w in track.opponentWaypoints)
            if (w.IsAlive()) nodes.Add(w.Position);
        nodes.Add(track.opponentFinishPoint.Position);
        totalLength = 0f;
        for (int i = 1; i < nodes.Count; i++) totalLength += Vector3.Distance(nodes[i - 1], nodes[i]);

        waypointIndex = 1;
        distance = 0f;
        showWarnings = true;
        running = finished = braking = false;
        configured = true;

        var settings = bike.bikeSettings ??= new TorvaneBikeController.BikeSettings();
        if (!savedSettings)
        {
            savedMaxSpeed = settings.maxSpeed;
            savedAcceleration = settings.acceleration;
            savedSettings = true;
        }
        settings.maxSpeed = MathF.Max(1f, track.opponentTopSpeedKmh / 3.6f);
        settings.acceleration = MathF.Max(0.1f, track.opponentAcceleration);

        bike.SetDragRaceManualTransmission(false, 5);
        bike.SetDragRaceAccelerationMultiplier(1f);
        bike.canAccelerate = true;
        bike.canTurn = true;

        body.IsKinematic = false;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;

        var start = track.opponentStartPoint;
        Transform.SetPositionAndRotation(start.Position + Vectors.Up * (startHeightOffsetMeters + track.opponentSpawnHeightOffsetMeters), start.Rotation);

        bike.ResetRuntimeForRespawn();
        bike.StartBike();
        HandBrake();
        Physics.SyncTransforms();
        previousForwardPosition = GetForwardDistance();
        lastProgressTime = Time.TimeSinceStart;
        return true;
    }

    /// <summary>
    /// Switch off what makes the bike the player's: its controls, crash handler, rider modes and parking (and its cameras
    /// and listeners when asked), and the "Player" tag every bike template carries, so nothing that looks for the
    /// player by tag takes the rival for it.
    /// </summary>
    private void MakeRival()
    {
        var root = SceneObject;
        foreach (var o in root.SelfAndDescendants())
            if (o.Tag == PlayerTag) o.Tag = Untagged;
        foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            if (b == this) continue;
            bool off = b is BikeInputProvider or RagdollActivator or MotorParkingController or RiderModeManager
                       || (disableRivalCameras && b is Camera or AudioListener or CameraController or VirtualCamera);
            if (off) b.Enabled = false;
        }
        // The chase-camera rig leaves the bike's hierarchy when it wakes, so it is switched off where it went.
        if (disableRivalCameras && bike!.bikeReferences!.cameraController is { } rig && rig.IsAlive())
        {
            rig.Enabled = false;
            rig.SceneObject.SetActive(false);
        }
    }

    public void BeginRace(float greenTime, float reactionDelay)
    {
        if (!configured) return;
        running = true;
        braking = false;
        launchAt = lastProgressTime = greenTime + MathF.Max(0f, reactionDelay);
    }

    public void Halt()
    {
        running = false;
        braking = true;
        HandBrake();
    }

    private void HandBrake()
    {
        if (bike.IsAlive()) bike.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
    }

    public float GetForwardDistance()
    {
        if (!rb.IsAlive() || track == null || !track.opponentStartPoint.IsAlive()) return 0f;
        var start = track.opponentStartPoint;
        return Vector3.Dot(rb.Position - start.Position, start.Forward);
    }

    // ------------------------------------------------------------------ riding

    protected override void Update()
    {
        if (!configured || !bike.IsAlive() || !rb.IsAlive()) return;
        if (running && !finished && Time.TimeSinceStart >= launchAt) Drive();
        else HandBrake();
    }

    private void Drive()
    {
        float now = Time.TimeSinceStart;
        var p = rb!.Position;
        while (waypointIndex < nodes.Count - 1 && Horizontal(nodes[waypointIndex] - p).Length() <= waypointReachMeters) waypointIndex++;
        var target = nodes[Math.Clamp(waypointIndex, 1, nodes.Count - 1)];

        var to = Horizontal(target - p);
        var fwd = Horizontal(bikeForwardReference.IsAlive() ? bikeForwardReference.Forward : Transform.Forward);
        float error = 0f;
        if (to.LengthSquared() > 0.001f && fwd.LengthSquared() > 0.001f) error = Vectors.SignedAngle(fwd, to, Vectors.Up);
        float left = error < -steeringDeadZoneDegrees ? 1f : 0f;
        float right = error > steeringDeadZoneDegrees ? 1f : 0f;
        bike!.provideInput(1f, 0f, 0f, left, right, 0f, 0f, 0f);

        float forward = Scalars.Clamp(GetForwardDistance(), 0f, totalLength);
        distance = MathF.Max(distance, forward);
        if (distance > previousForwardPosition + 0.15f)
        {
            previousForwardPosition = distance;
            lastProgressTime = now;
        }
        if (now - lastProgressTime > stuckGraceSeconds && showWarnings)
        {
            showWarnings = false;
            Log.Warning(LogTag + "Opponent may be stuck. Check StartPoint height, road collision layers, and bike wheel radii.");
        }

        var finish = track!.opponentFinishPoint;
        if (finish.IsAlive() && Vector3.Dot(p - finish.Position, finish.Forward) >= 0f)
        {
            finished = true;
            distance = totalLength;
            Halt();
            race?.OnOpponentFinished(now);
        }
    }

    private static Vector3 Horizontal(Vector3 v) => v - Vectors.Up * Vector3.Dot(v, Vectors.Up);

    protected override void FixedUpdate()
    {
        if (!braking || !rb.IsAlive() || rb.IsKinematic) return;
        rb.Velocity = DragRaceInputController.BrakeHorizontal(rb.Velocity, finishBrakeDecelerationMps2 * Time.DeltaTime, 0f);
    }

    protected override void OnDestroy()
    {
        if (!savedSettings || !bike.IsAlive() || bike.bikeSettings == null) return;
        bike.bikeSettings.maxSpeed = savedMaxSpeed;
        bike.bikeSettings.acceleration = savedAcceleration;
    }
}
