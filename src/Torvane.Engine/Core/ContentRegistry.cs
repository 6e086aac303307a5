namespace Torvane.Engine.Core;

/// <summary>
/// Named content shared by every engine in the process (scenes, templates). Registering replaces the whole table, so
/// lookups from any thread read a complete one without locking; a later registration under a name replaces the entry.
/// </summary>
internal sealed class ContentRegistry<T> where T : class
{
    private sealed record Table(Dictionary<string, T> Entries, IReadOnlyList<string> Names);

    private readonly object _writeGate = new();
    private Table _table = new(new Dictionary<string, T>(StringComparer.Ordinal), Array.Empty<string>());

    public void Add(string name, T entry)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_writeGate)
        {
            var old = _table;
            var entries = new Dictionary<string, T>(old.Entries, StringComparer.Ordinal);
            bool isNew = entries.TryAdd(name, entry);
            if (!isNew) entries[name] = entry;
            var names = isNew ? Array.AsReadOnly([.. old.Names, name]) : old.Names;
            Volatile.Write(ref _table, new Table(entries, names));
        }
    }

    public T? Get(string name) => Volatile.Read(ref _table).Entries.GetValueOrDefault(name);

    /// <summary>Names in the order they were first registered.</summary>
    public IReadOnlyList<string> Names => Volatile.Read(ref _table).Names;
}
