using Torvane.Content.FreeRoam;
using Torvane.Content.Missions;
using Torvane.Content.Traffic;
using Torvane.Engine.Physics;

namespace Torvane.Content.Ride;

/// <summary>
/// "RideTest": the ride as the town will have it, in the traffic test's streets: the player's bike on the main road's
/// eastbound kerb lane with the gameplay camera, the ride HUD with its minimap and forty cars around it, a roadside
/// stop to get off at (a parking bay with bikes on their stands, a warung, a pavement with benches and steps) just across
/// the junction behind the spawn, on the west side of the first street, and the town's deliveries between the streets'
/// shop fronts.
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
        var rig = RideRig.Build(scene, SpawnPosition, SpawnRotation, traffic);
        DeliveryMissions.Place(scene, rig.Hud.Canvas.Transform, MissionSpots);
    }

    /// <summary>
    /// The delivery places on these streets: the middle of the pavement (side streets 4.75 m from the centre line, the
    /// main road 8 m), clear of the junctions, the street trees and the lamps.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, DeliverySpot> MissionSpots = new Dictionary<string, DeliverySpot>
    {
        ["pasar"] = new(new Vector3(40f, 0.15f, 62f), 0f),
        ["toko_kelontong"] = new(new Vector3(120f, 0.15f, 62f), 0f),
        ["apotek"] = new(new Vector3(44f, 0.15f, 78f), 180f),
        ["alun_alun"] = new(new Vector3(120f, 0.15f, 78f), 180f),
        ["toko_roti"] = new(new Vector3(40f, 0.15f, 4.75f), 180f),
        ["toko_bangunan"] = new(new Vector3(120f, 0.15f, 4.75f), 180f),
        ["masjid"] = new(new Vector3(40f, 0.15f, 135.25f), 0f),
        ["rumah_makan"] = new(new Vector3(75.25f, 0.15f, 105f), 90f),
        ["warung_bu_sri"] = new(new Vector3(84.75f, 0.15f, 30f), 270f),
        ["warung_kopi"] = new(new Vector3(155.25f, 0.15f, 22f), 90f),
        ["bengkel_jaya"] = new(new Vector3(4.75f, 0.15f, 30f), 270f),
        ["rumah_pak_rt"] = new(new Vector3(4.75f, 0.15f, 105f), 270f),
        ["rumah_bu_ani"] = new(new Vector3(-4.75f, 0.15f, 40f), 90f),
    };
}
