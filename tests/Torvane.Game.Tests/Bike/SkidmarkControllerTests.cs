/*
 * Exercises SkidmarkController by adding marks straight to a ribbon in an otherwise empty headless
 * scene and reading back its sections and mesh arrays. AddSkidMark takes the index returned by the
 * previous call, with -1 for no previous section, so a test threads that value from call to call.
 * The result also tells what happened: the same index when the point was too close, -1 when the
 * strip ended, otherwise the slot just written.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Bike;

public class SkidmarkControllerTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// Steps once after loading, so the controller has run before a test touches it. The caller
    /// owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, SkidmarkController marks) Ribbon(Vector3? at = null)
    {
        var host = new HeadlessHost();
        SkidmarkController marks = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Skidmarks"));
            if (at is { } p) o.Transform.Position = p;
            marks = o.AddComponent(new SkidmarkController { SkidmarkWidth = 0.4f });
        });
        host.Step();
        return (host, marks);
    }

    [Fact]
    public void A_ribbon_placed_away_from_the_origin_moves_to_it()
    {
        var (host, marks) = Ribbon(new Vector3(3, 4, 5));
        using (host) Assert.Equal(Vector3.Zero, marks.Transform.Position);
    }

    [Fact]
    public void Slow_wheel_lays_a_section_every_quarter_metre_and_joins_them_with_quads()
    {
        var (host, marks) = Ribbon();
        using var _ = host;
        int index = -1;
        int written = 0;
        // The limit of 1.001 leaves room for rounding, so z = 1.0 is still visited. If each gap
        // ran one step long, sections would fall at 0, 0.3, 0.6 and 0.9, which is the lower count
        // accepted below.
        for (float z = 0f; z <= 1.001f; z += 0.05f)
        {
            int next = marks.AddSkidMark(new Vector3(0, 0, z), Up, 0.5f, index);
            if (next != index) written++;
            index = next;
        }
        // 0, 0.25, 0.5, 0.75, 1.0 (the steps of 0.05 land a hair either side of each quarter)
        Assert.InRange(written, 4, 5);
        Assert.Equal(written, marks.markIndex);
        var s = marks._sections;
        Assert.Equal(-1, s[0].LastIndex);
        Assert.Equal(0, s[1].LastIndex);
        Assert.Equal(new Vector3(0, 0.02f, 0), s[0].Pos);
        // Edges stand across the direction of travel, half the width either side; the first section got edges too.
        Assert.Equal(0.2f, MathF.Abs(s[1].Posl.X), 4);
        Assert.Equal(-s[1].Posl.X, s[1].Posr.X, 4);
        Assert.Equal(0.2f, MathF.Abs(s[0].Posl.X), 4);
        // Each section has four vertices, so section 1 owns 4 to 7. It begins with a copy of
        // section 0's left edge and ends with its own right edge: neighbouring quads meet in
        // position without sharing indices.
        Assert.Equal(s[0].Posl, marks._vertices[4]);
        Assert.Equal(s[1].Posr, marks._vertices[7]);
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5 }, marks._triangles[6..12]);
        // 0.5 × 255 = 127.5 is truncated to 127, not rounded.
        Assert.Equal(127 / 255f, marks._colors[6].A, 4);
        Assert.True(marks.MeshUpdated);
        host.Step();
        Assert.False(marks.MeshUpdated);
    }

    /// <summary>
    /// The limits act on squared distance: 0.78² = 0.608 stays under 0.625 and joins, while 0.80² =
    /// 0.64 does not. A point past the limit is still written, only without a link back.
    /// </summary>
    [Theory]
    [InlineData(0.24f, false, false)]   // too close: nothing written, index kept
    [InlineData(0.5f, true, true)]
    [InlineData(0.78f, true, true)]
    [InlineData(0.80f, true, false)]    // past √0.625: a new strip
    public void Spacing_and_strip_breaks(float step, bool writes, bool joined)
    {
        var (host, marks) = Ribbon();
        using var _ = host;
        int first = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int second = marks.AddSkidMark(new Vector3(0, 0, step), Up, 1f, first);
        Assert.Equal(writes, second != first);
        if (writes) Assert.Equal(joined ? first : -1, marks._sections[second].LastIndex);
    }

    [Theory]
    [InlineData(0.003f)]   // alpha truncates to 0
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void No_opacity_ends_the_strip(float opacity)
    {
        var (host, marks) = Ribbon();
        using var _ = host;
        int first = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        // The point is 0.5 m on, far enough to be written, so only the opacity can stop it. 0.003
        // × 255 = 0.77 truncates to 0.
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(0, 0, 0.5f), Up, opacity, first));
        Assert.Equal(1, marks.markIndex);
    }

    [Fact]
    public void The_ring_wraps_and_a_strip_crosses_the_wrap()
    {
        var (host, marks) = Ribbon();
        using var _ = host;
        int index = -1;
        // Points 0.5 m apart lie within joining distance, so the strip stays unbroken and the
        // extra section must link back to the last slot.
        for (int i = 0; i < SkidmarkController.MaxMarks + 1; i++)
            index = marks.AddSkidMark(new Vector3(0, 0, i * 0.5f), Up, 2f, index);
        Assert.Equal(0, index);                                   // the 2,049th section overwrote slot 0
        Assert.Equal(1, marks.markIndex);
        Assert.Equal(SkidmarkController.MaxMarks - 1, marks._sections[0].LastIndex);
        Assert.Equal(marks._sections[SkidmarkController.MaxMarks - 1].Posl, marks._vertices[0]);
        Assert.Equal(1f, marks._colors[0].A, 4);                  // opacity above 1 counts as 1
    }
}
