using System.Diagnostics.Tracing;

namespace Peekshot.Bench.Game;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by type, to show
/// what a run allocates without an outside profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> byType = new();
    bool on;

    /// <summary>Counts from now on (until <see cref="Pause"/>).</summary>
    public void Resume() => on = true;
    public void Pause() => on = false;

    public IReadOnlyList<KeyValuePair<string, int>> Top(int n)
    {
        lock (byType) return byType.OrderByDescending(kv => kv.Value).Take(n).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword at verbose level: GCAllocationTick events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload?[i] is not string type) return;
        lock (byType) byType[type] = byType.GetValueOrDefault(type) + 1;
    }
}
