namespace Torvane.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, canvas units.</summary>
public struct RectOffset(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
    public static RectOffset All(int n) => new(n, n, n, n);
}

/// <summary>Overrides the sizes a layout group reads from an element (-1 leaves a value to the element itself).</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Resizes its own element to the size its content asks for (a layout group's or a text's).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;
}

/// <summary>Arranges the active children that take part in layout inside this element's rectangle.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
}

/// <summary>Children in a row (horizontal) or a column (vertical), in sibling order from the left or the top.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth = true, ChildControlHeight = true;
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    internal abstract int MainAxis { get; }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;
}

/// <summary>Layout on demand, for code that reads sizes right after changing content.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lay out this element's subtree now (its groups and fitters), instead of at the next UI pass.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || rect.IsDestroyed) return;
        UiLayout.Version++;
        LayoutPass.Run(rect.SceneObject);
    }

    /// <summary>Layout runs before every pointer pass and every draw; marking is only for symmetry with callers.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UiLayout.Version++;
}
