/*
 * Checks how a fence is laid along a path: how many pieces a leg gets, how a piece is measured and
 * turned, and what a repeated or refused deployment leaves behind. Piece builds a small template
 * with known dimensions and Tool puts a deployer over it with the given path points. DeployFence
 * then fills generatedRoot, whose children the tests compare with positions worked out from the
 * path. The count and rotation rules are static and are tested without a host.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.FreeRoam;
using Axis = Torvane.Game.FreeRoam.FencePathDeployer.Axis;

namespace Torvane.Game.Tests.DragRace;

public class FencePathDeployerTests
{
    /// <summary>
    /// Columns are leg length, piece length, smallest and largest stretch, and expected count.
    /// Stretch is leg length over count times piece length. For 10 m and 4 m pieces, two need 1.25
    /// and three need 0.83, both outside 0.85 to 1.15 but inside 0.5 to 1.5. A leg or piece of next
    /// to no length gives 0 instead of a division by almost nothing.
    /// </summary>
    public static TheoryData<float, float, float, float, int> Counts() => new()
    {
        { 10f, 4f, 0.85f, 1.15f, 2 },  // no count keeps the stretch in range: 2.5 rounded to even
        { 10f, 4f, 0.5f, 1.5f, 2 },    // 2 and 3 tie at 0.5 from 2.5: the smaller
        { 12f, 4f, 0.85f, 1.15f, 3 },  // exactly three pieces
        { 11.2f, 4f, 0.85f, 1.15f, 3 }, // 2.8: three, squeezed
        { 1f, 4f, 0.85f, 1.15f, 1 },   // shorter than a piece: one, squeezed hard
        { 0f, 4f, 0.85f, 1.15f, 0 },
        { 10f, 0.00005f, 0.85f, 1.15f, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Pieces_per_leg(float distance, float pieceLength, float min, float max, int expected) =>
        Assert.Equal(expected, FencePathDeployer.ChooseBestCount(distance, pieceLength, min, max));

    /// <summary>A piece whose markers are 4 m apart along z under a root scaled 0.5 on z: 2 m long, a post at each end.</summary>
    private static Template Piece(bool markers = true, float rootScaleZ = 0.5f) => new("TestFence", () =>
    {
        // The box is centred at z 2 and 4 long, so it spans z 0 to 4, the same as the markers.
        // Measuring by bounds and by markers therefore agree, and the root scale turns 4 local
        // metres into 2 in the world.
        var root = new SceneObject("Piece");
        root.Transform.LocalScale = new Vector3(1f, 1f, rootScaleZ);
        var post = new SceneObject("Post", root.Transform);
        post.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(new Vector3(0f, 0.5f, 2f)).Box(new Vector3(0.1f, 1f, 4f)).ToMesh("Post"), SharedMaterials = [Material.Lit(Color.White)] });
        if (markers)
        {
            new SceneObject("SnapStart", root.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 0f);
            new SceneObject("SnapEnd", root.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        }
        return root;
    });

    private static FencePathDeployer Tool(Template? piece, params Vector3[] points)
    {
        var tool = new SceneObject("Fence").AddComponent(new FencePathDeployer { fenceTemplate = piece });
        // The order of the arguments is the order of the path, so each neighbouring pair becomes a
        // leg.
        foreach (var p in points) tool.AddPointAtWorld(p);
        return tool;
    }

    /// <summary>
    /// World position of a marker, with the scale and rotation given to the laid piece already in
    /// it.
    /// </summary>
    private static Vector3 Marker(Transform piece, string name) => piece.FindDeep(name)!.Position;

    [Fact]
    public void Pieces_meet_end_to_end_along_a_bent_path_and_close_every_leg()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // A turn, a climb, a vertical rise and a leg back down at an angle.
        Vector3[] path = [new(0f, 0f, 0f), new(0f, 0f, 9.1f), new(6.3f, 0f, 13.5f), new(10f, 2.5f, 18f), new(10f, 7.2f, 18f), new(3.7f, 0.4f, 24.9f)];
        var tool = Tool(Piece(), path);
        Assert.True(tool.TryMeasureTemplate(out var m));
        Assert.Equal(2f, m.baseLength, 5);

        int laid = tool.DeployFence();
        var pieces = tool.generatedRoot!.Children;
        Assert.Equal(laid, pieces.Count);
        // Counts pieces across all legs, since the children form one flat list in laying order.
        // Ending equal to the child count proves that no extra piece was laid.
        int k = 0;
        for (int leg = 0; leg + 1 < path.Length; leg++)
        {
            // The first leg is 9.1 m, or 4.55 pieces of 2 m: five are laid, each squeezed to 1.82
            // m.
            int n = FencePathDeployer.ChooseBestCount(Vector3.Distance(path[leg], path[leg + 1]), 2f, 0.85f, 1.15f);
            for (int i = 0; i < n; i++, k++)
            {
                var piece = pieces[k];
                Assert.Equal($"TestFence_{leg}_{i}", piece.SceneObject.Name);
                // Pieces share a leg evenly, so piece i runs from i/n to (i+1)/n of it. On the
                // first leg piece 1 runs from 1.82 m to 3.64 m, and each end is the next start,
                // which leaves no gap.
                var expectedStart = Vector3.Lerp(path[leg], path[leg + 1], i / (float)n);
                var expectedEnd = Vector3.Lerp(path[leg], path[leg + 1], (i + 1) / (float)n);
                Assert.True(Vector3.Distance(Marker(piece, "SnapStart"), expectedStart) < 0.001f, $"leg {leg} piece {i} start {Marker(piece, "SnapStart")} vs {expectedStart}");
                Assert.True(Vector3.Distance(Marker(piece, "SnapEnd"), expectedEnd) < 0.001f, $"leg {leg} piece {i} end {Marker(piece, "SnapEnd")} vs {expectedEnd}");
                // Upright as far as the leg allows: the height axis has no part along the leg and leans toward world up.
                var up = piece.Up;
                var along = Vector3.Normalize(path[leg + 1] - path[leg]);
                Assert.True(MathF.Abs(Vector3.Dot(up, along)) < 0.001f);
            }
        }
        Assert.Equal(pieces.Count, k);
        // The vertical leg of 4.7 m fits no count in range: two pieces need a stretch of 1.175 and
        // three need 0.783. It is still laid, and a warning about a segment is expected.
        Assert.Contains(log.Warnings, w => w.StartsWith("[FencePathDeployer] Segmen ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_vertical_leg_takes_world_forward_as_its_up_and_equal_axes_give_no_rotation()
    {
        // Here the leg runs along the up vector, which leaves no usable up direction. World
        // forward steps in, so z turns to y and y turns to z.
        var r = FencePathDeployer.BuildRotation(Axis.Z, Axis.Y, Vector3.UnitY, Vector3.UnitY);
        Assert.True(Vector3.Distance(r.Rotate(Vector3.UnitZ), Vector3.UnitY) < 1e-5f);
        Assert.True(Vector3.Distance(r.Rotate(Vector3.UnitY), Vector3.UnitZ) < 1e-5f);
        // A piece whose length runs along x, laid toward +z: x turns onto the leg, y stays up.
        var sideways = FencePathDeployer.BuildRotation(Axis.X, Axis.Y, Vector3.UnitZ, Vector3.UnitY);
        Assert.True(Vector3.Distance(sideways.Rotate(Vector3.UnitX), Vector3.UnitZ) < 1e-5f);
        Assert.True(Vector3.Distance(sideways.Rotate(Vector3.UnitY), Vector3.UnitY) < 1e-5f);
        // Two inputs that define no rotation, the same axis for length and height and a leg
        // without direction, give the identity rather than an invalid quaternion.
        Assert.Equal(Quaternion.Identity, FencePathDeployer.BuildRotation(Axis.Y, Axis.Y, Vector3.UnitZ, Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, FencePathDeployer.BuildRotation(Axis.Z, Axis.Y, Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Measuring_by_markers_by_bounds_or_not_at_all()
    {
        using var host = new HeadlessHost();
        // Without markers or root scale the length comes from the mesh bounds, 4 m starting at z
        // 0.
        Assert.True(Tool(Piece(markers: false, rootScaleZ: 1f)).TryMeasureTemplate(out var byBounds));
        Assert.Equal(4f, byBounds.baseLength, 4);
        Assert.Equal(0f, byBounds.localSnapStart.Z, 4);

        var bare = new Template("Bare", () => new SceneObject("Bare"));
        var tool = Tool(bare, Vector3.Zero);
        // Turned 90 degrees about y, the tool's forward is world +x. The bare template cannot be
        // measured, so the fallback length of 2 m spaces the added points, at x 2 and then x 4.
        tool.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        Assert.False(tool.TryMeasureTemplate(out _));
        Assert.Equal(2f, tool.EstimateBaseLengthSafe());
        var second = tool.AddPoint();
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), second.Position) < 1e-4f);
        var third = tool.AddPoint();
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), third.Position) < 1e-4f);
        Assert.Equal(["P0", "P1", "P2"], tool.Points.Select(p => p.SceneObject.Name));
        tool.RemoveLastPoint();
        Assert.Equal(2, tool.Points.Count);
    }

    [Fact]
    public void Deploying_again_replaces_the_pieces_unless_told_to_keep_them_and_a_leg_of_no_length_lays_nothing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // The first two points coincide, so that leg lays nothing, and the 6 m leg takes three
        // pieces of 2 m.
        var tool = Tool(Piece(), Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 6f));
        Assert.Equal(3, tool.DeployFence());
        Assert.Equal(3, tool.DeployFence());
        Assert.Equal(3, tool.generatedRoot!.Children.Count);
        // With clearing off, the three pieces already there stay and three more join them.
        tool.clearBeforeDeploy = false;
        tool.DeployFence();
        Assert.Equal(6, tool.generatedRoot.Children.Count);
        // Read before the refused deployments below, which log to the same capture.
        Assert.Empty(log.Warnings);

        Assert.Equal(0, Tool(Piece(), Vector3.Zero).DeployFence());
        Assert.Contains("[FencePathDeployer] Minimal butuh 2 titik path.", log.Warnings);
        // Length and height on the same axis is reported as an error, while too short a path is
        // only a warning; both lay nothing.
        var same = Tool(Piece(), Vector3.Zero, Vector3.UnitZ);
        same.templateHeightAxis = Axis.Z;
        Assert.Equal(0, same.DeployFence());
        Assert.Contains("[FencePathDeployer] Length Axis dan Height Axis tidak boleh sama.", log.Errors);
    }
}
