namespace Torvane.Engine.Tests.UI;

/// <summary>
/// The UI tests. The UI still keeps scratch lists shared by every engine in the process (the hover chain, layout
/// sizes), so these tests run on their own, with nothing else running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiSharedStateCollection
{
    public const string Name = "UI shared state";
}
