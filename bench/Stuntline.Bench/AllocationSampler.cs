using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Stuntline.Bench;

/// <summary>
/// Which types the process allocates, from the runtime's allocation samples (one event about every 100 KB
/// allocated, naming the type that crossed the mark): STUNTLINE_BENCH_ALLOC=1 prints the top of the list.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> bytes = new(StringComparer.Ordinal);

    public AllocationSampler() => Current = this;

    /// <summary>The sampler of this run, if STUNTLINE_BENCH_ALLOC asked for one.</summary>
    public static AllocationSampler? Current { get; private set; }

    /// <summary>Starts the count afresh (at the start of a measured stretch).</summary>
    public void Reset() => bytes.Clear();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null)
        {
            return;
        }

        var type = "?";
        long amount = 0;
        for (var i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }

        bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    public void Print(string heading, int top)
    {
        Console.WriteLine("alloc " + heading);
        foreach (var (type, amount) in bytes.OrderByDescending(kv => kv.Value).Take(top))
        {
            Console.WriteLine($"alloc {amount / 1024.0,10:F0} KB  {type}");
        }
    }
}
