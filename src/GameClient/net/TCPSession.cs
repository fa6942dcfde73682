using System.Net.Sockets;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// A TCP session: asynchronous receive and send loops over two byte rings. Received bytes are cut into packets with
/// the protocol resolver on the socket thread and handed to the client session; sends are coalesced. Operations that
/// complete synchronously are handled in a loop, never by recursion, so a fast peer cannot overflow the stack.
/// Nothing is allocated per packet but the packet the resolver makes.
/// </summary>
public sealed class TCPSession : INetSession
{
#pragma warning disable IDE1006 // field names from the contract
    private Socket? mSocket;
    private SocketAsyncEventArgs? mReceiveEventArgs;
    private SocketAsyncEventArgs? mSendEventArgs;
    private readonly CircularBuffer mReceiveBuffer = new(TCPCommon.RECV_BUFFERQUEUE_POWER);
    private readonly CircularBuffer mSendBuffer = new(TCPCommon.SEND_BUFFERQUEUE_POWER);
    private readonly byte[] mReadQueueBuffer = new byte[TCPCommon.RECV_BUFFER_SIZE + TCPCommon.PACKET_BUFFER_SIZE];
    private volatile IProtocolResolver? mProtocolResolver;
    private volatile WeakReference<IClientSession>? mClientSession;
    private readonly object mSendingBufferLock = new();
#pragma warning restore IDE1006
    private readonly object _receiveLock = new();
#pragma warning disable IDE1006 // field names from the contract
    private int mSessionState = (int)SESSION_STATE.NONE;
#pragma warning restore IDE1006

    // Set while an operation is pending, so that a reconnection does not reuse a record the old socket still holds.
    private int _receivePending;
    private int _sendPending;

    private long _bytesReceived;
    private int _sendOperations;
    private int _largestSend;

    public SESSION_STATE State => (SESSION_STATE)Volatile.Read(ref mSessionState);

    /// <summary>Bytes taken from the socket since the session was made (diagnostics).</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Completed socket sends and the largest of them (diagnostics).</summary>
    public int SendOperations => Volatile.Read(ref _sendOperations);

    public int LargestSend => Volatile.Read(ref _largestSend);

    public void SetProtocolResolver(IProtocolResolver resolver) => mProtocolResolver = resolver;

    public void SetClientSession(IClientSession clientSession) => mClientSession = new WeakReference<IClientSession>(clientSession);

    private IClientSession? Client => mClientSession != null && mClientSession.TryGetTarget(out var c) ? c : null;

    /// <summary>Takes the connected socket; a new session makes its operation records, a reused one keeps them.</summary>
    internal void OnConnectCompleted(Socket socket)
    {
        if (State == SESSION_STATE.NONE || mReceiveEventArgs == null || Volatile.Read(ref _receivePending) == 1)
        {
            var receive = new SocketAsyncEventArgs();
            receive.SetBuffer(new byte[TCPCommon.RECV_BUFFER_SIZE], 0, TCPCommon.RECV_BUFFER_SIZE);
            receive.Completed += OnReceiveCompleted;
            mReceiveEventArgs = receive;
            Volatile.Write(ref _receivePending, 0);
        }
        if (State == SESSION_STATE.NONE || mSendEventArgs == null || Volatile.Read(ref _sendPending) == 1)
        {
            var send = new SocketAsyncEventArgs();
            send.SetBuffer(new byte[TCPCommon.SEND_BUFFER_SIZE], 0, TCPCommon.SEND_BUFFER_SIZE);
            send.Completed += OnSendCompleted;
            mSendEventArgs = send;
            Volatile.Write(ref _sendPending, 0);
        }
        mSocket = socket;
    }

    internal void OnConnect()
    {
        Volatile.Write(ref mSessionState, (int)SESSION_STATE.CONNECTED);
        Client?.OnConnected();
        var socket = mSocket;
        if (socket != null) socket.Blocking = false;
    }

