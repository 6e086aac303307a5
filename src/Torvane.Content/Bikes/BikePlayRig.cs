using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Cameras;
using Torvane.Game.Bike;

namespace Torvane.Content.Bikes;

/// <summary>
/// What a rideable bike carries beyond its simulation: the rider seated on "DriverSeat" with the pose markers and the
/// pose component, the crash handler with the dummy bike and the rider ragdoll, the chase-camera rig, and the player's
/// input and rev components. Applied to a freshly built (inert) bike root, as an editor would have laid it out.
/// </summary>
public static class BikePlayRig
{
    public const string RiderName = "Rider";
    public const string MarkersName = "PoseMarkers";
    public const string CameraRigName = "ChaseCameraRig";
    public const string CameraTargetName = "CameraTarget";
    public const string LeftGrip = "LeftGrip", RightGrip = "RightGrip";

    /// <summary>Make the bike rideable; <paramref name="pose"/> is how the rider sits on it (the sport crouch when none).</summary>
    public static void Decorate(SceneObject bikeRoot, Template? dummyBikeTemplate, Template? ragdollTemplate, BikeRiderPose? pose = null)
    {
        var bike = bikeRoot.GetComponent<TorvaneBikeController>()
                   ?? throw new InvalidOperationException($"'{bikeRoot.Name}' has no bike controller");
        var refs = bike.bikeReferences!;

        var seat = bikeRoot.Transform.FindDeep(RiderRig.RootName) ?? bikeRoot.Transform;
        var rider = RiderBuilder.BuildRider(RiderName);
        rider.Transform.SetParent(seat, false);
        // "DriverSeat" is the seat's surface; the rider's own origin is that far under its hips' seat.
        rider.Transform.LocalPosition = new Vector3(0f, -RiderRig.SeatSurfaceHeight, 0f);
        var poser = AddPose(bike, rider, refs, pose ?? BikeRiderPose.Sport);
        refs.BikerAnimationTargets = AddTargets(rider, poser);
        AddRigReferences(rider);

        var cameras = AddCameraRig(bikeRoot, bike, refs);
        refs.cameraController = cameras;

        // The crash test counts hits above the body capsule's centre. Lying dead level, a head-on wall meets the
        // capsule exactly at its centre height; riding it a few degrees nose-up puts that contact on the upper half,
        // while landings on the wheels or the belly stay underneath.
        if (refs.collider != null) refs.collider.Transform.LocalRotation = Rotations.Euler(-4f, 0f, 0f) * refs.collider.Transform.LocalRotation;

        refs.ragdollActivator = bikeRoot.AddComponent(new RagdollActivator
        {
            bikeController = bike,
            cameraController = cameras,
            dummyBikeTemplate = dummyBikeTemplate,
            characterRagdollTemplate = ragdollTemplate,
            characterAnimator = rider.GetComponent<Animator>(),
            // The first contact of a hit carries only part of the stop (the rest comes in the following steps), so a
            // wall taken at 75 km/h reports about 9 m/s: a little under the stock 10 lets such a hit throw the rider.
            impactThreshold = 8f,
        });

        var input = bikeRoot.AddComponent(new BikeInputProvider { torvaneBikeController = bike });
        input.setDefaultInput();
        bikeRoot.AddComponent(new MotorEngineRevController { bike = bike });
    }

    // ---------------------------------------------------------------- rider pose

