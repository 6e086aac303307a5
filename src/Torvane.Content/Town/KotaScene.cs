using Torvane.Content.DragRace;
using Torvane.Content.FreeRoam;
using Torvane.Content.Missions;
using Torvane.Content.Ride;
using Torvane.Content.Traffic;
using Torvane.Engine.Cameras;
using Torvane.Engine.Navigation;
using Torvane.Engine.Physics;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;

namespace Torvane.Content.Town;

/// <summary>
/// "Kota", the town the free roam plays in (see <see cref="KotaMap"/> for its plan), by day; "KotaSenja" is the same
/// town at dusk with its lamps, windows and signs lit. The player's bike appears on the apron before the garage's
/// roller door, facing the street, with the ride's camera and HUD (<see cref="RideRig"/>).
/// </summary>
public static class KotaScene
{
    public const string Name = "Kota", DuskName = "KotaSenja";

    /// <summary>Vehicles on the town's roads.</summary>
    public const int TrafficCount = 40;

    /// <summary>
    /// Cells of the road meshes and of the scenery: road surfaces are cheap in triangles, so their cells are large
    /// (fewer draws); buildings are dense, so theirs are smaller (more of them left out of view).
    /// </summary>
    public const float RoadCellSize = 128f, SceneryCellSize = 64f;

    internal static void Register()
    {
        Scenes.Register(Name, s => Build(s, TimeOfDay.Day));
        Scenes.Register(DuskName, s => Build(s, TimeOfDay.Dusk));
    }

    /// <summary>Names of the scene's main objects, for the code that finds them.</summary>
    public const string TownRoot = "Town", RoadsRoot = "Roads", PlacesRoot = "Places", TrafficObject = "Traffic";

    private static Material? _earth;

