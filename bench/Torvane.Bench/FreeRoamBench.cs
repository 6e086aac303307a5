/*
 * Measures our controls bridge and a naive one, each while riding and while walking, and prints
 * the best time per frame of the four cases with the naive / ours ratios. Run loops over the cases
 * and Once does one of them on a fresh headless host: build the ride rig, let it settle, get the
 * rider off if walking is asked for, swap in NaiveBridge if asked, then warm up and time the
 * frames. The swap comes after the switch to walking because NaiveBridge reads no keys.
 */
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Bench;

/// <summary>
/// The free-roam controls on the ride, headless on flat ground: whole frames while riding (throttle and a slow weave)
/// and while walking round the parked bike, with our controls bridge and with a naive one in its place that looks the
/// rider's mode up on the bike, lays the whole HUD out and writes its labels from new strings every frame.
/// </summary>
public static class FreeRoamBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("freeroam", "the ride with its free-roam controls, riding and walking, 3,000 frames each: us and bytes per frame, our bridge and a naive one (best of 3)", Run);

    public static int Run(string[] args)
    {
        const int warm = 300, frames = 3000, rounds = 3;
        GameContent.RegisterAll();
        // Keyed by strings such as "naive walking". The ratio lines below build the same strings,
        // so the two places must stay in step. With 3 rounds and 4 cases Once runs 12 times.
        var best = new Dictionary<string, Measured>();
        for (int r = 0; r < rounds; r++)
            foreach (bool naive in new[] { false, true })
                foreach (bool walking in new[] { false, true })
                {
                    var m = Once(naive, walking, warm, frames);
                    string key = (naive ? "naive" : "ours") + (walking ? " walking" : " riding");
                    if (!best.TryGetValue(key, out var b) || m.MillisecondsEach < b.MillisecondsEach) best[key] = m;
                }
        Console.WriteLine($"freeroam: the ride rig on flat ground with its free-roam controls, {frames} frames at 60 fps, null renderer, best of {rounds}");
        foreach (var (key, m) in best) Console.WriteLine($"  {key,-14} {m.MicrosecondsEach,7:F1} us per frame, {m.BytesEach:F2} bytes per frame");
        foreach (var what in new[] { "riding", "walking" })
            Console.WriteLine($"  naive / ours ({what}): {best["naive " + what].MillisecondsEach / best["ours " + what].MillisecondsEach:F2}x");
        return 0;
    }

    private static Measured Once(bool naive, bool walking, int warm, int frames)
    {
        using var host = new HeadlessHost();
        var keys = host.Input;
        RideRigParts rig = null!;
        host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
            rig = RideRig.Build(scene, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        });
        // Space is held for the 1.5 s in which the bike lands and settles, and let go before the
        // scripted keys start.
        keys.KeyDown(KeyCode.Space);
        host.RunSeconds(1.5f);
        keys.KeyUp(KeyCode.Space);
        var manager = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<RiderModeManager>()!;
        if (walking)
        {
            // F is down for one step and then up, which makes a single press. The next 1.5 s let
            // the switch finish; if the rider is not on foot by then the run stops, so riding
            // frames cannot be reported as walking.
            keys.KeyDown(KeyCode.F);
            host.Step();
            keys.KeyUp(KeyCode.F);
            host.RunSeconds(1.5f);
            if (manager.Mode != RiderMode.OnFoot) throw new InvalidOperationException("the rider did not get off");
        }
        if (naive)
        {
            var ours = rig.FreeRoam;
            // NaiveBridge gets the same buttons, roots and labels as ours and goes on the same
            // object once ours is disabled, so the two do not both write to the HUD.
            var stand = new NaiveBridge
            {
                getOffButton = ours.getOffButton, rideButton = ours.rideButton, jumpButton = ours.jumpButton, returnButton = ours.returnToBikeButton,
                bikeControls = ours.bikeControlsRoot, onFootControls = ours.onFootControlsRoot, prompt = ours.ridePromptRoot, overlay = ours.transitionOverlay,
                modeText = ours.modeText, hintText = ours.hintText, standLabel = ours.currentStandLabel,
            };
            ours.Enabled = false;
            ours.SceneObject.AddComponent(stand);
        }

        int frame = 0;
        void Frame()
        {
            keys.KeyDown(KeyCode.W);
            // W alone for frames 0 to 119, with A to 239, alone to 359, with D to 479, then round
            // again.
            int phase = frame++ / 120 % 4;
            if (phase == 1) keys.KeyDown(KeyCode.A); else keys.KeyUp(KeyCode.A);
            if (phase == 3) keys.KeyDown(KeyCode.D); else keys.KeyUp(KeyCode.D);
            host.Step();
        }
        for (int i = 0; i < warm; i++) Frame();
        return Measure.Run(frames, Frame);
    }

    /// <summary>The bridge as a first draft would have it: the mode looked up on the bike and the whole HUD laid out, every frame.</summary>
    private sealed class NaiveBridge : Behaviour
    {
        public Button? getOffButton, rideButton, jumpButton, returnButton;
        public SceneObject? bikeControls, onFootControls, prompt, overlay;
        public Text? modeText, hintText, standLabel;

        protected internal override void Update()
        {
            var bike = GameplayMotorSpawner.CurrentBikeInstance;
            // Looks through the bike and its children, inactive ones too. Without a bike or a
            // manager the frame ends here and the HUD stays as it was last set.
            var manager = bike?.GetComponentInChildren<RiderModeManager>(true);
            if (manager == null) return;
            var parking = manager.GetComponent<MotorParkingController>();
            var walker = EngineObject.FindFirst<RiderOnFootController>();
            var mode = manager.Mode;
            bool riding = mode == RiderMode.Riding, onFoot = mode == RiderMode.OnFoot;
            bikeControls?.SetActive(riding);
            onFootControls?.SetActive(onFoot);
            // Neither riding nor on foot means that a switch between the two is under way, and the
            // overlay shows for that time.
            overlay?.SetActive(!riding && !onFoot);
            prompt?.SetActive(manager.CanRide);
            rideButton?.SceneObject.SetActive(manager.CanRide);
            getOffButton?.SceneObject.SetActive(riding);
            if (getOffButton != null) getOffButton.Interactable = parking != null && parking.CanPark;
            if (jumpButton != null) jumpButton.Interactable = walker != null && walker.CanJump;
            // Offered on foot only, once the rider is 6 units or more from the bike: at 5.9 the
            // button is hidden.
            returnButton?.SceneObject.SetActive(onFoot && Vector3.Distance(manager.driverSeat!.Position, manager.Transform.Position) >= 6f);
            if (modeText != null) modeText.Value = mode.ToString().ToUpperInvariant();
            // The first hint needs a parking controller whose CanPark is false. With no
            // controller, null == false is false, so the second test decides, and failing both
            // leaves the label empty.
            if (hintText != null) hintText.Value = riding && parking?.CanPark == false ? "Berhenti untuk turun" : onFoot && manager.CanRide ? "Tekan NAIK MOTOR" : "";
            if (standLabel != null && parking != null) standLabel.Value = "DIPILIH: " + parking.SelectedStand;
        }
    }
}
