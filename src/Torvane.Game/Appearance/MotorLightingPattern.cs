namespace Torvane.Game.Appearance;

/// <summary>The animated patterns of an LED strip or ring (the maths is <see cref="MotorLightPatternMath"/>).</summary>
public enum MotorLightingPattern
{
    Static = 0,
    Chasing = 1,
    Sequential = 2,
    KnightRider = 3,
    Breathing = 4,
    Strobe = 5,
    Meteor = 6,
    Twinkle = 7,
}
