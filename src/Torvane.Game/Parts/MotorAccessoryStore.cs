namespace Torvane.Game.Parts;

/// <summary>
/// Per bike: which accessories were bought ("MOTOR_ACC_OWNED_" + motor id + "_" + part id, int 1) and which one is
/// equipped per category ("MOTOR_ACC_EQUIPPED_" + motor id + "_" + category id, the part id). Every write is saved.
/// </summary>
public static class MotorAccessoryStore
{
    public const string OwnedPrefix = "MOTOR_ACC_OWNED_", EquippedPrefix = "MOTOR_ACC_EQUIPPED_";

    public static string OwnedKey(string? motorId, string? partId) => OwnedPrefix + motorId + "_" + partId;

    public static string EquippedKey(string? motorId, string? categoryId) => EquippedPrefix + motorId + "_" + categoryId;

    /// <summary>Free, default and items priced 0 or less are always owned; the rest only with a stored 1.</summary>
    public static bool IsOwned(string? motorId, MotorAccessoryItem? item)
    {
        if (item == null) return false;
        if (item.isFree || item.isDefaultPart || item.price <= 0) return true;
        return Prefs.GetInt(OwnedKey(motorId, item.partId), 0) == 1;
    }

    public static void SetOwned(string? motorId, MotorAccessoryItem? item)
    {
        if (item == null) return;
        Prefs.SetInt(OwnedKey(motorId, item.partId), 1);
        Prefs.Save();
    }

    /// <summary>The equipped part id; "" when nothing is saved (the category's default applies).</summary>
    public static string GetEquippedPartId(string? motorId, string? categoryId) => Prefs.GetString(EquippedKey(motorId, categoryId), "");

    public static void SetEquipped(string? motorId, string? categoryId, string? partId)
    {
        Prefs.SetString(EquippedKey(motorId, categoryId), partId ?? "");
        Prefs.Save();
    }

    public static void ClearEquipped(string? motorId, string? categoryId)
    {
        Prefs.DeleteKey(EquippedKey(motorId, categoryId));
        Prefs.Save();
    }
}
