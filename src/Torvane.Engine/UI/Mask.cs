namespace Torvane.Engine.UI;

/// <summary>Clips the drawing of everything below to this element's rectangle, and the pointer with it.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the masking element's own graphic is drawn.</summary>
    public bool ShowMaskGraphic = true;
}
