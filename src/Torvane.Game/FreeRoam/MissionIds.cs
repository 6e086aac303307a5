namespace Torvane.Game.FreeRoam;

/// <summary>How mission and cargo anchor ids compare: trimmed, blank as empty, ignoring case.</summary>
public static class MissionIds
{
    /// <summary>The id trimmed; blank (or none) becomes the empty string.</summary>
    public static string Normalize(string? id) => string.IsNullOrWhiteSpace(id) ? "" : id.Trim();

    /// <summary>Whether two ids name the same mission.</summary>
    public static bool Same(string? a, string? b) => string.Equals(Normalize(a), Normalize(b), StringComparison.OrdinalIgnoreCase);

    public static bool IsBlank(string? id) => string.IsNullOrWhiteSpace(id);
}
