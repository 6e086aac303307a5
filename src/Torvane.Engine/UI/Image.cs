using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured, optionally rounded panel, or the picture of a sprite tinted by the colour. Filled images show only
/// <see cref="FillAmount"/> of themselves: from the left or right, bottom or top, or as a pie from the top.
/// Rounded corners, outlines and the pie apply to plain panels; sprites draw square.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: the pie starts at the top.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Corner radius in canvas units; half the short side makes a pill or a circle.</summary>
    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor = new(1, 1, 1, 0.25f);

    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }

    public Sprite? Sprite;
    /// <summary>Fit the sprite inside the rectangle keeping its shape, centred.</summary>
    public bool PreserveAspect;

    public override float PreferredWidth => Sprite != null ? Sprite.Rect.Width : -1f;
    public override float PreferredHeight => Sprite != null ? Sprite.Rect.Height : -1f;

    /// <summary>Where the sprite lands inside the rectangle (all of it unless the aspect is kept).</summary>
    public Rect SpriteRect(Rect r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float want = Sprite.Rect.Width / Sprite.Rect.Height, have = r.Width / r.Height;
        if (have > want) { float w = r.Height * want; return new Rect(r.Center.X - w * 0.5f, r.Y, w, r.Height); }
        float h = r.Width / want;
        return new Rect(r.X, r.Center.Y - h * 0.5f, r.Width, h);
    }

    /// <summary>The part of the rectangle a horizontal or vertical fill covers.</summary>
    public Rect FilledRect(Rect r)
    {
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return r;
        return FillMethod == FillMethod.Horizontal
            ? FillOrigin == 1 ? new Rect(r.XMax - r.Width * _fill, r.Y, r.Width * _fill, r.Height) : new Rect(r.X, r.Y, r.Width * _fill, r.Height)
            : FillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * _fill, r.Width, r.Height * _fill) : new Rect(r.X, r.Y, r.Width, r.Height * _fill);
    }

    internal override void Draw(UiPainter p, Rect r, Color color, float fade, float scale)
    {
        if (Sprite != null && Sprite.Texture.IsAlive())
        {
            var area = SpriteRect(r);
            var uv = Sprite.UvRect;
            var shown = FilledRect(area);
            // The texture region shrinks with the fill so the picture is cut, not squeezed.
            if (area.Width > 0 && area.Height > 0)
            {
                float u0 = (shown.X - area.X) / area.Width, v0 = (shown.Y - area.Y) / area.Height;
                uv = new Rect(uv.X + uv.Width * u0, uv.Y + uv.Height * v0, uv.Width * shown.Width / area.Width, uv.Height * shown.Height / area.Height);
            }
            p.Texture(Sprite.Texture, uv, shown, color);
            return;
        }
        float radius = CornerRadius * scale;
        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            p.FillPie(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, _fill, FillClockwise, 0f, color);
            return;
        }
        var fr = FilledRect(r);
        if (color.A > 0f) p.FillRect(fr, color, MathF.Min(radius, MathF.Min(fr.Width, fr.Height) * 0.5f));
        if (OutlineWidth > 0f)
        {
            // The outline fades with the groups and the state tint, not with the fill's own alpha.
            var oc = OutlineColor;
            oc.A *= fade;
            p.OutlineRect(r, oc, radius, OutlineWidth * scale);
        }
    }
}
