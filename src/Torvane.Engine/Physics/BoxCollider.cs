/*
 * Gives the world one Jitter box per collider. Setters queue a rebuild through ShapeChanged;
 * BuildShapes makes the box in body space and PlaceShapes moves it.
 */
using Jitter2.Collision.Shapes;

namespace Torvane.Engine.Physics;

/// <summary>A box: <see cref="Size"/> is the full edge lengths, <see cref="Center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void LocalBounds(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        extents = Vector3.Abs(_size) * 0.5f;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        // Edges are made positive and at least 1e-4, so mirrored or flat scales still give a
        // volume: size (1, 1, 1) at scale (-2, 1, 0) becomes (2, 1, 0.0001).
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        var at = pos + Vector3.Transform(_center * scale, rot);
        if (ShapePlacement.IsIdentity(at, rot)) into.Add(new ColliderBox(this, J(s)));
        else into.Add(new ColliderShape(this, new BoxShape(J(s)), at, rot));
    }

    internal override void PlaceShapes(Vector3 scale, Vector3 pos, Quaternion rot)
    {
        // A wrapper moves in place but keeps its built size; a bare ColliderBox has no placement,
        // so the base rebuilds it.
        if (_shapes.Count == 1 && _shapes[0] is ColliderShape cs) cs.Place(pos + Vector3.Transform(_center * scale, rot), rot);
        else base.PlaceShapes(scale, pos, rot);
    }
}
