/*
 * Checks how a Transform derives world values from its parent and what becomes of them when
 * objects are moved, turned or reparented. Poses are read straight after each change, with no
 * frame in between, so a stale cached pose would show as a wrong number. Pair supplies the turned
 * and scaled parent that two of the tests work from, and Near allows for the float rounding that
 * turned vectors carry. The last test needs a HeadlessHost, because it looks at a component
 * callback and the active scene's root list.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Parent at (10,0,0) turned 90 degrees right and scaled 2; child at local (0,0,1).</summary>
    private static (Transform parent, Transform child) Pair()
    {
        var p = new SceneObject("Parent").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalRotation = Rotations.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("Child", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        return (p, c);
    }

    [Fact]
    public void World_values_follow_the_parent_and_convert_back()
    {
        var (p, c) = Pair();
        Near(new Vector3(12, 0, 0), c.Position); // forward of a right-facing parent is +x, twice as far
        Near(new Vector3(1, 0, 0), c.Forward);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        Near(new Vector3(3, -1, 0.5f), c.InverseTransformPoint(c.TransformPoint(new Vector3(3, -1, 0.5f))));
        // Worked backwards: take off the parent's position for (8, 0, 0), undo the turn for (0, 0,
        // 8), then undo the scale for (0, 0, 4).
        Near(new Vector3(0, 0, 4), p.InverseTransformPoint(new Vector3(18, 0, 0)));
        // A vector is scaled and turned, a direction is only turned, so the same input gives
        // length 2 here and 1 below. Neither picks up the parent's position.
        Near(new Vector3(2, 0, 0), p.TransformVector(new Vector3(0, 0, 1)));
        Near(new Vector3(1, 0, 0), p.TransformDirection(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), p.InverseTransformDirection(new Vector3(1, 0, 0)));

        // Moving the parent moves the cached child pose.
        p.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), c.Position);
        // The world offset from the parent is (0, 0, -4). Undoing the right turn makes it (4, 0,
        // 0), and halving for the scale gives local x = 2.
        c.Position = new Vector3(0, 5, -4);
        Near(new Vector3(2, 0, 0), c.LocalPosition);
        // With no world turn left, the local rotation has to cancel the parent's 90 degrees, hence
        // -90.
        c.Rotation = Quaternion.Identity;
        Assert.True(Rotations.Angle(Rotations.Euler(0, -90, 0), c.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        var (p, c) = Pair();
        var other = new SceneObject("Other").Transform;
        other.LocalPosition = new Vector3(0, 0, -3);
        var worldBefore = c.Position;
        c.SetParent(other, worldPositionStays: true);
        Near(worldBefore, c.Position);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        // Scaled by 2 that local position is (24, 0, 6), the right turn makes it (6, 0, -24), and
        // the parent's x of 10 brings it to 16.
        c.SetParent(p, worldPositionStays: false);
        // The local pose it had under Other, (12, 0, 3), now read under the scaled, turned parent.
        Near(new Vector3(16, 0, -24), c.Position);
        c.SetParent(null, worldPositionStays: true);
        Assert.Null(c.Parent);
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));
        // Makes the next call a cycle: p may not go under its own child, just as it may not go
        // under itself.
        c.SetParent(p);
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void Children_keep_sibling_order_and_are_found_by_path_and_deep_name()
    {
        var root = new SceneObject("Bike").Transform;
        var body = new SceneObject("Body", root).Transform;
        var seat = new SceneObject("DriverSeat", body).Transform;
        var wheel = new SceneObject("Wheel", root).Transform;
        var lamp = new SceneObject("Lamp", root).Transform;
        Assert.Equal([body, wheel, lamp], root.Children);
        // The order runs: lamp, body, wheel; then wheel, lamp, body; then body, wheel, lamp; and
        // at last wheel, lamp, body.
        lamp.SetSiblingIndex(0);
        wheel.SetAsFirstSibling();
        body.SetAsFirstSibling();
        body.SetAsLastSibling();
        Assert.Equal([wheel, lamp, body], root.Children);
        Assert.Equal(2, body.GetSiblingIndex());
        Assert.Same(seat, root.Find("Body/DriverSeat"));
        // Find reads its argument as a path starting at the direct children, so a grandchild's
        // bare name finds nothing; FindDeep searches further down.
        Assert.Null(root.Find("DriverSeat"));
        Assert.Same(seat, root.FindDeep("DriverSeat"));
        Assert.Null(root.FindDeep("driverseat"));
        Assert.Same(seat, root.FindDeep("driverseat", ignoreCase: true));
        Assert.Same(root, seat.Root);
        Assert.True(seat.IsChildOf(root));
        Assert.False(root.IsChildOf(seat));
    }

    [Fact]
    public void Rotate_RotateAround_and_LookAt()
    {
        var t = new SceneObject("T").Transform;
        t.Rotate(0, 90, 0);
        t.Rotate(90, 0, 0); // in its own space: pitch about its own right, which now points back (-z)
        Near(new Vector3(0, -1, 0), t.Forward);
        t.Rotation = Quaternion.Identity;
        t.Rotate(0, 90, 0, Space.World);
        // A turn about world x carries up from +y to +z. Taken in the object's own space it would
        // have pitched the forward instead.
        t.Rotate(new Vector3(1, 0, 0), 90, Space.World);
        Near(new Vector3(1, 0, 0), t.Forward); // world x turn does not move a forward lying along x
        Near(new Vector3(0, 0, 1), t.Up);

        t.Rotation = Quaternion.Identity;
        t.Position = new Vector3(1, 0, 0);
        // The orbit moves the position from +x to -z and turns the object by the same 90 degrees,
        // so both are checked.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);
        Near(new Vector3(1, 0, 0), t.Forward);

        t.LookAt(new Vector3(0, 0, 5));
        Near(new Vector3(0, 0, 1), t.Forward);
        Near(new Vector3(0, 1, 0), t.Up);
    }

    [Fact]
    public void Reparenting_a_live_object_tells_its_components()
    {
        using var host = new HeadlessHost();
        SceneObject a = null!, b = null!;
        // The objects are made inside the load callback, which has run by the time Load returns; b
        // is used on the next line.
        host.Load(s => { a = s.Add(new SceneObject("A")); b = s.Add(new SceneObject("B")); });
        var heard = b.AddComponent(new ParentListener());
        b.Transform.SetParent(a.Transform);
        Assert.Equal(1, heard.Count);
        Assert.DoesNotContain(b, Scenes.Active.RootObjects);
        b.Transform.SetParent(null);
        Assert.Equal(2, heard.Count);
        Assert.Contains(b, Scenes.Active.RootObjects);
    }

    private sealed class ParentListener : Behaviour
    {
        public int Count;
        protected internal override void OnTransformParentChanged() => Count++;
    }
}
