/*
 * Holds two bench commands for the layered exhaust sound: WriteWavs saves each profile's clips to
 * a folder, and Run compares the cost of three modes. For each mode and round Run builds a fresh
 * Scene, whose constructor sets up the bikes and warms them up, and then passes Scene.Frame to
 * Measure.Run. Frame sets each bike's speed and throttle, steps the host and mixes the audio, so
 * the mixing time is part of the frame time as well as being reported by itself. NaiveExhaustSound
 * is the yardstick the real controller is measured against.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Bench;

/// <summary>The exhaust sound: its clips written out to look at, and its cost on three bikes with the mixer running.</summary>
internal static class ExhaustSoundBench
{
    /// <summary>
    /// The runtime calls this when the module is initialised, so no other code has to name this
    /// class for its commands to be registered.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Add("exhaust", "five-layer exhaust sound on 3 bikes with the mixer running: us and bytes per frame, ours against a naive controller and against no exhaust sound", Run);
        Program.Add("exhaust-wav", "write every exhaust profile's five layers as WAV files into a folder (default: a new temp folder)", WriteWavs);
    }

    private static int WriteWavs(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "torvane-exhaust-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        GameContent.RegisterAll();
        Console.WriteLine($"content with {ExhaustSounds.Library.profiles!.Count} exhaust profiles made in {watch.ElapsedMilliseconds} ms");
        // Names for the files only; their order has to follow the indices that Clip takes, or a
        // layer is saved under the wrong name.
        string[] layers = ["idle", "low", "mid", "high", "decel"];
        foreach (var p in ExhaustSounds.Library.profiles)
        {
            if (p == null) continue;
            for (int i = 0; i < layers.Length; i++)
            {
                var clip = p.Clip(i);
                if (clip == null) continue;
                string path = Path.Combine(dir, $"{p.profileId}_{i}_{layers[i]}.wav");
                File.WriteAllBytes(path, WavReader.Write16(clip));
                Console.WriteLine($"  {Path.GetFileName(path)}: {clip.Length:0.000} s");
            }
        }
        Console.WriteLine(dir);
        return 0;
    }

    private enum Mode { None, Ours, Naive }

    /// <summary>
    /// Three bikes (the player's, a rival's and one more) whose controllers do not simulate: the bench sets their speed,
    /// throttle and rev key each frame, so the frame holds the exhaust sound, the audio system and little else. Each
    /// frame also mixes one frame's worth of 44.1 kHz stereo from every source, as the sound card would take it.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        private readonly List<TorvaneBikeController> _bikes = new();
        /// <summary>
        /// Two channels of 44100 / 60 = 735 samples, 1470 floats, reused so that mixing needs no
        /// new buffer each frame.
        /// </summary>
        private readonly float[] _mix = new float[2 * (AudioSystem.OutputRate / 60)];
        private int _frame;
        /// <summary>
        /// Stopwatch ticks spent in Mix, summed over all frames including the warm-up ones until
        /// Run sets it to zero.
        /// </summary>
        public double MixTicks;

        public Scene(Mode mode)
        {
            Host.Load(scene =>
            {
                var ears = scene.Add(new SceneObject("Camera"));
                ears.Transform.Position = new Vector3(0f, 1.5f, -6f);
                ears.AddComponent(new AudioListener());
                (string design, float x)[] bikes = [("standard", 0f), ("twin", 3f), ("racing", -3f)];
                foreach (var (sound, x) in bikes)
                {
                    var root = new SceneObject("Bike " + sound);
                    root.Transform.Position = new Vector3(x, 0f, 0f);
                    var bike = root.AddComponent(new TorvaneBikeController { Enabled = false });
                    // Matches the top speed that Frame rides to, so the naive controller's speed
                    // fraction runs over the whole of 0 to 1.
                    bike.bikeSettings!.maxSpeed = 60f;
                    bike.bikeAudio!.engineSound = root.AddComponent(new AudioSource { Clip = BikeAudioClips.Engine, Loop = true, SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 120f });
                    root.AddComponent(new MotorEngineRevController { bike = bike });
                    var profile = ExhaustSounds.DefaultFor(sound);
                    // Mode.None adds neither controller, which leaves the engine source audible
                    // and gives the baseline.
                    if (mode == Mode.Ours) root.AddComponent(new MotorExhaustSoundController { bike = bike, library = ExhaustSounds.Library, motorDefaultProfile = profile });
                    if (mode == Mode.Naive) root.AddComponent(new NaiveExhaustSound { Bike = bike, Library = ExhaustSounds.Library, Fallback = profile! });
                    scene.Add(root);
                    _bikes.Add(bike);
                }
            });
            // Warm-up: the first bike gets through its whole throttle stretch before anything is
            // measured.
            for (int i = 0; i < 240; i++) Frame();
        }

        /// <summary>Each bike rides its own cycle: throttle up to speed, coast, brake to a stop, rev in place.</summary>
        public void Frame()
        {
            _frame++;
            for (int i = 0; i < _bikes.Count; i++)
            {
                var bike = _bikes[i];
                // The bikes run 97 frames apart, so they are seldom all in the same stage: at
                // frame 200 their phases are 200, 297 and 394, one on the throttle and two
                // coasting.
                int phase = (_frame + i * 97) % 600;
                bool throttle = phase < 240;
                float speed = bike.localBikeVelocity.Z;
                // From rest, 240 frames of 0.25 reach 60, 180 frames of coasting at 0.08 leave
                // 45.6, and braking at 0.6 stops the bike in 76 frames, so it stands for about the
                // last 104 of the 600.
                speed = throttle ? MathF.Min(60f, speed + 0.25f) : phase < 420 ? MathF.Max(0f, speed - 0.08f) : MathF.Max(0f, speed - 0.6f);
                bike.localBikeVelocity = new Vector3(0f, 0f, speed);
                bike.bikeInput!.Accelerate = throttle ? 1f : 0f;
            }
            // The rev key (all bikes hear it) held for a second in every ten.
            if (_frame % 600 == 500) Host.Input.KeyDown(Torvane.Engine.Input.KeyCode.R);
            // The key is down for frames 500 to 559. The first bike has come to rest by phase 496
            // and so revs standing still, while the third, at phases 94 to 153, is on the
            // throttle.
            if (_frame % 600 == 560) Host.Input.KeyUp(Torvane.Engine.Input.KeyCode.R);
            Host.Step();
            long t0 = Stopwatch.GetTimestamp();
            AudioSystem.Instance.Mix(_mix);
            MixTicks += Stopwatch.GetTimestamp() - t0;
        }

        public void Dispose() => Host.Dispose();
    }

    private static int Run(string[] args)
    {
        GameContent.RegisterAll();
        // The default of 3000 frames is five whole 600-frame ride cycles, so every stage gets its
        // full share.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        const int rounds = 5;
        var best = new Dictionary<Mode, (double us, double mixUs, double bytes)>();
        // The modes take turns within a round, so a slow spell of the machine does not fall on one
        // mode alone.
        for (int round = 0; round < rounds; round++)
            foreach (var mode in new[] { Mode.None, Mode.Ours, Mode.Naive })
            {
                using var scene = new Scene(mode);
                // The constructor has already run 240 frames, and their mixing must not count.
                scene.MixTicks = 0;
                var run = Measure.Run(frames, scene.Frame);
                // Ticks to microseconds per frame: 300,000 ticks at 10 MHz are 30,000 us, or 10 us
                // over 3000 frames.
                double mixUs = scene.MixTicks * 1e6 / Stopwatch.Frequency / frames;
                // The fastest round wins as a whole: its mixing time and bytes are kept with it,
                // not the lowest of each.
                if (!best.TryGetValue(mode, out var b) || run.MicrosecondsEach < b.us) best[mode] = (run.MicrosecondsEach, mixUs, run.BytesEach);
            }
        var none = best[Mode.None];
        Console.WriteLine($"exhaust: 3 bikes, 5 layers each, mixer taking 735 stereo frames per frame; {frames} frames, best of {rounds} rounds");
        foreach (var (mode, label) in new[] { (Mode.None, "bikes' own engine sound only"), (Mode.Ours, "exhaust sound"), (Mode.Naive, "naive exhaust sound") })
        {
            var r = best[mode];
            string extra = mode == Mode.None ? "" : $", {r.us - none.us:F1} us more than none";
            Console.WriteLine($"  {label,-30} {r.us,7:F1} us per frame (mixing {r.mixUs:F1} us){extra}; {r.bytes:F2} bytes per frame");
        }
        return 0;
    }

    /// <summary>
    /// The same sound written the obvious way: the set resolved from the store and the library every frame, the layers
    /// looked up by name, the weights in fresh arrays, and every layer and the muted engine sound left in the mix.
    /// </summary>
    private sealed class NaiveExhaustSound : Behaviour
    {
        public TorvaneBikeController Bike = null!;
        public MotorExhaustSoundLibrary Library = null!;
        public MotorExhaustSoundProfile Fallback = null!;
        /// <summary>
        /// _rpm is an engine speed from 0 to 1, not a real count of revolutions; _decel is the fade
        /// of the deceleration layer, 1 at its start and 0 when over.
        /// </summary>
        private float _rpm, _decel;
        private bool _wasOn;

        protected internal override void Awake()
        {
            // Update finds these children again by the same prefix and name. The deceleration
            // layer does not loop, as it plays once per release of the throttle.
            foreach (var n in MotorExhaustSoundController.LayerNames)
                new SceneObject(MotorExhaustSoundController.LayerPrefix + n, Transform).AddComponent(new AudioSource { PlayOnAwake = false, Loop = n != "Decel", SpatialBlend = 0.6f, MaxDistance = 35f });
        }

        protected internal override void Update()
        {
            string id = Prefs.GetString(MotorExhaustSoundStore.Key(SceneObject.Name.Trim(), "exhaust", "__motor_default__"), "");
            var profile = Library.profiles!.Where(p => p != null).FirstOrDefault(p => p!.profileId == id) ?? Fallback;
            var layers = MotorExhaustSoundController.LayerNames.Select(n => Transform.Find(MotorExhaustSoundController.LayerPrefix + n)!.SceneObject.GetComponent<AudioSource>()!).ToList();
            // Has to stay in the order of LayerNames, since layers and clips are paired by index.
            var clips = new[] { profile.idle, profile.lowRPM, profile.midRPM, profile.highRPM, profile.deceleration };
            // Layers are started only when their clip changes, so the loops run on undisturbed.
            // Index 4, the deceleration layer, waits for the throttle to close.
            for (int i = 0; i < 5; i++)
                if (layers[i].Clip != clips[i]) { layers[i].Clip = clips[i]; if (i < 4) layers[i].Play(); }
            Bike.bikeAudio!.useExternalEngineAudio = true;
            Bike.bikeAudio.engineSound!.Mute = true;

            bool on = Bike.bikeInput!.Accelerate > 0.05f || GetComponent<MotorEngineRevController>()!.IsRevving;
            // Half of top speed on the throttle gives 0.5 + 0.17 = 0.67, while revving asks for 1
            // at any speed.
            float target = GetComponent<MotorEngineRevController>()!.IsRevving ? 1f : Math.Clamp(MathF.Abs(Bike.localBikeVelocity.Z) / Bike.bikeSettings!.maxSpeed + (on ? 0.17f : 0f), 0f, 1f);
            _rpm = Scalars.MoveTowards(_rpm, target, (target >= _rpm ? 0.75f : 0.7f) * Time.DeltaTime);
            // Fires only on the frame where the engine goes from driven to not driven; the Stop
            // makes the clip begin again if it is still sounding.
            if (_wasOn && !on) { _decel = 1f; layers[4].Stop(); layers[4].Play(); }
            _wasOn = on;
            var points = new List<float> { 0f, profile.lowRPMPoint, profile.midRPMPoint, profile.highRPMPoint };
            var weights = new float[4];
            // Finds the pair of neighbouring layers around _rpm and blends just those two, their
            // weights adding up to 1. The last pair also takes any _rpm above its upper point,
            // where x is clamped to 1 and the high layer plays alone.
            for (int i = 1; i < 4; i++)
                if (_rpm <= points[i] || i == 3)
                {
                    // The floor of 0.01 keeps two equal points from causing a division by zero.
                    float x = Math.Clamp((_rpm - points[i - 1]) / Math.Max(points[i] - points[i - 1], 0.01f), 0f, 1f);
                    // Smoothstep, which flattens the blend at both ends: x = 0.25 gives 0.0625 *
                    // 2.5, about 0.16.
                    float t = (float)(Math.Pow(x, 2) * (3 - 2 * x));
                    weights[i - 1] = 1 - t;
                    weights[i] = t;
                    break;
                }
            float gain = 0.85f * profile.masterVolume;
            for (int i = 0; i < 4; i++)
            {
                layers[i].Volume = weights[i] * gain;
                // Pitch rises with _rpm from 0.94 to 1.06 times the layer's own pitch.
                layers[i].Pitch = (0.94f + 0.12f * _rpm) * new[] { profile.idlePitch, profile.lowPitch, profile.midPitch, profile.highPitch }[i];
            }
            // A full fade takes 1.4 s, 84 frames at 60 fps, and carries on even if the throttle
            // opens again meanwhile.
            _decel = Scalars.MoveTowards(_decel, 0f, Time.DeltaTime / 1.4f);
            layers[4].Volume = gain * profile.decelerationVolume * _decel;
        }
    }
}
