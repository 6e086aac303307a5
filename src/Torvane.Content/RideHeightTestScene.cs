namespace Torvane.Content;

/// <summary>
/// "RideHeightTest": each of the six bikes twice, side on, resting on flat ground: as it comes, and with both ends of the
/// suspension at their lowest (previewed, never stored). The lowered one sits down by as much as its bodywork allows (16
/// cm on the bigger bikes, less on the scooter and the underbone) with its wheels on the ground, the rider's feet still
/// on the ground, the swing arm and the rear shock following the wheel and the number plate clear of the tyre.
/// </summary>
public static class RideHeightTestScene
{
    public const string SceneName = "RideHeightTest";

    internal static void Register() => Scenes.Register(SceneName, Build);

    private static void Build(Scene scene) =>
        BikePairsScene.Build(scene, "Kiri: standar   Kanan: suspensi paling rendah", "_Lowered", bike => bike.AddComponent(new RideHeightTestLowering()));
}
