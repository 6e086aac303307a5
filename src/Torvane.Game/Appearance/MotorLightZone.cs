namespace Torvane.Game.Appearance;

/// <summary>Where a lamp sits on the bike (front and rear lamps are replaced by accessories separately).</summary>
public enum MotorLightZone
{
    Front = 0,
    Rear = 1,
    Other = 2,
}
