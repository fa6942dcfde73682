using Engine.Timing;

namespace AOT.GameLib.Network;

/// <summary>
/// Optional measurement of the time from a frame's first staged packet to its socket write (diagnostics and
/// benchmarks; off by default). Samples are kept in a fixed ring, so recording allocates nothing.
/// </summary>
public static class SendLatency
{
    // The wire is real time whatever clock the frame loop runs on.
    private static readonly RealClock Clock = new();
    private static readonly double[] Samples = new double[1 << 16];
    private static long _count;

    public static bool Enabled { get; set; }

    /// <summary>Seconds on the measuring clock.</summary>
    internal static double Now => Clock.RealSeconds;

    internal static void Record(double stagedAt)
    {
        var index = Interlocked.Increment(ref _count) - 1;
        Samples[index & (Samples.Length - 1)] = Clock.RealSeconds - stagedAt;
    }

    public static void Clear() => Interlocked.Exchange(ref _count, 0);

    /// <summary>The recorded latencies in microseconds, sorted (the latest <c>65536</c> at most).</summary>
    public static double[] SortedMicroseconds()
    {
        var n = (int)Math.Min(Interlocked.Read(ref _count), Samples.Length);
        var result = new double[n];
        for (var i = 0; i < n; i++) result[i] = Samples[i] * 1e6;
        Array.Sort(result);
        return result;
    }
}
