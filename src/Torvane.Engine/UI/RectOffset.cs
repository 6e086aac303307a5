namespace Torvane.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, canvas units.</summary>
public struct RectOffset(int left, int right, int top, int bottom)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
    public static RectOffset All(int n) => new(n, n, n, n);
}
