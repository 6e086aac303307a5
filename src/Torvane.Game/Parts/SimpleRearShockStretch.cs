namespace Torvane.Game.Parts;

/// <summary>
/// Keeps a shock-absorber mesh between its two mounts: after every frame it sits at the top mount (or midway), its
/// length axis turns toward the bottom mount and that axis is scaled so the mesh spans the mounts, within a shortest
/// and a longest length. The turn is the smallest one from where the mesh's axis points at rest in its parent, so the
/// mesh keeps its face toward the bike whichever way the bike heads.
/// </summary>
public sealed class SimpleRearShockStretch : Behaviour
{
    /// <summary>The mesh's local length axis.</summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    // Authored settings, in declaration order.
    public Transform? topMount;
    public Transform? bottomMount;
    /// <summary>The mesh to place, aim and scale; this object's own transform when empty.</summary>
    public Transform? shockTransform;
    public Axis lengthAxis = Axis.Y;
    /// <summary>Extra local rotation (degrees) for a model whose axis does not line up; it turns the mesh about its own axes.</summary>
    public Vector3 rotationOffsetEuler;
    /// <summary>The mesh's length at its created scale, metres; must be positive.</summary>
    public float baseLength = 0.5f;
    public float minLength = 0.3f;
    public float maxLength = 0.8f;
    /// <summary>Pivot midway between the mounts instead of at the top one (meshes whose pivot is in their middle).</summary>
    public bool centerBetweenMounts;

    // Run-time state.
    private Vector3 initialScale = Vector3.One;
    private Quaternion restLocalRotation = Quaternion.Identity;
    private bool lengthUsable = true;

    public Vector3 InitialScale => initialScale;

    /// <summary>The unit vector of a local axis.</summary>
    public static Vector3 AxisVector(Axis axis) => axis switch
    {
        Axis.X => Vector3.UnitX,
        Axis.Z => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    /// <summary>The length shown for a mount distance: below the shortest gives the shortest, above the longest the longest.</summary>
    public float ShownLength(float distance) => distance < minLength ? minLength : distance > maxLength ? maxLength : distance;

    protected override void Awake()
    {
        if (!shockTransform.IsAlive()) shockTransform = Transform;
        initialScale = shockTransform.LocalScale;
        restLocalRotation = shockTransform.LocalRotation;
        lengthUsable = baseLength > 0f && float.IsFinite(baseLength);
        if (!lengthUsable)
            Log.Warning($"[SimpleRearShockStretch] baseLength must be above 0 (it is {baseLength}) on {Name}; the shock is aimed but not scaled.");
    }

    protected override void LateUpdate()
    {
        var shock = shockTransform;
        if (!topMount.IsAlive() || !bottomMount.IsAlive() || !shock.IsAlive()) return;
        Vector3 top = topMount.Position, bottom = bottomMount.Position;
        Vector3 d = bottom - top;
        float length = d.Length();
        if (length < 0.0001f) return;

        // The rest pose in world space follows the parent, so the turn onto the mounts' line is relative to the bike.
        Quaternion rest = (shock.Parent?.Rotation ?? Quaternion.Identity) * restLocalRotation;
        Vector3 restAxis = Vector3.Transform(AxisVector(lengthAxis), rest);
        Quaternion aim = Rotations.FromToRotation(restAxis, d / length) * rest;
        shock.SetPositionAndRotation(centerBetweenMounts ? (top + bottom) / 2f : top, aim * Rotations.Euler(rotationOffsetEuler));

        if (!lengthUsable) return;
        float factor = ShownLength(length) / baseLength;
        var scale = initialScale;
        switch (lengthAxis)
        {
            case Axis.X: scale.X *= factor; break;
            case Axis.Z: scale.Z *= factor; break;
            default: scale.Y *= factor; break;
        }
        shock.LocalScale = scale;
    }
}
