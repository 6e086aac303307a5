/*
 * Checks audio without a sound device, by reading playback state and samples as numbers. Source
 * loads a scene with one speaker into a HeadlessHost, and stepping the host moves the playback
 * time on and refreshes gain and pan. The mixing tests leave the host out and have a Voice mix
 * into a stereo buffer directly. The others examine generated loops and WAV data sample by sample.
 */
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Audio;

public class AudioTests
{
    private static AudioSource Source(HeadlessHost host, AudioClip clip, Action<AudioSource>? setup = null, Vector3 at = default)
    {
        // Filled in by the load callback, so this helper relies on Load running the callback
        // before it returns.
        AudioSource src = null!;
        host.Load(s =>
        {
            var o = new SceneObject("Speaker");
            o.Transform.Position = at;
            src = new AudioSource { Clip = clip, PlayOnAwake = false };
            // Runs before the source joins its object and the scene, so a setup that turns
            // PlayOnAwake on takes effect at the start.
            setup?.Invoke(src);
            o.AddComponent(src);
            s.Add(o);
        });
        return src;
    }

    [Fact]
    public void Source_plays_pauses_resumes_ends_and_stops_without_a_device()
    {
        using var host = new HeadlessHost();
        var clip = AudioSynth.Tone("beep", 440, 1f);
        var src = Source(host, clip);
        Assert.False(AudioSystem.Instance.DeviceReady);
        src.Time = 0.25f; // seeking a stopped source does not start it
        host.Step();
        Assert.Equal((false, 0.25f), (src.IsPlaying, src.Time));

        src.Play();
        Assert.True(src.IsPlaying);
        host.Step(30, 0.01f);
        // 30 steps of 0.01 s give 0.3, not 0.55: Play begins at the start of the clip and drops
        // the earlier seek to 0.25.
        Assert.Equal(0.3f, src.Time, 3);

        src.Pause();
        Assert.False(src.IsPlaying);
        host.Step(30, 0.01f);
        Assert.Equal(0.3f, src.Time, 3);
        src.UnPause();
        src.Pitch = 2f; // twice as fast through the clip
        host.Step(10, 0.01f);
        // 10 steps of 0.01 s at double pitch add 0.2 s of clip time to the 0.3 where the pause
        // held it.
        Assert.Equal(0.5f, src.Time, 3);

        AudioListener.Pause = true;
        host.Step(10, 0.01f);
        Assert.Equal(0.5f, src.Time, 3);
        // A pause of the listener holds the time but the source still counts as playing, unlike
        // after its own Pause.
        Assert.True(src.IsPlaying);
        src.IgnoreListenerPause = true; // a menu sound plays on through the pause
        host.Step(5, 0.01f);
        Assert.Equal(0.6f, src.Time, 3);
        src.IgnoreListenerPause = false;
        // Cleared before going on, because the steps below need the source to advance without its
        // exemption.
        AudioListener.Pause = false;

        host.Step(25, 0.01f); // 0.5 s more at double speed passes the end
        Assert.False(src.IsPlaying);

        src.Pitch = 1f;
        src.Play();
        host.Step(10, 0.01f);
        src.Stop();
        // Stop goes back to the start, where Pause keeps the position.
        Assert.Equal((false, 0f), (src.IsPlaying, src.Time));

        // A one-shot makes the source count as playing although its own clip is stopped, and it
        // ends by itself within the 0.3 s stepped here.
        src.PlayOneShot(AudioSynth.GearShift("shift"));
        Assert.True(src.IsPlaying);
        host.Step(30, 0.01f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_and_switching_off_stops()
    {
        using var host = new HeadlessHost();
        var src = Source(host, AudioSynth.Tone("hum", 100, 1f), s => { s.PlayOnAwake = true; s.Loop = true; });
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        // Switching the source on again starts it anew, with no call to Play.
        src.Enabled = true;
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// The logarithmic gain is the minimum distance over the distance, 2 / 10 = 0.2, and stays at 2
    /// / 50 = 0.04 beyond the maximum. The linear one falls evenly from the minimum to the maximum:
    /// (10 - 5) / 10 = 0.5, and 0 at 12.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 50f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 50f, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 50f, 10f, 0.2f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 50f, 200f, 0.04f)] // held from the maximum distance on
    [InlineData(AudioRolloffMode.Linear, 0f, 10f, 5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 10f, 12f, 0f)]
    public void Roll_off_follows_distance(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        using var host = new HeadlessHost();
        var src = Source(host, AudioSynth.Tone("t", 200, 0.5f), s =>
        {
            s.RolloffMode = mode; s.MinDistance = min; s.MaxDistance = max; s.SpatialBlend = 1f; s.Volume = 0.8f;
        }, at: new Vector3(0, 0, distance));
        host.Step();
        // Volume multiplies the roll-off, for example 0.8 × 0.2 = 0.16. The scene has no listener,
        // so the expected distances hold only if they are measured from the origin.
        Assert.Equal(0.8f * gain, src.CurrentGain, 4);
    }

    /// <summary>
    /// The pan is the sideways part of the unit direction to the speaker, as the listener faces:
    /// for (-4, 0, 4) it is -4 / √32, about -0.7071. The spatial blend then scales it.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f, 0f, 1f, 1f)]        // to the right of a listener looking along +z
    [InlineData(0f, -4f, 0f, 4f, 1f, -0.70711f)] // front left
    [InlineData(0f, 0f, 0f, 5f, 1f, 0f)]        // straight ahead
    [InlineData(90f, 3f, 0f, 0f, 1f, 0f)]       // listener turned to face +x: now ahead
    [InlineData(90f, 0f, 0f, -3f, 1f, 1f)]      // ... and -z is its right
    [InlineData(0f, 3f, 0f, 0f, 0.5f, 0.5f)]    // half spatial: half the pan
    public void Pan_comes_from_the_listener_pose(float listenerYaw, float x, float y, float z, float blend, float pan)
    {
        using var host = new HeadlessHost();
        AudioSource src = null!;
        host.Load(s =>
        {
            var ears = new SceneObject("Camera");
            ears.Transform.Rotation = Rotations.Euler(0, listenerYaw, 0);
            ears.AddComponent(new AudioListener());
            s.Add(ears);
            var o = new SceneObject("Speaker");
            o.Transform.Position = new Vector3(x, y, z);
            // The farthest speaker is under 6 away, so a minimum distance of 10 keeps roll-off out
            // of this test.
            src = o.AddComponent(new AudioSource { SpatialBlend = blend, MinDistance = 10f });
            s.Add(o);
        });
        host.Step();
        Assert.Equal(pan, src.CurrentPan, 4);
        Assert.Equal(1f, src.CurrentGain, 4); // inside the minimum distance
    }

    [Fact]
    public void Mute_and_volume_scale_the_gain_and_the_master_volume_scales_the_mix()
    {
        using var host = new HeadlessHost();
        var src = Source(host, AudioSynth.Tone("t", 200, 0.5f), s => s.Volume = 0.5f);
        host.Step();
        Assert.Equal(0.5f, src.CurrentGain);
        src.Mute = true;
        host.Step();
        Assert.Equal(0f, src.CurrentGain);

        var v = new Voice { Clip = new AudioClip("dc", [1f, 1f, 1f, 1f], 4), Loop = true, Gain = 0.5f };
        var buffer = new float[8];
        v.MixInto(buffer, 4, master: 0.5f);
        // The clip is a constant 1, so each output sample is just the product of the levels: 0.5 ×
        // 0.5 = 0.25. The 8 floats are 4 stereo frames, and the mono clip goes to both sides.
        Assert.All(buffer, s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void Level_changes_ramp_across_the_next_buffer_and_silent_voices_keep_time()
    {
        var clip = new AudioClip("dc", [1f, 1f, 1f, 1f, 1f, 1f], 8);
        var v = new Voice { Clip = clip, Loop = true, Gain = 0f };
        var heard = new Voice { Clip = clip, Loop = true, Gain = 0.5f };
        var buffer = new float[8];
        v.MixInto(buffer, 4, master: 1f);
        heard.MixInto(new float[8], 4, master: 1f);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.Equal(heard.Cursor, v.Cursor);          // silent, but as far through its clip as a heard one (2 × 4 frames, looped)
        // The clip has 8 samples a second and the output 4, so a frame moves the cursor by 2. Four
        // frames make 8, which wraps at the clip's 6 samples to 2.
        Assert.Equal(2.0, v.Cursor);

        // Turned up between buffers: the next one rises in even steps to the new level instead of jumping.
        v.Gain = 1f;
        v.MixInto(buffer, 4, master: 1f);
        // The level climbs by 1 / 4 per frame, the same on left and right, and arrives on the last
        // frame.
        Assert.Equal([0.25f, 0.25f, 0.5f, 0.5f, 0.75f, 0.75f, 1f, 1f], buffer);
        Array.Clear(buffer);
        // The buffer was emptied so the old ramp cannot show. The level was reached last time, so
        // this one is flat from its first frame.
        v.MixInto(buffer, 4, master: 1f);
        Assert.All(buffer, s => Assert.Equal(1f, s));
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("skid")]
    public void Generated_loops_join_without_a_click_and_keep_playing(string kind)
    {
        var clip = kind == "engine" ? AudioSynth.EngineLoop("idle", rpm: 1500, cylinders: 2, seconds: 0.5f) : AudioSynth.SkidLoop("skid", 0.5f);
        var data = clip.Data;
        float biggestStep = 0f;
        for (int i = 1; i < data.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(data[i] - data[i - 1]));
        // The step heard when the loop wraps. It may be no larger than the largest step already
        // inside the clip, so the join does not stand out.
        float joinStep = MathF.Abs(data[0] - data[^1]);
        Assert.True(joinStep <= biggestStep, $"loop join jumps {joinStep}, the largest step inside is {biggestStep}");

        // Rendered across the loop point three times at the clip's own rate, the mix repeats the clip exactly.
        var voice = new Voice { Clip = clip, Loop = true };
        // Three passes, times two because left and right alternate; the check below reads the left
        // sample at 2 * i.
        var mix = new float[clip.Samples * 3 * 2];
        voice.MixInto(mix, clip.Frequency, master: 1f);
        Assert.False(voice.Finished);
        for (int i = 0; i < clip.Samples * 3; i += 97) Assert.Equal(data[i % clip.Samples], mix[2 * i], 4);

        using var host = new HeadlessHost();
        var src = Source(host, clip, s => s.Loop = true);
        src.Play();
        // 2.4 s of playing takes a loop of about half a second round several times, and the time
        // must still stay within the clip.
        host.Step(120, 0.02f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, clip.Length);
    }

    [Fact]
    public void Engine_loop_holds_whole_firing_cycles()
    {
        // 3000 rpm on one cylinder fires 25 times a second: 0.53 s is 13.25 firings, rounded to 13 whole ones.
        var clip = AudioSynth.EngineLoop("e", rpm: 3000, cylinders: 1, seconds: 0.53f, rate: 22050);
        // 13 × 22050 / 25 is 11466 samples, or 0.52 s. The requested length gives way so that the
        // loop ends on a whole firing.
        Assert.Equal((int)MathF.Round(13 * 22050 / 25f), clip.Samples);
    }

    [Fact]
    public void Wav_files_round_trip_and_bad_ones_say_why()
    {
        var clip = new AudioClip("stereo", [0f, 0.5f, -0.5f, 1f, -1f, 0.25f], 8000, channels: 2);
        var bytes = WavReader.Write16(clip);
        Assert.True(AudioClip.TryFromWavBytes(bytes, "x", out var back, out _));
        // Samples counts per channel: six values in two channels are 3.
        Assert.Equal((2, 8000, 3), (back!.Channels, back.Frequency, back.Samples));
        // 16-bit storage rounds the values, so they are compared to three decimals and not
        // exactly.
        for (int i = 0; i < 6; i++) Assert.Equal(clip.Data[i], back.Data[i], 3);

        Assert.False(AudioClip.TryFromWavBytes("RIFF0000WAVX"u8.ToArray(), "x", out _, out var why));
        Assert.Contains("RIFF/WAVE", why);
        // The first 36 bytes hold the RIFF header (12) and the format chunk (24), so the cut falls
        // just before the data chunk.
        var noData = bytes[..36];
        Assert.False(AudioClip.TryFromWavBytes(noData, "x", out _, out why));
        Assert.Contains("no data chunk", why);

        var path = Path.Combine(Path.GetTempPath(), "torvane-missing-" + Guid.NewGuid().ToString("N") + ".wav");
        using var log = Log.Capture();
        // A missing file gives null and a logged error that names the path, not an exception. The
        // random name makes sure that no such file exists.
        Assert.Null(AudioClip.LoadWav(path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path));
    }
}
