namespace Torvane.Engine.Animation;

/// <summary>
/// A clip poses the humanoid map as a function of its time and of the animator's parameters. Clips are shared
/// assets: they keep no per-animator state.
/// </summary>
public abstract class AnimationClip
{
    protected AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip needs a positive length");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one cycle (a looping clip) or of the whole clip.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>
    /// Write this clip's pose at <paramref name="time"/> seconds (already wrapped into one cycle for a looping clip,
    /// held at the end otherwise) into <paramref name="pose"/>, which arrives at rest.
    /// </summary>
    public abstract void Sample(HumanPose pose, float time, Animator animator);

    public override string ToString() => $"Clip({Name})";
}

/// <summary>A clip written as code: a function of the pose, the phase in [0, 1), the time and the animator.</summary>
public sealed class ProceduralClip : AnimationClip
{
    public delegate void PoseFunction(HumanPose pose, float phase, float time, Animator animator);

    private readonly PoseFunction _pose;

    public ProceduralClip(string name, float length, bool loop, PoseFunction pose) : base(name, length, loop) =>
        _pose = pose ?? throw new ArgumentNullException(nameof(pose));

    public override void Sample(HumanPose pose, float time, Animator animator) => _pose(pose, time / Length, time, animator);
}