    internal void ReceiveRequest()
    {
        while (State == SESSION_STATE.CONNECTED)
        {
            var socket = mSocket;
            var args = mReceiveEventArgs;
            if (socket == null || args == null) return;
            int room;
            lock (_receiveLock) room = Math.Min(TCPCommon.RECV_BUFFER_SIZE, mReceiveBuffer.Free);
            if (room <= 0)
            {
                // Only a resolver that never cuts a packet can fill the ring.
                GameLogger.Error("receive buffer overflow, disconnecting");
                Disconnect();
                return;
            }
            // Never take more than the ring can hold: a whole 16-bit frame plus the next read always fits.
            args.SetBuffer(0, room);
            bool pending;
            Volatile.Write(ref _receivePending, 1);
            try
            {
                pending = socket.ReceiveAsync(args);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Volatile.Write(ref _receivePending, 0);
                Disconnect();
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
        if (!ReferenceEquals(args, mReceiveEventArgs)) return;
        Volatile.Write(ref _receivePending, 0);
        if (args.LastOperation != SocketAsyncOperation.Receive) return;
        if (OnReceive(args)) ReceiveRequest();
    }

    /// <summary>False when the session is gone (peer closed, error, or malformed stream).</summary>
    private bool OnReceive(SocketAsyncEventArgs args)
    {
        if (args.BytesTransferred < 1 || args.SocketError != SocketError.Success)
        {
            Disconnect();
            return false;
        }
        return OnProcessReceive(args.Buffer!, args.Offset, args.BytesTransferred);
    }

    /// <summary>Appends received bytes and hands every whole packet to the client session.</summary>
    internal bool OnProcessReceive(byte[] buffer, int offset, int count)
    {
        string? fault = null;
        lock (_receiveLock)
        {
            if (!mReceiveBuffer.Write(buffer, offset, count))
            {
                fault = "receive buffer overflow, disconnecting";
            }
            else
            {
                fault = PacketCutter.Cut(mReceiveBuffer, mReadQueueBuffer, mProtocolResolver, Client);
                Interlocked.Add(ref _bytesReceived, count);
            }
        }
        if (fault == null) return true;
        GameLogger.Error(fault);
        Disconnect();
        return false;
    }

    public void SendRequest(MemoryStream packet)
    {
        if (packet == null || State != SESSION_STATE.CONNECTED || packet.Length == 0) return;
        bool start;
        lock (mSendingBufferLock)
        {
            start = mSendBuffer.Size == 0;
            if (!mSendBuffer.Write(packet))
            {
                GameLogger.Warning($"send buffer full: a packet of {packet.Length} bytes was dropped ({mSendBuffer.Size} bytes waiting)");
                return;
            }
        }
        if (start) SendFlush();
    }

    private void SendFlush()
    {
        while (State == SESSION_STATE.CONNECTED)
        {
            var socket = mSocket;
            var args = mSendEventArgs;
            if (socket == null || args == null) return;
            int count;
            lock (mSendingBufferLock)
            {
                count = Math.Min(mSendBuffer.Size, TCPCommon.SEND_BUFFER_SIZE);
                if (count == 0) return;
                mSendBuffer.Peek(args.Buffer!, count);
            }
            args.SetBuffer(0, count);
            bool pending;
            Volatile.Write(ref _sendPending, 1);
            try
            {
                pending = socket.SendAsync(args);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Volatile.Write(ref _sendPending, 0);
                return;
            }
            if (pending) return;
            Volatile.Write(ref _sendPending, 0);
            if (!OnSend(args)) return;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs args)
    {
        if (!ReferenceEquals(args, mSendEventArgs)) return;
        Volatile.Write(ref _sendPending, 0);
        if (args.LastOperation != SocketAsyncOperation.Send) return;
        if (OnSend(args)) SendFlush();
    }

    /// <summary>Consumes what was sent; true when more is queued. A failed send is left to the receive side to notice.</summary>
    private bool OnSend(SocketAsyncEventArgs args)
    {
        var sent = args.BytesTransferred;
        if (sent < 1 || args.SocketError != SocketError.Success) return false;
        Interlocked.Increment(ref _sendOperations);
        if (sent > _largestSend) Volatile.Write(ref _largestSend, sent);
        lock (mSendingBufferLock)
        {
            mSendBuffer.Remove(sent);
            return mSendBuffer.Size > 0;
        }
    }

    public void Disconnect()
    {
        if (Interlocked.Exchange(ref mSessionState, (int)SESSION_STATE.DISCONNECTED) == (int)SESSION_STATE.DISCONNECTED) return;
        CloseSocket();
        OnDisconnect();
    }

    private void CloseSocket()
    {
        var socket = Interlocked.Exchange(ref mSocket, null);
        if (socket == null) return;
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
        lock (_receiveLock) mReceiveBuffer.Clear();
        lock (mSendingBufferLock) mSendBuffer.Clear();
    }

    public void Update()
    {
    }
}
