using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Game.Garage;

public sealed partial class GameplayMotorSpawner
{
    /// <summary>Set while a respawn runs, from its first step to its end on every path out of it.</summary>
    public bool respawnInProgress { get; private set; }

    private enum RespawnTarget { Spawn, InPlace, Custom }

    /// <summary>Scene button: put the current bike back at the spawn point.</summary>
    public void ResetCurrentMotorbikeToSpawnForce()
    {
        if (CurrentBikeInstance == null)
        {
            Log.Warning(LogTag + "Reset ke spawn gagal. Tidak ada motor aktif.");
            return;
        }
        if (respawnInProgress) return;
        StartRoutine(RespawnRoutine(RespawnTarget.Spawn, default, default));
    }

    /// <summary>Scene button after a crash: put the bike back on its wheels where it lies.</summary>
    public void ResetCurrentMotorbikeInPlaceOnlyWhenInactive()
    {
        var bike = CurrentBikeInstance;
        if (bike == null)
        {
            Log.Warning(LogTag + "Reset in-place gagal. Tidak ada motor aktif.");
            return;
        }
        if (respawnInProgress) return;
        if (bike.ActiveSelf)
        {
            Log.Warning(LogTag + "Reset in-place dibatalkan. Bike masih aktif.");
            return;
        }
        StartRoutine(RespawnRoutine(RespawnTarget.InPlace, default, default));
    }

    /// <summary>
    /// For the drag race, run inside its own routine: waits while a respawn runs, then places the current bike exactly
    /// at the pose and ends once it is released.
    /// </summary>
    public IEnumerator<object?> TeleportCurrentMotorbikeForDragRace(Vector3 position, Quaternion rotation)
    {
        while (respawnInProgress) yield return null;
        if (CurrentBikeInstance == null)
        {
            Log.Error(LogTag + "Drag Race teleport failed: no current bike.");
            yield break;
        }
        yield return RespawnRoutine(RespawnTarget.Custom, position, rotation);
    }

    /// <summary>The binding sequence and the appearance passes again, on the current bike.</summary>
    public void RebindCurrentBike()
    {
        var bike = CurrentBikeInstance;
        if (bike == null)
        {
            Log.Warning(LogTag + "Tidak ada motor aktif untuk di-rebind.");
            return;
        }
        BindSpawnedBike(bike);
        ApplySavedColorsNowAndDelayed();
    }

    /// <summary>What a respawn took from the bike, handed back once whichever way the respawn ends.</summary>
    private sealed class HeldBike
    {
        public RigidBody? Body;
        public bool BodyWasKinematic;
        public TorvaneBikeController? Controller;
        public bool ControllerWasEnabled;
        public BikeInputProvider? Input;
        public bool InputWasEnabled;
        private bool _released;

        public void Release()
        {
            if (_released) return;
            _released = true;
            if (Body.IsAlive())
            {
                Body.IsKinematic = BodyWasKinematic;
                if (!Body.IsKinematic)
                {
                    Body.Velocity = Vector3.Zero;
                    Body.AngularVelocity = Vector3.Zero;
                    Body.Sleep();
                }
            }
            if (Controller.IsAlive()) Controller.Enabled = ControllerWasEnabled;
            if (Input.IsAlive())
            {
                Input.Enabled = InputWasEnabled;
                Input.EndRespawnInputLock();
            }
        }
    }

