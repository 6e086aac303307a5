namespace Torvane.Engine.UI;

/// <summary>Overrides the sizes a layout group reads from an element (-1 leaves a value to the element itself).</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}
