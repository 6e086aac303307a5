/*
 * Runs the authored bikes and the manual test scene headless and checks both how they are put
 * together and how they play. Load registers the content, starts the scene and hands back the
 * host, switcher and log; the tests then hold keys or tap HUD controls, step frames and read
 * bikes, cameras and renderers. The riding tests end by requiring an empty error log, so an error
 * logged along the way fails them too. The template test needs no host, because it inspects a bike
 * just after it is built.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.BikePlay;

/// <summary>The authored rideable bikes and the playable test ground, run headless.</summary>
public class BikeTestSceneTests
{
    /// <summary>
    /// Content is registered before the scene is loaded, and log capture starts before that load so
    /// its errors are caught. One frame then runs before the switcher is looked up. The caller must
    /// dispose both the host and the log.
    /// </summary>
    private static (HeadlessHost host, BikeSwitcher switcher, LogCapture log) Load()
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        var log = Log.Capture();
        host.Input.ScreenWidth = 1280;
        host.LoadScene(BikeTestScene.Manual);
        host.Step();
        return (host, EngineObject.FindFirst<BikeSwitcher>()!, log);
    }

    [Fact]
    public void The_grounds_trees_paint_and_sheds_are_laid_in_cells_that_culling_can_drop_and_flat_ground_casts_no_shadow()
    {
        var (host, _, log) = Load();
        using var _h = host;
        using var _l = log;
        // Scenery pieces are recognised by the name of their parent group. The "is ... or ..."
        // list is one pattern, so the active check applies to all the names, and a renderer
        // without a parent matches none.
        var scenery = EngineObject.FindAll<MeshRenderer>()
            .Where(r => r.IsActiveAndEnabled && r.Transform.Parent?.SceneObject.Name is "Trunks" or "Crowns" or "Buildings" or "Windows" or "Roofs" or "Cones" or "LanePaint")
            .ToList();
        // Each was one mesh over the whole ground (trees all round the pad, paint down its length), never culled.
        foreach (var name in new[] { "Trunks", "Crowns", "LanePaint" })
            Assert.True(scenery.Count(r => r.Transform.Parent!.SceneObject.Name == name) > 10, $"{name} in cells");
        // Only the horizontal extents are limited; height does not matter.
        Assert.All(scenery, r =>
        {
            var size = r.Bounds.Size;
            // A cell is 24 m; a piece standing over its edge or the grandstand's 84 m roof may reach beyond it.
            Assert.True(MathF.Max(size.X, size.Z) < 90f, $"{r.SceneObject.Name} spans {size}");
        });
        // Grass, asphalt, slope paint and ramp lip are matched by their own name, lane paint by
        // its parent's.
        foreach (var r in EngineObject.FindAll<MeshRenderer>().Where(r => r.SceneObject.Name is "Grass" or "Asphalt" or "Slope10Paint" or "RampLip"
                     || r.Transform.Parent?.SceneObject.Name == "LanePaint"))
            Assert.False(r.CastShadows, $"{r.SceneObject.Name} casts a shadow");
        // Guards against meeting the rule above by turning shadows off everywhere. The count check
        // has already shown that there are crowns to test.
        Assert.True(scenery.Where(r => r.Transform.Parent!.SceneObject.Name == "Crowns").All(r => r.CastShadows), "the trees still cast theirs");
    }

    [Theory]
    [InlineData(BikeTemplates.Sport)]
    [InlineData(BikeTemplates.Naked)]
    public void Rideable_bike_carries_a_wired_rider_crash_handler_cameras_and_input(string template)
    {
        // Nothing is stepped here, so each reference must come from the template itself and not
        // from start-up code.
        GameContent.RegisterAll();
        var bike = Templates.Get(template)!.Build();
        var c = bike.GetComponent<TorvaneBikeController>()!;
        var pose = bike.GetComponentInChildren<BikerAnimationController>(true)!;
        Assert.Same(c, pose.bikeController);
        // Reads the public fields by reflection, so a newly added marker is checked for null
        // without editing a list. The count of 19 does have to be raised with it.
        var markers = typeof(BikerAnimationTargets).GetFields().Select(f => f.GetValue(c.bikeReferences!.BikerAnimationTargets)).ToArray();
        Assert.Equal(19, markers.Length);
        Assert.All(markers, Assert.NotNull);
        // The same reflection check for the rider's rig: a public field left unset fails.
        Assert.All(typeof(BikerRigReferences).GetFields().Select(f => f.GetValue(bike.GetComponentInChildren<BikerRigReferences>(true))), Assert.NotNull);
        // Hands hold the grips, which turn with the handlebar.
        Assert.True(pose.leftHandTarget!.IsChildOf(c.bikeReferences!.BikeSteering!));

        var crash = c.bikeReferences.ragdollActivator!;
        Assert.Same(crash, bike.GetComponent<RagdollActivator>());
        Assert.NotNull(crash.dummyBikeTemplate);
        Assert.NotNull(crash.characterRagdollTemplate);
        Assert.NotNull(crash.characterAnimator);
        // The crash handler and the bike must share one camera controller, otherwise a crash would
        // retarget cameras other than the ones in use.
        Assert.Same(c.bikeReferences.cameraController, crash.cameraController);
        Assert.Equal(3, c.bikeReferences.cameraController!.cameras.Length);
        Assert.Equal(KeyCode.W, bike.GetComponent<BikeInputProvider>()!.AccelerateKey);
    }

    [Fact]
    public void Keys_ride_the_bike_and_a_crash_hands_the_camera_to_the_ragdoll_until_reset()
    {
        var (host, switcher, log) = Load();
        using var _ = host;
        using var __ = log;
        var bike = switcher.GetCurrentBike()!;
        Assert.Equal(BikeTemplates.Sport, bike.SceneObject.Name);
        var brain = EngineObject.FindFirst<CameraBrain>()!;
        Assert.Same(bike.bikeReferences!.cameraController!.cameras[0], brain.ActiveVirtualCamera);

        // Local Z is the forward direction, so three seconds of throttle must give real forward
        // speed and not just movement.
        host.Input.KeyDown(KeyCode.W);
        host.RunSeconds(3f);
        host.Input.KeyUp(KeyCode.W);
        Assert.True(bike.localBikeVelocity.Z > 8f, $"rides off: {bike.localBikeVelocity}");

        var crash = bike.bikeReferences.ragdollActivator!;
        crash.ForceActivateRagdoll();
        host.Step(2);
        // The crashed bike is switched off rather than destroyed, which is why its position can
        // still be read below and why it can be brought back. Meanwhile each camera follows the
        // ragdoll's hips.
        Assert.False(bike.SceneObject.ActiveSelf);
        var hips = crash.RagdollHips!;
        Assert.All(bike.bikeReferences.cameraController.cameras, cam => Assert.Same(hips, cam.Follow));

        // "BANGKIT" puts the rider back on where the bike fell; "ULANG" also takes it back to the start.
        var fellAt = bike.Transform.Position;
        Tap(host, "UnRagdollBike");
        Assert.True(bike.SceneObject.ActiveSelf);
        // Getting up must clear the ragdoll, leave the bike within 1 m of where it fell and return
        // the camera to the target under the bike's Rotator.
        Assert.Null(crash.characterRagdollInstance);
        Assert.True(Vector3.Distance(fellAt, bike.Transform.Position) < 1f);
        Assert.Same(bike.bikeReferences.cameraController.cameras[0].Follow, bike.bikeReferences.Rotator!.Find(BikePlayRig.CameraTargetName));

        Tap(host, "ResetBike");
        Assert.True(bike.Transform.Position.Length() < 0.5f, $"back at the start: {bike.Transform.Position}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void After_a_crash_no_chase_camera_looks_from_under_the_road()
    {
        var (host, switcher, log) = Load();
        using var _ = host;
        using var __ = log;
        var bike = switcher.GetCurrentBike()!;
        host.Input.KeyDown(KeyCode.W);
        host.RunSeconds(2f);
        host.Input.KeyUp(KeyCode.W);
        bike.bikeReferences!.ragdollActivator!.ForceActivateRagdoll();
        var rig = bike.bikeReferences.cameraController!;
        var brain = EngineObject.FindFirst<CameraBrain>()!;
        // Each view in turn while the rider tumbles and settles; the low side view sits 0.6 m below its target.
        for (int view = 0; view < rig.cameras.Length; view++)
        {
            // At 1/60 s a frame, 90 frames watch each view for 1.5 s. The height is tested on each
            // one, so a single dip fails.
            for (int frame = 0; frame < 90; frame++)
            {
                host.Step();
                var at = brain.Transform.Position;
                Assert.True(at.Y > 0.2f, $"{rig.cameras[rig.currentCameraIndex].SceneObject.Name} under the road at {at} (frame {frame})");
            }
            rig.SwitchCamera();
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_bike_tipped_against_a_wall_is_not_grounded_on_it()
    {
        var (host, switcher, log) = Load();
        using var _ = host;
        using var __ = log;
        var bike = switcher.GetCurrentBike()!;
        var refs = bike.bikeReferences!;
        // Lying almost flat toward the inner wall (its face at x = 29.5), the wheels' rays point straight into it.
        bike.Transform.Position = new Vector3(20f, 0.9f, 60f);
        refs.Rotator!.Rotation = Rotations.Euler(0f, 0f, 85f);
        // Tilting moves the wheels away from the bike's origin, so the shift is worked out after
        // the rotation. It puts the front wheel at x = 29.2, which is 0.3 m short of the wall.
        bike.Transform.Position += new Vector3(29.2f - refs.FrontWheelParent!.Position.X, 0f, 0f);
        // Hands the moved transforms to physics before the frame runs, so its queries see the bike
        // at the wall and not at its old place.
        Physics.SyncTransforms();
        host.Step();
        Assert.False(bike.frontWheelIsGrounded || bike.rearWheelIsGrounded, "a wall is not ground");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_bike_ridden_into_the_side_of_a_slope_stays_out_from_under_it()
    {
        var (host, switcher, log) = Load();
        using var _ = host;
        using var __ = log;
        var bike = switcher.GetCurrentBike()!;
        // From the open pad toward the side of the 10 degree slope (x -50 to -40, rising from z = 40), where its
        // surface is 3.5 m up: a slope with open space under it lets the bike ride in beneath it.
        bike.Transform.SetPositionAndRotation(new Vector3(-30f, 0.05f, 60f), Rotations.Euler(0f, -90f, 0f));
        Physics.SyncTransforms();
        host.Input.KeyDown(KeyCode.W);
        for (int frame = 0; frame < 300; frame++)
        {
            // Throttle is held for frames 0 to 49; for the remaining 250 the bike coasts.
            if (frame == 50) host.Input.KeyUp(KeyCode.W);
            host.Step();
            var at = bike.Transform.Position;
            bool over = at.X is > -50f and < -40f && at.Z is > 40f and < 77.6f;
            // Height of the slope at the bike's z: at z = 60 it is 20 x tan 10°, about 3.53 m, and
            // it levels off at 4.17 m from about z = 63.7. Being more than 0.5 m below this inside
            // the footprint counts as underneath.
            float surface = MathF.Min((at.Z - 40f) * MathF.Tan(10f * Scalars.Deg2Rad), 4.17f);
            Assert.False(over && at.Y < surface - 0.5f, $"under the slope at {at} (frame {frame})");
        }
        // The slope's near side is at x = -40, so this allows the bike's origin to pass it by at
        // most half a metre.
        Assert.True(bike.Transform.Position.X > -40.5f, $"stopped by the slope's side: {bike.Transform.Position}");
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(KeyCode.W, "Accelerate")]
    [InlineData(KeyCode.S, "Reverse")]
    [InlineData(KeyCode.Space, "HandBrake")]
    [InlineData(KeyCode.A, "SteerLeft")]
    [InlineData(KeyCode.D, "SteerRight")]
    [InlineData(KeyCode.LeftShift, "Wheelie")]
    [InlineData(KeyCode.B, "Burnout")]
    [InlineData(KeyCode.LeftControl, "Stoppie")]
    [InlineData(KeyCode.C, "SwitchCamera")]
    public void A_held_key_lights_the_button_it_stands_for_and_only_that_one(KeyCode key, string button)
    {
        var (host, _, log) = Load();
        using var _h = host;
        using var __ = log;
        var tints = EngineObject.FindAll<HoldButtonTint>();
        // One tint for each key in the cases above. A new HUD control with a tint needs this count
        // raised and a case of its own.
        Assert.Equal(9, tints.Count);
        host.Input.KeyDown(key);
        host.Step();
        // Comparing the whole list of lit names with one entry proves that the button is lit and
        // that no other is.
        Assert.Equal([button], tints.Where(t => t.IsLit).Select(t => t.SceneObject.Name));
        Assert.True(tints.Single(t => t.IsLit).litOutline!.IsActiveAndEnabled);
        // The tint follows the key on the next frame, so a step is needed before the outline is
        // checked as off.
        host.Input.KeyUp(key);
        host.Step();
        Assert.DoesNotContain(tints, t => t.IsLit || t.litOutline!.IsActiveAndEnabled);

        // Held by the pointer, it lights the same way.
        host.Input.PointerPosition = EngineObject.Find(button)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Input.ButtonDown();
        host.Step();
        Assert.Equal([button], tints.Where(t => t.IsLit).Select(t => t.SceneObject.Name));
        host.Input.ButtonUp();
        host.Step();
        Assert.DoesNotContain(tints, t => t.IsLit);
    }

    /// <summary>Press and release a HUD control by its name, where it is on the screen now.</summary>
    private static void Tap(HeadlessHost host, string control)
    {
        // The position is looked up on each call, so a control that has moved is still hit. Two
        // frames follow both the press and the release, so callers can check the result without
        // stepping again. A control that cannot be found fails here.
        host.Input.PointerPosition = EngineObject.Find(control)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Input.ButtonDown();
        host.Step(2);
        host.Input.ButtonUp();
        host.Step(2);
    }

    [Fact]
    public void Switcher_shows_one_bike_and_its_rig_at_a_time()
    {
        var (host, switcher, log) = Load();
        using var _ = host;
        using var __ = log;
        Tap(host, "NextBike");
        host.Step();
        // Only the bike on show is expected, though the scene holds others: the search leaves out
        // inactive objects. Its first camera must also have become the live one.
        var shown = EngineObject.FindAll<TorvaneBikeController>();
        Assert.Equal([BikeTemplates.Naked], shown.Select(b => b.SceneObject.Name));
        Assert.Same(shown[0].bikeReferences!.cameraController!.cameras[0], EngineObject.FindFirst<CameraBrain>()!.ActiveVirtualCamera);
        Assert.Equal(1, switcher.currentBikeIndex);
        Assert.Empty(log.Errors);
    }
}
