/*
 * Paints a square texture on the CPU, with all proportions taken from its side length so the
 * design scales with it. Make first visits every pixel, where later layers overwrite earlier ones:
 * ground, stripes, then boards. Number then stamps the digits over both finished boards, so it has
 * to run after that loop. Apply comes last, once both passes have written their pixels.
 */
namespace Torvane.Content.Accessories;

/// <summary>
/// A racing livery drawn in code: white ground, diagonal stripes, a pinstripe, and two round number boards, one for
/// the front of each flank (a bike's flanks see the picture from opposite ends). The circles make any stretch on a
/// bike easy to see.
/// </summary>
public static class LiveryPicture
{
    private static readonly Color Ground = new(0.97f, 0.97f, 0.96f);
    private static readonly Color Stripe = new(1f, 0.5f, 0.09f);
    private static readonly Color Deep = new(0.07f, 0.16f, 0.45f);
    private static readonly Color Ink = new(0.06f, 0.06f, 0.07f);

    // Digits as 5 x 7 cells, top row first.
    private static readonly string[] Digits =
    [
        "01110100011001110101110011000101110", "00100011000010000100001000010001110", "01110100010000100010001000100011111",
        "11111000100010000010000011000101110", "00010001100101010010111110001000010", "11111100001111000001000011000101110",
        "00110010001000011110100011000101110", "11111000010001000100010000100001000", "01110100011000101110100011000101110",
        "01110100011000101111000010001001100",
    ];

    /// <summary>
    /// The caller owns the returned texture; AccessoryShowcase destroys it after encoding it to
    /// PNG.
    /// </summary>
    public static Texture2D Make(int size = 512, int number = 27)
    {
        var t = new Texture2D(size, size) { Name = "Livery " + number };
        var px = t.Pixels;
        float circleR = size * 0.1f;
        Vector2[] boards = [new(size * 0.24f, size * 0.54f), new(size * 0.76f, size * 0.54f)];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // Constant along lines parallel to u = v, so a range of d is a diagonal band: the
                // next test paints -0.27 to -0.09.
                float d = u - v;
                var c = Ground;
                if (MathF.Abs(d + 0.18f) < 0.09f) c = Stripe;
                else if (MathF.Abs(d + 0.34f) < 0.04f || MathF.Abs(d - 0.02f) < 0.04f) c = Deep;
                else if (MathF.Abs(v - 0.42f) < 0.008f) c = Deep;
                foreach (var centre in boards)
                {
                    float r = Vector2.Distance(new Vector2(x, y), centre);
                    // Clears the stripes inside the board before the ring is inked over its edge;
                    // at size 512 the ring spans radii of about 46 to 56.
                    if (r < circleR) c = Ground;
                    if (MathF.Abs(r - circleR) < size * 0.01f) c = Ink;
                }
                px[y * size + x] = c;
            }
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var centre in boards) Number(px, size, text, centre, circleR);
        t.Apply();
        return t;
    }

    /// <summary>The number in blocky digits, centred on a board.</summary>
    private static void Number(Span<Color32> px, int size, string text, Vector2 centre, float radius)
    {
        // A digit takes five columns plus a blank one, with no blank after the last. For "27" at
        // radius 51.2: 61.44 / 11 gives 5-pixel cells.
        int cell = Math.Max(1, (int)(radius * 1.2f / (text.Length * 6 - 1)));
        int width = (text.Length * 6 - 1) * cell, height = 7 * cell;
        int left = (int)centre.X - width / 2, top = (int)centre.Y + height / 2;
        for (int n = 0; n < text.Length; n++)
        {
            // Needs characters 0 to 9 only, so the number must not be negative.
            var glyph = Digits[text[n] - '0'];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (glyph[row * 5 + col] != '1') continue;
                    // Row 0 gets the highest y, as y grows upward here.
                    int x0 = left + (n * 6 + col) * cell, y0 = top - (row + 1) * cell;
                    // The unsigned casts turn negative coordinates into huge values, so one
                    // comparison clips both edges.
                    for (int yy = y0; yy < y0 + cell; yy++)
                        for (int xx = x0; xx < x0 + cell; xx++)
                            if ((uint)xx < (uint)size && (uint)yy < (uint)size) px[yy * size + xx] = Ink;
                }
        }
    }
}
