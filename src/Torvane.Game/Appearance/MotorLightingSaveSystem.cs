using System.Text.Json;

namespace Torvane.Game.Appearance;

/// <summary>
/// Saved lamp settings, one preference entry per channel: the key "QZ_MOTOR_LIGHTS_V2_" and the motor, category, part,
/// module and channel ids, each percent-encoded (everything but ASCII letters, digits and "-_.~", byte by byte of its
/// UTF-8 form, upper-case hex) and joined with "|", so no id can run into the next. The value is the channel's
/// settings as JSON. Writes here do not save the store; callers save once per batch.
/// </summary>
public static class MotorLightingSaveSystem
{
    public const string KeyPrefix = "QZ_MOTOR_LIGHTS_V2_";

    /// <summary>The key of one channel; a missing id counts as empty.</summary>
    public static string BuildKey(string? motorId, string? categoryId, string? partId, string? moduleId, string? channelId) =>
        KeyPrefix + Escape(motorId) + "|" + Escape(categoryId) + "|" + Escape(partId) + "|" + Escape(moduleId) + "|" + Escape(channelId);

    private static string Escape(string? id) => Uri.EscapeDataString(id ?? "");

    /// <summary>
    /// Applies the channel's stored settings through its own rules; false when the channel, the motor id or the channel
    /// id is missing, nothing is stored, or the stored text does not read (that one is warned about).
    /// </summary>
    public static bool Load(string? motorId, string? categoryId, string? partId, string? moduleId, MotorLightChannel? channel)
    {
        if (channel == null || string.IsNullOrEmpty(motorId) || string.IsNullOrEmpty(channel.channelId)) return false;
        var key = BuildKey(motorId, categoryId, partId, moduleId, channel.channelId);
        if (!Prefs.HasKey(key)) return false;
        MotorLightSettings? settings;
        try
        {
            settings = MotorLightSettings.FromJson(Prefs.GetString(key, ""));
        }
        catch (JsonException ex)
        {
            Log.Warning("[MotorLightingSaveSystem] Cannot load " + key + ": " + ex.Message);
            return false;
        }
        if (settings == null) return false;
        channel.ApplySettings(settings);
        return true;
    }

    /// <summary>Stores the channel's current settings (with the same guards as <see cref="Load"/>).</summary>
    public static void Save(string? motorId, string? categoryId, string? partId, string? moduleId, MotorLightChannel? channel)
    {
        if (channel == null || string.IsNullOrEmpty(motorId) || string.IsNullOrEmpty(channel.channelId)) return;
        Prefs.SetString(BuildKey(motorId, categoryId, partId, moduleId, channel.channelId), channel.GetSettings().ToJson());
    }

    public static void Delete(string? motorId, string? categoryId, string? partId, string? moduleId, string? channelId)
    {
        if (string.IsNullOrEmpty(motorId) || string.IsNullOrEmpty(channelId)) return;
        Prefs.DeleteKey(BuildKey(motorId, categoryId, partId, moduleId, channelId));
    }
}
