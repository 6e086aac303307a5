/*
 * Checks mesh geometry by rules that can be read off the vertex, normal and index arrays alone.
 * One table of shapes feeds two theories: the first tests every shape as its factory builds it,
 * the second rebuilds the round ones at a very low detail and tests facing and size again. The
 * other tests cover outward faces, the curve of a rounded box, merging, splitting for upload and
 * bounds. Facing is tested the same way throughout: the cross product of two triangle edges, taken
 * in index order, is compared with a direction that must point outwards.
 */
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Each row is a label, a factory that builds the mesh inside the test, and the expected bounds
    /// size. The torus reaches 1 + 0.25 from its axis, hence 2.5 wide and 0.5 high. The extrusion's
    /// figure is approximate: a section square to the last leg, direction (0.6, 0, 0.8), ends at x
    /// 3.08 and z 9.06, which makes 3.18 by 9.06, close enough to 3.2 by 9.1 for the tolerance.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3> Shapes => new()
    {
        { "box", () => MeshBuilder.CreateBox(new Vector3(2, 1, 3)), new Vector3(2, 1, 3) },
        { "rounded box", () => MeshBuilder.CreateRoundedBox(new Vector3(2, 1, 3), 0.2f), new Vector3(2, 1, 3) },
        { "cylinder", () => MeshBuilder.CreateCylinder(0.5f, 2f), new Vector3(1, 2, 1) },
        { "cone", () => MeshBuilder.CreateCone(0.5f, 0f, 1f), new Vector3(1, 1, 1) },
        { "tube", () => MeshBuilder.CreateTube(1f, 0.6f, 0.5f), new Vector3(2, 0.5f, 2) },
        { "torus", () => MeshBuilder.CreateTorus(1f, 0.25f), new Vector3(2.5f, 0.5f, 2.5f) },
        { "sphere", () => MeshBuilder.CreateSphere(0.5f), new Vector3(1, 1, 1) },
        { "capsule", () => MeshBuilder.CreateCapsule(0.25f, 2f), new Vector3(0.5f, 2, 0.5f) },
        { "plane", () => MeshBuilder.CreatePlane(4, 2), new Vector3(4, 0, 2) },
        { "lathe", () => new MeshBuilder().Lathe([new(0, 0), new(1, 0), new(1, 1), new(0.5f, 1.5f), new(0, 1.5f)]).ToMesh(), new Vector3(2, 1.5f, 2) },
        { "extrusion", () => new MeshBuilder().Extrude([new(-0.1f, -0.1f), new(0.1f, -0.1f), new(0.1f, 0.1f), new(-0.1f, 0.1f)], [new(0, 0, 0), new(0, 0, 5), new(3, 0, 9)]).ToMesh(), new Vector3(3.2f, 0.2f, 9.1f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesAlongItsNormalsAndTheBoundsFitTheShape(string name, Func<Mesh> make, Vector3 size)
    {
        var m = make();
        var p = m.Vertices;
        var n = m.Normals!;
        var t = m.Triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0, name);
        Assert.All(t, i => Assert.InRange(i, 0, p.Length - 1));
        Assert.Equal(p.Length, m.UV!.Length);
        int wrong = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product stands square to the triangle, is twice its area long, and flips
            // when the index order is reversed. A triangle without area gives zero and counts as
            // wrong, so these meshes may not hold any.
            var f = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (Vector3.Dot(f, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) <= 0f) wrong++;
        }
        Assert.Equal(0, wrong);
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.06f, $"{name}: bounds {m.Bounds.Size}, expected {size}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void AtAnyDetailEveryShapeKeepsItsSizeAndFacesOut(string name, Func<Mesh> make, Vector3 size)
    {
        // The same shapes from a builder at the lowest detail: the segment counts stop at what keeps them closed.
        var full = make();
        var b = new MeshBuilder { Detail = 0.01f };
        // The label picks the builder call, so label and arguments must stay in step with Shapes.
        // Box, plane, lathe and extrusion take the default arm and are compared with themselves; a
        // new round shape needs its own arm to be tested coarse.
        var coarse = name switch
        {
            "rounded box" => b.RoundedBox(new Vector3(2, 1, 3), 0.2f).ToMesh(),
            "cylinder" => b.Cylinder(0.5f, 2f).ToMesh(),
            "cone" => b.Cone(0.5f, 0f, 1f).ToMesh(),
            "tube" => b.Tube(1f, 0.6f, 0.5f).ToMesh(),
            "torus" => b.Torus(1f, 0.25f).ToMesh(),
            "sphere" => b.Sphere(0.5f).ToMesh(),
            "capsule" => b.Capsule(0.25f, 2f).ToMesh(),
            _ => full,
        };
        Assert.True(coarse == full || coarse.TriangleCount < full.TriangleCount, $"{name}: {coarse.TriangleCount} against {full.TriangleCount}");
        var p = coarse.Vertices;
        var t = coarse.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var f = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            var n = coarse.Normals![t[i]] + coarse.Normals[t[i + 1]] + coarse.Normals[t[i + 2]];
            // Slivers are let through because rounding alone decides which way they face.
            Assert.True(f.LengthSquared() < 1e-12f || Vector3.Dot(f, n) > 0f, $"{name}: triangle {i / 3} faces against its normals");
        }
        // Coarse round shapes lie inside their full size; the extent along each axis keeps at least the inscribed part.
        var s = coarse.Bounds.Size;
        Assert.True(s.X <= size.X + 0.06f && s.Y <= size.Y + 0.06f && s.Z <= size.Z + 0.06f && s.Length() > size.Length() * 0.6f, $"{name}: bounds {s}");
    }

    [Fact]
    public void ClosedShapesFaceOutwards()
    {
        // The test from the centroid holds only for convex shapes around the origin, where the way
        // from the origin to a face also leads outwards. A torus would fail it, as its inner faces
        // look back at the axis.
        foreach (var m in new[] { MeshBuilder.CreateSphere(1f), MeshBuilder.CreateRoundedBox(Vector3.One, 0.2f), MeshBuilder.CreateCapsule(0.3f, 1.5f), MeshBuilder.CreateBox(Vector3.One) })
        {
            var p = m.Vertices;
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var f = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
                var centre = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
                Assert.True(f.LengthSquared() < 1e-12f || Vector3.Dot(f, centre) > 0f, $"{m.Name} triangle {i / 3} faces inwards");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void ARoundedBoxLiesOnItsRoundAndTurnsInEqualSteps(int segments)
    {
        var size = new Vector3(2, 1, 3);
        const float r = 0.2f;
        var m = MeshBuilder.CreateRoundedBox(size, r, segments);
        // The box shrunk by the radius, here (0.8, 0.3, 1.3). Clamping a vertex to it gives the
        // nearest point inside, so a distance of exactly r puts the vertex on the rounded surface,
        // on flat faces and corners alike.
        var inner = size * 0.5f - new Vector3(r);
        foreach (var p in m.Vertices)
            Assert.InRange(Vector3.Distance(p, Vector3.Clamp(p, -inner, inner)), r - 1e-4f, r + 1e-4f);
        // Round the edge along z: the normals seen there turn from +x to +y in equal steps.
        var angles = m.Normals!.Where(n => MathF.Abs(n.Z) < 1e-5f && n.X > -1e-5f && n.Y > -1e-5f)
            .Select(n => MathF.Round(MathF.Atan2(n.Y, n.X) * 180f / MathF.PI, 2)).Distinct().OrderBy(a => a).ToArray();
        // A segment count covers 45 degrees, so the quarter turn has twice as many steps: 2
        // segments give 0, 22.5, 45, 67.5 and 90. Both sides are rounded alike so that float noise
        // adds no extra angles.
        Assert.Equal(Enumerable.Range(0, 2 * segments + 1).Select(k => MathF.Round(k * 45f / segments, 2)).ToArray(), angles);
    }

    [Fact]
    public void MergingPlacesPartsAndKeepsSubMeshesApart()
    {
        var a = MeshBuilder.CreateBox(Vector3.One);
        // The unit box moved by 10 spans x 9.5 to 10.5 and the mirrored one -0.5 to 0.5; together
        // that is -0.5 to 10.5, centre 5 and width 11.
        var merged = MeshBuilder.Merge([(a, Matrix4x4.CreateTranslation(10, 0, 0)), (a, Matrix4x4.CreateScale(-1, 1, 1))]);
        Assert.Equal(2 * a.VertexCount, merged.VertexCount);
        Assert.Equal(new Vector3(5, 0, 0), merged.Bounds.Center);
        Assert.Equal(new Vector3(11, 1, 1), merged.Bounds.Size);
        // The mirrored copy keeps its faces outwards.
        var p = merged.Vertices;
        var t = merged.Triangles;
        // Both parts have the same triangle count, so the second half of the indices is the
        // mirrored copy. Only that one surrounds the origin, which the centroid test needs.
        for (int i = t.Length / 2; i < t.Length; i += 3)
        {
            var f = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            Assert.True(Vector3.Dot(f, (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f) > 0f);
        }
    }

    [Fact]
    public void MeshesAboveSixteenBitIndicesAreSplitWithEveryTriangleKept()
    {
        // A strip of 70,000 vertices over two sub-meshes.
        const int quads = 17_500;
        var pos = new Vector3[quads * 4];
        var sub0 = new List<int>();
        var sub1 = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            for (int k = 0; k < 4; k++) pos[q * 4 + k] = new Vector3(q, k & 1, k >> 1);
            // 17,500 / 3 is 5,833, so quads 0 to 5,832 go to the first sub-mesh and the other
            // 11,667 to the second.
            var target = q < quads / 3 ? sub0 : sub1;
            target.AddRange([q * 4, q * 4 + 1, q * 4 + 2, q * 4 + 1, q * 4 + 3, q * 4 + 2]);
        }
        var mesh = new Mesh { Vertices = pos };
        mesh.SetTriangles(sub0.ToArray(), 0);
        mesh.SetTriangles(sub1.ToArray(), 1);

        var chunks = mesh.SplitForUpload();
        Assert.True(chunks.Count >= 2);
        var seen = new[] { new List<Vector3>(), new List<Vector3>() };
        // The indices count within the chunk, map leads from there to the mesh's own vertex, and
        // ranges gives each sub-mesh its stretch of indices.
        foreach (var (map, indices, ranges) in chunks)
        {
            Assert.NotNull(map);
            Assert.True(map!.Length <= Mesh.MaxChunkVertices);
            for (int s = 0; s < 2; s++)
                for (int i = ranges[s].start; i < ranges[s].start + ranges[s].count; i++) seen[s].Add(pos[map[indices[i]]]);
        }
        // Comparing sequences also demands that the triangles keep their order across chunks.
        Assert.Equal(sub0.Select(i => pos[i]), seen[0]);
        Assert.Equal(sub1.Select(i => pos[i]), seen[1]);
    }

    [Fact]
    public void BoundsFollowTheVerticesUntilSetByHand()
    {
        var m = new Mesh { Vertices = [Vector3.Zero, Vector3.One] };
        Assert.Equal(Vector3.One, m.Bounds.Size);
        var huge = new Bounds(Vector3.Zero, new Vector3(1e5f));
        // Bounds set by hand outlast a change of vertices; RecalculateBounds measures the vertices
        // again.
        m.Bounds = huge;
        m.Vertices = [Vector3.Zero, new Vector3(2f)];
        Assert.Equal(huge, m.Bounds);
        m.RecalculateBounds();
        Assert.Equal(new Vector3(2f), m.Bounds.Size);
    }
}
