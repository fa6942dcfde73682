using Engine.Logging;
using Engine.Threading;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// A session over a WebSocket connection whose frames it reads and writes itself: binary messages carry the same
/// framed byte stream as TCP, cut with the same resolver loop. The socket is read in large reads into the receive
/// ring, and every server frame in a read is cut there (control frames answered, the server's frames checked); a
/// text message, a message longer than <see cref="NetConstants.WS_MAX_MESSAGE_SIZE"/> or a broken frame is a protocol
/// error that closes the connection. While the hand-over queue is full the session stops reading. Each packet sent
/// travels as one binary message; the messages of one frame are written at the end of the frame, on a worker, in
/// one socket write. A connection lost after opening is reported to the client session as the TCP session does.
/// </summary>
public sealed class WebSocketSession : INetSession
{
    // How long a closed connection waits for the server's closing frame before its socket is dropped.
    private const int CloseWaitMilliseconds = 1000;

    private volatile Connection? _connection;
    private volatile IProtocolResolver? _protocolResolver;
    private volatile WeakReference<IClientSession>? _clientSession;
    private readonly CircularBuffer _receiveBuffer = new(NetConstants.RECV_BUFFERQUEUE_POWER);
    private readonly byte[] _readQueueBuffer = new byte[NetConstants.RECV_BUFFER_SIZE + NetConstants.PACKET_BUFFER_SIZE];
    private readonly Lock _receiveLock = new();
    private readonly Lock _sendLock = new();
    private int _open;

    // Main thread: this frame's packets.
    private readonly FrameStage _stage = new();

    // Guarded by _sendLock: packets handed to the writer (bytes and lengths) and whether it runs.
    private readonly ByteQueue _pending = new(4096);
    private int[] _pendingLengths = new int[64];
    private int _pendingCount;
    private bool _writing;
    private int _messagesSent;
    private double _pendingSince;
    private double _pendingFlushedAt;

    // Released when the hand-over queue has room again after it was full.
    private readonly SemaphoreSlim _room = new(0);
    private int _parked;

    /// <inheritdoc/>
    public string Transport => "websocket";

    /// <summary>Whether the WebSocket connection is open.</summary>
    public bool IsOpen => Volatile.Read(ref _open) == 1;

    /// <summary>Binary messages handed to the socket since the session was made (diagnostics).</summary>
    public int MessagesSent => Volatile.Read(ref _messagesSent);

    /// <summary>Writes handed to the current connection's socket (diagnostics: the messages of one flush share one).</summary>
    public long SocketWrites => _connection?.SocketWrites ?? 0;

    /// <inheritdoc/>
    public void SetProtocolResolver(IProtocolResolver resolver) => _protocolResolver = resolver;

    /// <inheritdoc/>
    public void SetClientSession(IClientSession clientSession) => _clientSession = new WeakReference<IClientSession>(clientSession);

    private IClientSession? Client => _clientSession != null && _clientSession.TryGetTarget(out var c) ? c : null;

    /// <summary>
    /// Takes the upgraded connection: <paramref name="stream"/> carries the frames both ways (over TLS for "wss://"),
    /// and <paramref name="owner"/> is released with it.
    /// </summary>
    internal void OnConnectCompleted(Stream stream, IDisposable owner)
    {
        var connection = new Connection(this, stream, owner);
        lock (_receiveLock)
        {
            lock (_sendLock)
            {
                _receiveBuffer.Clear();
                _pending.Clear();
                _pendingCount = 0;
                _writing = false;
                _connection = connection;
            }
        }
    }

    /// <summary>Tells the client session "connected", then starts reading, so no packet can arrive before it is bound.</summary>
    internal void OnConnect()
    {
        var connection = _connection;
        if (connection == null) return;
        Volatile.Write(ref _open, 1);
        Client?.OnConnected();
        Background.Run(() => ReceiveLoop(connection), "websocket receive");
    }

    private bool Current(Connection connection) => ReferenceEquals(connection, _connection);

    private enum End
    {
        Lost,
        ServerClosed,
        Refused,
    }

