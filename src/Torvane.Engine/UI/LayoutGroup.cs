namespace Torvane.Engine.UI;

/// <summary>Arranges the active children that take part in layout inside this element's rectangle.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
}
