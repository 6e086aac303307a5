namespace Torvane.Game.Appearance;

/// <summary>The materials of a bike or accessory that take the bike's livery picture.</summary>
public sealed class MotorTextureTargetsByMaterial : Component
{
    public MotorMaterialTarget?[] targets = [];
}
