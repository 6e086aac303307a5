using Torvane.Content.Ride;
using Torvane.Content.Traffic;
using Torvane.Engine.Physics;

namespace Torvane.Content.DragRace;

/// <summary>
/// "DragTest": the drag strip beside the traffic test's streets. The bike waits on the access lane behind the strip's
/// apron, facing down the strip; riding onto the apron offers the race against a rival from the bikes owned. On a first run the
/// scooter every player starts with and the sport bike are owned and the sport bike is ridden, so the rival is the
/// other one. TORVANE_DRAGTEST_CAMERA=grandstand fixes the camera in the grandstand, without the ride HUD;
/// TORVANE_DRAGTEST_RIDE=race plays one race by itself (<see cref="DragTestAutopilot"/>).
/// </summary>
public static class DragTestScene
{
    public const string Name = "DragTest";

    public static readonly DragStripLayout Layout = new()
    {
        StartLine = new Vector3(-40f, 0f, -75f), HeadingDegrees = 90f, Entrance = new Vector3(-85f, 0f, -75f), LayGround = true,
    };

    /// <summary>On the access lane behind the apron, in line with the player's lane, facing down the strip.</summary>
    public static readonly Vector3 SpawnPosition = new(-114f, 0.05f, -72.5f);
    public static readonly Quaternion SpawnRotation = Rotations.Euler(0f, 90f, 0f);

    internal static void Register() => Scenes.Register(Name, Build);

    private static Material? _lane;

    public static void Build(Scene scene)
    {
        // Saved bikes are live state: the first run is set up as the scene comes to life, before the spawner starts.
        scene.Add(new SceneObject("First run")).AddComponent(new DragTestFirstRun());
        var traffic = TrafficTestScene.BuildTown(scene);
        var ground = scene.Add(new SceneObject("Ground collider") { Layer = GameLayers.Ground });
        ground.Transform.Position = new Vector3(130f, -0.55f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(3000f, 1f, 3000f) });
        _lane ??= Material.Lit(new Color(0.24f, 0.24f, 0.25f), 0f, 0.3f);
        var lane = scene.Add(new SceneObject("Access lane") { Layer = GameLayers.Ground });
        lane.Transform.Position = new Vector3(-120f, 0f, -75f);
        lane.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(new Vector3(0f, 0.003f, 0f)).Plane(42f, 16f).ToMesh("Access lane"), SharedMaterials = [_lane], CastShadows = false });
        lane.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.5f, 0f), Size = new Vector3(42f, 1f, 16f) });

        var strip = DragStrip.Build(scene, Layout);
        var ride = RideRig.Build(scene, SpawnPosition, SpawnRotation, traffic);
        var race = DragRaceRig.Build(scene, ride, traffic);
        if (Environment.GetEnvironmentVariable("TORVANE_DRAGTEST_RIDE") == "race")
            scene.Add(new SceneObject("Autopilot")).AddComponent(new DragTestAutopilot
            {
                race = race.Manager, hud = race.Hud, rideThrottle = ride.Hud.Controls.Accelerate, rideBrake = ride.Hud.Controls.Reverse,
            });

        if (Environment.GetEnvironmentVariable("TORVANE_DRAGTEST_CAMERA") == "grandstand")
        {
            var camera = ride.Camera.SceneObject;
            ride.Camera.Enabled = false;
            ride.Hud.Canvas.SetActive(false);
            camera.Transform.SetPositionAndRotation(strip.GrandstandView.Position, strip.GrandstandView.Rotation);
        }
    }
}
