namespace Torvane.Game.Appearance;

/// <summary>A set of patterns: bit n stands for <see cref="MotorLightingPattern"/> n.</summary>
[Flags]
public enum MotorLightingPatternMask
{
    None = 0,
    Static = 1,
    Chasing = 2,
    Sequential = 4,
    KnightRider = 8,
    Breathing = 16,
    Strobe = 32,
    Meteor = 64,
    Twinkle = 128,
    All = 255,
}
