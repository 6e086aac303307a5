namespace Torvane.Game.Bike;

/// <summary>Test-scene HUD: speed and gear of the switcher's current bike, and a prompt while it lies crashed.</summary>
public class BikeTestHud : BikeSpeedReadout
{
    public BikeSwitcher? bikeSwitcher;

    protected override TorvaneBikeController? ReadBike() => bikeSwitcher?.GetCurrentBike();
}
