using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Content;

/// <summary>
/// "RideHeightTest": each of the six bikes twice, side on, resting on flat ground: as it comes, and with both ends of the
/// suspension at their lowest (previewed, never stored). The lowered one sits down by as much as its bodywork allows (16
/// cm on the bigger bikes, less on the scooter and the underbone) with its wheels on the ground, the rider's feet still
/// on the ground, the swing arm and the rear shock following the wheel and the number plate clear of the tyre.
/// </summary>
public static class RideHeightTestScene
{
    public const string SceneName = "RideHeightTest";

    private const float PairSpacing = 5.2f, RowSpacing = 2.8f;

    internal static void Register() => Scenes.Register(SceneName, Build);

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

        // Three rows of two bikes, the smaller ones in front; each stock on the left, lowered on the right, all heading
        // right, seen from above the front so every row shows over the one before it.
        var heading = Rotations.Euler(0f, 90f, 0f);
        string[][] rows =
        [
            [BikeTemplates.Scooter, BikeTemplates.Underbone],
            [BikeTemplates.Supermoto, BikeTemplates.Trail],
            [BikeTemplates.Naked, BikeTemplates.Sport],
        ];
        for (int row = 0; row < rows.Length; row++)
        {
            for (int column = 0; column < rows[row].Length; column++)
            {
                string name = rows[row][column];
                var template = Templates.Get(name) ?? throw new InvalidOperationException($"no bike template '{name}'");
                float x = (column - 0.5f) * PairSpacing;
                foreach (bool lowered in new[] { false, true })
                {
                    var bike = scene.Add(template, new Vector3(x + (lowered ? 1.2f : -1.2f), 0.02f, row * RowSpacing), heading);
                    bike.Name = name + (lowered ? "_Lowered" : "_Stock");
                    if (bike.GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;
                    if (bike.GetComponent<MotorExhaustSoundController>() is { } exhaust) exhaust.Enabled = false;
                    if (lowered) bike.AddComponent(new RideHeightTestLowering());
                }
            }
        }

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = new Vector3(0f, 4.2f, -6.4f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, RowSpacing));
        camera.AddComponent(new Camera { FieldOfView = 42f, NearClipPlane = 0.1f, FarClipPlane = 200f, BackgroundColor = new Color(0.55f, 0.68f, 0.82f) });
        camera.AddComponent(new AudioListener());

        var hud = UiKit.Canvas("Hud");
        UiKit.Hint(hud.Transform, "Legend", "Kiri: standar   Kanan: suspensi paling rendah", UiKit.Anchors.TopLeft, new Vector2(40f, -40f), new Vector2(470f, 44f), 17);
        scene.Add(hud);
    }
}
