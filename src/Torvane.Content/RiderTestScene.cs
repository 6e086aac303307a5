using Torvane.Content.Rider;
using Torvane.Content.Ui;
using Torvane.Engine.Animation;
using Torvane.Engine.Cameras;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;

namespace Torvane.Content;

/// <summary>
/// "RiderTest": the rider three ways side by side: seated on a leaning stand-in seat, walking and running a circle,
/// and as a ragdoll dropped from 2 m (again every few seconds). Keys 1, 2 and 3 frame each one, 0 all three.
/// </summary>
public static class RiderTestScene
{
    public const string SceneName = "RiderTest";

    private static readonly Vector3 SeatAt = new(-2.6f, 0f, 0.6f), WalkCentre = new(0f, 0f, 0.2f), DropAt = new(2.8f, 2f, 0.4f);

    internal static void Register() => Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var env = new SceneObject("Environment");
        var ground = new SceneObject("Ground", env.Transform);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().WithColor(new Color(0.33f, 0.33f, 0.34f)).Plane(40f, 40f, 8, 8, new Vector2(20f, 20f)).ToMesh("Ground"),
            SharedMaterial = Material.Lit(Color.White, 0f, 0.2f),
        });
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
        // Painted bays under each exhibit.
        foreach (var (at, size) in new[] { (SeatAt, new Vector2(1.6f, 2.4f)), (WalkCentre, new Vector2(3.8f, 3.8f)), (DropAt with { Y = 0f }, new Vector2(2.2f, 2.2f)) })
        {
            var bay = new SceneObject("Bay", env.Transform);
            bay.Transform.LocalPosition = at + new Vector3(0f, 0.003f, 0f);
            bay.AddComponent(new MeshRenderer
            {
                Mesh = new MeshBuilder().WithColor(new Color(0.4f, 0.4f, 0.39f)).Plane(size.X, size.Y).ToMesh("Bay"),
                SharedMaterial = Material.Lit(Color.White, 0f, 0.3f),
            });
        }
        var sun = new SceneObject("Sun", env.Transform);
        sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Color = new Color(1f, 0.96f, 0.9f), Shadows = LightShadows.Soft });
        scene.Add(env);

        // Seated: the stand leans like a bike through a turn; the rider sits on it as on a bike's seat.
        var stand = StandInSeat();
        stand.Transform.Position = SeatAt;
        var seated = RiderBuilder.BuildRider();
        seated.Transform.SetParent(stand.Transform.Find("Frame")!, false);
        scene.Add(stand);

        // Walking: the rider on its on-foot controller.
        var walker = RiderBuilder.BuildRider("Walker");
        walker.GetComponent<RigBuilder>()!.Enabled = false;
        walker.GetComponent<Animator>()!.Controller = RiderControllers.OnFoot;
        walker.AddComponent(new RiderTestWalker { Centre = WalkCentre });
        scene.Add(walker);

        var dropper = new SceneObject("RagdollDropper");
        dropper.Transform.Position = DropAt;
        var drop = dropper.AddComponent(new RiderTestRagdollDropper());
        scene.Add(dropper);

        // Cameras: an overview with a little handheld shake, and one close view per exhibit.
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent(new Camera { FieldOfView = 55f, NearClipPlane = 0.05f, FarClipPlane = 200f, BackgroundColor = new Color(0.55f, 0.68f, 0.82f) });
        main.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 0.8f) });
        scene.Add(main);

        var overview = Vcam(scene, "Overview", new Vector3(-0.3f, 1.9f, 5.8f), 10, null, new LensSettings(52f, 0.05f, 200f));
        overview.Transform.LookAt(new Vector3(0.1f, 0.7f, 0.4f));
        overview.SceneObject.AddComponent(new VirtualCameraNoise { AmplitudeGain = 0.5f, FrequencyGain = 0.6f });

        var seatCam = Vcam(scene, "SeatView", SeatAt + new Vector3(1.9f, 1.3f, 1.8f), 0, seated.Transform.FindDeep(RiderRig.Chest), new LensSettings(45f, 0.05f, 200f));
        var walkCam = Vcam(scene, "WalkView", WalkCentre + new Vector3(0.3f, 1.3f, 4.3f), 0, walker.Transform.FindDeep(RiderRig.Hips), new LensSettings(44f, 0.05f, 200f));
        walkCam.AimDamping = 0.25f;
        var dropCam = Vcam(scene, "RagdollView", DropAt + new Vector3(1.9f, -0.5f, -2.1f), 0, null, new LensSettings(50f, 0.05f, 200f));
        drop.View = dropCam;

        // The key hint, top left, from the UI kit like every screen.
        var hud = UiKit.Canvas("Hud");
        UiKit.Hint(hud.Transform, "KeysHint", "1 duduk   2 jalan   3 ragdoll   0 semua", UiKit.Anchors.TopLeft, new Vector2(40f, -40f), new Vector2(380f, 44f), 17);
        scene.Add(hud);

        var keys = new SceneObject("ViewKeys");
        keys.AddComponent(new RiderTestViewKeys { Views = [overview, seatCam, walkCam, dropCam] });
        scene.Add(keys);
    }

    private static VirtualCamera Vcam(Scene scene, string name, Vector3 at, int priority, Transform? lookAt, LensSettings lens)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var cam = o.AddComponent(new VirtualCamera { Priority = priority, LookAt = lookAt, Lens = lens });
        scene.Add(o);
        return cam;
    }

    /// <summary>A riding buck: base plate, a frame that leans about the contact line, seat, tank, bars and pegs.</summary>
    private static SceneObject StandInSeat()
    {
        var stand = new SceneObject("StandInSeat");
        var metal = Material.Lit(Color.White, 0.7f, 0.55f);
        var paint = Material.Lit(Color.White, 0.1f, 0.75f);
        var basePlate = new MeshBuilder().WithColor(new Color(0.2f, 0.2f, 0.22f)).At(new Vector3(0f, 0.03f, 0.15f)).RoundedBox(new Vector3(0.7f, 0.06f, 1.5f), 0.02f);
        stand.AddComponent(new MeshRenderer { Mesh = basePlate.ToMesh("StandBase"), SharedMaterial = metal });

        var frame = new SceneObject("Frame", stand.Transform);
        frame.AddComponent(new RiderTestLean { Amplitude = 16f, Period = 5f });
        var body = new MeshBuilder();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var blue = new Color(0.08f, 0.22f, 0.55f);
        // Seat and tank at the heights the rider's rig rests on.
        body.SubMesh(0).WithColor(dark).At(new Vector3(0f, RiderRig.SeatSurfaceHeight - 0.05f, -0.08f)).RoundedBox(new Vector3(0.26f, 0.1f, 0.45f), 0.04f);
        body.WithColor(blue).At(new Vector3(0f, 0.95f, 0.32f), Rotations.Euler(-12f, 0f, 0f)).RoundedBox(new Vector3(0.3f, 0.2f, 0.42f), 0.09f);
        body.WithColor(blue).At(new Vector3(0f, 0.7f, 0.08f)).RoundedBox(new Vector3(0.22f, 0.3f, 0.8f), 0.06f);
        // Upright post, clip-on bars and grips at the hand targets, pegs at the foot targets.
        body.WithColor(new Color(0.55f, 0.56f, 0.58f)).At(new Vector3(0f, 0.5f, 0.48f), Rotations.Euler(-20f, 0f, 0f)).Cylinder(0.035f, 1.05f, 14);
        foreach (var side in new[] { -1f, 1f })
        {
            var grip = side < 0 ? RiderRig.Seated.LeftHand : RiderRig.Seated.RightHand;
            body.WithColor(new Color(0.55f, 0.56f, 0.58f)).At((grip + new Vector3(-side * 0.12f, -0.02f, -0.08f)) with { X = side * 0.1f }, Rotations.Euler(0f, side * 20f, side * 82f)).Cylinder(0.016f, 0.22f, 10);
            body.WithColor(dark).At(grip + new Vector3(0f, -0.03f, 0f), Rotations.Euler(0f, side * 20f, side * 82f)).Cylinder(0.02f, 0.12f, 12);
            var peg = side < 0 ? RiderRig.Seated.LeftFoot : RiderRig.Seated.RightFoot;
            body.WithColor(new Color(0.55f, 0.56f, 0.58f)).At(peg + new Vector3(0f, -0.1f, 0.0f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.015f, 0.12f, 10);
            body.WithColor(new Color(0.55f, 0.56f, 0.58f)).At(new Vector3(side * 0.09f, 0.42f, -0.02f), Rotations.Euler(0f, 0f, side * -20f)).Cylinder(0.02f, 0.5f, 10);
        }
        frame.AddComponent(new MeshRenderer { Mesh = body.ToMesh("StandBody"), SharedMaterial = paint });
        return stand;
    }
}

