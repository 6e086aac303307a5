/*
 * Tests the exhaust sound controller frame by frame: which sound set it picks, how it takes over
 * the bike's own engine sound, and how engine speed becomes layer volumes and deceleration. Rig
 * loads a bike that does not simulate, so speed changes only through the rev key, a velocity
 * written by the test or the drag race override. Tests change an input, step the host and read the
 * controller's values, using the real frame time in the expected numbers. Layers 0 to 3 are the
 * idle, low, mid and high loops and layer 4 is the deceleration, in the same order as Clip(i) on a
 * profile.
 */
using Torvane.Engine.Audio;
using Torvane.Engine.Input;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Tests.BikePlay;

namespace Torvane.Game.Tests.Parts;

public class ExhaustSoundControllerTests
{
    /// <summary>A non-simulating bike with its own engine sound, a rev input and an exhaust sound controller.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly BikePlayFixture F = new();
        public MotorExhaustSoundController Exhaust = null!;
        public AudioSource Engine = null!;
        public TorvaneBikeController Bike => F.Bike;

        public Rig(MotorExhaustSoundProfile? motorDefault, MotorExhaustSoundLibrary? library = null, bool engineMuted = false,
            Action<SceneObject>? extra = null)
        {
            F.Load((_, bike) =>
            {
                // The mute state is set before the controller exists, because that is the state it
                // must later give back.
                Engine = bike.AddComponent(new AudioSource { Clip = AudioSynth.Tone("engine", 100, 0.5f), Loop = true, Mute = engineMuted });
                F.Bike.bikeAudio!.engineSound = Engine;
                // A top speed of 50 turns a forward velocity into a fraction of it: 21.25 gives
                // 0.425.
                F.Bike.bikeSettings!.maxSpeed = 50f;
                bike.AddComponent(new MotorEngineRevController());
                // Runs before the controller is added, so a motor id tag placed here is already on
                // the bike when the controller arrives.
                extra?.Invoke(bike);
                Exhaust = bike.AddComponent(new MotorExhaustSoundController { library = library, motorDefaultProfile = motorDefault });
            });
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Every clip gets its own pitch and name. The length of the deceleration matters most, since a
    /// one-shot fades out over exactly that time.
    /// </summary>
    private static MotorExhaustSoundProfile Profile(string id, float pitch = 200f, bool loopDecel = false, float decelSeconds = 0.5f) => new()
    {
        profileId = id,
        displayName = id,
        idle = AudioSynth.Tone(id + " idle", pitch, 0.2f),
        lowRPM = AudioSynth.Tone(id + " low", pitch * 1.5f, 0.2f),
        midRPM = AudioSynth.Tone(id + " mid", pitch * 2f, 0.2f),
        highRPM = AudioSynth.Tone(id + " high", pitch * 3f, 0.2f),
        deceleration = AudioSynth.Tone(id + " decel", pitch / 2f, decelSeconds),
        loopDeceleration = loopDecel,
    };

    /// <summary>
    /// Makes a mountable exhaust whose binding carries its default set; null gives a binding
    /// without one.
    /// </summary>
    private static SceneObject ExhaustPart(MotorExhaustSoundProfile? bound)
    {
        var part = new SceneObject("Pipe");
        // The binding may sit on a switched-off child of the mounted object.
        var inner = new SceneObject("Can", part.Transform);
        inner.SetActive(false);
        inner.AddComponent(new MotorExhaustSoundBinding { defaultProfile = bound });
        return part;
    }

    [Fact]
    public void Five_named_layers_play_the_active_sets_loops_and_only_the_loops_loop()
    {
        var standard = Profile("standard");
        using var rig = new Rig(standard);
        rig.F.Step();
        string[] names = ["ExhaustAudio_Idle", "ExhaustAudio_Low", "ExhaustAudio_Mid", "ExhaustAudio_High", "ExhaustAudio_Decel"];
        for (int i = 0; i < 5; i++)
        {
            var layer = rig.Exhaust.Layer(i)!;
            Assert.Equal(names[i], layer.SceneObject.Name);
            Assert.Same(rig.Exhaust.Transform, layer.Transform.Parent);
            Assert.Same(standard.Clip(i), layer.Clip);
            Assert.Equal(i < 4, layer.Loop);
            // The engine only idles here, so the four loops run together, with volume deciding
            // which is heard, and the deceleration waits for a rev to be released.
            Assert.Equal(i < 4, layer.IsPlaying);
            Assert.Equal((0.6f, 1f, 35f, AudioRolloffMode.Logarithmic), (layer.SpatialBlend, layer.MinDistance, layer.MaxDistance, layer.RolloffMode));
        }
    }

    [Fact]
    public void Choice_runs_preview_then_stored_id_then_the_exhausts_default_then_the_bikes()
    {
        var a = Profile("a");
        var b = Profile("b");
        var c = Profile("c");
        var bikeDefault = Profile("bike");
        var pipeDefault = Profile("pipe");
        var library = new MotorExhaustSoundLibrary { profiles = [a, b, c] };
        using var rig = new Rig(bikeDefault, library);
        rig.F.Step();
        var x = rig.Exhaust;
        Assert.Same(bikeDefault, x.ActiveProfile);
        Assert.Equal("__motor_default__", x.ActivePartId);

        var pipe = ExhaustPart(pipeDefault);
        x.SetExhaust("pipe_1", pipe);
        Assert.Same(pipeDefault, x.ActiveProfile);

        x.SetPreviewProfile(c);
        Assert.Same(c, x.ActiveProfile);
        x.SetExhaust("pipe_1", pipe);          // the same exhaust again keeps the preview
        Assert.Same(c, x.ActiveProfile);
        // Without a mounted object there is no binding to offer a default, so the choice falls
        // through to the bike's own.
        x.SetExhaust("pipe_2", null);          // another exhaust drops it
        Assert.False(x.IsPreviewing);
        Assert.Same(bikeDefault, x.ActiveProfile);

        // Saved under the part active at this moment, so pipe_1 keeps its own default when it is
        // mounted again below.
        x.SaveProfile(a);                      // stored for pipe_2
        x.SetExhaust("pipe_1", pipe);
        Assert.Same(pipeDefault, x.ActiveProfile);
        x.SaveProfile(b);                      // and for pipe_1, separately
        Assert.Same(b, x.ActiveProfile);
        Assert.Equal("b", Prefs.GetString(MotorExhaustSoundStore.Key("", "exhaust", "pipe_1")));
        x.SetExhaust("pipe_2", null);
        Assert.Same(a, x.ActiveProfile);

        // A stored id the library no longer holds falls back to the mounted exhaust's default.
        Prefs.SetString(MotorExhaustSoundStore.Key("", "exhaust", "pipe_1"), "gone");
        x.SetExhaust("pipe_1", pipe);
        Assert.Same(pipeDefault, x.ActiveProfile);

        x.SaveProfile(new MotorExhaustSoundProfile { profileId = "  " });   // refused: nothing stored
        x.SaveProfile(null);
        // The old value "gone" is still there, which shows that both refused saves left the key
        // alone and did not clear it.
        Assert.Equal("gone", Prefs.GetString(MotorExhaustSoundStore.Key("", "exhaust", "pipe_1")));

        x.SetPreviewProfile(a);
        x.ResetProfileToDefault();            // ends the preview and forgets the choice
        Assert.False(Prefs.HasKey(MotorExhaustSoundStore.Key("", "exhaust", "pipe_1")));
        Assert.Same(pipeDefault, x.ActiveProfile);
    }

    [Fact]
    public void Choice_is_stored_under_the_bikes_motor_id_as_authored()
    {
        var racing = Profile("racing");
        // The tag sits on a child object and its id starts with a space, so the test covers both
        // the search below the bike and the untrimmed id.
        using var rig = new Rig(Profile("standard"), new MotorExhaustSoundLibrary { profiles = [racing] },
            extra: bike => new SceneObject("Tag", bike.Transform).AddComponent(new MotorIdTag { id = " sport_01" }));
        rig.F.Step();
        rig.Exhaust.SaveProfile(racing);
        Assert.Equal(" sport_01", rig.Exhaust.MotorId);
        // Each part of the key is preceded by its length and a colon: " sport_01" is 9 characters
        // with its space, "exhaust" is 7 and "__motor_default__" is 17. Trimming the id would
        // change both the length and the text, and choices already saved would no longer be found.
        Assert.Equal("racing", Prefs.GetString("QZ_EXHAUST_SOUND_V1_9: sport_017:exhaust17:__motor_default__"));
    }

    [Fact]
    public void Bikes_own_engine_sound_is_taken_over_and_given_back_exactly()
    {
        var standard = Profile("standard");
        using var rig = new Rig(standard, engineMuted: true);   // e.g. a bike that was switched off
        var audio = rig.Bike.bikeAudio!;
        rig.F.Step();
        Assert.True(rig.Exhaust.ControlsOldEngine);
        Assert.Equal((true, true), (audio.useExternalEngineAudio, rig.Engine.Mute));

        // No set at all: the bike's sound comes back as it was before.
        rig.Exhaust.motorDefaultProfile = null;
        // Changing the field alone does not switch the sound; RefreshProfile makes the choice
        // again and hands the engine over or back.
        rig.Exhaust.RefreshProfile();
        Assert.Null(rig.Exhaust.ActiveProfile);
        // Mute is true because the engine was muted before the takeover: giving back restores the
        // recorded state and does not simply unmute.
        Assert.Equal((false, false, true), (rig.Exhaust.ControlsOldEngine, audio.useExternalEngineAudio, rig.Engine.Mute));
        rig.F.Step(3);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(rig.Exhaust.Layer(i)!.IsPlaying));

        // Unmuted meanwhile: that is the state to give back next time.
        rig.Engine.Mute = false;
        rig.Exhaust.motorDefaultProfile = standard;
        rig.Exhaust.RefreshProfile();
        Assert.Equal((true, true), (audio.useExternalEngineAudio, rig.Engine.Mute));
        rig.Engine.Mute = false;               // a stray write while owned is undone every frame
        rig.F.Step();
        Assert.True(rig.Engine.Mute);

        // Disabling gives the engine back and stops the layers at once, with no frame in between.
        // Mute returns to false, the value recorded at the second takeover.
        rig.Exhaust.Enabled = false;
        Assert.Equal((false, false, false), (rig.Exhaust.ControlsOldEngine, audio.useExternalEngineAudio, rig.Engine.Mute));
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(rig.Exhaust.Layer(i)!.IsPlaying));

