using Torvane.Game.Appearance;

namespace Torvane.Content.Ride;

/// <summary>
/// "NightRideTest": the ride test's streets at night, so the bike's lamps read: moonlight, a dark sky, glowing street
/// lamp heads, and keys for the lamps beside the riding keys (L headlight, H high beam, Q and E the signals, X hazard,
/// V the LED lamps, N the brake lamps held on). The brake lamp follows the rider's brakes as on every ride.
/// </summary>
public static class NightRideTestScene
{
    public const string Name = "NightRideTest";
    public const string KeysText = "L lampu   H lampu jauh   Q/E sein   X hazard   V LED   N rem";

    internal static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        RideTestScene.Build(scene);
        var sun = scene.RootObjects.First(o => o.Name == "Sun");
        var moon = sun.GetComponent<Light>()!;
        (moon.Color, moon.Intensity, moon.Shadows) = (new Color(0.5f, 0.6f, 1f), 0.1f, LightShadows.None);
        sun.Transform.Rotation = Rotations.Euler(38f, 130f, 0f);
        NightSky.Apply(scene, moon, ambientIntensity: 0.22f, fogDensity: 0.006f, fogStart: 30f);

        // The street lamps glow; their light on the road is left to the bikes' lamps.
        if (scene.RootObjects.FirstOrDefault(o => o.Name == "Lamp heads")?.GetComponent<MeshRenderer>() is { } heads)
        {
            var glow = new PropertyBlock();
            glow.SetColor("_EmissionColor", new Color(1.6f, 1.25f, 0.75f));
            heads.SetPropertyBlock(glow, 0);
        }

        scene.Add(new SceneObject("Lamp keys")).AddComponent(new MotorLightingTestKeys());
        var hud = scene.RootObjects.First(o => o.Name == RideHud.CanvasName);
        var keysHint = hud.Transform.FindDeep("KeysHint")!;
        // Under the buttons along the top right, left of the photo and lamp buttons (the lamp panel opens over it): the
        // riding keys and the minimap hold the top left.
        Ui.UiKit.Hint(keysHint.Parent!, "LampKeysHint", KeysText, Ui.UiKit.Anchors.TopRight, new(-150, -80), new(430, 34), 15);
    }
}