/// <summary>Rocks the stand-in seat from side to side about its contact line, as a bike leans through turns.</summary>
internal sealed class RiderTestLean : Behaviour
{
    public float Amplitude = 15f, Period = 5f;

    protected override void Update() =>
        Transform.LocalRotation = Rotations.Euler(0f, 0f, Amplitude * MathF.Sin(Time.TimeSinceStart * MathF.Tau / Period));
}

/// <summary>Walks the rider round a circle, stops for a moment, then runs and jumps.</summary>
internal sealed class RiderTestWalker : Behaviour
{
    public Vector3 Centre;
    public float Radius = 1.5f;
    public float WalkSpeed = 1.9f, RunSpeed = 3.8f;

    private Animator? _animator;
    private float _angle, _height, _vertical, _clock;
    private bool _jumped;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        Transform.Position = Centre + new Vector3(Radius, 0f, 0f);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Each 13 s: walk a lap and a half, stand for 1.5 s, then run with a jump.
        _clock = (_clock + dt) % 13f;
        bool standing = _clock is > 6f and < 7.5f;
        bool running = _clock >= 7.5f;
        if (!running) _jumped = false;
        float speed = standing ? 0f : running ? RunSpeed : WalkSpeed;
        _angle += speed / Radius * dt;
        var pos = Centre + new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)) * Radius;
        var heading = new Vector3(-MathF.Sin(_angle), 0f, MathF.Cos(_angle));

        // A jump halfway round the running lap, on the same ballistic arc as the walker's (1.1 m at -18 m/s2).
        if (running && !_jumped && _clock > 10f)
        {
            _jumped = true;
            _vertical = MathF.Sqrt(2f * 18f * 1.1f);
            _animator?.SetTrigger(RiderControllers.JumpParameter);
        }
        _vertical -= 18f * dt;
        _height = MathF.Max(0f, _height + _vertical * dt);
        if (_height <= 0f) _vertical = 0f;

        Transform.SetPositionAndRotation(pos + Vector3.UnitY * _height, Rotations.LookRotation(heading));
        // The walker's own scale: 1 is a full walk at 2.5 m/s, 2 a full run at 4.5 m/s.
        _animator?.SetFloat(RiderControllers.SpeedParameter, running ? 2f * speed / 4.5f : speed / 2.5f, 0.1f, dt);
    }
}