        rig.Exhaust.Enabled = true;            // back on: owned again and the loops restart
        rig.F.Step();
        Assert.Equal((true, true), (audio.useExternalEngineAudio, rig.Engine.Mute));
        Assert.True(rig.Exhaust.Layer(0)!.IsPlaying);
    }

    [Fact]
    public void Revving_in_place_rises_hits_the_limiter_and_its_release_plays_the_deceleration_once()
    {
        var standard = Profile("standard", decelSeconds: 0.5f);
        using var rig = new Rig(standard);
        var x = rig.Exhaust;
        rig.F.Step();
        // Rates in this test are per second, so each expected value is multiplied by the length of
        // one frame.
        float dt = rig.F.Host.FrameTime;
        rig.F.Keys.KeyDown(KeyCode.R);
        rig.F.Step(30);
        // Speed climbs by 1.2 a second while the key is held; 30 frames at 60 a second give 0.6.
        // The next 30 would reach 1.2 and are cut off at 1.
        Assert.Equal(30 * 1.2f * dt, x.Rpm01, 3);
        rig.F.Step(30);
        Assert.Equal(1f, x.Rpm01);
        // Rpm01 stays at 1 while the limiter moves only the output, between 0.975 and 1; the small
        // allowance covers float rounding.
        Assert.InRange(x.OutputRpm01, 0.975f - 1e-4f, 1f);
        Assert.False(x.Layer(4)!.IsPlaying);

        rig.F.Keys.KeyUp(KeyCode.R);
        rig.F.Step();
        // The first frame after release falls at 0.9 a second and the next at 0.7. At 60 frames a
        // second that is 1 to 0.985 and then to about 0.973.
        Assert.Equal(1f - 0.9f * dt, x.Rpm01, 4);
        Assert.True(x.Layer(4)!.IsPlaying);
        Assert.Equal(1f - dt / 0.5f, x.DecelerationGain, 3);   // a one-shot fades over its clip's length
        rig.F.Step();
        Assert.Equal(1f - 0.9f * dt - 0.7f * dt, x.Rpm01, 4);

        // Deceleration level = overall × profile volume × its own volume × its gain, at its own pitch.
        var decel = x.Layer(4)!;
        // The fixed factors make 0.85 × 1 × 0.8 = 0.68, so the level is 0.68 times whatever gain
        // is left in this frame.
        Assert.Equal(0.85f * 1f * 0.8f * x.DecelerationGain, decel.Volume, 4);
        Assert.Equal(1f, decel.Pitch);
    }

    [Fact]
    public void Loop_levels_follow_the_weights_and_fade_in_after_every_switch()
    {
        var standard = Profile("standard");
        var other = Profile("other");
        using var rig = new Rig(standard, new MotorExhaustSoundLibrary { profiles = [other] });
        var x = rig.Exhaust;
        // Twenty frames are well past the 0.15 second fade-in, so the volumes below show the
        // weights alone.
        rig.F.Step(20);
        Assert.Equal(1f, x.BlendGain);
        Assert.Equal(0.85f, x.Layer(0)!.Volume, 4);       // idle, standing still
        Assert.Equal(0.94f, x.Layer(0)!.Pitch, 4);

        // Riding at 42.5 % of top speed with the throttle shut: r settles at 0.425, halfway from low to mid.
        rig.Bike.localBikeVelocity = new Vector3(0f, 0f, 0.425f * 50f);
        rig.F.Step(60);
        Assert.Equal(0.425f, x.OutputRpm01, 4);
        // Low and mid each weigh one half, and 0.85 × 0.5 = 0.425. That this equals the speed
        // fraction is a coincidence of the chosen numbers: one is a volume, the other a speed.
        Assert.Equal((0f, 0.425f, 0.425f, 0f), (x.Layer(0)!.Volume, x.Layer(1)!.Volume, x.Layer(2)!.Volume, x.Layer(3)!.Volume), new Close());

        x.SetPreviewProfile(other);
        // The gain drops to 0 in the call itself, before any frame, so the new clips cannot start
        // at full volume.
        Assert.Equal(0f, x.BlendGain);
        rig.F.Step();
        // One frame at 60 a second gives about 0.11. Ten frames would make about 1.11, so after
        // nine more the gain is held at 1.
        Assert.Equal(rig.F.Host.FrameTime / 0.15f, x.BlendGain, 4);
        rig.F.Step(9);
        Assert.Equal(1f, x.BlendGain);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Same(other.Clip(i), x.Layer(i)!.Clip));
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(x.Layer(i)!.IsPlaying));

        // The bike's engine sound switched off: the loops run on, silent.
        rig.Bike.StopBike();
        rig.F.Step();
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(x.Layer(i)!.IsPlaying && x.Layer(i)!.Volume == 0f));
    }

    [Fact]
    public void A_looping_deceleration_holds_while_the_engine_winds_down_then_fades_and_stops()
    {
        var racing = Profile("racing", loopDecel: true);
        using var rig = new Rig(racing);
        var x = rig.Exhaust;
        rig.F.Step();
        Assert.True(x.Layer(4)!.Loop);
        rig.F.Keys.KeyDown(KeyCode.R);
        rig.F.Step(30);
        rig.F.Keys.KeyUp(KeyCode.R);
        rig.F.Step(20);
        // A one-shot of the same half-second clip would have lost about two thirds of its gain
        // after these 20 frames; the looping one stays at 1 until the speed has run down.
        Assert.Equal(1f, x.DecelerationGain);     // still winding down from about 0.6
        Assert.True(x.Layer(4)!.IsPlaying);
        Assert.True(rig.F.Host.StepUntil(() => x.Rpm01 <= 0.015f));
        // The fade starts only near standstill and must end within 20 frames. The extra step after
        // it gives the controller a frame to stop the silent layer.
        Assert.True(rig.F.Host.StepUntil(() => x.DecelerationGain == 0f, 20));
        rig.F.Step();
        Assert.False(x.Layer(4)!.IsPlaying);
    }

    [Fact]
    public void Drag_race_override_drives_the_speed_until_cleared_or_disabled()
    {
        using var rig = new Rig(Profile("standard"));
        var x = rig.Exhaust;
        rig.F.Step();
        x.SetDragRaceAudioOverride(0.7f, revving: false);
        rig.F.Step();
        // The override sets the speed directly: 0.7 is there after one frame, where the
        // controller's own model would need many to climb so far.
        Assert.Equal(0.7f, x.Rpm01);
        // An input that is not a number counts as 0, so it cannot spread into the speed and volume
        // sums.
        x.SetDragRaceAudioOverride(float.NaN, revving: false);
        rig.F.Step();
        Assert.Equal(0f, x.Rpm01);
        // Revving is true so that the clearing below counts as a release, and the fall starts at
        // the first-frame rate of 0.9 a second.
        x.SetDragRaceAudioOverride(0.8f, revving: true);
        rig.F.Step();
        x.ClearDragRaceAudioOverride();
        rig.F.Step();                             // back on its own model: falls from 0.8 after the rev
        Assert.Equal(0.8f - 0.9f * rig.F.Host.FrameTime, x.Rpm01, 4);
        x.SetDragRaceAudioOverride(0.5f, true);
        // Disabling drops the override at once, so it cannot still hold the speed when the
        // controller is switched on again.
        x.Enabled = false;
        Assert.False(x.DragRaceAudioOverride);
    }

    /// <summary>
    /// Compares the four loop volumes as one tuple with a tolerance of 0.001, because plain tuple
    /// equality would demand exact floats.
    /// </summary>
    private sealed class Close : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f && MathF.Abs(a.Item4 - b.Item4) < 1e-3f;

        /// <summary>
        /// Tuples that count as equal must share a hash, and nearly equal floats would hash
        /// differently, so all of them get the same value.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
