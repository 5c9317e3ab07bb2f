/*
 * Listens to the runtime's own event source and tallies its allocation samples by type name, so
 * that a bench can rank the types once its frames are done.
 */
using System.Diagnostics.Tracing;

namespace Vorn.Bench;

/// <summary>Samples what the runtime allocates (one event per ~100 KB), to find per-frame garbage.</summary>
public sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> ByType = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events arrive on whichever thread raised them, hence the lock; a missing or null type
        // name counts under "?".
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
