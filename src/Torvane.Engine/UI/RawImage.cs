using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

/// <summary>A texture shown as it is (a render target, a livery, a generated map), optionally a part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>The part of the texture shown, in texture coordinates; moving it scrolls the picture.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    internal override void Draw(UiPainter p, Rect r, Color color, float fade, float scale)
    {
        if (Texture.IsAlive()) p.Texture(Texture, UvRect, r, color);
        else p.FillRect(r, color, 0f);
    }

    public override float PreferredWidth => Texture.IsAlive() ? Texture.Width * UvRect.Width : -1f;
    public override float PreferredHeight => Texture.IsAlive() ? Texture.Height * UvRect.Height : -1f;
}
