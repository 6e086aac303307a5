using Torvane.Engine.Animation;
using Torvane.Engine.Physics;
using Torvane.Game.FreeRoam;

namespace Torvane.Game.Bike;

/// <summary>
/// The bike's crash handler. A hard hit on the bike's upper half (or a stoppie fall) swaps the live bike for a physics
/// dummy bike and a rider ragdoll that carry on with the bike's velocity, switches the bike off and points the chase
/// cameras at the ragdoll's hips. <see cref="ReEnableBike"/> undoes the swap. Crashes are refused while the rider is
/// not riding and inside the grace window a respawn opens.
/// </summary>
public class RagdollActivator : Behaviour
{
    public TorvaneBikeController? bikeController;
    public CameraController? cameraController;
    public Template? dummyBikeTemplate;
    public Template? characterRagdollTemplate;
    public Animator? characterAnimator;
    public float impactThreshold = 10f;
    public bool IgnoreBottomCollision = true;
    public bool blockRagdollWhenOnFoot = true;
    /// <summary>The bike's rider-mode manager; looked up on the bike (then in its parents) when empty.</summary>
    public RiderModeManager? riderModeManager;
    public bool debugOnFootProtection;
    public bool resetRiderAnimatorOnRespawn = true;
    public bool restoreRiderLocalMountPoseOnRespawn = true;
    public ActionList? onRagdollActivated;
    public ActionList? onBikeReEnabled;

    private RigidBody? _bikeBody;
    private CapsuleCollider? _bodyCollider;
    public bool isRagdollActivated;
    private SceneObject? _dummyBike;
    private SceneObject? _ragdoll;
    private Transform? _ragdollHips;
    public float suppressCrashUntilUnscaledTime;

    private Transform? _mountParent;
    private Vector3 _mountLocalPosition;
    private Quaternion _mountLocalRotation = Quaternion.Identity;
    private bool _mountCached;

    /// <summary>The rider ragdoll of the current crash, or none.</summary>
    public SceneObject? characterRagdollInstance => _ragdoll.OrNull();

    /// <summary>The dummy bike of the current crash, or none.</summary>
    public SceneObject? DummyBikeInstance => _dummyBike.OrNull();

    /// <summary>The hips of the current ragdoll (the camera's target while crashed), or none.</summary>
    public Transform? RagdollHips => _ragdollHips.OrNull();

    private static float Now => Time.RealtimeSinceStartup;

    protected override void Awake() => LookUpRiderMode();

    protected override void Start()
    {
        _bikeBody = GetComponent<RigidBody>();
        _bodyCollider = bikeController?.bikeReferences?.collider;
        if (characterAnimator != null) CacheMountPose();
        onRagdollActivated ??= new ActionList();
        onBikeReEnabled ??= new ActionList();
        onRagdollActivated.Add(PointCameraAtRagdoll);
        onBikeReEnabled.Add(ResetCameraTargets);
        LookUpRiderMode();
    }

    private RiderModeManager? LookUpRiderMode()
    {
        if (riderModeManager.IsAlive()) return riderModeManager;
        // Asked on every new contact of a bike without one: the searches walk the hierarchy without allocating.
        riderModeManager = GetComponentInChildren<RiderModeManager>(true) ?? GetComponentInParent<RiderModeManager>(true);
        return riderModeManager;
    }

    private bool RefusedForRiderMode()
    {
        if (!blockRagdollWhenOnFoot) return false;
        var manager = LookUpRiderMode();
        if (manager == null) return false;
        var mode = manager.Mode;
        if (mode == RiderModeManager.RiderMode.Riding) return false;
        if (debugOnFootProtection) Log.Info("[RagdollActivator] Ragdoll blocked. Current Rider Mode: " + mode);
        return true;
    }

