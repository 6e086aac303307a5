using Torvane.Engine.Physics;
using PhysicsQueries = Torvane.Engine.Physics.Physics;

namespace Torvane.Engine.Cameras;

/// <summary>
/// Keeps the virtual camera on the same object out of the scenery. Every frame, first a camera that would sit lower
/// than <see cref="MinimumHeight"/> over the ground under it is lifted to that height; then a sphere is swept from the
/// camera's target (its look-at point, else its follow target) toward where the camera wants to be, and when it meets
/// a collider the camera stops in front of it. A moved camera is aimed again at its look-at point. So a chase camera
/// never looks from under the road or from inside a wall. A thin ray along the same line backs the sweep up, since a
/// sweep does not see what its sphere already touches where it starts (a target lying on the ground).
/// </summary>
public sealed class VirtualCameraCollider : Behaviour
{
    /// <summary>Layers that stop the camera.</summary>
    public int CollideAgainst = PhysicsQueries.DefaultRaycastLayers;

    /// <summary>Room kept between the camera and any surface, metres.</summary>
    public float Radius = 0.2f;

    /// <summary>Height kept over the ground under the camera, metres (0: no lift, only the sweep).</summary>
    public float MinimumHeight = 0.3f;

    /// <summary>How far down from the camera (or its target, whichever is higher) the ground is looked for, metres.</summary>
    public float GroundProbe = 5f;

    /// <summary>Whether the camera was lifted or pulled in this frame.</summary>
    public bool IsPulledIn { get; private set; }

    /// <summary>Move a proposed pose in front of whatever lies between the target and it.</summary>
    internal void Resolve(VirtualCamera camera, ref Vector3 position, ref Quaternion rotation)
    {
        IsPulledIn = false;
        Vector3 origin;
        if (camera.LookAt.IsAlive()) origin = camera.LookAt.TransformPoint(camera.LookAtOffset);
        else if (camera.Follow.IsAlive()) origin = camera.Follow.Position;
        else return;

        Vector3 start = position;
        if (MinimumHeight > 0f)
        {
            float top = MathF.Max(position.Y, origin.Y) + 0.05f;
            var probe = new Vector3(position.X, top, position.Z);
            if (PhysicsQueries.Raycast(probe, -Vector3.UnitY, out var ground, top - position.Y + GroundProbe, CollideAgainst, QueryTriggerInteraction.Ignore))
            {
                float floor = ground.Point.Y + MinimumHeight;
                if (position.Y < floor) position.Y = floor;
            }
        }

        Vector3 toCamera = position - origin;
        float wanted = toCamera.Length();
        if (!(wanted > 1e-4f)) return;
        Vector3 dir = toCamera / wanted;
        float radius = MathF.Max(Radius, 0.01f);

        float allowed = wanted;
        if (PhysicsQueries.SphereCast(origin, radius, dir, out var sweep, wanted, CollideAgainst, QueryTriggerInteraction.Ignore))
            allowed = MathF.Min(allowed, sweep.Distance);
        if (PhysicsQueries.Raycast(origin, dir, out var ray, wanted + radius, CollideAgainst, QueryTriggerInteraction.Ignore))
        {
            // Back off along the line until the surface is a radius away, measured square to it. A target closer to
            // the surface than the radius (lying on the road) keeps the camera at three quarters of its own height.
            float facing = -Vector3.Dot(dir, ray.Normal);
            float stop = ray.Distance - radius;
            if (facing > 1e-3f)
            {
                float clearance = MathF.Min(radius, 0.75f * ray.Distance * facing);
                stop = ray.Distance - clearance / facing;
            }
            allowed = MathF.Min(allowed, MathF.Max(0f, stop));
        }
        if (allowed < wanted) position = origin + dir * allowed;
        if (position == start) return;

        IsPulledIn = true;
        if (!camera.LookAt.IsAlive()) return;
        Vector3 look = origin - position;
        if (look.LengthSquared() > 1e-6f) rotation = Rotations.LookRotation(look, Vector3.UnitY);
    }
}
