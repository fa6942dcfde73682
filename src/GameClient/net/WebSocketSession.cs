using System.Net.WebSockets;
using Engine.Threading;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// A session over a WebSocket client: binary messages carry the same framed byte stream as TCP, cut with the same
/// resolver loop. A connection lost after opening is reported to the client session as the TCP session does.
/// </summary>
public sealed class WebSocketSession : INetSession
{
#pragma warning disable IDE1006 // field names from the contract
    private ClientWebSocket? mSocket;
    private volatile IProtocolResolver? mProtocolResolver;
    private volatile WeakReference<IClientSession>? mClientSession;
    private readonly CircularBuffer mReceiveBuffer = new(TCPCommon.RECV_BUFFERQUEUE_POWER);
    private readonly byte[] mReadQueueBuffer = new byte[TCPCommon.RECV_BUFFER_SIZE + TCPCommon.PACKET_BUFFER_SIZE];
#pragma warning restore IDE1006
    private readonly object _receiveLock = new();
    private readonly object _sendLock = new();
    private readonly Queue<MemoryStream> _sendQueue = new();
    private bool _sending;
    private int _open;

    public bool IsOpen => Volatile.Read(ref _open) == 1;

    public void SetProtocolResolver(IProtocolResolver resolver) => mProtocolResolver = resolver;

    public void SetClientSession(IClientSession clientSession) => mClientSession = new WeakReference<IClientSession>(clientSession);

    private IClientSession? Client => mClientSession != null && mClientSession.TryGetTarget(out var c) ? c : null;

    internal void OnConnectCompleted(ClientWebSocket client)
    {
        lock (_receiveLock)
        {
            mSocket = client;
            mReceiveBuffer.Clear();
        }
    }

    /// <summary>Tells the client session "connected", then starts reading, so no packet can arrive before it is bound.</summary>
    internal void OnConnect()
    {
        var socket = mSocket;
        if (socket == null) return;
        Volatile.Write(ref _open, 1);
        Client?.OnConnected();
        Background.Run(() => ReceiveLoop(socket), "websocket receive");
    }

    private async Task ReceiveLoop(ClientWebSocket socket)
    {
        // One buffer per connection: a replaced socket may still be finishing a read while the next one starts.
        var buffer = new byte[TCPCommon.RECV_BUFFER_SIZE];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                int room;
                lock (_receiveLock) room = Math.Min(buffer.Length, mReceiveBuffer.Free);
                if (room <= 0)
                {
                    GameLogger.Error("websocket receive buffer overflow, closing");
                    break;
                }
                var result = await socket.ReceiveAsync(buffer.AsMemory(0, room), CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Background.Run(() => CloseQuietly(socket), "websocket close");
                    break;
                }
                if (!OnMessage(socket, buffer, result.Count)) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            GameLogger.Warning("websocket connection lost: " + e.Message);
        }
        Lost(socket);
    }

    private bool OnMessage(ClientWebSocket socket, byte[] buffer, int count)
    {
        string? fault;
        lock (_receiveLock)
        {
            // A socket replaced by a reconnection may still deliver its last bytes; they belong to no one.
            if (!ReferenceEquals(socket, mSocket) || !IsOpen) return false;
            if (!mReceiveBuffer.Write(buffer, 0, count)) fault = "websocket receive buffer overflow, closing";
            else fault = PacketCutter.Cut(mReceiveBuffer, mReadQueueBuffer, mProtocolResolver, Client);
        }
        if (fault == null) return true;
        GameLogger.Error(fault);
        return false;
    }

    public void SendRequest(MemoryStream packet)
    {
        if (packet == null || packet.Length == 0 || !IsOpen) return;
        lock (_sendLock)
        {
            _sendQueue.Enqueue(packet);
            if (_sending) return;
            _sending = true;
        }
        Background.Run(SendLoop, "websocket send");
    }

    /// <summary>One send at a time, as the client requires; packets queued meanwhile go out in order.</summary>
    private async Task SendLoop()
    {
        while (true)
        {
            MemoryStream packet;
            lock (_sendLock)
            {
                if (!_sendQueue.TryDequeue(out packet!))
                {
                    _sending = false;
                    return;
                }
            }
            var socket = mSocket;
            if (socket == null || !IsOpen) continue;
            var bytes = packet.TryGetBuffer(out var segment) ? segment.AsMemory() : packet.ToArray();
            try
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                // The receive loop notices the broken connection and reports it.
                GameLogger.Warning("websocket send failed: " + e.Message);
            }
        }
    }

    /// <summary>Asks the client to close; the client session hears of it at once, as with TCP.</summary>
    public void Disconnect()
    {
        var socket = mSocket;
        if (socket == null) return;
        if (!Lost(socket)) return;
        Background.Run(() => CloseQuietly(socket), "websocket close");
    }

    private static async Task CloseQuietly(ClientWebSocket socket)
    {
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // Already gone.
        }
        socket.Dispose();
    }

    /// <summary>Reports the loss of the current socket once; false when it was reported already or is not current.</summary>
    private bool Lost(ClientWebSocket socket)
    {
        lock (_receiveLock)
        {
            if (!ReferenceEquals(socket, mSocket) || Interlocked.Exchange(ref _open, 0) == 0) return false;
            mReceiveBuffer.Clear();
        }
        lock (_sendLock) _sendQueue.Clear();
        GameLogger.Log("网络数据重置");
        Client?.OnDisconnected();
        return true;
    }

    public void Update()
    {
    }
}
