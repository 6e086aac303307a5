namespace Torvane.Game.Bike;

/// <summary>The two axles a custom wheel can replace.</summary>
public enum BikeWheelAxle
{
    Front = 0,
    Rear = 1,
}
