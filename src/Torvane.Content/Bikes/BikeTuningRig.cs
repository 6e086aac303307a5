using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Content.Bikes;

/// <summary>
/// What a rideable bike carries for its tuning: its exhaust sound (the design's own set from the exhaust library) and
/// its ride-height profile (down to the design's lowest), which keeps the rider's feet on the ground and a low-hung
/// number plate clear of the tyre when the bike is lowered. Applied after <see cref="BikePlayRig"/>, whose pose markers
/// it compensates.
/// </summary>
public static class BikeTuningRig
{
    public static void Decorate(SceneObject bikeRoot, BikeDesign design)
    {
        var bike = bikeRoot.GetComponent<TorvaneBikeController>()
                   ?? throw new InvalidOperationException($"'{bikeRoot.Name}' has no bike controller");
        bikeRoot.AddComponent(new MotorExhaustSoundController
        {
            bike = bike,
            library = ExhaustSounds.Library,
            motorDefaultProfile = ExhaustSounds.DefaultFor(design.ExhaustSound),
        });

        var feet = bike.bikeReferences?.BikerAnimationTargets;
        Transform?[] kept =
        [
            feet?.leftlegIdleTarget, feet?.rightlegIdleTarget, feet?.leftlegReverseTarget, feet?.rightlegReverseTarget,
            design.PlateClearsTyre ? null : bikeRoot.Transform.FindDeep(BikeTemplates.NumberPlateName),
        ];
        bikeRoot.AddComponent(new BikeSuspensionHeightProfile
        {
            bikeController = bike,
            frontLowestOffset = design.LowestRideHeight,
            rearLowestOffset = design.LowestRideHeight,
            heightCompensatedReferences = kept.Where(t => t != null).ToArray(),
        });
    }
}
