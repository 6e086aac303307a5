/*
 * Supplies a sphere to a physics body: the setters report edits through ShapeChanged, BuildShapes
 * adds one shape, and PlaceShapes can later move that shape without rebuilding it.
 */
using Jitter2.Collision.Shapes;

namespace Torvane.Engine.Physics;

/// <summary>A sphere; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void LocalBounds(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        extents = new Vector3(MathF.Abs(_radius));
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        // The floor keeps a zero radius or scale from giving an empty sphere; radius 0.5 at scale
        // (1, -3, 2) gives 1.5.
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * MaxAbs(scale));
        var at = pos + Vector3.Transform(_center * scale, rot);
        if (ShapePlacement.IsIdentity(at, rot)) into.Add(new ColliderSphere(this, r));
        else into.Add(new ColliderShape(this, new SphereShape(r), at, rot));
    }

    internal override void PlaceShapes(Vector3 scale, Vector3 pos, Quaternion rot)
    {
        // Only the wrapped shape holds an offset to update; scale moves the centre here but leaves
        // the built radius unchanged.
        if (_shapes.Count == 1 && _shapes[0] is ColliderShape cs) cs.Place(pos + Vector3.Transform(_center * scale, rot), rot);
        else base.PlaceShapes(scale, pos, rot);
    }
}
