namespace Torvane.Engine.Physics;

/// <summary>
/// What a collision callback is told about one pair of colliders in one physics step, seen from the receiver.
/// The engine reuses these objects: read what you need inside the callback and do not keep the instance.
/// </summary>
public sealed partial class Collision
{
    internal ContactPoint[] _points = new ContactPoint[ContactPair.MaxPoints];
    internal int _count;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform Transform => RigidBody?.Transform ?? Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>Velocity of the other side relative to this side when the step began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the pair's contacts gave this side during the step (N·s), summed over substeps.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => _count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Copy the contact points into a caller's buffer; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_points, buffer, n);
        return n;
    }

    public ReadOnlySpan<ContactPoint> Contacts => _points.AsSpan(0, _count);

    internal void Clear()
    {
        Collider = ThisCollider = null!;
        Array.Clear(_points);
        _count = 0;
        RelativeVelocity = Impulse = Vector3.Zero;
    }
}
