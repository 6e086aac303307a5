/*
 * Reads the garage's accessory shop from JSON into a MotorAccessoryDatabase and checks it against
 * the built bikes. Register loads the shipped file at start; Load does the same for any JSON text
 * and template lookup, building categories first and then items, which refer to them. Reading is
 * strict and throws at the first bad entry, whereas Validate gathers its findings in a list,
 * because it compares data that has already been read. Validate is not called from Load and needs
 * bikes that have been built.
 */
using System.Text.Json;
using Torvane.Content.Bikes;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Content.Accessories;

/// <summary>
/// The accessories the garage sells, read from Data/accessories.json: categories in shop order, then the items of every
/// bike, each naming its accessory template by its registered name. Bad data stops the game at start with the file,
/// the entry and the field named; <see cref="Validate"/> checks the catalogue against the bikes it is for.
/// </summary>
public static class AccessoryCatalogue
{
    public const string FileName = "accessories.json";
    public const string Windscreen = "windscreen", Mirrors = "mirrors", Handlebar = "handlebar", FrontWheel = "wheel_front",
        RearWheel = "wheel_rear", CrashGuard = "crash_guard", RearRack = "rear_rack", Lamps = "lamps";

    /// <summary>The shipped catalogue, read when content is registered.</summary>
    public static MotorAccessoryDatabase Database { get; private set; } = new();

    /// <summary>
    /// The accessory templates must be registered first, because Load looks up each partTemplate
    /// name through Templates.Get and throws if it finds none.
    /// </summary>
    internal static void Register()
    {
        BikeTemplates.RegisterAccessories();
        Database = Load(DataFile.Read(FileName), FileName, Templates.Get);
    }

    /// <summary>
    /// Categories are read before items because Item looks its category up in the same, half-filled
    /// database. The result is returned only when both lists have been read, so a failure leaves
    /// Database as it was.
    /// </summary>
    public static MotorAccessoryDatabase Load(string json, string fileName, Func<string, Template?> findTemplate)
    {
        var database = new MotorAccessoryDatabase();
        database.categories.AddRange(DataFile.ReadList(json, fileName, "categories", Category));
        database.items.AddRange(DataFile.ReadList(json, fileName, "items", (e, at) => Item(e, at, database, findTemplate)));
        return database;
    }

