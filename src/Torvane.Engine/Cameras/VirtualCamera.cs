namespace Torvane.Engine.Cameras;

/// <summary>How a virtual camera's follow offset turns with its follow target.</summary>
public enum FollowBinding
{
    /// <summary>The offset is in world axes.</summary>
    WorldSpace,
    /// <summary>The offset turns fully with the target.</summary>
    LockToTarget,
    /// <summary>The offset turns with the target's heading only (a chase camera).</summary>
    LockToTargetWithWorldUp,
    /// <summary>The offset turns with the target's heading and pitch, never its roll.</summary>
    LockToTargetNoRoll,
}

/// <summary>
/// A proposed camera: it follows a target at an offset with per-axis damping, aims at a look-at target, carries a
/// lens and a priority. It writes its raw pose to its own transform (kept out of the scenery by a
/// <see cref="VirtualCameraCollider"/> on the same object); a <see cref="CameraBrain"/> shows the highest-priority
/// active one on the real camera, with the noise of a <see cref="VirtualCameraNoise"/> on the same object added on top.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public Transform? Follow;
    public Transform? LookAt;

    /// <summary>Among active virtual cameras the highest priority is shown; on a tie, the one switched on last.</summary>
    public int Priority = 10;

    public LensSettings Lens = LensSettings.Default;

    public FollowBinding Binding = FollowBinding.LockToTargetWithWorldUp;

    /// <summary>Where the camera sits relative to its follow target, in the binding's axes (metres).</summary>
    public Vector3 FollowOffset = new(0f, 2f, -5f);

    /// <summary>Seconds to close 99% of a gap to the follow position, per binding axis; 0 follows rigidly.</summary>
    public Vector3 Damping = new(0.2f, 0.2f, 0.2f);

    /// <summary>Point aimed at, in the look-at target's local space.</summary>
    public Vector3 LookAtOffset;

    /// <summary>Seconds to close 99% of the aim error; 0 aims rigidly.</summary>
    public float AimDamping;

    private bool _stateValid;

    internal int ActivationOrder { get; private set; }

    /// <summary>The pose and lens this camera proposes this frame, before noise.</summary>
    public CameraState State { get; private set; }

    /// <summary>What a brain shows of this camera: <see cref="State"/> with noise.</summary>
    public CameraState FinalState { get; private set; }

    /// <summary>Drop the damping history: the next update jumps to the goal (after a teleport).</summary>
    public void Snap() => _stateValid = false;

    protected internal override void OnEnable()
    {
        var cameras = Runtime.Current.GetSystem<CameraSystem>();
        ActivationOrder = cameras.NextActivation();
        _stateValid = false;
        cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<CameraSystem>()?.Remove(this);
    }

    /// <summary>Damping factor that closes 99% of a gap in <paramref name="time"/> seconds whatever the frame rate.</summary>
    internal static float DampFactor(float time, float dt)
    {
        if (time <= 0f || dt <= 0f) return time <= 0f ? 1f : 0f;
        return 1f - MathF.Exp(-4.60517f * dt / time);
    }

    internal void UpdateState(float dt)
    {
        var tr = Transform;
        Vector3 pos = tr.Position;
        Quaternion rot = tr.Rotation;
        bool damp = _stateValid && dt > 0f;

        if (Follow.IsAlive())
        {
            Quaternion frame = BindingFrame(Follow);
            Vector3 goal = Follow.Position + Vector3.Transform(FollowOffset, frame);
            if (damp)
            {
                Vector3 local = Vector3.Transform(goal - pos, Quaternion.Inverse(frame));
                local.X *= DampFactor(Damping.X, dt);
                local.Y *= DampFactor(Damping.Y, dt);
                local.Z *= DampFactor(Damping.Z, dt);
                pos += Vector3.Transform(local, frame);
            }
            else pos = goal;
        }

        if (LookAt.IsAlive())
        {
            Vector3 point = LookAt.TransformPoint(LookAtOffset);
            Vector3 dir = point - pos;
            if (dir.LengthSquared() > 1e-8f)
            {
                var goal = Rotations.LookRotation(dir, Vector3.UnitY);
                rot = damp && AimDamping > 0f ? Rotations.Slerp(rot, goal, DampFactor(AimDamping, dt)) : goal;
            }
        }

        var collider = GetComponent<VirtualCameraCollider>();
        if (collider != null && collider.IsActiveAndEnabled) collider.Resolve(this, ref pos, ref rot);

        tr.SetPositionAndRotation(pos, rot);
        _stateValid = true;
        State = new CameraState(pos, rot, Lens);

        var noise = GetComponent<VirtualCameraNoise>();
        if (noise != null && noise.IsActiveAndEnabled)
        {
            noise.Advance(dt);
            var (dp, dr) = noise.Offsets();
            FinalState = new CameraState(pos + Vector3.Transform(dp, rot), Quaternion.Normalize(rot * dr), Lens);
        }
        else FinalState = State;
    }

    private Quaternion BindingFrame(Transform target)
    {
        switch (Binding)
        {
            case FollowBinding.WorldSpace:
                return Quaternion.Identity;
            case FollowBinding.LockToTarget:
                return target.Rotation;
            case FollowBinding.LockToTargetNoRoll:
            {
                Vector3 f = target.Forward;
                return Rotations.LookRotation(f, MathF.Abs(f.Y) > 0.999f ? target.Up : Vector3.UnitY);
            }
            default:
            {
                Vector3 flat = Vectors.ProjectOnPlane(target.Forward, Vector3.UnitY);
                if (flat.LengthSquared() < 1e-6f) flat = Vectors.ProjectOnPlane(target.Up, Vector3.UnitY) * -MathF.Sign(target.Forward.Y);
                return flat.LengthSquared() < 1e-6f ? Quaternion.Identity : Rotations.LookRotation(flat, Vector3.UnitY);
            }
        }
    }
}
