using System.Collections.Concurrent;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net.Loopback;

/// <summary>
/// The loopback transport's session. Sends are staged on the main thread and handed to the peer at the flush; the
/// peer answers on a worker with bytes of the framed stream, which are cut with the client's resolver and relayed one
/// packet at a time. While the hand-over queue is full the session leaves the rest of the peer's bytes unread.
/// </summary>
internal sealed class LoopbackSession : INetSession
{
    private readonly Lock _lock = new();
    private readonly List<byte[]> _staged = new();
    private readonly ConcurrentQueue<byte[]> _toPeer = new();
    private readonly List<byte> _received = new();
    private IProtocolResolver? _resolver;
    private WeakReference<IClientSession>? _client;
    private EchoPeer? _peer;
    private int _peerRunning;
    private bool _open;

    public string Transport => "loopback";

    private IClientSession? Client => _client != null && _client.TryGetTarget(out var c) ? c : null;

    public void SetProtocolResolver(IProtocolResolver resolver) => _resolver = resolver;

    public void SetClientSession(IClientSession clientSession) => _client = new WeakReference<IClientSession>(clientSession);

    public void Open(EchoPeer peer)
    {
        lock (_lock)
        {
            _peer = peer;
            _received.Clear();
            _staged.Clear();
        }
    }

    public void OnConnect()
    {
        lock (_lock) _open = true;
        Client?.OnConnected();
    }

    public void SendRequest(MemoryStream packet)
    {
        if (packet.Length == 0) return;
        lock (_lock)
        {
            if (_open) _staged.Add(packet.ToArray());
        }
    }

    public void FlushStaged()
    {
        lock (_lock)
        {
            if (_staged.Count == 0) return;
            foreach (var bytes in _staged) _toPeer.Enqueue(bytes);
            _staged.Clear();
        }
        RunPeer();
    }

    /// <summary>One worker at a time feeds the peer, so it sees the bytes in the order they were sent.</summary>
    private void RunPeer()
    {
        if (Interlocked.CompareExchange(ref _peerRunning, 1, 0) != 0) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            while (_toPeer.TryDequeue(out var bytes))
            {
                EchoPeer? peer;
                lock (_lock) peer = _open ? _peer : null;
                if (peer == null) continue;
                var reply = peer.Take(bytes, out var close);
                if (reply.Length > 0) Receive(reply);
                if (close) Lost();
            }
            Volatile.Write(ref _peerRunning, 0);
            if (!_toPeer.IsEmpty) RunPeer();
        });
    }

    private void Receive(byte[] bytes)
    {
        lock (_lock)
        {
            if (!_open) return;
            _received.AddRange(bytes);
            Cut();
        }
    }

    // Under _lock: relays every whole packet while the hand-over queue has room.
    private void Cut()
    {
        var client = Client;
        if (_resolver == null || client == null) return;
        while (_received.Count > 0 && !client.ReceiveFull)
        {
            var bytes = _received.ToArray();
            var packet = _resolver.PacketProtocolResolve(new ArraySegment<byte>(bytes), out var size);
            if (packet == null) return;
            _received.RemoveRange(0, size);
            client.OnRead(packet);
        }
    }

    public void ResumeReceive() => ThreadPool.QueueUserWorkItem(_ =>
    {
        lock (_lock)
        {
            if (_open) Cut();
        }
    });

    public void Disconnect()
    {
        // What the game sent in this frame still reaches the peer before the close.
        FlushStaged();
        Lost();
    }

    private void Lost()
    {
        lock (_lock)
        {
            if (!_open) return;
            _open = false;
            _received.Clear();
            _staged.Clear();
        }
        Client?.OnDisconnected();
    }

    public void Update()
    {
    }
}