    /// <summary>
    /// Reads the connection until it ends: each read cuts the frames it completed, appends binary payload to the ring
    /// and then cuts the ring's packets, one batch per read as over TCP. A connection that is no longer the session's
    /// (closed or replaced) is read on, its data dropped, until the server's closing frame or the end of the stream.
    /// </summary>
    private async Task ReceiveLoop(Connection connection)
    {
        var buffer = new byte[NetConstants.RECV_BUFFER_SIZE];
        var reader = new WebSocketFrameReader();
        var filled = 0;
        var end = End.Lost;
        var closeCode = WebSocketFrameReader.NormalClosure;
        try
        {
            while (true)
            {
                // Bytes kept at the front of the buffer are headers and control frames, never payload, so payload
                // read now always fits into the ring when the read asks for no more than the ring's room.
                var room = buffer.Length - filled;
                if (Current(connection))
                {
                    lock (_receiveLock) room = Math.Min(room, _receiveBuffer.Free);
                }
                if (room <= 0)
                {
                    GameLogger.Error("websocket receive buffer overflow, closing");
                    (end, closeCode) = (End.Refused, WebSocketFrameReader.MessageTooBig);
                    break;
                }
                var read = await connection.Stream.ReadAsync(buffer.AsMemory(filled, room)).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
                var (used, kind, appended) = Parse(connection, reader, buffer.AsSpan(0, filled));
                buffer.AsSpan(used, filled - used).CopyTo(buffer);
                filled -= used;
                // The frames before a fault or a close are whole: their packets are delivered first.
                if (appended && await CutAsync(connection).ConfigureAwait(false) == Outcome.Fault)
                {
                    (end, closeCode) = (End.Refused, WebSocketFrameReader.ProtocolError);
                    break;
                }
                if (kind == WebSocketFrameReader.Kind.Fault)
                {
                    GameLogger.Error($"websocket protocol error: {reader.Fault}, closing");
                    (end, closeCode) = (End.Refused, reader.CloseCode);
                    break;
                }
                if (kind == WebSocketFrameReader.Kind.Close)
                {
                    (end, closeCode) = (End.ServerClosed, reader.CloseCode);
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            if (Current(connection) && IsOpen) GameLogger.Warning("websocket connection lost: " + e.Message);
        }
        // A server's close is answered with its code; a refused stream is closed with the reason's code.
        if (end != End.Lost) await connection.SendCloseAsync(closeCode).ConfigureAwait(false);
        Lost(connection);
        connection.Release();
    }

    /// <summary>
    /// Takes the whole frames of <paramref name="bytes"/>: binary payload into the ring (dropped when the connection is
    /// not the session's), pings answered. Stops at a close or a fault. Returns the bytes used, what stopped it and
    /// whether payload was appended.
    /// </summary>
    private (int Used, WebSocketFrameReader.Kind Kind, bool Appended) Parse(Connection connection, WebSocketFrameReader reader, ReadOnlySpan<byte> bytes)
    {
        var pos = 0;
        var appended = false;
        while (pos < bytes.Length)
        {
            var kind = reader.Next(bytes[pos..], out var consumed, out var start, out var length);
            var payload = bytes.Slice(pos + start, length);
            pos += consumed;
            switch (kind)
            {
                case WebSocketFrameReader.Kind.More:
                    return (pos, kind, appended);
                case WebSocketFrameReader.Kind.Data:
                    if (length > 0) appended |= Append(connection, payload);
                    break;
                case WebSocketFrameReader.Kind.Ping:
                    if (Current(connection)) _ = connection.SendControlAsync(WebSocketFrameWriter.Pong, payload.ToArray());
                    break;
                case WebSocketFrameReader.Kind.Close:
                case WebSocketFrameReader.Kind.Fault:
                    return (pos, kind, appended);
            }
        }
        return (pos, WebSocketFrameReader.Kind.More, appended);
    }

    private enum Outcome
    {
        Open,
        Full,
        Closed,
        Fault,
    }

    /// <summary>Appends received payload to the ring; false when the connection is no longer the session's.</summary>
    private bool Append(Connection connection, ReadOnlySpan<byte> payload)
    {
        lock (_receiveLock)
        {
            // A connection replaced by a reconnection may still deliver its last bytes; they belong to no one.
            if (!Current(connection) || !IsOpen) return false;
            // The read never asks for more than the ring has room for.
            _receiveBuffer.Write(payload);
            return true;
        }
    }

    /// <summary>Cuts the ring's packets; while the hand-over queue is full, waits for room and cuts on.</summary>
    private async ValueTask<Outcome> CutAsync(Connection connection)
    {
        var outcome = Cut(connection);
        while (outcome == Outcome.Full)
        {
            Volatile.Write(ref _parked, 1);
            await _room.WaitAsync().ConfigureAwait(false);
            outcome = Cut(connection);
        }
        return outcome;
    }

    private Outcome Cut(Connection connection)
    {
        string? fault;
        bool full;
        lock (_receiveLock)
        {
            if (!Current(connection) || !IsOpen) return Outcome.Closed;
            fault = PacketCutter.Cut(_receiveBuffer, _readQueueBuffer, _protocolResolver, Client, out full);
        }
        if (fault == null) return full ? Outcome.Full : Outcome.Open;
        GameLogger.Error(fault);
        return Outcome.Fault;
    }

    /// <inheritdoc/>
    public void ResumeReceive()
    {
        if (Interlocked.Exchange(ref _parked, 0) == 1) _room.Release();
    }

    /// <summary>Main thread: stages the packet for this frame's write (or drops it, with a warning, when too much waits).</summary>
    public void SendRequest(MemoryStream packet)
    {
        if (packet == null || packet.Length == 0 || !IsOpen) return;
        _stage.Add(packet, _pending.SharedCount);
    }

    /// <summary>Main thread, once per frame: hands the staged packets to the writer, which runs on a worker.</summary>
    public void FlushStaged()
    {
        if (_stage.Count == 0) return;
        if (!IsOpen)
        {
            _stage.Clear();
            return;
        }
        bool start;
        Connection? connection;
        lock (_sendLock)
        {
            if (_pending.Count == 0 && SendLatency.Enabled)
            {
                _pendingSince = _stage.Since;
                _pendingFlushedAt = SendLatency.Now;
            }
            _pending.Append(_stage.Bytes);
            var lengths = _stage.Lengths;
            if (_pendingLengths.Length < _pendingCount + lengths.Length) Array.Resize(ref _pendingLengths, Math.Max(_pendingLengths.Length * 2, _pendingCount + lengths.Length));
            lengths.CopyTo(_pendingLengths.AsSpan(_pendingCount));
            _pendingCount += lengths.Length;
            connection = _connection;
            start = !_writing && connection != null;
            if (start) _writing = true;
        }
        _stage.Clear();
        if (start) SocketWriters.Schedule(connection!);
    }

    /// <summary>
    /// One connection: its stream, its writer (each packet one masked binary frame, the frames taken in one go
    /// written in one write) and the control frames, which take turns with the writer's writes through one gate so
    /// that frames never interleave. Made once per connection, so a writer still finishing on a replaced connection
    /// shares neither its buffers nor its pending write with the next one, and touches the session's queue only
    /// while current.
    /// </summary>
    private sealed class Connection : IThreadPoolWorkItem
    {
        private readonly WebSocketSession _session;
        private readonly IDisposable _owner;
        private readonly SemaphoreSlim _gate = new(1, 1);
        private readonly Action _writeDone;
        private readonly WebSocketFrameWriter _frameWriter = new();
        private readonly WebSocketFrameWriter _controlWriter = new();
        private byte[] _message = new byte[4096];
        private int[] _lengths = new int[64];
        private byte[] _frames = [];
        private int _count;
        private double _since;
        private double _flushedAt;
        private long _writes;
        private int _closeSent;
        private int _released;

        // The write being waited for; one that does not complete at once resumes through the cached continuation,
        // so it allocates nothing of ours.
        private ValueTask _inFlight;

        public Connection(WebSocketSession session, Stream stream, IDisposable owner)
        {
            _session = session;
            Stream = stream;
            _owner = owner;
            _writeDone = OnWriteDone;
        }

        public Stream Stream { get; }

        public long SocketWrites => Interlocked.Read(ref _writes);

        /// <summary>Data may still be written: no closing frame has been sent.</summary>
        private bool Sending => Volatile.Read(ref _closeSent) == 0;

        public void Execute() => WriteMessages();

        private void WriteMessages()
        {
            while (Take())
            {
                var size = EncodeFrames();
                Interlocked.Add(ref _session._messagesSent, _count);
                ValueTask write;
                try
                {
                    write = WriteAsync(_frames.AsMemory(0, size));
                    if (_since != 0) SendLatency.Record(_since, _flushedAt);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    Failed(e);
                    return;
                }
                if (!write.IsCompleted)
                {
                    _inFlight = write;
                    write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_writeDone);
                    return;
                }
                if (!Finished(write)) return;
            }
        }

        private void OnWriteDone()
        {
            var write = _inFlight;
            _inFlight = default;
            if (Finished(write)) WriteMessages();
        }

        /// <summary>Every packet taken, as one binary frame each, back to back in <see cref="_frames"/>; returns their size.</summary>
        private int EncodeFrames()
        {
            var size = 0;
            for (var k = 0; k < _count; k++) size += WebSocketFrameWriter.FrameSize(_lengths[k]);
            if (_frames.Length < size) _frames = new byte[Math.Max(size, _frames.Length * 2)];
            var at = 0;
            var offset = 0;
            for (var k = 0; k < _count; k++)
            {
                at += _frameWriter.Write(WebSocketFrameWriter.Binary, _message.AsSpan(offset, _lengths[k]), _frames.AsSpan(at));
                offset += _lengths[k];
            }
            return at;
        }

        /// <summary>Takes every packet handed over so far; false (the writer stops) when there are none or the connection is closing.</summary>
        private bool Take()
        {
            var s = _session;
            lock (s._sendLock)
            {
                // Replaced by a reconnection: the queue and the writing flag belong to the new connection.
                if (!s.Current(this)) return false;
                var bytes = s._pending.Count;
                // Not IsOpen: a disconnect lets the writer finish before the closing frame.
                if (bytes == 0 || !Sending)
                {
                    s._pending.Clear();
                    s._pendingCount = 0;
                    s._writing = false;
                    return false;
                }
                if (_message.Length < bytes) _message = new byte[Math.Max(bytes, _message.Length * 2)];
                if (_lengths.Length < s._pendingCount) _lengths = new int[Math.Max(s._pendingCount, _lengths.Length * 2)];
                s._pending.Span.CopyTo(_message);
                s._pendingLengths.AsSpan(0, s._pendingCount).CopyTo(_lengths);
                _count = s._pendingCount;
                _since = s._pendingSince;
                _flushedAt = s._pendingFlushedAt;
                s._pendingSince = 0;
                s._pending.Clear();
                s._pendingCount = 0;
                return true;
            }
        }

        /// <summary>Observes a completed write; false (the writer stops) when it failed.</summary>
        private bool Finished(ValueTask write)
        {
            try
            {
                write.GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException or InvalidOperationException or IOException)
            {
                Failed(e);
                return false;
            }
        }

        private void Failed(Exception e)
        {
            // The receive loop notices the broken connection and reports it.
            GameLogger.Warning("websocket send failed: " + e.Message);
            var s = _session;
            lock (s._sendLock)
            {
                if (!s.Current(this)) return;
                s._pending.Clear();
                s._pendingCount = 0;
                s._writing = false;
            }
        }

        /// <summary>One write at a time on the stream.</summary>
        [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
        private async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes)
        {
            await _gate.WaitAsync().ConfigureAwait(false);
            try
            {
                Interlocked.Increment(ref _writes);
                await Stream.WriteAsync(bytes).ConfigureAwait(false);
            }
            finally
            {
                _gate.Release();
            }
        }

        /// <summary>Sends one control frame; a connection already gone is left as it is.</summary>
        public async Task SendControlAsync(int opcode, byte[] payload)
        {
            byte[] frame;
            lock (_controlWriter)
            {
                frame = new byte[WebSocketFrameWriter.FrameSize(payload.Length)];
                _controlWriter.Write(opcode, payload, frame);
            }
            try
            {
                await WriteAsync(frame).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // Already gone.
            }
        }

        /// <summary>Sends the closing frame once (with <paramref name="code"/>; 1005 sends none); nothing may be written after it.</summary>
        public Task SendCloseAsync(int code) =>
            Interlocked.Exchange(ref _closeSent, 1) == 0 ? SendControlAsync(WebSocketFrameWriter.Close, WebSocketFrameWriter.ClosePayload(code)) : Task.CompletedTask;

        /// <summary>Drops the connection's socket (once).</summary>
        public void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 1) return;
            Stream.Dispose();
            _owner.Dispose();
        }
    }

    /// <summary>
    /// Closes the connection; the client session hears of it at once, as with TCP. On the main thread what was staged
    /// is handed to the writer first, and the closing frame follows the last message; the socket is dropped when the
    /// server answers it, or after a while.
    /// </summary>
    public void Disconnect()
    {
        var connection = _connection;
        if (connection == null) return;
        if (Log.IsMainThread) FlushStaged();
        var written = WaitForWriter();
        if (!Lost(connection)) return;
        Background.Run(async () =>
        {
            await written.ConfigureAwait(false);
            await connection.SendCloseAsync(WebSocketFrameReader.NormalClosure).ConfigureAwait(false);
            await Task.Delay(CloseWaitMilliseconds).ConfigureAwait(false);
            connection.Release();
        }, "websocket close");
    }

    /// <summary>Completes when the writer has nothing left, or after a short while.</summary>
    private async Task WaitForWriter()
    {
        for (var i = 0; i < TCPSession.FlushWaitMilliseconds; i++)
        {
            lock (_sendLock)
            {
                if (!_writing) return;
            }
            await Task.Delay(1).ConfigureAwait(false);
        }
    }

    /// <summary>Reports the loss of the current connection once; false when it was reported already or is not current.</summary>
    private bool Lost(Connection connection)
    {
        lock (_receiveLock)
        {
            if (!Current(connection) || Interlocked.Exchange(ref _open, 0) == 0) return false;
            _receiveBuffer.Clear();
        }
        // A receive loop waiting for room ends.
        if (Interlocked.Exchange(ref _parked, 0) == 1) _room.Release();
        GameLogger.Log("网络数据重置");
        Client?.OnDisconnected();
        return true;
    }

    /// <inheritdoc/>
    public void Update()
    {
    }
}
