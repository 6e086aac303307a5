namespace Torvane.Game.Tests.Garage;

/// <summary>
/// Tests that build the shipped garage and run on their own: the garage set keeps its materials in shared caches made
/// for one engine at a time, so no other class may build a garage on another thread meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GarageSceneCollection
{
    public const string Name = "Garage scene on its own";
}
