using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;

namespace AOT.GameLib.Network;

/// <summary>
/// One session's packets of the current frame, staged on the main thread without a lock until the frame's flush:
/// their bytes back to back, and each packet's length (a transport that frames packets itself sends them one by one).
/// </summary>
internal sealed class FrameStage
{
    private readonly ByteQueue _bytes = new(4096);
    private int[] _lengths = new int[64];

    /// <summary>When the first of the staged packets was sent (kept while the latency probe is on).</summary>
    public double Since { get; private set; }

    /// <summary>Packets staged.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Stages the packet. It is dropped, with a warning, when it and what is staged and what the writer still holds
    /// (<paramref name="writerHolds"/>, read without the writer's lock: the limit is a bound on memory, not an exact
    /// count) would exceed the send limit.
    /// </summary>
    public void Add(MemoryStream packet, long writerHolds)
    {
        var waiting = writerHolds + _bytes.Count;
        if (waiting + packet.Length > NetConstants.SEND_QUEUE_MAX_BYTES)
        {
            GameCommon.GameLogger.Warning($"send buffer full: a packet of {packet.Length} bytes was dropped ({waiting} bytes waiting)");
            return;
        }
        if (_bytes.Count == 0 && SendLatency.Enabled) Since = SendLatency.Now;
        _bytes.Append(packet.TryGetBuffer(out var segment) ? segment.AsSpan() : packet.ToArray());
        if (Count == _lengths.Length) Array.Resize(ref _lengths, Count * 2);
        _lengths[Count++] = (int)packet.Length;
    }

    /// <summary>At the flush: the staged bytes (empty when there are none), valid until <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.Span;

    /// <summary>The staged packets' lengths, in order, valid until <see cref="Clear"/>.</summary>
    public ReadOnlySpan<int> Lengths => _lengths.AsSpan(0, Count);

    public void Clear()
    {
        _bytes.Clear();
        Count = 0;
    }
}

/// <summary>
/// The client sessions that sent packets during this frame. At the end of the frame (a frame system that runs after
/// the game's updates and routines) each one's transport session is flushed once; quitting flushes too. Main thread only.
/// </summary>
internal static class SendStaging
{
    public const string FrameSystemName = "net send flush";

    // After every other frame system but the frame-time recorder, which measures the whole frame.
    private const int FrameSystemOrder = int.MaxValue - 1;

    private static readonly List<ClientSession> Staged = new();
    private static bool _scheduled;

    // The world forgets its frame systems only through the same reset, so the flag and the world agree.
    static SendStaging() => ProcessState.Register(static () =>
    {
        Staged.Clear();
        _scheduled = false;
    });

    /// <summary>Makes sure the flush runs at the end of every frame of the current world (cheap: called every update).</summary>
    public static void EnsureScheduled()
    {
        if (_scheduled) return;
        _scheduled = true;
        World.AddFrameSystem(FrameSystemName, FrameSystemOrder, FlushAll);
        Application.Quitting += FlushAll;
    }

    public static void Add(ClientSession sender) => Staged.Add(sender);

    public static void FlushAll()
    {
        // By index: a flush never stages, but keep the walk safe if one ever does.
        for (var i = 0; i < Staged.Count; i++) Staged[i].FlushStaged();
        Staged.Clear();
    }
}
