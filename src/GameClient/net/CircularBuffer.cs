using System.Buffers.Binary;

namespace AOT.GameLib.Network;

/// <summary>
/// A power-of-two byte ring. It holds at most capacity − 1 bytes, so equal positions always mean empty.
/// Not thread-safe: its owner serialises access.
/// </summary>
public sealed class CircularBuffer
{
    private readonly byte[] _buffer;
    private readonly int _capacity;
    private readonly int _capacityMask;
    private int _head;
    private int _tail;

    /// <summary>An empty ring of 2^<paramref name="power"/> bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="power"/> is not 1 to 30.</exception>
    public CircularBuffer(int power)
    {
        if (power is < 1 or > 30) throw new ArgumentOutOfRangeException(nameof(power));
        _capacity = 1 << power;
        _capacityMask = _capacity - 1;
        _buffer = new byte[_capacity];
    }

    /// <summary>The ring's size in bytes; it holds one byte less.</summary>
    public int Capacity => _capacity;

    /// <summary>Bytes stored.</summary>
    public int Size
    {
        get
        {
            var d = _head - _tail;
            return d >= 0 ? d : d + _capacity;
        }
    }

    /// <summary>Bytes that can still be written.</summary>
    public int Free => _capacity - 1 - Size;

    /// <summary>Numbers written or peeked by the codec helpers are big-endian unless this is set.</summary>
    public bool UseNativeByteOrder { get; set; }

    /// <summary>
    /// Appends <paramref name="count"/> bytes of <paramref name="src"/> from <paramref name="offset"/>; false (nothing
    /// written) when they do not fit.
    /// </summary>
    public bool Write(byte[] src, int offset, int count) => Write(src.AsSpan(offset, count));

    /// <summary>Appends the bytes; false (nothing written) when they do not fit.</summary>
    public bool Write(ReadOnlySpan<byte> src)
    {
        if (Size + src.Length >= _capacity) return false;
        var first = Math.Min(src.Length, _capacity - _head);
        src[..first].CopyTo(_buffer.AsSpan(_head));
        src[first..].CopyTo(_buffer);
        _head = (_head + src.Length) & _capacityMask;
        return true;
    }

    /// <summary>Appends all the bytes of a stream without an intermediate copy; false (nothing written) when they do not fit.</summary>
    public bool Write(MemoryStream stream)
    {
        if (stream.TryGetBuffer(out var segment)) return Write(segment.AsSpan());
        var length = checked((int)stream.Length);
        if (Size + length >= _capacity) return false;
        var position = stream.Position;
        stream.Position = 0;
        var first = Math.Min(length, _capacity - _head);
        stream.ReadExactly(_buffer, _head, first);
        stream.ReadExactly(_buffer, 0, length - first);
        stream.Position = position;
        _head = (_head + length) & _capacityMask;
        return true;
    }

    /// <summary>
    /// Copies the first <paramref name="count"/> stored bytes into <paramref name="dst"/> without removing them; false
    /// when fewer are stored.
    /// </summary>
    public bool Peek(byte[] dst, int count) => PeekAt(0, dst.AsSpan(0, count));

    /// <summary>Copies <paramref name="dst"/>.Length bytes starting <paramref name="skip"/> bytes after the read position.</summary>
    public bool PeekAt(int skip, Span<byte> dst)
    {
        if (skip < 0 || Size < skip + dst.Length) return false;
        var start = (_tail + skip) & _capacityMask;
        var first = Math.Min(dst.Length, _capacity - start);
        _buffer.AsSpan(start, first).CopyTo(dst);
        _buffer.AsSpan(0, dst.Length - first).CopyTo(dst[first..]);
        return true;
    }

    /// <summary>
    /// Moves the first <paramref name="count"/> stored bytes into <paramref name="dst"/>; false (nothing taken) when
    /// fewer are stored.
    /// </summary>
    public bool Read(byte[] dst, int count)
    {
        if (!Peek(dst, count)) return false;
        _tail = (_tail + count) & _capacityMask;
        return true;
    }

    /// <summary>Drops the first <paramref name="count"/> stored bytes; false when fewer are stored.</summary>
    public bool Remove(int count)
    {
        if (count < 0 || Size < count) return false;
        _tail = (_tail + count) & _capacityMask;
        return true;
    }

    /// <summary>Drops every stored byte.</summary>
    public void Clear()
    {
        _head = 0;
        _tail = 0;
    }

    /// <summary>Appends a 16-bit number in the ring's byte order; false when it does not fit.</summary>
    public bool WriteUInt16(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        // 0x0102 is stored as 01 02 in big-endian order, but as 02 01 in native order on a
        // little-endian machine.
        if (UseNativeByteOrder) BitConverter.TryWriteBytes(b, value);
        else BinaryPrimitives.WriteUInt16BigEndian(b, value);
        return Write(b);
    }

    /// <summary>Appends a 32-bit number in the ring's byte order; false when it does not fit.</summary>
    public bool WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        if (UseNativeByteOrder) BitConverter.TryWriteBytes(b, value);
        else BinaryPrimitives.WriteUInt32BigEndian(b, value);
        return Write(b);
    }

    /// <summary>
    /// Reads a 16-bit number <paramref name="skip"/> bytes after the read position without removing it; false when the
    /// bytes are not there yet.
    /// </summary>
    public bool TryPeekUInt16(int skip, out ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        value = 0;
        if (!PeekAt(skip, b)) return false;
        value = UseNativeByteOrder ? BitConverter.ToUInt16(b) : BinaryPrimitives.ReadUInt16BigEndian(b);
        return true;
    }

    /// <summary>
    /// Reads a 32-bit number <paramref name="skip"/> bytes after the read position without removing it; false when the
    /// bytes are not there yet.
    /// </summary>
    public bool TryPeekUInt32(int skip, out uint value)
    {
        Span<byte> b = stackalloc byte[4];
        value = 0;
        if (!PeekAt(skip, b)) return false;
        value = UseNativeByteOrder ? BitConverter.ToUInt32(b) : BinaryPrimitives.ReadUInt32BigEndian(b);
        return true;
    }
}
