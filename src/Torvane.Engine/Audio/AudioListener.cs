namespace Torvane.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera: spatial sources are heard from its position and heading.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioSystem.Instance.Listener = this;

    protected internal override void OnDisable()
    {
        var sys = AudioSystem.Instance;
        if (sys.Listener == this) sys.Listener = null;
    }

    /// <summary>Pause or resume every sound.</summary>
    public static bool Pause
    {
        get => AudioSystem.Instance.Paused;
        set => AudioSystem.Instance.Paused = value;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Instance.MasterVolume;
        set => AudioSystem.Instance.MasterVolume = value;
    }
}
