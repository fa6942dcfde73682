using System.Buffers;

namespace DevBackend.GameServers;

/// <summary>Receives one payload of a two-byte-framed stream; false rejects it (the connection is closed).</summary>
internal delegate bool FrameHandler(ReadOnlySpan<byte> payload);

/// <summary>
/// Cuts a stream into two-byte big-endian length-prefixed frames. Small frames are gathered in a buffer of its own
/// (256 bytes); a larger one in a buffer rented for that frame and given back once it is handled, so an idle
/// connection costs 256 bytes and a busy one at most one largest frame (65,535 bytes).
/// </summary>
internal sealed class FrameAssembler
{
    public const int MaxFrame = 2 + ushort.MaxValue;
    private const int SmallFrame = 256;

    private readonly byte[] _small = new byte[SmallFrame];
    private byte[]? _rented;
    private int _headerCount;
    private int _length;
    private int _count;

    /// <summary>Frames handed over so far.</summary>
    public long Completed { get; private set; }

    /// <summary>Bytes of an unfinished frame are held.</summary>
    public bool Partial => _headerCount > 0;

    /// <summary>Takes bytes up to the end of the next complete frame and hands that frame over, so the caller can
    /// wait between frames. Returns the bytes taken; <paramref name="ok"/> false when the handler rejected a frame.</summary>
    public int FeedOne(ReadOnlySpan<byte> data, FrameHandler onFrame, out bool ok)
    {
        ok = true;
        var taken = 0;
        while (taken < data.Length)
        {
            if (_headerCount < 2)
            {
                _length = (_length << 8) | data[taken++];
                if (++_headerCount < 2) continue;
                _count = 0;
                if (_length > SmallFrame) _rented = ArrayPool<byte>.Shared.Rent(_length);
            }
            var buffer = _rented ?? _small;
            var take = Math.Min(_length - _count, data.Length - taken);
            data.Slice(taken, take).CopyTo(buffer.AsSpan(_count));
            _count += take;
            taken += take;
            if (_count < _length) continue;
            Completed++;
            try
            {
                ok = onFrame(buffer.AsSpan(0, _length));
            }
            finally
            {
                Reset();
            }
            return taken;
        }
        return taken;
    }

    /// <summary>Gives back a rented buffer of an unfinished frame (the connection is over).</summary>
    public void Reset()
    {
        if (_rented != null) ArrayPool<byte>.Shared.Return(_rented);
        _rented = null;
        _headerCount = 0;
        _length = 0;
        _count = 0;
    }
}
