/*
 * Tests parking a bike on a stand and riding off again, at two levels. ParkingOnGroundTests loads
 * a bike template onto a tilted ground box, lets the physics settle it, and measures the stand
 * foot and the tyres against the ground with rays. ParkingRulesTests uses BareParking, whose bike
 * controller starts switched off, so that a test sets wheel contact, speed and stunt flags by
 * hand. Both fixtures own a host and a log capture until Dispose. Park and Unpark only start a
 * transition, so a test selects a stand, calls Park, steps the host until IsTransitioning falls,
 * and then checks the pose.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Tests.Bike;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>The shipped bikes parked on their stands on level ground and on a 10° slope, headless.</summary>
public class ParkingOnGroundTests
{
    /// <summary>
    /// The layer number turned into a bit mask, so the rays hit the ground alone. They start 2 m
    /// above a point on the bike and would otherwise stop at its own colliders.
    /// </summary>
    private const int GroundMask = 1 << GameLayers.Ground;

    /// <summary>
    /// One template bike on a plane rising toward +z, already settled when the constructor returns.
    /// Slope and heading are in degrees, and the heading turns the bike about the vertical.
    /// </summary>
    private sealed class Ground : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
        public readonly TorvaneBikeController Bike;
        public readonly MotorParkingController Parking;
        public readonly BikeDesign Design;

        public Ground(string template, float slope, float heading)
        {
            GameContent.RegisterAll();
            Design = BikeTemplates.Designs.Single(d => d.Name == template);
            // A readonly field can't be assigned inside a lambda, so the bike leaves the loading
            // callback through this local.
            TorvaneBikeController? bike = null;
            Host.Load(scene =>
            {
                // Rising toward +z.
                var g = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
                g.Transform.Rotation = Rotations.Euler(-slope, 0f, 0f);
                // The box is 1 m thick with its centre 0.5 m below the object's origin, so its top
                // face passes through the origin. Tilting then leaves the ground height under the
                // bike's start at 0 for any slope.
                g.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
                // The bike starts 10 cm up and turned by its heading only, not tilted to the
                // slope. The 2 s run below lets it drop and take the slope's angle.
                var b = scene.Add(Templates.Get(template)!, new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, heading, 0f));
                bike = b.GetComponent<TorvaneBikeController>();
                // Nobody at the controls: the hand brake holds the bike on the slope until it is parked.
                b.GetComponent<BikeInputProvider>()!.Enabled = false;
            });
            Bike = bike!;
            Parking = Bike.GetComponent<MotorParkingController>()!;
            // Set after the provider is switched off. The brake has to hold through the settling
            // time, because CanPark refuses a bike that is still rolling.
            Bike.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
            Host.RunSeconds(2f);
        }

        /// <summary>
        /// Parking leans and lifts this child by its local pose, so the tests read the riding and
        /// parked poses here and not on the bike's root.
        /// </summary>
        public Transform Rotator => Bike.bikeReferences!.Rotator!;

        /// <summary>Height of a point over the ground straight under it (negative: under the ground).</summary>
        public static float Clearance(Vector3 point)
        {
            // Starting 2 m above lets a point that has sunk into the ground still be measured. A
            // foot 1 cm over the ground gives a hit at 2.01 m and a result of 0.01; one sunk by 1
            // cm gives 1.99 m and -0.01.
            Assert.True(Physics.Raycast(point + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 5f, GroundMask), $"ground under {point}");
            return hit.Distance - 2f;
        }

        /// <summary>The lowest point of a tyre over the ground: its centre less the radius, along the ground's normal.</summary>
        public float TyreClearance(Transform wheel, float radius)
        {
            Assert.True(Physics.Raycast(wheel.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 5f, GroundMask));
            // The distance is taken along the normal because a wheel on a slope doesn't touch
            // straight under its centre. With a radius of 0.3 m on 10°, the ground straight below
            // is 0.3 / cos 10° = 0.3046 m away, which would read as a gap of 4.6 mm. Projected on
            // the normal, the same wheel reads 0.
            return Vector3.Dot(wheel.Position - hit.Point, hit.Normal) - radius;
        }

        /// <summary>
        /// Looks for the stand first and for the foot beneath it, since the foot has the same name
        /// under each stand. A stand type the bike doesn't have fails here with a null reference,
        /// so the cases must list only stands the template carries.
        /// </summary>
        public Transform Foot(StandType stand) =>
            Bike.Transform.FindDeep(stand switch
            {
                StandType.SideStand => BikeTemplates.SideStandName,
                StandType.CenterStand => BikeTemplates.CenterStandName,
                _ => BikeTemplates.PaddockStandName,
            })!.FindDeep(BikeTemplates.StandFootName)!;

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    public static TheoryData<string, StandType, float, float> Cases()
    {
        var data = new TheoryData<string, StandType, float, float>();
        // Every stand of every bike on level ground, at a heading that is not along an axis.
        foreach (var d in BikeTemplates.Designs)
        {
            data.Add(d.Name, StandType.SideStand, 0f, 37f);
            // With these conditions an underbone gives three level cases, a scooter two (side and
            // centre), and the other styles two (side and paddock). A new style falls in that last
            // group unless it is named here.
            if (d.Style is BikeStyle.Scooter or BikeStyle.Underbone) data.Add(d.Name, StandType.CenterStand, 0f, 37f);
            if (d.Style != BikeStyle.Scooter) data.Add(d.Name, StandType.PaddockStand, 0f, 37f);
        }
        // On the slope: facing up it, and across it with the side stand uphill and downhill.
        foreach (float heading in new[] { 0f, 90f, -90f }) data.Add(BikeTemplates.Sport, StandType.SideStand, 10f, heading);
        data.Add(BikeTemplates.Sport, StandType.PaddockStand, 10f, 0f);
        data.Add(BikeTemplates.Scooter, StandType.CenterStand, 10f, 0f);
        // Heading 180 faces the bike down the slope, as the ground rises toward +z.
        data.Add(BikeTemplates.Trail, StandType.PaddockStand, 10f, 180f);
        return data;
    }

    /// <summary>
    /// Takes one bike through the whole cycle: settled, parked, left for 10 s, unparked and ridden
    /// off. The order matters, as each stage starts from the state the one before it left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Parks_resting_on_the_stand_and_its_tyres_without_drifting_or_sinking_and_rides_off_again(string template, StandType stand, float slope, float heading)
    {
        using var g = new Ground(template, slope, heading);
        var refs = g.Bike.bikeReferences!;
        var body = refs.BikeRb!;
        Assert.True(g.Parking.TrySelectStand(stand));
        Assert.True(g.Parking.CanPark, $"at rest on the ground: {body.Velocity.Length():0.000} m/s");
        // Saved before Park, which overwrites the Rotator's local pose. The lean is measured from
        // this rotation, and unparking must return to both values.
        var ridingRotation = g.Rotator.LocalRotation;
        var ridingPosition = g.Rotator.LocalPosition;

        g.Parking.Park();
        Assert.True(g.Parking.IsTransitioning);
        Assert.False(g.Parking.CanPark);
        // One second has to outlast the transition the template is set up with; a longer
        // transition would fail the next check.
        g.Host.RunSeconds(1f);
        Assert.True(g.Parking.IsParked);
        Assert.False(g.Parking.IsTransitioning);
        Assert.True(body.IsKinematic);
        Assert.False(g.Bike.Enabled);
        Assert.False(g.Bike.GetComponent<BikeInputProvider>()!.Enabled);

        void RestsOnItsStand(string when)
        {
            // The foot may hover by up to 12 mm but may not be below the surface at all. The
            // ground snap leaves a gap of 5 mm, which falls inside this range.
            Assert.InRange(Ground.Clearance(g.Foot(stand).Position), 0f, 0.012f);
            float front = g.TyreClearance(refs.FrontWheel!, g.Design.FrontWheelRadius);
            float rear = g.TyreClearance(refs.RearWheel!, g.Design.RearWheelRadius);
            // Down means touching: within 1.5 cm above or below (tyres flatten a little under the weight).
            Assert.True(MathF.Abs(front) < 0.015f, $"{when}: front tyre {front:0.000} m off the ground");
            // A side stand leaves both tyres down. The centre and paddock stands carry the rear,
            // so its tyre must hang 3 to 8 cm up while the front one still touches.
            if (stand == StandType.SideStand) Assert.True(MathF.Abs(rear) < 0.015f, $"{when}: rear tyre {rear:0.000} m off the ground");
            else Assert.InRange(rear, 0.03f, 0.08f);
        }
        RestsOnItsStand("parked");
        if (stand == StandType.SideStand)
        {
            // Leaned onto the stand on the bike's left, about its own length whatever its heading: by the authored 12°
            // on level ground, further or less across a slope (until the foot meets it).
            var riding = g.Rotator.Parent!.Rotation * ridingRotation;
            // The sign is taken about the bike's forward axis, so a lean to the wrong side comes
            // out negative and fails both ranges.
            float lean = Vectors.SignedAngle(riding.Rotate(Vector3.UnitY), g.Rotator.Up, riding.Rotate(Vector3.UnitZ));
            if (slope == 0f) Assert.InRange(lean, 11.9f, 12.1f);
            else Assert.InRange(lean, 0.5f, 24f);
            // A turn purely about the bike's length leaves its forward axis where it was. A lean
            // about a world axis would swing it whenever the heading or the slope isn't zero.
            Assert.True(Vectors.Angle(riding.Rotate(Vector3.UnitZ), g.Rotator.Forward) < 0.01f, "about the bike's length");
        }

        var rootAt = g.Bike.Transform.Position;
        // The foot is followed as well as the root, because the stand hangs under the Rotator and
        // could move while the root stays still.
        var footAt = g.Foot(stand).Position;
        g.Host.RunSeconds(10f);
        Assert.True(Vector3.Distance(rootAt, g.Bike.Transform.Position) < 0.001f, "no drift");
        Assert.True(Vector3.Distance(footAt, g.Foot(stand).Position) < 0.001f, "no sinking");
        RestsOnItsStand("10 s later");

        g.Parking.Unpark();
        // IsParked stays true during the return and falls only at its end. Code that wants to know
        // whether the bike is ridden must look at both flags.
        Assert.True(g.Parking.IsTransitioning && g.Parking.IsParked);
        Assert.True(g.Host.StepUntil(() => !g.Parking.IsTransitioning, 60));
        Assert.False(g.Parking.IsParked);
        // Compared exactly: a pose left merely close by the interpolation would add up over
        // repeated parking.
        Assert.Equal(ridingRotation, g.Rotator.LocalRotation);
        Assert.Equal(ridingPosition, g.Rotator.LocalPosition);
        Assert.False(body.IsKinematic);
        Assert.True(g.Bike.Enabled);
        // The input provider was off before parking, so it stays off.
        Assert.False(g.Bike.GetComponent<BikeInputProvider>()!.Enabled);

        // This call replaces all eight inputs, so it also lets go of the brake set in the
        // constructor.
        g.Bike.provideInput(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        g.Host.RunSeconds(1f);
        Assert.True(body.Velocity.Length() > 2f, $"rides off: {body.Velocity.Length():0.00} m/s");
        Assert.Empty(g.Log.Errors);
    }
}

/// <summary>
/// The parking component on a bare bike whose controller does not simulate (tests set its flags), over a ground box
/// whose top is at a chosen height; one side stand with a foot at the bike's origin unless the test gives its own.
/// </summary>
public sealed class BareParking : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
    /// <summary>
    /// These fields are filled inside the loading callback and can be used once the constructor
    /// returns. Parking is still null while configure runs, which is why configure gets the
    /// component as an argument.
    /// </summary>
    public TorvaneBikeController Bike = null!;
    public MotorParkingController Parking = null!;
    public RigidBody Body = null!;
    public BikeInputProvider Input = null!;
    public Transform Rotator = null!;
    public Transform Foot = null!;
    public Transform Pivot = null!;

    /// <summary>
    /// A null groundTop builds no ground at all. The configure callback gets the parking component
    /// and the bike's root before the component is added, so its changes are in place when the
    /// component starts. The heading is in degrees.
    /// </summary>
    public BareParking(float? groundTop = 0f, Action<MotorParkingController, SceneObject>? configure = null, float heading = 0f)
    {
        Host.Load(scene =>
        {
            if (groundTop is float top)
            {
                var g = scene.Add(new SceneObject("Ground") { Layer = BikeFixture.GroundLayer });
                // The centre lies half the thickness under the wanted top: for a top at -0.2 it is
                // at -0.7.
                g.AddComponent(new BoxCollider { Size = new Vector3(50f, 1f, 50f), Center = new Vector3(0f, top - 0.5f, 0f) });
            }
            var root = BikeFixture.Build();
            root.Transform.Rotation = Rotations.Euler(0f, heading, 0f);
            Bike = root.GetComponent<TorvaneBikeController>()!;
            // With the controller off and gravity off, nothing shown here moves the body or
            // rewrites the wheel flags, so a test can run even with no ground.
            Bike.Enabled = false;
            Body = root.GetComponent<RigidBody>()!;
            Body.UseGravity = false;
            Input = root.AddComponent(new BikeInputProvider { torvaneBikeController = Bike });
            Rotator = Bike.bikeReferences!.Rotator!;
            var pivot = new SceneObject("StandPivot", Rotator) { Layer = BikeFixture.BikeLayer };
            pivot.Transform.LocalPosition = new Vector3(-0.2f, 0.3f, 0f);
            Pivot = pivot.Transform;
            var foot = new SceneObject("Foot", pivot.Transform);
            // The pivot is 0.3 m up and the foot 0.3 m under it, so with the pivot unrotated the
            // foot is level with the Rotator's origin.
            foot.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
            Foot = foot.Transform;
            // Tests rely on this order: entry 0 is the side stand, which has a pivot that folds to
            // 80° and leans the bike by 12°, and entry 1 is the paddock stand, which has no moving
            // part of its own and lifts the bike by 3 cm.
            var parking = new MotorParkingController
            {
                transitionSeconds = 0.5f,
                stands =
                [
                    new() { type = StandType.SideStand, standRoot = pivot, standPivot = pivot.Transform, foldedEuler = new(80f, 0f, 0f), visualLeanDegrees = 12f },
                    new() { type = StandType.PaddockStand, visualLeanAxis = VisualLeanAxis.X, visualLiftMeters = 0.03f },
                ],
            };
            configure?.Invoke(parking, root);
            Parking = root.AddComponent(parking);
            scene.Add(root);
        });
        // One frame, so every component has started and the frame time is set, as when a player parks.
        Host.Step();
        // Set by hand because the disabled controller doesn't work them out; without them CanPark
        // is false.
        Bike.frontWheelIsGrounded = Bike.rearWheelIsGrounded = true;
    }

    /// <summary>
    /// Reads entry 0 of the present array, so it is the side stand only as long as configure hasn't
    /// reordered the entries.
    /// </summary>
    public StandSetup Side => Parking.stands![0]!;

    /// <summary>Park and run the whole transition.</summary>
    public void ParkFully()
    {
        Parking.Park();
        // Checked first because a refused Park leaves IsTransitioning false, and the wait below
        // would then succeed at once with the bike not parked.
        Assert.True(Parking.IsTransitioning, "park started");
        Assert.True(Host.StepUntil(() => !Parking.IsTransitioning, 120));
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

public class ParkingRulesTests
{
    /// <summary>
    /// Each action starts from a fixture that may park and breaks one rule, or shows where a rule
    /// ends. The speed limit includes 0.35 m/s itself and counts sideways motion as well, hence the
    /// 0.36 along x.
    /// </summary>
    public static TheoryData<string, Action<BareParking>, bool> CanParkCases() => new()
    {
        { "at rest", _ => { }, true },
        { "at exactly 0.35 m/s", p => p.Body.Velocity = new Vector3(0f, 0f, 0.35f), true },
        { "at 0.36 m/s", p => p.Body.Velocity = new Vector3(0.36f, 0f, 0f), false },
        { "front wheel in the air", p => p.Bike.frontWheelIsGrounded = false, false },
        { "rear wheel in the air", p => p.Bike.rearWheelIsGrounded = false, false },
        { "a wheel in the air, both not required", p => { p.Bike.rearWheelIsGrounded = false; p.Parking.requireBothWheelsGrounded = false; }, true },
        { "in a wheelie", p => p.Bike.isDoingWheelie = true, false },
        { "in a stoppie", p => p.Bike.isDoingStoppie = true, false },
        { "in a burnout", p => BikePlay.BikePlayFixture.SetState(p.Bike, nameof(TorvaneBikeController.isDoingBurnout), true), false },
        { "the selected stand made unavailable", p => p.Side.available = false, false },
        { "without a Rotator", p => p.Parking.bikeRotator = null, false },
        { "without a rigid body", p => p.Parking.bikeRigidbody = null, false },
        { "mid-transition", p => p.Parking.Park(), false },
        { "parked", p => p.ParkFully(), false },
    };

    [Theory]
    [MemberData(nameof(CanParkCases))]
    public void Parking_needs_a_bike_at_rest_on_both_wheels_doing_no_stunt(string situation, Action<BareParking> set, bool allowed)
    {
        using var p = new BareParking();
        set(p);
        Assert.True(allowed == p.Parking.CanPark, situation);
        // The last two cases arrive here already moving or parked, so a refused Park is compared
        // with the state it found and not with a riding bike.
        bool wasParked = p.Parking.IsParked, wasMoving = p.Parking.IsTransitioning;
        var pose = p.Rotator.LocalRotation;
        // Called even when CanPark is false, to show that Park checks the rules itself and doesn't
        // depend on its caller.
        p.Parking.Park();
        if (allowed) Assert.True(p.Parking.IsTransitioning, $"{situation}: park starts");
        else
        {
            // Refused: nothing changes.
            Assert.Equal(wasParked, p.Parking.IsParked);
            Assert.Equal(wasMoving, p.Parking.IsTransitioning);
            if (!wasParked && !wasMoving) Assert.Equal(pose, p.Rotator.LocalRotation);
        }
    }

    [Fact]
    public void Park_and_unpark_turn_the_bike_off_and_back_on_as_it_was_and_end_exactly_on_their_poses()
    {
        using var p = new BareParking(configure: (c, _) => c.logStateChanges = true, heading: 63f);
        // Both are switched on so that parking has something to turn off and unparking something
        // to restore.
        p.Bike.Enabled = true;
        p.Input.Enabled = true;
        // No frame runs between enabling the controller and Park, so these values are the ones
        // Park sees.
        p.Bike.frontWheelIsGrounded = p.Bike.rearWheelIsGrounded = true;
        // About 0.22 m/s, which is under the 0.35 limit: parking is allowed while the bike still
        // rolls, and Park has to stop it.
        p.Body.Velocity = new Vector3(0.1f, 0f, 0.2f);
        // Throttle and right steering are set so that the zeros checked after Park show the input
        // was cleared.
        p.Bike.provideInput(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f);
        var riding = (p.Rotator.LocalRotation, p.Rotator.LocalPosition);

        p.Parking.transitionSeconds = 0f;
        p.Parking.Park();
        // Stopped inside the call: zero input, controller and input off, kinematic at rest.
        Assert.Equal(0f, p.Bike.bikeInput!.Accelerate);
        Assert.Equal(0f, p.Bike.bikeInput.SteeringRight);
        Assert.False(p.Bike.Enabled || p.Input.Enabled);
        Assert.False(p.Bike.canAccelerate);
        Assert.True(p.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, p.Body.Velocity);
        // A transition of 0 s still takes 0.01 s: over in the next frame, exactly on the target.
        Assert.True(p.Parking.IsTransitioning);
        p.Host.Step();
        Assert.True(p.Parking.IsParked && !p.Parking.IsTransitioning);
        // The lean is multiplied on the right, so it turns about the Rotator's own z axis and
        // comes out the same at the 63° heading used here.
        Assert.Equal(riding.LocalRotation * Rotations.Euler(0f, 0f, 12f), p.Rotator.LocalRotation);
        Assert.Equal(riding.LocalPosition, p.Rotator.LocalPosition);
        Assert.Contains("[MotorParkingController] Parked using SideStand", p.Log.Infos);

        // A second Park is ignored, and the stand can't be changed while the bike rests on it, so
        // the parked pose and the selected stand stay matched.
        p.Parking.Park();
        Assert.True(p.Parking.IsParked && !p.Parking.IsTransitioning);
        Assert.False(p.Parking.TrySelectStand(StandType.PaddockStand));
        p.Parking.Unpark();
        p.Host.Step();
        Assert.False(p.Parking.IsParked || p.Parking.IsTransitioning);
        Assert.Equal(riding, (p.Rotator.LocalRotation, p.Rotator.LocalPosition));
        // The dot product of two equal rotations is 1, and this bound allows about 0.16° between
        // them. The pivot is thus checked within a tolerance, unlike the Rotator's pose above.
        Assert.True(Quaternion.Dot(Rotations.Euler(80f, 0f, 0f), p.Pivot.LocalRotation) > 0.999999f, "stand folded");
        Assert.True(p.Bike.Enabled && p.Input.Enabled && p.Bike.canAccelerate);
        Assert.False(p.Body.IsKinematic);
        Assert.Contains("[MotorParkingController] Returned to riding pose", p.Log.Infos);
        // Unpark on a bike that is already being ridden starts no transition.
        p.Parking.Unpark();
        Assert.False(p.Parking.IsTransitioning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_parking_off_mid_transition_or_parked_puts_the_bike_back_at_once_as_it_was(bool midTransition)
    {
        using var p = new BareParking();
        p.Bike.Enabled = true;
        // The provider is off before parking while the controller is on. The two must come back
        // different, which shows that each one's earlier state is remembered separately.
        p.Input.Enabled = false;
        p.Bike.frontWheelIsGrounded = p.Bike.rearWheelIsGrounded = true;
        var riding = (p.Rotator.LocalRotation, p.Rotator.LocalPosition);
        Assert.True(p.Parking.TrySelectStand(StandType.SideStand));
        p.Parking.Park();
        // The transition takes 0.5 s, about 30 frames at 60 a second, so 10 frames stop inside it
        // and 60 go past its end.
        p.Host.Step(midTransition ? 10 : 60);
        Assert.Equal(!midTransition, p.Parking.IsParked);
        Assert.NotEqual(riding.LocalRotation, p.Rotator.LocalRotation);

        // No frame is stepped before the checks below: switching the component off has to restore
        // the bike within the assignment itself.
        p.Parking.Enabled = false;
        Assert.False(p.Parking.IsParked || p.Parking.IsTransitioning);
        Assert.Equal(riding, (p.Rotator.LocalRotation, p.Rotator.LocalPosition));
        Assert.True(Quaternion.Dot(Rotations.Euler(80f, 0f, 0f), p.Pivot.LocalRotation) > 0.999999f, "stand folded");
        Assert.False(p.Body.IsKinematic);
        Assert.True(p.Bike.Enabled);
        Assert.False(p.Input.Enabled);
        // The stopped routine moves nothing afterwards.
        var pivot = p.Pivot.LocalRotation;
        // 40 frames are longer than a whole transition, so a routine still running would have
        // moved the pivot by then.
        p.Host.Step(40);
        Assert.Equal(pivot, p.Pivot.LocalRotation);

        p.Parking.Enabled = true;
        Assert.True(p.Parking.CanPark);
    }

    [Fact]
    public void Stand_selection_uses_the_first_available_entry_of_a_type_and_only_while_riding()
    {
        // The default (paddock) is unavailable: the first available entry is selected. Of two side stands, the first.
        using var p = new BareParking(configure: (c, _) =>
        {
            c.defaultStand = StandType.PaddockStand;
            c.stands![1]!.available = false;
            // The order becomes: unavailable paddock, an empty slot, side stand at 12°, side stand
            // at 30°. The empty slot shows that lookups must pass over null entries.
            c.stands = [c.stands[1], null, c.stands[0], new StandSetup { type = StandType.SideStand, visualLeanDegrees = 30f }];
        });
        Assert.Equal(StandType.SideStand, p.Parking.SelectedStand);
        Assert.False(p.Parking.IsStandAvailable(StandType.PaddockStand));
        // A type with no entry at all is answered like one that is unavailable.
        Assert.False(p.Parking.IsStandAvailable(StandType.CenterStand));
        Assert.False(p.Parking.TrySelectStand(StandType.PaddockStand));
        // None of these three calls may change the selected type or throw, including the negative
        // index and the paddock stand that is unavailable.
        p.Parking.SelectStandByIndex(3);
        p.Parking.SelectStandByIndex(-1);
        p.Parking.SelectPaddockStand();
        Assert.Equal(StandType.SideStand, p.Parking.SelectedStand);

        var riding = p.Rotator.LocalRotation;
        p.ParkFully();
        // Of the two side entries the 12° one was used and not the 30° one, so the first match
        // decides the pose.
        Assert.Equal(riding * Rotations.Euler(0f, 0f, 12f), p.Rotator.LocalRotation);
    }

    [Fact]
    public void With_no_stand_available_the_bike_never_parks()
    {
        using var p = new BareParking(configure: (c, _) => { foreach (var s in c.stands!) s!.available = false; });
        Assert.False(p.Parking.CanPark);
        // Toggling goes through the same refusal as Park.
        p.Parking.ToggleParking();
        Assert.False(p.Parking.IsTransitioning || p.Parking.IsParked);
    }

    /// <summary>
    /// The expected move is the ground's height plus 0.005, limited to 0.35 either way. A top at
    /// -0.2 gives -0.195; one at -0.5 gives -0.495, cut to -0.35; one at 0.6 gives 0.605, cut to
    /// 0.35.
    /// </summary>
    public static TheoryData<float?, float> SnapCases() => new()
    {
        // Ground top height (the foot sits at 0 in the parked pose), and the expected move of the pose.
        { -0.2f, -0.195f },     // lowered onto the ground, keeping 5 mm
        { -0.5f, -0.35f },      // no further than 0.35
        { 0.1f, 0.105f },       // raised out of it
        { 0.6f, 0.35f },
        { null, 0f },           // no ground under the foot: as authored
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void The_ground_snap_moves_the_parked_pose_so_the_foot_rests_on_the_ground_within_its_limit(float? groundTop, float expected)
    {
        // A lift-only stand (nothing leans) with its foot right under the bike's own body collider, which the ray skips.
        using var p = new BareParking(groundTop, (c, root) =>
        {
            var rotator = root.Transform.FindDeep("Rotator")!;
            var foot = new SceneObject("PaddockFoot", rotator);
            // The foot is 0.1 m under the Rotator and the stand lifts by 0.1 m, so before any snap
            // the parked foot is at height 0. Changing one of the two numbers without the other
            // shifts every expected value.
            foot.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
            var paddock = c.stands![1]!;
            paddock.visualLiftMeters = 0.1f;
            paddock.standFootContact = foot.Transform;
            paddock.autoGroundSnap = true;
        });
        Assert.True(p.Parking.TrySelectStand(StandType.PaddockStand));
        var start = p.Rotator.LocalPosition;
        p.ParkFully();
        // Taking off the starting height and the authored lift leaves the snap alone. With ground
        // at 0.1 the Rotator rises by 0.205 in total, and 0.105 of that is the snap.
        float moved = p.Rotator.LocalPosition.Y - start.Y - 0.1f;
        Assert.InRange(moved, expected - 0.001f, expected + 0.001f);
    }

    [Fact]
    public void Stands_marked_to_follow_the_rear_axle_move_back_with_the_long_swing_arm_unless_it_already_carries_them()
    {
        // Assigned inside the configure callback, which runs during the fixture's constructor, so
        // they are set before the first use below.
        FakeLongArm arm = null!;
        Transform follower = null!, carried = null!;
        using var p = new BareParking(configure: (c, root) =>
        {
            var rotator = root.Transform.FindDeep("Rotator")!;
            var rearParent = root.Transform.FindDeep("RearWheelParent")!;
            follower = new SceneObject("Paddock", rotator).Transform;
            follower.LocalPosition = new Vector3(0f, 0.2f, -1f);
            carried = new SceneObject("OnTheAxle", rearParent).Transform;
            carried.LocalPosition = new Vector3(0.1f, 0f, 0f);
            c.stands![1]!.followRearAxleVisual = follower;
            c.stands[1]!.followRearAxleFraction = 0.5f;
            // This one sits under the rear wheel's parent, which moves with the arm already.
            // Shifting it as well would count the arm's length twice.
            c.stands[0]!.followRearAxleVisual = carried;
            arm = root.AddComponent(new FakeLongArm { RearParent = rearParent, DirectionReference = root.Transform });
        }, heading: 90f);
        // The arm isn't ready yet, so the follower must stay at its authored position.
        p.Host.Step();
        Assert.Equal(new Vector3(0f, 0.2f, -1f), follower.LocalPosition);

        arm.IsReady = true;
        arm.PreviewLengthMeters = 0.2f;
        p.Host.Step();
        // Half of 0.2 m along the bike's backward direction (its own -z), whatever its heading.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.2f, -1.1f), follower.LocalPosition) < 1e-5f, $"{follower.LocalPosition}");
        Assert.Equal(new Vector3(0.1f, 0f, 0f), carried.LocalPosition);

        // Going back to 0 must return the follower to its start, which holds only if the shift is
        // worked out from the authored position and not added to the last one.
        arm.PreviewLengthMeters = 0f;
        p.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(0f, 0.2f, -1f), follower.LocalPosition) < 1e-5f);
    }

    /// <summary>
    /// A long swing arm whose readiness and length the test sets directly; it moves nothing itself.
    /// </summary>
    private sealed class FakeLongArm : Behaviour, IParkingLongArm
    {
        public bool IsReady { get; set; }
        public float PreviewLengthMeters { get; set; }
        public bool HasProfile => true;
        public Transform? DirectionReference { get; set; }
        /// <summary>
        /// The vector is 3 long, so it counts as a direction only. Half of 0.2 m must move the
        /// follower by 0.1 m, to z = -1.1; used without normalising, it would move it by 0.3 m, to
        /// -1.3.
        /// </summary>
        public Vector3 BackwardLocalDirection => new(0f, 0f, -3f);
        public Transform? SwingArmVisualMovingWithRearAxle => null;
        public Transform? RearParent { get; set; }
    }
}
