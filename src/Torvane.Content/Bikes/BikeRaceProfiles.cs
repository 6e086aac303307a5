using Torvane.Game.FreeRoam;

namespace Torvane.Content.Bikes;

/// <summary>
/// Each rideable bike's drag-race transmission: the scooter races on its CVT; the geared bikes get a manual gearbox
/// with one speed cap per gear (the last at the bike's own top speed) and drive multipliers that pull hardest in first
/// and tail off toward top, over an engine-speed range that suits the engine (a 110 cc single revs lower than a 250 cc
/// twin).
/// </summary>
public static class BikeRaceProfiles
{
    public static DragRaceBikeProfile For(string templateName) => templateName switch
    {
        BikeTemplates.Scooter => new DragRaceBikeProfile { transmission = DragRaceTransmissionType.AutomaticCVT, idleRPM = 1600f, maximumRPM = 9000f },
        BikeTemplates.Underbone => Manual(4, [32f, 58f, 84f, 108f], [1.3f, 1.12f, 0.96f, 0.84f], 1400f, 9500f),
        BikeTemplates.Trail => Manual(5, [34f, 56f, 78f, 98f, 119f], [1.3f, 1.14f, 1.0f, 0.88f, 0.78f], 1400f, 10000f),
        BikeTemplates.Supermoto => Manual(5, [38f, 62f, 86f, 110f, 137f], [1.28f, 1.13f, 1.0f, 0.88f, 0.78f], 1500f, 10500f),
        BikeTemplates.Naked => Manual(6, [52f, 82f, 110f, 138f, 164f, 187f], [1.25f, 1.12f, 1.02f, 0.92f, 0.84f, 0.76f], 1500f, 12000f),
        _ => Manual(6, [62f, 98f, 132f, 166f, 196f, 223f], [1.25f, 1.12f, 1.02f, 0.92f, 0.83f, 0.75f], 1800f, 14000f),
    };

    private static DragRaceBikeProfile Manual(int gears, float[] capsKmh, float[] drive, float idle, float max) => new()
    {
        transmission = DragRaceTransmissionType.Manual, manualGearCount = gears, manualGearSpeedCapsKmh = capsKmh, manualGearDriveMultipliers = drive,
        idleRPM = idle, maximumRPM = max,
    };

    public static void Fit(SceneObject bikeRoot, BikeDesign design) => bikeRoot.AddComponent(For(design.Name));
}
