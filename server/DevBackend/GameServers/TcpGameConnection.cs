using System.Net.Sockets;

namespace DevBackend.GameServers;

/// <summary>A game client on the TCP server: two-byte frames both ways.</summary>
internal sealed class TcpGameConnection : GameConnection
{
    public override string Transport => "tcp";

    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    public TcpGameConnection(int id, Socket socket, int maxQueued, CancellationToken serverStopping) : base(id, maxQueued, serverStopping)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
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
                var n = await _stream.ReadAsync(buffer, Closed).ConfigureAwait(false);
                if (n == 0)
                {
                    Close("peer closed");
                    break;
                }
                if (!frames.Feed(buffer.AsSpan(0, n), payload => router.Handle(this, payload)))
                {
                    CloseAfterSending("malformed frame");
                    break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
            Close("read failed");
        }
        finally
        {
            router.Gone(this);
            await writer.ConfigureAwait(false);
            Close(CloseReason ?? "done");
            _stream.Dispose();
        }
    }

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) => _stream.WriteAsync(data, token);

    protected override void Abort()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Close();
    }
}
