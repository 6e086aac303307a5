namespace Torvane.Engine.Storage;

/// <summary>
/// The running engine's preference store (prefs.json in its data folder), opened on first use. Each engine has its
/// own, so every headless host in a test reads and writes its own temporary folder.
/// </summary>
public static class Prefs
{
    public static PreferenceStore Store => Runtime.Current.GetService(PreferenceStore.OpenDefault);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
