/*
 * Supplies the socket reads, writes and closing steps that FramedConnection needs for a TCP
 * client. Received bytes go to ConsumeAsync in whatever pieces they arrive, and the loop ends when
 * it returns false or the peer closes.
 */
using System.Buffers;
using System.Net.Sockets;

namespace DevBackend.GameServers;

/// <summary>A game client on the TCP server: two-byte frames both ways.</summary>
internal sealed class TcpGameConnection : FramedConnection
{
    public override string Transport => "tcp";

    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    public TcpGameConnection(int id, Socket socket, GameRouter router, GameServerSettings settings, SendBudget budget, ILogger log,
        CancellationToken serverStopping) : base(id, router, settings, budget, log, serverStopping)
    {
        _socket = socket;
        _socket.NoDelay = true;
        // The stream owns the socket, so disposing the stream in Release closes both.
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    /// <summary>Waits for input with an empty read, then reads into a pooled buffer: an idle connection holds none.</summary>
    protected override async Task ReadLoopAsync()
    {
        while (true)
        {
            // Completes once data or the peer's close is waiting, without taking any bytes.
            await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, ReadToken).ConfigureAwait(false);
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                var n = await _stream.ReadAsync(buffer, ReadToken).ConfigureAwait(false);
                // Zero bytes read into a non-empty buffer means the peer has finished sending.
                if (n == 0)
                {
                    EndInput("peer closed");
                    return;
                }
                if (!await ConsumeAsync(buffer, n).ConfigureAwait(false)) return;
            }
            finally
            {
                // Runs on the returns above too; ConsumeAsync must not use the buffer after it
                // completes, as another renter may then overwrite it.
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    protected override Task EndGracefullyAsync() => TcpEnd.ShutdownAsync(_socket, _stream, Closed);

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) => _stream.WriteAsync(data, token);

    protected override void Abort() => TcpEnd.Abort(_socket);

    protected override void Release() => _stream.Dispose();
}
