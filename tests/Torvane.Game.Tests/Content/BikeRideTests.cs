/*
 * Rides each bike design in the test scene by feeding the controller input directly and reading
 * back speed, heading, lean and bone positions. Ride owns the host, the log capture and the bike;
 * its Hold sets the input and lets simulated time pass, so each test is a sequence of holds with
 * checks between them. The checks depend on that sequence, as each hold starts from the speed and
 * heading the last one left.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Content.Rider;
using Torvane.Engine.Hosting;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Content;

/// <summary>The commuter and off-road models ridden on the bike test ground through the controller's input, headless.</summary>
public class BikeRideTests
{
    public static TheoryData<string> NewDesigns() => new(BikeTemplates.Scooter, BikeTemplates.Underbone, BikeTemplates.Trail, BikeTemplates.Supermoto);
    public static TheoryData<string> AllDesigns() => new(BikeTemplates.Designs.Select(d => d.Name));

    /// <summary>
    /// The field initialisers run before the constructor body, so the log capture is already open
    /// while content is registered and the scene is built, and errors from both reach the test's
    /// final check.
    /// </summary>
    private sealed class Ride : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
        public readonly TorvaneBikeController Bike;
        public readonly BikeDesign Design;

        public Ride(string template)
        {
            GameContent.RegisterAll();
            Design = BikeTemplates.Designs.Single(d => d.Name == template);
            Host.Load(scene => BikeTestScene.Build(scene, template, autopilot: true));
            // The scene comes with an autopilot, which is turned off before the first step so that
            // Hold alone decides the input.
            EngineObject.FindFirst<BikeTestAutopilot>()!.Enabled = false;
            Bike = EngineObject.FindFirst<TorvaneBikeController>()!;
        }

        public Transform Rotator => Bike.bikeReferences!.Rotator!;
        public float Heading => Rotations.EulerAngles(Rotator.Rotation).Y;
        public float Speed => Bike.bikeReferences!.BikeRb!.Velocity.Length();
        public bool Crashed => Bike.bikeReferences!.ragdollActivator!.isRagdollActivated;

        /// <summary>
        /// The input is given once and has to last in the controller for the whole run. An argument
        /// left out goes in as 0, so Hold(3f, brake: 1f) also drops the throttle and straightens
        /// the steering.
        /// </summary>
        public void Hold(float seconds, float accelerate = 0, float brake = 0, float right = 0)
        {
            Bike.provideInput(accelerate, brake, 0f, 0f, right, 0f, 0f, 0f);
            Host.RunSeconds(seconds);
        }

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(NewDesigns))]
    public void Rides_straight_turns_and_brakes(string template)
    {
        using var ride = new Ride(template);
        ride.Hold(1f);
        Assert.True(ride.Bike.bikeIsGrounded);
        Assert.True(ride.Speed < 0.2f, $"stands still: {ride.Speed} m/s");

        float heading = ride.Heading;
        float x = ride.Bike.Transform.Position.X;
        ride.Hold(4f, accelerate: 1f);
        Assert.InRange(ride.Speed, 12f, ride.Design.MaxSpeed * 1.02f);
        // DeltaAngle takes the short way round, so a heading going from 359.5 to 0.5 counts as 1
        // degree and not -359.
        Assert.InRange(Scalars.DeltaAngle(heading, ride.Heading), -1f, 1f);
        Assert.InRange(ride.Bike.Transform.Position.X - x, -0.3f, 0.3f);
        // This is the world Z, not a distance from the start, so it relies on where the scene
        // places the bike and on it facing along +Z.
        Assert.True(ride.Bike.Transform.Position.Z > 25f, $"covered ground: {ride.Bike.Transform.Position}");

        ride.Hold(0.5f, accelerate: 0.6f, right: 1f);
        // Either sign of lean passes here; that the bend goes to the right is settled by the
        // positive heading change below.
        Assert.True(ride.Bike.currentLeanAngle is > 8f or < -8f, $"leans into the bend: {ride.Bike.currentLeanAngle}");
        ride.Hold(1.5f, accelerate: 0.6f, right: 1f);
        float turned = Scalars.DeltaAngle(heading, ride.Heading);
        Assert.True(turned > 30f, $"turned right by {turned} degrees");

        ride.Hold(3f, brake: 1f);
        Assert.True(ride.Bike.localBikeVelocity.Z < 1f, $"stopped: {ride.Bike.localBikeVelocity}");
        Assert.True(ride.Bike.bikeIsGrounded);
        Assert.False(ride.Crashed);
        Assert.Empty(ride.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(AllDesigns))]
    public void The_rider_sits_on_the_seat_holds_the_grips_and_rests_the_feet_and_the_interior_view_is_at_the_eyes(string template)
    {
        using var ride = new Ride(template);
        ride.Hold(0.5f);
        ride.Hold(2.5f, accelerate: 0.35f);
        Assert.InRange(ride.Speed, 2f, 10f); // riding, not yet in the high-speed tuck

        var bike = ride.Bike.Transform;
        var rider = bike.FindDeep(BikePlayRig.RiderName)!;
        Vector3 Bone(string name) => rider.FindDeep(name)!.Position;
        Vector3 On(string name) => bike.FindDeep(name)!.Position;
        void Near(Vector3 expected, Vector3 actual, float within, string what) =>
            Assert.True(Vector3.Distance(expected, actual) < within, $"{what}: {Vector3.Distance(expected, actual):0.000} m off");

        Near(On(BikeTemplates.LeftFootRest), Bone(RiderRig.LeftFoot), 0.05f, "left foot on its rest");
        Near(On(BikeTemplates.RightFootRest), Bone(RiderRig.RightFoot), 0.05f, "right foot on its rest");
        Near(On(BikePlayRig.LeftGrip), Bone(RiderRig.LeftHand), 0.05f, "left hand on its grip");
        Near(On(BikePlayRig.RightGrip), Bone(RiderRig.RightHand), 0.05f, "right hand on its grip");
        var seat = On(RiderRig.RootName);
        var hips = Bone(RiderRig.Hips);
        var up = ride.Rotator.Up;
        // Height is measured along the bike's own up axis, so a pitched bike gives the same
        // figure. The distance check after it bounds the sideways and lengthways offset: with hips
        // 0.10 m up, at most about 0.125 m is left.
        float hipHeight = Vector3.Dot(hips - seat, up);
        Assert.InRange(hipHeight, 0.03f, 0.16f);
        Assert.True(Vector3.Distance(hips, seat) < 0.16f, "hips over the seat");
        // The eyes: in front of and above the head bone, which sits at the top of the neck.
        var eyes = rider.FindDeep(RiderRig.Head)!.TransformPoint(new Vector3(0f, 0.07f, 0.09f));
        Near(eyes, On(BikeTemplates.InteriorAnchorName), 0.06f, "interior view at the rider's eyes");
    }
}
