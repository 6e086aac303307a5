using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

/// <summary>
/// Something the UI draws in its element's rectangle. A graphic with <see cref="RaycastTarget"/> on catches the pointer
/// (transparent ones too); the topmost such graphic under the pointer gets its events.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rt;

    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>A colour multiplied over <see cref="Color"/> by widgets (state tints) without touching the authored colour.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rt is { } r && !r.IsDestroyed ? r : _rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    /// <summary>The colour drawn, before the canvas groups' alpha.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether a screen point inside the rectangle counts as on this graphic (round shapes can say no).</summary>
    public virtual bool HitTest(Vector2 screenPoint, Rect screenRect) => true;

    /// <summary>Draw into the screen rectangle (pixels, y up) with the canvas groups' alpha already in the colour.</summary>
    internal abstract void Draw(UiPainter painter, Rect screenRect, Color color, float fade, float scale);

    /// <summary>Size the graphic wants for layout (canvas units); -1 where it has no opinion.</summary>
    public virtual float PreferredWidth => -1f;
    public virtual float PreferredHeight => -1f;
}
