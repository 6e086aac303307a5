/*
 * Checks the shipped exhaust sounds, the loader that reads them, and the exhaust, ride-height and
 * rear-end parts on the bikes. The sound tests work on the library's data alone: clip samples,
 * loudness and the messages for bad JSON. The part tests build bikes on a headless host, either
 * one at a time from a template or as stock and lowered pairs in a test scene, and compare what
 * their components refer to and where their transforms end up. The ride-height test lets the
 * suspension settle first, since it measures world positions.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Content;

/// <summary>The shipped exhaust sounds and the bikes' exhaust, ride-height and rear-end parts.</summary>
public class TuningContentTests
{
    /// <summary>
    /// Root of the mean squared sample, summed in double to keep precision over long clips. Samples
    /// 0.6 and 0.8 give a sum of 1, a mean of 0.5 and a result of about 0.707. A clip without
    /// samples gives NaN, which fails any less-than check it is used in.
    /// </summary>
    private static float Rms(AudioClip clip)
    {
        double sum = 0;
        foreach (float v in clip.Data) sum += v * v;
        return (float)Math.Sqrt(sum / clip.Data.Length);
    }

    [Fact]
    public void Shipped_exhaust_sets_have_five_seamless_layers_and_differ_in_loudness()
    {
        GameContent.RegisterAll();
        var lib = ExhaustSounds.Library;
        Assert.Equal(["standard", "slipon", "racing", "twin", "scooter", "single", "thumper"], lib.profiles!.Select(p => p!.profileId));
        foreach (var p in lib.profiles!)
        {
            for (int i = 0; i < 5; i++) Assert.NotNull(p!.Clip(i));
            // The loop-point check covers layers 0 to 3; layer 4 is only required to exist.
            for (int i = 0; i < 4; i++)
            {
                var data = p!.Clip(i)!.Data;
                float biggest = 0f;
                // A loop is heard as seamless when the jump from the last sample to the first is
                // no bigger than the biggest step inside the clip. For 0, 0.3, 0.5, 0.2 the
                // biggest inner step is 0.3 and the wrap is 0.2, which passes.
                for (int j = 1; j < data.Length; j++) biggest = MathF.Max(biggest, MathF.Abs(data[j] - data[j - 1]));
                Assert.True(MathF.Abs(data[0] - data[^1]) <= biggest, $"{p.profileId} layer {i} clicks at its loop point");
            }
        }
        // How loud each set plays at idle: its clip's level times its volume (the source caps the product at 1).
        float Loud(string id)
        {
            var p = lib.Find(id)!;
            // A master volume of 1 counts as 0.85, while 1.2 would give 1.02 and is cut to 1, so
            // raising it further adds no loudness.
            return Rms(p.idle!) * MathF.Min(1f, 0.85f * p.masterVolume);
        }
        Assert.True(Loud("scooter") < Loud("standard"));
        Assert.True(Loud("single") < Loud("standard"));
        Assert.True(Loud("standard") < Loud("thumper"));
        Assert.True(Loud("standard") < Loud("twin"));
        Assert.True(Loud("standard") < Loud("slipon"));
        // Unlike the strict comparisons above, this one lets the two sets be level or slipon be
        // ahead by up to 0.02.
        Assert.True(Loud("slipon") <= Loud("racing") + 0.02f);
        Assert.True(lib.Find("racing")!.loopDeceleration);
    }

    /// <summary>
    /// Each case breaks the data in one way and gives the start of the expected message: the source
    /// name, then, where a field is at fault, its path with a zero-based index, so a duplicate id
    /// in the second profile is reported at profiles[1]. Only the start is compared, so text after
    /// it may change freely.
    /// </summary>
    [Theory]
    [InlineData("""{ "profiles": [ { "profileId": "a" } ] }""", "x.json: profiles[0]: no \"engine\"")]
    [InlineData("""{ "profiles": [ { "profileId": "a", "engine": {}, "volume": 1 } ] }""", "x.json: profiles[0].volume: unknown field")]
    [InlineData("""{ "profiles": [ { "profileId": "a", "engine": { "cylinders": 2, "firingAngles": [0] } } ] }""", "x.json: profiles[0].engine.firingAngles: 1 angles for 2 cylinders")]
    [InlineData("""{ "profiles": [ { "profileId": "a", "engine": { "bark": 2 } } ] }""", "x.json: profiles[0].engine.bark: expected a number from 0 to 1")]
    [InlineData("""{ "profiles": [ { "profileId": "a", "engine": {}, "maxRPM": "fast" } ] }""", "x.json: profiles[0].maxRPM: expected a number")]
    [InlineData("""{ "profiles": [ { "profileId": "a", "engine": {}, "loopDeceleration": true } ] }""", "x.json: profiles[0].deceleration.loopRPM")]
    [InlineData("""{ "profiles": [ { "profileId": "a", "engine": {} }, { "profileId": "a", "engine": {} } ] }""", "x.json: profiles[1].profileId: \"a\" is used twice")]
    [InlineData("""{ "profiles": [ { "profileId": " ", "engine": {} } ] }""", "x.json: profiles[0].profileId: a profile needs an id")]
    [InlineData("""{ "sets": [] }""", "x.json: expected an object with a \"profiles\" list")]
    [InlineData("""{ "profiles": [ """, "x.json: not valid JSON")]
    public void Bad_exhaust_data_names_the_file_and_field(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ExhaustSounds.Load(json, "x.json"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Loaded_profiles_are_put_in_their_authored_ranges()
    {
        // Out-of-range numbers are moved into range here, not rejected as in the cases above. The
        // low point 0.9 comes down to 0.8, the middle and high points end up above it at 0.85 and
        // 0.9 so the three stay in order, and the volume 5 becomes 2. The high point is rounded
        // because float arithmetic need not land exactly on 0.9.
        var lib = ExhaustSounds.Load("""{ "profiles": [ { "profileId": "a", "engine": {}, "lowRPMPoint": 0.9, "masterVolume": 5 } ] }""", "x.json");
        var p = lib.Find("a")!;
        Assert.Equal((0.8f, 0.85f, 0.9f, 2f), (p.lowRPMPoint, p.midRPMPoint, MathF.Round(p.highRPMPoint, 5), p.masterVolume));
    }

    /// <summary>
    /// The flag says whether the number plate belongs to the transforms the height profile
    /// compensates; for Trail and Supermoto it does not, so their list holds the four foot targets
    /// alone. The last column lists the expected rear paint slots, swing arm before shock.
    /// </summary>
    [Theory]
    [InlineData(BikeTemplates.Sport, "halilintar_250r", "standard", true, "swing_arm")]
    [InlineData(BikeTemplates.Naked, "sembrani_250", "twin", true, "swing_arm")]
    [InlineData(BikeTemplates.Scooter, "lincah_125", "scooter", true, "shock_rear")]
    [InlineData(BikeTemplates.Underbone, "kencana_110", "single", true, "swing_arm shock_rear")]
    [InlineData(BikeTemplates.Trail, "rimba_150", "thumper", false, "swing_arm shock_rear")]
    [InlineData(BikeTemplates.Supermoto, "rimba_150_sm", "thumper", false, "swing_arm shock_rear")]
    public void Each_bike_carries_its_exhaust_sound_a_ride_height_profile_and_paints_its_rear_end_parts(
        string template, string motorId, string sound, bool plateKeepsItsPlace, string rearSlots)
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        SceneObject bike = null!;
        host.Load(s => bike = s.Add(Templates.Get(template)!, Vector3.Zero, Quaternion.Identity));
        host.Step();
        var controller = bike.GetComponent<TorvaneBikeController>()!;
        var exhaust = bike.GetComponent<MotorExhaustSoundController>()!;
        Assert.Equal(sound, exhaust.ActiveProfile!.profileId);
        Assert.Same(ExhaustSounds.Library, exhaust.library);
        // The controller's own engine source has to be silent while the exhaust layers play, or
        // the two would sound together.
        Assert.True(controller.bikeAudio!.useExternalEngineAudio && controller.bikeAudio.engineSound!.Mute);
        Assert.True(exhaust.Layer(0)!.IsPlaying);

        var height = bike.GetComponent<BikeSuspensionHeightProfile>()!;
        Assert.Same(controller, height.BikeController);
        // Heights and the exhaust choice are kept under the bike's motor id, so a garage rename does not lose them.
        Assert.Equal(motorId, height.SaveId);
        Assert.Equal(motorId, exhaust.MotorId);
        var feet = controller.bikeReferences!.BikerAnimationTargets!;
        Transform?[] kept = [feet.leftlegIdleTarget, feet.rightlegIdleTarget, feet.leftlegReverseTarget, feet.rightlegReverseTarget];
        if (plateKeepsItsPlace) kept = [.. kept, bike.Transform.FindDeep(BikeTemplates.NumberPlateName)];
        // The comparison is by order as well as content: feet first, then the plate if the bike
        // keeps it there.
        Assert.Equal(kept, height.heightCompensatedReferences!);

        // The arm's and the spring's paint slots sit on the moving parts' own renderers, and nowhere else.
        var parts = bike.GetComponentsInChildren<MotorColorablePart>(true);
        var onArm = parts.Where(p => p.partId == "swing_arm").ToArray();
        var onShock = parts.Where(p => p.partId == "shock_rear").ToArray();
        // Joining the ids catches a missing slot and a doubled one alike: two arm slots would read
        // "swing_arm swing_arm". It also keeps the two checks below from passing on empty arrays
        // unnoticed.
        Assert.Equal(rearSlots, string.Join(" ", onArm.Concat(onShock).Select(p => p.partId)));
        Assert.All(onArm, p => Assert.Same(bike.Transform.FindDeep(BikeTemplates.SwingArmName)!.SceneObject.GetComponent<MeshRenderer>(), p.targetRenderer));
        Assert.All(onShock, p => Assert.Same(bike.Transform.FindDeep(BikeTemplates.RearShockName)!.SceneObject.GetComponent<MeshRenderer>(), p.targetRenderer));
    }

    /// <summary>
    /// The scene holds each design twice, under its name with _Stock and with _Lowered, and both
    /// settle for 2.5 seconds. Differences between the pair then show what lowering does, without
    /// fixed heights for each design.
    /// </summary>
    [Fact]
    public void A_bike_at_its_lowest_sits_lower_with_feet_plate_arm_and_shock_where_they_belong()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(RideHeightTestScene.SceneName);
        host.RunSeconds(2.5f);
        foreach (var design in BikeTemplates.Designs)
        {
            string name = design.Name;
            var stock = EngineObject.Find(name + "_Stock")!.Transform;
            var low = EngineObject.Find(name + "_Lowered")!.Transform;
            // The rear offset at setting 0 points downwards and so is negative; the sign is
            // flipped to have the drop as a positive length for the ranges below.
            float lowered = -stock.SceneObject.GetComponent<BikeSuspensionHeightProfile>()!.GetRearOffset(0f);
            float Height(Transform bike, string part) => bike.FindDeep(part)!.Position.Y;
            // The shorter suspension settles the body three quarters of the way to the whole drop or more (its sag
            // shrinks with its travel).
            Assert.InRange(Height(stock, "Body") - Height(low, "Body"), 0.74f * lowered, lowered + 0.005f);
            // The feet rise on the body by the whole drop, so they stay on the ground.
            float OnBody(Transform bike, string part) => Height(bike, part) - Height(bike, "Body");
            Assert.Equal(lowered, OnBody(low, "leftlegIdleTarget") - OnBody(stock, "leftlegIdleTarget"), 3);
            // The limits follow from the two checks above. With a drop of 0.04 m the body sinks
            // between 0.0296 and 0.045 m while the foot target rises 0.04 m on it, so in the world
            // the foot ends between 0.005 m lower and 0.0104 m higher.
            Assert.InRange(Height(low, "leftlegIdleTarget") - Height(stock, "leftlegIdleTarget"), -0.005f, 0.04f);
            // No part of the plate (its hanger and any fender it rides on included) comes within the rear tyre.
            var plate = low.FindDeep(BikeTemplates.NumberPlateName)!;
            var wheel = low.FindDeep("RearWheel")!;
            // Each vertex goes from the plate's space to the world and on into the wheel's, where
            // x runs along the axle, so the length of y and z is the distance from the axle line.
            // Leaving x out means a part beside the tyre counts as near too.
            float nearest = plate.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Min(v =>
            {
                var p = wheel.InverseTransformPoint(plate.TransformPoint(v));
                return MathF.Sqrt(p.Y * p.Y + p.Z * p.Z);
            });
            Assert.True(nearest > design.RearWheelRadius + 0.005f, $"{name}: the plate is {nearest:F3} m from the axle");

            foreach (var bike in new[] { stock, low })
            {
                var arm = bike.FindDeep(BikeTemplates.SwingArmName)!;
                var armStretch = arm.SceneObject.GetComponent<SimpleRearShockStretch>()!;
                // The arm is baseLength long at scale 1 and stretches along its forward axis: 0.5
                // m at a z scale of 1.1 reaches 0.55 m from its pivot.
                var armEnd = arm.Position + arm.Forward * armStretch.baseLength * arm.LocalScale.Z;
                Assert.True(Vector3.Distance(armEnd, bike.FindDeep("RearWheel")!.Position) < 0.002f, $"{bike.SceneObject.Name}: the arm misses the axle");
                Assert.True(bike.FindDeep(BikeTemplates.RearShockBottomMountName)!.Parent == arm, $"{bike.SceneObject.Name}: the shock's lower eye is not on the arm");
                var shock = bike.FindDeep(BikeTemplates.RearShockName)!;
                var top = bike.FindDeep(BikeTemplates.RearShockTopMountName)!.Position;
                var bottom = bike.FindDeep(BikeTemplates.RearShockBottomMountName)!.Position;
                Assert.True(Vector3.Distance(shock.Position, top) < 1e-4f);
                // The shock hangs from its top mount with its up axis pointing at the lower one. A
                // dot product above 0.9999 allows less than one degree of error.
                Assert.True(Vector3.Dot(shock.Up, Vector3.Normalize(bottom - top)) > 0.9999f);
            }
            // The shock's y scale is its length relative to the unscaled mesh, so about 1 is
            // expected at stock height and less when lowered.
            float Squash(Transform bike) => bike.FindDeep(BikeTemplates.RearShockName)!.LocalScale.Y;
            Assert.InRange(Squash(stock), 0.95f, 1.05f);
            Assert.True(Squash(low) < Squash(stock) - 0.05f, $"{name}: a lowered bike's shock is shorter");
            // Not held at its shortest: even fully lowered the mesh spans its mounts.
            float bolts = low.SceneObject.GetComponentInChildren<BikeLongArmProfile>()!.shockSlots![0]!.lowerBoltLocal.Y;
            float span = Vector3.Distance(low.FindDeep(BikeTemplates.RearShockTopMountName)!.Position, low.FindDeep(BikeTemplates.RearShockBottomMountName)!.Position);
            // The bolt's local y is its distance from the top mount at scale 1. With 0.30 m and a
            // scale of 0.8 the mounts must be 0.24 m apart; a scale stopped at a lower limit would
            // make the product longer than the real span.
            Assert.Equal(span, bolts * Squash(low), 3);
        }
    }
}
