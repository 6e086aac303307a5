/*
 * Builds a bike hierarchy in code and loads it with a ground box into a headless host, so tests
 * can feed input, step the simulation and read the controller's state. The constructor does its
 * work inside the host's load callback: ground first, then the bike from Build, then the caller's
 * extra callback. The configure callback runs earlier, on a controller not yet attached to its
 * object. Disposing ends the log capture before the host.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Bike;

/// <summary>
/// A bare bike with the controller's default geometry (wheel radius 0.5, fork 15°, wheelbase 1.4) on a large flat box,
/// no model and no sound: enough to drive the controller headless.
/// </summary>
internal sealed class BikeFixture : IDisposable
{
    public const int BikeLayer = 8, GroundLayer = 9;

    public readonly HeadlessHost Host = new();
    /// <summary>
    /// Assigned inside the load callback, before extra is invoked, so extra may use them but
    /// nothing may read them before Load has run.
    /// </summary>
    public TorvaneBikeController Bike = null!;
    public RigidBody Body = null!;
    public SceneObject Ground = null!;
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged while the scene loads
    /// are captured too.
    /// </summary>
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();

    public TorvaneBikeController.BikeReferences Refs => Bike.bikeReferences!;

    public BikeFixture(Action<Scene, SceneObject>? extra = null, Action<TorvaneBikeController>? configure = null, Vector3? start = null,
        float groundAngle = 0f)
    {
        Host.Load(scene =>
        {
            Ground = scene.Add(new SceneObject("Ground") { Layer = GroundLayer });
            Ground.Transform.Rotation = Rotations.Euler(-groundAngle, 0f, 0f);
            // The centre lies half a height down, which puts the top face at local y = 0, so the
            // surface passes through the origin at any groundAngle. A positive angle makes it
            // climb towards +Z.
            Ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 400f), Center = new Vector3(0f, -0.5f, 0f) });

            var root = scene.Add(Build(configure));
            root.Transform.Position = start ?? new Vector3(0f, 0.45f, 0f);
            Bike = root.GetComponent<TorvaneBikeController>()!;
            Body = root.GetComponent<RigidBody>()!;
            extra?.Invoke(scene, root);
        });
    }

    public static SceneObject Build(Action<TorvaneBikeController>? configure = null)
    {
        var root = new SceneObject("Bike") { Layer = BikeLayer };
        var rotator = Child(root, "Rotator", Vector3.Zero);
        var wheelie = Child(rotator, "WheelieTransform", new Vector3(0f, 0f, -0.7f));
        // WheelieTransform pivots at z = -0.7, the rear axle, so pitching it lifts the front. This
        // +0.7 cancels that offset, and the axles end up at +0.7 and -0.7: a wheelbase of 1.4.
        var lean = Child(wheelie, "LeanTransform", new Vector3(0f, 0f, 0.7f));
        var steering = Child(lean, "BikeSteering", new Vector3(0f, 0f, 0.7f));
        var frontParent = Child(steering, "FrontWheelParent", Vector3.Zero);
        frontParent.Transform.LocalRotation = Rotations.Euler(-15f, 0f, 0f);
        var front = Child(frontParent, "FrontWheel", Vector3.Zero);
        var rearParent = Child(lean, "RearWheelParent", new Vector3(0f, 0f, -0.7f));
        var rear = Child(rearParent, "RearWheel", Vector3.Zero);
        var col = Child(rotator, "Collider", new Vector3(0f, 0.55f, 0f));
        col.Layer = BikeLayer;

        var body = root.AddComponent(new RigidBody { Mass = 200f, Constraints = RigidBodyConstraints.FreezeRotation });
        var capsule = col.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Direction = 2 });
        var bike = new TorvaneBikeController
        {
            bikeReferences = new()
            {
                Rotator = rotator.Transform, WheelieTransform = wheelie.Transform, LeanTransform = lean.Transform,
                FrontWheelParent = frontParent.Transform, RearWheelParent = rearParent.Transform,
                FrontWheel = front.Transform, RearWheel = rear.Transform, BikeSteering = steering.Transform,
                BikeRb = body, collider = capsule,
                skidmarksTemplate = new Template("TestSkidmarks", () =>
                {
                    var o = new SceneObject("Skidmarks");
                    o.AddComponent(new SkidmarkController());
                    return o;
                }),
                tireSmokeTemplate = new Template("TestSmoke", () =>
                {
                    var o = new SceneObject("Smoke");
                    o.AddComponent(new ParticleSystem());
                    return o;
                }),
            },
        };
        // Applied before the controller is added to the root, so changed settings are in place
        // from the moment it is attached.
        configure?.Invoke(bike);
        root.AddComponent(bike);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = BikeLayer };
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// Omitted controls are sent as 0, so a bare Input() releases everything, and a test that holds
    /// the brake must pass it again with each new input.
    /// </summary>
    public void Input(float acc = 0, float rev = 0, float hand = 0, float left = 0, float right = 0, float wheelie = 0, float burnout = 0, float stoppie = 0) =>
        Bike.provideInput(acc, rev, hand, left, right, wheelie, burnout, stoppie);

    public void Settle(float seconds = 1.5f) => Host.RunSeconds(seconds);

    /// <summary>Heading of Rotator in degrees about world up.</summary>
    public float Heading => Rotations.EulerAngles(Refs.Rotator!.Rotation).Y;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
