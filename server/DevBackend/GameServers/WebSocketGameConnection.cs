using System.Net.WebSockets;

namespace DevBackend.GameServers;

/// <summary>
/// A game client on the WebSocket endpoint: binary messages carry two-byte frames (a message may hold several, and
/// a frame may span messages, as on TCP); each reply frame goes out as one binary message. A text message is malformed.
/// A Close from the client is answered with a Close carrying its status, after the replies already queued.
/// </summary>
internal sealed class WebSocketGameConnection : FramedConnection
{
    public override string Transport => "ws";

    private readonly WebSocket _socket;
    private WebSocketCloseStatus _status = WebSocketCloseStatus.NormalClosure;

    public WebSocketGameConnection(int id, WebSocket socket, GameRouter router, GameServerSettings settings, SendBudget budget, ILogger log,
        CancellationToken serverStopping) : base(id, router, settings, budget, log, serverStopping)
    {
        _socket = socket;
    }

    protected override async Task ReadLoopAsync()
    {
        var buffer = new byte[4 * 1024];
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, ReadToken).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                _status = result.CloseStatus ?? WebSocketCloseStatus.NormalClosure;
                EndInput($"peer closed ({(int)_status})");
                return;
            }
            if (result.MessageType != WebSocketMessageType.Binary)
            {
                _status = WebSocketCloseStatus.InvalidMessageType;
                EndInput("malformed packet (text message)");
                return;
            }
            if (!await ConsumeAsync(buffer, result.Count).ConfigureAwait(false))
            {
                _status = WebSocketCloseStatus.InvalidPayloadData;
                return;
            }
        }
    }

    /// <summary>The close handshake after the last replies: answers the client's Close, or starts one and waits (two
    /// seconds at most) for the client's answer.</summary>
    protected override async Task EndGracefullyAsync()
    {
        if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Closed);
        limit.CancelAfter(TimeSpan.FromSeconds(2));
        var description = _status == WebSocketCloseStatus.NormalClosure ? "" : "malformed packet";
        await _socket.CloseAsync(_status, description, limit.Token).ConfigureAwait(false);
    }

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) =>
        _socket.SendAsync(data.AsMemory(), WebSocketMessageType.Binary, true, token);

    protected override void Abort() => _socket.Abort();

    protected override void Release() => _socket.Dispose();
}
