using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.Audio;

/// <summary>One playing sound: a clip, where in it, how loud and where to the sides.</summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    /// <summary>Position in clip frames.</summary>
    public double Cursor;
    public bool Loop;
    public bool Paused;
    public bool Finished;
    public float Pitch = 1f;
    /// <summary>Gain and pan set each frame from the source (pan -1 left .. 1 right).</summary>
    public float Gain = 1f, Pan;
    /// <summary>Extra scale of a one-shot.</summary>
    public float Scale = 1f;

    /// <summary>Move on by frames of the clip's own rate (headless clock, or after mixing).</summary>
    public void Advance(double clipFrames)
    {
        if (Finished || Paused) return;
        Cursor += clipFrames;
        int n = Clip.Samples;
        if (n == 0) { Finished = !Loop; Cursor = 0; return; }
        if (Loop) Cursor %= n;
        else if (Cursor >= n) { Cursor = n; Finished = true; }
    }

    /// <summary>Set up for a clip from its start, paused, at full level (a reused voice forgets its last one).</summary>
    public void Restart(AudioClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
        Cursor = 0;
        Paused = true;
        Finished = false;
        Pitch = 1f;
        Gain = 1f;
        Pan = 0f;
        Scale = 1f;
        _mixedLeft = _mixedRight = float.NaN;
    }

    /// <summary>Left and right levels the last mix ended on (NaN before the first), so a change ramps instead of stepping.</summary>
    private float _mixedLeft = float.NaN, _mixedRight = float.NaN;

    /// <summary>
    /// Add this voice into a stereo buffer at the output rate, advancing the cursor. A level change since the last mix
    /// ramps across the buffer (no zipper steps when a source's volume moves every frame); a voice silent at both ends
    /// only moves its cursor.
    /// </summary>
    public void MixInto(Span<float> stereo, int outputRate, float master)
    {
        if (Finished || Paused) return;
        int frames = stereo.Length / 2;
        double step = Clip.Frequency * (double)Math.Max(0f, Pitch) / outputRate;
        float g = Gain * Scale * master;
        // Balance law: the centre keeps full level on both sides.
        float left = g * (Pan <= 0f ? 1f : 1f - Pan), right = g * (Pan >= 0f ? 1f : 1f + Pan);
        float left0 = float.IsNaN(_mixedLeft) ? left : _mixedLeft, right0 = float.IsNaN(_mixedRight) ? right : _mixedRight;
        _mixedLeft = left;
        _mixedRight = right;
        int n = Clip.Samples;
        if (n == 0) { Finished = !Loop; return; }
        if (left0 == 0f && right0 == 0f && left == 0f && right == 0f)
        {
            Advance(step * frames);
            return;
        }
        float dl = (left - left0) / frames, dr = (right - right0) / frames;
        var data = Clip.Data;
        int ch = Clip.Channels;
        double cursor = Cursor;
        for (int i = 0; i < frames; i++)
        {
            if (cursor >= n)
            {
                if (!Loop) { Finished = true; cursor = n; break; }
                cursor -= n * Math.Floor(cursor / n);
            }
            int i0 = (int)cursor;
            int i1 = i0 + 1 < n ? i0 + 1 : Loop ? 0 : n - 1;
            float t = (float)(cursor - i0);
            int a0 = i0 * ch, a1 = i1 * ch;
            float l = data[a0] + (data[a1] - data[a0]) * t;
            float r = ch == 2 ? data[a0 + 1] + (data[a1 + 1] - data[a0 + 1]) * t : l;
            stereo[2 * i] += l * (left0 + dl * (i + 1));
            stereo[2 * i + 1] += r * (right0 + dr * (i + 1));
            cursor += step;
        }
        if (Loop && cursor >= n) cursor -= n * Math.Floor(cursor / n);
        Cursor = cursor;
    }
}

/// <summary>
/// The engine's sound: every source's voices mixed in managed code into one stereo stream. Without a device (tests,
/// headless, no sound card) nothing is mixed but the voices still advance with real time, so playing, time and
/// finishing read the same. Global pause and master volume live here.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int OutputRate = 44100;
    private const int ChunkFrames = 1024;

    private readonly List<AudioSource> _sources = new();
    private readonly float[] _mix = new float[ChunkFrames * 2];
    private readonly short[] _pcm = new short[ChunkFrames * 2];
    private AudioStream _stream;
    private bool _device;
    private float _master = 1f;

    public override int Order => 100;

    public static AudioSystem Instance => Runtime.Current.GetSystem<AudioSystem>();

    /// <summary>True once a real output device plays the mix.</summary>
    public bool DeviceReady => _device;

    /// <summary>Pauses every source; their times stand still until resumed.</summary>
    public bool Paused { get; set; }

    public float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    internal AudioListener? Listener;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    private bool _deviceWanted, _deviceTried;

    /// <summary>Let this engine use the sound card (window runs). It is opened when the first source is heard.</summary>
    public void EnableDevice() => _deviceWanted = true;

    /// <summary>Open the sound card now. Safe without one: the engine then runs silent.</summary>
    public void OpenDevice()
    {
        if (_device || _deviceTried) return;
        _deviceTried = true;
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Warning("[Audio] no audio device; sound is off");
            return;
        }
        SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = LoadAudioStream(OutputRate, 16, 2);
        if (!IsAudioStreamValid(_stream))
        {
            CloseAudioDevice();
            Log.Warning("[Audio] the output stream could not be made; sound is off");
            return;
        }
        PlayAudioStream(_stream);
        _device = true;
    }

    /// <summary>Each frame: update the sources' spatial gains, then mix what the device asks for (or advance the clock).</summary>
    protected internal override void EndFrame()
    {
        if (_deviceWanted && !_deviceTried && _sources.Count > 0) OpenDevice();
        var listener = Listener is { IsActiveAndEnabled: true } l ? l : null;
        foreach (var s in _sources) s.UpdateSpatial(listener);
        if (_device) FeedDevice();
        else
        {
            double dt = Runtime.Current.Time.UnscaledDeltaTime;
            foreach (var s in _sources)
                if (!Paused || s.IgnoreListenerPause) s.AdvanceClock(dt);
        }
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].DropFinished();
    }

    private unsafe void FeedDevice()
    {
        // At most a few chunks per frame: the stream holds two, and a long stall must not spin here.
        for (int guard = 0; guard < 4 && IsAudioStreamProcessed(_stream); guard++)
        {
            Mix(_mix);
            for (int i = 0; i < _mix.Length; i++) _pcm[i] = (short)Math.Clamp((int)(_mix[i] * 32767f), -32768, 32767);
            fixed (short* p = _pcm) UpdateAudioStream(_stream, p, ChunkFrames);
        }
    }

    /// <summary>Mix every audible source into a stereo buffer (cleared first) at the output rate, as the device is fed.</summary>
    internal void Mix(Span<float> stereo)
    {
        stereo.Clear();
        foreach (var s in _sources)
            if (!Paused || s.IgnoreListenerPause) s.MixInto(stereo, OutputRate, _master);
    }

    protected internal override void Shutdown()
    {
        if (!_device) return;
        _device = false;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
