using Torvane.Content.Missions;
using Torvane.Content.Rider;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Content.Bikes;

/// <summary>
/// Makes the registered bikes rideable (rider, crash handler, chase cameras, player input; see <see cref="BikePlayRig"/>),
/// gives them their exhaust sound and ride height (see <see cref="BikeTuningRig"/>), the stands they park on (see
/// <see cref="BikeTemplates.FitStands"/>), the rider's getting off and on (see <see cref="BikeTemplates.FitRiderMode"/>)
/// and the anchor mission cargo rides on, and registers what a crash spawns: a dummy of each bike, a physics copy of its
/// model, and the rider ragdoll on its own layer so the two do not fight where the rider sat (the pair is ignored in
/// every physics world, see <see cref="GameLayers"/>).
/// </summary>
public static class BikePlayTemplates
{
    public const string CrashRagdoll = "RiderRagdoll_Crash";

    public static string DummyOf(string bikeTemplate) => bikeTemplate + "_Dummy";

    internal static void Register()
    {
        Templates.Register(CrashRagdoll, BuildCrashRagdoll);
        foreach (var design in BikeTemplates.Designs) Rideable(design.Name, design);
    }

    private static void Rideable(string name, BikeDesign design)
    {
        var dummy = Templates.Register(DummyOf(name), () => BuildDummy(design));
        Templates.Register(name, () =>
        {
            var bike = BikeTemplates.Build(design);
            BikePlayRig.Decorate(bike, dummy, Templates.Get(CrashRagdoll), design.RiderPose);
            BikeTuningRig.Decorate(bike, design);
            BikeTemplates.FitRiderMode(bike, BikeTemplates.FitStands(bike, design));
            BikeRaceProfiles.Fit(bike, design);
            MissionArt.FitCargoAnchor(bike, design);
            return bike;
        });
    }

    private static SceneObject BuildCrashRagdoll()
    {
        var ragdoll = (Templates.Get(RiderRig.RagdollTemplateName) ?? throw new InvalidOperationException("no rider ragdoll template")).Build();
        foreach (var o in ragdoll.SelfAndDescendants()) o.Layer = GameLayers.Ragdoll;
        return ragdoll;
    }

    /// <summary>
    /// The bike's model, wheels and steering as they hang under its lean carrier (the dummy spawns at that carrier's
    /// pose), on one rigid body with a box for the frame and a sphere per wheel. No controller, no rider. The body's
    /// centre of mass sits at frame height and a few centimetres off the tyre line, so a riderless bike topples.
    /// </summary>
    public static SceneObject BuildDummy(BikeDesign design)
    {
        var source = BikeTemplates.Build(design);
        var bike = source.GetComponent<TorvaneBikeController>()!;
        var lean = bike.bikeReferences!.LeanTransform!;
        var root = new SceneObject(design.Name + "_Dummy");
        var centreOfMass = new Vector3(0.04f, 0.55f, 0f);
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalPosition = centreOfMass;

        foreach (var child in lean.Children.ToArray())
        {
            if (child.SceneObject.Name == RiderRig.RootName) continue;
            var pose = (child.LocalPosition, child.LocalRotation);
            child.SetParent(body.Transform, false);
            child.SetLocalPositionAndRotation(pose.LocalPosition - centreOfMass, pose.LocalRotation);
        }

        float half = design.Wheelbase / 2f;
        body.AddComponent(new RigidBody
        {
            Mass = bike.bikeReferences.BikeRb?.Mass ?? 190f,
            Interpolation = RigidBodyInterpolation.Interpolate,
            CollisionDetection = CollisionDetectionMode.ContinuousSpeculative,
            Drag = 0.05f,
            AngularDrag = 0.4f,
        });
        body.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.62f, 0f) - centreOfMass, Size = new Vector3(0.34f, 0.55f, design.Wheelbase * 0.8f) });
        var front = new SceneObject("FrontTyre", body.Transform);
        front.AddComponent(new SphereCollider { Center = new Vector3(0f, design.FrontWheelRadius, half) - centreOfMass, Radius = design.FrontWheelRadius });
        var rear = new SceneObject("RearTyre", body.Transform);
        rear.AddComponent(new SphereCollider { Center = new Vector3(0f, design.RearWheelRadius, -half) - centreOfMass, Radius = design.RearWheelRadius });
        BikeTemplates.DressDummy(root, source);
        BikeTemplates.FitDummyLongArm(root, source, bike.bikeReferences, rear.Transform);
        foreach (var o in root.SelfAndDescendants()) o.Layer = GameLayers.DummyBike;
        return root;
    }
}
