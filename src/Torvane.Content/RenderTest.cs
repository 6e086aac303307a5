namespace Torvane.Content;

/// <summary>The renderer's showcase: matte, metallic, glossy, emissive and see-through objects under a low sun and a spot light.</summary>
internal static class RenderTest
{
    [ContentRegistration]
    internal static void Register() => Scenes.Register("RenderTest", Build);

    private static SceneObject Obj(Scene scene, string name, Mesh mesh, Material mat, Vector3 pos, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        if (euler is { } e) o.Transform.Rotation = Rotations.Euler(e);
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = mat });
        scene.Add(o);
        return o;
    }

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 2.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        cam.AddComponent(new Camera { FieldOfView = 50f, NearClipPlane = 0.1f, FarClipPlane = 400f });
        scene.Add(cam);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(38f, -35f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.93f, 0.82f), Intensity = 2.2f, Shadows = LightShadows.Soft });
        scene.Add(sun);

        Obj(scene, "Ground", MeshBuilder.CreatePlane(200f, 200f, 20, 20, new Vector2(40, 40)), Material.Lit(new Color(0.42f, 0.44f, 0.4f), 0f, 0.2f), Vector3.Zero);
        Obj(scene, "Matte", MeshBuilder.CreateRoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.15f), Material.Lit(new Color(0.8f, 0.25f, 0.2f), 0f, 0.15f), new Vector3(-3f, 0.6f, 0f), new Vector3(0, 20, 0));
        Obj(scene, "Metal", MeshBuilder.CreateSphere(0.7f, 48, 32), Material.Lit(new Color(0.95f, 0.78f, 0.4f), 1f, 0.85f), new Vector3(-1f, 0.7f, 0.5f));
        Obj(scene, "Glossy", MeshBuilder.CreateTorus(0.55f, 0.22f, 48, 24), Material.Lit(new Color(0.1f, 0.35f, 0.85f), 0f, 0.92f), new Vector3(1f, 0.77f, 0.2f), new Vector3(90, 0, 0));
        var glow = Material.Lit(new Color(0.1f, 0.1f, 0.1f), 0f, 0.5f);
        glow.SetColor("_EmissionColor", new Color(1f, 0.45f, 0.1f) * 2.5f);
        Obj(scene, "Emissive", MeshBuilder.CreateCapsule(0.3f, 1.4f), glow, new Vector3(2.8f, 0.7f, 0.3f));
        var glass = Material.Lit(new Color(0.6f, 0.9f, 1f, 0.35f), 0f, 0.95f);
        Obj(scene, "Glass", MeshBuilder.CreateCylinder(0.5f, 1.6f, 40), glass, new Vector3(0f, 0.8f, -1.8f));
    }
}
