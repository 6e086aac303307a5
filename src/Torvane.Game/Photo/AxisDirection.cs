namespace Torvane.Game.Photo;

/// <summary>Which way a one-axis stick of the photo panel slides.</summary>
public enum AxisDirection
{
    Horizontal = 0,
    Vertical = 1,
}
