using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench.Shared;

/// <summary>
/// Where the bytes go: listens to the runtime's allocation sampling event (one event per about 100 KB allocated on a
/// thread, naming the type of the object that crossed the mark) and sums the sampled amounts by type.
/// The listener allocates itself, so it runs in its own pass, never inside a measured window.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const int AllocationTickEvent = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _on;

    public IReadOnlyDictionary<string, long> BytesByType => _bytes;

    public void Begin() => _on = true;

    public void End() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventId != AllocationTickEvent || e.Payload == null || e.PayloadNames == null) return;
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
        _bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }
}
