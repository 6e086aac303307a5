using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

/// <summary>An asynchronous load under a real GL context: the new scene's meshes are on the GPU before it comes to life.</summary>
[Collection("Window")]
public sealed class WindowSceneLoadTests
{
    [Fact]
    public void A_loaded_scene_is_uploaded_before_activation_so_its_first_frame_uploads_nothing()
    {
        if (!WindowCollection.HasDisplay) return;
        var meshes = new List<Mesh>();
        Scenes.Register("window-load-target", s =>
        {
            var material = Material.Lit(Color.White);
            for (int i = 0; i < 120; i++)
            {
                var o = new SceneObject("Ball " + i);
                o.Transform.Position = new Vector3(i % 12 - 6, i / 12 - 5, 12);
                var mesh = new MeshBuilder().Sphere(0.4f, 32, 24).ToMesh("Ball " + i);
                lock (meshes) meshes.Add(mesh);
                var renderer = o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
                if (i % 3 == 0)
                {
                    // A simpler mesh from afar: first drawn only once the camera backs away, so it must be warmed too.
                    var far = new MeshBuilder().Sphere(0.4f, 8, 6).ToMesh("Ball far " + i);
                    lock (meshes) meshes.Add(far);
                    renderer.LodMesh = far;
                    renderer.LodDistance = 30f;
                }
                s.Add(o);
            }
            var cam = new SceneObject("cam");
            cam.AddComponent(new Camera { FarClipPlane = 50f });
            s.Add(cam);
        });

        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Hidden = true, VSync = false });
        host.Open();
        host.Runtime.LoadScene("Start", s => s.Add(new SceneObject("cam")).AddComponent(new Camera()));
        host.Runtime.RunFrame(1f / 60f);

        var op = Scenes.LoadAsync("window-load-target");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (op.Progress < 0.9f && DateTime.UtcNow < until)
        {
            host.Runtime.RunFrame(1f / 60f);
            progress.Add(op.Progress);
        }
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(160, meshes.Count);
        Assert.All(meshes, m => Assert.Equal(1, m.FullUploads)); // all of it before the switch

        op.AllowSceneActivation = true;
        host.Runtime.RunFrame(1f / 60f);
        host.Runtime.RunFrame(1f / 60f);
        Assert.True(op.IsDone);
        Assert.All(meshes, m => Assert.Equal(1, m.FullUploads)); // and nothing again once it draws
    }

    /// <summary>
    /// Meshes and textures made for a scene and let go with it, undestroyed, give their GPU handles back once
    /// collected (the town's cells were uploaded anew at every ride into it and never freed); one still held keeps its
    /// handles and draws, and one destroyed has already given its own back.
    /// </summary>
    [Fact]
    public void Meshes_and_textures_let_go_undestroyed_give_their_gpu_handles_back()
    {
        if (!WindowCollection.HasDisplay) return;
        using var host = new WindowHost(new WindowOptions { Width = 160, Height = 90, Hidden = true, VSync = false });
        host.Open();
        CollectAndSweep();
        int before = GpuReclaim.Tracked;
        var (kept, destroyed) = UploadAndLetGo(meshes: 20, textures: 5);
        Assert.Equal(before + 20 + 5 + 2, GpuReclaim.Tracked); // the destroyed one is forgotten at the next sweep
        Assert.Equal(0, GpuReclaim.Sweep()); // nothing collected yet that was not before

        int freed = CollectAndSweep();
        Assert.True(freed >= 25, $"{freed} uploads freed");
        Assert.True(GpuReclaim.Tracked <= before + 1, $"{GpuReclaim.Tracked} tracked");
        Assert.NotEmpty(kept.GetChunks());
        Assert.Equal(1, kept.FullUploads);
        Assert.True(destroyed.IsDestroyed);
    }

    /// <summary>A full collection, then a sweep: what was let go is freed now rather than at the game's next sweep.</summary>
    private static int CollectAndSweep()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GpuReclaim.Sweep();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (Mesh kept, Mesh destroyed) UploadAndLetGo(int meshes, int textures)
    {
        for (int i = 0; i < meshes; i++) Assert.NotEmpty(new MeshBuilder().Sphere(0.5f, 12, 8).ToMesh("dropped " + i).GetChunks());
        for (int i = 0; i < textures; i++)
        {
            var t = new Texture2D(8, 8);
            t.Fill(Color.White);
            t.Apply();
            Assert.NotEqual(0u, t.GpuId);
        }
        var kept = new MeshBuilder().Box(Vector3.One).ToMesh("kept");
        Assert.NotEmpty(kept.GetChunks());
        var destroyed = new MeshBuilder().Box(Vector3.One).ToMesh("destroyed");
        Assert.NotEmpty(destroyed.GetChunks());
        EngineObject.DestroyImmediate(destroyed);
        return (kept, destroyed);
    }
}
