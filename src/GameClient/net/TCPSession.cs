using System.Net.Sockets;
using Engine.Logging;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// A TCP session: asynchronous receive and send loops. Received bytes go through a byte ring and are cut into packets
/// on the socket thread, handed to the client session in one batch per receive; while the hand-over queue is full
/// the session stops reading (the peer meets TCP back-pressure) until the main thread resumes it. Packets sent during
/// a frame are staged on the main thread without a lock and written once at the end of the frame, on a worker.
/// Operations that complete synchronously are handled in a loop, never by recursion. After warm-up nothing is
/// allocated per packet.
/// </summary>
public sealed class TCPSession : INetSession, IThreadPoolWorkItem
{
    private Socket? _socket;
    private SocketAsyncEventArgs? _receiveEventArgs;
    private SocketAsyncEventArgs? _sendEventArgs;
    private readonly CircularBuffer _receiveBuffer = new(NetConstants.RECV_BUFFERQUEUE_POWER);
    private readonly byte[] _readQueueBuffer = new byte[NetConstants.RECV_BUFFER_SIZE + NetConstants.PACKET_BUFFER_SIZE];
    private volatile IProtocolResolver? _protocolResolver;
    private volatile WeakReference<IClientSession>? _clientSession;
    private readonly Lock _sendingBufferLock = new();
    private readonly Lock _receiveLock = new();
    private int _sessionState = (int)SESSION_STATE.NONE;

    // Main thread: this frame's packets.
    private readonly FrameStage _stage = new();

    // Guarded by mSendingBufferLock: bytes handed to the writer and not yet written, and whether a writer runs.
    private readonly ByteQueue _pending = new(4096);
    private bool _writing;
    private double _pendingSince;
    private double _pendingFlushedAt;

    // Set while an operation is pending, so that a reconnection does not reuse a record the old socket still holds.
    private int _receivePending;
    private int _sendPending;

    // 1 while reading stopped because the hand-over queue is full.
    private int _parked;
    private readonly ResumeItem _resumeItem;

    private long _bytesReceived;
    private int _sendOperations;
    private int _largestSend;

    /// <summary>A session not yet connected.</summary>
    public TCPSession() => _resumeItem = new ResumeItem(this);

    /// <inheritdoc/>
    public string Transport => "tcp";

    /// <summary>Where the session's connection stands.</summary>
    public SESSION_STATE State => (SESSION_STATE)Volatile.Read(ref _sessionState);

    /// <summary>Bytes taken from the socket since the session was made (diagnostics).</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Completed socket sends and the largest of them (diagnostics).</summary>
    public int SendOperations => Volatile.Read(ref _sendOperations);

    /// <summary>Bytes of the largest completed socket send (diagnostics).</summary>
    public int LargestSend => Volatile.Read(ref _largestSend);

    /// <summary>True while reading is stopped because the hand-over queue is full.</summary>
    internal bool ReceiveParked => Volatile.Read(ref _parked) == 1;

    /// <inheritdoc/>
    public void SetProtocolResolver(IProtocolResolver resolver) => _protocolResolver = resolver;

    /// <inheritdoc/>
    public void SetClientSession(IClientSession clientSession) => _clientSession = new WeakReference<IClientSession>(clientSession);

    private IClientSession? Client => _clientSession != null && _clientSession.TryGetTarget(out var c) ? c : null;

    /// <summary>Takes the connected socket; a new session makes its operation records, a reused one keeps them.</summary>
    internal void OnConnectCompleted(Socket socket)
    {
        if (State == SESSION_STATE.NONE || _receiveEventArgs == null || Volatile.Read(ref _receivePending) == 1)
        {
            var receive = new SocketAsyncEventArgs();
            receive.SetBuffer(new byte[NetConstants.RECV_BUFFER_SIZE], 0, NetConstants.RECV_BUFFER_SIZE);
            receive.Completed += OnReceiveCompleted;
            _receiveEventArgs = receive;
            Volatile.Write(ref _receivePending, 0);
        }
        if (State == SESSION_STATE.NONE || _sendEventArgs == null || Volatile.Read(ref _sendPending) == 1)
        {
            var send = new SocketAsyncEventArgs();
            send.SetBuffer(new byte[NetConstants.SEND_BUFFER_SIZE], 0, NetConstants.SEND_BUFFER_SIZE);
            send.Completed += OnSendCompleted;
            _sendEventArgs = send;
            Volatile.Write(ref _sendPending, 0);
        }
        lock (_sendingBufferLock) _writing = false;
        Volatile.Write(ref _parked, 0);
        _socket = socket;
    }

    internal void OnConnect()
    {
        Volatile.Write(ref _sessionState, (int)SESSION_STATE.CONNECTED);
        Client?.OnConnected();
        var socket = _socket;
        if (socket != null) socket.Blocking = false;
    }

