using System.Diagnostics;
using Raylib_cs;
using Torvane.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Torvane.Engine.UI;

/// <summary>
/// The UI's two typefaces (regular and bold) with Latin-1 glyphs, found through fontconfig and loaded on first draw;
/// Raylib's built-in font when none is found. Text is measured from the loaded font, or estimated without a window.
/// </summary>
internal static class UiFonts
{
    public const int AtlasSize = 64;
    private static Font _regular, _bold;
    private static bool _tried, _haveRegular, _haveBold;
    private static int _generation = -1;

    public static Font Get(bool bold)
    {
        EnsureLoaded();
        if (bold && _haveBold) return _bold;
        return _haveRegular ? _regular : GetFontDefault();
    }

    public static float Spacing(float size) => size * 0.01f;

    private static void EnsureLoaded()
    {
        // A new window is a new GL context: fonts made under an earlier one are gone with it.
        if (_generation != Gpu.Generation) { _tried = _haveRegular = _haveBold = false; _generation = Gpu.Generation; }
        if (_tried || !IsWindowReady()) return;
        _tried = true;
        var codepoints = new List<int>();
        for (int c = 32; c <= 126; c++) codepoints.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codepoints.Add(c);
        // The punctuation the game's texts use beyond Latin-1: dashes, quotes, the bullet and the ellipsis.
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        var cps = codepoints.ToArray();
        _haveRegular = TryLoad("sans-serif:style=Regular", cps, out _regular);
        _haveBold = TryLoad("sans-serif:style=Bold", cps, out _bold);
        if (!_haveRegular)
            Log.Warning("[UI] no TrueType font found through fontconfig; using the built-in font");
    }

    private static bool TryLoad(string pattern, int[] codepoints, out Font font)
    {
        font = default;
        var path = FindFont(pattern);
        if (path == null || !File.Exists(path)) return false;
        font = LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (!IsFontValid(font) || font.GlyphCount == 0) return false;
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["--format=%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>True while widths come from a loaded font rather than the estimate (cached widths key on it).</summary>
    public static bool Measuring => _haveRegular && _generation == Gpu.Generation && IsWindowReady();

    /// <summary>Width in pixels of one line at a size.</summary>
    public static float Measure(string text, float size, bool bold)
    {
        if (text.Length == 0) return 0f;
        if (_haveRegular && _generation == Gpu.Generation && IsWindowReady()) return MeasureTextEx(Get(bold), text, size, Spacing(size)).X;
        // No font yet (headless): an average sans-serif advance.
        return text.Length * size * (bold ? 0.58f : 0.54f);
    }
}
