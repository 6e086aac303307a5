using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;

namespace Torvane.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests. Frames run at the fixed step so one frame is one step.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>A fresh engine: its physics world starts with the default settings.</summary>
    public static HeadlessHost Host() => new() { FrameTime = Step };

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static SceneObject Ground(Scene scene, float size = 40f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        scene.Add(g);
        return g;
    }

    public static (SceneObject obj, RigidBody body) Box(Scene scene, Vector3 position, float mass = 1f, Vector3? size = null, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        var rb = o.AddComponent(new RigidBody { Mass = mass });
        scene.Add(o);
        return (o, rb);
    }

    /// <summary>A flat grid of n × n one-metre cells at y = 0, two triangles per cell, front faces up.</summary>
    public static MeshCollider GridMesh(Scene scene, int n, float cell = 1f, string name = "GridMesh")
    {
        var (pos, idx) = TriangleGrid.Build(n, cell, Vector3.Zero);
        var o = new SceneObject(name);
        var mc = o.AddComponent(new MeshCollider());
        mc.SetTriangles(pos, idx);
        scene.Add(o);
        return mc;
    }
}
