namespace Torvane.Game.Common;

/// <summary>Hue, saturation and value of a colour (the other way is <see cref="Color.FromHsv"/>).</summary>
public static class ColorHsv
{
    /// <summary>Hue 0..1 (0 for greys), saturation and value of the colour's red, green and blue.</summary>
    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.R) h = (c.G - c.B) / d;
        else if (max == c.G) h = 2f + (c.B - c.R) / d;
        else h = 4f + (c.R - c.G) / d;
        h /= 6f;
        if (h < 0f) h += 1f;
    }
}
