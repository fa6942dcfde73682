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

    public bool Feed(ReadOnlySpan<byte> data, FrameHandler onFrame)
    {
        while (!data.IsEmpty)
        {
            var want = _count < 2 ? 2 : 2 + ((_buffer[0] << 8) | _buffer[1]);
            var take = Math.Min(want - _count, data.Length);
            data[..take].CopyTo(_buffer.AsSpan(_count));
            _count += take;
            data = data[take..];
            if (_count < 2) continue;
            var length = (_buffer[0] << 8) | _buffer[1];
            if (_count < 2 + length) continue;
            _count = 0;
            if (!onFrame(_buffer.AsSpan(2, length))) return false;
        }
        return true;
    }
}
