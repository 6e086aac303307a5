using Jitter2.Collision.Shapes;

namespace Torvane.Engine.Physics;

/// <summary>Which sides of a character touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and keeps <see cref="SkinWidth"/> of air between
/// itself and the world. Other bodies collide with it; it ignores triggers when moving and follows the layer matrix.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 4;

    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Steepest slope in degrees the character walks up.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Highest step in metres the character walks onto.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.08f;
    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance = 0.001f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>Whether the last move ended on the ground.</summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    /// <summary>Speed of the last move: the distance actually covered over the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool CanBeDynamic => false;

    internal override void LocalBounds(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        float r = MathF.Abs(_radius);
        extents = new Vector3(r, MathF.Max(MathF.Abs(_height) * 0.5f, r), r);
    }

    private void Scaled(out float radius, out float halfStraight, out Vector3 offset)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        radius = MathF.Max(1e-3f, MathF.Abs(_radius) * MathF.Max(s.X, s.Z));
        halfStraight = MathF.Max(0f, MathF.Abs(_height) * s.Y * 0.5f - radius);
        offset = _center * Transform.LossyScale;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        Scaled(out float r, out float half, out var offset);
        RigidBodyShape inner = half > 1e-5f ? new CapsuleShape(r, half * 2f) : new SphereShape(r);
        into.Add(new ColliderShape(this, inner, offset, Quaternion.Identity));
    }

    /// <summary>Move by <paramref name="motion"/> (metres), sliding along whatever is in the way.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsRunning) return CollisionFlags.None;
        var world = _world ?? WorldOf(this);
        world.SyncTransforms();
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        if (motion.Length() < MinMoveDistance || float.IsNaN(motion.X + motion.Y + motion.Z))
        {
            Velocity = Vector3.Zero;
            Flags = flags;
            return flags;
        }

        Scaled(out float radius, out float half, out var offset);
        float skin = MathF.Max(0f, SkinWidth);
        float cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
        var shape = new Sweep(world, this, radius, half, offset, skin);

        var pos = Attempt(world, shape, start, motion, cosSlope, StepOffset, ref flags);
        if (_steppedOntoSteep)
        {
            // Lifting did not help, or let it onto ground it may not stand on (a steep slope): take the plain move.
            flags = CollisionFlags.None;
            pos = Attempt(world, shape, start, motion, cosSlope, 0f, ref flags);
        }

        Transform.Position = pos;
        world.PlaceController(this);
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        Flags = flags;
        return flags;
    }

    private bool _steppedOntoSteep;

    private Vector3 Attempt(PhysicsWorld world, in Sweep shape, Vector3 start, Vector3 motion, float cosSlope, float stepOffset, ref CollisionFlags flags)
    {
        _steppedOntoSteep = false;
        float vertical = motion.Y;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var pos = start;

        // Lift by the step height first so that low steps pass under the capsule, then put it down again.
        float lifted = 0f;
        if (horizontal.LengthSquared() > 1e-12f && stepOffset > 0f && vertical <= 0f)
        {
            lifted = shape.Free(pos, Vector3.UnitY, stepOffset);
            pos += Vector3.UnitY * lifted;
        }

        // Walking may not climb anything that touches the capsule higher than a step above its feet.
        float climb = start.Y + shape.Offset.Y - shape.Half - shape.Radius + MathF.Max(stepOffset, 0f) + shape.Skin + 1e-3f;
        pos = Slide(shape, pos, horizontal, cosSlope, horizontalMove: true, ref flags, out bool blocked, climb);
        if (lifted > 0f && blocked)
        {
            // Blocked even when lifted: the lift bought nothing, and would leave it perched on an edge.
            _steppedOntoSteep = true;
            return pos;
        }
        if (vertical > 0f) pos = Slide(shape, pos, new Vector3(0f, vertical, 0f), cosSlope, horizontalMove: false, ref flags, out _);
        float down = lifted + MathF.Max(0f, -vertical);
        if (down > 0f)
        {
            var downFlags = CollisionFlags.None;
            pos = Slide(shape, pos, new Vector3(0f, -down, 0f), cosSlope, horizontalMove: false, ref downFlags, out _);
            flags |= downFlags;
            if (lifted > 0f && pos.Y > start.Y + 1e-3f)
            {
                // Ended higher than it started: only a step's flat top (or its lip) justifies that.
                var feet = pos + shape.Offset - new Vector3(0f, shape.Half + shape.Radius, 0f) + new Vector3(0f, 0.05f, 0f);
                bool flat = world.Raycast(feet, -Vector3.UnitY, out var under, lifted + shape.Skin + 0.1f,
                    world.GetLayerCollisionMask(SceneObject.Layer), QueryTriggerInteraction.Ignore, this) && under.Normal.Y >= cosSlope;
                if (!flat) _steppedOntoSteep = true;
            }
        }
        return pos;
    }

    private static Vector3 Slide(in Sweep shape, Vector3 pos, Vector3 motion, float cosSlope, bool horizontalMove, ref CollisionFlags flags,
        out bool blocked, float maxClimbY = float.PositiveInfinity)
    {
        blocked = false;
        var remaining = motion;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            if (!shape.Cast(pos, dir, dist, out float free, out var point, out var normal))
            {
                pos += remaining;
                break;
            }
            pos += dir * free;
            var side = shape.Side(pos, point);
            flags |= side;
            var left = dir * (dist - free);
            bool walkable = normal.Y >= cosSlope && point.Y <= maxClimbY;
            // Landed, on walkable ground or on an edge under the lower cap (a step's lip): no sliding off it.
            if (!horizontalMove && dir.Y < 0f && (walkable || side == CollisionFlags.Below)) break;
            if (horizontalMove && !walkable)
            {
                blocked = true;
                // A wall (or too steep): slide along it sideways only.
                var nh = new Vector3(normal.X, 0f, normal.Z);
                if (nh.LengthSquared() < 1e-8f) break;
                nh = Vector3.Normalize(nh);
                left -= nh * Vector3.Dot(left, nh);
                left.Y = 0f;
            }
            else left -= normal * Vector3.Dot(left, normal);
            remaining = left;
        }
        return pos;
    }

    /// <summary>Sweeps of this capsule through the world, skipping itself.</summary>
    private readonly struct Sweep(PhysicsWorld world, CharacterController self, float radius, float half, Vector3 offset, float skin)
    {
        public float Radius => radius;
        public float Half => half;
        public Vector3 Offset => offset;
        public float Skin => skin;

        /// <summary>How far the capsule can go (keeping the skin), up to <paramref name="distance"/>.</summary>
        public float Free(Vector3 pos, Vector3 dir, float distance) =>
            Cast(pos, dir, distance, out float free, out _, out _) ? free : distance;

        public bool Cast(Vector3 pos, Vector3 dir, float distance, out float free, out Vector3 point, out Vector3 normal)
        {
            if (!world.SweepController(self, radius, half, pos + offset, dir, distance + skin, out float d, out point, out normal))
            {
                free = distance;
                return false;
            }
            free = Math.Clamp(d - skin, 0f, distance);
            return true;
        }

        /// <summary>Below when the touch is under the lower cap's centre, above when over the upper one's.</summary>
        public CollisionFlags Side(Vector3 pos, Vector3 point)
        {
            float cy = pos.Y + offset.Y;
            if (point.Y <= cy - half + 1e-3f) return CollisionFlags.Below;
            if (point.Y >= cy + half - 1e-3f) return CollisionFlags.Above;
            return CollisionFlags.Sides;
        }
    }
}
