/*
 * Checks the lengthened swing arm on bikes of each design standing in stock and long pairs, on a
 * parked bike, on one with a catalogue wheel, and on one ridden in the ride scene until it
 * crashes. The tests set a normalised length, 0 for stock and 1 for the full extension, let the
 * host run, and then measure where the parts ended up. Offsets along the bike are taken in a frame
 * that moves with it, so its place and heading drop out. A length is only a preview until
 * SavePreview stores it in Prefs, from where a newly spawned bike takes it.
 */
using Torvane.Content;
using Torvane.Content.Accessories;
using Torvane.Content.Bikes;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Game.Tests.Content;

/// <summary>The long swing arm on the shipped bikes: their rear ends at full length, parked, on a custom wheel and ridden.</summary>
public class LongArmContentTests
{
    /// <summary>
    /// Inactive objects are searched too. A bike without the controller gives null here and fails
    /// at the caller's first use of it.
    /// </summary>
    private static BikeLongArmController LongArm(SceneObject bike) => bike.GetComponentInChildren<BikeLongArmController>(includeInactive: true)!;

    /// <summary>The far end of a part kept between two mounts by its stretch along its z.</summary>
    private static Vector3 FarEnd(Transform part) =>
        part.Position + part.Forward * part.SceneObject.GetComponent<SimpleRearShockStretch>()!.baseLength * part.LocalScale.Z;