    private static BikerAnimationController AddPose(TorvaneBikeController bike, SceneObject rider, TorvaneBikeController.BikeReferences refs, BikeRiderPose pose)
    {
        var r = rider.Transform;
        Transform Find(string name) => r.FindDeep(name) ?? throw new InvalidOperationException($"rider has no '{name}'");

        var markers = new SceneObject(MarkersName, r).Transform;
        Transform Marker(string name, Vector3 at, Quaternion rotation)
        {
            var t = new SceneObject(name, markers).Transform;
            t.SetLocalPositionAndRotation(at, rotation);
            return t;
        }

        // Ground under the rider, in the rider's space: where the wheels stand.
        float ground = GroundHeight(bike, r);
        float hip = RiderRig.HipHeight;
        var seated = RiderRig.Seated.Hip;
        var spineAt = Find(RiderRig.Spine).Position;
        var spineLocal = r.InverseTransformPoint(spineAt);

        // Hands hold the grips, so their markers turn with the handlebar. Without grip objects they go where the
        // rider's own seated pose puts them.
        var steering = refs.BikeSteering ?? r;
        Transform Grip(string name, string grip, Vector3 riderLocal, Quaternion riderRotation, Vector3 shift)
        {
            var at = steering.FindDeep(grip);
            var t = new SceneObject(name, at ?? steering).Transform;
            t.SetPositionAndRotation(at != null ? at.Position : r.TransformPoint(riderLocal), r.Rotation * riderRotation);
            t.LocalPosition += shift;
            return t;
        }
        // Rolling back, the rider pushes with straighter arms: the hands slide a little inboard along the bars.
        var inboard = new Vector3(0.04f, 0f, 0f);

        // Feet ride on the bike's foot rests (pegs or floorboard); without them, where the seated pose puts them.
        var model = refs.LeanTransform ?? bike.Transform;
        Vector3 FootRest(string name, Vector3 fallback) => model.FindDeep(name) is { } at ? r.InverseTransformPoint(at.Position) : fallback;
        Quaternion Pitch(float degrees) => Rotations.Euler(degrees, 0f, 0f);

        return rider.AddComponent(new BikerAnimationController
        {
            bikeController = bike,
            hipTarget_rig = Find(RiderRig.HipTarget),
            spineRootTarget_rig = Find(RiderRig.SpineRootTarget),
            spineTipTarget_rig = Find(RiderRig.SpineTipTarget),
            rightLegTarget_rig = Find(RiderRig.RightLegTarget),
            rightLegHint_rig = Find(RiderRig.RightLegHint),
            leftLegTarget_rig = Find(RiderRig.LeftLegTarget),
            leftLegHint_rig = Find(RiderRig.LeftLegHint),
            rightHandTarget_rig = Find(RiderRig.RightHandTarget),
            leftHandTarget_rig = Find(RiderRig.LeftHandTarget),
            headLookAtTarget_rig = Find(RiderRig.HeadLookAtTarget),

            // Sitting up at a standstill, the usual crouch when riding, a tuck at speed, off the seat in the air.
            hipIdleTarget = Marker("hipIdleTarget", seated, Pitch(pose.HipIdlePitch)),
            hipNormalSpeedTarget = Marker("hipNormalSpeedTarget", seated, Pitch(pose.HipPitch)),
            hipHighSpeedTarget = Marker("hipHighSpeedTarget", new(0f, hip - 0.02f, -0.03f), Pitch(pose.HipHighSpeedPitch)),
            hipInAirTarget = Marker("hipInAirTarget", new(0f, hip + 0.07f, 0.04f), Rotations.Euler(14f, 0f, 0f)),
            hipReverseTarget = Marker("hipReverseTarget", new(0f, hip, -0.02f), Rotations.Euler(4f, 0f, 0f)),
            spineIdleTarget = Marker("spineIdleTarget", spineLocal, Pitch(pose.SpineIdlePitch)),
            spineNormalSpeedTarget = Marker("spineNormalSpeedTarget", spineLocal, Pitch(pose.SpinePitch)),
            spineHighSpeedTarget = Marker("spineHighSpeedTarget", spineLocal, Pitch(pose.SpineHighSpeedPitch)),
            spineReverseTarget = Marker("spineReverseTarget", spineLocal, Rotations.Euler(4f, 0f, 0f)),
            // Feet down beside the bike when stopped, on the pegs when moving, walking it back when reversing.
            leftlegIdleTarget = Marker("leftlegIdleTarget", new(-0.33f, ground + 0.06f, 0.12f), Quaternion.Identity),
            leftlegInMotionTarget = Marker("leftlegInMotionTarget", FootRest(BikeTemplates.LeftFootRest, RiderRig.Seated.LeftFoot), Quaternion.Identity),
            leftlegReverseTarget = Marker("leftlegReverseTarget", new(-0.36f, ground + 0.06f, 0.05f), Quaternion.Identity),
            rightlegIdleTarget = Marker("rightlegIdleTarget", new(0.33f, ground + 0.06f, 0.12f), Quaternion.Identity),
            rightlegInMotionTarget = Marker("rightlegInMotionTarget", FootRest(BikeTemplates.RightFootRest, RiderRig.Seated.RightFoot), Quaternion.Identity),
            rightlegReverseTarget = Marker("rightlegReverseTarget", new(0.36f, ground + 0.06f, 0.05f), Quaternion.Identity),
            leftHandTarget = Grip("leftHandTarget", LeftGrip, RiderRig.Seated.LeftHand, RiderRig.Seated.LeftHandRotation, Vector3.Zero),
            rightHandTarget = Grip("rightHandTarget", RightGrip, RiderRig.Seated.RightHand, RiderRig.Seated.RightHandRotation, Vector3.Zero),
            leftHandReverseTarget = Grip("leftHandReverseTarget", LeftGrip, RiderRig.Seated.LeftHand, RiderRig.Seated.LeftHandRotation, inboard),
            rightHandReverseTarget = Grip("rightHandReverseTarget", RightGrip, RiderRig.Seated.RightHand, RiderRig.Seated.RightHandRotation, -inboard),
        });
    }

    private static float GroundHeight(TorvaneBikeController bike, Transform rider)
    {
        var refs = bike.bikeReferences!;
        var wheel = refs.RearWheel ?? refs.RearWheelParent;
        if (wheel == null) return -0.9f;
        float radius = bike.bikeGeometry?.RearWheelRadius ?? 0.3f;
        return rider.InverseTransformPoint(wheel.Position).Y - radius;
    }

