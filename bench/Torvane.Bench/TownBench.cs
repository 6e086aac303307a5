using System.Runtime.CompilerServices;
using Torvane.Content.Town;
using Torvane.Engine.Traffic;

namespace Torvane.Bench;

/// <summary>
/// The town "Kota" in a 1280x720 window, its bike ridden by the autopilot along the main road and the avenue among 40
/// cars, at each quality level, ours against the naive raylib loop of the same meshes (everything the scene holds,
/// one DrawMesh each) in alternating rounds: the options of the biketest bench, plus --scene KotaSenja for dusk.
/// </summary>
public static class TownBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("town", "Kota ridden among 40 cars in a 1280x720 window (needs a display): fps, p99, triangles and draws per level, ours against a naive raylib loop", Run);

    public static int Run(string[] args)
    {
        string scene = Array.IndexOf(args, "--scene") is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : KotaScene.Name;
        return BikeSceneBench.RunScene(args, "town", $"{scene} ridden along the main roads among {KotaScene.TrafficCount} cars", scene, rt =>
        {
            Ride(rt);
            // Out of the garage and up to speed before anything is timed.
            for (int f = 0; f < 480; f++) rt.RunFrame(1f / 60f);
            return () => rt.RunFrame(1f / 60f);
        });
    }

    /// <summary>The autopilot on the scene's bike, keeping to the main roads.</summary>
    internal static TownAutopilot Ride(Runtime rt)
    {
        var lanes = RoadTraffic.Active!.Lanes!;
        var pilot = new SceneObject("Autopilot").AddComponent(new TownAutopilot { lanes = lanes, keepToMainRoads = true, seed = 3 });
        rt.ActiveScene.Add(pilot.SceneObject);
        return pilot;
    }
}
