using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace DevBackend.GameServers;

/// <summary>A game client on the TCP server: two-byte frames both ways.</summary>
internal sealed class TcpGameConnection : FramedConnection
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    public TcpGameConnection(int id, Socket socket, GameRouter router, GameServerSettings settings, ILogger log, CancellationToken serverStopping)
        : base(id, router, settings, log, serverStopping)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public override string Transport => "tcp";

    protected override async Task ReadLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var n = await _stream.ReadAsync(buffer, ReadToken).ConfigureAwait(false);
            if (n == 0)
            {
                EndInput("peer closed");
                return;
            }
            if (!await ConsumeAsync(buffer, n).ConfigureAwait(false)) return;
        }
    }

    protected override Task EndGracefullyAsync() => TcpEnd.ShutdownAsync(_socket, _stream, Closed);

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) => _stream.WriteAsync(data, token);

    protected override void Abort() => TcpEnd.Abort(_socket);

    protected override void Release() => _stream.Dispose();
}
