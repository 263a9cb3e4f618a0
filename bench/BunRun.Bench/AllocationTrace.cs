using System.Diagnostics.Tracing;

namespace BunRun.Bench;

/// <summary>
/// With --trace-alloc: listens to the runtime's allocation samples (one about every 100 KB allocated)
/// and prints which types were allocated most, to find what a scenario allocates per frame.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private readonly object _lock = new();
    private bool _on;

    public static AllocationTrace? Current { get; private set; }

    public static AllocationTrace Start() => Current = new AllocationTrace();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    /// <summary>Counts samples only while on, so set-up between frames can be left out.</summary>
    public bool On { get => _on; set => _on = value; }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var names = e.PayloadNames!;
        var type = "?";
        long amount = 0;
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == "TypeName") type = e.Payload[i]?.ToString() ?? "?";
            else if (names[i] == "AllocationAmount64") amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        lock (_lock) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    public void Report(string title)
    {
        lock (_lock)
        {
            Console.WriteLine($"allocation samples ({title}):");
            foreach (var kv in _bytes.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  {kv.Value,12:N0}  {kv.Key}");
            _bytes.Clear();
        }
    }
}
