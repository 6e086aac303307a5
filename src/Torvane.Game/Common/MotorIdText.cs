using System.Globalization;

namespace Torvane.Game.Common;

/// <summary>
/// The id-cleaning rule every per-bike store keys by, and the culture-free way numbers go into keys. Saved data is
/// found again only when these give the same text byte for byte, so nothing here may follow the machine's culture.
/// </summary>
public static class MotorIdText
{
    /// <summary>
    /// Blank text gives ""; otherwise trimmed, lower-cased by culture-invariant rules, and each of space, '-', '/',
    /// '\' and '.' becomes '_'. Nothing else changes (inner tabs, underscores, digits, letters of any script), so
    /// applying it twice gives the same as once.
    /// </summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var s = text.Trim().ToLowerInvariant();
        if (s.AsSpan().IndexOfAny(" -/\\.") < 0) return s;
        return string.Create(s.Length, s, static (dest, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                char c = src[i];
                dest[i] = c is ' ' or '-' or '/' or '\\' or '.' ? '_' : c;
            }
        });
    }

    /// <summary>A whole number in plain decimal digits, never grouped or localised (bike 12 is "12").</summary>
    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
