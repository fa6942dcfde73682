/*
 * Serves one client of the echo: the base class's RunAsync starts its writer and then calls the
 * read loop here, which queues echoes through Send for the writer to pass to WriteAsync. The loop
 * gathers bytes in one buffer, checks the key once, cuts out complete packages and keeps the rest
 * for the next read. Ending the input lets queued echoes go out before the graceful end, whereas
 * Close drops them through Abort; Release comes last.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace DevBackend.GameServers;

/// <summary>
/// The message-id codec's echo service: each side first sends the shared key bytes, then packages of
/// magic 0x0522 (2 bytes), length N = body + 2 (4 bytes), message id (2 bytes) and body, all big-endian.
/// Every package is sent back unchanged. A wrong key, a wrong magic number or an oversized body closes the connection.
/// </summary>
internal sealed class CodecEchoConnection : GameConnection
{
    public override string Transport => "tcp-codec";

    public const ushort MagicNumber = 0x0522;
    /// <summary>
    /// Magic and length only: the message id counts towards N, so the smallest package, with an
    /// empty body, is HeaderLen + 2 = 8 bytes.
    /// </summary>
    private const int HeaderLen = 6;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _key;
    private readonly int _maxBody;

    public CodecEchoConnection(int id, Socket socket, GameServerSettings settings, SendBudget budget, ILogger log, CancellationToken serverStopping)
        : base(id, settings, budget, log, serverStopping)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _key = settings.NetPackageKey;
        _maxBody = settings.MaxCodecBodyBytes;
    }

    protected override async Task ReadLoopAsync()
    {
        Send(_key);
        // Grows to the key or one largest package, whichever is bigger: the bound of this connection's memory.
        var limit = Math.Max(_key.Length, HeaderLen + 2 + _maxBody);
        var buffer = new byte[Math.Min(limit, 1024)];
        var count = 0;
        var keyChecked = _key.Length == 0;
        while (true)
        {
            // What is kept between reads is shorter than the key or one allowed package, so count
            // stays below limit and the read gets a non-empty span; an empty one would return 0
            // and pass for a closed peer.
            if (count == buffer.Length) Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            var n = await _stream.ReadAsync(buffer.AsMemory(count), ReadToken).ConfigureAwait(false);
            if (n == 0)
            {
                EndInput("peer closed");
                return;
            }
            count += n;
            var used = 0;
            if (!keyChecked)
            {
                if (count < _key.Length)
                {
                    // Later pieces of the key do not extend this deadline, so it runs from the
                    // first piece.
                    ArmDeadline(partialFrame: true);
                    continue;
                }
                if (!buffer.AsSpan(0, _key.Length).SequenceEqual(_key))
                {
                    EndInput("invalid key");
                    return;
                }
                keyChecked = true;
                used = _key.Length;
            }
            while (count - used >= HeaderLen + 2)
            {
                var span = buffer.AsSpan(used, count - used);
                if (BinaryPrimitives.ReadUInt16BigEndian(span) != MagicNumber)
                {
                    EndInput("invalid magic number");
                    return;
                }
                var length = BinaryPrimitives.ReadUInt32BigEndian(span[2..]);
                if (length < 2 || length - 2 > (uint)_maxBody)
                {
                    EndInput("package too large");
                    return;
                }
                // With a 3-byte body N is 5 and the whole package 11 bytes.
                var total = HeaderLen + (int)length;
                if (span.Length < total) break;
                CountReceived();
                // Copied because the writer may send it after this buffer has been shifted and
                // refilled.
                Send(span[..total].ToArray());
                used += total;
                ArmDeadline(partialFrame: false);
                await WaitForRoomAsync().ConfigureAwait(false);
            }
            buffer.AsSpan(used, count - used).CopyTo(buffer);
            count -= used;
            // Completed input makes leftover bytes a new package with its own full frame time.
            ArmDeadline(count > 0, used > 0);
        }
    }

    protected override Task EndGracefullyAsync() => TcpEnd.ShutdownAsync(_socket, _stream, Closed);

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) => _stream.WriteAsync(data, token);

    protected override void Abort() => TcpEnd.Abort(_socket);

    protected override void Release() => _stream.Dispose();
}
