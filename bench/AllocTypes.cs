/*
 * Listens to the .NET runtime's own event source and, while On is set, tallies allocation ticks in
 * Counts under the type name each event carries.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Counts the runtime's sampled allocation events by type name (about one per 100 KB allocated).</summary>
public sealed class AllocTypes : EventListener
{
    public readonly ConcurrentDictionary<string, int> Counts = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matching by prefix accepts versioned names such as GCAllocationTick_V4; an event without
        // a TypeName field is dropped, and a null name counts under "?".
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        Counts.AddOrUpdate(name, 1, (_, n) => n + 1);
    }
}
