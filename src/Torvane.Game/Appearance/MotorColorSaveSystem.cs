using Torvane.Game.Garage;

namespace Torvane.Game.Appearance;

/// <summary>
/// Saved paint colours, one preference entry per part per bike: the key "MB_COLOR_" + cleaned motor id + "_" + the
/// part's key suffix, the value eight upper-case hexadecimal digits RRGGBBAA. The key rule and the encoding decide
/// whether saved data is found again, so both are exact. Writes here do not save the store; the writers save once
/// per batch.
/// </summary>
public static class MotorColorSaveSystem
{
    public const string ColorPrefix = "MB_COLOR_";
    public const string UnknownMotor = "unknown_motor";

    /// <summary>The colour form of a catalogue record's motor id: its cleaned id, else its cleaned name, else "motor_" + index.</summary>
    public static string GetMotorId(MotorbikeDefinition? definition, int fallbackIndex)
    {
        if (definition != null && !string.IsNullOrWhiteSpace(definition.motorId)) return Sanitize(definition.motorId);
        if (definition != null && !string.IsNullOrWhiteSpace(definition.displayName)) return Sanitize(definition.displayName);
        return "motor_" + MotorIdText.Decimal(fallbackIndex);
    }

    /// <summary>The part's colour key for that bike; empty for a missing part.</summary>
    public static string BuildColorKey(string? motorId, MotorColorablePart? part) => part.IsAlive() ? part.ColorKeyFor(motorId) : "";

    /// <summary>The key as composed from its pieces (the part caches its own).</summary>
    internal static string ComposeColorKey(string? motorId, string suffix)
    {
        var m = Sanitize(motorId);
        return ColorPrefix + (m.Length == 0 ? UnknownMotor : m) + "_" + suffix;
    }

    public static void SaveColor(string? motorId, MotorColorablePart? part, Color color)
    {
        if (!part.IsAlive()) return;
        Prefs.SetString(BuildColorKey(motorId, part), EncodeColor(color));
    }

    /// <summary>The saved colour of the part; false (and white) when the part is missing or nothing readable is stored.</summary>
    public static bool TryLoadColor(string? motorId, MotorColorablePart? part, out Color color)
    {
        color = Color.White;
        if (!part.IsAlive()) return false;
        var value = Prefs.GetString(BuildColorKey(motorId, part), "");
        if (string.IsNullOrWhiteSpace(value)) return false;
        return TryParseHtmlColor(value, out color);
    }

    public static bool HasSavedColor(string? motorId, MotorColorablePart? part) => part.IsAlive() && Prefs.HasKey(BuildColorKey(motorId, part));

    public static void DeleteColor(string? motorId, MotorColorablePart? part)
    {
        if (part.IsAlive()) Prefs.DeleteKey(BuildColorKey(motorId, part));
    }

    public static void SavePrefs() => Prefs.Save();

    public static string Sanitize(string? text) => MotorIdText.Sanitize(text);

    /// <summary>
    /// RRGGBBAA: each channel times 255, rounded to the nearest whole number (a tie to the even one), clamped to
    /// 0..255, as two upper-case hexadecimal digits. Opaque pure red is "FF0000FF".
    /// </summary>
    public static string EncodeColor(Color c)
    {
        Span<char> s = stackalloc char[8];
        Put(s, 0, c.R);
        Put(s, 2, c.G);
        Put(s, 4, c.B);
        Put(s, 6, c.A);
        return new string(s);
    }

    private static void Put(Span<char> s, int at, float channel)
    {
        const string hex = "0123456789ABCDEF";
        // A channel that is not a number is written as 0, never as a broken value the loader would drop.
        int v = float.IsNaN(channel) ? 0 : (int)Math.Clamp(Math.Round(channel * 255.0, MidpointRounding.ToEven), 0.0, 255.0);
        s[at] = hex[v >> 4];
        s[at + 1] = hex[v & 15];
    }

    /// <summary>
    /// A stored value as the loader reads it: a value starting with "#" as it is, any other with "#" put in front;
    /// then "#" and eight digits RRGGBBAA, or six digits RRGGBB read as opaque. Anything else does not parse.
    /// </summary>
    public static bool TryParseHtmlColor(string? value, out Color color)
    {
        color = Color.White;
        if (value == null) return false;
        var digits = value.AsSpan();
        if (digits.Length > 0 && digits[0] == '#') digits = digits[1..];
        if (digits.Length != 6 && digits.Length != 8) return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (int i = 0; i < digits.Length / 2; i++)
        {
            int hi = HexValue(digits[2 * i]), lo = HexValue(digits[2 * i + 1]);
            if (hi < 0 || lo < 0) return false;
            b[i] = (byte)(hi * 16 + lo);
        }
        color = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
