using Torvane.Game.Garage;

namespace Torvane.Game.Parts;

/// <summary>
/// Stored on/off states of switchable parts: "MotorPartActive_" + cleaned motor id + "_" + cleaned part id, int 1
/// shown, anything else hidden, absent the part's default. <see cref="GetMotorId"/> is the one motor-id form every
/// caller uses (garage, panel, ride, crash dummy), so the garage and the ride always name the same states; accessory
/// parts are keyed by the installer's tag id, which cleans to the same text under the authoring rule that a bike's
/// tag id is its catalogue record's motor id.
/// </summary>
public static class MotorPartActiveSaveSystem
{
    public const string KeyPrefix = "MotorPartActive_";
    public const string UnknownMotor = "unknown_motor", UnknownPart = "unknown_part";

    /// <summary>Information logs of saving and applying.</summary>
    public static bool debugSavedStates;

    /// <summary>
    /// "empty" for blank text; otherwise every UTF-16 unit that is not a letter or digit (any script), '_' or '-'
    /// becomes '_'. Case is kept and nothing is trimmed; a clean id stays as it is.
    /// </summary>
    public static string CleanKey(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return "empty";
        int i = 0;
        while (i < raw.Length && Keeps(raw[i])) i++;
        if (i == raw.Length) return raw;
        return string.Create(raw.Length, raw, static (dest, src) =>
        {
            for (int k = 0; k < src.Length; k++) dest[k] = Keeps(src[k]) ? src[k] : '_';
        });
    }

    private static bool Keeps(char c) => char.IsLetterOrDigit(c) || c is '_' or '-';

    public static string MakeKey(string? motorId, string? partId) =>
        KeyPrefix + CleanKey(string.IsNullOrWhiteSpace(motorId) ? UnknownMotor : motorId) + "_" + CleanKey(string.IsNullOrWhiteSpace(partId) ? UnknownPart : partId);

    /// <summary>
    /// The motor id of a catalogue record for this store: its cleaned motor id, else the cleaned name of its bike
    /// template, else "motor_index_" + index.
    /// </summary>
    public static string GetMotorId(MotorbikeDefinition? bike, int bikeIndex)
    {
        if (bike != null && !string.IsNullOrWhiteSpace(bike.motorId)) return CleanKey(bike.motorId);
        if (bike?.template != null) return CleanKey(bike.template.Name);
        return "motor_index_" + MotorIdText.Decimal(bikeIndex);
    }

    public static bool HasSavedState(string? motorId, MotorPartActiveItem? item) => item != null && Prefs.HasKey(MakeKey(motorId, item.PartId));

    public static bool GetState(string? motorId, MotorPartActiveItem? item)
    {
        if (item == null) return false;
        var key = MakeKey(motorId, item.PartId);
        return Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : item.defaultActive;
    }

    public static void SetState(string? motorId, MotorPartActiveItem? item, bool active)
    {
        if (item == null) return;
        var key = MakeKey(motorId, item.PartId);
        Prefs.SetInt(key, active ? 1 : 0);
        if (debugSavedStates) Log.Info("[MotorPartActiveSaveSystem] Save " + key + " = " + MotorPartActiveItem.TrueFalse(active));
        Prefs.Save();
    }

    public static void DeleteState(string? motorId, MotorPartActiveItem? item)
    {
        if (item == null) return;
        var key = MakeKey(motorId, item.PartId);
        if (!Prefs.HasKey(key)) return;
        Prefs.DeleteKey(key);
        Prefs.Save();
    }

    public static void ApplySavedStates(Transform? bikeRoot, string? motorId) => ApplySavedStates(bikeRoot?.SceneObject, motorId);

    /// <summary>Every switchable part under the root (inactive included, hierarchy order) shows its saved or default state.</summary>
    public static void ApplySavedStates(SceneObject? bikeRoot, string? motorId)
    {
        if (!bikeRoot.IsAlive()) return;
        var items = ScratchList<MotorPartActiveItem>.Rent();
        try
        {
            bikeRoot.GetComponentsInChildren(items, includeInactive: true);
            foreach (var item in items)
            {
                if (!item.IsAlive()) continue;
                bool state = GetState(motorId, item);
                item.SetPartActive(state);
                if (debugSavedStates)
                    Log.Info("[MotorPartActiveSaveSystem] Apply " + MakeKey(motorId, item.PartId) + " = " + MotorPartActiveItem.TrueFalse(state) + " | target=" + (item.TargetObject?.Name ?? "NULL"));
            }
        }
        finally
        {
            ScratchList<MotorPartActiveItem>.Return(items);
        }
    }

    public static void ResetToDefault(Transform? bikeRoot, string? motorId) => ResetToDefault(bikeRoot?.SceneObject, motorId);

    /// <summary>Forget every part's stored state under the root and show its default.</summary>
    public static void ResetToDefault(SceneObject? bikeRoot, string? motorId)
    {
        if (!bikeRoot.IsAlive()) return;
        var items = ScratchList<MotorPartActiveItem>.Rent();
        try
        {
            bikeRoot.GetComponentsInChildren(items, includeInactive: true);
            foreach (var item in items)
            {
                DeleteState(motorId, item);
                item.SetPartActive(item.defaultActive);
            }
        }
        finally
        {
            ScratchList<MotorPartActiveItem>.Return(items);
        }
    }
}
