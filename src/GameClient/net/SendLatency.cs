using Engine.Timing;

namespace AOT.GameLib.Network;

/// <summary>
/// Optional measurement of how long staged packets wait for their socket write (diagnostics and benchmarks; off by
/// default). Each write of staged bytes records two figures: from the first <c>Send</c> of the oldest frame in it,
/// and from the end of that frame (its flush). Samples are kept in fixed rings, so recording allocates nothing.
/// </summary>
public static class SendLatency
{
    // The wire is real time whatever clock the frame loop runs on.
    private static readonly RealClock Clock = new();
    private static readonly double[] FromSend = new double[1 << 16];
    private static readonly double[] FromFrameEnd = new double[1 << 16];
    private static long _count;

    static SendLatency() => Engine.Hosting.ProcessState.Register(static () =>
    {
        Clear();
        Enabled = false;
    });

    /// <summary>Whether writes record their latencies; off by default.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Seconds on the measuring clock.</summary>
    internal static double Now => Clock.RealSeconds;

    internal static void Record(double stagedAt, double flushedAt)
    {
        var now = Clock.RealSeconds;
        var index = (Interlocked.Increment(ref _count) - 1) & (FromSend.Length - 1);
        FromSend[index] = now - stagedAt;
        FromFrameEnd[index] = now - flushedAt;
    }

    /// <summary>Forgets every recorded latency.</summary>
    public static void Clear() => Interlocked.Exchange(ref _count, 0);

    /// <summary>
    /// The recorded latencies in microseconds, sorted (the latest <c>65536</c> at most): from the first send when
    /// <paramref name="fromFrameEnd"/> is false, else from the end of the frame.
    /// </summary>
    public static double[] SortedMicroseconds(bool fromFrameEnd = false)
    {
        var samples = fromFrameEnd ? FromFrameEnd : FromSend;
        var n = (int)Math.Min(Interlocked.Read(ref _count), samples.Length);
        var result = new double[n];
        for (var i = 0; i < n; i++) result[i] = samples[i] * 1e6;
        Array.Sort(result);
        return result;
    }
}
