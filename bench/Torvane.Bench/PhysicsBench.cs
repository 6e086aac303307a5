/*
 * Times the same riding scene twice, once through the engine's components and once with bodies
 * made directly in Jitter2. Both roads take the ground mesh, the car positions and the suspension
 * constants from the shared members at the top, and repeat the same order of work in each step.
 * RunOurs puts that work in the Bike and Traffic behaviours, while RunRaw puts it in local
 * functions. The comparison holds only while the two stay alike, so a change to a shape, force or
 * start position on one side must be made on the other.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Torvane.Engine.Physics.RigidBody;

namespace Torvane.Bench;

/// <summary>
/// One physics step of a riding scene: a bike-sized body held up by two wheel rays per step, 40 kinematic cars
/// driving along lanes and a 20,000-triangle town ground; the same scene on raw Jitter2 in the same run.
/// </summary>
public static class PhysicsBench
{
    private const int Cells = 100;          // 100 × 100 cells, two triangles each: 20,000 triangles
    /// <summary>
    /// With 100 cells the ground is 400 units wide, from -200 to 200 on both axes.
    /// </summary>
    private const float CellSize = 4f;
    private const int Cars = 40;
    private const float Dt = 0.02f;
    private const float BikeMass = 200f;
    /// <summary>
    /// The ray reaches further than the rest length, so a wheel between 0.8 and 1.2 above the
    /// ground still counts as touching, and its spring pulls the body down. Under a gravity of 9.81
    /// the bike weighs 1962, so each of its two springs settles at a compression of about 0.08.
    /// </summary>
    private const float WheelOffset = 0.7f, RayLength = 1.2f, RestLength = 0.8f, Spring = 12000f, Damper = 1500f, Drive = 600f;

    // The bike rides up the town beside the traffic lanes (z -60..-28) and round again, so that nothing crashes.
    private const float StartZ = -20f;

    /// <summary>
    /// Gives the ground height at a point, within 0.6 either way. The mesh, the cars and the bike's
    /// jump back all use it, so they agree on where the surface is.
    /// </summary>
    private static float Height(float x, float z) => 0.6f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f);

    private static (Vector3[] positions, int[] indices) Ground()
    {
        float half = Cells * CellSize / 2f;
        return TriangleGrid.Build(Cells, CellSize, new Vector3(-half, 0f, -half), Height);
    }

    /// <summary>
    /// Eight cars to a lane, 12 apart, with the lanes 8 apart. Car 13 is sixth in the second lane:
    /// x = 5 * 12 - 40 = 20 and z = 1 * 8 - 60 = -52. The height is left at 0 for CarAt to fill in.
    /// </summary>
    private static Vector3 CarStart(int i) => new((i % 8) * 12f - 40f, 0f, (i / 8) * 8f - 60f);
    /// <summary>
    /// Works the place out from the car and the step alone, so both roads get identical traffic. A
    /// car moves 0.2 along x per step and wraps from 180 to -180, inside the edge of the ground:
    /// car 0 starts at -40 and wraps at step 1100. The 0.8 lifts the centre of a box 1.4 high,
    /// leaving 0.1 beneath it.
    /// </summary>
    private static Vector3 CarAt(int i, int step)
    {
        var s = CarStart(i);
        float x = s.X + 10f * Dt * step;
        x = (x + 180f) % 360f - 180f;
        return new Vector3(x, Height(x, s.Z) + 0.8f, s.Z);
    }

    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        var (positions, indices) = Ground();
        Console.WriteLine($"physics: bike body + 2 wheel rays per step, {Cars} kinematic cars, {indices.Length / 3} ground triangles, {steps} steps");
        // Interleave the two so that machine noise hits both alike; report the better of each.
        double ours = double.MaxValue, raw = double.MaxValue, oursAlloc = 0, rawAlloc = 0;
        for (int round = 0; round < 6; round++)
        {
            // Alternate which goes first, so that neither always runs on a warmer or a busier machine.
            (double, double) o, r;
            if (round % 2 == 0) { o = RunOurs(positions, indices, steps); r = RunRaw(positions, indices, steps); }
            else { r = RunRaw(positions, indices, steps); o = RunOurs(positions, indices, steps); }
            var (oms, oa) = o;
            var (rms, ra) = r;
            ours = Math.Min(ours, oms);
            raw = Math.Min(raw, rms);
            // Times are the best of the six rounds, but the bytes are those of the last round.
            oursAlloc = oa;
            rawAlloc = ra;
        }
        Console.WriteLine($"  engine layer: {ours:F4} ms per step, {oursAlloc:F1} bytes allocated per step");
        Console.WriteLine($"  raw Jitter2:  {raw:F4} ms per step, {rawAlloc:F1} bytes allocated per step");
        Console.WriteLine($"  ratio: {ours / raw:F3}x");
        return 0;
    }

    // ------------------------------------------------------------------ through the engine

    private sealed class Bike : Behaviour
    {
        public RigidBody Body = null!;
        /// <summary>
        /// Reused by both wheels in every step, so casting needs no new array. It holds at most 16
        /// hits per ray.
        /// </summary>
        public readonly RaycastHit[] Hits = new RaycastHit[16];
        /// <summary>
        /// How many wheels found ground in the latest step, from 0 to 2. RunOurs reads it at the
        /// end to check that the bike is still riding.
        /// </summary>
        public int Grounded;

        protected internal override void FixedUpdate()
        {
            Grounded = 0;
            Wheel(WheelOffset);
            Wheel(-WheelOffset);
            if (Body.Velocity.Z < 15f) Body.AddForce(Transform.Forward * Drive);
            // Round the town again before its edge.
            var p = Body.Position;
            // Takes off the ground height at the old place and adds that at the new one, so the
            // bike keeps its clearance. At y 1.0 over ground at 0.2, moving to ground at -0.1
            // gives 0.7, which is 0.8 above the surface in both places.
            if (p.Z > 150f) Body.Position = new Vector3(p.X, p.Y - Height(p.X, p.Z) + Height(p.X, StartZ), StartZ);
        }

        /// <summary>
        /// Casts down the bike's own up axis and pushes back along it like a damped spring, using
        /// the nearest hit that isn't the bike. Ground at 0.7 gives a compression of 0.1 and a
        /// force of 1200; if that point is rising at 0.2, the damper takes off 300 and leaves 900.
        /// With no hit there is no force, and the wheel isn't counted.
        /// </summary>
        private void Wheel(float offset)
        {
            var up = Transform.Up;
            var origin = Transform.TransformPoint(new Vector3(0f, 0f, offset));
            int count = Torvane.Engine.Physics.Physics.RaycastAll(origin, -up, Hits, RayLength, Torvane.Engine.Physics.Physics.AllLayers,
                QueryTriggerInteraction.Ignore);
            float best = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var h = Hits[i];
                if (h.Collider!.Transform.Root == Transform.Root) continue;   // the bike's own colliders
                if (h.Distance < best) best = h.Distance;
            }
            if (best == float.MaxValue) return;
            Grounded++;
            float compression = RestLength - best;
            float speed = Vector3.Dot(Body.GetPointVelocity(origin), up);
            Body.AddForceAtPosition(up * (Spring * compression - Damper * speed), origin);
        }
    }

    private sealed class Traffic : Behaviour
    {
        public RigidBody[] Cars = null!;
        private int _step;

        protected internal override void FixedUpdate()
        {
            // Counted up before use, because step 0 is where the cars were placed when the scene
            // was built.
            _step++;
            for (int i = 0; i < Cars.Length; i++) Cars[i].MovePosition(CarAt(i, _step));
        }
    }

    private static (double msPerStep, double bytesPerStep) RunOurs(Vector3[] positions, int[] indices, int steps)
    {
        // The results are divided by the number of frames stepped, so they are per physics step
        // only while one frame of this length runs one fixed step.
        using var host = new HeadlessHost { FrameTime = Dt };
        Bike bike = null!;
        host.Load(scene =>
        {
            var ground = new SceneObject("Town");
            ground.AddComponent(new MeshCollider()).SetTriangles(positions, indices);
            scene.Add(ground);

            var b = new SceneObject("Bike");
            b.Transform.Position = new Vector3(0f, Height(0f, StartZ) + 0.9f, StartZ);
            b.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Direction = 2, Center = new Vector3(0f, 0.3f, 0f) });
            var rb = b.AddComponent(new RigidBody { Mass = BikeMass, Constraints = RigidBodyConstraints.FreezeRotationZ });
            bike = b.AddComponent(new Bike { Body = rb });
            scene.Add(b);

            var cars = new RigidBody[Cars];
            for (int i = 0; i < Cars; i++)
            {
                var c = new SceneObject("Car" + i);
                c.Transform.Position = CarAt(i, 0);
                c.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.4f) });
                cars[i] = c.AddComponent(new RigidBody { Mass = 1200f, IsKinematic = true });
                scene.Add(c);
            }
            var t = new SceneObject("Traffic");
            t.AddComponent(new Traffic { Cars = cars });
            scene.Add(t);
        });
        // Lets the bike settle on its springs and the code warm up before anything is measured.
        // RunRaw runs the same 200 steps, so both begin timing at the same point of the ride.
        host.Step(200);
        long inJitter = 0, began = 0;
        var pw = PhysicsWorld.Current;
        // Hooked up after the settling steps, so the sum covers only the measured ones. It is kept
        // in Stopwatch ticks.
        pw.World.PreStep += _ => began = Stopwatch.GetTimestamp();
        pw.World.PostStep += _ => inJitter += Stopwatch.GetTimestamp() - began;
        GC.Collect();
        // This counter covers the calling thread alone, so allocations on other threads don't
        // appear in the result.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Steps one frame at a time to show which of them allocate. The printing adds to the run's
        // own time and bytes, so use it to find allocations, not to compare figures.
        if (Environment.GetEnvironmentVariable("ALLOCTRACE") == "1")
            for (int i = 0; i < steps; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1);
                long d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (d > 0) Console.WriteLine($"    step {i}: {d} bytes");
            }
        else host.Step(steps);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (bike.Grounded == 0) Console.WriteLine("  (warning: the engine-side bike left the ground)");
        if (Environment.GetEnvironmentVariable("SPLIT") == "1")
            Console.WriteLine($"    ours: {sw.Elapsed.TotalMilliseconds / steps:F4} ms per frame, of which Jitter's step {inJitter * 1000.0 / Stopwatch.Frequency / steps:F4}");
        return (sw.Elapsed.TotalMilliseconds / steps, alloc / (double)steps);
    }

    // ------------------------------------------------------------------ raw Jitter2

    private static (double msPerStep, double bytesPerStep) RunRaw(Vector3[] positions, int[] indices, int steps)
    {
        var world = new World { SubstepCount = 4 };
        var verts = new JVector[positions.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = positions[i];
        var mesh = new TriangleMesh(verts, indices, ignoreDegenerated: true);
        var ground = world.CreateRigidBody();
        // Preserve skips working out mass and inertia from the triangles, which have no volume;
        // the body is made static on the next line and needs neither.
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;

        var bike = world.CreateRigidBody();
        // The same capsule as the engine's: its height of 1.6 counts the round ends, while Jitter2
        // takes the straight part alone, 1.6 - 2 * 0.3 = 1.0. The quarter turn lays it from Y
        // along Z.
        var bikeShape = new TransformedShape(new CapsuleShape(0.3f, 1.0f), new JVector(0f, 0.3f, 0f), JMatrix.CreateRotationX(MathF.PI / 2f));
        bike.AddShape(bikeShape);
        bike.Position = new JVector(0f, Height(0f, StartZ) + 0.9f, StartZ);
        // Must follow AddShape, since the inertia is derived from the attached shape and scaled to
        // this mass.
        bike.SetMassInertia(BikeMass);
        bike.Damping = (0f, 0f);
        bike.AllowedMotion = MotionAxes.All & ~MotionAxes.AngularZ;

        var cars = new JBody[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var c = world.CreateRigidBody();
            c.AddShape(new BoxShape(1.8f, 1.4f, 4.4f));
            c.Position = CarAt(i, 0);
            c.MotionType = MotionType.Kinematic;
            cars[i] = c;
        }

        var hits = new (float distance, IDynamicTreeProxy proxy)[16];
        int hitCount = 0;
        DynamicTree.RayCastFilterPre notBike = p => p is not RigidBodyShape s || s.RigidBody != bike;
        // Returning false refuses each hit after noting it, so the cast goes on and reports the
        // others instead of stopping at one. The direction has unit length, so Lambda is the
        // distance.
        DynamicTree.RayCastFilterPost collect = r =>
        {
            if (hitCount < hits.Length && r.Entity != null) hits[hitCount++] = (r.Lambda, r.Entity);
            return false;
        };

        int step = 0;
        void Wheel(float offset)
        {
            var q = (Quaternion)bike.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            var origin = (Vector3)bike.Position + Vector3.Transform(new Vector3(0f, 0f, offset), q);
            hitCount = 0;
            // Nudged off the grid lines: raw rays miss on shared edges.
            world.DynamicTree.RayCast(origin + new Vector3(1.3e-4f, 0f, 0.7e-4f), -up, RayLength, notBike, collect, out _, out _, out _);
            float best = float.MaxValue;
            for (int i = 0; i < hitCount; i++) if (hits[i].distance < best) best = hits[i].distance;
            if (best == float.MaxValue) return;
            float compression = RestLength - best;
            var r = origin - (Vector3)bike.Position;
            // The velocity of the wheel's point is the body's velocity plus its spin crossed with
            // the arm from its centre, which the engine side gets from GetPointVelocity.
            var pv = (Vector3)bike.Velocity + Vector3.Cross(bike.AngularVelocity, r);
            float speed = Vector3.Dot(pv, up);
            bike.AddForce(up * (Spring * compression - Damper * speed), origin);
        }

        // Follows the order of the engine side: wheels, drive, the jump back, then the cars. The
        // world steps last, so that the forces and velocities set here act in this step.
        void Step()
        {
            step++;
            Wheel(WheelOffset);
            Wheel(-WheelOffset);
            var fwd = Vector3.Transform(Vector3.UnitZ, (Quaternion)bike.Orientation);
            if (bike.Velocity.Z < 15f) bike.AddForce(fwd * Drive);
            var p = (Vector3)bike.Position;
            if (p.Z > 150f) bike.Position = new Vector3(p.X, p.Y - Height(p.X, p.Z) + Height(p.X, StartZ), StartZ);
            for (int i = 0; i < Cars; i++)
            {
                var target = CarAt(i, step);
                var c = cars[i];
                // The velocity that reaches the target in one step: a normal move of 0.2 in 0.02 s
                // gives 10 along x. A wrap of nearly 360 gives about 18,000, far over the limit of
                // 400, which stands for 8 units in a step.
                var d = (target - (Vector3)c.Position) / Dt;
                // Wrapping round the town is a jump, not a drive.
                if (d.LengthSquared() > 400f * 400f) { c.Position = target; c.Velocity = JVector.Zero; }
                else c.Velocity = d;
            }
            // The false keeps the step on the calling thread, where the allocation counter can see
            // it.
            world.Step(Dt, false);
        }

        for (int i = 0; i < 200; i++) Step();
        long inJitter = 0, began = 0;
        world.PreStep += _ => began = Stopwatch.GetTimestamp();
        world.PostStep += _ => inJitter += Stopwatch.GetTimestamp() - began;
        GC.Collect();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) Step();
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (Environment.GetEnvironmentVariable("SPLIT") == "1")
            Console.WriteLine($"    raw: {sw.Elapsed.TotalMilliseconds / steps:F4} ms per step, of which Jitter's step {inJitter * 1000.0 / Stopwatch.Frequency / steps:F4}");
        world.Dispose();
        return (sw.Elapsed.TotalMilliseconds / steps, alloc / (double)steps);
    }
}
