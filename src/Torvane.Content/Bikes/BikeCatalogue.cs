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

    internal static void Register() => Database = Load(DataFile.Read(FileName), FileName, Templates.Get);

    /// <summary>Read a catalogue; a null entry is an empty slot, a record without "template" has none.</summary>
    public static MotorbikeDatabase Load(string json, string fileName, Func<string, Template?> findTemplate)
    {
        var database = new MotorbikeDatabase();
        database.bikes.AddRange(DataFile.ReadList(json, fileName, "bikes",
            (entry, at) => entry.ValueKind == JsonValueKind.Null ? null : Record(entry, at, findTemplate)));
        return database;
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
                case "motorId": d.motorId = DataFile.Text(p.Value, field); break;
                case "displayName": d.displayName = DataFile.Text(p.Value, field); break;
                case "template":
                    var name = DataFile.Text(p.Value, field);
                    d.template = findTemplate(name) ?? throw new InvalidDataException($"{field}: no bike template named \"{name}\"");
                    break;
                case "price":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out d.price))
                        throw new InvalidDataException($"{field}: expected a whole number of rupiah");
                    break;
                case "defaultOwned": d.defaultOwned = DataFile.Bool(p.Value, field); break;
                case "previewLocalPosition": d.previewLocalPosition = DataFile.Vector(p.Value, field); break;
                case "previewLocalEulerAngles": d.previewLocalEulerAngles = DataFile.Vector(p.Value, field); break;
                case "previewLocalScale": d.previewLocalScale = DataFile.Vector(p.Value, field); break;
                default: throw new InvalidDataException($"{field}: unknown field");
            }
        }
        return d;
    }
}
