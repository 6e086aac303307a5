using Torvane.Content.Bikes;
using Torvane.Content.Shell;
using Torvane.Engine.Audio;
using Torvane.Game.Garage;

namespace Torvane.Content.Garage;

/// <summary>
/// "Garage", the game's first scene: the garage interior with the bike on its platform, the orbit camera, the
/// selector with its screens, the wallet and the app-wide shell services (kept across every later scene).
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    /// <summary>The town the ride button goes to when it is there; the bike test ground until then.</summary>
    public const string Town = "Kota";
    public const string HomeAnchorName = "HomeDisplayAnchor", SelectionAnchorName = "SelectionPreviewAnchor";

    /// <summary>Headings of the two anchors: the home bike shows its front three-quarter, the browsed one more of its side.</summary>
    public const float HomeYaw = 180f, SelectionYaw = 150f;

    internal static void Register() => Scenes.Register(Name, Build);

    /// <summary>The scene the ride button loads.</summary>
    public static string RideScene => Scenes.IsRegistered(Town) ? Town : BikeTestScene.Manual;

    public static void Build(Scene scene)
    {
        scene.Add(Templates.Get(ShellServicesTemplate.Name)!.Build());
        scene.Add(new SceneObject("Wallet")).AddComponent(new Wallet());

        var set = GarageSet.Build(scene);
        set.AddComponent(new GarageAmbience());
        GarageLighting.AddLights(set.Transform);
        var home = Anchor(set.Transform, HomeAnchorName, HomeYaw);
        var browse = Anchor(set.Transform, SelectionAnchorName, SelectionYaw);
        Anchor(set.Transform, GarageOrbitCamera.DefaultAnchorName, 0f);

        var selector = new GarageMotorSelector
        {
            database = BikeCatalogue.Database,
            homeDisplayAnchor = home,
            selectionPreviewAnchor = browse,
            garageGroundMask = 1 << GameLayers.Ground,
            // The bikes are dynamic already and their controller carries its own gravity: forcing the body's gravity
            // on would pull a re-settled bike down twice as hard.
            forceDynamicRigidbody = false,
            debugColorApply = false,
        };
        scene.Add(new SceneObject("Garage Selector")).AddComponent(selector);
        var screens = GarageScreens.Build(scene, selector, RideScene);

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.AddComponent(new Camera { FieldOfView = 42f, NearClipPlane = 0.1f, FarClipPlane = 60f, BackgroundColor = new Color(0.05f, 0.05f, 0.06f) });
        camera.AddComponent(new AudioListener());
        var orbit = camera.AddComponent(new GarageOrbitCamera
        {
            targetRoot = set.Transform,
            targetOffset = new Vector3(0f, 0.5f, 0f),
            // Held inside the room: never through the roof beams, the floor or the walls.
            distance = 4.3f, minDistance = 2.6f, maxDistance = 6.2f,
            minPitch = 2f, maxPitch = 38f,
            uiAreasToIgnore = screens.CameraIgnoreAreas,
        });
        // Authored where the orbit starts, so the first frame is already framed.
        var pivot = GarageSet.PlatformTop + orbit.targetOffset;
        var look = Rotations.Euler(7f, 18f, 0f);
        camera.Transform.SetPositionAndRotation(pivot + Vector3.Transform(new Vector3(0f, 0f, -orbit.distance), look), look);
    }

    private static Transform Anchor(Transform set, string name, float yaw)
    {
        var anchor = new SceneObject(name, set).Transform;
        anchor.SetPositionAndRotation(GarageSet.PlatformTop, Rotations.Euler(0f, yaw, 0f));
        return anchor;
    }
}
