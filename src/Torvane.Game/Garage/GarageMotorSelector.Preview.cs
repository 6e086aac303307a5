using System.Collections;
using System.Globalization;
using Torvane.Engine.Physics;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;

namespace Torvane.Game.Garage;

/// <summary>
/// The preview half: the bike of the current panel is its own ride template, instantiated at a garage anchor, lifted
/// a little and left to settle onto the floor under its own weight while a short damping phase takes the jolt out of
/// its appearance. It is a display piece: its keys are switched off, so the player's keyboard cannot ride it off its
/// anchor. Each preview wears its saved paint and is announced with <see cref="OnGarageBikeSpawned"/>.
/// </summary>
public sealed partial class GarageMotorSelector
{
    public const string AnchorMissing = "[GarageMotorSelector] Anchor garasi belum di-assign.";

    // Authored settings of the preview.
    public Transform? homeDisplayAnchor, selectionPreviewAnchor;
    /// <summary>Apply the record's preview position, rotation and scale.</summary>
    public bool useDatabasePreviewTransform = true;
    public bool parentSpawnedBikeToAnchor = true;
    /// <summary>Lift, floor repair and the settling phase.</summary>
    public bool useNaturalRespawnStabilization = true;
    /// <summary>With settling on, the preview is never a child of its anchor.</summary>
    public bool detachDynamicBikeFromAnchor = true;
    /// <summary>Lift after placement, metres.</summary>
    public float respawnHeightOffset = 0.15f;
    /// <summary>Wait one physics step (else one frame) before instantiating, so the removed bike has left the physics scene.</summary>
    public bool waitOneFixedUpdateBeforeRespawn = true;
    /// <summary>Make the main body non-kinematic with gravity.</summary>
    public bool forceDynamicRigidbody = true;
    /// <summary>Physics steps of the settling phase (at least 1).</summary>
    public int settlingFixedFrames = 8;
    /// <summary>Share of the horizontal speed taken away each settling step (0..1).</summary>
    public float horizontalVelocityDamping = 0.75f;
    /// <summary>Share of the spin taken away each settling step (0..1).</summary>
    public float angularVelocityDamping = 0.65f;
    /// <summary>Cap of the upward speed while settling, m/s.</summary>
    public float maximumUpwardVelocityDuringSettling = 1.5f;
    /// <summary>Overlap-correction speed limit while settling, m/s (at least 0.1).</summary>
    public float temporaryMaxDepenetrationVelocity = 2.5f;
    public CollisionDetectionMode settlingCollisionDetection = CollisionDetectionMode.ContinuousDynamic;
    public RigidBodyInterpolation previewInterpolation = RigidBodyInterpolation.Interpolate;
    public int minimumSolverIterations = 12;
    public int minimumSolverVelocityIterations = 4;
    /// <summary>Lift the preview out of the floor when it starts inside it.</summary>
    public bool repairInitialFloorPenetration = true;
    /// <summary>Layers that count as garage floor; an empty mask counts as every layer but the ignore-raycast one.</summary>
    public int garageGroundMask = Layers.Everything;
    public float penetrationRayStartHeight = 2f;
    public float penetrationRayDistance = 8f;
    /// <summary>Gap kept between the lowest collider and the floor, metres.</summary>
    public float initialFloorClearance = 0.01f;
    /// <summary>Largest lift of the floor repair, metres (at least 0.01).</summary>
    public float maximumPenetrationCorrection = 0.75f;
    public bool debugNaturalRespawn;
    public bool autoApplySavedColors = true;
    /// <summary>Handed to the colour applier (it logs every part it paints).</summary>
    public bool debugColorApply = true;
    /// <summary>Apply the saved paint again after one frame, at the end of that frame and 0.1 s later.</summary>
    public bool reapplyColorAfterGarageSpawnFrame = true;

    /// <summary>The preview's root, its catalogue index and its record, once per completed spawn (the bike is still settling).</summary>
    public event Action<SceneObject, int, MotorbikeDefinition>? OnGarageBikeSpawned;

    private SceneObject? _preview;
    private int spawnRequestVersion;
    private RoutineHandle? _spawnRoutine, _colorRoutine, _settleRoutine;
    /// <summary>The preview body's own solver settings, taken before anything of the garage touched them.</summary>
    private BodySettings? _originalBody;
    private readonly RaycastHit[] _floorHits = new RaycastHit[16];
    private readonly List<Collider> _colliders = new();