    /// <summary>
    /// Freeze input and physics, place the bike (around a hold of a few physics steps), reset its run-time state,
    /// re-bind and re-paint it, then hand it back with a short crash grace. The hand-back and the flag run in a
    /// finally: a respawn stopped part-way (its owner switched off or destroyed, or a step that threw) still leaves
    /// the bike dynamic, enabled and unlocked, and the next respawn free to start.
    /// </summary>
    private IEnumerator<object?> RespawnRoutine(RespawnTarget kind, Vector3 customPosition, Quaternion customRotation)
    {
        respawnInProgress = true;
        HeldBike? held = null;
        try
        {
            var bike = CurrentBikeInstance;
            if (bike == null) yield break;
            var crash = bike.GetComponentInChildren<RagdollActivator>(true);
            bool wasActive = bike.ActiveSelf;
            if (!wasActive && crash == null)
            {
                Log.Warning(LogTag + "Respawn gagal: RagdollActivator tidak ditemukan pada bike inactive.");
                yield break;
            }

            var (position, rotation) = kind switch
            {
                RespawnTarget.Custom => (customPosition, customRotation),
                RespawnTarget.Spawn => SpawnTarget(),
                _ => InPlaceTarget(bike),
            };
            var controller = bike.GetComponentInChildren<TorvaneBikeController>(true);
            var input = bike.GetComponentInChildren<BikeInputProvider>(true);
            var body = controller?.bikeReferences?.BikeRb.OrNull() ?? bike.GetComponent<RigidBody>();
            held = new HeldBike
            {
                Body = body, BodyWasKinematic = body?.IsKinematic ?? false,
                Controller = controller, ControllerWasEnabled = controller?.Enabled ?? false,
                Input = input, InputWasEnabled = input?.Enabled ?? false,
            };

            if (input != null)
            {
                input.BeginRespawnInputLock();
                input.Enabled = false;
            }
            if (controller != null)
            {
                controller.provideInput(0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
                controller.Enabled = false;
            }
            if (body != null && !body.IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            int hold = Math.Max(1, respawnPhysicsHoldFixedFrames);
            crash?.ProtectFromCrashDuringRespawn(Time.FixedDeltaTime * (hold + 2) + respawnCrashGraceSeconds);
            if (!wasActive) crash!.ReEnableBike();

            if (!bike.IsAlive() || !bike.ActiveInHierarchy)
            {
                Log.Warning(LogTag + "Respawn dihentikan: bike tidak bisa diaktifkan.");
                yield break;
            }
            Place(bike, position, rotation);
            if (rebindAfterReset) RebindCurrentBike();
            else ApplySavedColorsNowAndDelayed();
            Place(bike, position, rotation);
            for (int i = 0; i < hold; i++) yield return Wait.PhysicsStep;

            if (!bike.IsAlive()) yield break;
            Place(bike, position, rotation);
            crash?.ResetOriginalRiderPoseForRespawn();
            Physics.SyncTransforms();
            crash?.ProtectFromCrashDuringRespawn(respawnCrashGraceSeconds);
            held.Release();
            Log.Info(kind == RespawnTarget.Spawn ? LogTag + "Respawn ke spawn point stabil selesai." : LogTag + "Respawn in-place stabil selesai.");
        }
        finally
        {
            held?.Release();
            respawnInProgress = false;
        }
    }

    private (Vector3, Quaternion) SpawnTarget()
    {
        var at = spawnPoint.IsAlive() ? spawnPoint : Transform;
        return (at.Position + Vector3.UnitY * resetHeightOffset, at.Rotation);
    }

    /// <summary>Where the bike lies, a little higher, upright and facing the way it last headed.</summary>
    private (Vector3, Quaternion) InPlaceTarget(SceneObject bike)
    {
        var heading = bike.GetComponentInChildren<TorvaneBikeController>(true)?.bikeReferences?.Rotator.OrNull() ?? bike.Transform;
        float yaw = Rotations.EulerAngles(heading.Rotation).Y;
        return (bike.Transform.Position + Vector3.UnitY * resetHeightOffset, Rotations.Euler(0f, yaw, 0f));
    }

    /// <summary>The full reset pose: the root at the target, the controller's run-time state cleared, every free body stilled.</summary>
    private void Place(SceneObject bike, Vector3 position, Quaternion rotation)
    {
        bike.Transform.SetPositionAndRotation(position, rotation);
        var controller = bike.GetComponentInChildren<TorvaneBikeController>(true);
        if (controller != null)
        {
            if (resetWheelieTransformOnRespawn)
            {
                var pivot = FindWheeliePivot(bike);
                if (pivot != null) pivot.LocalRotation = _wheelieInitialCaptured ? _wheelieInitialLocalRotation : Quaternion.Identity;
                else Log.Warning(LogTag + "Reset WheelieTransform gagal. WheelieTransform tidak ditemukan.");
            }
            controller.ResetRuntimeForRespawn();
            if (controller.bikeAudio is { useExternalEngineAudio: false, engineSound: { } engine }) engine.Pitch = controller.bikeAudio.minPitch;
        }
        bike.GetComponentsInChildren(_placeBodies, includeInactive: true);
        foreach (var body in _placeBodies)
        {
            if (body.IsKinematic) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
        }
        _placeBodies.Clear();
        Physics.SyncTransforms();
    }

    private readonly List<RigidBody> _placeBodies = new();
}
