/*
 * Times two versions of the same scene, a standing bike with a rider walking near it, and prints
 * time and bytes per frame with their ratio. In every round Run asks Once for both versions in
 * turn; Once builds a fresh headless host, settles the bike, warms up and hands its Frame function
 * to Measure.Run. The naive flag picks the walker added to the scene and decides whether the bike
 * is parked or left running. The key script is the same for both, so the walkers get the same
 * input.
 */
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Content.Rider;
using Torvane.Content.Ui;
using Torvane.Engine.Animation;
using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;

namespace Torvane.Bench;

/// <summary>
/// A bike on its side stand and the rider walking round it with the keys (stick, walker, character controller, on-foot
/// animation, follow camera), headless. Ours: the bike parked (controller off, body kinematic) and our walker. Naive:
/// the bike left running and held on its hand brake, and a walker written straight from the description, finding its
/// components, its keys and its animator parameters by name every frame.
/// </summary>
public static class FootBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("foot", "a parked bike and the rider walking round it, 3,000 frames: ms and bytes per frame, ours and naive (best of 3 rounds)", Run);

    public static int Run(string[] args)
    {
        const int warm = 300, frames = 3000, rounds = 3;
        GameContent.RegisterAll();
        double bestOurs = double.MaxValue, bestNaive = double.MaxValue, bytesOurs = 0, bytesNaive = 0;
        for (int r = 0; r < rounds; r++)
        {
            var ours = Once(naive: false, warm, frames);
            var naive = Once(naive: true, warm, frames);
            // Time and bytes are taken together, so the printed byte count belongs to the round
            // whose time is shown. Starting from double.MaxValue lets the first round win.
            if (ours.MillisecondsEach < bestOurs) (bestOurs, bytesOurs) = (ours.MillisecondsEach, ours.BytesEach);
            if (naive.MillisecondsEach < bestNaive) (bestNaive, bytesNaive) = (naive.MillisecondsEach, naive.BytesEach);
        }
        Console.WriteLine($"foot: a parked bike and the rider walking round it, {frames} frames at 60 fps, null renderer, best of {rounds}");
        Console.WriteLine($"  ours:  {bestOurs * 1000:F1} us per frame, {bytesOurs:F2} bytes per frame");
        Console.WriteLine($"  naive: {bestNaive * 1000:F1} us per frame, {bytesNaive:F2} bytes per frame");
        Console.WriteLine($"  naive / ours: {bestNaive / bestOurs:F2}x");
        return 0;
    }

    /// <summary>
    /// Loads a new scene for each call, runs the warm-up frames untimed and returns what
    /// Measure.Run reports for the rest.
    /// </summary>
    private static Measured Once(bool naive, int warm, int frames)
    {
        using var host = new HeadlessHost();
        var keys = host.Input;
        MotorParkingController parking = null!;
        host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            // The box is 1 high and centred at -0.5, so its top lies at y = 0; bike and walker
            // start 0.05 above it.
            ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f) });
            var bike = scene.Add(Templates.Get(BikeTemplates.Sport)!, new Vector3(0f, 0.05f, 4f), Quaternion.Identity);
            // The bike's input provider, rider and camera rig are switched off: the keys are for
            // the walker here, and the view comes from the cameras added below.
            bike.GetComponent<BikeInputProvider>()!.Enabled = false;
            bike.Transform.FindDeep(BikePlayRig.RiderName)!.SceneObject.SetActive(false);
            bike.Transform.Find(BikePlayRig.CameraRigName)!.SceneObject.SetActive(false);
            parking = bike.GetComponent<MotorParkingController>()!;

            var main = scene.Add(new SceneObject("Main Camera"));
            main.AddComponent(new Camera());
            main.AddComponent(new CameraBrain());
            var view = scene.Add(new SceneObject("WalkingCamera"));
            view.AddComponent(new VirtualCamera { Priority = 50 });
            var follow = view.AddComponent(new RiderOnFootCamera());

            var walker = RiderBuilder.BuildRider("Walker");
            foreach (var o in walker.SelfAndDescendants()) o.Layer = GameLayers.Rider;
            walker.GetComponent<RigBuilder>()!.Enabled = false;
            var animator = walker.GetComponent<Animator>()!;
            animator.Controller = RiderControllers.OnFoot;
            // Half of the 1.75 height is 0.875, so the bottom of the capsule sits at the walker's
            // own origin.
            walker.AddComponent(new CharacterController { Height = 1.75f, Radius = 0.28f, Center = new Vector3(0f, 0.875f, 0f), SkinWidth = 0.02f });
            walker.Transform.Position = new Vector3(0f, 0.05f, 0f);
            if (naive) walker.AddComponent(new NaiveWalker { cameraTransform = view.Transform });
            else
            {
                // Only this version gets a canvas, which the stick needs, so whatever the HUD
                // costs per frame counts in the figure for ours.
                var canvas = UiKit.Canvas("Hud");
                var stick = UiKit.Node(canvas.Transform, "Stick").At(UiKit.Anchors.BottomLeft, new Vector2(150, 150), new Vector2(230, 230), UiKit.Anchors.Centre);
                stick.SceneObject.AddComponent(new Image());
                scene.Add(canvas);
                walker.AddComponent(new RiderOnFootController { animator = animator, cameraTransform = view.Transform, joystick = stick.SceneObject.AddComponent(new MobileOnFootJoystick()) });
            }
            scene.Add(walker);
            follow.SetTarget(walker.Transform);
        });
        host.RunSeconds(1f);
        // The bike has had a second to settle. The naive version gets its input once, here, and
        // Frame does not touch it again. Ours parks and gets another second; if the bike is still
        // not parked the run stops, rather than give a figure for the wrong state.
        var bikeController = parking.bikeController!;
        if (naive) bikeController.provideInput(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f);
        else
        {
            parking.Park();
            host.RunSeconds(1f);
            if (!parking.IsParked) throw new InvalidOperationException("the bike did not park");
        }

        int frame = 0;
        void Frame()
        {
            // Walking round: forward all the time, turning left then right.
            keys.KeyDown(KeyCode.W);
            // The script changes every 120 frames, 2 s at 60 fps: straight, left, straight, right,
            // then again. The counter runs on from the warm-up, so with warm = 300 the timed part
            // opens at 300 / 120 = 2, in the second straight.
            int phase = frame++ / 120 % 4;
            if (phase == 1) keys.KeyDown(KeyCode.A); else keys.KeyUp(KeyCode.A);
            if (phase == 3) keys.KeyDown(KeyCode.D); else keys.KeyUp(KeyCode.D);
            host.Step();
        }
        for (int i = 0; i < warm; i++) Frame();
        return Measure.Run(frames, Frame);
    }

    /// <summary>The walker as a first draft would have it: everything looked up by name, every frame.</summary>
    private sealed class NaiveWalker : Behaviour
    {
        public Transform? cameraTransform;
        private float _vertical = -2f;

        protected internal override void Update()
        {
            var cc = GetComponent<CharacterController>();
            var animator = GetComponent<Animator>();
            if (cc == null) return;
            float dt = Time.DeltaTime;
            var input = new Vector2((Input.GetKey(KeyCode.D) ? 1f : 0f) - (Input.GetKey(KeyCode.A) ? 1f : 0f),
                (Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.S) ? 1f : 0f));
            // W and D together give (1, 1), squared length 2, which is scaled to about (0.71,
            // 0.71) so that a diagonal is no faster.
            if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
            var basis = cameraTransform ?? Transform;
            var forward = Vectors.ProjectOnPlane(basis.Forward, Vector3.UnitY);
            var right = Vectors.ProjectOnPlane(basis.Right, Vector3.UnitY);
            var move = Vector3.Normalize(forward) * input.Y + Vector3.Normalize(right) * input.X;
            if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
            // At 60 fps the factor is 12 / 60 = 0.2, a fifth of the remaining turn each frame.
            // With almost no movement there is no direction to look in, so the facing is kept.
            if (move.LengthSquared() > 0.0001f) Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(move), 12f * dt);
            // On the ground the speed goes back to -2, not 0, so Move keeps pressing the capsule
            // down; gravity then makes it -2.3 at 60 fps. In the air nothing resets it and the
            // fall gains 18 a second.
            if (cc.IsGrounded && _vertical < 0f) _vertical = -2f;
            _vertical -= 18f * dt;
            cc.Move((move * 2.5f + Vector3.UnitY * _vertical) * dt);
            if (animator != null && animator.Parameters.Any(p => p.Name == "Speed" && p.Type == AnimatorControllerParameterType.Float))
                animator.SetFloat("Speed", input.Length(), 0.1f, dt);
        }
    }
}
