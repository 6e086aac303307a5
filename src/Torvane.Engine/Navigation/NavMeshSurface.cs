namespace Torvane.Engine.Navigation;

/// <summary>
/// Puts a navigation mesh into the scene: while enabled it is the mesh <see cref="Navigation"/> answers from (the
/// last one enabled wins).
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavMesh? Mesh;

    protected internal override void OnEnable() => Navigation.Service.Push(this);
    protected internal override void OnDisable() => Navigation.Service.Remove(this);
}
