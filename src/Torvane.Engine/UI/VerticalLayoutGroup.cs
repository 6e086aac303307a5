namespace Torvane.Engine.UI;

/// <summary>Children in a column, in sibling order from the top.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 1;
}