    /// <summary>
    /// The parameter "at" is the entry's place in the file and starts each message. Only categoryId
    /// is required; a record without displayName is accepted.
    /// </summary>
    private static MotorAccessoryCategory Category(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: expected a record");
        var c = new MotorAccessoryCategory();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "categoryId": c.categoryId = DataFile.Text(p.Value, $"{at}.{p.Name}"); break;
                case "displayName": c.displayName = DataFile.Text(p.Value, $"{at}.{p.Name}"); break;
                // Unknown names are refused so that a misspelt field stops the load instead of
                // leaving a default value behind.
                default: throw new InvalidDataException($"{at}.{p.Name}: unknown field");
            }
        }
        if (string.IsNullOrWhiteSpace(c.categoryId)) throw new InvalidDataException($"{at}.categoryId: missing");
        return c;
    }

    /// <summary>
    /// Fields may come in any order, so the required ones are checked after the loop. Only partId
    /// and category are required here; a wrong or missing motorId shows up in Validate, as an item
    /// whose bike cannot be found.
    /// </summary>
    private static MotorAccessoryItem Item(JsonElement e, string at, MotorAccessoryDatabase database, Func<string, Template?> findTemplate)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: expected a record");
        var item = new MotorAccessoryItem();
        foreach (var p in e.EnumerateObject())
        {
            string field = $"{at}.{p.Name}";
            switch (p.Name)
            {
                case "partId": item.partId = DataFile.Text(p.Value, field); break;
                case "motorId": item.motorId = DataFile.Text(p.Value, field); break;
                case "category":
                    var id = DataFile.Text(p.Value, field);
                    // Items share the category object held by the database; they do not get one of
                    // their own.
                    item.category = database.GetCategory(id) ?? throw new InvalidDataException($"{field}: no category \"{id}\"");
                    break;
                case "displayName": item.displayName = DataFile.Text(p.Value, field); break;
                case "price":
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number. It returns false for a fraction such as 1500.5 or a value too large
                    // for an int, and both end in the message below.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out item.price))
                        throw new InvalidDataException($"{field}: expected a whole number of rupiah");
                    break;
                case "partTemplate":
                    var name = DataFile.Text(p.Value, field);
                    item.partTemplate = findTemplate(name) ?? throw new InvalidDataException($"{field}: no accessory template named \"{name}\"");
                    break;
                case "localPosition": item.localPosition = DataFile.Vector(p.Value, field); break;
                case "localEulerAngles": item.localEulerAngles = DataFile.Vector(p.Value, field); break;
                case "localScale": item.localScale = DataFile.Vector(p.Value, field); break;
                case "isDefaultPart": item.isDefaultPart = DataFile.Bool(p.Value, field); break;
                case "isFree": item.isFree = DataFile.Bool(p.Value, field); break;
                default: throw new InvalidDataException($"{field}: unknown field");
            }
        }
        if (string.IsNullOrWhiteSpace(item.partId)) throw new InvalidDataException($"{at}.partId: missing");
        if (item.category == null) throw new InvalidDataException($"{at}.category: missing");
        return item;
    }

    /// <summary>
    /// What must hold between the accessory catalogue and the bikes it is for (one built bike per catalogue record, or
    /// none for an empty slot). Every problem found, as one line each; none means the data is sound.
    /// </summary>
    public static List<string> Validate(MotorAccessoryDatabase database, IReadOnlyList<(MotorbikeDefinition? record, SceneObject? bike)> bikes)
    {
        var problems = new List<string>();
        if (database.GetCategory(MotorAccessoryCategory.ExhaustCategoryId) == null)
            problems.Add($"no category \"{MotorAccessoryCategory.ExhaustCategoryId}\" (the shop and the exhaust sound need it)");
        // Filled by the loop over the bikes and read by the loop over the items, so the bikes must
        // be checked first.
        var tags = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        for (int i = 0; i < bikes.Count; i++)
        {
            var (record, bike) = bikes[i];
            // An empty slot is no problem in itself, but it adds no tag, so an item meant for that
            // bike is reported further down.
            if (record == null || bike == null) continue;
            var tag = MotorIdTag.Find(bike);
            if (tag == null)
            {
                // Without a tag the remaining checks have nothing to compare, so the bike is left
                // out of them.
                problems.Add($"bike {i} ({record.motorId}): no motor id tag");
                continue;
            }
            if (!Game.Appearance.MotorCustomTextureStore.IsPlainFileName(tag.id))
                problems.Add($"bike {i}: tag id \"{tag.id}\" is not a plain file name");
            if (tag.id != record.motorId) problems.Add($"bike {i}: tag id \"{tag.id}\" is not the record's motor id \"{record.motorId}\"");
            // The saved part state uses a cleaned id, worked out from the record and its slot
            // number, so the cleaned tag has to give the same key.
            if (MotorPartActiveSaveSystem.CleanKey(tag.id) != MotorPartActiveSaveSystem.GetMotorId(record, i))
                problems.Add($"bike {i}: tag id \"{tag.id}\" does not clean to the part-state motor id \"{MotorPartActiveSaveSystem.GetMotorId(record, i)}\"");
            // If two bikes have the same tag id, the first keeps it, and items are checked against
            // that bike.
            tags.TryAdd(tag.id, bike);
            // A new set for each bike: an id may appear again on another bike but not twice on
            // one. Inactive parts are included.
            var partIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var part in bike.GetComponentsInChildren<MotorPartActiveItem>(true))
                if (!partIds.Add(part.PartId)) problems.Add($"bike {i} ({tag.id}): switchable part id \"{part.PartId}\" is used twice");
        }

        // Keyed by bike and part, so the same partId may be sold for two bikes.
        var itemIds = new HashSet<(string, string)>();
        var defaults = new HashSet<(string, string)>();
        for (int i = 0; i < database.items.Count; i++)
        {
            var item = database.items[i];
            // Load refuses an item without a category, but a database put together in another way
            // may hold one; it is skipped, since the messages and checks below need the category.
            if (item?.category == null) continue;
            var at = $"item {i} ({item.motorId}/{item.partId})";
            if (!tags.TryGetValue(item.motorId, out var bike))
            {
                problems.Add($"{at}: no bike has the tag id \"{item.motorId}\"");
                // The anchor check needs the bike itself, so an item without one stops here with a
                // single problem.
                continue;
            }
            if (!itemIds.Add((item.motorId, item.partId))) problems.Add($"{at}: part id used twice on this bike");
            // The first default for a bike and category is added silently, and each later one is
            // reported. Items that are not defaults never reach the set, because the test stops at
            // its first half.
            if (item.isDefaultPart && !defaults.Add((item.motorId, item.category.categoryId))) problems.Add($"{at}: a second default in \"{item.category.categoryId}\"");
            // An item without a template has nothing to mount and needs no anchor. Anchors on
            // inactive objects count as well.
            if (item.partTemplate != null && !bike.GetComponentsInChildren<MotorAccessoryAnchor>(true).Any(a => a.categoryId == item.category.categoryId))
                problems.Add($"{at}: the bike has no anchor for \"{item.category.categoryId}\"");
        }
        return problems;
    }
}
