using System.Diagnostics.Tracing;

namespace Updrift.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB) and counts them by type, to find
/// what allocates in a run that should not.
/// </summary>
public sealed class AllocationTracer : EventListener
{
    private readonly Dictionary<string, int> _byType = new();
    private readonly object _lock = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_lock) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    public void Report()
    {
        lock (_lock)
        {
            if (_byType.Count == 0) { Console.WriteLine("  allocation ticks: none"); return; }
            Console.WriteLine("  allocation ticks by type (about 100 KB each):");
            foreach (var (type, n) in _byType.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"    {n,6}  {type}");
        }
    }
}
