using Torvane.Game.Parts;

namespace Torvane.Content;

/// <summary>
/// "LongArmTest": each of the six bikes twice, seen from the chain side, resting on flat ground: as it comes, and with its swing arm at
/// its longest (previewed, never stored), the extension plates bridging the stock arm's end and the moved axle, the
/// chain running back to it and the shock tilted with the length.
/// </summary>
public static class LongArmTestScene
{
    public const string SceneName = "LongArmTest";

    internal static void Register() => Scenes.Register(SceneName, Build);

    private static void Build(Scene scene) =>
        BikePairsScene.Build(scene, "Kiri: standar   Kanan: swing arm paling panjang", "_Long", bike => bike.AddComponent(new LongArmTestLengthening()), fromLeft: true);
}

/// <summary>Previews the longest swing arm on its bike once the bike is up (nothing is stored).</summary>
internal sealed class LongArmTestLengthening : Behaviour
{
    protected override void Start() => GetComponentInChildren<BikeLongArmController>(includeInactive: true)?.TryPreviewNormalized(1f);
}
