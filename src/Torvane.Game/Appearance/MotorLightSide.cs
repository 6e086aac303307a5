namespace Torvane.Game.Appearance;

/// <summary>The side a lamp sits on; left and right lamps blink with their turn signal.</summary>
public enum MotorLightSide
{
    Center = 0,
    Left = 1,
    Right = 2,
}
