using System.Diagnostics;

namespace Net.Bench;

/// <summary>
/// The counters of one steady window: packets echoed, wall time, bytes allocated by the whole process and by the
/// pumping thread, collections of each generation, the time the collections paused the process, and the processor
/// time of this process and of the echo peer.
/// </summary>
public sealed class Window
{
    /// <summary>Reads the echo peer's processor time (set once the peer runs).</summary>
    public static Func<TimeSpan>? PeerCpu { get; set; }

    private TimeSpan _cpu0;
    private TimeSpan _peerCpu0;
    private readonly Func<long> _packets;
    private long _packets0;
    private long _total0;
    private long _thread0;
    private int _gen0;
    private int _gen1;
    private int _gen2;
    private TimeSpan _pause0;
    private long _start;

    public Window(string path, Func<long> packets)
    {
        Path = path;
        _packets = packets;
    }

    public string Path { get; }

    public long Packets { get; private set; }

    public double Seconds { get; private set; }

    public long AllocatedBytes { get; private set; }

    public long PumpThreadBytes { get; private set; }

    /// <summary>Service updates the pumping loop made in the window (0 for the baselines).</summary>
    public long Updates { get; set; }

    /// <summary>Of those, the updates that delivered no packet.</summary>
    public long EmptyUpdates { get; set; }

    public int Gen0 { get; private set; }

    public int Gen1 { get; private set; }

    public int Gen2 { get; private set; }

    /// <summary>Share of the window the runtime's collections paused the process (<see cref="GC.GetTotalPauseDuration"/>).</summary>
    public double PauseShare { get; private set; }

    /// <summary>Processor time of this process and of the peer per packet, in microseconds.</summary>
    public double ClientCpuPerPacket { get; private set; }

    public double PeerCpuPerPacket { get; private set; }

    public double PacketsPerSecond => Packets / Seconds;

    public double BytesPerPacket => Packets == 0 ? double.NaN : (double)AllocatedBytes / Packets;

    public double PumpBytesPerPacket => Packets == 0 ? double.NaN : (double)PumpThreadBytes / Packets;

    /// <summary>Call on the thread whose own allocations are counted as the pump's.</summary>
    public void Begin()
    {
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _pause0 = GC.GetTotalPauseDuration();
        _cpu0 = Environment.CpuUsage.TotalTime;
        _peerCpu0 = PeerCpu?.Invoke() ?? TimeSpan.Zero;
        _thread0 = GC.GetAllocatedBytesForCurrentThread();
        _total0 = GC.GetTotalAllocatedBytes(precise: true);
        _packets0 = _packets();
        _start = Stopwatch.GetTimestamp();
    }

    public bool Elapsed(double seconds) => Stopwatch.GetElapsedTime(_start).TotalSeconds >= seconds;

    public void End()
    {
        Seconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        Packets = _packets() - _packets0;
        AllocatedBytes = GC.GetTotalAllocatedBytes(precise: true) - _total0;
        PumpThreadBytes = GC.GetAllocatedBytesForCurrentThread() - _thread0;
        Gen0 = GC.CollectionCount(0) - _gen0;
        Gen1 = GC.CollectionCount(1) - _gen1;
        Gen2 = GC.CollectionCount(2) - _gen2;
        PauseShare = (GC.GetTotalPauseDuration() - _pause0).TotalSeconds / Seconds;
        ClientCpuPerPacket = (Environment.CpuUsage.TotalTime - _cpu0).TotalMicroseconds / Math.Max(1, Packets);
        PeerCpuPerPacket = ((PeerCpu?.Invoke() ?? TimeSpan.Zero) - _peerCpu0).TotalMicroseconds / Math.Max(1, Packets);
    }
}