    /// <summary>The live preview, or none.</summary>
    public SceneObject? CurrentGarageBikeInstance => _preview.OrNull();
    /// <summary>The preview's catalogue index, -1 when none.</summary>
    public int CurrentGarageBikeIndex { get; private set; } = -1;
    public MotorbikeDefinition? CurrentGarageBikeDefinition { get; private set; }
    /// <summary>The colour form of the preview's motor id, "" when none.</summary>
    public string CurrentGarageMotorId { get; private set; } = "";

    private readonly record struct BodySettings(RigidBody Body, CollisionDetectionMode Mode, float MaxDepenetration, int Iterations, int VelocityIterations);

    // ------------------------------------------------------------------ spawn

    /// <summary>
    /// Show the bike at <paramref name="index"/>: the old preview goes at once, the new one comes one physics step
    /// later. A later request ends an earlier one still waiting, so quick browsing leaves one bike.
    /// </summary>
    public void SpawnGarageBike(int index, bool isSelectionMode)
    {
        if (!Valid) return;
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
        int version = ++spawnRequestVersion;
        ClearGarageBikeInstance(stopSpawnRoutine: false);
        _spawnRoutine = StartRoutine(SpawnRoutine(index, isSelectionMode, version));
    }

    private IEnumerator SpawnRoutine(int index, bool isSelectionMode, int version)
    {
        if (waitOneFixedUpdateBeforeRespawn) yield return Wait.PhysicsStep;
        else yield return null;
        if (version != spawnRequestVersion) yield break;

        var anchor = isSelectionMode
            ? selectionPreviewAnchor.OrNull() ?? homeDisplayAnchor.OrNull()
            : homeDisplayAnchor.OrNull() ?? selectionPreviewAnchor.OrNull();
        if (anchor == null)
        {
            Log.Warning(AnchorMissing);
            _spawnRoutine = null;
            yield break;
        }
        if (Record(index) is not { template: { } template } record)
        {
            _spawnRoutine = null;
            yield break;
        }

        var parent = parentSpawnedBikeToAnchor && !(useNaturalRespawnStabilization && detachDynamicBikeFromAnchor) ? anchor : null;
        var bike = Instantiate(template, anchor.Position, anchor.Rotation, parent);
        if (version != spawnRequestVersion)
        {
            bike.SetActive(false);
            Destroy(bike);
            yield break;
        }
        // A display piece: the player's keys would ride it off its anchor.
        if (bike.GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;

        _preview = bike;
        CurrentGarageBikeDefinition = record;
        CurrentGarageBikeIndex = index;
        CurrentGarageMotorId = MotorColorSaveSystem.GetMotorId(record, index);
        bike.Name = template.Name + (isSelectionMode ? "_SelectionPreview" : "_HomeDisplay");

        if (useDatabasePreviewTransform)
        {
            var t = bike.Transform;
            if (parent != null) t.SetLocalPositionAndRotation(record.previewLocalPosition, Rotations.Euler(record.previewLocalEulerAngles));
            else t.SetPositionAndRotation(anchor.TransformPoint(record.previewLocalPosition), anchor.Rotation * Rotations.Euler(record.previewLocalEulerAngles));
            t.LocalScale = record.previewLocalScale;
        }
        if (useNaturalRespawnStabilization) bike.Transform.Position += Vectors.Up * respawnHeightOffset;
        Physics.SyncTransforms();

        if (autoApplySavedColors && !string.IsNullOrWhiteSpace(CurrentGarageMotorId))
        {
            ApplySavedPaint(bike);
            if (reapplyColorAfterGarageSpawnFrame)
            {
                StopRoutine(_colorRoutine);
                _colorRoutine = StartRoutine(ReapplyPaint(bike));
            }
        }
        BindPreviewAccessories(bike);

        if (useNaturalRespawnStabilization)
        {
            if (MainBody(bike) is { } body) RememberOriginalBody(body);
            PrepareBody(bike);
            if (repairInitialFloorPenetration) RepairFloorPenetration(bike);
            StartSettling(bike);
        }

        _spawnRoutine = null;
        OnGarageBikeSpawned?.Invoke(bike, index, record);
    }

    /// <summary>The saved colours and paint finishes of the preview's bike.</summary>
    private void ApplySavedPaint(SceneObject bike)
    {
        MotorColorRuntimeApplier.ApplySavedColors(bike, CurrentGarageMotorId, debugColorApply);
        MotorColorablePart.ApplySavedFinishesToMotor(bike, CurrentGarageMotorId);
    }

    /// <summary>The bike's own start-up must not be left the last word on its paint: apply it three times more.</summary>
    private IEnumerator ReapplyPaint(SceneObject bike)
    {
        yield return null;
        if (bike != CurrentGarageBikeInstance) yield break;
        ApplySavedPaint(bike);
        yield return Wait.EndOfFrame;
        if (bike != CurrentGarageBikeInstance) yield break;
        ApplySavedPaint(bike);
        yield return Wait.Seconds(0.1f);
        if (bike != CurrentGarageBikeInstance) yield break;
        ApplySavedPaint(bike);
    }

    /// <summary>Remove the preview (switched off first, so it leaves the physics scene at once) and forget it.</summary>
    public void ClearGarageBikeInstance(bool stopSpawnRoutine)
    {
        if (stopSpawnRoutine)
        {
            StopRoutine(_spawnRoutine);
            _spawnRoutine = null;
        }
        StopRoutine(_colorRoutine);
        _colorRoutine = null;
        StopRoutine(_settleRoutine);
        _settleRoutine = null;
        DropShopTarget();
        var old = _preview;
        _preview = null;
        _originalBody = null;
        if (old.IsAlive())
        {
            old.SetActive(false);
            Destroy(old);
        }
        CurrentGarageBikeIndex = -1;
        CurrentGarageBikeDefinition = null;
        CurrentGarageMotorId = "";
    }

    // ------------------------------------------------------------------ body and floor

    /// <summary>The rigid body on the preview's root, else the first one below it (switched-off ones included).</summary>
    private static RigidBody? MainBody(SceneObject bike) =>
        bike.GetComponent<RigidBody>() ?? bike.GetComponentInChildren<RigidBody>(includeInactive: true);

    private void RememberOriginalBody(RigidBody body)
    {
        if (_originalBody is { } kept && kept.Body == body) return;
        _originalBody = new BodySettings(body, body.CollisionDetection, body.MaxDepenetrationVelocity, body.SolverIterations, body.SolverVelocityIterations);
    }

    private void PrepareBody(SceneObject bike)
    {
        var body = MainBody(bike);
        if (body == null)
        {
            Log.Warning("[GarageMotorSelector] Rigidbody tidak ditemukan pada " + bike.Name);
            return;
        }
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        MakeDynamicForSettling(body);
        body.WakeUp();
    }

    private void MakeDynamicForSettling(RigidBody body)
    {
        if (forceDynamicRigidbody)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        if (!body.IsKinematic) body.CollisionDetection = settlingCollisionDetection;
        body.Interpolation = previewInterpolation;
    }

    /// <summary>
    /// Lift the preview when its lowest collider starts inside the floor (by at most the largest correction); a
    /// preview above the floor is never pulled down.
    /// </summary>
    private void RepairFloorPenetration(SceneObject bike)
    {
        Collider? lowest = null;
        float lowestY = float.PositiveInfinity;
        bike.GetComponentsInChildren(_colliders, includeInactive: true);
        foreach (var c in _colliders)
        {
            if (!c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy) continue;
            float y = c.Bounds.Min.Y;
            if (y < lowestY)
            {
                lowestY = y;
                lowest = c;
            }
        }
        _colliders.Clear();
        if (lowest == null) return;

        if (!FloorBelow(bike, lowest.Bounds.Center, out float floor))
        {
            if (debugNaturalRespawn) Log.Warning("[GarageMotorSelector] Lantai tidak ditemukan di bawah " + bike.Name + ". Periksa Garage Ground Mask.");
            return;
        }
        if (lowestY >= floor + initialFloorClearance) return;
        float lift = MathF.Min(floor + initialFloorClearance - lowestY, MathF.Max(0.01f, maximumPenetrationCorrection));
        bike.Transform.Position += Vectors.Up * lift;
        if (MainBody(bike) is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        Physics.SyncTransforms();
        if (debugNaturalRespawn)
            Log.Info("[GarageMotorSelector] Initial penetration diperbaiki pada " + bike.Name + ". Motor diangkat " + lift.ToString("F3", CultureInfo.InvariantCulture) + " meter.");
    }

    /// <summary>The height of the nearest floor hit straight below the probe point that is not the preview itself.</summary>
    private bool FloorBelow(SceneObject bike, Vector3 probe, out float height)
    {
        float start = MathF.Max(0.1f, penetrationRayStartHeight);
        int mask = garageGroundMask == 0 ? ~(1 << Layers.IgnoreRaycast) : garageGroundMask;
        int n = Physics.RaycastAll(probe + Vectors.Up * start, Vectors.Down, _floorHits, start + MathF.Max(0.1f, penetrationRayDistance), mask, QueryTriggerInteraction.Ignore);
        height = 0f;
        bool found = false;
        // Nearest first.
        for (int i = 0; i < n && !found; i++)
        {
            var c = _floorHits[i].Collider;
            if (c == null || c.Transform.IsChildOf(bike.Transform)) continue;
            height = _floorHits[i].Point.Y;
            found = true;
        }
        Array.Clear(_floorHits, 0, n);
        return found;
    }

    // ------------------------------------------------------------------ settling

    /// <summary>Debug command: settle the live preview again from where it stands.</summary>
    public void RestartNaturalSettling()
    {
        if (CurrentGarageBikeInstance is not { } bike) return;
        if (MainBody(bike) is { } body) RememberOriginalBody(body);
        PrepareBody(bike);
        StartSettling(bike);
    }

    private void StartSettling(SceneObject bike)
    {
        StopRoutine(_settleRoutine);
        _settleRoutine = MainBody(bike) is { } body ? StartRoutine(Settle(bike, body)) : null;
    }

    /// <summary>
    /// A few physics steps with stiffer solving and damped sideways motion and spin. The body's own settings were
    /// taken before the garage first touched it and are put back however the phase ends (finished, restarted, or its
    /// bike replaced), so a restart never takes the temporary values for the originals.
    /// </summary>
    private IEnumerator Settle(SceneObject bike, RigidBody body)
    {
        RememberOriginalBody(body);
        var original = _originalBody!.Value;
        bool finished = false;
        try
        {
            MakeDynamicForSettling(body);
            body.MaxDepenetrationVelocity = MathF.Max(0.1f, temporaryMaxDepenetrationVelocity);
            body.SolverIterations = Math.Max(body.SolverIterations, minimumSolverIterations);
            body.SolverVelocityIterations = Math.Max(body.SolverVelocityIterations, minimumSolverVelocityIterations);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();

            int steps = Math.Max(1, settlingFixedFrames);
            for (int i = 0; i < steps; i++)
            {
                yield return Wait.PhysicsStep;
                if (bike != CurrentGarageBikeInstance || !body.IsAlive()) yield break;
                body.Velocity = SettlingVelocity(body.Velocity, Physics.Gravity, horizontalVelocityDamping, maximumUpwardVelocityDuringSettling);
                body.AngularVelocity *= 1f - Scalars.Clamp01(angularVelocityDamping);
                body.WakeUp();
            }
            finished = true;
        }
        finally
        {
            RestoreBody(original);
            if (finished && debugNaturalRespawn) Log.Info("[GarageMotorSelector] Natural settling selesai untuk " + bike.Name);
        }
    }

    private void RestoreBody(in BodySettings original)
    {
        var body = original.Body;
        if (!body.IsAlive()) return;
        body.MaxDepenetrationVelocity = original.MaxDepenetration;
        body.SolverIterations = original.Iterations;
        body.SolverVelocityIterations = original.VelocityIterations;
        body.Interpolation = previewInterpolation;
        if (!body.IsKinematic) body.CollisionDetection = original.Mode;
        body.WakeUp();
    }

    /// <summary>
    /// One settling step's velocity: the part along gravity is kept, the rest loses <paramref name="horizontalDamping"/>
    /// of itself, and upward speed is capped at <paramref name="maxUpward"/>.
    /// </summary>
    internal static Vector3 SettlingVelocity(Vector3 v, Vector3 gravity, float horizontalDamping, float maxUpward)
    {
        var g = gravity.Length() > 0.01f ? Vector3.Normalize(gravity) : Vectors.Down;
        var along = Vector3.Dot(v, g) * g;
        var result = along + (v - along) * (1f - Scalars.Clamp01(horizontalDamping));
        float up = MathF.Max(0f, maxUpward);
        if (result.Y > up) result.Y = up;
        return result;
    }
}
