namespace Torvane.Game.Appearance;

/// <summary>Whether a decorative lamp also, or only, works as a turn signal.</summary>
public enum MotorLightSignalRole
{
    DecorativeOnly = 0,
    DecorativeAndSignal = 1,
    SignalOnly = 2,
    Disabled = 3,
}
