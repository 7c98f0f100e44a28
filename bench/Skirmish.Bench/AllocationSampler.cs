using System.Diagnostics.Tracing;

namespace Skirmish.Bench;

/// <summary>
/// Samples what the runtime allocates (one event per ~100 kB, with the type of the object that crossed it), so a
/// benchmark can say which types make up its garbage. Turned on by SKIRMISH_BENCH_ALLOCS=1.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> bytesByType = new();
    private bool listening;

    public static AllocationSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable("SKIRMISH_BENCH_ALLOCS") == "1" ? new AllocationSampler() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        // Keyword 0x1 is the GC's; verbose level turns on the allocation ticks.
        EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        listening = true;
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeIndex = e.PayloadNames!.IndexOf("TypeName");
        int amountIndex = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeIndex < 0) return;
        string type = e.Payload[typeIndex]?.ToString() ?? "?";
        long amount = amountIndex >= 0 ? Convert.ToInt64(e.Payload[amountIndex]) : 100_000;
        lock (bytesByType) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }

    /// <summary>Prints the sampled types, most bytes first, and clears the tally.</summary>
    public void PrintAndClear(string title)
    {
        lock (bytesByType)
        {
            Console.WriteLine($"    sampled allocations during {title}:");
            foreach (var (type, bytes) in bytesByType.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"      {bytes / 1024,8} kB  {type}");
            bytesByType.Clear();
        }
    }
}
