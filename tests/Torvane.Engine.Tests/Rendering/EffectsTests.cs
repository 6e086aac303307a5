using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class EffectsTests
{
    [Fact]
    public void ParticlesAreEmittedAtTheRateLiveTheirLifetimeAndStopOnRequest()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = null!;
        host.Load(scene =>
        {
            var o = new SceneObject("smoke");
            ps = o.AddComponent(new ParticleSystem { EmissionRate = 30f, Lifetime = 1f, LifetimeJitter = 0f, MaxParticles = 1000 });
            scene.Add(o);
        });
        Assert.True(ps.IsPlaying);
        host.Step(30, 1f / 60f);               // half a second
        Assert.InRange(ps.ParticleCount, 14, 16);
        host.Step(60, 1f / 60f);               // steady state: rate x lifetime
        Assert.InRange(ps.ParticleCount, 28, 31);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        host.Step(70, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ParticleCountIsCappedAndTimeScaleZeroFreezesThem()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = null!;
        host.Load(scene =>
        {
            var o = new SceneObject("sparks");
            ps = o.AddComponent(new ParticleSystem { EmissionRate = 1000f, Lifetime = 5f, MaxParticles = 50 });
            scene.Add(o);
        });
        host.Step(30);
        Assert.Equal(50, ps.ParticleCount);
        Time.TimeScale = 0f;
        ps.Clear();
        host.Step(30);
        Assert.Equal(0, ps.ParticleCount);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void StaticBatchingBakesOneMeshPerMaterialAndSwitchesTheSourcesOff()
    {
        using var host = new HeadlessHost();
        var red = Material.Lit(Color.Red);
        var grey = Material.Lit(Color.Gray);
        var box = MeshBuilder.CreateBox(Vector3.One);
        SceneObject root = null!;
        var sources = new List<MeshRenderer>();
        MeshRenderer painted = null!;
        host.Load(scene =>
        {
            root = new SceneObject("town");
            root.Transform.Position = new Vector3(100, 0, 0);
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject("b" + i);
                o.Transform.SetParent(root.Transform);
                o.Transform.LocalPosition = new Vector3(i * 3, 0, 0);
                sources.Add(o.AddComponent(new MeshRenderer { Mesh = box, SharedMaterial = i % 2 == 0 ? red : grey }));
            }
            var p = new SceneObject("painted");
            p.Transform.SetParent(root.Transform);
            painted = p.AddComponent(new MeshRenderer { Mesh = box, SharedMaterial = red });
            var block = new PropertyBlock();
            block.SetColor("_BaseColor", Color.Blue);
            painted.SetPropertyBlock(block);
            scene.Add(root);
        });

        var made = StaticBatching.Combine(root, cellSize: 1000f);

        Assert.Equal(2, made.Count);
        var redMesh = made.Single(m => m.SharedMaterial == red);
        Assert.Equal(2 * box.VertexCount, redMesh.Mesh!.VertexCount);
        // Baked in the root's space, so the combined object sits at the root and the boxes keep their world places.
        Assert.Equal(new Vector3(3, 0, 0), redMesh.Mesh.Bounds.Center);
        Assert.Equal(new Vector3(103, 0, 0), redMesh.Bounds.Center);
        Assert.All(sources, r => Assert.False(r.Enabled));
        Assert.True(painted.Enabled); // renderers with their own block stay as they are
    }

    [Fact]
    public void StaticBatchingKeepsFarApartSceneryInSeparateMeshesSoItCanStillBeCulled()
    {
        using var host = new HeadlessHost();
        var mat = Material.Lit(Color.Red);
        var box = MeshBuilder.CreateBox(Vector3.One);
        SceneObject root = null!;
        host.Load(scene =>
        {
            root = new SceneObject("street");
            foreach (float x in new[] { 1f, 2f, 61f, 62f })
            {
                var o = new SceneObject("kerb");
                o.Transform.SetParent(root.Transform);
                o.Transform.LocalPosition = new Vector3(x, 0, 1);
                o.AddComponent(new MeshRenderer { Mesh = box, SharedMaterial = mat });
            }
            scene.Add(root);
        });
        var made = StaticBatching.Combine(root, cellSize: 20f);
        Assert.Equal(2, made.Count);
        Assert.All(made, m => Assert.True(m.Bounds.Size.X < 3f));
    }

    /// <summary>
    /// A line whose point count changes (a route as the rider goes) keeps its mesh and layout within its room, and the
    /// room it does not use draws nothing: the ribbon's area is its width times its length either way.
    /// </summary>
    [Fact]
    public void A_line_changing_its_point_count_reuses_its_mesh_and_its_spare_room_draws_nothing()
    {
        using var host = new HeadlessHost();
        LineRenderer line = null!;
        host.Load(scene => line = scene.Add(new SceneObject("route")).AddComponent(new LineRenderer { Width = 0.5f }));
        var eye = new Vector3(0f, 50f, 0f);
        float Area(Mesh m)
        {
            var v = m.Vertices;
            var t = m.Triangles;
            float a = 0f;
            for (int i = 0; i < t.Length; i += 3) a += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2f;
            return a;
        }
        Mesh Draw(int points)
        {
            line.PositionCount = points;
            for (int i = 0; i < points; i++) line.SetPosition(i, new Vector3(0f, 0f, i));
            return line.PrepareMesh(eye, -Vector3.UnitY)!;
        }

        var first = Draw(5);
        var positions = first.Vertices;
        Assert.Equal(0.5f * 4f, Area(first), 3);
        var second = Draw(7);
        Assert.Same(positions, second.Vertices);
        Assert.Equal(0.5f * 6f, Area(second), 3);
        Assert.Equal(0.5f * 2f, Area(Draw(3)), 3);
        Assert.Same(positions, line.PrepareMesh(eye, -Vector3.UnitY)!.Vertices);

        // Grown past its room it keeps the larger room when it shortens again: a route whose length swings across
        // a size would otherwise remake (and re-upload) its mesh every time.
        var grown = Draw(20).Vertices;
        var shortened = Draw(6);
        Assert.Same(grown, shortened.Vertices);
        Assert.Equal(0.5f * 5f, Area(shortened), 3);
        Assert.Same(grown, Draw(20).Vertices);
    }

    /// <summary>
    /// A line given room for its longest (a route: the count set to a town-long path and back to none) builds its mesh
    /// for that room at once: a route growing longer as the ride goes on used to remake its arrays and re-upload its
    /// mesh at each power of two of points (about 15 KB at 128 points, long into a ride).
    /// </summary>
    [Fact]
    public void A_line_with_room_for_its_longest_grows_without_remaking_its_mesh_or_allocating()
    {
        using var host = new HeadlessHost();
        LineRenderer line = null!;
        host.Load(scene => line = scene.Add(new SceneObject("route")).AddComponent(new LineRenderer { Width = 0.5f }));
        line.PositionCount = 1024;
        line.PositionCount = 0;
        var eye = new Vector3(0f, 50f, 0f);
        var points = new Vector3[600];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(0f, 0f, i);
        line.SetPositions(points.AsSpan(0, 2));
        var positions = line.PrepareMesh(eye, -Vector3.UnitY)!.Vertices;
        int[] counts = [9, 70, 130, 300, 600, 40];
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int n in counts)
        {
            line.SetPositions(points.AsSpan(0, n));
            Assert.Same(positions, line.PrepareMesh(eye, -Vector3.UnitY)!.Vertices);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes");
    }
}
