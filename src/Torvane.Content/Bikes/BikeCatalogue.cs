using System.Text.Json;
using Torvane.Game.Garage;

namespace Torvane.Content.Bikes;

/// <summary>
/// The bikes the game sells, read from Data/bikes.json. Records are only ever appended: a record's position is the
/// player's ownership of it. A record names its bike template by its registered name. Bad data stops the game at
/// start with the file, the record and the field named.
/// </summary>
public static class BikeCatalogue
{
    public const string FileName = "bikes.json";

    /// <summary>The shipped catalogue, read when content is registered.</summary>
    public static MotorbikeDatabase Database { get; private set; } = new();

    internal static void Register() => Database = Load(File.ReadAllText(DataPath(FileName)), FileName, Templates.Get);

    /// <summary>A file in the content's Data folder beside its assembly.</summary>
    public static string DataPath(string fileName) =>
        Path.Combine(Path.GetDirectoryName(typeof(BikeCatalogue).Assembly.Location) ?? AppContext.BaseDirectory, "Data", fileName);

    /// <summary>Read a catalogue; a null entry is an empty slot, a record without "template" has none.</summary>
    public static MotorbikeDatabase Load(string json, string fileName, Func<string, Template?> findTemplate)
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
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bikes", out var bikes) || bikes.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{fileName}: expected an object with a \"bikes\" list");
            var database = new MotorbikeDatabase();
            int i = 0;
            foreach (var entry in bikes.EnumerateArray())
            {
                database.bikes.Add(entry.ValueKind == JsonValueKind.Null ? null : Record(entry, $"{fileName}: bikes[{i}]", findTemplate));
                i++;
            }
            return database;
        }
    }

    private static MotorbikeDefinition Record(JsonElement e, string at, Func<string, Template?> findTemplate)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: expected a record or null");
        var d = new MotorbikeDefinition();
        foreach (var p in e.EnumerateObject())
        {
            string field = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "motorId": d.motorId = Text(p.Value, field); break;
                case "displayName": d.displayName = Text(p.Value, field); break;
                case "template":
                    var name = Text(p.Value, field);
                    d.template = findTemplate(name) ?? throw new InvalidDataException($"{field}: no bike template named \"{name}\"");
                    break;
                case "price":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out d.price))
                        throw new InvalidDataException($"{field}: expected a whole number of rupiah");
                    break;
                case "defaultOwned":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new InvalidDataException($"{field}: expected true or false");
                    d.defaultOwned = p.Value.GetBoolean();
                    break;
                case "previewLocalPosition": d.previewLocalPosition = Vector(p.Value, field); break;
                case "previewLocalEulerAngles": d.previewLocalEulerAngles = Vector(p.Value, field); break;
                case "previewLocalScale": d.previewLocalScale = Vector(p.Value, field); break;
                default: throw new InvalidDataException($"{field}: unknown field");
            }
        }
        return d;
    }

    private static string Text(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{field}: expected text");

    private static Vector3 Vector(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new InvalidDataException($"{field}: expected [x, y, z]");
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var n = v[i];
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i]))
                throw new InvalidDataException($"{field}[{i}]: expected a number");
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
