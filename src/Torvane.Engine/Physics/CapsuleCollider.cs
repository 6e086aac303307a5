/*
 * Gives the world one capsule per collider, or a sphere when no straight part is left. Setters
 * queue a rebuild through ShapeChanged. BuildShapes takes its dimensions from Scaled and its turn
 * from AxisRotation, and PlaceShapes must repeat the same centre and turn so a moved shape matches
 * a built one.
 */
using Jitter2.Collision.Shapes;

namespace Torvane.Engine.Physics;

/// <summary>
/// A capsule along one of the object's axes (<see cref="Direction"/> 0 = x, 1 = y, 2 = z). <see cref="Height"/> is the
/// full length including both caps; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    /// <summary>Turns the capsule's own y axis onto the chosen axis.</summary>
    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void LocalBounds(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        float r = MathF.Abs(_radius);
        // Never below the radius, so the box still holds the sphere a short capsule becomes:
        // height 0.6 with radius 0.5 gives 0.5, not 0.3.
        float half = MathF.Max(MathF.Abs(_height) * 0.5f, r);
        extents = _direction switch
        {
            0 => new Vector3(half, r, r),
            2 => new Vector3(r, r, half),
            _ => new Vector3(r, half, r),
        };
    }

    internal void Scaled(Vector3 scale, out float radius, out float straight)
    {
        var a = Vector3.Abs(scale);
        float axis = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        // The radius stays round by taking the larger scale across the axis, and the caps come out
        // of the scaled height. The defaults at scale (2, 3, 1) give radius 1 and straight 3 * 2 -
        // 2 = 4; at (2, 1, 1) straight is 0.
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        radius = MathF.Max(1e-4f, MathF.Abs(_radius) * across);
        straight = MathF.Max(0f, MathF.Abs(_height) * axis - 2f * radius);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        Scaled(scale, out float r, out float straight);
        var at = pos + Vector3.Transform(_center * scale, rot);
        // The axis turn applies first, then the body-space rotation. With an identity rot, only a
        // y capsule at the origin can go bare.
        var turn = rot * AxisRotation(_direction);
        if (ShapePlacement.IsIdentity(at, turn))
        {
            into.Add(straight > 1e-5f ? new ColliderCapsule(this, r, straight) : new ColliderSphere(this, r));
            return;
        }
        RigidBodyShape inner = straight > 1e-5f ? new CapsuleShape(r, straight) : new SphereShape(r);
        into.Add(new ColliderShape(this, inner, at, turn));
    }

    internal override void PlaceShapes(Vector3 scale, Vector3 pos, Quaternion rot)
    {
        // The wrapper keeps its built radius and length, so scale here only shifts the centre; a
        // bare shape is rebuilt by the base.
        if (_shapes.Count == 1 && _shapes[0] is ColliderShape cs)
            cs.Place(pos + Vector3.Transform(_center * scale, rot), rot * AxisRotation(_direction));
        else base.PlaceShapes(scale, pos, rot);
    }
}
