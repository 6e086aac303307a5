namespace Torvane.Engine.Rendering;

/// <summary>
/// Something drawn in screen pixels over the 3D pass at full resolution (the UI, debug text). The renderer calls every
/// engine system that implements this, lowest order first, after the scaled-up 3D image is on screen.
/// </summary>
public interface IScreenOverlay
{
    int OverlayOrder { get; }
    void DrawOverlay(int screenWidth, int screenHeight);
}
