namespace Torvane.Game.Appearance;

/// <summary>How an LED strip is coloured: one colour, a blend from colour A to colour B along it, or a scrolling rainbow.</summary>
public enum MotorLightColorMode
{
    SingleColor = 0,
    DualColor = 1,
    RGBCycle = 2,
}
