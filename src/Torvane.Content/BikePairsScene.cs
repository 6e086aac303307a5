using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Content;

/// <summary>
/// The ground, light and camera of a scene showing each of the six bikes twice, side on, resting on flat ground: as it
/// comes on the left and changed by <c>change</c> on the right, in three rows of two bikes, the smaller ones in front,
/// seen from above the front so every row shows over the one before it: from their right side (heading right), or from
/// their left, chain side (heading left) when <c>fromLeft</c>.
/// </summary>
internal static class BikePairsScene
{
    private const float PairSpacing = 5.2f, RowSpacing = 2.8f;

    public static void Build(Scene scene, string legend, string changedSuffix, Action<SceneObject> change, bool fromLeft = false)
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

        var heading = Rotations.Euler(0f, 90f, 0f);
        string[][] rows =
        [
            [BikeTemplates.Scooter, BikeTemplates.Underbone],
            [BikeTemplates.Supermoto, BikeTemplates.Trail],
            [BikeTemplates.Naked, BikeTemplates.Sport],
        ];
        // Seen from the left the camera looks the other way: the rows run away from it the other way and the screen's
        // left is world +x.
        float side = fromLeft ? -1f : 1f;
        for (int row = 0; row < rows.Length; row++)
        {
            float z = (fromLeft ? rows.Length - 1 - row : row) * RowSpacing;
            for (int column = 0; column < rows[row].Length; column++)
            {
                string name = rows[row][column];
                var template = Templates.Get(name) ?? throw new InvalidOperationException($"no bike template '{name}'");
                float x = (column - 0.5f) * PairSpacing;
                foreach (bool changed in new[] { false, true })
                {
                    var bike = scene.Add(template, new Vector3(side * (x + (changed ? 1.2f : -1.2f)), 0.02f, z), heading);
                    bike.Name = name + (changed ? changedSuffix : "_Stock");
                    if (bike.GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;
                    if (bike.GetComponent<MotorExhaustSoundController>() is { } exhaust) exhaust.Enabled = false;
                    if (changed) change(bike);
                }
            }
        }

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = fromLeft ? new Vector3(0f, 4.2f, 2f * RowSpacing + 6.4f) : new Vector3(0f, 4.2f, -6.4f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, RowSpacing));
        camera.AddComponent(new Camera { FieldOfView = 42f, NearClipPlane = 0.1f, FarClipPlane = 200f, BackgroundColor = new Color(0.55f, 0.68f, 0.82f) });
        camera.AddComponent(new AudioListener());

        var hud = UiKit.Canvas("Hud");
        UiKit.Hint(hud.Transform, "Legend", legend, UiKit.Anchors.TopLeft, new Vector2(40f, -40f), new Vector2(470f, 44f), 17);
        scene.Add(hud);
    }
}