    public bool IsInRespawnCrashGrace() => Now < suppressCrashUntilUnscaledTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        HandleImpact(collision.GetContact(0).Point, collision.Impulse);
    }

    /// <summary>The crash test of one new contact: its first point and the step's impulse.</summary>
    internal void HandleImpact(Vector3 firstContactPoint, Vector3 impulse)
    {
        if (isRagdollActivated || IsInRespawnCrashGrace() || RefusedForRiderMode()) return;

        var lean = bikeController?.bikeReferences?.LeanTransform;
        if (lean != null && IgnoreBottomCollision)
        {
            float contactHeight = lean.InverseTransformPoint(firstContactPoint).Y;
            float centreHeight = _bodyCollider != null ? lean.InverseTransformPoint(_bodyCollider.Bounds.Center).Y : 0f;
            if (!(contactHeight > centreHeight)) return;
        }

        float mass = _bikeBody != null ? _bikeBody.Mass : 1f;
        if (mass <= 0f) return;
        if (impulse.Length() / mass > impactThreshold) ActivateRagdoll();
    }

    /// <summary>Hand the bike over to the wreck and the ragdoll; a crash handler that is switched off (a race rival's) never does.</summary>
    public void ActivateRagdoll()
    {
        if (!Enabled || RefusedForRiderMode() || isRagdollActivated || IsInRespawnCrashGrace()) return;
        isRagdollActivated = true;

        var lean = bikeController?.bikeReferences?.LeanTransform ?? Transform;
        var position = lean.Position;
        var rotation = lean.Rotation;
        _dummyBike = dummyBikeTemplate != null ? Instantiate(dummyBikeTemplate, position, rotation) : null;
        _ragdoll = characterRagdollTemplate != null ? Instantiate(characterRagdollTemplate, position, rotation) : null;
        var ragdollAnimator = _ragdoll?.GetComponentInChildren<Animator>(true);
        _ragdollHips = ragdollAnimator?.GetBoneTransform(HumanBone.Hips);

        CopyRiderPose(ragdollAnimator);

        var velocity = _bikeBody?.Velocity ?? Vector3.Zero;
        var angular = _bikeBody?.AngularVelocity ?? Vector3.Zero;
        CarryVelocity(_dummyBike, velocity, angular);
        CarryVelocity(_ragdoll, velocity, angular);

        SceneObject.SetActive(false);
        onRagdollActivated?.Invoke();
    }

    private void CopyRiderPose(Animator? ragdollAnimator)
    {
        if (characterAnimator == null || ragdollAnimator == null) return;
        for (var bone = (HumanBone)0; bone < HumanBone.LastBone; bone++)
        {
            var live = characterAnimator.GetBoneTransform(bone);
            var copy = ragdollAnimator.GetBoneTransform(bone);
            if (live != null && copy != null) copy.Rotation = live.Rotation;
        }
    }

    private static void CarryVelocity(SceneObject? root, Vector3 velocity, Vector3 angular)
    {
        if (root == null) return;
        foreach (var body in root.GetComponentsInChildren<RigidBody>())
        {
            body.Velocity = velocity;
            body.AngularVelocity = angular;
        }
    }

    public void ReEnableBike()
    {
        if (!isRagdollActivated) return;
        Destroy(_dummyBike);
        Destroy(_ragdoll);
        _dummyBike = null;
        _ragdoll = null;
        _ragdollHips = null;
        SceneObject.SetActive(true);

        if (bikeController != null)
        {
            bikeController.canAccelerate = true;
            var engine = bikeController.bikeAudio?.engineSound;
            if (engine != null) engine.Pitch = bikeController.bikeAudio!.minPitch;
            var leanTransform = bikeController.bikeReferences?.LeanTransform;
            if (leanTransform != null) leanTransform.LocalRotation = Quaternion.Identity;
        }
        if (_bikeBody != null && !_bikeBody.IsKinematic)
        {
            _bikeBody.Velocity = Vector3.Zero;
            _bikeBody.AngularVelocity = Vector3.Zero;
        }

        isRagdollActivated = false;
        onBikeReEnabled?.Invoke();
    }

    public void ProtectFromCrashDuringRespawn(float seconds) =>
        suppressCrashUntilUnscaledTime = MathF.Max(suppressCrashUntilUnscaledTime, Now + MathF.Max(seconds, 0f));

    public void ResetOriginalRiderPoseForRespawn()
    {
        if (!resetRiderAnimatorOnRespawn || characterAnimator == null) return;
        var manager = LookUpRiderMode();
        if (manager != null && manager.Mode != RiderModeManager.RiderMode.Riding) return;
        if (!_mountCached) CacheMountPose();

        var riderTransform = characterAnimator.Transform;
        bool sameParent = _mountCached && riderTransform.Parent == _mountParent;
        if (restoreRiderLocalMountPoseOnRespawn && sameParent)
            riderTransform.SetLocalPositionAndRotation(_mountLocalPosition, _mountLocalRotation);
        if (characterAnimator.IsActiveAndEnabled)
        {
            characterAnimator.Rebind();
            characterAnimator.Update(0f);
        }
        if (restoreRiderLocalMountPoseOnRespawn && sameParent)
            riderTransform.SetLocalPositionAndRotation(_mountLocalPosition, _mountLocalRotation);
    }

    /// <summary>Bound to a scene button: crash now unless already crashed, in grace or refused.</summary>
    public void ForceActivateRagdoll() => ActivateRagdoll();

    /// <summary>Bound to a scene button: back on the bike after a crash.</summary>
    public void ResetBike()
    {
        if (isRagdollActivated) ReEnableBike();
    }

    private void CacheMountPose()
    {
        var t = characterAnimator!.Transform;
        _mountParent = t.Parent;
        _mountLocalPosition = t.LocalPosition;
        _mountLocalRotation = t.LocalRotation;
        _mountCached = true;
    }

    private void PointCameraAtRagdoll()
    {
        if (!_ragdoll.IsAlive())
        {
            Log.Warning("[RagdollActivator] Cannot set camera target: ragdoll instance is missing.");
            return;
        }
        if (_ragdoll.GetComponentInChildren<Animator>(true) == null)
        {
            Log.Warning("[RagdollActivator] Cannot set camera target: ragdoll Animator is missing.");
            return;
        }
        if (_ragdollHips == null)
        {
            Log.Warning("[RagdollActivator] Cannot set camera target: ragdoll Hips bone is missing.");
            return;
        }
        if (cameraController == null)
        {
            Log.Warning("[RagdollActivator] Legacy CameraController is missing. Ragdoll camera switch skipped.");
            return;
        }
        cameraController.SetCameratarget(_ragdollHips, _ragdollHips);
    }

    private void ResetCameraTargets()
    {
        if (cameraController != null) cameraController.resetCameratarget();
    }
}
