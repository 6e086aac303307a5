namespace Torvane.Engine.UI;

/// <summary>Base of the row and column groups: children in sibling order from the left or the top.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth = true, ChildControlHeight = true;
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    internal abstract int MainAxis { get; }
}
