namespace Torvane.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Full level inside the minimum distance, then min / distance, held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full level at the minimum distance falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays a clip at its object: play, pause, stop, loop, one-shots on top, pitch, volume and mute. With a spatial blend
/// above 0 the level falls off with distance from the listener and the sound pans toward the side it is on.
/// Everything works and reads back the same with no audio device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private Voice? _main;
    /// <summary>The last stopped voice, kept to be reused: restarting a sound (a one-shot layer) allocates nothing.</summary>
    private Voice? _spare;
    private readonly List<Voice> _oneShots = new();
    private bool _paused;
    private float _pitch = 1f, _volume = 1f, _blend;

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake = true;
    public bool Mute;
    /// <summary>Keeps playing while every other sound is paused (menus, the camera shutter).</summary>
    public bool IgnoreListenerPause;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch together, 0..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0f, 3f); }
    /// <summary>0 plays flat (no distance or side), 1 is fully placed in the world.</summary>
    public float SpatialBlend { get => _blend; set => _blend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Level and side (-1 left .. 1 right) worked out this frame, before the master volume.</summary>
    public float CurrentGain { get; private set; } = 1f;
    public float CurrentPan { get; private set; }

    public bool IsPlaying => !_paused && (_main is { Finished: false, Paused: false } || _oneShots.Count > 0);
    public bool IsPaused => _paused && _main is { Finished: false };

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => _main == null ? 0f : (float)(_main.Cursor / _main.Clip.Frequency);
        set
        {
            if (_main == null && Clip != null) _main = NewVoice(Clip);
            if (_main == null) return;
            _main.Cursor = Math.Clamp(value, 0f, _main.Clip.Length) * (double)_main.Clip.Frequency;
            _main.Finished = !_main.Loop && _main.Cursor >= _main.Clip.Samples;
        }
    }

    public int TimeSamples
    {
        get => _main == null ? 0 : (int)_main.Cursor;
        set => Time = Clip == null ? 0f : value / (float)Clip.Frequency;
    }

    private Voice NewVoice(AudioClip clip)
    {
        var v = _spare ?? new Voice();
        _spare = null;
        v.Restart(clip, Loop);
        return v;
    }

    private void Retire(Voice? v)
    {
        if (v == null) return;
        v.Finished = true;
        v.Cursor = 0;
        _spare = v;
    }

    /// <summary>Start the clip from the beginning (or from a set time when stopped with one).</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (_main == null || _main.Clip != Clip)
        {
            Retire(_main);
            _main = NewVoice(Clip);
        }
        else if (!_paused || _main.Finished) _main.Cursor = 0;
        _main.Loop = Loop;
        _main.Finished = false;
        _main.Paused = false;
        _paused = false;
        Register();
    }

    public void Stop()
    {
        Retire(_main);
        _main = null;
        _oneShots.Clear();
        _paused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _paused = true;
        if (_main != null) _main.Paused = true;
        foreach (var v in _oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_main != null) _main.Paused = false;
        foreach (var v in _oneShots) v.Paused = false;
    }

    /// <summary>Play a clip once over whatever this source plays, with its level and place.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        _oneShots.Add(new Voice { Clip = clip, Scale = Math.Clamp(volumeScale, 0f, 1f), Pitch = _pitch, Gain = CurrentGain, Pan = CurrentPan });
        Register();
    }

    private void Register()
    {
        if (IsRunning) AudioSystem.Instance.Register(this);
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Instance.Register(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        if (Runtime.HasCurrent) AudioSystem.Instance.Unregister(this);
    }

    /// <summary>The distance attenuation of this source's roll-off at a distance.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(1e-4f, MinDistance), max = MathF.Max(min, MaxDistance);
        if (RolloffMode == AudioRolloffMode.Linear)
            return max <= min ? (distance <= min ? 1f : 0f) : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    internal void UpdateSpatial(AudioListener? listener)
    {
        float gain = Mute ? 0f : _volume;
        float pan = 0f;
        if (_blend > 0f && _owner != null)
        {
            var lp = listener != null ? listener.Transform.Position : Vector3.Zero;
            var lr = listener != null ? listener.Transform.Rotation : Quaternion.Identity;
            var to = Transform.Position - lp;
            float d = to.Length();
            gain *= 1f - _blend + _blend * Attenuation(d);
            if (d > 1e-4f)
            {
                var local = Vector3.Transform(to, Quaternion.Inverse(lr));
                pan = Math.Clamp(local.X / d, -1f, 1f) * _blend;
            }
        }
        CurrentGain = gain;
        CurrentPan = pan;
        if (_main != null) { _main.Gain = gain; _main.Pan = pan; _main.Pitch = _pitch; _main.Loop = Loop; }
        foreach (var v in _oneShots) { v.Gain = gain; v.Pan = pan; v.Pitch = _pitch; }
    }

    internal void AdvanceClock(double seconds)
    {
        if (_main != null) _main.Advance(seconds * _main.Clip.Frequency * _main.Pitch);
        foreach (var v in _oneShots) v.Advance(seconds * v.Clip.Frequency * v.Pitch);
    }

    internal void MixInto(Span<float> stereo, int rate, float master)
    {
        _main?.MixInto(stereo, rate, master);
        foreach (var v in _oneShots) v.MixInto(stereo, rate, master);
    }

    internal void DropFinished() => _oneShots.RemoveAll(v => v.Finished);
}
