namespace AOT.GameLib.Network;

/// <summary>
/// A growable first-in first-out run of bytes. It doubles when an append does not fit and moves its contents to the
/// front instead of growing when that makes room, so a steady flow allocates nothing. Not thread-safe, except
/// <see cref="SharedCount"/>, which any thread may read without the owner's lock.
/// </summary>
internal sealed class ByteQueue
{
    private byte[] _buffer;
    private int _start;
    private int _end;
    private int _shared;

    public ByteQueue(int capacity) => _buffer = new byte[capacity];

    public int Count => _end - _start;

    /// <summary>The count as of the last change, safe to read from any thread (a lock-free estimate for limits).</summary>
    public int SharedCount => Volatile.Read(ref _shared);

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(_start, _end - _start);

    /// <summary>The bytes as memory, valid until the next change.</summary>
    public ReadOnlyMemory<byte> Memory => _buffer.AsMemory(_start, _end - _start);

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_buffer.Length - _end < bytes.Length)
        {
            var count = Count;
            if (_buffer.Length - count < bytes.Length)
            {
                var grown = new byte[Math.Max(_buffer.Length * 2, count + bytes.Length)];
                Span.CopyTo(grown);
                _buffer = grown;
            }
            else
            {
                Span.CopyTo(_buffer);
            }
            _start = 0;
            _end = count;
        }
        bytes.CopyTo(_buffer.AsSpan(_end));
        _end += bytes.Length;
        Volatile.Write(ref _shared, _end - _start);
    }

    public void Consume(int count)
    {
        _start += Math.Min(count, Count);
        if (_start == _end) _start = _end = 0;
        Volatile.Write(ref _shared, _end - _start);
    }

    public void Clear()
    {
        _start = _end = 0;
        Volatile.Write(ref _shared, 0);
    }
}
