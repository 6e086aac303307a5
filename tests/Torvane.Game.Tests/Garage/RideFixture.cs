using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

/// <summary>
/// A headless ride: flat ground, the ride rig (spawner with the shipped catalogue, gameplay camera, HUD) and the bike it
/// spawned, or a bare spawner over a catalogue of the test's own templates.
/// </summary>
internal sealed class RideFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public RideRigParts Rig = null!;
    public GameplayMotorSpawner Spawner = null!;

    public RideFixture() => GameContent.RegisterAll();

    public static void Ground(Scene scene)
    {
        var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
    }

    /// <summary>The ride rig on flat ground, spawned at the origin facing +z, after its first frames.</summary>
    public RideFixture Ride(Action<Scene>? more = null, int frames = 2)
    {
        Host.Load(scene =>
        {
            Ground(scene);
            more?.Invoke(scene);
            Rig = RideRig.Build(scene, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            Spawner = Rig.Spawner;
        });
        Host.Step(frames);
        return this;
    }

    /// <summary>A spawner (and nothing else but ground) over a catalogue of the given records.</summary>
    public RideFixture Bare(params MotorbikeDefinition?[] records)
    {
        Host.Load(scene =>
        {
            Ground(scene);
            Spawner = scene.Add(new SceneObject("Spawner")).AddComponent(new GameplayMotorSpawner
            {
                database = new MotorbikeDatabase { bikes = records.ToList() },
                autoBindTrafficComponent = false,
            });
        });
        return this;
    }

    public SceneObject Bike => GameplayMotorSpawner.CurrentBikeInstance ?? throw new InvalidOperationException("no current bike");
    public TorvaneBikeController Controller => Bike.GetComponent<TorvaneBikeController>()!;
    public BikeInputProvider Input => Bike.GetComponent<BikeInputProvider>()!;
    public RigidBody Body => Controller.bikeReferences!.BikeRb!;
    public RagdollActivator Crash => Bike.GetComponent<RagdollActivator>()!;

    /// <summary>Crash the current bike and let the wreck fall for a moment.</summary>
    public void CrashNow(int frames = 10)
    {
        Crash.ForceActivateRagdoll();
        Host.Step(frames);
    }

    /// <summary>
    /// A test bike: a box (a 150 kg body unless told otherwise) on the bike layer with one paintable part, optionally with a "WheelieTransform".
    /// </summary>
    public static Template BoxBike(string name, bool wheeliePivot = true, Action<SceneObject>? more = null, bool withBody = true) => new(name, () =>
    {
        var root = new SceneObject(name) { Layer = GameLayers.Bike };
        if (withBody) root.AddComponent(new RigidBody { Mass = 150f });
        var body = new SceneObject("Body", root.Transform) { Layer = GameLayers.Bike };
        body.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        body.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 1f, 2f) });
        body.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Box(new Vector3(0.6f, 1f, 2f)).ToMesh("Body"), SharedMaterials = [Material.Lit(Color.White, 0f, 0.5f)] });
        body.AddComponent(new MotorColorablePart { partId = "body", displayName = "Bodi" });
        if (wheeliePivot) new SceneObject("WheelieTransform", root.Transform).Transform.LocalRotation = Rotations.Euler(3f, 0f, 0f);
        more?.Invoke(root);
        return root;
    });

    public static MotorbikeDefinition Record(string motorId, Template? template) => new() { motorId = motorId, displayName = motorId, template = template };

    public void Dispose() => Host.Dispose();
}