/// <summary>Drops a rider ragdoll from its own height, in a tumbling pose, and again every few seconds.</summary>
internal sealed class RiderTestRagdollDropper : Behaviour
{
    public float Every = 6f;
    public VirtualCamera? View;

    private SceneObject? _ragdoll;
    private float _next;
    private int _drops;

    protected override void Update()
    {
        if (Time.TimeSinceStart < _next) return;
        _next = Time.TimeSinceStart + Every;
        if (_ragdoll.IsAlive()) Destroy(_ragdoll);
        var spin = Rotations.Euler(_drops % 2 == 0 ? 25f : -60f, 35f + 70f * _drops, _drops % 2 == 0 ? 70f : 10f);
        _ragdoll = Instantiate(Templates.Get(RiderRig.RagdollTemplateName)!, Transform.Position - spin.Rotate(new Vector3(0, RiderRig.HipHeight, 0)), spin);
        _drops++;
        var hips = _ragdoll.GetComponent<Animator>()?.GetBoneTransform(HumanBone.Hips);
        foreach (var body in _ragdoll.GetComponentsInChildren<RigidBody>()) body.AngularVelocity = new Vector3(0.6f, 0f, -0.8f);
        if (View != null) View.LookAt = hips;
    }
}

/// <summary>1, 2 and 3 frame one exhibit each; 0 shows all three.</summary>
internal sealed class RiderTestViewKeys : Behaviour
{
    public VirtualCamera[] Views = [];

    protected override void Update()
    {
        int pick = Input.GetKeyDown(KeyCode.Alpha0) ? 0 : Input.GetKeyDown(KeyCode.Alpha1) ? 1 : Input.GetKeyDown(KeyCode.Alpha2) ? 2 :
            Input.GetKeyDown(KeyCode.Alpha3) ? 3 : -1;
        if (pick < 0) return;
        for (int i = 1; i < Views.Length; i++) Views[i].Priority = i == pick ? 20 : 0;
    }
}
