
namespace Torvane.Game.Garage;

/// <summary>
/// Which bikes the player owns and which one is selected, by catalogue index, in the preference store. No cache:
/// every read goes to the store and every write is saved at once. The selected index is stored as given; readers
/// that index the catalogue clamp it first.
/// </summary>
public static class MotorbikeSave
{
    public const string InitKey = "MB_INIT";
    public const string OwnedKeyPrefix = "MB_OWNED_";
    public const string SelectedBikeKey = "MB_SELECTED_BIKE";

    public static bool IsInitialized() => Prefs.GetInt(InitKey, 0) == 1;

    public static void MarkInitialized()
    {
        Prefs.SetInt(InitKey, 1);
        Prefs.Save();
    }

    /// <summary>"MB_OWNED_" and the index in plain decimal digits (bike 12: "MB_OWNED_12").</summary>
    public static string OwnedKey(int index) => OwnedKeyPrefix + MotorIdText.Decimal(index);

    /// <summary>Only a stored 1 is owned.</summary>
    public static bool IsOwned(int index) => Prefs.GetInt(OwnedKey(index), 0) == 1;

    public static void SetOwned(int index, bool owned)
    {
        Prefs.SetInt(OwnedKey(index), owned ? 1 : 0);
        Prefs.Save();
    }

    public static int GetSelectedBikeIndex(int fallback) => Prefs.GetInt(SelectedBikeKey, fallback);

    public static void SetSelectedBikeIndex(int index)
    {
        Prefs.SetInt(SelectedBikeKey, index);
        Prefs.Save();
    }

    /// <summary>Forget the first-run set-up, the selection and the ownership of bikes 0 .. count-1; saves once.</summary>
    public static void ResetAll(int bikeCount)
    {
        Prefs.DeleteKey(InitKey);
        Prefs.DeleteKey(SelectedBikeKey);
        for (int i = 0; i < bikeCount; i++) Prefs.DeleteKey(OwnedKey(i));
        Prefs.Save();
    }
}
