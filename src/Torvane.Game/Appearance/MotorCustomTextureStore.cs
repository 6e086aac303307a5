namespace Torvane.Game.Appearance;

/// <summary>
/// One livery picture per bike: a PNG in the data folder's "CustomMotorTextures", its absolute path stored under
/// "motortex.path." + motor id. Every call trims the motor id the same way, whoever calls. A stored path is written as
/// given but only trusted for loading while it lies inside the livery folder; otherwise the file the store itself
/// would have written is used, so a moved data folder keeps its liveries and an edited save cannot point anywhere.
/// </summary>
public static class MotorCustomTextureStore
{
    public const string KeyPrefix = "motortex.path.";
    public const string FolderName = "CustomMotorTextures";

    /// <summary>The one id rule of this store: surrounding white space removed, nothing else.</summary>
    public static string NormalizeMotorId(string? motorId) => motorId?.Trim() ?? "";

    public static string GetSavedPath(string? motorId)
    {
        var id = NormalizeMotorId(motorId);
        return id.Length == 0 ? "" : Prefs.GetString(KeyPrefix + id, "");
    }

    public static void SavePath(string? motorId, string? absolutePath)
    {
        var id = NormalizeMotorId(motorId);
        if (id.Length == 0) return;
        Prefs.SetString(KeyPrefix + id, absolutePath ?? "");
        Prefs.Save();
    }

    /// <summary>Forget the bike's livery; the PNG stays on disk.</summary>
    public static void Clear(string? motorId)
    {
        var id = NormalizeMotorId(motorId);
        if (id.Length == 0) return;
        Prefs.DeleteKey(KeyPrefix + id);
        Prefs.Save();
    }

    /// <summary>The livery folder, created when missing.</summary>
    public static string EnsureFolder()
    {
        var folder = Path.Combine(Paths.DataDirectory, FolderName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The bike's own livery file, motor id + ".png" in the livery folder (the folder is created). An id that is not a
    /// plain file name ("", ".", "..", a separator, ':', a control character) is refused with a warning: "".
    /// </summary>
    public static string BuildFilePath(string? motorId)
    {
        var id = NormalizeMotorId(motorId);
        if (!IsPlainFileName(id))
        {
            Log.Warning("[MotorCustomTextureStore] Motor id bukan nama file yang valid, livery tidak disimpan: \"" + id + "\"");
            return "";
        }
        return Path.Combine(EnsureFolder(), id + ".png");
    }

    /// <summary>A name that stays a single file inside its folder on every desktop system.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.Trim().Length != name.Length) return false;
        foreach (char c in name)
            if (c is '/' or '\\' or ':' or '\0' || char.IsControl(c)) return false;
        return !Path.IsPathRooted(name) && Path.GetFileName(name) == name;
    }

    /// <summary>
    /// The file a saved livery is loaded from: "" when nothing is stored; the stored path when its full path lies inside
    /// the livery folder (links included); else <see cref="BuildFilePath"/>. Whether the file exists is the caller's test.
    /// </summary>
    public static string ResolveLoadPath(string? motorId)
    {
        var stored = GetSavedPath(motorId);
        if (string.IsNullOrWhiteSpace(stored)) return "";
        if (TryInsideFolder(stored, out var inside)) return inside;
        return BuildFilePath(motorId);
    }

    private static bool TryInsideFolder(string stored, out string fullPath)
    {
        fullPath = "";
        if (stored.Contains('\0') || !Path.IsPathRooted(stored)) return false;
        var folder = Path.Combine(Paths.DataDirectory, FolderName);
        var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(stored));
        return !Path.IsPathRooted(relative) && Paths.TryResolveInside(folder, relative, out fullPath);
    }
}
