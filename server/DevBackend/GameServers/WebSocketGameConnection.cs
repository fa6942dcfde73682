using System.Buffers.Binary;
using System.Text;

namespace DevBackend.GameServers;

/// <summary>
/// A game client on the WebSocket endpoint, framed by this class (RFC 6455, server side): binary messages carry
/// two-byte frames (a message may hold several, and a frame may span messages, as on TCP); each reply frame goes out
/// as one binary message. Every end is a close handshake: a Close from the client is answered, after the replies
/// already queued, with its own code and an empty reason; a protocol error (an unmasked frame, a reserved bit, an
/// unknown opcode, a broken fragment sequence, a bad control frame) is answered with 1002, any text message with
/// 1003, a close reason that is not UTF-8 with 1007, and a malformed game packet with 1007 "malformed packet". After
/// a Close of its own the server reads on until the client's Close (two seconds at most), so the TCP close never
/// meets unread input and resets the connection.
/// </summary>
internal sealed class WebSocketGameConnection : FramedConnection
{
    public override string Transport => "ws";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly Stream _stream;
    private readonly Action _abort;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly byte[] _header = new byte[14];
    private readonly byte[] _control = new byte[125];
    private int _status = WebSocketFrames.NormalClosure;
    private string _reason = "";
    private bool _peerClosed;

    // Set once the close handshake is done: the server then ends the connection with a FIN as the request ends.
    private volatile bool _endedGracefully;

    // Payload bytes of the frame that ended the reading, not read yet: skipped before the client's Close is looked for.
    private long _unread;

    public WebSocketGameConnection(int id, Stream stream, Action abort, GameRouter router, GameServerSettings settings, SendBudget budget, ILogger log,
        CancellationToken serverStopping) : base(id, router, settings, budget, log, serverStopping)
    {
        _stream = stream;
        _abort = abort;
    }

    protected override async Task ReadLoopAsync()
    {
        var buffer = new byte[4 * 1024];
        var inMessage = false;
        while (true)
        {
            var header = await ReadHeaderAsync(ReadToken).ConfigureAwait(false);
            if (header is not { } h)
            {
                _peerClosed = true;
                EndInput("peer closed (no close frame)");
                return;
            }
            var fault = Check(h, inMessage);
            if (fault != null)
            {
                _unread = h.Length;
                Fail(fault.Value.Code, fault.Value.Reason);
                return;
            }
            switch (h.Opcode)
            {
                case WebSocketFrames.Binary or WebSocketFrames.Continuation:
                    if (!await ConsumePayloadAsync(h, buffer).ConfigureAwait(false))
                    {
                        _status = WebSocketFrames.InvalidPayload;
                        _reason = "malformed packet";
                        return;
                    }
                    inMessage = !h.Fin;
                    break;
                case WebSocketFrames.Ping:
                    await ReadControlAsync(h).ConfigureAwait(false);
                    await WriteFrameAsync(WebSocketFrames.Pong, _control.AsMemory(0, (int)h.Length).ToArray(), ReadToken).ConfigureAwait(false);
                    break;
                case WebSocketFrames.Pong:
                    await ReadControlAsync(h).ConfigureAwait(false);
                    break;
                default:
                    await ReadControlAsync(h).ConfigureAwait(false);
                    OnClose((int)h.Length);
                    return;
            }
        }
    }

    /// <summary>The close code and reason a frame header breaks the protocol with, or null when it is acceptable.</summary>
    private static (int Code, string Reason)? Check(FrameHeader h, bool inMessage)
    {
        if (h.Reserved != 0) return (WebSocketFrames.ProtocolError, "reserved bits set");
        if (!h.Masked) return (WebSocketFrames.ProtocolError, "unmasked frame");
        if (h.Length < 0) return (WebSocketFrames.ProtocolError, "frame length out of range");
        switch (h.Opcode)
        {
            case WebSocketFrames.Text:
                return (WebSocketFrames.UnsupportedData, "text messages are not accepted");
            case WebSocketFrames.Binary:
                return inMessage ? (WebSocketFrames.ProtocolError, "a new message inside a fragmented one") : null;
            case WebSocketFrames.Continuation:
                return inMessage ? null : (WebSocketFrames.ProtocolError, "continuation without a message");
            case WebSocketFrames.Close or WebSocketFrames.Ping or WebSocketFrames.Pong:
                return !h.Fin || h.Length > 125 ? (WebSocketFrames.ProtocolError, "fragmented or oversized control frame") : null;
            default:
                return (WebSocketFrames.ProtocolError, "unknown opcode");
        }
    }

    private void Fail(int code, string reason)
    {
        _status = code;
        _reason = reason;
        EndInput("websocket protocol error: " + reason + $" ({code})");
    }

    /// <summary>The client's Close: its code is echoed with an empty reason, unless the frame itself is bad.</summary>
    private void OnClose(int length)
    {
        _peerClosed = true;
        if (length == 0)
        {
            _status = WebSocketFrames.NoStatus;
            EndInput("peer closed");
            return;
        }
        var code = length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(_control) : 0;
        if (length == 1 || !WebSocketFrames.IsSendableCode(code))
        {
            Fail(WebSocketFrames.ProtocolError, "invalid close code");
            return;
        }
        try
        {
            StrictUtf8.GetString(_control, 2, length - 2);
        }
        catch (DecoderFallbackException)
        {
            Fail(WebSocketFrames.InvalidPayload, "close reason is not UTF-8");
            return;
        }
        _status = code;
        EndInput($"peer closed ({code})");
    }

