namespace DevBackend.GameServers;

/// <summary>Receives one payload of a two-byte-framed stream; false rejects it (the connection is closed).</summary>
internal delegate bool FrameHandler(ReadOnlySpan<byte> payload);

/// <summary>
/// Cuts a stream into two-byte big-endian length-prefixed frames. Its buffer holds exactly one largest frame,
/// so a connection never costs more than that however its bytes arrive.
/// </summary>
internal sealed class FrameAssembler
{
    public const int MaxFrame = 2 + ushort.MaxValue;

    private readonly byte[] _buffer = new byte[MaxFrame];
    private int _count;

    /// <summary>Bytes of an unfinished frame are held.</summary>
    public bool Partial => _count > 0;

    /// <summary>Takes bytes up to the end of the next complete frame and hands that frame over, so the caller can
    /// wait between frames. Returns the bytes taken; <paramref name="ok"/> false when the handler rejected a frame.</summary>
    public int FeedOne(ReadOnlySpan<byte> data, FrameHandler onFrame, out bool ok)
    {
        ok = true;
        var taken = 0;
        while (taken < data.Length)
        {
            var want = _count < 2 ? 2 : 2 + ((_buffer[0] << 8) | _buffer[1]);
            var take = Math.Min(want - _count, data.Length - taken);
            data.Slice(taken, take).CopyTo(_buffer.AsSpan(_count));
            _count += take;
            taken += take;
            if (_count < 2) continue;
            var length = (_buffer[0] << 8) | _buffer[1];
            if (_count < 2 + length) continue;
            _count = 0;
            ok = onFrame(_buffer.AsSpan(2, length));
            return taken;
        }
        return taken;
    }
}
