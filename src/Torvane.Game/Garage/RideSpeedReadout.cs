using Torvane.Game.Bike;

namespace Torvane.Game.Garage;

/// <summary>The ride HUD's speed, gear and crash prompt, for the bike the spawner put in the scene.</summary>
public sealed class RideSpeedReadout : BikeSpeedReadout
{
    private SceneObject? _bike;
    private TorvaneBikeController? _controller;

    protected override TorvaneBikeController? ReadBike()
    {
        var bike = GameplayMotorSpawner.CurrentBikeInstance;
        if (bike != _bike)
        {
            _bike = bike;
            _controller = bike?.GetComponentInChildren<TorvaneBikeController>(true);
        }
        return _controller.OrNull();
    }
}
