using System.Threading.Channels;

namespace DevBackend.GameServers;

/// <summary>
/// One client connection of either transport. Outgoing data waits in a queue bounded in bytes: a client that does
/// not read is closed rather than allowed to grow the server's memory.
/// </summary>
internal abstract class GameConnection
{
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxQueued;
    private readonly CancellationTokenSource _closed;
    private long _queued;
    private long _packetsIn;
    private long _packetsOut;
    private bool _aborted;

    protected GameConnection(int id, int maxQueued, CancellationToken serverStopping)
    {
        Id = id;
        _maxQueued = maxQueued;
        _closed = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
    }

    public int Id { get; }

    /// <summary>Room membership, guarded by the room service's lock.</summary>
    public Room? Room { get; set; }

    public string? MemberName { get; set; }

    public CancellationToken Closed => _closed.Token;

    public string? CloseReason { get; private set; }

    /// <summary>Transport name shown by the console: "tcp", "ws" or "tcp-codec".</summary>
    public abstract string Transport { get; }

    public long PacketsIn => Interlocked.Read(ref _packetsIn);

    public long PacketsOut => Interlocked.Read(ref _packetsOut);

    /// <summary>Counts one received frame (called by the reader before it is handled).</summary>
    public void CountReceived() => Interlocked.Increment(ref _packetsIn);

    /// <summary>Queues bytes as one unit (a frame, or raw bytes) for the writer.</summary>
    public void Send(byte[] data)
    {
        if (Interlocked.Add(ref _queued, data.Length) > _maxQueued)
        {
            Close("send queue over its limit");
            return;
        }
        if (_outgoing.Writer.TryWrite(data)) Interlocked.Increment(ref _packetsOut);
    }

    /// <summary>Closes at once; <paramref name="abort"/> false leaves the transport to end gracefully.</summary>
    public void Close(string reason, bool abort = true)
    {
        lock (_closed)
        {
            CloseReason ??= reason;
            if (_aborted) return;
            _aborted = true;
        }
        _outgoing.Writer.TryComplete();
        try
        {
            _closed.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        if (abort) Abort();
    }

    /// <summary>Stops taking input but lets what is queued go out first (within a few seconds), then closes.</summary>
    public void CloseAfterSending(string reason)
    {
        lock (_closed)
        {
            if (CloseReason != null) return;
            CloseReason = reason;
        }
        _outgoing.Writer.TryComplete();
        try
        {
            _closed.CancelAfter(TimeSpan.FromSeconds(5));
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Completes once everything queued was written (or writing failed); the caller then closes.</summary>
    protected async Task RunWriterAsync()
    {
        try
        {
            await foreach (var data in _outgoing.Reader.ReadAllAsync(Closed).ConfigureAwait(false))
            {
                await WriteAsync(data, Closed).ConfigureAwait(false);
                Interlocked.Add(ref _queued, -data.Length);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
            Close("write failed");
        }
    }

    protected abstract ValueTask WriteAsync(byte[] data, CancellationToken token);

    /// <summary>Drops the transport at once.</summary>
    protected abstract void Abort();
}
