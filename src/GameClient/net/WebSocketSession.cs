using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Threading;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// A session over a WebSocket client: binary messages carry the same framed byte stream as TCP, cut with the same
/// resolver loop. A text message, or a message longer than <see cref="NetConstants.WS_MAX_MESSAGE_SIZE"/>, is a protocol
/// error that closes the connection. While the hand-over queue is full the session stops reading. Each packet sent
/// travels as one binary message; the messages of one frame are written at the end of the frame, on a worker, in
/// one socket write. A connection lost after opening is reported to the client session as the TCP session does.
/// </summary>
public sealed class WebSocketSession : INetSession
{
    private ClientWebSocket? _socket;
    private volatile IProtocolResolver? _protocolResolver;
    private volatile WeakReference<IClientSession>? _clientSession;
    private readonly CircularBuffer _receiveBuffer = new(NetConstants.RECV_BUFFERQUEUE_POWER);
    private readonly byte[] _readQueueBuffer = new byte[NetConstants.RECV_BUFFER_SIZE + NetConstants.PACKET_BUFFER_SIZE];
    private readonly Lock _receiveLock = new();
    private readonly Lock _sendLock = new();
    private int _open;

    // Main thread: this frame's packets.
    private readonly FrameStage _stage = new();

    // Guarded by _sendLock: packets handed to the writer (bytes and lengths), whether it runs, and the current
    // connection's writer.
    private readonly ByteQueue _pending = new(4096);
    private int[] _pendingLengths = new int[64];
    private int _pendingCount;
    private bool _writing;
    private Writer? _writer;
    private int _messagesSent;
    private double _pendingSince;
    private double _pendingFlushedAt;

    // Released when the hand-over queue has room again after it was full.
    private readonly SemaphoreSlim _room = new(0);
    private int _parked;

    public string Transport => "websocket";

    public bool IsOpen => Volatile.Read(ref _open) == 1;

    /// <summary>Binary messages handed to the socket since the session was made (diagnostics).</summary>
    public int MessagesSent => Volatile.Read(ref _messagesSent);

    /// <summary>Socket writes of the current connection (diagnostics: the messages of one flush share one).</summary>
    public long SocketWrites => Volatile.Read(ref _writer)?.Stream.SocketWrites ?? 0;

    public void SetProtocolResolver(IProtocolResolver resolver) => _protocolResolver = resolver;

    public void SetClientSession(IClientSession clientSession) => _clientSession = new WeakReference<IClientSession>(clientSession);

    private IClientSession? Client => _clientSession != null && _clientSession.TryGetTarget(out var c) ? c : null;

    /// <summary>
    /// Takes the opened client, the stream under it and the invoker that owns its connection. <paramref name="wire"/>:
    /// the stream is the wire itself ("ws://"), so the writer frames the messages of a flush itself.
    /// </summary>
    internal void OnConnectCompleted(ClientWebSocket client, WriteBatchingStream stream, IDisposable invoker, bool wire)
    {
        lock (_receiveLock)
        {
            _socket = client;
            _receiveBuffer.Clear();
        }
        lock (_sendLock)
        {
            _pending.Clear();
            _pendingCount = 0;
            _writing = false;
            _writer = new Writer(this, client, stream, invoker, wire);
        }
    }

    /// <summary>Tells the client session "connected", then starts reading, so no packet can arrive before it is bound.</summary>
    internal void OnConnect()
    {
        var socket = _socket;
        var writer = _writer;
        if (socket == null || writer == null) return;
        Volatile.Write(ref _open, 1);
        Client?.OnConnected();
        Background.Run(() => ReceiveLoop(writer), "websocket receive");
    }

