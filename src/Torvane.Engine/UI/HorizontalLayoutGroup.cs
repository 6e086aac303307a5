namespace Torvane.Engine.UI;

/// <summary>Children in a row, in sibling order from the left.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 0;
}
