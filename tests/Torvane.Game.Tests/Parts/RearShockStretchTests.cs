/*
 * Checks SimpleRearShockStretch, which poses a shock mesh between a frame mount and a swing-arm
 * mount. Rig builds a bike with both mounts and the mesh, lets a test adjust the component before
 * it starts, and steps the host once so the first pose is in place. Tests then read the mesh's
 * position, direction and scale, some after moving the bottom mount and stepping again.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

public class RearShockStretchTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
        public Transform Bike = null!, Top = null!, Bottom = null!, Shock = null!;
        public SimpleRearShockStretch Stretch = null!;

        /// <summary>A bike root with a frame mount, a swing-arm mount and a shock mesh between them in bike space.</summary>
        public Rig(float yaw, Vector3 top, Vector3 bottom, Action<SimpleRearShockStretch>? setup = null, Quaternion? rest = null)
        {
            Host.Load(scene =>
            {
                Bike = scene.Add(new SceneObject("Bike")).Transform;
                // The bike is turned and moved away from the origin, so mixing up local and world
                // space would show in the results.
                Bike.Rotation = Rotations.Euler(0f, yaw, 0f);
                Bike.Position = new Vector3(3f, 0f, -2f);
                Top = Child("TopMount", top);
                Bottom = Child("BottomMount", bottom);
                Shock = Child("Shock", top);
                // Three different scales reveal which axis was stretched: the others must keep
                // their authored values.
                Shock.LocalScale = new Vector3(2f, 1f, 3f);
                Shock.LocalRotation = rest ?? Quaternion.Identity;
                Stretch = new SimpleRearShockStretch { topMount = Top, bottomMount = Bottom };
                // Runs before the component is added, so the test's settings are there when it
                // starts.
                setup?.Invoke(Stretch);
                Shock.SceneObject.AddComponent(Stretch);
            });
            Host.Step();
        }

        private Transform Child(string name, Vector3 local)
        {
            var t = new SceneObject(name, Bike).Transform;
            t.LocalPosition = local;
            return t;
        }

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The factor is the mount distance over a base length of 0.5 m, held between 0.6 and 1.6. So
    /// 0.8 m gives 1.6, 1.0 m would give 2 but is held at 1.6, and 0.2 m would give 0.4 but is held
    /// at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.8f, 1.6f)]
    [InlineData(1.0f, 1.6f)]   // held at the longest length
    [InlineData(0.2f, 0.6f)]   // held at the shortest
    public void Length_axis_scales_to_span_the_mounts_within_its_limits(float distance, float factor)
    {
        using var rig = new Rig(0f, new Vector3(0f, 0.8f, -0.3f), new Vector3(0f, 0.8f - distance, -0.3f));
        Assert.Equal(new Vector3(2f, factor, 3f), rig.Shock.LocalScale, new VectorNear());
        Assert.Equal(rig.Top.Position, rig.Shock.Position, new VectorNear());
    }

    [Fact]
    public void Mesh_points_its_axis_at_the_bottom_mount_and_keeps_its_face_to_a_bike_yawed_90_degrees()
    {
        // A shock authored along its mounts with its reservoir turned 25 degrees off the bike's side.
        Vector3 top = new(0f, 0.74f, -0.2f), bottom = new(0.05f, 0.38f, -0.36f);
        // The right-hand turn spins the mesh about its own y axis and the left-hand one then lays
        // that axis along the mounts, so the spin does not disturb the aim.
        var rest = Rotations.FromToRotation(Vector3.UnitY, bottom - top) * Rotations.AngleAxis(25f, Vector3.UnitY);
        using var straight = new Rig(0f, top, bottom, rest: rest);
        using var turned = new Rig(90f, top, bottom, rest: rest);
        // Takes the bike's heading out of the mesh's rotation, so the straight and the turned rig
        // can be compared directly.
        Quaternion Relative(Rig r) => Quaternion.Inverse(r.Bike.Rotation) * r.Shock.Rotation;
        foreach (var rig in new[] { straight, turned })
        {
            Assert.True(Rotations.Angle(rest, Relative(rig)) < 0.01f, "at rest the mesh stays as authored");
            rig.Bottom.LocalPosition += new Vector3(0f, 0.08f, 0.02f);   // the swing arm rises
            rig.Host.Step();
            Assert.Equal(Vector3.Normalize(rig.Bottom.Position - rig.Top.Position), rig.Shock.Up, new VectorNear());
        }
        // Seen from the bike the shock sits the same way whichever way the bike heads, turned only a little from rest.
        Assert.True(Rotations.Angle(Relative(straight), Relative(turned)) < 0.01f);
        // The line between the mounts itself turns by about 3 degrees here. The lower bound shows
        // that the mesh followed it, and the upper bound rules out a sudden roll about its axis.
        Assert.InRange(Rotations.Angle(rest, Relative(turned)), 1f, 15f);
    }

    [Fact]
    public void Along_z_forward_runs_from_the_top_mount_to_the_bottom_mount_and_the_offset_turns_about_its_own_axis()
    {
        using var rig = new Rig(30f, new Vector3(0f, 0.7f, 0f), new Vector3(0.1f, 0.2f, -0.4f), s =>
        {
            s.lengthAxis = SimpleRearShockStretch.Axis.Z;
            // A turn about z leaves the z axis where it is, so Forward must still point along the
            // mounts despite the 90 degrees.
            s.rotationOffsetEuler = new Vector3(0f, 0f, 90f);
            s.centerBetweenMounts = true;
        });
        var d = Vector3.Normalize(rig.Bottom.Position - rig.Top.Position);
        Assert.Equal(d, rig.Shock.Forward, new VectorNear());
        Assert.Equal((rig.Top.Position + rig.Bottom.Position) / 2f, rig.Shock.Position, new VectorNear());
        // The mounts are (0.1, -0.5, -0.4) apart, whose squares add up to 0.42. That is about
        // 0.648 m, a factor of 1.296 within the limits, applied to the authored z scale of 3 for
        // about 3.89.
        Assert.Equal(MathF.Sqrt(0.42f) / 0.5f * 3f, rig.Shock.LocalScale.Z, 3);
    }

    [Fact]
    public void Coinciding_mounts_leave_the_mesh_as_the_last_frame_left_it()
    {
        using var rig = new Rig(15f, new Vector3(0f, 0.8f, 0f), new Vector3(0.2f, 0.3f, -0.2f));
        var pose = (rig.Shock.Position, rig.Shock.Rotation, rig.Shock.LocalScale);
        // At 0.05 mm apart the mounts give no dependable direction, so the update must leave the
        // pose alone; the tuples are compared exactly, without tolerance.
        rig.Bottom.Position = rig.Top.Position + new Vector3(0.00005f, 0f, 0f);
        rig.Host.Step();
        Assert.Equal(pose, (rig.Shock.Position, rig.Shock.Rotation, rig.Shock.LocalScale));
    }

    /// <summary>
    /// Dividing by such a base length would give an infinite or negative scale, so only the
    /// stretching is dropped. The mesh still points straight down at the lower mount, and exactly
    /// one warning is logged.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_base_length_of_zero_or_less_is_refused_and_the_mesh_keeps_its_scale(float baseLength)
    {
        using var rig = new Rig(0f, new Vector3(0f, 0.8f, 0f), new Vector3(0f, 0.2f, 0f), s => s.baseLength = baseLength);
        Assert.Equal(new Vector3(2f, 1f, 3f), rig.Shock.LocalScale);
        Assert.Equal(-Vector3.UnitY, rig.Shock.Up, new VectorNear());   // still aimed
        Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[SimpleRearShockStretch]"));
    }

    /// <summary>
    /// Equality within 0.1 mm absorbs float rounding. The constant hash keeps the comparer valid,
    /// since nearly equal vectors must not hash differently.
    /// </summary>
    private sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
