using System.Text.Json;

namespace Torvane.Content;

/// <summary>
/// The content's data files (the Data folder beside the content assembly) and the readers their loaders share. A file
/// is an object holding one list of entries; comments and trailing commas are allowed, and every error names the file,
/// the entry and the field it found wrong.
/// </summary>
internal static class DataFile
{
    public static string PathOf(string fileName) =>
        Path.Combine(Path.GetDirectoryName(typeof(DataFile).Assembly.Location) ?? AppContext.BaseDirectory, "Data", fileName);

    public static string Read(string fileName) => File.ReadAllText(PathOf(fileName));

    /// <summary>
    /// Each entry of the list under <paramref name="listName"/>, read in order by <paramref name="entry"/> with where it
    /// is ("file: list[i]") for its messages.
    /// </summary>
    public static List<T> ReadList<T>(string json, string fileName, string listName, Func<JsonElement, string, T> entry)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(listName, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{fileName}: expected an object with a \"{listName}\" list");
            var read = new List<T>(list.GetArrayLength());
            int i = 0;
            foreach (var e in list.EnumerateArray()) read.Add(entry(e, $"{fileName}: {listName}[{i++}]"));
            return read;
        }
    }

    public static string Text(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{field}: expected text");

    public static bool Bool(JsonElement v, string field) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new InvalidDataException($"{field}: expected true or false");

    /// <summary>A finite number.</summary>
    public static float Number(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new InvalidDataException($"{field}: expected a number");

    /// <summary>Three finite numbers as [x, y, z].</summary>
    public static Vector3 Vector(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new InvalidDataException($"{field}: expected [x, y, z]");
        return new Vector3(Number(v[0], field + "[0]"), Number(v[1], field + "[1]"), Number(v[2], field + "[2]"));
    }
}
