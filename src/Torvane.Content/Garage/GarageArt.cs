using Torvane.Content.Shell;
using Torvane.Content.Ui;
using Torvane.Engine.UI;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage's generated pictures: the epoxy floor tiles, the block wall, the pegboard, hazard stripes, the backlit
/// sign, and the screen's gear and arrow icons. Each is made once per process.
/// </summary>
public static class GarageArt
{
    /// <summary>Side of one floor tile, metres; the floor texture holds two by two of them.</summary>
    public const float TileSize = 0.75f;

    private static Texture2D? _floor, _blocks, _pegboard, _hazard, _sign;
    private static Sprite? _gear, _arrow;

    /// <summary>Polished dark epoxy tiles with thin grout, each tile a shade of its own and faintly speckled.</summary>
    public static Texture2D FloorTiles => _floor ??= MakeFloor();

    /// <summary>Painted concrete blocks, 0.4 x 0.2 m, four across and eight up.</summary>
    public static Texture2D WallBlocks => _blocks ??= MakeBlocks();

    /// <summary>Perforated hardboard: a hole every 2.5 cm.</summary>
    public static Texture2D Pegboard => _pegboard ??= MakePegboard();

    /// <summary>Yellow and black diagonal stripes.</summary>
    public static Texture2D Hazard => _hazard ??= MakeHazard();

    /// <summary>The game's emblem on a dark panel with an orange rule under it, for the lit sign on the back wall.</summary>
    public static Texture2D Sign => _sign ??= MakeSign();

    /// <summary>A white gear (the settings button's icon).</summary>
    public static Sprite Gear => _gear ??= MakeGear();

    /// <summary>A white chevron pointing right (next; turned half round for previous).</summary>
    public static Sprite Arrow => _arrow ??= MakeArrow();

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static Texture2D MakeFloor()
    {
        const int n = 512, tile = n / 2;
        var t = new Texture2D(n, n, mipChain: true) { Name = "Garage Floor", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int tx = x / tile, ty = y / tile;
                int lx = x % tile, ly = y % tile;
                float shade = 0.94f + Hash(tx, ty, 7) * 0.12f;
                float speck = (Hash(x, y, 3) - 0.5f) * 0.06f + (Hash(x / 4, y / 4, 5) - 0.5f) * 0.04f;
                float v = shade + speck;
                // Grout: three pixels at each tile's edge, a little darker still at its middle.
                int edge = Math.Min(Math.Min(lx, tile - 1 - lx), Math.Min(ly, tile - 1 - ly));
                if (edge < 2) v *= edge == 0 ? 0.38f : 0.55f;
                else if (edge < 4) v *= 0.9f;
                px[y * n + x] = (Color32)new Color(0.30f * v, 0.31f * v, 0.33f * v);
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeBlocks()
    {
        const int n = 256;
        var t = new Texture2D(n, n, mipChain: true) { Name = "Garage Blocks", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        const int bw = n / 4, bh = n / 8;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int row = y / bh;
                int sx = x + (row % 2 == 0 ? 0 : bw / 2);
                int col = sx / bw % 4;
                int lx = sx % bw, ly = y % bh;
                float v = 0.95f + Hash(col, row, 11) * 0.08f + (Hash(x, y, 13) - 0.5f) * 0.05f;
                if (lx < 2 || ly < 2) v *= 0.72f;
                px[y * n + x] = (Color32)new Color(v, v, v);
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakePegboard()
    {
        const int n = 128, pitch = 16;
        var t = new Texture2D(n, n, mipChain: true) { Name = "Garage Pegboard", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x % pitch - pitch / 2f + 0.5f, dy = y % pitch - pitch / 2f + 0.5f;
                float hole = Scalars.Clamp01(2.6f - MathF.Sqrt(dx * dx + dy * dy));
                float v = 1f - hole * 0.8f + (Hash(x, y, 17) - 0.5f) * 0.04f;
                px[y * n + x] = (Color32)new Color(v, v, v);
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeHazard()
    {
        const int n = 64;
        var t = new Texture2D(n, n, mipChain: true) { Name = "Garage Hazard", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
        var yellow = new Color(0.96f, 0.74f, 0.08f);
        var black = new Color(0.07f, 0.07f, 0.08f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, (x + y) % n < n / 2 ? yellow : black);
        t.Apply();
        return t;
    }

    private static Texture2D MakeSign()
    {
        const int w = 512, h = 192;
        var t = new Texture2D(w, h, mipChain: true) { Name = "Garage Sign", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
        var logo = (Texture2D)ShellArt.Logo.Texture;
        var back = new Color(0.05f, 0.055f, 0.07f);
        var accent = UiKit.Palette.Accent;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = back;
                // The emblem in the middle, 150 px across.
                float u = (x - (w - 150) / 2f) / 150f, v = (y - 30f) / 150f;
                if (u is >= 0f and < 1f && v is >= 0f and < 1f)
                {
                    var l = logo.GetPixelBilinear(u, v);
                    c = Color.Lerp(c, new Color(l.R, l.G, l.B), l.A);
                }
                // A glowing rule under it, fading at its ends.
                if (y is >= 12 and < 20)
                {
                    float fade = Scalars.Clamp01(1f - MathF.Abs(x - w / 2f) / (w * 0.42f));
                    c = Color.Lerp(c, accent, fade);
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Sprite MakeGear()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "Garage Gear", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
                // Eight teeth on a ring, with a hole in the middle.
                float teeth = MathF.Cos(a * 8f) > 0.2f ? 0.92f : 0.72f;
                float d = MathF.Max(r - teeth, 0.32f - r);
                t.SetPixel(x, y, new Color(1, 1, 1, Scalars.Clamp01(0.5f - d * n * 0.5f)));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    private static Sprite MakeArrow()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "Garage Arrow", WrapMode = TextureWrapMode.Clamp };
        var a = new Vector2(-0.3f, 0.7f);
        var b = new Vector2(0.35f, 0f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to a ">" of two strokes meeting right of the centre.
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, MathF.Abs((y + 0.5f) / n * 2f - 1f));
                float h = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0f, 1f);
                float d = Vector2.Distance(p, a + (b - a) * h) - 0.14f;
                t.SetPixel(x, y, new Color(1, 1, 1, Scalars.Clamp01(0.5f - d * n * 0.5f)));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