    internal void ReceiveRequest()
    {
        while (State == SESSION_STATE.CONNECTED)
        {
            var socket = _socket;
            var args = _receiveEventArgs;
            if (socket == null || args == null) return;
            int room;
            lock (_receiveLock) room = Math.Min(NetConstants.RECV_BUFFER_SIZE, _receiveBuffer.Free);
            if (room <= 0)
            {
                // Only a resolver that never cuts a packet can fill the ring.
                GameLogger.Error("receive buffer overflow, disconnecting");
                Disconnect();
                return;
            }
            // Never take more than the ring can hold: a whole 16-bit frame plus the next read always fits.
            args.SetBuffer(0, room);
            args.UserToken = socket;
            bool pending;
            Volatile.Write(ref _receivePending, 1);
            try
            {
                pending = socket.ReceiveAsync(args);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Volatile.Write(ref _receivePending, 0);
                Lose(socket);
                return;
            }
            if (pending) return;
            Volatile.Write(ref _receivePending, 0);
            if (!OnReceive(args)) return;
        }
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs args)
    {
        // A record replaced on reconnection finishes its old operation here; it has nothing to say.
        if (!ReferenceEquals(args, _receiveEventArgs)) return;
        Volatile.Write(ref _receivePending, 0);
        if (args.LastOperation != SocketAsyncOperation.Receive) return;
        if (OnReceive(args)) ReceiveRequest();
    }

    /// <summary>
    /// False when reading stops: the session is gone (peer closed, error, malformed stream) or parked. A late
    /// completion on a socket that is no longer the session's (closed, then connected again) changes nothing.
    /// </summary>
    internal bool OnReceive(SocketAsyncEventArgs args)
    {
        var socket = (Socket?)args.UserToken;
        if (socket == null || !ReferenceEquals(socket, Volatile.Read(ref _socket))) return false;
        if (args.BytesTransferred < 1 || args.SocketError != SocketError.Success)
        {
            Lose(socket);
            return false;
        }
        return OnProcessReceive(args.Buffer!, args.Offset, args.BytesTransferred);
    }

    /// <summary>
    /// Appends received bytes and hands every whole packet to the client session. False when the session ended or
    /// when the hand-over queue is full (reading is parked until <see cref="ResumeReceive"/>).
    /// </summary>
    internal bool OnProcessReceive(byte[] buffer, int offset, int count)
    {
        string? fault;
        var full = false;
        lock (_receiveLock)
        {
            if (!_receiveBuffer.Write(buffer, offset, count))
            {
                fault = "receive buffer overflow, disconnecting";
            }
            else
            {
                fault = PacketCutter.Cut(_receiveBuffer, _readQueueBuffer, _protocolResolver, Client, out full);
                Interlocked.Add(ref _bytesReceived, count);
            }
        }
        if (fault == null)
        {
            if (!full) return true;
            Volatile.Write(ref _parked, 1);
            return false;
        }
        GameLogger.Error(fault);
        Disconnect();
        return false;
    }

    /// <inheritdoc/>
    public void ResumeReceive()
    {
        if (Interlocked.Exchange(ref _parked, 0) == 1) ThreadPool.UnsafeQueueUserWorkItem(_resumeItem, preferLocal: false);
    }

    /// <summary>Main thread: stages the packet for the end of this frame (or drops it, with a warning, when too much waits).</summary>
    public void SendRequest(MemoryStream packet)
    {
        if (packet == null || State != SESSION_STATE.CONNECTED || packet.Length == 0) return;
        _stage.Add(packet, _pending.SharedCount);
    }

    /// <summary>Main thread, once per frame: hands the staged bytes to the writer, which runs on a worker.</summary>
    public void FlushStaged()
    {
        var staged = _stage.Bytes;
        if (staged.IsEmpty) return;
        if (State != SESSION_STATE.CONNECTED)
        {
            _stage.Clear();
            return;
        }
        bool start;
        lock (_sendingBufferLock)
        {
            if (_pending.Count == 0 && SendLatency.Enabled)
            {
                _pendingSince = _stage.Since;
                _pendingFlushedAt = SendLatency.Now;
            }
            _pending.Append(staged);
            start = !_writing && State == SESSION_STATE.CONNECTED;
            if (start) _writing = true;
        }
        _stage.Clear();
        if (start) SocketWriters.Schedule(this);
    }

    void IThreadPoolWorkItem.Execute() => SendFlush();

