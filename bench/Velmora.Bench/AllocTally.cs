/*
 * Adds up, per type name, the bytes the runtime reports in its allocation-tick events.
 * OnEventSourceCreated subscribes when the runtime's source appears, and OnEventWritten adds to
 * the shared table while the switch is set. A caller sets the switch for the stretch to profile
 * and clears it before Print.
 */
using System.Diagnostics.Tracing;

namespace Vm.Bench;

/// <summary>Allocation sampling by type (the runtime's allocation tick, about one per 100 KB), for profiling the benches.</summary>
internal sealed class AllocTally : EventListener
{
    public readonly Dictionary<string, long> bytes = new();
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string t = e.Payload[ti]?.ToString() ?? "?";
        // IndexOf gives -1 when the payload has no amount; the tick then counts as 100,000 bytes,
        // about one sampling interval.
        long a = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
        lock (bytes) bytes[t] = bytes.GetValueOrDefault(t) + a;
    }

    public void Print()
    {
        long total = bytes.Values.Sum();
        foreach (var (t, b) in bytes.OrderByDescending(kv => kv.Value).Take(40))
            Console.Error.WriteLine($"  alloc {100.0 * b / total,5:F1}% {t}");
    }
}
