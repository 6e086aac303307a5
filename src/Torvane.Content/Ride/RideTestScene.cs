using Torvane.Content.FreeRoam;
using Torvane.Content.Traffic;
using Torvane.Engine.Physics;

namespace Torvane.Content.Ride;

/// <summary>
/// "RideTest": the ride as the town will have it, in the traffic test's streets: the player's bike on the main road's
/// eastbound kerb lane with the gameplay camera, the ride HUD and forty cars around it, and a roadside stop to get off
/// at (a parking bay with bikes on their stands, a warung, a pavement with benches and steps) just across the
/// junction behind the spawn, on the west side of the first street.
/// </summary>
public static class RideTestScene
{
    public const string Name = "RideTest";

    /// <summary>On the main road's outer eastbound lane (traffic keeps left), facing east toward the first junction.</summary>
    public static readonly Vector3 SpawnPosition = new(12f, 0.05f, 74.875f);
    public static readonly Quaternion SpawnRotation = Rotations.Euler(0f, 90f, 0f);

    /// <summary>The roadside stop: its road-side edge on the first street's west pavement, facing the junction.</summary>
    public static readonly RoadsidePlaces.Frame StopFrame = new(new Vector3(-6.25f, 0f, 75f), -90f);

    internal static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var traffic = TrafficTestScene.BuildTown(scene);
        // The streets' own collider covers the roads; the lots, the park and the fields around get solid ground too.
        var ground = scene.Add(new SceneObject("Ground collider") { Layer = GameLayers.Ground });
        ground.Transform.Position = new Vector3(130f, -0.55f, 70f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(3000f, 1f, 3000f) });
        // The traffic follows the rider, appearing and going out of the rider's view.
        traffic.AreaCentre = null;
        traffic.MinSpawnDistance = 35f;
        traffic.SpawnRadius = 160f;
        traffic.DespawnRadius = 200f;
        RoadsidePlaces.RoadsideStop(scene, StopFrame);
        RideRig.Build(scene, SpawnPosition, SpawnRotation, traffic);
    }
}
