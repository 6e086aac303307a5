using Raylib_cs;
using Torvane.Engine.Rendering;
using RColor = Raylib_cs.Color;
using Color = Torvane.Engine.Rendering.Color;
using RRect = Raylib_cs.Rectangle;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.UI;

/// <summary>
/// Draws the UI with Raylib's 2D calls. Takes rectangles in screen pixels with y up and turns them over once, here.
/// Only used while a window is open.
/// </summary>
internal readonly struct UiPainter(int screenHeight)
{
    private readonly int _h = screenHeight;

    internal static RColor ToRaylib(Color c)
    {
        Color32 b = c;
        return new RColor(b.R, b.G, b.B, b.A);
    }

    private RRect Flip(Rect r) => new(r.X, _h - r.YMax, r.Width, r.Height);

    /// <summary>Draw what follows turned counter-clockwise by degrees about a screen point (until EndTurn).</summary>
    public void BeginTurn(Vector2 pivot, float degrees)
    {
        float y = _h - pivot.Y;
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, y, 0f);
        // Screen rows run down, so a counter-clockwise turn is a negative angle here.
        Rlgl.Rotatef(-degrees, 0f, 0f, 1f);
        Rlgl.Translatef(-pivot.X, -y, 0f);
    }

    public void EndTurn() => Rlgl.PopMatrix();

    public void SetClip(Rect? clip)
    {
        EndScissorMode();
        if (clip is not { } c) return;
        BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(_h - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    public void FillRect(Rect r, Color color, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var rc = ToRaylib(color);
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0.5f) { DrawRectangleRec(Flip(r), rc); return; }
        float roundness = Math.Clamp(radius / half, 0f, 1f);
        DrawRectangleRounded(Flip(r), roundness, Segments(radius), rc);
    }

    public void OutlineRect(Rect r, Color color, float radius, float thickness)
    {
        if (r.Width <= 0 || r.Height <= 0 || thickness <= 0) return;
        var rc = ToRaylib(color);
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        float roundness = radius <= 0.5f ? 0f : Math.Clamp(radius / half, 0f, 1f);
        DrawRectangleRoundedLinesEx(Flip(r), roundness, Segments(radius), thickness, rc);
    }

    /// <summary>A pie of a circle from the top, clockwise or not, covering fill (0..1) of the turn.</summary>
    public void FillPie(Vector2 centre, float radius, float fill, bool clockwise, float startDegrees, Color color)
    {
        if (fill <= 0f || radius <= 0f) return;
        var c = new Vector2(centre.X, _h - centre.Y);
        // Raylib angles run clockwise on screen from +x; "start" is measured from the top.
        float start = startDegrees - 90f;
        float sweep = 360f * Math.Clamp(fill, 0f, 1f);
        float a0 = clockwise ? start : start - sweep, a1 = clockwise ? start + sweep : start;
        DrawCircleSector(c, radius, a0, a1, Math.Max(8, (int)(sweep / 6f)), ToRaylib(color));
    }

    public void Circle(Vector2 centre, float radius, Color color) =>
        DrawCircleV(new Vector2(centre.X, _h - centre.Y), radius, ToRaylib(color));

    /// <summary>A region of a texture (uv 0..1, v up) stretched over a screen rectangle.</summary>
    public void Texture(Texture texture, Rect uv, Rect r, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || texture.IsDestroyed) return;
        var src = new System.Drawing.RectangleF(uv.X * texture.Width, (1f - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        var f = Flip(r);
        texture.DrawOnScreen(src, new System.Drawing.RectangleF(f.X, f.Y, f.Width, f.Height), color);
    }

    public void Text(string text, Vector2 topLeftScreen, float size, bool bold, Color color)
    {
        var font = UiFonts.Get(bold);
        DrawTextEx(font, text, new Vector2(MathF.Round(topLeftScreen.X), MathF.Round(_h - topLeftScreen.Y)), size, UiFonts.Spacing(size), ToRaylib(color));
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 24);
}
