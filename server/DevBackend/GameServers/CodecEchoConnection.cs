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
    private const int HeaderLen = 6;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _key;
    private readonly int _maxBody;

    public CodecEchoConnection(int id, Socket socket, GameServerSettings settings, CancellationToken serverStopping)
        : base(id, settings.MaxSendQueueBytes, serverStopping)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _key = settings.NetPackageKey;
        _maxBody = settings.MaxCodecBodyBytes;
    }

    public async Task RunAsync()
    {
        var writer = RunWriterAsync();
        Send(_key);
        // Holds the key or one largest package, whichever is bigger: the bound of this connection's memory.
        var buffer = new byte[Math.Max(_key.Length, HeaderLen + 2 + _maxBody)];
        var count = 0;
        var keyChecked = _key.Length == 0;
        try
        {
            while (!Closed.IsCancellationRequested)
            {
                var n = await _stream.ReadAsync(buffer.AsMemory(count), Closed).ConfigureAwait(false);
                if (n == 0)
                {
                    Close("peer closed");
                    break;
                }
                count += n;
                var used = 0;
                if (!keyChecked)
                {
                    if (count < _key.Length) continue;
                    if (!buffer.AsSpan(0, _key.Length).SequenceEqual(_key))
                    {
                        CloseAfterSending("invalid key");
                        break;
                    }
                    keyChecked = true;
                    used = _key.Length;
                }
                string? fault = null;
                while (count - used >= HeaderLen + 2)
                {
                    var span = buffer.AsSpan(used, count - used);
                    if (BinaryPrimitives.ReadUInt16BigEndian(span) != MagicNumber)
                    {
                        fault = "invalid magic number";
                        break;
                    }
                    var length = BinaryPrimitives.ReadUInt32BigEndian(span[2..]);
                    if (length < 2 || length - 2 > (uint)_maxBody)
                    {
                        fault = "package too large";
                        break;
                    }
                    var total = HeaderLen + (int)length;
                    if (span.Length < total) break;
                    CountReceived();
                    Send(span[..total].ToArray());
                    used += total;
                }
                if (fault != null)
                {
                    CloseAfterSending(fault);
                    break;
                }
                buffer.AsSpan(used, count - used).CopyTo(buffer);
                count -= used;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
            Close("read failed");
        }
        finally
        {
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
