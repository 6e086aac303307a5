namespace Torvane.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Resizes its own element to the size its content asks for (a layout group's or a text's).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;
}
