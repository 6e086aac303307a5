/*
 * Rides the shipped drag strip scene headless, from its fences and race profiles to a whole race
 * and the race screens. The nested DragTest registers the content, loads the scene and steps a few
 * frames, so a test starts from a settled free roam. Tests then feed keys or call the manager
 * directly, step the host until the race state they expect, and read the scene objects back. Idle,
 * Prompt, Staging, Racing and Finished follow one another, so each wait relies on the one before
 * it. The catalogue test needs no scene and only builds the bikes.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Content.DragRace;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Traffic;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using Torvane.Game.Tests.Ui;
using State = Torvane.Game.FreeRoam.DragRaceManager.RaceState;

namespace Torvane.Game.Tests.DragRace;

public class DragStripTests
{
    /// <summary>
    /// Owns the host and the log capture for one test, so it must be disposed for the next test to
    /// start with neither still open.
    /// </summary>
    private sealed class DragTest : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();

        public DragTest()
        {
            GameContent.RegisterAll();
            // The size is set before the scene loads, so the HUD starts at the same 1280 by 720
            // that the screen checks return to.
            Host.Input.ScreenWidth = 1280;
            Host.Input.ScreenHeight = 720;
            Host.LoadScene(DragTestScene.Name);
            Host.Step(3);
        }

        /// <summary>
        /// These look the object up again on each read. The null-forgiving mark hides a missing
        /// object from the compiler only: it would surface as a null reference where the test uses
        /// it.
        /// </summary>
        public DragRaceManager Manager => EngineObject.FindFirst<DragRaceManager>()!;
        public DragRaceTrack Track => EngineObject.FindFirst<DragRaceTrack>()!;
        public DragRaceUIController Screens => EngineObject.FindFirst<DragRaceUIController>()!;
        public SceneObject Bike => GameplayMotorSpawner.CurrentBikeInstance!;

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void The_strip_is_a_quarter_mile_with_its_fences_laid_and_its_race_props_put_away()
    {
        using var t = new DragTest();
        var track = t.Track;
        Assert.True(track.IsConfigured);
        // Compared to three decimals, so the strip has to measure 402 m to about a millimetre, not
        // merely come near a quarter mile.
        Assert.Equal(402f, track.MeasuredDistanceMeters, 3);
        Assert.False(track.raceElementsRoot!.ActiveSelf);
        Assert.NotNull(track.startingLight);
        var trigger = EngineObject.FindFirst<DragRaceTrigger>()!;
        Assert.Same(track, trigger.track);
        // The trigger must sit outside the race props: they are inactive in free roam, and a
        // trigger beneath them would be inactive too, so no race could be offered.
        Assert.False(trigger.Transform.IsChildOf(track.raceElementsRoot.Transform));
        Assert.NotNull(EngineObject.Find(DragStrip.MinimapMarkerName));

        // Both fence paths are laid end to end, closing every leg of their U round the strip.
        foreach (var tool in EngineObject.FindAll<FencePathDeployer>(includeInactive: true))
        {
            // Four points make three legs. Pieces are laid in path order, so the last child's
            // SnapEnd landing within 1 mm of the last point shows that the path was covered to its
            // end.
            var points = tool.Points;
            Assert.Equal(4, points.Count);
            var pieces = tool.generatedRoot!.Children;
            Assert.True(pieces.Count > 200, $"{tool.Name}: {pieces.Count} pieces");
            var last = pieces[^1].FindDeep("SnapEnd")!.Position;
            Assert.True(Vector3.Distance(points[^1].Position, last) < 0.001f);
        }
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void Every_catalogue_bike_carries_a_race_profile_that_fits_its_top_speed()
    {
        GameContent.RegisterAll();
        foreach (var record in BikeCatalogue.Database.bikes)
        {
            var bike = record!.template!.Build();
            var profile = bike.GetComponent<DragRaceBikeProfile>();
            Assert.NotNull(profile);
            // maxSpeed is in metres per second and the gear caps are in km/h, hence the 3.6: 50
            // m/s is compared as 180 km/h.
            float top = bike.GetComponent<Torvane.Game.Bike.TorvaneBikeController>()!.bikeSettings!.maxSpeed * 3.6f;
            if (record.template.Name == BikeTemplates.Scooter)
            {
                // A CVT has no gears to check, so the scooter leaves the loop here, before the cap
                // and multiplier checks.
                Assert.Equal(DragRaceTransmissionType.AutomaticCVT, profile.transmission);
                continue;
            }
            Assert.Equal(DragRaceTransmissionType.Manual, profile.transmission);
            var caps = profile.manualGearSpeedCapsKmh;
            Assert.Equal(profile.manualGearCount, caps.Length);
            Assert.Equal(profile.manualGearCount, profile.manualGearDriveMultipliers.Length);
            // Zipping the caps with themselves shifted by one compares each gear with the next, so
            // equal neighbours fail as well as falling ones.
            Assert.True(caps.Zip(caps.Skip(1)).All(p => p.First < p.Second), record.displayName);
            // The last gear has to reach the bike's top speed: for a top of 180 km/h its cap may
            // lie from 178 to 180.5.
            Assert.InRange(caps[^1], top - 2f, top + 0.5f);
        }
    }

    [Fact]
    public void Riding_onto_the_apron_races_the_rival_and_free_roam_comes_back_with_its_traffic()
    {
        using var t = new DragTest();
        var traffic = EngineObject.FindFirst<RoadTraffic>()!;
        var rideHud = EngineObject.Find(Torvane.Content.Ride.RideHud.CanvasName)!;
        t.Host.Input.KeyDown(KeyCode.W);
        Assert.True(t.Host.StepUntil(() => t.Manager.State == State.Prompt, 600));
        t.Host.Input.KeyUp(KeyCode.W);
        // Brakes after the prompt appears, so that the position noted next is close to where the
        // bike stands when the race is accepted. The return to free roam is measured against that
        // position.
        t.Host.Input.KeyDown(KeyCode.S);
        t.Host.RunSeconds(1.5f);
        t.Host.Input.KeyUp(KeyCode.S);
        var accepted = t.Bike.Transform.Position;
        t.Host.Input.Tap(KeyCode.Enter);
        Assert.True(t.Host.StepUntil(() => t.Manager.State == State.Staging, 120));
        Assert.False(rideHud.ActiveSelf);
        Assert.True(t.Track.raceElementsRoot!.ActiveSelf);
        Assert.Empty(traffic.Vehicles);
        Assert.Equal(0, traffic.Density);

        // The brake stays down through staging and is let go only once the state is Racing, so the
        // bike does not leave before the start.
        t.Host.Input.KeyDown(KeyCode.Space);
        Assert.True(t.Host.StepUntil(() => t.Manager.State == State.Racing, 600));
        t.Host.Input.KeyUp(KeyCode.Space);
        t.Host.Input.KeyDown(KeyCode.W);
        var controls = EngineObject.FindFirst<DragRaceInputController>()!;
        var profile = t.Bike.GetComponent<DragRaceBikeProfile>()!;
        bool shifting = false;
        // The condition also does the riding, as it is evaluated while the host steps. With a cap
        // of 60 km/h, a speed of 58.5 presses E and sets the flag; the next evaluation releases E
        // and clears it, so a further shift is a new press.
        Assert.True(t.Host.StepUntil(() =>
        {
            // Shift up near each gear's cap: E down for a frame, then up.
            if (shifting) t.Host.Input.KeyUp(KeyCode.E);
            else if (controls.SpeedKmh > profile.GetGearSpeedCapKmh(controls.CurrentGear) - 2f) t.Host.Input.KeyDown(KeyCode.E);
            else return t.Manager.State == State.Finished;
            shifting = !shifting;
            return t.Manager.State == State.Finished;
        }, 3000));
        t.Host.Input.KeyUp(KeyCode.W);
        Assert.Equal(DragRaceOutcome.Win, t.Manager.LastOutcome);
        Assert.True(controls.CurrentGear >= 5, $"still in gear {controls.CurrentGear}");

        t.Host.Input.Tap(KeyCode.Escape);
        Assert.True(t.Host.StepUntil(() => t.Manager.State == State.Idle, 120));
        Assert.True(Vector3.Distance(accepted, t.Bike.Transform.Position) < 0.3f);
        Assert.True(rideHud.ActiveSelf);
        Assert.False(t.Track.raceElementsRoot.ActiveSelf);
        Assert.Equal(traffic.ConfiguredVehicleCount, traffic.Density);
        // Density is back at once, but vehicles need time to appear, so the road is given 120
        // frames before it is checked.
        t.Host.Step(120);
        Assert.NotEmpty(traffic.Vehicles);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void Enter_accepts_and_Esc_pauses_and_resumes_the_race()
    {
        using var t = new DragTest();
        // Offers the race through the manager without riding to the trigger, leaving only the keys
        // under test.
        Assert.True(t.Manager.TryOfferRace(t.Track));
        t.Host.Input.Tap(KeyCode.Enter);
        Assert.True(t.Host.StepUntil(() => t.Manager.State == State.Staging, 120));
        t.Host.Input.Tap(KeyCode.Escape);
        t.Host.Step();
        Assert.True(t.Manager.IsPaused);
        Assert.True(t.Screens.pausePanel!.ActiveSelf);
        t.Host.Step(5);
        t.Host.Input.Tap(KeyCode.Escape);
        t.Host.Step();
        Assert.False(t.Manager.IsPaused);
        // Resuming must restore the time scale and leave the race in the stage where it was
        // paused.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(State.Staging, t.Manager.State);
    }

    [Fact]
    public void The_race_screens_hold_at_every_resolution_and_read()
    {
        using var t = new DragTest();
        // Checks whichever screen is showing now. The layout check goes through the listed
        // resolutions, so the size is put back and a frame stepped before contrast is judged.
        void Holds()
        {
            Assert.Empty(UiScreenChecks.LayoutProblemsAt(t.Host, UiScreenChecks.Resolutions));
            t.Host.Input.ScreenWidth = 1280;
            t.Host.Input.ScreenHeight = 720;
            t.Host.Step();
            Assert.Empty(UiScreenChecks.ContrastProblems(UiScreenChecks.AnyWorld));
        }
        Assert.True(t.Manager.TryOfferRace(t.Track));
        t.Host.Step();
        Holds();
        t.Manager.ConfirmRace();
        Assert.True(t.Host.StepUntil(() => t.Manager.State == State.Staging, 120));
        Holds();
        t.Manager.PauseRace();
        t.Host.Step();
        Holds();
        t.Manager.ResumeRace();
        // The finish screens are called up directly with sample figures, which spares riding a
        // race just to see their layout.
        t.Screens.ShowFinishWaiting();
        t.Host.Step();
        Holds();
        t.Screens.ShowResult("YOU WIN!", "You reached the finish first.", 11.2f, 12.3f, 0.25f, 208f);
        t.Screens.ShowReward(2500, true);
        t.Host.Step();
        Holds();
    }
}
