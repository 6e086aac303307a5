using System.Diagnostics.Tracing;

namespace Torvane.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) counted by type while it listens: what a run of frames
/// allocates, by name, without a profiler.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private readonly Dictionary<string, (int count, long bytes)> _byType = new();
    private bool _on;

    public void Start() => _on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword at verbose level: the AllocationTick events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 0;
        lock (_byType)
        {
            _byType.TryGetValue(name, out var v);
            _byType[name] = (v.count + 1, v.bytes + amount);
        }
    }

    public void Print()
    {
        lock (_byType)
            foreach (var (name, v) in _byType.OrderByDescending(x => x.Value.count))
                Console.WriteLine($"    sampled {v.count,4}x {name}");
    }
}
