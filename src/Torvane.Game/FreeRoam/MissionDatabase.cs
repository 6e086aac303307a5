namespace Torvane.Game.FreeRoam;

/// <summary>
/// The delivery missions of a scene, in their authored order, with a lookup by trimmed id that ignores case. The lookup
/// is rebuilt when the list has changed since the last build (a record added, removed, replaced or re-identified), so a
/// list with blank or duplicate ids is not rebuilt, nor its duplicates warned about again, on every lookup.
/// </summary>
public sealed class MissionDatabase
{
    public List<MissionData?> missions = new();

    private readonly Dictionary<string, MissionData> missionLookup = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>What the lookup was built from: each record and the id string it had.</summary>
    private (MissionData? record, string? id)[] _builtFrom = [];
    private bool _built;

    public IReadOnlyList<MissionData?> Missions => missions;

    /// <summary>
    /// Build the lookup from the list: every record with a non-blank id under its trimmed id; a later record with an id
    /// already taken is left out with a warning.
    /// </summary>
    public void RebuildLookup()
    {
        missionLookup.Clear();
        if (_builtFrom.Length != missions.Count) _builtFrom = new (MissionData?, string?)[missions.Count];
        for (int i = 0; i < missions.Count; i++)
        {
            var m = missions[i];
            _builtFrom[i] = (m, m?.missionId);
            if (m == null || MissionIds.IsBlank(m.missionId)) continue;
            string key = m.missionId.Trim();
            if (!missionLookup.TryAdd(key, m)) Log.Warning("[MissionDatabase] Duplicate missionId ditemukan: " + key);
        }
        _built = true;
    }

    private bool ChangedSinceBuild()
    {
        if (!_built || _builtFrom.Length != missions.Count) return true;
        for (int i = 0; i < missions.Count; i++)
        {
            var m = missions[i];
            var (record, id) = _builtFrom[i];
            if (!ReferenceEquals(m, record) || !ReferenceEquals(m?.missionId, id)) return true;
        }
        return false;
    }

    /// <summary>The mission with that id (trimmed, ignoring case), or none for a blank or unknown id.</summary>
    public MissionData? GetMissionById(string? id)
    {
        if (MissionIds.IsBlank(id)) return null;
        if (ChangedSinceBuild()) RebuildLookup();
        return missionLookup.TryGetValue(id!.Trim(), out var m) ? m : null;
    }

    public bool ContainsMission(string? id) => GetMissionById(id) != null;
}
