namespace Torvane.Engine.Physics;

/// <summary>What a collision callback is told about one contact pair.</summary>
public sealed partial class Collision
{
}
