using Torvane.Engine.Hosting;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

/// <summary>
/// A small bike for the long arm, heading along world +x so its backward (model -z) is world -x: a (switched-off)
/// controller whose wheels sit level 1.4 m apart, the rear wheel parent, a frame pitched 10 degrees nose down carrying
/// the swing-arm mesh (with the shock's lower mount on it) and a bracket beside it, a fender on the model, the
/// extension root with its body and end, and a shock mesh whose bolts are 0.3 m apart on its y axis between a frame
/// mount and the arm mount. The profile points at all of it; <c>setup</c> changes it before the bike comes to life.
/// </summary>
internal sealed class LongArmFixture : IDisposable
{
    public const string MotorId = "sport_01";
    public readonly HeadlessHost Host;
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
    public SceneObject Bike = null!;
    public Transform Model = null!, RearParent = null!, RearWheel = null!, FrontWheel = null!, Frame = null!, SwingArm = null!, Bracket = null!,
        Fender = null!, UpperMount = null!, LowerMount = null!, Shock = null!, ExtensionBody = null!, ExtensionEnd = null!;
    public SceneObject ExtensionRoot = null!;
    public TorvaneBikeController Controller = null!;
    public BikeLongArmProfile Profile = null!;
    public BikeLongArmController Arm = null!;

    public LongArmFixture(Action<LongArmFixture>? setup = null, string? tag = MotorId, HeadlessHost? host = null, bool step = true)
    {
        Host = host ?? new HeadlessHost();
        Host.Load(scene =>
        {
            Bike = new SceneObject("Bike");
            Bike.Transform.Position = new Vector3(5f, 0f, 2f);
            Bike.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
            if (tag != null) Bike.AddComponent(new MotorIdTag { id = tag });
            Model = Child(Bike.Transform, "Model", Vector3.Zero);
            RearParent = Child(Model, "RearWheelParent", new Vector3(0f, 0.3f, -0.7f));
            RearWheel = Child(RearParent, "RearWheel", Vector3.Zero);
            FrontWheel = Child(Model, "FrontWheel", new Vector3(0f, 0.3f, 0.7f));
            Frame = Child(Model, "Frame", new Vector3(0f, 0.45f, -0.15f));
            Frame.LocalRotation = Rotations.Euler(10f, 0f, 0f);
            SwingArm = Child(Frame, "SwingArm", Vector3.Zero);
            LowerMount = Child(SwingArm, "LowerMount", new Vector3(0f, -0.1f, -0.2f));
            Bracket = Child(Frame, "Bracket", new Vector3(0f, 0f, -0.4f));
            Fender = Child(Model, "Fender", new Vector3(0f, 0.65f, -0.7f));
            UpperMount = Child(Model, "UpperMount", new Vector3(0f, 0.75f, -0.3f));
            Shock = Child(Model, "Shock", new Vector3(0f, 0.6f, -0.3f));
            Shock.LocalScale = new Vector3(2f, 1f, 1f);
            ExtensionRoot = Child(Model, "Extension", new Vector3(0f, 0.3f, -0.6f)).SceneObject;
            ExtensionBody = Child(ExtensionRoot.Transform, "Body", Vector3.Zero);
            ExtensionEnd = Child(ExtensionRoot.Transform, "End", new Vector3(0f, 0f, -0.1f));

            Controller = Bike.AddComponent(new TorvaneBikeController
            {
                Enabled = false,
                bikeReferences = new() { RearWheelParent = RearParent, RearWheel = RearWheel, FrontWheel = FrontWheel, BikeModel = Model },
            });
            Profile = new BikeLongArmProfile
            {
                bikeController = Controller,
                additionalRearAxleFollowers = [Fender, Bracket],
                swingArmVisual = SwingArm,
                extensionVisualRoot = ExtensionRoot,
                extensionBody = ExtensionBody,
                extensionEnd = ExtensionEnd,
                shockSlots =
                [
                    new ShockSlot { fixedShockVisual = Shock, upperMount = UpperMount, lowerMount = LowerMount },
                ],
            };
            Arm = new BikeLongArmController();
            setup?.Invoke(this);
            if (Profile != null) Bike.AddComponent(Profile);
            Bike.AddComponent(Arm);
            scene.Add(Bike);
        });
        if (step) Host.Step();
    }

    public static Transform Child(Transform parent, string name, Vector3 local)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = local;
        return t;
    }

    /// <summary>The bike's backward in world space (model -z with the bike heading +x).</summary>
    public Vector3 Backward => Model.TransformDirection(new Vector3(0f, 0f, -1f));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>Vectors equal within 0.1 mm.</summary>
internal sealed class Near : IEqualityComparer<Vector3>
{
    public static readonly Near Millimetre = new();
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    public int GetHashCode(Vector3 v) => 0;
}
