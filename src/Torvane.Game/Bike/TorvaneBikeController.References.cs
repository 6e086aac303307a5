using Torvane.Engine.Audio;
using Torvane.Engine.Physics;

namespace Torvane.Game.Bike;

public sealed partial class TorvaneBikeController
{
    /// <summary>Authored references into the bike's own hierarchy.</summary>
    public sealed class BikeReferences
    {
        public Transform? Rotator;
        public Transform? WheelieTransform;
        public Transform? LeanTransform;
        public Transform? FrontWheelParent;
        public Transform? RearWheelParent;
        public Transform? FrontWheel;
        public Transform? RearWheel;
        public Transform? BikeSteering;
        public Transform? BikeSteeringParent;
        public Transform? SteeringMeshes;
        public Transform? BikeModel;
        public Transform? BodyMesh;
        public RigidBody? BikeRb;
        public CapsuleCollider? collider;
        public Template? skidmarksTemplate;
        public Template? tireSmokeTemplate;
        public BikerAnimationTargets? BikerAnimationTargets;
        public CameraController? cameraController;
        public RagdollActivator? ragdollActivator;
    }

    public sealed class BikeAudio
    {
        public AudioSource? engineSound;
        /// <summary>Set by the exhaust sound engine while it owns the engine sound; the controller then never touches it.</summary>
        public bool useExternalEngineAudio;
        public AudioSource? gearShiftSound;
        /// <summary>Engine sound pitch (playback rate, 1 = as recorded) at the bottom of a gear.</summary>
        public float minPitch = 0.5f;
        /// <summary>Engine sound pitch at the top of a gear.</summary>
        public float maxPitch = 2f;
        public AudioSource? SkidSound;
    }
}
