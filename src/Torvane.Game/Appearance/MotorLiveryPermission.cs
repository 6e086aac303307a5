namespace Torvane.Game.Appearance;

/// <summary>Per-bike switch: with <see cref="canChangeLivery"/> off the appliers leave the bike's textures alone.</summary>
public sealed class MotorLiveryPermission : Component
{
    public bool canChangeLivery = true;
}