    private void SendFlush()
    {
        while (true)
        {
            var socket = _socket;
            var args = _sendEventArgs;
            int count;
            double since, flushedAt;
            lock (_sendingBufferLock)
            {
                count = Math.Min(_pending.Count, NetConstants.SEND_BUFFER_SIZE);
                if (count == 0 || socket == null || args == null || State != SESSION_STATE.CONNECTED)
                {
                    _writing = false;
                    return;
                }
                _pending.Span[..count].CopyTo(args.Buffer);
                since = _pendingSince;
                flushedAt = _pendingFlushedAt;
                _pendingSince = 0;
            }
            args.SetBuffer(0, count);
            args.UserToken = socket;
            bool pending;
            Volatile.Write(ref _sendPending, 1);
            try
            {
                pending = socket.SendAsync(args);
                if (since != 0) SendLatency.Record(since, flushedAt);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Volatile.Write(ref _sendPending, 0);
                lock (_sendingBufferLock) _writing = false;
                return;
            }
            if (pending) return;
            Volatile.Write(ref _sendPending, 0);
            if (!OnSend(args)) return;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
    {
        if (!ReferenceEquals(args, _sendEventArgs)) return;
        Volatile.Write(ref _sendPending, 0);
        if (args.LastOperation != SocketAsyncOperation.Send) return;
        if (OnSend(args)) SendFlush();
    }

    /// <summary>Consumes what was sent; true when more is queued. A failed send is left to the receive side to notice.</summary>
    private bool OnSend(SocketAsyncEventArgs args)
    {
        var sent = args.BytesTransferred;
        lock (_sendingBufferLock)
        {
            // A late completion on a replaced socket: its bytes were cleared with it, and the new writer owns the queue.
            var current = Volatile.Read(ref _socket);
            if (!ReferenceEquals(args.UserToken, current))
            {
                if (current == null) _writing = false;
                return false;
            }
            if (sent < 1 || args.SocketError != SocketError.Success)
            {
                _writing = false;
                return false;
            }
            _pending.Consume(sent);
            Interlocked.Increment(ref _sendOperations);
            if (sent > _largestSend) Volatile.Write(ref _largestSend, sent);
            if (_pending.Count > 0) return true;
            _writing = false;
        }
        return false;
    }

    /// <summary>
    /// Closes the connection. On the main thread what was staged is written first: the writer is given a short while
    /// (<see cref="FlushWaitMilliseconds"/>) to put it on the wire before the socket closes.
    /// </summary>
    public void Disconnect()
    {
        if (State == SESSION_STATE.CONNECTED && Log.IsMainThread) FlushBeforeClose();
        if (Interlocked.Exchange(ref _sessionState, (int)SESSION_STATE.DISCONNECTED) == (int)SESSION_STATE.DISCONNECTED) return;
        CloseSocket();
        OnDisconnect();
    }

    internal const int FlushWaitMilliseconds = 200;

    /// <summary>
    /// A failure on <paramref name="socket"/> ends the session only while that socket is still the session's, decided
    /// in one step, so a failure of a connection already closed never ends the one that replaced it.
    /// </summary>
    private void Lose(Socket socket)
    {
        if (Interlocked.CompareExchange(ref _socket, null, socket) != socket) return;
        var wasConnected = Interlocked.Exchange(ref _sessionState, (int)SESSION_STATE.DISCONNECTED) != (int)SESSION_STATE.DISCONNECTED;
        Close(socket);
        if (wasConnected) OnDisconnect();
    }

    private void FlushBeforeClose()
    {
        FlushStaged();
        var until = SendLatency.Now + FlushWaitMilliseconds / 1000.0;
        while (SendLatency.Now < until)
        {
            lock (_sendingBufferLock)
            {
                if (!_writing && _pending.Count == 0) return;
            }
            Thread.Sleep(1);
        }
        GameLogger.Warning("closing with unsent bytes: the peer did not take them in time");
    }

    private void CloseSocket()
    {
        var socket = Interlocked.Exchange(ref _socket, null);
        if (socket != null) Close(socket);
    }

    private static void Close(Socket socket)
    {
        try
        {
            socket.ReceiveTimeout = 100;
            socket.SendTimeout = 100;
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already broken: closing is all that is left.
        }
        socket.Close();
    }

    private void OnDisconnect()
    {
        Reset();
        Client?.OnDisconnected();
    }

    private void Reset()
    {
        GameLogger.Log("网络数据重置");
        lock (_receiveLock) _receiveBuffer.Clear();
        lock (_sendingBufferLock) _pending.Clear();
    }

    /// <inheritdoc/>
    public void Update()
    {
    }

    /// <summary>Resumes a parked receive loop on a worker.</summary>
    private sealed class ResumeItem(TCPSession session) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            // Bytes left in the ring when reading stopped are cut first.
            if (session.OnProcessReceive([], 0, 0)) session.ReceiveRequest();
        }
    }
}
