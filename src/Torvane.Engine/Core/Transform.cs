/*
 * Places scene objects in a tree and converts between local and world space. Writes store local
 * values and push a dirty mark down the subtree; reads of world values pull the other way, as
 * Refresh brings the parent up to date before combining it with the local pose. World setters
 * convert into the parent's space first, so the local fields remain the source that the cached
 * matrices, rotation and scale are rebuilt from. SetParent changes both ends of the parent link
 * together and then tells the runtime. A per-thread counter supplies the stamps that let readers
 * detect movement without comparing poses.
 */
namespace Torvane.Engine.Core;

/// <summary>
/// Chooses the axes Translate and Rotate work along: the world's, or the transform's own.
/// </summary>
public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and recomputed
/// only after something above or at this transform changed. Matrices are System.Numerics row-vector ones (v * M).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Mirrors the _parent links of the children and holds sibling order. Starting at capacity 0
    /// means a leaf allocates no backing array.
    /// </summary>
    internal readonly List<Transform> _children = new(0);

    /// <summary>
    /// Starts true so the first world read computes the pose. While it is true, the cached world
    /// fields below are stale and must be reached through a getter that calls Refresh.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Separate from _dirty so that the matrix inversion is paid for only when WorldToLocalMatrix
    /// is read.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;

    // Per thread, as engines are: stamps only ever meet other stamps of the same engine, and a counter shared by
    // engines on several threads could lose increments and hand out a stamp a transform already had.
    [ThreadStatic] private static int _stampCounter;
    internal bool _ownerDetached;

    /// <summary>Changes each time this transform's world pose changes (its own or an ancestor's change).</summary>
    internal int ChangeStamp { get; private set; }

    /// <summary>Changes whenever any transform of this thread's engines changes: when it is unchanged, nothing has moved.</summary>
    internal static int GlobalStamp => _stampCounter;

    /// <summary>Set whenever the world pose changes; whoever reads it may clear it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        // Keeps the world pose; call SetParent with false to keep the local values instead.
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing here stops rounding errors from building up when Rotate multiplies onto the
        // stored value again and again.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored but derived from the quaternion, so a read need not return the
        // same numbers that were set.
        get => Rotations.EulerAngles(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            // With an unrotated parent at (10, 0, 0) and scale 2, setting world (14, 0, 0) stores
            // local (2, 0, 0).
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is the parent's inverse * world; the
            // factors cannot be swapped.
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.EulerAngles(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Must run before the flag is tested, because a rebuild of _localToWorld sets
            // _inverseDirty.
            Refresh();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Gives the same pose as setting Position and Rotation in turn, but walks the subtree to mark
    /// it only once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = q;
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation; directions take rotation only and keep their
    /// length; vectors take scale and rotation. At (5, 0, 0) with scale 2 and no rotation, (1, 0,
    /// 0) becomes (7, 0, 0), (1, 0, 0) and (2, 0, 0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Both branches move by world units: Self turns the delta to the transform's own axes but
        // does not scale it, so a scaled parent does not lengthen the step.
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // In a quaternion product the right factor applies first: q on the right turns about the
        // transform's own axes, q on the left about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (space == Space.Self) LocalRotation = _localRotation * Rotations.AngleAxis(degrees, axis);
        else Rotation = Rotations.AngleAxis(degrees, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        var pos = Position;
        // The offset from the point and the transform's own rotation turn by the same q, so it
        // keeps the same side towards the point as it orbits.
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), q * Rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetParent(Transform? parent) => SetParent(parent, true);

    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Setting the current parent again does nothing: sibling order, stamps and the runtime are
        // untouched.
        if (parent == _parent) return;
        // A cycle would make the upward walks in Root and IsChildOf endless, and the downward
        // marking too.
        if (parent == this || (parent != null && parent.IsChildOf(this)))
            throw new InvalidOperationException("a transform cannot be parented under itself");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Read before the links change, since a refresh after that would combine the local values
        // with the new parent. When false, the local values stay and the world pose follows the
        // new parent.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        // A new child goes last among its siblings.
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // Undoes the per-axis product in Refresh: world scale 6 under a parent scale of 2
                // stores 3.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Runs last, so the runtime sees the new links and the final pose.
        Runtime.OnReparented(SceneObject, oldParent);
    }

    /// <summary>
    /// On an axis where the parent's scale is practically zero no local scale can restore the world
    /// one, so the world value is stored undivided instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The fallback runs only without a parent; index 0 is not null and is returned as it is.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Runtime.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { Runtime.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The count is taken after the removal, so clamping to it permits the end position. In [A,
        // B, C], moving A to int.MaxValue leaves [B, C], clamps to 2 and gives [B, C, A].
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// True for the transform itself as well, not only for those above it.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A descendant by path of direct-child names ("Body/Seat"), or null.</summary>
    public new Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/Body//Seat" equals "Body/Seat" and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first living match and does not go back: if two children are called "Body"
            // and only the second has a "Seat", "Body/Seat" gives null.
            foreach (var c in t._children)
                if (c.SceneObject.Name == part && !c.SceneObject._destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant (self excluded) with that name, depth-first.</summary>
    public Transform? FindDeep(string name, bool ignoreCase = false)
    {
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var c in _children)
        {
            // Skips the destroyed child's whole subtree too.
            if (c.SceneObject._destroyed) continue;
            if (string.Equals(c.SceneObject.Name, name, cmp)) return c;
            // Searched before the next sibling, so a match under the first child wins over a
            // second child of that name.
            var deep = c.FindDeep(name, ignoreCase);
            if (deep != null) return deep;
        }
        return null;
    }

    private void MarkDirty()
    {
        int stamp = ++_stampCounter;
        // The whole subtree shares one stamp, so a single change advances the global counter by
        // one.
        MarkDirtyRecursive(stamp);
    }

    private void MarkDirtyRecursive(int stamp)
    {
        ChangeStamp = stamp;
        HasChanged = true;
        _dirty = true;
        _inverseDirty = true;
        var children = _children;
        // Does not stop at transforms that are already dirty: their stamp and HasChanged must
        // still record this change.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyRecursive(stamp);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotate, then translate.
        // The parent's matrix therefore goes on the right below.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // This getter refreshes the parent, and through it the ancestors, which is why the
            // parent's _rotation and _lossyScale fields can be read directly afterwards.
            var pm = _parent.LocalToWorldMatrix;
            _localToWorld = local * pm;
            // Row-vector matrices hold the translation in the fourth row.
            _position = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _inverseDirty = true;
        _dirty = false;
    }
}
