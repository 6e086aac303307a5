/*
 * Keeps the bike's wheel geometry current, finds the ground under each wheel and turns that
 * contact into an orientation, a suspension force and a visual wheelie lift. Wheel bridges
 * overwrite the geometry and wheel reference of an axle, and RefreshBikeGeometryRuntime then
 * derives the ray lengths and wheelbase the other stages read. In a frame both wheel rays run
 * before UpdateGroundFrame, which merges their flags and normals. In a physics step
 * UpdateCompression comes before ApplySuspension, which consumes its compression and snap
 * distance. WheelieVisualGroundFix comes after the frame's work and moves only the wheelie pivot.
 */
using Torvane.Engine.Physics;

namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    // Ride height and the wheel-geometry registry.
    private float runtimeFrontRideHeightOffset, runtimeRearRideHeightOffset, runtimeRideHeightPitchAngle;
    /// <summary>
    /// Registration order matters: the last live, enabled bridge in a list decides its axle, and
    /// earlier ones take over again when it leaves.
    /// </summary>
    private readonly List<BikeWheelGeometryBridge> _frontBridges = new(), _rearBridges = new();
    /// <summary>
    /// Guards the values below so they are captured once, before a bridge overwrites bikeGeometry;
    /// a later capture would take a custom wheel for the stock one.
    /// </summary>
    private bool _defaultsCached;
    private float _defFrontRadius, _defFrontWidth, _defFrontAngle, _defRearRadius, _defRearWidth, _defRearAngle;
    private Transform? _defFrontWheel, _defRearWheel;

    // The wheelbase the bike was built with, measured when it was created.
    private float _builtWheelbase;

    /// <summary>
    /// The wheelie's pitch, degrees: <c>maxWheelieAngle</c>, except on a bike made longer than it was built (a long swing
    /// arm), whose front wheel lifts no higher than it did, so the longer bike wheelies less.
    /// </summary>
    public float WheelieAngleLimit => BikeMath.WheelieAngleForWheelbase(bikeSettings?.maxWheelieAngle ?? 0f, _builtWheelbase, wheelbase);

    public float CurrentFrontRideHeightOffset => runtimeFrontRideHeightOffset;
    public float CurrentRearRideHeightOffset => runtimeRearRideHeightOffset;
    public float CurrentRideHeightPitchAngle => runtimeRideHeightPitchAngle;
    public float EffectiveFrontSuspensionRayLength => maxFrontRaycastDistance;
    public float EffectiveRearSuspensionRayLength => maxRearRaycastDistance;

    /// <summary>
    /// Run this after a change to wheel size, wheel angle, wheel reference or ride height, because
    /// the rays and the compression work from the lengths stored here.
    /// </summary>
    public void RefreshBikeGeometryRuntime()
    {
        var g = bikeGeometry;
        var refs = bikeReferences;
        if (g == null || refs == null) return;

        maxFrontRaycastDistance = BikeMath.SuspensionRayLength(g.FrontWheelRadius, g.FrontWheelAngle, runtimeFrontRideHeightOffset);
        maxRearRaycastDistance = BikeMath.SuspensionRayLength(g.RearWheelRadius, g.RearWheelAngle, runtimeRearRideHeightOffset);

        // Measures between the wheels where they stand now, suspension drop included, and falls
        // back to their mounts. If neither pair is alive, wheelbase keeps its previous value.
        if (refs.FrontWheel.IsAlive() && refs.RearWheel.IsAlive())
            wheelbase = Vector3.Distance(refs.FrontWheel.Position, refs.RearWheel.Position);
        else if (refs.FrontWheelParent.IsAlive() && refs.RearWheelParent.IsAlive())
            wheelbase = Vector3.Distance(refs.FrontWheelParent.Position, refs.RearWheelParent.Position);

        // Needs the wheelbase set just above, so it can't move ahead of that block.
        runtimeRideHeightPitchAngle = BikeMath.RideHeightPitch(runtimeFrontRideHeightOffset, runtimeRearRideHeightOffset, wheelbase);

        if (refs.Rotator.IsAlive())
        {
            // These hold only until the next UpdateGroundFrame, which recomputes both from the
            // wheel contacts.
            projectedBikeForward = refs.Rotator.Forward;
            projectedBikeUp = refs.Rotator.Up;
            if (refs.FrontWheelParent.IsAlive() && refs.RearWheelParent.IsAlive())
            {
                Vector3 line = refs.FrontWheelParent.Position - refs.RearWheelParent.Position;
                // Mounts that nearly coincide give no direction to normalize, so the previous
                // angle is kept.
                if (line.Length() > 0.001f) projectedForwardOffsetAngle = Vectors.Angle(refs.Rotator.Forward, Vector3.Normalize(line));
            }
        }

        if (skidmarkController.IsAlive()) skidmarkController.SkidmarkWidth = g.RearWheelWidth;

        // A custom rear wheel takes the smoke with it when it is removed: the bike makes its smoke again.
        if (_tireSmokeTransform != null && !_tireSmokeTransform.IsAlive() && refs.RearWheel.IsAlive()) CreateTyreSmoke(refs);
        if (_tireSmokeTransform.IsAlive() && refs.RearWheel.IsAlive())
        {
            if (_tireSmokeTransform.Parent != refs.RearWheel) _tireSmokeTransform.SetParent(refs.RearWheel, false);
            _tireSmokeTransform.LocalPosition = new Vector3(0f, g.RearWheelRadius, 0f);
        }
    }

    public void SetSuspensionRideHeightOffsets(float frontOffset, float rearOffset)
    {
        // NaN or infinity becomes 0 here, since it would otherwise spread into the ray length and
        // the pitch.
        runtimeFrontRideHeightOffset = float.IsFinite(frontOffset) ? frontOffset : 0f;
        runtimeRearRideHeightOffset = float.IsFinite(rearOffset) ? rearOffset : 0f;
        RefreshBikeGeometryRuntime();
    }

    public void ResetSuspensionRideHeightOffsets()
    {
        runtimeFrontRideHeightOffset = runtimeRearRideHeightOffset = 0f;
        RefreshBikeGeometryRuntime();
    }

    private void CacheDefaultGeometry()
    {
        if (_defaultsCached) return;
        var g = bikeGeometry;
        var refs = bikeReferences;
        // Returns with the flag still unset, so a later call tries the capture again.
        if (g == null || refs == null) return;
        _defFrontRadius = g.FrontWheelRadius; _defFrontWidth = g.FrontWheelWidth; _defFrontAngle = g.FrontWheelAngle;
        _defRearRadius = g.RearWheelRadius; _defRearWidth = g.RearWheelWidth; _defRearAngle = g.RearWheelAngle;
        _defFrontWheel = refs.FrontWheel;
        _defRearWheel = refs.RearWheel;
        // With either wheel missing, _builtWheelbase stays 0 and is not measured later, because
        // the flag is set regardless.
        if (refs.FrontWheel.IsAlive() && refs.RearWheel.IsAlive()) _builtWheelbase = Vector3.Distance(refs.FrontWheel.Position, refs.RearWheel.Position);
        _defaultsCached = true;
    }

    public void RegisterWheelGeometryBridge(BikeWheelGeometryBridge? bridge)
    {
        if (bridge is null) return;
        CacheDefaultGeometry();
        // Clearing the bridge from both lists before adding it prevents duplicates, moves it to
        // the end where it takes precedence, and lets it change axle. Both axles are reapplied
        // below because it may have just left the other one.
        _frontBridges.RemoveAll(b => !b.IsAlive() || b == bridge);
        _rearBridges.RemoveAll(b => !b.IsAlive() || b == bridge);
        (bridge.WheelAxle == BikeWheelAxle.Front ? _frontBridges : _rearBridges).Add(bridge);
        ApplyWheelGeometry(BikeWheelAxle.Front);
        ApplyWheelGeometry(BikeWheelAxle.Rear);
    }

    public void UnregisterWheelGeometryBridge(BikeWheelGeometryBridge? bridge)
    {
        if (bridge is null) return;
        _frontBridges.Remove(bridge);
        _rearBridges.Remove(bridge);
        // Disabled bridges are dropped too, not merely skipped, so one that is enabled again has
        // to register again to count.
        _frontBridges.RemoveAll(b => !b.IsAlive() || !b.IsActiveAndEnabled);
        _rearBridges.RemoveAll(b => !b.IsAlive() || !b.IsActiveAndEnabled);
        ApplyWheelGeometry(BikeWheelAxle.Front);
        ApplyWheelGeometry(BikeWheelAxle.Rear);
    }

    /// <summary>
    /// Re-registering makes this bridge the newest on its axle, so a refresh also puts it ahead of
    /// others registered there.
    /// </summary>
    public void RefreshWheelGeometryBridge(BikeWheelGeometryBridge? bridge)
    {
        if (bridge is null) return;
        RegisterWheelGeometryBridge(bridge);
    }

    private void ApplyWheelGeometry(BikeWheelAxle axle)
    {
        CacheDefaultGeometry();
        if (!_defaultsCached || bikeGeometry == null || bikeReferences == null) return;
        var list = axle == BikeWheelAxle.Front ? _frontBridges : _rearBridges;
        // Also removes a bridge that was registered while disabled, so such a registration has no
        // effect.
        list.RemoveAll(b => !b.IsAlive() || !b.IsActiveAndEnabled);
        BikeWheelGeometryBridge? bridge = list.Count > 0 ? list[^1] : null;
        var g = bikeGeometry;
        var refs = bikeReferences;
        Transform? wheel;
        if (axle == BikeWheelAxle.Front)
        {
            // The 0.001 floor applies to bridge values only; a bridge radius of 0 becomes 0.001,
            // while the cached defaults return exactly as captured.
            g.FrontWheelRadius = bridge != null ? MathF.Max(bridge.WheelRadius, 0.001f) : _defFrontRadius;
            g.FrontWheelWidth = bridge != null ? MathF.Max(bridge.WheelWidth, 0.001f) : _defFrontWidth;
            g.FrontWheelAngle = bridge != null ? bridge.WheelAngle : _defFrontAngle;
            // A bridge may change the dimensions alone: unless it asks for replacement and its
            // transform is alive, the stock wheel stays the one that is posed.
            wheel = bridge is { ReplaceControllerWheelReference: true } && bridge.ControllerWheelTransform.IsAlive() ? bridge.ControllerWheelTransform : _defFrontWheel;
            refs.FrontWheel = wheel;
        }
        else
        {
            g.RearWheelRadius = bridge != null ? MathF.Max(bridge.WheelRadius, 0.001f) : _defRearRadius;
            g.RearWheelWidth = bridge != null ? MathF.Max(bridge.WheelWidth, 0.001f) : _defRearWidth;
            g.RearWheelAngle = bridge != null ? bridge.WheelAngle : _defRearAngle;
            wheel = bridge is { ReplaceControllerWheelReference: true } && bridge.ControllerWheelTransform.IsAlive() ? bridge.ControllerWheelTransform : _defRearWheel;
            refs.RearWheel = wheel;
        }
        RefreshBikeGeometryRuntime();
    }

    // ------------------------------------------------------------------ wheel rays (per frame)

    private void FrontWheelRay(float t)
    {
        var refs = bikeReferences!;
        var g = bikeGeometry!;
        frontWheelIsGrounded = CastWheel(refs.FrontWheelParent!, refs.FrontWheel!, g.FrontWheelRadius, g.FrontWheelAngle,
            maxFrontRaycastDistance, t, ref frontWheelHit, out groundNormal_front);
    }

    private void RearWheelRay(float t)
    {
        var refs = bikeReferences!;
        var g = bikeGeometry!;
        rearWheelIsGrounded = CastWheel(refs.RearWheelParent!, refs.RearWheel!, g.RearWheelRadius, g.RearWheelAngle,
            maxRearRaycastDistance, t, ref rearWheelHit, out groundNormal_rear);
        // While a custom wheel rides in its place the hidden stock wheel keeps to the axle, so what is aimed at it (the
        // swing arm, and the shock's mount on it) follows the custom wheel.
        if (_defRearWheel != refs.RearWheel && _defRearWheel.IsAlive()) _defRearWheel.Position = refs.RearWheel!.Position;
    }

    /// <summary>
    /// Casts from one radius above the mount down the mount's own axis, picks the nearest
    /// acceptable hit and poses the wheel from its distance. The hit is kept in the caller's field
    /// for the compression and suspension steps.
    /// </summary>
    private bool CastWheel(Transform parent, Transform wheel, float r, float angle, float length, float t, ref RaycastHit stored, out Vector3 normal)
    {
        var s = bikeSettings!;
        Vector3 up = parent.Up;
        Vector3 origin = parent.Position + up * r;
        int count = Physics.RaycastAll(origin, -up, _hitBuffer, length, s.drivableLayerMask, QueryTriggerInteraction.Ignore);
        // Keeps the loop inside the 16-entry buffer should the reported count exceed it.
        if (count > _hitBuffer.Length) count = _hitBuffer.Length;

        Transform ownRoot = Transform.Root;
        int ownLayer = SceneObject.Layer;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            ref readonly RaycastHit h = ref _hitBuffer[i];
            var col = h.Collider;
            if (col == null) continue;
            if (s.ignoreOwnColliders && col.Transform.Root == ownRoot) continue;
            if (s.respectLayerCollisionMatrix && Physics.GetIgnoreLayerCollision(ownLayer, col.SceneObject.Layer)) continue;
            // Searches for the minimum instead of relying on the order of the hits. On a tie the
            // first stays: distances 0.9, 0.4, 0.4 select index 1.
            if (h.Distance < bestDistance) { bestDistance = h.Distance; best = i; }
        }

        if (best >= 0)
        {
            stored = _hitBuffer[best];
            wheel.LocalPosition = new Vector3(0f, BikeMath.WheelDrop(r, angle, stored.Distance), 0f);
            normal = stored.Normal;
            return true;
        }
        // Without ground the wheel eases back to its mount: at t = 0.02 it covers 0.4 of the
        // remaining distance, and from t = 0.05 up it arrives at once.
        wheel.LocalPosition = Vector3.Lerp(wheel.LocalPosition, Vector3.Zero, Scalars.Clamp01(20f * t));
        normal = Vector3.UnitY;
        // Clearing the hit leaves no stale collider, which WheelieVisualGroundFix tests before it
        // uses the contact.
        stored = default;
        return false;
    }

    // ------------------------------------------------------------------ ground frame (per frame)

    private void UpdateGroundFrame()
    {
        var refs = bikeReferences!;
        var rotator = refs.Rotator!;
        if (frontWheelIsGrounded && rearWheelIsGrounded)
        {
            bikeIsGrounded = true;
            Vector3 sum = groundNormal_front + groundNormal_rear;
            // Opposed normals can cancel out, and normalizing that sum would yield NaN. Normals
            // (0, 1, 0) and (0, 0.8, 0.6) sum to (0, 1.8, 0.6) and give about (0, 0.95, 0.32).
            groundNormal = sum.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(sum);
        }
        else if (frontWheelIsGrounded) { bikeIsGrounded = true; groundNormal = groundNormal_front; }
        else if (rearWheelIsGrounded) { bikeIsGrounded = true; groundNormal = groundNormal_rear; }
        else { bikeIsGrounded = false; groundNormal = Vector3.UnitY; }

        if (bikeIsGrounded)
        {
            Vector3 right = rotator.Right;
            Vector3 f = (refs.FrontWheel!.Position - refs.RearWheel!.Position).Normalized();
            f = Vectors.ProjectOnPlane(f, right).Normalized();
            Vector3 side = Vectors.ProjectOnPlane(right, Vector3.UnitY).Normalized();
            // Drops the normal's sideways part, so a banked road does not roll the frame. Facing
            // +Z with right along +X, a normal of (0.6, 0.8, 0) becomes (0, 1, 0). The next line
            // makes it perpendicular to forward.
            Vector3 u = Vectors.ProjectOnPlane(groundNormal, side).Normalized();
            u = Vectors.ProjectOnPlane(u, f).Normalized();
            projectedBikeForward = f;
            projectedBikeUp = u;

            // During a stunt on its supporting wheel, the frame is levelled to a horizontal
            // heading, so the slope of the wheel line and ground does not enter it. The wheelie
            // wins if both flags are set.
            bool levelForWheelie = rearWheelIsGrounded && isDoingWheelie;
            bool levelForStoppie = !levelForWheelie && frontWheelIsGrounded && isDoingStoppie;
            if (levelForWheelie || levelForStoppie)
            {
                Vector3 fl = Vectors.ProjectOnPlane(rotator.Forward, Vector3.UnitY);
                // A rotator pointing almost straight up or down has no usable horizontal heading,
                // so the root's forward stands in.
                if (fl.Length() < 0.01f) fl = Vectors.ProjectOnPlane(Transform.Forward, Vector3.UnitY);
                projectedBikeForward = fl.Normalized();
                projectedBikeUp = Vector3.UnitY;
            }
        }
        else
        {
            projectedBikeForward = Vectors.ProjectOnPlane(rotator.Forward, groundNormal).Normalized();
            projectedBikeUp = groundNormal;
        }

        // Fires only on a change of state. Handlers run before wasGrounded is updated, so they
        // still see the old value in it.
        if (bikeIsGrounded != wasGrounded)
        {
            if (bikeIsGrounded) bikeEvents?.OnGrounded?.Invoke();
            else bikeEvents?.OnTakeOff?.Invoke();
            wasGrounded = bikeIsGrounded;
        }
    }

    // ------------------------------------------------------------------ compression and suspension (per physics step)

    private void UpdateCompression()
    {
        var g = bikeGeometry!;
        compression_f = BikeMath.Compression(frontWheelIsGrounded, maxFrontRaycastDistance, frontWheelHit.Distance);
        compression_r = BikeMath.Compression(rearWheelIsGrounded, maxRearRaycastDistance, rearWheelHit.Distance);
        compression_Total = Scalars.Clamp01((compression_f + compression_r) / 2f);
        float cf = MathF.Cos(g.FrontWheelAngle * Scalars.Deg2Rad), cr = MathF.Cos(g.RearWheelAngle * Scalars.Deg2Rad);
        compressionForSnap = (compression_f * cf + compression_r * cr) / 2f;
        // Positive once compression exceeds MaxCompression. With both angles 0, both rays 1 long,
        // compressions 0.6 and 0.2 and a maximum of 0.3, the mean is 0.4 and the distance 0.1.
        snapDistance = (cf * maxFrontRaycastDistance + cr * maxRearRaycastDistance) / 2f * (compressionForSnap - bikeSuspension!.MaxCompression);
    }

    private void ApplySuspension(float dt)
    {
        var refs = bikeReferences!;
        var rb = refs.BikeRb!;
        var susp = bikeSuspension!;

        // The front hit's normal is not used on its own: with only the front wheel down, the force
        // starts from world up.
        Vector3 n = frontWheelIsGrounded && rearWheelIsGrounded ? groundNormal
            : rearWheelIsGrounded ? rearWheelHit.Normal
            : Vector3.UnitY;
        Vector3 w = (refs.FrontWheelParent!.Position - refs.RearWheelParent!.Position).Normalized();
        float k = Vector3.Dot(refs.Rotator!.Up, Transform.Up);
        Vector3 v = (Vector3.UnitY * k).Normalized();
        Vector3 s = Vector3.Cross(w, v).Normalized();
        // s is the horizontal axis across the wheel line; removing it from the normal keeps the
        // spring from pushing the bike sideways on a bank.
        Vector3 e = Vectors.ProjectOnPlane(n, s).Normalized();

        float o = Vector3.Dot(e, rb.Velocity);
        float damper = 0f;
        if (compression_Total >= 0.05f)
        {
            // Caps damping at what would stop the motion along e within one step, so it can't
            // reverse it. At o = -2, dt = 0.02 and DamperForce 80, the raw -160 is held to -100,
            // which adds back 2 m/s.
            float lim = MathF.Abs(o) / dt;
            damper = Scalars.Clamp(o * susp.DamperForce, -lim, lim);
        }
        // groundStickFactor weakens the spring in proportion: SpringForce 100, compression 0.4 and
        // factor 0.25 give 30 before damping.
        float spring = susp.SpringForce * (compression_Total - compression_Total * susp.groundStickFactor) - damper;
        suspensionForceMagnitude = (e * spring).Length();
        if (!bikeIsGrounded) return;

        if (compressionForSnap > susp.MaxCompression)
        {
            // Lifts the bike out once per over-compression; the flag blocks a repeat in later
            // steps until compression is back at or below the maximum.
            if (!bikeSnappedToGround)
            {
                Vector3 up = projectedBikeUp;
                rb.MovePosition(rb.Position + up * snapDistance);
                float uu = Vector3.Dot(up, up);
                if (uu > 1e-8f)
                {
                    Vector3 vel = rb.Velocity;
                    // Takes away 80% of the velocity along up, so -5 becomes -1. Dividing by uu
                    // keeps this right when up is not unit length, and the check above avoids
                    // dividing by zero.
                    rb.Velocity = vel - 0.8f * (Vector3.Dot(vel, up) / uu) * up;
                }
                bikeSnappedToGround = true;
            }
        }
        else bikeSnappedToGround = false;

        float roll = refs.LeanTransform!.LocalEulerAngles.Z;
        // Leaning reduces the force, to half at 60 degrees. Euler angles that wrap do no harm, as
        // 330 and -30 have the same cosine.
        rb.AddForce(e * spring * MathF.Cos(roll * Scalars.Deg2Rad), ForceMode.Acceleration);
    }

    // ------------------------------------------------------------------ visual-only wheelie lift (after every frame)

    private void WheelieVisualGroundFix(float t)
    {
        // The rest position must be known before the pivot is moved. The frame and physics updates
        // put the pivot back there first, so this lift does not feed into their rays and forces.
        CacheWheeliePivot();
        var refs = bikeReferences;
        var pivot = refs?.WheelieTransform;
        if (refs == null || !pivot.IsAlive()) return;
        var s = bikeSettings!;
        Vector3 target = Vector3.Zero;
        if (s.fixWheelieWheelMeshGroundPenetration && isDoingWheelie && rearWheelIsGrounded && rearWheelHit.Collider != null && refs.RearWheel.IsAlive())
        {
            Vector3 n = rearWheelHit.Normal.LengthSquared() > 0.0001f ? Vector3.Normalize(rearWheelHit.Normal) : Vector3.UnitY;
            // Distance between the tyre's lowest point and the contact plane, negative when sunk
            // in. A centre 0.28 above the plane with radius 0.30 gives -0.02, so a clearance of
            // 0.01 asks for a lift of 0.03.
            float gap = Vector3.Dot(n, refs.RearWheel.Position - rearWheelHit.Point) - bikeGeometry!.RearWheelRadius;
            float a = s.wheelieVisualGroundClearance - gap;
            if (a > 0f)
            {
                a = MathF.Min(a, MathF.Max(s.wheelieVisualMaxGroundLift, 0f));
                target = n * a;
                // The offset is added to a local position, so the world-space lift has to be
                // turned into the parent's axes.
                if (pivot.Parent is { } parent) target = parent.InverseTransformDirection(target);
            }
        }
        // Outside a grounded wheelie the target is zero, so the same easing lowers the bike again.
        // The 0.01 floor keeps it moving even at a configured speed of 0.
        _wheelieVisualOffset += (target - _wheelieVisualOffset) * Scalars.Clamp01(MathF.Max(s.wheelieVisualGroundCorrectionSpeed, 0.01f) * t);
        if ((target - _wheelieVisualOffset).LengthSquared() < 0.000001f) _wheelieVisualOffset = target;
        // Set from the rest position each time, so the lift does not accumulate over frames.
        pivot.LocalPosition = _wheelieInitialLocalPosition + _wheelieVisualOffset;
    }
}
