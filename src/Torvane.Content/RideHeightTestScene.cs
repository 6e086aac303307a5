using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Content;

/// <summary>
/// "RideHeightTest": each bike twice, side on, resting on flat ground: as it comes, and with both ends of the suspension
/// at their lowest (previewed, never stored). The lowered one sits 16 cm down with its wheels on the ground, the rider's
/// feet still on the ground, the swing arm and the rear shock following the wheel and the number plate clear of the tyre.
/// </summary>
public static class RideHeightTestScene
{
    public const string SceneName = "RideHeightTest";

    [ContentRegistration(100)]
    private static void Register() => Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(40f, 20f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.96f, 0.9f), Intensity = 1.15f, Shadows = LightShadows.Soft });

        var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
        ground.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().WithColor(new Color(0.3f, 0.3f, 0.3f)).Plane(60f, 40f, 6, 4, new Vector2(12f, 8f)).ToMesh("Ground"),
            SharedMaterial = Material.Lit(Color.White, 0f, 0.25f),
        });
        ground.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });

        // Sport bikes in front, naked bikes behind; stock on the left, lowered on the right; all heading right.
        var heading = Rotations.Euler(0f, 90f, 0f);
        var rows = new[] { (BikeTemplates.Sport, 0f), (BikeTemplates.Naked, 3.2f) };
        foreach (var (name, z) in rows)
        {
            var template = Templates.Get(name) ?? throw new InvalidOperationException($"no bike template '{name}'");
            foreach (bool lowered in new[] { false, true })
            {
                var bike = scene.Add(template, new Vector3(lowered ? 1.3f : -1.3f, 0.02f, z), heading);
                bike.Name = name + (lowered ? "_Lowered" : "_Stock");
                if (bike.GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;
                if (bike.GetComponent<MotorExhaustSoundController>() is { } exhaust) exhaust.Enabled = false;
                if (lowered) bike.AddComponent(new RideHeightTestLowering());
            }
        }

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = new Vector3(0f, 0.75f, -5.6f);
        camera.Transform.LookAt(new Vector3(0f, 0.72f, 0.8f));
        camera.AddComponent(new Camera { FieldOfView = 42f, NearClipPlane = 0.1f, FarClipPlane = 200f, BackgroundColor = new Color(0.55f, 0.68f, 0.82f) });
        camera.AddComponent(new AudioListener());

        var hud = UiKit.Canvas("Hud");
        UiKit.Hint(hud.Transform, "Legend", "Kiri: standar   Kanan: suspensi paling rendah", UiKit.Anchors.TopLeft, new Vector2(40f, -40f), new Vector2(470f, 44f), 17);
        scene.Add(hud);
    }
}

/// <summary>Previews the lowest ride height on its bike once the bike is up (nothing is stored).</summary>
internal sealed class RideHeightTestLowering : Behaviour
{
    protected override void Start() => GetComponent<BikeSuspensionHeightProfile>()?.PreviewHeights(0f, 0f);
}
