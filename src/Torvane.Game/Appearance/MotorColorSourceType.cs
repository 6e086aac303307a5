namespace Torvane.Game.Appearance;

/// <summary>Whose part a paintable slot is; selects the form of its colour key.</summary>
public enum MotorColorSourceType
{
    BaseMotor = 0,
    Accessory = 1,
    CustomPart = 2,
}
