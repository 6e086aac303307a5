/*
 * Builds a scene for watching the physics at work; Register files Build under the scene's name.
 * Build places the fixed and moving pieces in turn, most of them through Solid, which gives an
 * object its pose and mesh, and then adds the colliders and rigid bodies itself. Three private
 * behaviours take over in the engine's callbacks: Thrower launches the ragdoll, Walker moves the
 * character and Pad counts what overlaps it. The ragdoll depends on order: Part must have made
 * both bodies before Join links them, and it also fills the list that Thrower reads later.
 */
using Torvane.Engine.Physics;

namespace Torvane.Content;

/// <summary>
/// The physics showcase: a crate wall and a rider-sized ragdoll thrown into it at 20 m/s, a ball rolling down a ramp,
/// a walker stepping up a kerb and a trigger pad that lights up while something stands on it.
/// </summary>
internal static class PhysicsTest
{
    internal static void Register() => Scenes.Register("PhysicsTest", Build);

    /// <summary>
    /// Gives the object its pose and renderer and adds it to the scene, but no collider or rigid
    /// body: the caller puts those on the returned object. A null rot means no rotation.
    /// </summary>
    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = mat });
        scene.Add(o);
        return o;
    }

    /// <summary>Turns the pad's glow on while anything overlaps it.</summary>
    private sealed class Pad : Behaviour
    {
        public MeshRenderer? Glow;
        /// <summary>
        /// Counts the colliders inside rather than noting only that there is one: with two on the
        /// pad and one leaving, the count goes from 2 to 1 and the glow stays on.
        /// </summary>
        private int _inside;
        private readonly PropertyBlock _block = new();

        protected override void OnTriggerEnter(Collider other) { _inside++; Show(); }
        /// <summary>
        /// The floor at 0 keeps an exit without a counted entry from making the count negative;
        /// from -1 the next entry would only reach 0 and the pad would stay dark.
        /// </summary>
        protected override void OnTriggerExit(Collider other) { _inside = Math.Max(0, _inside - 1); Show(); }

        private void Show()
        {
            if (Glow == null) return;
            // While occupied the emission is (0.3, 3, 1.2), three times the base colour. It goes
            // into this renderer's property block, so the material itself is not written to.
            _block.SetColor("_EmissionColor", _inside > 0 ? new Color(0.1f, 1f, 0.4f) * 3f : Color.Black);
            Glow.SetPropertyBlock(_block, 0);
        }
    }

    /// <summary>Walks toward the kerb and back, with gravity.</summary>
    private sealed class Walker : Behaviour
    {
        public CharacterController? Controller;
        /// <summary>
        /// _fall is the vertical speed in metres per second, negative downwards; _t is the time
        /// walked so far, in seconds.
        /// </summary>
        private float _fall, _t;

        protected override void FixedUpdate()
        {
            if (Controller == null) return;
            _t += Time.DeltaTime;
            // On the ground the speed is held at a slight 1 m/s downwards, which keeps the
            // controller pressed to the surface; in the air gravity adds up step by step. Without
            // the reset, speed would build up while standing and the walker would shoot down on
            // leaving the kerb.
            _fall = Controller.IsGrounded ? -1f : _fall - 9.81f * Time.DeltaTime;
            // Four seconds one way, four back: at 1.6 m/s that is 6.4 m, so from z = 1.5 an
            // unhindered walk reaches about z = 7.9, past the kerb's far edge at z = 7, before
            // turning.
            float dir = (_t % 8f) < 4f ? 1f : -1f;
            Controller.Move(new Vector3(0f, _fall, 1.6f * dir) * Time.DeltaTime);
        }
    }

    /// <summary>Throws every part of the ragdoll at the wall once, after a short rest.</summary>
    private sealed class Thrower : Behaviour
    {
        public List<RigidBody> Parts = new();
        private int _steps;

        protected override void FixedUpdate()
        {
            // The count rises before the test, so the tenth step throws and later ones return
            // here.
            if (++_steps != 10) return;
            // The parts get one common velocity, so the throw itself does not pull the joints
            // apart.
            foreach (var p in Parts) p.Velocity = new Vector3(20f, 4f, 0f);
        }
    }

    private static void Build(Scene scene)
    {
        var env = RenderSettings.Environment;
        env.SkyZenith = new Color(0.3f, 0.47f, 0.75f);
        env.SkyHorizon = new Color(0.86f, 0.84f, 0.8f);
        env.Fog = true;
        env.FogDensity = 0.01f;
        env.FogStart = 20f;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 3.2f, -8.5f);
        cam.Transform.LookAt(new Vector3(5f, 0.9f, 1.5f));
        cam.AddComponent(new Camera { FieldOfView = 55f, NearClipPlane = 0.1f, FarClipPlane = 400f });
        scene.Add(cam);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(45f, -30f, 0f);
        env.Sun = sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.85f), Intensity = 2.2f, Shadows = LightShadows.Soft });
        scene.Add(sun);

        // Ground: a 20,000-triangle mesh collider under a plain plane.
        var ground = Solid(scene, "Ground", MeshBuilder.CreatePlane(200f, 200f, 4, 4, new Vector2(40, 40)), Material.Lit(new Color(0.42f, 0.44f, 0.46f), 0f, 0.2f), Vector3.Zero);
        // 100 by 100 cells of 2 m from the corner (-100, 0, -100) cover the same 200 m square as
        // the visible plane, which is centred on the origin.
        var (pos, idx) = TriangleGrid.Build(100, 2f, new Vector3(-100f, 0f, -100f));
        ground.AddComponent(new MeshCollider()).SetTriangles(pos, idx);

        // A wall of crates.
        var crateMesh = MeshBuilder.CreateRoundedBox(new Vector3(0.8f, 0.8f, 0.8f), 0.06f);
        var crateMats = new[] { Material.Lit(new Color(0.72f, 0.5f, 0.28f), 0f, 0.25f), Material.Lit(new Color(0.62f, 0.42f, 0.22f), 0f, 0.3f) };
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6 - row; col++)
            {
                // Rows hold 6, 5, 4, 3 and 2 crates. The steps of 0.81 and 0.82 leave gaps of 1
                // and 2 cm between 0.8 m boxes, so none start overlapped, and the 0.41 shift sets
                // a crate over the joint of the two below.
                var c = Solid(scene, "Crate", crateMesh, crateMats[(row + col) % 2], new Vector3(8f, 0.4f + row * 0.81f, -2.2f + col * 0.82f + row * 0.41f));
                c.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
                c.AddComponent(new RigidBody { Mass = 15f });
            }

        // The ragdoll, thrown at the crates.
        var skin = Material.Lit(new Color(0.85f, 0.3f, 0.2f), 0f, 0.4f);
        var thrower = new SceneObject("Thrower");
        var throw_ = thrower.AddComponent(new Thrower());
        scene.Add(thrower);
        RigidBody Part(string name, Vector3 p, float mass, float r, float h, int axis)
        {
            // Only the child mesh is turned to lie along X; the collider gets its direction from
            // axis instead. The body keeps an identity rotation, which Join relies on.
            var rot = axis == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) : Quaternion.Identity;
            var o = new SceneObject(name);
            o.Transform.Position = p;
            var vis = new SceneObject(name + " mesh");
            vis.Transform.SetParent(o.Transform, false);
            vis.Transform.LocalRotation = rot;
            vis.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateCapsule(r, h, 16), SharedMaterial = skin });
            o.AddComponent(new CapsuleCollider { Radius = r, Height = h, Direction = axis });
            var rb = o.AddComponent(new RigidBody { Mass = mass, Interpolation = RigidBodyInterpolation.Interpolate });
            scene.Add(o);
            throw_.Parts.Add(rb);
            return rb;
        }
        void Join(RigidBody child, RigidBody parent, Vector3 at, Joint j)
        {
            j.ConnectedBody = parent;
            // A plain subtraction gives the local anchor only while the child is unrotated and
            // unscaled, so joints are made before anything moves. For the spine, 1.55 - 1.78 puts
            // the anchor 0.23 m below its centre.
            j.Anchor = at - child.Transform.Position;
            child.SceneObject.AddComponent(j);
        }
        // Lifts the whole figure: the heights below are measured from its own ground level, and
        // 0.4 m is added to them.
        var o0 = new Vector3(0f, 0.4f, 0f);
        var pelvis = Part("Pelvis", o0 + new Vector3(0f, 1.0f, 0f), 10f, 0.15f, 0.3f, 0);
        var spine = Part("Spine", o0 + new Vector3(0f, 1.38f, 0f), 10f, 0.14f, 0.42f, 1);
        var head = Part("Head", o0 + new Vector3(0f, 1.78f, 0f), 5f, 0.12f, 0.26f, 1);
        Join(spine, pelvis, o0 + new Vector3(0f, 1.15f, 0f), new BallSocketJoint { SwingLimit = 30f, TwistMin = -20f, TwistMax = 20f });
        Join(head, spine, o0 + new Vector3(0f, 1.62f, 0f), new BallSocketJoint { SwingLimit = 40f, TwistMin = -45f, TwistMax = 45f });
        // The sign mirrors the x offsets, so one pass makes the arm and leg of one side.
        foreach (float side in new[] { -1f, 1f })
        {
            var ua = Part("UpperArm", o0 + new Vector3(side * 0.36f, 1.5f, 0f), 2f, 0.06f, 0.3f, 0);
            var la = Part("LowerArm", o0 + new Vector3(side * 0.66f, 1.5f, 0f), 1.5f, 0.05f, 0.3f, 0);
            var th = Part("Thigh", o0 + new Vector3(side * 0.1f, 0.68f, 0f), 7f, 0.08f, 0.42f, 1);
            var sh = Part("Shin", o0 + new Vector3(side * 0.1f, 0.27f, 0f), 4f, 0.06f, 0.4f, 1);
            Join(ua, spine, o0 + new Vector3(side * 0.2f, 1.5f, 0f), new BallSocketJoint { Axis = Vector3.UnitX, SwingLimit = 80f, TwistMin = -30f, TwistMax = 30f });
            Join(la, ua, o0 + new Vector3(side * 0.51f, 1.5f, 0f), new HingeJoint { Axis = Vector3.UnitY, UseLimits = true, MinAngle = -140f, MaxAngle = 0f });
            Join(th, pelvis, o0 + new Vector3(side * 0.1f, 0.9f, 0f), new BallSocketJoint { SwingLimit = 70f, TwistMin = -20f, TwistMax = 20f });
            // The range starts at 0, the straight pose the leg is built in, so the knee folds one
            // way only.
            Join(sh, th, o0 + new Vector3(side * 0.1f, 0.47f, 0f), new HingeJoint { Axis = Vector3.UnitX, UseLimits = true, MinAngle = 0f, MaxAngle = 140f });
        }

        // A ramp and a ball rolling down it.
        var concrete = Material.Lit(new Color(0.7f, 0.7f, 0.68f), 0f, 0.3f);
        // The negative angle raises the ramp's +Z end, where the ball starts; the low end meets
        // the ground near z = 2.
        var rampRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -18f * MathF.PI / 180f);
        var ramp = Solid(scene, "Ramp", MeshBuilder.CreateBox(new Vector3(3f, 0.3f, 8f)), concrete, new Vector3(-6f, 1.1f, 6f), rampRot);
        ramp.AddComponent(new BoxCollider { Size = new Vector3(3f, 0.3f, 8f) });
        var ball = Solid(scene, "Ball", MeshBuilder.CreateSphere(0.45f, 32, 20), Material.Lit(new Color(0.15f, 0.35f, 0.95f), 0.2f, 0.8f), new Vector3(-6f, 3.2f, 8.8f));
        ball.AddComponent(new SphereCollider { Radius = 0.45f });
        ball.AddComponent(new RigidBody { Mass = 4f, Interpolation = RigidBodyInterpolation.Interpolate });

        // A kerb and a walker stepping onto it.
        var kerb = Solid(scene, "Kerb", MeshBuilder.CreateBox(new Vector3(4f, 0.25f, 3f)), concrete, new Vector3(2f, 0.125f, 5.5f));
        kerb.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.25f, 3f) });
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(2f, 0.1f, 1.5f);
        var body = new SceneObject("Walker mesh");
        body.Transform.SetParent(walker.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        body.AddComponent(new MeshRenderer { Mesh = MeshBuilder.CreateCapsule(0.35f, 1.8f, 20), SharedMaterial = Material.Lit(new Color(0.2f, 0.6f, 0.3f), 0f, 0.4f) });
        // The centre at half the height puts the walker's origin at its feet, and the mesh child
        // is raised by the same 0.9 m to match.
        var cc = walker.AddComponent(new CharacterController { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        walker.AddComponent(new Walker { Controller = cc });
        scene.Add(walker);

        // A trigger pad on the walker's path that glows while occupied.
        var padMat = Material.Lit(new Color(0.1f, 0.12f, 0.1f), 0f, 0.5f);
        var pad = Solid(scene, "Pad", MeshBuilder.CreateBox(new Vector3(1.6f, 0.04f, 1.6f)), padMat, new Vector3(2f, 0.02f, 2.6f));
        // The trigger is 2 m tall over a 4 cm slab, so it catches a body and not just its feet.
        // Being a trigger, it does not block the walker.
        pad.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 2f, 1.6f), Center = new Vector3(0f, 1f, 0f), IsTrigger = true });
        pad.AddComponent(new Pad { Glow = pad.GetComponent<MeshRenderer>() });
    }
}
