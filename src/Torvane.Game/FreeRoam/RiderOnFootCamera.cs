using Torvane.Engine.Cameras;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The third-person camera that follows the rider on foot: it orbits the rider at a distance and height, follows
/// smoothly and looks at the rider's head height; drags on the screen turn it. It shows through a virtual camera on its
/// own object, which is live exactly while this component is on, so the view hands back to the riding camera when the
/// rider gets on.
/// </summary>
public class RiderOnFootCamera : Behaviour
{
    public Transform? target;
    public float distance = 3.7f;
    public float height = 1.6f;
    public float followSmooth = 12f;
    public float yaw;
    /// <summary>Orbit pitch in degrees; positive looks down on the rider.</summary>
    public float pitch = 14f;
    /// <summary>Degrees per pixel of drag.</summary>
    public float touchSensitivity = 0.13f;
    public float minimumPitch = -20f;
    public float maximumPitch = 65f;

    /// <summary>Follow <paramref name="newTarget"/> from behind it, jumping straight to the place.</summary>
    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        if (target == null) return;
        yaw = Rotations.EulerAngles(target.Rotation).Y;
        Snap();
    }

    /// <summary>A drag of so many pixels (y up): right turns the view right, up lowers it toward the horizon.</summary>
    public void RotateFromScreenDrag(Vector2 delta)
    {
        if (target == null) return;
        yaw += delta.X * touchSensitivity;
        pitch = Math.Clamp(pitch - delta.Y * touchSensitivity, minimumPitch, maximumPitch);
    }

    private Vector3 LookPoint => target!.Position + Vector3.UnitY * height;

    private Vector3 DesiredPosition => LookPoint - Rotations.Euler(pitch, yaw, 0f).Rotate(Vector3.UnitZ) * distance;

    private void Snap()
    {
        Transform.Position = DesiredPosition;
        var look = LookPoint - Transform.Position;
        if (look.LengthSquared() > 0.0001f) Transform.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
        var view = GetComponent<VirtualCamera>();
        view?.Snap();
    }

    protected override void OnEnable() => SetView(true);

    protected override void OnDisable() => SetView(false);

    private void SetView(bool on)
    {
        var view = GetComponent<VirtualCamera>();
        if (view != null) view.Enabled = on;
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive()) return;
        float a = Scalars.Clamp01(1f - MathF.Exp(-followSmooth * Time.DeltaTime));
        var position = Transform.Position + (DesiredPosition - Transform.Position) * a;
        Transform.Position = position;
        var look = LookPoint - position;
        if (look.LengthSquared() > 0.0001f) Transform.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
    }
}
