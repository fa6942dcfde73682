using System.Runtime.CompilerServices;

namespace AOT.GameLib.Network;

/// <summary>
/// The byte stream under a WebSocket client, connected by our own connect callback. Over "ws://" it is the wire
/// itself, and the session's writer puts the frames of a whole flush on it in one write
/// (<see cref="WriteFramesAsync"/>); the client's own writes (handshake, pongs, closes) take turns with those through
/// one gate, so frames never interleave. Over "wss://" the writer sends each message through the client and sets
/// <see cref="Hold"/>: writes are then gathered, and the first write after it is cleared goes to the socket together
/// with everything gathered (the client writes one message at a time, so those writes never overlap).
/// </summary>
internal sealed class WriteBatchingStream : Stream
{
    private readonly Stream _inner;
    private readonly ByteQueue _held = new(4096);
    private readonly SemaphoreSlim _gate = new(1, 1);
    private volatile bool _hold;
    private long _writes;

    public WriteBatchingStream(Stream inner) => _inner = inner;

    /// <summary>Set by the session's writer around the messages of one flush: all but the last are gathered.</summary>
    public bool Hold
    {
        get => _hold;
        set => _hold = value;
    }

    /// <summary>Writes handed to the socket (diagnostics).</summary>
    public long SocketWrites => Interlocked.Read(ref _writes);

    /// <summary>Drops what was gathered (the connection failed before the last message of a flush).</summary>
    public void DropHeld()
    {
        _hold = false;
        _held.Clear();
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_hold) return WriteExclusiveAsync(buffer, cancellationToken);
        _held.Append(buffer.Span);
        return default;
    }

    /// <summary>Frames the session's writer encoded itself, in one write (over "ws://", where this stream is the wire).</summary>
    public ValueTask WriteFramesAsync(ReadOnlyMemory<byte> frames) => WriteExclusiveAsync(frames, CancellationToken.None);

    /// <summary>One write at a time: what was gathered, then <paramref name="data"/>.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask WriteExclusiveAsync(ReadOnlyMemory<byte> data, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            Interlocked.Increment(ref _writes);
            if (_held.Count == 0)
            {
                await _inner.WriteAsync(data, cancellationToken).ConfigureAwait(false);
                return;
            }
            _held.Append(data.Span);
            try
            {
                await _inner.WriteAsync(_held.Memory, cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                _held.Clear();
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>
    /// Writes what was gathered, for a writer that holds while it has more to send and cannot tell which message is
    /// its last (the benchmark's echo peer). Only between the WebSocket's sends: it must not overlap one.
    /// </summary>
    public ValueTask WriteHeldAsync() => _held.Count == 0 ? default : WriteExclusiveAsync(ReadOnlyMemory<byte>.Empty, CancellationToken.None);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => _inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override bool CanRead => _inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => _inner.CanWrite;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
