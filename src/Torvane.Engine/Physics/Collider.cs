namespace Torvane.Engine.Physics;

/// <summary>Base of every collider shape. A collider under a rigid body is part of its compound shape.</summary>
public abstract partial class Collider : Behaviour
{
}
