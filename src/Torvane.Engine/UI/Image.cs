using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured, optionally rounded panel (and the picture of a sprite once set). Filled images show only
/// <see cref="FillAmount"/> of themselves: from the left or right, bottom or top, or as a pie from the top.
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

    /// <summary>The part of the rectangle a horizontal or vertical fill covers.</summary>
    public Rect FilledRect(Rect r)
    {
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return r;
        return FillMethod == FillMethod.Horizontal
            ? FillOrigin == 1 ? new Rect(r.XMax - r.Width * _fill, r.Y, r.Width * _fill, r.Height) : new Rect(r.X, r.Y, r.Width * _fill, r.Height)
            : FillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * _fill, r.Width, r.Height * _fill) : new Rect(r.X, r.Y, r.Width, r.Height * _fill);
    }

    internal override void Draw(UiPainter p, Rect r, Color color, float scale)
    {
        float radius = CornerRadius * scale;
        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360)
        {
            p.FillPie(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, _fill, FillClockwise, 0f, color);
            return;
        }
        var fr = FilledRect(r);
        p.FillRect(fr, color, MathF.Min(radius, MathF.Min(fr.Width, fr.Height) * 0.5f));
        if (OutlineWidth > 0f)
        {
            var oc = OutlineColor;
            oc.A *= color.A;
            p.OutlineRect(r, oc, radius, OutlineWidth * scale);
        }
    }
}
