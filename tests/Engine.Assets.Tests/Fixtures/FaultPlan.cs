using System.Collections.Concurrent;

namespace Engine.Assets.Tests.Fixtures;

/// <summary>What the test server does wrong, per file name, and what it was asked for.</summary>
public sealed class FaultPlan
{
    public enum Kind
    {
        /// <summary>Sends the first N bytes of the response, then drops the connection.</summary>
        DropAfter,
        /// <summary>Answers with the status code N.</summary>
        Status,
        /// <summary>Sends up to 1000 bytes (never all), then nothing more until the client gives up.</summary>
        Stall,
        /// <summary>Serves the file with one byte flipped.</summary>
        Corrupt,
        /// <summary>Serves the file without its last N bytes, as a complete response.</summary>
        Truncate,
        /// <summary>Sends one byte every N milliseconds (for at most 30 s), so that the connection never goes quiet.</summary>
        Drip,

        /// <summary>Answers a range request with the whole file (HTTP 200), as a server without range support does.</summary>
        IgnoreRange,
        /// <summary>Waits N milliseconds before answering, so that requests overlap.</summary>
        Delay,
    }

    public sealed record Fault(Kind What, long N, int Times);

    public sealed record Request(string Path, string Query, string? Range, long BytesSent);

    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    public ConcurrentQueue<Request> Requests { get; } = new();

    private int _inFlight;
    private int _maxInFlight;

    /// <summary>The most requests the fault endpoint was answering at one time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public void Enter()
    {
        var now = Interlocked.Increment(ref _inFlight);
        for (var max = Volatile.Read(ref _maxInFlight); now > max; max = Volatile.Read(ref _maxInFlight))
            Interlocked.CompareExchange(ref _maxInFlight, now, max);
    }

    public void Exit() => Interlocked.Decrement(ref _inFlight);

    /// <summary>Applies a fault to the next <paramref name="times"/> requests for the file (int.MaxValue: always).</summary>
    public void Add(string fileName, Kind kind, long n = 0, int times = int.MaxValue) => _faults[fileName] = new Fault(kind, n, times);

    public Fault? Take(string fileName)
    {
        while (_faults.TryGetValue(fileName, out var f))
        {
            if (f.Times <= 0) return null;
            if (_faults.TryUpdate(fileName, f with { Times = f.Times == int.MaxValue ? f.Times : f.Times - 1 }, f)) return f;
        }
        return null;
    }

    public List<Request> RequestsFor(string fileName) => Requests.Where(r => r.Path.EndsWith("/" + fileName, StringComparison.Ordinal)).ToList();
}
