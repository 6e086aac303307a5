namespace Torvane.Game.Appearance;

/// <summary>What a lamp channel is for; decides its brightness rules and what the player may change.</summary>
public enum MotorLightKind
{
    Headlight = 0,
    TailLight = 1,
    BrakeLight = 2,
    TailAndBrake = 3,
    TurnSignal = 4,
    Decorative = 5,
}
