namespace Torvane.Game.Parts;

/// <summary>On an exhaust accessory: the sound set this exhaust plays unless the player chose another.</summary>
public sealed class MotorExhaustSoundBinding : Component
{
    public MotorExhaustSoundProfile? defaultProfile;
}
