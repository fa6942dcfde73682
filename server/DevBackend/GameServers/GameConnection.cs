using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace DevBackend.GameServers;

/// <summary>
/// One client connection of any of the game servers. Replies wait in a queue bounded in bytes: past the bound the
/// connection's own requests are not read until the queue drains (back-pressure), and only a peer that takes no reply
/// for the stall time, or lets others' broadcasts pile up to twice the bound, is closed. Reads have deadlines: no
/// complete packet within the idle time, or a packet left incomplete for the frame time, closes the connection.
/// When the peer ends its side (TCP half-close, WebSocket close) everything queued is still delivered.
/// </summary>
internal abstract class GameConnection
{
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closed;
    private readonly CancellationTokenSource _deadline = new();
    private readonly CancellationTokenSource _readToken;
    private readonly SemaphoreSlim _progress = new(0);
    private readonly SendBudget _budget;
    private long _queued;
    private long _packetsIn;
    private long _packetsOut;
    private bool _aborted;
    private bool _frameArmed;
    private string _deadlineReason = "";

    protected GameConnection(int id, GameServerSettings settings, SendBudget budget, ILogger log, CancellationToken serverStopping)
    {
        Id = id;
        Settings = settings;
        _budget = budget;
        Log = log;
        _closed = CancellationTokenSource.CreateLinkedTokenSource(serverStopping);
        _readToken = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token, _deadline.Token);
    }

    public int Id { get; }

    /// <summary>"tcp", "ws" or "tcp-codec", for the log and the console.</summary>
    public abstract string Transport { get; }

    /// <summary>Room membership, guarded by the room service's lock.</summary>
    public Room? Room { get; set; }

    public string? MemberName { get; set; }

    /// <summary>Cancelled when the connection is dropped at once (not when it ends gracefully).</summary>
    public CancellationToken Closed => _closed.Token;

    public string? CloseReason { get; private set; }

    public long PacketsIn => Interlocked.Read(ref _packetsIn);

    public long PacketsOut => Interlocked.Read(ref _packetsOut);

    /// <summary>Counts one received frame (called by the reader before it is handled).</summary>
    public void CountReceived() => Interlocked.Increment(ref _packetsIn);

    protected GameServerSettings Settings { get; }

    protected ILogger Log { get; }

    /// <summary>Reads use this token: it also fires at the idle or incomplete-packet deadline.</summary>
    protected CancellationToken ReadToken => _readToken.Token;

    protected bool Aborted
    {
        get { lock (_closed) return _aborted; }
    }

    /// <summary>Bytes waiting to be sent.</summary>
    public long Queued => Interlocked.Read(ref _queued);

    /// <summary>Queues bytes as one unit (a frame, or raw bytes) for the writer.</summary>
    public void Send(byte[] data)
    {
        if (Interlocked.Add(ref _queued, data.Length) > 2L * Settings.MaxSendQueueBytes)
        {
            Interlocked.Add(ref _queued, -data.Length);
            Close($"send queue over {2L * Settings.MaxSendQueueBytes} bytes (peer not reading)");
            return;
        }
        _budget.Add(data.Length);
        if (_outgoing.Writer.TryWrite(data))
        {
            Interlocked.Increment(ref _packetsOut);
            return;
        }
        // Closed already: nothing will write it.
        Interlocked.Add(ref _queued, -data.Length);
        _budget.Add(-data.Length);
    }

    /// <summary>Drops the connection at once, queued replies included.</summary>
    public void Close(string reason)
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
        Abort();
    }

    /// <summary>Stops taking requests; what is queued still goes out, then the transport ends gracefully.</summary>
    protected void EndInput(string reason)
    {
        lock (_closed) CloseReason ??= reason;
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Waits while this queue is over its bound, or all queues together over theirs; the writers' stall limit
    /// ends a peer that never drains its queue. Progress on another connection is not signalled here, hence the
    /// short wait while only the total is over.</summary>
    protected async ValueTask WaitForRoomAsync()
    {
        while (Queued > Settings.MaxSendQueueBytes || _budget.Over)
            await _progress.WaitAsync(TimeSpan.FromMilliseconds(20), Closed).ConfigureAwait(false);
    }

    /// <summary>Sets the read deadline: the incomplete-packet time from the first byte of a packet, else the idle time.
    /// <paramref name="completedFrame"/>: a packet was completed since the last call, so a partial one now is a new one.</summary>
    protected void ArmDeadline(bool partialFrame, bool completedFrame = false)
    {
        if (partialFrame)
        {
            if (_frameArmed && !completedFrame) return;
            _frameArmed = true;
            _deadlineReason = $"packet incomplete for {Settings.FrameTimeoutSeconds} s";
            _deadline.CancelAfter(TimeSpan.FromSeconds(Settings.FrameTimeoutSeconds));
        }
        else
        {
            _frameArmed = false;
            _deadlineReason = $"idle for {Settings.IdleTimeoutSeconds} s";
            _deadline.CancelAfter(TimeSpan.FromSeconds(Settings.IdleTimeoutSeconds));
        }
    }

    /// <summary>Runs the connection to its end: reading, writing, the graceful or abrupt end, and the log line.</summary>
    public async Task RunAsync()
    {
        var writer = RunWriterAsync();
        ArmDeadline(partialFrame: false);
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException or WebSocketException)
        {
            if (_deadline.IsCancellationRequested && !_closed.IsCancellationRequested) Close(_deadlineReason);
            else Close("read failed: " + e.GetType().Name);
        }
        catch (Exception e)
        {
            Log.LogError(e, "{Transport} connection {Id}: fault while reading", Transport, Id);
            Close("server fault");
        }
        finally
        {
            try
            {
                OnInputEnded();
                EndInput("done");
                await writer.ConfigureAwait(false);
                if (!Aborted) await EndGracefullyAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException or WebSocketException)
            {
            }
            finally
            {
                var reason = CloseReason ?? "done";
                Close(reason);
                _budget.Add(-Interlocked.Exchange(ref _queued, 0));
                Release();
                _deadline.Dispose();
                _readToken.Dispose();
                Log.LogInformation("{Transport} connection {Id} closed: {Reason}", Transport, Id, reason);
            }
        }
    }

    /// <summary>Reads requests until the peer ends its side or sends something malformed (then calls <see cref="EndInput"/>).</summary>
    protected abstract Task ReadLoopAsync();

    /// <summary>The reading side is over (the connection leaves its room).</summary>
    protected virtual void OnInputEnded()
    {
    }

    /// <summary>Everything queued went out: ends the transport politely (TCP shutdown, WebSocket close handshake).</summary>
    protected abstract Task EndGracefullyAsync();

    protected abstract ValueTask WriteAsync(byte[] data, CancellationToken token);

    /// <summary>Drops the transport at once.</summary>
    protected abstract void Abort();

    /// <summary>Frees the transport once the connection is over.</summary>
    protected abstract void Release();

    private async Task RunWriterAsync()
    {
        var stall = TimeSpan.FromSeconds(Settings.StallTimeoutSeconds);
        try
        {
            await foreach (var data in _outgoing.Reader.ReadAllAsync(Closed).ConfigureAwait(false))
            {
                using (var limit = CancellationTokenSource.CreateLinkedTokenSource(Closed))
                {
                    limit.CancelAfter(stall);
                    try
                    {
                        await WriteAsync(data, limit.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!Closed.IsCancellationRequested)
                    {
                        Close($"peer stopped reading (a reply not taken within {Settings.StallTimeoutSeconds} s)");
                        return;
                    }
                }
                Interlocked.Add(ref _queued, -data.Length);
                _budget.Add(-data.Length);
                if (_progress.CurrentCount == 0) _progress.Release();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or WebSocketException or ObjectDisposedException or SocketException)
        {
            Close("write failed: " + e.GetType().Name);
        }
    }
}
