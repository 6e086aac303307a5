namespace Torvane.Game.Parts;

/// <summary>The helmets the rider may wear, in browsing order; a helmet is known by its id, not its place.</summary>
public sealed class HelmetDatabase
{
    public List<HelmetOption?>? helmets = new();

    public int Count => helmets?.Count ?? 0;

    /// <summary>The entry at the index; none outside the list.</summary>
    public HelmetOption? GetHelmet(int index) => helmets != null && index >= 0 && index < helmets.Count ? helmets[index] : null;

    /// <summary>The first entry with this id; -1 for an empty id or no match.</summary>
    public int FindHelmetIndexById(string? helmetId)
    {
        if (string.IsNullOrEmpty(helmetId) || helmets == null) return -1;
        for (int i = 0; i < helmets.Count; i++)
            if (helmets[i]?.helmetId == helmetId) return i;
        return -1;
    }

    /// <summary>The first default entry; -1 when there is none.</summary>
    public int FindDefaultHelmetIndex()
    {
        if (helmets == null) return -1;
        for (int i = 0; i < helmets.Count; i++)
            if (helmets[i]?.isDefault == true) return i;
        return -1;
    }
}
