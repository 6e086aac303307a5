using Torvane.Game.Appearance;

namespace Torvane.Content;

/// <summary>
/// Puts the lineup's showroom paint on its bikes as the scene comes to life: each part the player has not painted gets
/// its scheme's colour and finish through the colour store, and the entries written are taken out again at once.
/// </summary>
public sealed class BikeLineupPaint : Behaviour
{
    public readonly record struct Entry(SceneObject Bike, string MotorId, BikeLineupScene.Scheme Scheme);

    public Entry[] bikes = [];

    protected override void Awake()
    {
        foreach (var (bike, motorId, scheme) in bikes)
        {
            var written = BikeLineupScene.PaintIfUnsaved(bike, motorId, scheme);
            MotorColorRuntimeApplier.ApplySavedColors(bike, motorId, debugLog: false);
            MotorColorablePart.ApplySavedFinishesToMotor(bike, motorId);
            foreach (var key in written) Prefs.DeleteKey(key);
        }
    }
}
