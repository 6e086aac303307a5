using System.Globalization;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The race screens' texts. Numbers follow the player's own culture (its decimal separator and digit grouping) and
/// round halves to the even neighbour. The HUD's readouts change nearly every frame, so an instance makes every text
/// the HUD can show once (<see cref="Prepare"/>, before a race) and hands the same strings back frame after frame.
/// </summary>
public sealed class DragRaceText
{
    public const string Automatic = "AUTO";
    public const string NoTime = "DNF";

    /// <summary>The race clock: "00.000" + " s" (seconds with three decimals, at least two whole digits).</summary>
    public static string Timer(float seconds)
    {
        var (s, f) = Clock(seconds);
        return s.ToString("00", CultureInfo.CurrentCulture) + NumberFormatInfo.CurrentInfo.NumberDecimalSeparator + f.ToString("000", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Whole seconds and thousandths, from the time rounded to the millisecond (0 for anything not above 0).</summary>
    private static (long seconds, int thousandths) Clock(float seconds)
    {
        long ms = float.IsFinite(seconds) && seconds > 0f ? (long)Math.Round(seconds * 1000.0, MidpointRounding.ToEven) : 0;
        return (ms / 1000, (int)(ms % 1000));
    }

    /// <summary>A result time: "0.000" + " s", or "DNF" when it is below 0.</summary>
    public static string ResultTime(float seconds) => seconds >= 0f ? seconds.ToString("0.000", CultureInfo.CurrentCulture) + " s" : NoTime;

    /// <summary>A speed rounded to whole km/h: "123 km/h".</summary>
    public static string TopSpeed(float kmh) => Whole(kmh).ToString(CultureInfo.CurrentCulture) + " km/h";

    /// <summary>The reward line: "REWARD: -" for nothing, "REWARD: +Rp 2.500" when credited, else "REWARD PENDING: Rp 2.500".</summary>
    public static string Reward(int amount, bool credited)
    {
        if (amount <= 0) return "REWARD: -";
        return (credited ? "REWARD: +Rp " : "REWARD PENDING: Rp ") + amount.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>The offer's track line: the name, "  •  ", and the length in whole metres.</summary>
    public static string Prompt(string trackName, float metres) => trackName + "  •  " + metres.ToString("0", CultureInfo.CurrentCulture) + " m";

    private static int Whole(float v) => float.IsFinite(v) ? (int)MathF.Round(v) : 0;

    // ------------------------------------------------------------------ kept texts

    private string _separator = "";
    private readonly string?[] _seconds = new string?[100];
    private readonly string?[] _fractions = new string?[1000];
    private readonly string?[] _speeds = new string?[1000];
    private readonly string?[] _rpms = new string?[20001];
    private readonly string?[] _gears = new string?[10];
    private string?[] _distances = [];
    private int _distanceLength = -1;

    /// <summary>
    /// Make every clock, speed, engine speed and gear text, and the distances of a strip of <paramref name="length"/>
    /// metres, for the current culture: the HUD then allocates nothing while it counts (about a megabyte, once).
    /// </summary>
    public void Prepare(int length)
    {
        CheckCulture();
        for (int i = 0; i < _seconds.Length; i++) _seconds[i] ??= i.ToString("00", CultureInfo.CurrentCulture);
        for (int i = 0; i < _fractions.Length; i++) _fractions[i] ??= _separator + i.ToString("000", CultureInfo.InvariantCulture) + " s";
        for (int i = 0; i < _speeds.Length; i++) Speed(i);
        for (int i = 0; i < _rpms.Length; i++) Rpm(i);
        for (int i = 0; i < _gears.Length; i++) Gear(i);
        for (int i = 0; i <= length && i < 100000; i++) Distance(i, length);
    }

    /// <summary>A culture change (rare) starts the kept texts afresh.</summary>
    private void CheckCulture()
    {
        var sep = NumberFormatInfo.CurrentInfo.NumberDecimalSeparator;
        if (sep == _separator) return;
        _separator = sep;
        Array.Clear(_seconds);
        Array.Clear(_fractions);
        Array.Clear(_speeds);
        Array.Clear(_rpms);
        Array.Clear(_distances);
    }

    /// <summary>The clock in two pieces, the whole seconds ("07") and the rest (",425 s"), which read together as <see cref="Timer"/>.</summary>
    public (string whole, string fraction) TimerParts(float seconds)
    {
        CheckCulture();
        var (s, f) = Clock(seconds);
        string whole = s < _seconds.Length
            ? _seconds[s] ??= s.ToString("00", CultureInfo.CurrentCulture)
            : s.ToString("00", CultureInfo.CurrentCulture);
        string fraction = _fractions[f] ??= _separator + f.ToString("000", CultureInfo.InvariantCulture) + " s";
        return (whole, fraction);
    }

    /// <summary>"travelled / length m" in whole metres.</summary>
    public string Distance(int travelled, int length)
    {
        CheckCulture();
        if (length != _distanceLength)
        {
            _distanceLength = length;
            _distances = length is >= 0 and < 100000 ? new string?[length + 1] : [];
        }
        if (travelled < 0 || travelled >= _distances.Length) return Make(travelled, length);
        return _distances[travelled] ??= Make(travelled, length);

        static string Make(int t, int l) => t.ToString(CultureInfo.CurrentCulture) + " / " + l.ToString(CultureInfo.CurrentCulture) + " m";
    }

    public string Speed(int kmh)
    {
        CheckCulture();
        if (kmh < 0 || kmh >= _speeds.Length) return kmh.ToString(CultureInfo.CurrentCulture) + " km/h";
        return _speeds[kmh] ??= kmh.ToString(CultureInfo.CurrentCulture) + " km/h";
    }

    public string Rpm(int rpm)
    {
        CheckCulture();
        if (rpm < 0 || rpm >= _rpms.Length) return rpm.ToString(CultureInfo.CurrentCulture) + " RPM";
        return _rpms[rpm] ??= rpm.ToString(CultureInfo.CurrentCulture) + " RPM";
    }

    public string Gear(int gear)
    {
        if (gear < 0 || gear >= _gears.Length) return gear.ToString(CultureInfo.CurrentCulture);
        return _gears[gear] ??= gear.ToString(CultureInfo.CurrentCulture);
    }
}
