
/*
 * Resolves the --quality value to an index into QualitySettings.Names and applies it, or returns
 * an error that lists the choices.
 */
namespace Torvane.App;

/// <summary>The --quality flag: a level number (0 = lowest) or a level name, any case.</summary>
public static class QualityOption
{
    public static bool Apply(string value, out string error)
    {
        error = "";
        var names = QualitySettings.Names;
        // NumberStyles.None allows digits only, so "-1" is looked up as a name; an unmatched name
        // gives -1 and fails the range test.
        int level = int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : Array.FindIndex(names, name => string.Equals(name, value, StringComparison.OrdinalIgnoreCase));
        if (level < 0 || level >= names.Length)
        {
            error = $"--quality needs 0 to {names.Length - 1} or one of {string.Join(", ", names)}; got '{value}'";
            return false;
        }
        QualitySettings.SetQualityLevel(level);
        return true;
    }
}
