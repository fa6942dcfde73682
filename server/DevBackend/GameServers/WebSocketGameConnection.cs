using System.Net.WebSockets;

namespace DevBackend.GameServers;

/// <summary>
/// A game client on the WebSocket endpoint: binary messages carry two-byte frames (a message may hold several, and
/// a frame may span messages, as on TCP); each reply frame goes out as one binary message. A text message is malformed.
/// </summary>
internal sealed class WebSocketGameConnection : GameConnection
{
    public override string Transport => "ws";

    private readonly WebSocket _socket;

    public WebSocketGameConnection(int id, WebSocket socket, int maxQueued, CancellationToken serverStopping) : base(id, maxQueued, serverStopping)
    {
        _socket = socket;
    }

    public async Task RunAsync(GameRouter router)
    {
        var writer = RunWriterAsync();
        var frames = new FrameAssembler();
        var buffer = new byte[16 * 1024];
        try
        {
            while (!Closed.IsCancellationRequested)
            {
                var result = await _socket.ReceiveAsync(buffer, Closed).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Close("peer closed");
                    break;
                }
                if (result.MessageType != WebSocketMessageType.Binary ||
                    !frames.Feed(buffer.AsSpan(0, result.Count), payload => router.Handle(this, payload)))
                {
                    CloseAfterSending("malformed frame");
                    break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            Close("read failed");
        }
        finally
        {
            router.Gone(this);
            await writer.ConfigureAwait(false);
            // An abort would reset the connection and could destroy replies the client has not read yet.
            await SayGoodbye().ConfigureAwait(false);
            Close(CloseReason ?? "done", abort: false);
            _socket.Dispose();
        }
    }

    /// <summary>A close message after the last replies, so that the client reads them before it sees the end.</summary>
    private async Task SayGoodbye()
    {
        if (_socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        var status = CloseReason == "malformed frame" ? WebSocketCloseStatus.InvalidMessageType : WebSocketCloseStatus.NormalClosure;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseOutputAsync(status, CloseReason, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) =>
        _socket.SendAsync(data.AsMemory(), WebSocketMessageType.Binary, true, token);

    protected override void Abort() => _socket.Abort();
}
