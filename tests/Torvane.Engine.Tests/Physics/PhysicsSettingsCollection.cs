namespace Torvane.Engine.Tests.Physics;

/// <summary>
/// The tests that set gravity, the layer matrix or whether queries hit triggers. Those settings are still shared by
/// every engine in the process, so these tests run on their own, with nothing else running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsSettingsCollection
{
    public const string Name = "Physics settings";
}
