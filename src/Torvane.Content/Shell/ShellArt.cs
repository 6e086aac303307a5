using Torvane.Content.Ui;
using Torvane.Engine.UI;

namespace Torvane.Content.Shell;

/// <summary>Pictures of the shell's screens, generated once: the game's emblem and the loading backdrop.</summary>
public static class ShellArt
{
    private static Sprite? _logo, _backdrop;
    private static readonly object Gate = new();

    /// <summary>A wheel with an orange slash across it: the game's emblem (white, tinted by the image).</summary>
    public static Sprite Logo
    {
        get { lock (Gate) return _logo ??= MakeLogo(); }
    }

    /// <summary>Night blue falling to a warm glow at the bottom, for the loading screen.</summary>
    public static Sprite Backdrop
    {
        get { lock (Gate) return _backdrop ??= MakeBackdrop(); }
    }

    /// <summary>The emblem as an image that takes no touches, tinted.</summary>
    public static Image Emblem(Transform parent, Color tint, string name = "Emblem")
    {
        var image = UiKit.Panel(parent, name, tint, 0);
        image.Sprite = Logo;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Sprite MakeLogo()
    {
        const int n = 192;
        var t = new Texture2D(n, n) { Name = "Torvane Emblem", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var accent = UiKit.Palette.Accent;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                float r = p.Length();
                float px = 2f / n; // one pixel, for soft edges
                // Tyre ring, rim ring and hub.
                float tyre = Band(r, 0.78f, 0.96f, px);
                float rim = Band(r, 0.56f, 0.62f, px);
                float hub = Band(r, 0f, 0.14f, px);
                // Five spokes.
                float spoke = 0f;
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5f + 0.3f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    float along = Vector2.Dot(p, dir);
                    float across = MathF.Abs(p.X * -dir.Y + p.Y * dir.X);
                    if (along > 0.1f && along < 0.58f) spoke = MathF.Max(spoke, Scalars.Clamp01((0.045f - across) / px + 0.5f));
                }
                float white = MathF.Max(MathF.Max(tyre, rim), MathF.Max(hub, spoke));
                // The slash: a thick stroke from lower left to upper right, over the wheel.
                float d = MathF.Abs(p.Y - (p.X * 1.2f - 0.05f)) / MathF.Sqrt(1f + 1.44f);
                float slash = Scalars.Clamp01((0.11f - d) / px + 0.5f) * Scalars.Clamp01((1.0f - r) / px + 0.5f);
                var c = Color.Lerp(new Color(1f, 1f, 1f, white), new Color(accent.R, accent.G, accent.B, 1f), slash);
                c.A = MathF.Max(white, slash);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return Sprite.Create(t);
    }

    private static float Band(float r, float inner, float outer, float px) =>
        Scalars.Clamp01((r - inner) / px + 0.5f) * Scalars.Clamp01((outer - r) / px + 0.5f);

    private static Sprite MakeBackdrop()
    {
        const int w = 256, h = 144;
        var t = new Texture2D(w, h) { Name = "Loading Backdrop", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var top = Color.FromBytes(12, 14, 22);
        var bottom = Color.FromBytes(28, 22, 24);
        var glow = UiKit.Palette.Accent;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = y / (h - 1f); // 0 at the bottom
                var c = Color.Lerp(bottom, top, MathF.Pow(v, 0.8f));
                float dx = (x / (w - 1f) - 0.5f) * 1.6f, dy = v * 1.4f;
                float g = MathF.Exp(-(dx * dx + dy * dy) * 3f) * 0.22f;
                c = new Color(c.R + glow.R * g, c.G + glow.G * g, c.B + glow.B * g, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
