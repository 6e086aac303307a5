using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

/// <summary>
/// Icons drawn from distance functions (negative inside, over -1..1), so their edges stay soft at any size, and the
/// shapes they are built of.
/// </summary>
public static class SdfIcons
{
    /// <summary>A 64-pixel white sprite whose alpha is the shape inside <paramref name="distance"/>.</summary>
    public static Sprite Draw(string name, Func<Vector2, float> distance)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - distance(Point(x, y, n)) * n * 0.5f, 0f, 1f)));
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>The centre of pixel (x, y) of an n-pixel square over -1..1.</summary>
    public static Vector2 Point(int x, int y, int n) => new((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);

    /// <summary>Distance to the segment from a to b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        float h = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0f, 1f);
        return Vector2.Distance(p, a + (b - a) * h);
    }

    /// <summary>Signed distance to an axis-aligned box of half size <paramref name="half"/> about the origin.</summary>
    public static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>Signed distance to a triangle (exact inside and out).</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