    public static void Build(Scene scene, TimeOfDay time)
    {
        var look = TownLook.For(time);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(look.SunEuler);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = look.SunColor, Intensity = look.SunIntensity, Shadows = LightShadows.Soft });

        // The roads: meshes, the collider, the navigation mesh and the traffic lanes, all from the one layout.
        var layout = RoadLayout.Build(KotaMap.Network());
        var roads = scene.Add(RoadScenery.Create(RoadMeshes.Build(layout, new RoadMeshStyle { CellSize = RoadCellSize }), RoadLook.Materials, GameLayers.Ground, RoadsRoot));
        roads.AddComponent(new NavMeshSurface { Mesh = NavMesh.FromRoads(layout) });

        // Everything else, merged per cell.
        var cells = new TownCells(SceneryCellSize);
        var builder = new TownBuilder(layout, new TownKit(cells, time, seed: 1945));
        builder.Build();
        var town = scene.Add(cells.Build(TownRoot, TownKit.DetailDistance));
        Outskirts(scene);

        var places = scene.Add(new SceneObject(PlacesRoot));
        foreach (var p in KotaMap.Places)
        {
            var o = new SceneObject("Place " + p.Id, places.Transform);
            o.Transform.SetPositionAndRotation(p.Position, Rotations.Euler(0f, p.FacingDegrees, 0f));
        }

        var lanes = LaneGraph.Build(layout);
        var traffic = scene.Add(new SceneObject(TrafficObject)).AddComponent(new RoadTraffic
        {
            Lanes = lanes, ConfiguredVehicleCount = TrafficCount, Seed = 1945, VehicleKinds = TrafficVehicles.Kinds,
            MinSpawnDistance = 40f, SpawnRadius = 230f, DespawnRadius = 270f,
        });

        // The ride: the player's bike on the garage apron facing the street, the gameplay camera, the ride HUD.
        var ride = RideRig.Build(scene, KotaMap.Garage.SpawnPoint, KotaMap.Garage.SpawnRotation, traffic);
        // The drag strip south of the ring road, entered from the end of its access road, and the race that runs on it.
        DragStrip.Build(scene, new DragStripLayout { StartLine = KotaMap.DragStrip.StartLine, HeadingDegrees = 90f, Entrance = KotaMap.DragStrip.Entrance });
        DragRaceRig.Build(scene, ride, traffic);
        // A roadside stop in the parking bay by the market, off the avenue.
        RoadsidePlaces.RoadsideStop(scene, new RoadsidePlaces.Frame(KotaMap.RoadsideStopOrigin, KotaMap.RoadsideStopYaw));
        // The deliveries between the town's named places, their dialogs over the ride HUD.
        DeliveryMissions.Place(scene, ride.Hud.Canvas.Transform, MissionSpots(layout));
        var camera = ride.Camera.SceneObject;
        camera.AddComponent(new TownAtmosphere { Time = time });
        if (look.LampsLit) town.AddComponent(new TownLampLights { Lamps = builder.LampHeads.ToArray(), View = camera.Transform });
        LookAndRide(scene, ride, lanes);
    }

    /// <summary>
    /// Where the deliveries' zones stand out from: each named place's spot moved from the back of its pavement to the
    /// pavement's middle (halfway to the kerb of the road it faces), so the zone's ring lies on the kerb lane.
    /// </summary>
    public static Dictionary<string, DeliverySpot> MissionSpots(RoadLayout layout)
    {
        var spots = new Dictionary<string, DeliverySpot>();
        foreach (var place in KotaMap.Places)
        {
            float best = float.MaxValue, kerb = 0f;
            foreach (var road in layout.Roads)
                for (int i = 0; i + 1 < road.Points.Length; i++)
                {
                    float d = Polyline.DistanceXZ(place.Position, Polyline.ClosestOnSegmentXZ(road.Points[i], road.Points[i + 1], place.Position, out _));
                    if (d < best) (best, kerb) = (d, road.HalfWidth);
                }
            spots[place.Id] = new DeliverySpot(place.Position + place.Facing * MathF.Max(0f, (best - kerb) / 2f), place.FacingDegrees);
        }
        return spots;
    }

    /// <summary>
    /// The camera: the bike's chase cameras through a brain; for looking at the town, TORVANE_KOTA_CAMERA=above (over the
    /// centre), street (down the main road) or "x,y,z,tx,ty,tz" fixes it instead. TORVANE_KOTA_RIDE=main or roam hands
    /// the bike to the autopilot (along the main roads, or anywhere).
    /// </summary>
    private static void LookAndRide(Scene scene, RideRigParts ride, LaneGraph lanes)
    {
        var camera = ride.Camera.SceneObject;
        var view = Environment.GetEnvironmentVariable("TORVANE_KOTA_CAMERA");
        (Vector3 eye, Vector3 target)? fixedView = view switch
        {
            null or "" => null,
            "above" => (new Vector3(120f, 190f, -260f), new Vector3(40f, 0f, 20f)),
            "street" => (new Vector3(30f, 1.7f, -3f), new Vector3(200f, 3f, -2f)),
            _ => ParseView(view),
        };
        if (fixedView is var (eye, target))
        {
            ride.Camera.Enabled = false;
            camera.GetComponent<CameraBrain>()!.Enabled = false;
            camera.Transform.SetPositionAndRotation(eye, Rotations.LookRotation(Vector3.Normalize(target - eye)));
            if (eye.Y > 20f) camera.GetComponent<TownAtmosphere>()!.DrawDistanceOverride = 1400f;
        }

        var pilot = Environment.GetEnvironmentVariable("TORVANE_KOTA_RIDE");
        if (pilot is "main" or "roam")
            scene.Add(new SceneObject("Autopilot")).AddComponent(new TownAutopilot { lanes = lanes, keepToMainRoads = pilot == "main", seed = 7 });
    }

    private static (Vector3, Vector3)? ParseView(string text)
    {
        var v = text.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return v.Length == 6 ? (new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5])) : null;
    }

    /// <summary>The earth under the fields out to the haze, solid to ride on, and the world's edge the bike cannot pass.</summary>
    private static void Outskirts(Scene scene)
    {
        _earth ??= RoadLook.Named("Town earth", Material.Lit(new Color(0.4f, 0.42f, 0.26f), 0f, 0.05f));
        var ground = scene.Add(new SceneObject("Earth") { Layer = GameLayers.Ground });
        ground.Transform.Position = new Vector3(0f, -0.03f, 0f);
        ground.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Plane(3000f, 3000f).ToMesh("Earth"), SharedMaterials = [_earth], CastShadows = false });
        ground.AddComponent(new BoxCollider { Size = new Vector3(3000f, 1f, 3000f), Center = new Vector3(0f, -0.5f, 0f) });
        const float edge = 1150f;
        foreach (var (pos, size) in new[]
                 {
                     (new Vector3(0f, 5f, edge), new Vector3(2 * edge, 10f, 1f)), (new Vector3(0f, 5f, -edge), new Vector3(2 * edge, 10f, 1f)),
                     (new Vector3(edge, 5f, 0f), new Vector3(1f, 10f, 2 * edge)), (new Vector3(-edge, 5f, 0f), new Vector3(1f, 10f, 2 * edge)),
                 })
        {
            var wall = scene.Add(new SceneObject("World edge") { Layer = GameLayers.Wall });
            wall.Transform.Position = pos;
            wall.AddComponent(new BoxCollider { Size = size });
        }
    }
}