    private static BikerAnimationTargets AddTargets(SceneObject rider, BikerAnimationController p) => rider.AddComponent(new BikerAnimationTargets
    {
        hipIdleTarget = p.hipIdleTarget, hipNormalSpeedTarget = p.hipNormalSpeedTarget, hipHighSpeedTarget = p.hipHighSpeedTarget,
        hipInAirTarget = p.hipInAirTarget, hipReverseTarget = p.hipReverseTarget,
        spineIdleTarget = p.spineIdleTarget, spineNormalSpeedTarget = p.spineNormalSpeedTarget, spineHighSpeedTarget = p.spineHighSpeedTarget,
        spineReverseTarget = p.spineReverseTarget,
        leftlegIdleTarget = p.leftlegIdleTarget, leftlegInMotionTarget = p.leftlegInMotionTarget, leftlegReverseTarget = p.leftlegReverseTarget,
        rightlegIdleTarget = p.rightlegIdleTarget, rightlegInMotionTarget = p.rightlegInMotionTarget, rightlegReverseTarget = p.rightlegReverseTarget,
        leftHandTarget = p.leftHandTarget, rightHandTarget = p.rightHandTarget,
        leftHandReverseTarget = p.leftHandReverseTarget, rightHandReverseTarget = p.rightHandReverseTarget,
    });

    private static void AddRigReferences(SceneObject rider)
    {
        var r = rider.Transform;
        T? On<T>(string name) where T : class => r.FindDeep(name)?.SceneObject.GetComponent<T>();
        Transform? T(string name) => r.FindDeep(name);
        rider.AddComponent(new BikerRigReferences
        {
            hipRig = On<MultiParentConstraint>(RiderRig.HipRig),
            spineRootRig = On<MultiRotationConstraint>(RiderRig.SpineRootRig),
            spineTipRig = On<MultiRotationConstraint>(RiderRig.SpineTipRig),
            RightLegRig = On<TwoBoneIKConstraint>(RiderRig.RightLegRig),
            LeftLegRig = On<TwoBoneIKConstraint>(RiderRig.LeftLegRig),
            RightHandRig = On<TwoBoneIKConstraint>(RiderRig.RightHandRig),
            LeftHandRig = On<TwoBoneIKConstraint>(RiderRig.LeftHandRig),
            headRig = On<MultiAimConstraint>(RiderRig.HeadRig),
            hipTarget = T(RiderRig.HipTarget), spineRootTarget = T(RiderRig.SpineRootTarget), spineTipTarget = T(RiderRig.SpineTipTarget),
            rightLegTarget = T(RiderRig.RightLegTarget), rightLegHint = T(RiderRig.RightLegHint),
            leftLegTarget = T(RiderRig.LeftLegTarget), leftLegHint = T(RiderRig.LeftLegHint),
            rightHandTarget = T(RiderRig.RightHandTarget), rightHandHint = T(RiderRig.RightHandHint),
            leftHandTarget = T(RiderRig.LeftHandTarget), leftHandHint = T(RiderRig.LeftHandHint),
            headLookAtTarget = T(RiderRig.HeadLookAtTarget),
        });
    }

    // ---------------------------------------------------------------- chase cameras

    private static CameraController AddCameraRig(SceneObject bikeRoot, TorvaneBikeController bike, TorvaneBikeController.BikeReferences refs)
    {
        // The target rides on the Rotator: it turns with the heading and pitch of the bike but not with its lean.
        var target = new SceneObject(CameraTargetName, refs.Rotator ?? bikeRoot.Transform).Transform;
        target.LocalPosition = new Vector3(0f, 1.1f, 0.7f);

        var rigObject = new SceneObject(CameraRigName, bikeRoot.Transform);
        // No look-at offset: after a crash the same cameras aim at the ragdoll's hips, whose axes tumble.
        VirtualCamera Cam(string name, Vector3 offset, Vector3 damping)
        {
            var o = new SceneObject(name, rigObject.Transform);
            o.AddComponent(new VirtualCameraNoise { AmplitudeGain = 0f, FrequencyGain = 0f });
            // Never under the road or inside a wall (the low side view targets hips 0.2 m up after a crash).
            o.AddComponent(new VirtualCameraCollider { CollideAgainst = GameLayers.CameraBlockers, Radius = 0.25f, MinimumHeight = 0.35f });
            return o.AddComponent(new VirtualCamera
            {
                Follow = target, LookAt = target, FollowOffset = offset, Damping = damping,
                Binding = FollowBinding.LockToTargetWithWorldUp, Lens = new LensSettings(60f, 0.1f, 1500f),
            });
        }

        var cams = new[]
        {
            Cam("ChaseCamera", new(0f, 1.25f, -5.4f), new(0.12f, 0.3f, 0.08f)),
            Cam("FarChaseCamera", new(0f, 2.4f, -9f), new(0.2f, 0.4f, 0.15f)),
            Cam("LowSideCamera", new(2.2f, -0.6f, -3.4f), new(0.08f, 0.15f, 0.08f)),
        };
        return rigObject.AddComponent(new CameraController { cameras = cams, bikeController = bike });
    }
}
