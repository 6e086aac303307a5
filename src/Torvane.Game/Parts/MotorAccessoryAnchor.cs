namespace Torvane.Game.Parts;

/// <summary>A mount point inside a bike: accessories of <see cref="categoryId"/> are mounted as its children.</summary>
public sealed class MotorAccessoryAnchor : Component
{
    public string categoryId = "";
}
