using Torvane.Content.Accessories;
using Torvane.Content.Bikes;
using Torvane.Content.DragRace;
using Torvane.Content.Garage;
using Torvane.Content.Missions;
using Torvane.Content.Photo;
using Torvane.Content.Ride;
using Torvane.Content.Rider;
using Torvane.Content.Shell;
using Torvane.Content.Town;
using Torvane.Content.Traffic;

namespace Torvane.Content;

/// <summary>All authored content: call <see cref="RegisterAll"/> before loading any scene (any thread, any number of times).</summary>
public static class GameContent
{
    /// <summary>Registers every layer, template and scene once; later calls, from any thread, return once it is done.</summary>
    public static void RegisterAll() => Registration.EnsureDone();

    /// <summary>The scene the game starts in when none is named: the garage.</summary>
    public static string? StartScene = GarageScene.Name;

    // The runtime runs a static constructor exactly once and holds every other caller until it has finished.
    private static class Registration
    {
        static Registration()
        {
            // Quality levels and layers first (engines and templates use them), templates before what names them (the
            // catalogue, the traffic kinds); the scenes come in the order --list-scenes shows them.
            QualityLevels.Register();
            GameLayers.Register();
            BikeTemplates.Register();
            BikeTemplates.RegisterSmoke();
            PhysicsTest.Register();
            RenderTest.Register();
            RiderBuilder.Register();
            RiderHelmets.Register(); // the helmets the rider's installer mounts
            LoadingScreenTemplate.Register();
            PlatformScreens.Register();
            ShellServicesTemplate.Register();
            UiGallery.Register();
            ExhaustSounds.Register(); // the rideable bikes carry their exhaust sound, so before them
            MissionArt.Register(); // the mission cargo
            BikePlayTemplates.Register();
            BikeCatalogue.Register(); // names the bike templates, so after them
            AccessoryCatalogue.Register(); // the accessory templates, then the catalogue that names them
            TrafficVehicles.Register();
            PhotoAssets.Register();
            AccessoryShowcaseScene.Register();
            BikeLineupScene.Register();
            BikeTestScene.Register();
            DragTestScene.Register();
            FreeRoamTestScene.Register();
            GarageScene.Register(); // the start scene
            LampTestScene.Register();
            RideHeightTestScene.Register();
            LongArmTestScene.Register();
            PhotoTestScene.Register();
            RiderTestScene.Register();
            ShellTestScene.Register();
            TrafficTestScene.Register();
            RideTestScene.Register(); // the traffic test's streets with a rider in them
            NightRideTestScene.Register();
            KotaScene.Register();
        }

        internal static void EnsureDone() { }
    }
}
