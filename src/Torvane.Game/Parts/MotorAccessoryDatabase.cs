/*
 * Answers lookups over two flat lists by scanning from the front, so list order decides between
 * duplicates, and null entries are skipped. Ids compare ordinally, and a null id is searched as an
 * empty one. The installer walks the categories and resolves each to an item here.
 */
namespace Torvane.Game.Parts;

/// <summary>The accessory catalogue: categories in shop order and the items of every bike, first match wins.</summary>
public sealed class MotorAccessoryDatabase
{
    public List<MotorAccessoryCategory?> categories = new();
    public List<MotorAccessoryItem?> items = new();

    /// <summary>A new list of that bike's items of that very category record, in catalogue order.</summary>
    public List<MotorAccessoryItem> GetItems(string? motorId, MotorAccessoryCategory? category)
    {
        var list = new List<MotorAccessoryItem>();
        if (category == null) return list;
        foreach (var item in items)
            if (item != null && ReferenceEquals(item.category, category) && string.Equals(item.motorId, motorId ?? "", StringComparison.Ordinal))
                list.Add(item);
        return list;
    }

    /// <summary>
    /// All three ids must match, so a saved part id that has left the catalogue gives null and the
    /// installer falls back to GetDefaultItem.
    /// </summary>
    public MotorAccessoryItem? GetItemById(string? motorId, string? categoryId, string? partId)
    {
        foreach (var item in items)
            if (Matches(item, motorId, categoryId) && string.Equals(item!.partId, partId ?? "", StringComparison.Ordinal))
                return item;
        return null;
    }

    /// <summary>
    /// With none flagged as default the result is null, and the installer leaves the category
    /// empty.
    /// </summary>
    public MotorAccessoryItem? GetDefaultItem(string? motorId, string? categoryId)
    {
        foreach (var item in items)
            if (Matches(item, motorId, categoryId) && item!.isDefaultPart)
                return item;
        return null;
    }

    public MotorAccessoryCategory? GetCategory(string? categoryId)
    {
        foreach (var c in categories)
            if (c != null && string.Equals(c.categoryId, categoryId ?? "", StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>
    /// Compares the category by id, not by reference as GetItems does, so an item holding a
    /// separate record with the same id matches here but is not listed there. True implies a
    /// non-null item, which the callers' item! relies on.
    /// </summary>
    private static bool Matches(MotorAccessoryItem? item, string? motorId, string? categoryId) =>
        item?.category != null && string.Equals(item.motorId, motorId ?? "", StringComparison.Ordinal) &&
        string.Equals(item.category.categoryId, categoryId ?? "", StringComparison.Ordinal);
}
