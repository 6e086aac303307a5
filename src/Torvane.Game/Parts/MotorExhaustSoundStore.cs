namespace Torvane.Game.Parts;

/// <summary>
/// The player's exhaust sound choice, one stored string per bike, exhaust category and exhaust part. The key joins the
/// three ids as length-prefixed segments, so no id can run into the next.
/// </summary>
public static class MotorExhaustSoundStore
{
    public const string KeyPrefix = "QZ_EXHAUST_SOUND_V1_";

    /// <summary>"QZ_EXHAUST_SOUND_V1_" + each id as its length in UTF-16 units, ":" and the id itself (a missing id is "0:").</summary>
    public static string Key(string? motorId, string? categoryId, string? partId) =>
        KeyPrefix + Segment(motorId) + Segment(categoryId) + Segment(partId);

    public static string Segment(string? value)
    {
        value ??= "";
        return value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + value;
    }

    /// <summary>The stored profile id, or "" when there is no choice.</summary>
    public static string Get(string? motorId, string? categoryId, string? partId) => Prefs.GetString(Key(motorId, categoryId, partId), "");

    /// <summary>Store a choice; an empty profile id stores nothing.</summary>
    public static void Save(string? motorId, string? categoryId, string? partId, string? profileId)
    {
        if (string.IsNullOrEmpty(profileId)) return;
        Prefs.SetString(Key(motorId, categoryId, partId), profileId);
        Prefs.Save();
    }

    /// <summary>Forget the choice: the exhaust's own default plays again.</summary>
    public static void Reset(string? motorId, string? categoryId, string? partId)
    {
        Prefs.DeleteKey(Key(motorId, categoryId, partId));
        Prefs.Save();
    }
}