    /// <summary>
    /// Reads messages into the ring and cuts packets out of it. Messages the client has already buffered are taken
    /// one after the other before cutting, so that a burst reaches the main thread in batches, as over TCP.
    /// </summary>
    private async Task ReceiveLoop(Writer connection)
    {
        var socket = connection.Socket;
        // One buffer per connection: a replaced socket may still be finishing a read while the next one starts.
        var buffer = new byte[NetConstants.RECV_BUFFER_SIZE];
        var messageBytes = 0L;
        // Bytes appended to the ring since the last cut; they are cut before an end is reported, unless a protocol
        // error ended the connection.
        var uncut = false;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                int free;
                lock (_receiveLock) free = _receiveBuffer.Free;
                if (uncut && free < buffer.Length)
                {
                    uncut = false;
                    if (await CutAsync(socket).ConfigureAwait(false) == Outcome.Closed) break;
                    lock (_receiveLock) free = _receiveBuffer.Free;
                }
                if (free <= 0)
                {
                    GameLogger.Error("websocket receive buffer overflow, closing");
                    break;
                }
                var receive = socket.ReceiveAsync(buffer.AsMemory(0, Math.Min(buffer.Length, free)), CancellationToken.None);
                if (uncut && !receive.IsCompleted)
                {
                    // Nothing more is buffered: hand over what the last messages brought while the next one comes.
                    uncut = false;
                    if (await CutAsync(socket).ConfigureAwait(false) == Outcome.Closed) break;
                }
                var result = await receive.ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Background.Run(() => CloseQuietly(connection), "websocket close");
                    break;
                }
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    GameLogger.Error("websocket protocol error: a text message, closing");
                    uncut = false;
                    break;
                }
                messageBytes += result.Count;
                if (messageBytes > NetConstants.WS_MAX_MESSAGE_SIZE)
                {
                    GameLogger.Error($"websocket protocol error: a message longer than {NetConstants.WS_MAX_MESSAGE_SIZE} bytes, closing");
                    uncut = false;
                    break;
                }
                if (result.EndOfMessage) messageBytes = 0;
                if (!Append(socket, buffer, result.Count)) break;
                uncut = true;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            GameLogger.Warning("websocket connection lost: " + e.Message);
        }
        if (uncut) await CutAsync(socket).ConfigureAwait(false);
        if (Lost(socket)) Background.Run(() => CloseQuietly(connection), "websocket close");
    }

    private enum Outcome
    {
        Open,
        Full,
        Closed,
    }

    /// <summary>Appends received bytes to the ring; false when the socket is no longer the session's.</summary>
    private bool Append(ClientWebSocket socket, byte[] buffer, int count)
    {
        lock (_receiveLock)
        {
            // A socket replaced by a reconnection may still deliver its last bytes; they belong to no one.
            if (!ReferenceEquals(socket, _socket) || !IsOpen) return false;
            // The read never asks for more than the ring has room for.
            _receiveBuffer.Write(buffer, 0, count);
            return true;
        }
    }

    /// <summary>Cuts the ring's packets; while the hand-over queue is full, waits for room and cuts on.</summary>
    private async ValueTask<Outcome> CutAsync(ClientWebSocket socket)
    {
        var outcome = Cut(socket);
        while (outcome == Outcome.Full)
        {
            Volatile.Write(ref _parked, 1);
            await _room.WaitAsync().ConfigureAwait(false);
            outcome = !IsOpen || !ReferenceEquals(socket, _socket) ? Outcome.Closed : Cut(socket);
        }
        return outcome;
    }

    private Outcome Cut(ClientWebSocket socket)
    {
        string? fault;
        bool full;
        lock (_receiveLock)
        {
            if (!ReferenceEquals(socket, _socket) || !IsOpen) return Outcome.Closed;
            fault = PacketCutter.Cut(_receiveBuffer, _readQueueBuffer, _protocolResolver, Client, out full);
        }
        if (fault == null) return full ? Outcome.Full : Outcome.Open;
        GameLogger.Error(fault);
        return Outcome.Closed;
    }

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
        Writer? writer;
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
            writer = _writer;
            start = !_writing && writer != null;
            if (start) _writing = true;
        }
        _stage.Clear();
        if (start) SocketWriters.Schedule(writer!);
    }

    /// <summary>
    /// The writer of one connection: each packet one message, and the messages taken in one go written to the socket
    /// together. Over "ws://" it frames them itself (masked binary frames, as a client sends them) and writes them in
    /// one write; over "wss://" it sends them one at a time through the client, which encrypts them, and the stream
    /// gathers them. Made once per connection, so a writer still finishing on a replaced socket shares neither its
    /// buffers nor its pending send with the next one, and touches the session's queue only while current.
    /// </summary>
    private sealed class Writer : IThreadPoolWorkItem
    {
        private readonly WebSocketSession _session;
        private readonly IDisposable _invoker;
        private readonly Action _sendDone;
        private readonly bool _wire;
        private byte[] _message = new byte[4096];
        private int[] _lengths = new int[64];
        private byte[] _frames = [];

        // Masking keys from a strong source, drawn a block at a time.
        private readonly byte[] _keys = new byte[1024];
        private int _key = 1024;

        // The packets taken in the current go: how many, the next to send and where it starts; and, while the latency
        // probe is on, when the oldest of them was sent and flushed.
        private int _count;
        private int _next;
        private int _offset;
        private double _since;
        private double _flushedAt;

        // The send being waited for; a send that does not complete at once resumes through the cached continuation,
        // so it allocates nothing of ours.
        private ValueTask _inFlight;

        public Writer(WebSocketSession session, ClientWebSocket socket, WriteBatchingStream stream, IDisposable invoker, bool wire)
        {
            _session = session;
            _wire = wire;
            Socket = socket;
            Stream = stream;
            _invoker = invoker;
            _sendDone = OnSendDone;
        }

        public ClientWebSocket Socket { get; }

        public WriteBatchingStream Stream { get; }

        public void Execute() => WriteMessages();

        private void WriteMessages()
        {
            var s = _session;
            while (true)
            {
                if (_next == _count && !Take()) return;
                if (_wire)
                {
                    if (!WriteFrames()) return;
                    continue;
                }
                while (_next < _count)
                {
                    var length = _lengths[_next];
                    // Every message but the last of this go is gathered; the last one's write carries them all.
                    Stream.Hold = _next < _count - 1;
                    ValueTask send;
                    try
                    {
                        send = Socket.SendAsync(_message.AsMemory(_offset, length), WebSocketMessageType.Binary, true, CancellationToken.None);
                    }
                    catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
                    {
                        Failed(e);
                        return;
                    }
                    Interlocked.Increment(ref s._messagesSent);
                    _next++;
                    _offset += length;
                    if (_next == _count && _since != 0) SendLatency.Record(_since, _flushedAt);
                    if (!send.IsCompleted)
                    {
                        _inFlight = send;
                        send.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_sendDone);
                        return;
                    }
                    if (!Finished(send)) return;
                }
            }
        }

        /// <summary>Frames every packet taken and writes them in one go; false when the writer stops or waits for the write.</summary>
        private bool WriteFrames()
        {
            var size = EncodeFrames();
            Interlocked.Add(ref _session._messagesSent, _count);
            _next = _count;
            ValueTask write;
            try
            {
                write = Stream.WriteFramesAsync(_frames.AsMemory(0, size));
                if (_since != 0) SendLatency.Record(_since, _flushedAt);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                Failed(e);
                return false;
            }
            if (!write.IsCompleted)
            {
                _inFlight = write;
                write.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_sendDone);
                return false;
            }
            return Finished(write);
        }

        /// <summary>The packets taken, as masked binary frames of one message each (RFC 6455 §5.2, client to server).</summary>
        private int EncodeFrames()
        {
            var size = 0;
            for (var k = 0; k < _count; k++) size += HeaderSize(_lengths[k]) + _lengths[k];
            if (_frames.Length < size) _frames = new byte[Math.Max(size, _frames.Length * 2)];
            var at = 0;
            var offset = 0;
            for (var k = 0; k < _count; k++)
            {
                var length = _lengths[k];
                _frames[at++] = 0x82;
                if (length < 126)
                {
                    _frames[at++] = (byte)(0x80 | length);
                }
                else if (length <= ushort.MaxValue)
                {
                    _frames[at++] = 0x80 | 126;
                    BinaryPrimitives.WriteUInt16BigEndian(_frames.AsSpan(at), (ushort)length);
                    at += 2;
                }
                else
                {
                    _frames[at++] = 0x80 | 127;
                    BinaryPrimitives.WriteUInt64BigEndian(_frames.AsSpan(at), (ulong)length);
                    at += 8;
                }
                if (_key == _keys.Length)
                {
                    RandomNumberGenerator.Fill(_keys);
                    _key = 0;
                }
                var key = _keys.AsSpan(_key, 4);
                _key += 4;
                key.CopyTo(_frames.AsSpan(at));
                at += 4;
                Mask(_message.AsSpan(offset, length), key, _frames.AsSpan(at, length));
                at += length;
                offset += length;
            }
            return at;
        }

        private static int HeaderSize(int length) => 2 + 4 + (length < 126 ? 0 : length <= ushort.MaxValue ? 2 : 8);

        private static void Mask(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> key, Span<byte> into)
        {
            Span<byte> wide = stackalloc byte[8];
            key.CopyTo(wide);
            key.CopyTo(wide[4..]);
            var k8 = BinaryPrimitives.ReadUInt64LittleEndian(wide);
            var i = 0;
            // Eight bytes at a time: a multiple of four keeps the key's phase.
            for (; i + 8 <= payload.Length; i += 8)
                BinaryPrimitives.WriteUInt64LittleEndian(into[i..], BinaryPrimitives.ReadUInt64LittleEndian(payload[i..]) ^ k8);
            for (; i < payload.Length; i++) into[i] = (byte)(payload[i] ^ key[i & 3]);
        }

        /// <summary>Takes every packet handed over so far; false (the writer stops) when there are none or the socket is gone.</summary>
        private bool Take()
        {
            var s = _session;
            lock (s._sendLock)
            {
                // Replaced by a reconnection: the queue and the writing flag belong to the new writer.
                if (!ReferenceEquals(this, s._writer)) return false;
                var bytes = s._pending.Count;
                // Not IsOpen: a disconnect lets the writer finish before the close.
                if (bytes == 0 || Socket.State != WebSocketState.Open)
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
                _next = 0;
                _offset = 0;
                _since = s._pendingSince;
                _flushedAt = s._pendingFlushedAt;
                s._pendingSince = 0;
                s._pending.Clear();
                s._pendingCount = 0;
                return true;
            }
        }

        private void OnSendDone()
        {
            var send = _inFlight;
            _inFlight = default;
            if (Finished(send)) WriteMessages();
        }

        /// <summary>Observes a completed send; false (the writer stops) when it failed.</summary>
        private bool Finished(ValueTask send)
        {
            try
            {
                send.GetAwaiter().GetResult();
                return true;
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or IOException)
            {
                Failed(e);
                return false;
            }
        }

        private void Failed(Exception e)
        {
            // The receive loop notices the broken connection and reports it.
            GameLogger.Warning("websocket send failed: " + e.Message);
            Stream.DropHeld();
            _next = _count = 0;
            var s = _session;
            lock (s._sendLock)
            {
                if (!ReferenceEquals(this, s._writer)) return;
                s._pending.Clear();
                s._pendingCount = 0;
                s._writing = false;
            }
        }

        /// <summary>Frees the connection once the socket is closed.</summary>
        public void Release()
        {
            Socket.Dispose();
            _invoker.Dispose();
        }
    }

    /// <summary>
    /// Closes the connection; the client session hears of it at once, as with TCP. On the main thread what was staged
    /// is handed to the writer first, and the close follows the last message.
    /// </summary>
    public void Disconnect()
    {
        var connection = _writer;
        if (connection == null) return;
        if (Log.IsMainThread) FlushStaged();
        var written = WaitForWriter();
        if (!Lost(connection.Socket)) return;
        Background.Run(async () =>
        {
            await written.ConfigureAwait(false);
            await CloseQuietly(connection).ConfigureAwait(false);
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

    private static async Task CloseQuietly(Writer connection)
    {
        try
        {
            await connection.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or IOException)
        {
            // Already gone.
        }
        connection.Release();
    }

    /// <summary>Reports the loss of the current socket once; false when it was reported already or is not current.</summary>
    private bool Lost(ClientWebSocket socket)
    {
        lock (_receiveLock)
        {
            if (!ReferenceEquals(socket, _socket) || Interlocked.Exchange(ref _open, 0) == 0) return false;
            _receiveBuffer.Clear();
        }
        // A receive loop waiting for room ends.
        if (Interlocked.Exchange(ref _parked, 0) == 1) _room.Release();
        GameLogger.Log("网络数据重置");
        Client?.OnDisconnected();
        return true;
    }

    public void Update()
    {
    }
}