    /// <summary>The next frame header, or null when the client ended the stream (before or inside it).</summary>
    private async ValueTask<FrameHeader?> ReadHeaderAsync(CancellationToken token)
    {
        try
        {
            await _stream.ReadExactlyAsync(_header.AsMemory(0, 2), token).ConfigureAwait(false);
            var lengthCode = _header[1] & 0x7F;
            var extra = lengthCode == 126 ? 2 : lengthCode == 127 ? 8 : 0;
            var masked = (_header[1] & 0x80) != 0;
            await _stream.ReadExactlyAsync(_header.AsMemory(2, extra + (masked ? 4 : 0)), token).ConfigureAwait(false);
            long length = extra switch
            {
                2 => BinaryPrimitives.ReadUInt16BigEndian(_header.AsSpan(2)),
                // The top bit must be clear; a negative length is refused as a protocol error.
                8 => (long)BinaryPrimitives.ReadUInt64BigEndian(_header.AsSpan(2)),
                _ => lengthCode,
            };
            var mask = masked ? BinaryPrimitives.ReadUInt32BigEndian(_header.AsSpan(2 + extra)) : 0;
            return new FrameHeader((_header[0] & 0x80) != 0, (_header[0] >> 4) & 0x7, _header[0] & 0x0F, masked, length, mask);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    private async ValueTask ReadControlAsync(FrameHeader h)
    {
        var memory = _control.AsMemory(0, (int)h.Length);
        await _stream.ReadExactlyAsync(memory, ReadToken).ConfigureAwait(false);
        Unmask(memory.Span, h.Mask, 0);
    }

    /// <summary>Streams a data frame's payload to the game packet reader; false when a packet was malformed.</summary>
    private async ValueTask<bool> ConsumePayloadAsync(FrameHeader h, byte[] buffer)
    {
        var left = h.Length;
        long position = 0;
        while (left > 0)
        {
            var n = await _stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), ReadToken).ConfigureAwait(false);
            if (n == 0) throw new EndOfStreamException("the client ended the stream inside a frame");
            Unmask(buffer.AsSpan(0, n), h.Mask, position);
            position += n;
            left -= n;
            if (!await ConsumeAsync(buffer, n).ConfigureAwait(false))
            {
                _unread = left;
                return false;
            }
        }
        return true;
    }

    private static void Unmask(Span<byte> data, uint mask, long position)
    {
        Span<byte> key = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(key, mask);
        for (var i = 0; i < data.Length; i++) data[i] ^= key[(int)((position + i) & 3)];
    }

    /// <summary>
    /// The close handshake after the last replies: the Close of this end, then, when the client has not closed yet,
    /// its input read and dropped until its Close or its end of stream (two seconds at most).
    /// </summary>
    protected override async Task EndGracefullyAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Closed);
        limit.CancelAfter(TimeSpan.FromSeconds(2));
        await WriteFrameAsync(WebSocketFrames.Close, WebSocketFrames.ClosePayload(_status, _reason), limit.Token).ConfigureAwait(false);
        await ReadToClientCloseAsync(limit.Token).ConfigureAwait(false);
        _endedGracefully = true;
    }

    /// <summary>Reads and drops the client's input up to its Close or the end of its stream (nothing when it closed first).</summary>
    private async Task ReadToClientCloseAsync(CancellationToken token)
    {
        if (_peerClosed) return;
        var sink = new byte[4096];
        // A length beyond any stream cannot be skipped: the input is then only read to its end.
        if (_unread < 0) _unread = long.MaxValue;
        if (!await SkipAsync(_unread, sink, token).ConfigureAwait(false)) return;
        // Any frame will do to find the client's Close: its payload is skipped.
        while (await ReadHeaderAsync(token).ConfigureAwait(false) is { Length: >= 0 } h)
        {
            if (!await SkipAsync(h.Length, sink, token).ConfigureAwait(false) || h.Opcode == WebSocketFrames.Close) return;
        }
    }

    /// <summary>Reads and drops <paramref name="count"/> bytes; false when the stream ended first.</summary>
    private async ValueTask<bool> SkipAsync(long count, byte[] sink, CancellationToken token)
    {
        while (count > 0)
        {
            var n = await _stream.ReadAsync(sink.AsMemory(0, (int)Math.Min(sink.Length, count)), token).ConfigureAwait(false);
            if (n == 0) return false;
            count -= n;
        }
        return true;
    }

    private async ValueTask WriteFrameAsync(int opcode, ReadOnlyMemory<byte> payload, CancellationToken token)
    {
        await _writeGate.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await WebSocketFrames.WriteAsync(_stream, opcode, payload, token).ConfigureAwait(false);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    protected override ValueTask WriteAsync(byte[] data, CancellationToken token) => WriteFrameAsync(WebSocketFrames.Binary, data, token);

    /// <summary>Resets the connection, unless the close handshake already ended it.</summary>
    protected override void Abort()
    {
        if (!_endedGracefully) _abort();
    }

    protected override void Release() => _stream.Dispose();
}