    /// <summary>
    /// The scene holds a _Stock and a _Long bike for each design, and the stock one serves as the
    /// baseline for its partner. The 2.5 s run comes before any measurement so that the suspensions
    /// can settle; otherwise sag would blur the comparison.
    /// </summary>
    [Fact]
    public void Every_bike_at_full_length_has_its_axle_plates_chain_blocks_and_shock_on_the_moved_axle()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.LoadScene(LongArmTestScene.SceneName);
        host.RunSeconds(2.5f);
        foreach (var design in BikeTemplates.Designs)
        {
            string name = design.Name;
            var stock = EngineObject.Find(name + "_Stock")!;
            var longer = EngineObject.Find(name + "_Long")!;
            Assert.Equal(1f, LongArm(longer).PreviewNormalizedLength);
            Assert.Equal(0f, LongArm(stock).PreviewNormalizedLength);

            // The rear axle sits the whole extension further back on the body, at the same height within the sag.
            Vector3 OnBody(SceneObject bike, string part)
            {
                var body = bike.Transform.FindDeep("Body")!;
                return body.InverseTransformPoint(bike.Transform.FindDeep(part)!.Position);
            }
            // Each wheel is measured in its own bike's body space, so the gap between the two
            // bikes cancels out and only the arm's extension remains. It is negative because the
            // wheel moves backwards along Z.
            var moved = OnBody(longer, "RearWheel") - OnBody(stock, "RearWheel");
            Assert.Equal(-BikeTemplates.LongArmMaxExtension, moved.Z, 2);
            Assert.InRange(moved.Y, -0.03f, 0.03f);
            var stockBike = stock.GetComponent<TorvaneBikeController>()!;
            var longBike = longer.GetComponent<TorvaneBikeController>()!;
            // The expected growth is written out as 0.3 m give or take 1 cm, so a change to
            // LongArmMaxExtension has to be followed here.
            Assert.InRange(longBike.wheelbase - stockBike.wheelbase, 0.29f, 0.31f);
            Assert.True(longBike.rearWheelIsGrounded && longBike.frontWheelIsGrounded, $"{name}: stands on both wheels");
            Assert.True(longBike.WheelieAngleLimit < stockBike.WheelieAngleLimit, $"{name}: the longer bike wheelies less");

            Assert.False(stock.Transform.FindDeep(BikeTemplates.LongArmExtensionName)!.SceneObject.ActiveSelf, $"{name}: no extension on a stock arm");
            Assert.True(longer.Transform.FindDeep(BikeTemplates.LongArmExtensionName)!.SceneObject.ActiveSelf, $"{name}: the extension shows");
            foreach (var bike in new[] { stock, longer })
            {
                var t = bike.Transform;
                var axle = t.FindDeep("RearWheel")!.Position;
                string which = bike.Name;
                // The stock arm reaches for the axle but no further than the fully dropped wheel needs; the plates
                // take over from its end and the blocks sit on the axle looking back at it.
                var arm = t.FindDeep(BikeTemplates.SwingArmName)!;
                var armToAxle = Vector3.Normalize(axle - arm.Position);
                // A dot product of 0.9999 between unit vectors allows an error of about 0.8
                // degrees.
                Assert.True(Vector3.Dot(arm.Forward, armToAxle) > 0.9999f, $"{which}: the arm points at the axle");
                if (bike == longer)
                {
                    var plates = t.FindDeep(BikeTemplates.ExtensionPlatesName)!;
                    Assert.True(Vector3.Distance(plates.Position, t.FindDeep(BikeTemplates.SwingArmEndName)!.Position) < 1e-3f, which);
                    // FarEnd scales the part's base length by its z scale, so a part 0.30 m long
                    // stretched to 1.2 ends 0.36 m from its pivot. That end has to land within 2
                    // mm of the axle.
                    Assert.True(Vector3.Distance(FarEnd(plates), axle) < 0.002f, $"{which}: the plates reach the axle");
                    var blocks = t.FindDeep(BikeTemplates.AxleBlocksName)!;
                    Assert.True(Vector3.Distance(blocks.Position, axle) < 1e-4f, $"{which}: the blocks sit on the axle");
                    // On the long bike the arm must stop short and leave the rest to the plates;
                    // an arm stretched all the way to the axle would fail here.
                    Assert.True(Vector3.Distance(FarEnd(arm), axle) > 0.2f, $"{which}: the stock arm stays near its own length");
                }
                else Assert.True(Vector3.Distance(FarEnd(arm), axle) < 0.002f, $"{which}: the stock arm reaches the axle");

                // A missing chain is accepted only for designs of the scooter style.
                if (t.FindDeep(BikeTemplates.ChainName) is { } chain)
                    Assert.True(Vector3.Distance(FarEnd(chain), t.FindDeep(BikeTemplates.ChainRearName)!.Position) < 0.002f, $"{which}: the chain reaches the sprocket");
                else Assert.Equal(BikeStyle.Scooter, design.Style);

                // The shock hangs from its frame mount, tilted back by the automatic tilt at full length (none when stock).
                var shock = t.FindDeep(BikeTemplates.RearShockName)!;
                var top = t.FindDeep(BikeTemplates.RearShockTopMountName)!.Position;
                var bottom = t.FindDeep(BikeTemplates.RearShockBottomMountName)!.Position;
                Assert.True(Vector3.Distance(shock.Position, top) < 1e-4f, $"{which}: the shock's top eye is on its mount");
                // The shock's local up axis runs from the top mount down to the bottom one, so a
                // shock aimed straight at its lower mount gives 0.
                float tilt = Vectors.Angle(shock.Up, bottom - top);
                Assert.Equal(bike == longer ? 10f : 0f, tilt, 1);
            }
        }
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
    }

    /// <summary>A bike of a template standing on flat ground, nobody at its controls.</summary>
    private sealed class Standing : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
        public readonly SceneObject Bike;

        public Standing(string template)
        {
            GameContent.RegisterAll();
            SceneObject? bike = null;
            Host.Load(scene =>
            {
                var g = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
                // The box is 1 m thick and centred at -0.5, which puts its top face at y = 0. The
                // bike starts 0.1 m above it and drops onto its wheels during the two seconds
                // below. Its heading of 37 degrees keeps its axes off the world's, so a
                // measurement that mixed the two would come out wrong.
                g.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
                bike = scene.Add(Templates.Get(template)!, new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, 37f, 0f));
                // With the provider off before the first step, nothing replaces the input given
                // once after loading.
                bike.GetComponent<BikeInputProvider>()!.Enabled = false;
            });
            Bike = bike!;
            Bike.GetComponent<TorvaneBikeController>()!.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
            Host.RunSeconds(2f);
        }

        public BikeLongArmController Arm => LongArm(Bike);
        public MotorParkingController Parking => Bike.GetComponent<MotorParkingController>()!;
        /// <summary>
        /// Read afresh from the controller's references on each call, so after a catalogue wheel is
        /// fitted this returns the new wheel. Keep the old one in a variable if it is still needed.
        /// </summary>
        public Transform RearWheel => Bike.GetComponent<TorvaneBikeController>()!.bikeReferences!.RearWheel!;

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Walks one bike through preview, parking transition, parked and unparked. Adjustments are
    /// refused from the moment Park is called until the bike is off its stand, whereas a cancel is
    /// remembered and a save goes through.
    /// </summary>
    [Fact]
    public void Parking_holds_the_shape_a_cancel_during_the_transition_waits_for_its_end_and_a_save_still_stores()
    {
        using var s = new Standing(BikeTemplates.Sport);
        var arm = s.Arm;
        string id = arm.GetMotorId();
        Assert.Equal(s.Bike.GetComponent<MotorIdTag>()!.id, id);
        Assert.True(arm.TryPreviewNormalized(0.5f));
        s.Host.RunSeconds(0.5f);

        Assert.True(s.Parking.TrySelectStand(StandType.PaddockStand));
        s.Parking.Park();
        // No step has run since Park, so these checks see the very start of the transition.
        Assert.True(s.Parking.IsTransitioning);
        Assert.False(arm.CanAdjustNow);
        Assert.False(arm.TryPreviewNormalized(1f));
        Assert.False(arm.TryPreviewShockAngleNormalized(0.9f));
        arm.CancelPreview();
        // The cancel has been accepted but not carried out, so the length is still the 0.5
        // previewed before parking.
        Assert.Equal(0.5f, arm.PreviewNormalizedLength);

        s.Host.RunSeconds(1f);
        Assert.True(s.Parking.IsParked);
        // The cancel asked for mid-transition was carried out once the bike stood on its stand.
        Assert.Equal(0f, arm.PreviewNormalizedLength);
        // The refused calls must also leave the preview untouched: 0.8 is turned down and the
        // length stays 0.
        Assert.False(arm.TryPreviewNormalized(0.8f));
        Assert.False(arm.TryPreviewShockMountOffset(upper: true, new Vector2(0.05f, 0f)));
        Assert.Equal(0f, arm.PreviewNormalizedLength);

        // Saving while parked stores what is previewed.
        arm.SavePreview();
        Assert.True(Prefs.HasKey(BikeLongArmController.LengthKeyPrefix + id));
        // The fallback of -1 lies outside the 0 to 1 range of lengths, so a missing key cannot
        // pass for a stored 0.
        Assert.Equal(0f, Prefs.GetFloat(BikeLongArmController.LengthKeyPrefix + id, -1f));

        s.Parking.Unpark();
        s.Host.RunSeconds(1f);
        Assert.False(s.Parking.IsParked || s.Parking.IsTransitioning);
        Assert.True(arm.TryPreviewNormalized(1f));
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// A fresh bike is parked for each length and the stand's offset from the axle is compared. Had
    /// the stand stayed where the stock axle was, the two offsets would differ by the whole
    /// extension, about 0.3 m, far beyond the two decimals compared.
    /// </summary>
    [Fact]
    public void The_paddock_stand_of_a_lengthened_bike_parks_under_the_moved_axle()
    {
        float StandBehindAxle(float length)
        {
            using var s = new Standing(BikeTemplates.Sport);
            // The length has to be set before Park, since previews are refused once the transition
            // has begun.
            Assert.True(s.Arm.TryPreviewNormalized(length));
            s.Host.RunSeconds(0.5f);
            Assert.True(s.Parking.TrySelectStand(StandType.PaddockStand));
            s.Parking.Park();
            s.Host.RunSeconds(1.5f);
            Assert.True(s.Parking.IsParked);
            var foot = s.Bike.Transform.FindDeep(BikeTemplates.PaddockStandName)!;
            var rotator = s.Bike.GetComponent<TorvaneBikeController>()!.bikeReferences!.Rotator!;
            return rotator.InverseTransformPoint(foot.Position).Z - rotator.InverseTransformPoint(s.RearWheel.Position).Z;
        }

        Assert.Equal(StandBehindAxle(0f), StandBehindAxle(1f), 2);
    }

    [Fact]
    public void A_catalogue_rear_wheel_moves_with_the_arm_and_the_rear_end_follows_it()
    {
        using var s = new Standing(BikeTemplates.Naked);
        var installer = s.Bike.GetComponent<MotorAccessoryInstaller>()!;
        var stockWheel = s.RearWheel;
        installer.ApplyPreview(AccessoryCatalogue.Database.GetItemById(installer.MotorId, AccessoryCatalogue.RearWheel, "velg_racing_belakang"));
        s.Host.RunSeconds(0.5f);
        var custom = s.RearWheel;
        // Makes sure the controller now refers to the fitted wheel; otherwise everything below
        // would measure the stock wheel again.
        Assert.NotSame(stockWheel, custom);
        var body = s.Bike.Transform.FindDeep("Body")!;
        // The baseline is taken with the custom wheel already on, so the difference measured later
        // comes from the arm alone.
        float before = body.InverseTransformPoint(custom.Position).Z;

        Assert.True(s.Arm.TryPreviewNormalized(1f));
        s.Host.RunSeconds(0.5f);
        Assert.Equal(-BikeTemplates.LongArmMaxExtension, body.InverseTransformPoint(custom.Position).Z - before, 2);
        // The arm, the plates and the chain are kept on the custom wheel's axle.
        var t = s.Bike.Transform;
        // The stock wheel's transform is still there after the swap and has to travel with the
        // axle along with the custom wheel.
        Assert.True(Vector3.Distance(stockWheel.Position, custom.Position) < 1e-3f);
        Assert.True(Vector3.Distance(FarEnd(t.FindDeep(BikeTemplates.ExtensionPlatesName)!), custom.Position) < 0.002f);
        Assert.True(Vector3.Distance(FarEnd(t.FindDeep(BikeTemplates.ChainName)!), t.FindDeep(BikeTemplates.ChainRearName)!.Position) < 0.002f);
        Assert.True(Vector3.Dot(t.FindDeep(BikeTemplates.SwingArmName)!.Forward,
            Vector3.Normalize(custom.Position - t.FindDeep(BikeTemplates.SwingArmName)!.Position)) > 0.9999f);
        Assert.Empty(s.Log.Errors);
    }

    /// <summary>
    /// Both lengths go through the same ride, so the stock bike shows that the figures hold without
    /// the extension. The scene is loaded twice: the first bike only stores the length, and the
    /// second has to get it from the save.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_bike_stock_or_fully_lengthened_comes_back_with_its_saved_length_and_rides_wheelies_swerves_brakes_and_crashes_on_the_main_road(float length)
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.LoadScene(RideTestScene.Name);
        host.RunSeconds(1f);
        var first = LongArm(GameplayMotorSpawner.CurrentBikeInstance!);
        Assert.True(first.TryPreviewNormalized(length));
        first.SavePreview();

        // A new ride spawns the bike with its saved length.
        var scene = host.LoadScene(RideTestScene.Name);
        host.RunSeconds(1.5f);
        // The spawner's instance must be fetched again, because the bike of the first load belongs
        // to the scene that was replaced.
        var bikeObject = GameplayMotorSpawner.CurrentBikeInstance!;
        Assert.Equal(length, LongArm(bikeObject).PreviewNormalizedLength);
        var bike = bikeObject.GetComponent<TorvaneBikeController>()!;
        bikeObject.GetComponent<BikeInputProvider>()!.Enabled = false;
        var rb = bike.bikeReferences!.BikeRb!;
        var rotator = bike.bikeReferences.Rotator!;
        float heading = Rotations.EulerAngles(rotator.Rotation).Y;
        Assert.True(bike.bikeIsGrounded);

        int airborne = 0;
        float steepest = 0f;
        var pitch = bike.bikeReferences.WheelieTransform!;
        // Steps one frame at a time instead of using RunSeconds, so that a brief hop or the peak
        // of a wheelie is caught and not just the state at the end. The counters build up over all
        // the holds.
        void Hold(float seconds, float accelerate = 0f, float brake = 0f, float right = 0f, float wheelie = 0f)
        {
            bike.provideInput(accelerate, brake, 0f, 0f, right, wheelie, 0f, 0f);
            for (float t = 0f; t < seconds; t += 1f / 60f)
            {
                host.Step();
                // Up on the back wheel only the front leaves the ground.
                if (!bike.rearWheelIsGrounded || (!bike.frontWheelIsGrounded && wheelie == 0f && !bike.isDoingWheelie)) airborne++;
                // Nose up is a negative X rotation, hence the minus sign. DeltaAngle folds the
                // angle first, so an X of 340 becomes -20 and counts as a 20 degree wheelie.
                steepest = MathF.Max(steepest, -Scalars.DeltaAngle(0f, Rotations.EulerAngles(pitch.LocalRotation).X));
            }
        }

        // Along the eastbound lane: off on the back wheel, which rises no higher than the bike's own limit (lower on the
        // longer bike) and comes back down, then a swerve to the right and back, and a hard stop before the first junction.
        float x = bikeObject.Transform.Position.X;
        Hold(1.2f, accelerate: 1f, wheelie: 1f);
        // The lower bound proves that the front wheel really came up; the upper one leaves half a
        // degree over the bike's own limit.
        Assert.InRange(steepest, 5f, bike.WheelieAngleLimit + 0.5f);
        if (length > 0f) Assert.True(bike.WheelieAngleLimit < bike.bikeSettings!.maxWheelieAngle - 2f, $"limit {bike.WheelieAngleLimit}");
        Hold(0.8f, accelerate: 1f);
        Assert.False(bike.isDoingWheelie);
        Hold(1f, accelerate: 1f);
        Assert.True(rb.Velocity.Length() > 10f, $"accelerates: {rb.Velocity.Length()} m/s");
        Assert.InRange(Scalars.DeltaAngle(heading, Rotations.EulerAngles(rotator.Rotation).Y), -2f, 2f);
        Assert.True(bikeObject.Transform.Position.X - x > 20f, $"rode east along the road: {bikeObject.Transform.Position}");
        Hold(0.35f, accelerate: 0.4f, right: 1f);
        float turned = Scalars.DeltaAngle(heading, Rotations.EulerAngles(rotator.Rotation).Y);
        Assert.True(turned > 5f, $"turns right: {turned} degrees");
        // The steering is released before the hard stop, so the bike is not still being turned
        // into the bend when the brake goes on.
        Hold(0.6f, accelerate: 0.4f);
        Hold(3f, brake: 1f);
        Assert.True(bike.localBikeVelocity.Z < 1f, $"stopped: {bike.localBikeVelocity} at {bikeObject.Transform.Position}, crashed {bike.bikeReferences.ragdollActivator!.isRagdollActivated}");
        Assert.True(bikeObject.Transform.Position.X < 75f, $"stopped before the junction: {bikeObject.Transform.Position}");
        Assert.Equal(0, airborne);
        Assert.False(bike.bikeReferences.ragdollActivator!.isRagdollActivated);

        // Straight at a wall across the lane: the longer bike crashes as any other.
        var rotatorNow = rotator.Rotation;
        bike.provideInput(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        var ahead = bikeObject.Transform.Position + rotatorNow.Rotate(new Vector3(0f, 0f, 30f));
        var wall = new SceneObject("Wall");
        // The wall stands 30 m ahead along the heading the swerve left, and shares that rotation,
        // so the bike meets it square on. Raised by 1 m and 2 m tall, it reaches from the bike's
        // base height to 2 m above it.
        wall.Transform.SetPositionAndRotation(ahead + Vector3.UnitY, rotatorNow);
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 2f, 1f) });
        scene.Add(wall);
        bike.provideInput(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
        // 600 steps are the limit, which is 10 s at the 1/60 s a step that Hold counts with.
        Assert.True(host.StepUntil(() => bike.bikeReferences.ragdollActivator.isRagdollActivated, 600), "crashes into the wall");
        // The wreck is as long as the bike was (within the suspension's travel: its wheels hang at rest).
        var dummy = bike.bikeReferences.ragdollActivator.DummyBikeInstance!;
        host.Step();
        float Wheelbase(Transform t) => Vector3.Distance(t.FindDeep("FrontWheel")!.Position, t.FindDeep("RearWheel")!.Position);
        // The 0.07 m allowance is far less than the extension of about 0.3 m, so a wreck built at
        // stock length would fail for the lengthened bike.
        Assert.InRange(Wheelbase(dummy.Transform) - Wheelbase(bikeObject.Transform), -0.07f, 0.07f);
        var rearTyre = dummy.Transform.FindDeep("RearTyre")!.SceneObject.GetComponent<SphereCollider>()!;
        var wreck = rearTyre.Transform.Parent!;
        float tyreZ = wreck.InverseTransformPoint(rearTyre.Transform.TransformPoint(rearTyre.Center)).Z;
        // The tyre's collider centre is taken through world space into the frame of its parent,
        // where it has to line up with the wheel. A collider left at the stock axle would show up
        // here as an offset along Z.
        Assert.Equal(tyreZ, wreck.InverseTransformPoint(dummy.Transform.FindDeep("RearWheel")!.Position).Z, 2);
        Assert.Empty(log.Errors);
    }
}
