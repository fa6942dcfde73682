/*
 * Queues bytes in a fixed array between two indices: writes advance mHead, removals advance mTail,
 * and both wrap by masking with capacity − 1. A copy that crosses the end of the array is done in
 * two parts. Lack of room or data is reported by returning false with the indices unchanged, so a
 * caller can retry later. A reader can peek at a length first, then call Read or Remove once the
 * rest has come in.
 */
using System.Buffers.Binary;

namespace AOT.GameLib.Network;

/// <summary>
/// A power-of-two byte ring. It holds at most capacity − 1 bytes, so equal positions always mean empty.
/// Not thread-safe: its owner serialises access.
/// </summary>
public sealed class CircularBuffer
{
#pragma warning disable IDE1006 // field names from the contract
    private readonly byte[] mBuffer;
    private readonly int mCapacity;
    private readonly int mCapacityMask;
    private int mHead;
    private int mTail;
#pragma warning restore IDE1006

    public CircularBuffer(int power)
    {
        // The mask only works for a power of two, and 1 << 30 is the largest one an int holds.
        // Power 3 gives capacity 8, mask 7 and 7 usable bytes.
        if (power is < 1 or > 30) throw new ArgumentOutOfRangeException(nameof(power));
        mCapacity = 1 << power;
        mCapacityMask = mCapacity - 1;
        mBuffer = new byte[mCapacity];
    }

    public int Capacity => mCapacity;

    /// <summary>Bytes stored.</summary>
    public int Size
    {
        get
        {
            // Negative once the head has wrapped and the tail has not: with capacity 8, tail 6 and
            // head 2, −4 + 8 gives 4 bytes.
            var d = mHead - mTail;
            return d >= 0 ? d : d + mCapacity;
        }
    }

    /// <summary>Bytes that can still be written.</summary>
    public int Free => mCapacity - 1 - Size;

    /// <summary>Numbers written or peeked by the codec helpers are big-endian unless this is set.</summary>
    public bool UseNativeByteOrder { get; set; }

    public bool Write(byte[] src, int offset, int count) => Write(src.AsSpan(offset, count));

    public bool Write(ReadOnlySpan<byte> src)
    {
        // Filling the last slot would make the head equal the tail, and a full ring would read as
        // empty.
        if (Size + src.Length >= mCapacity) return false;
        // With capacity 8 and head 6, five bytes split into 2 at index 6 and 3 at index 0, and the
        // head becomes 11 & 7 = 3.
        var first = Math.Min(src.Length, mCapacity - mHead);
        src[..first].CopyTo(mBuffer.AsSpan(mHead));
        src[first..].CopyTo(mBuffer);
        mHead = (mHead + src.Length) & mCapacityMask;
        return true;
    }

    /// <summary>Appends all the bytes of a stream without an intermediate copy; false (nothing written) when they do not fit.</summary>
    public bool Write(MemoryStream stream)
    {
        // The exposed segment covers the whole stream whatever its Position; the path below
        // rewinds to append the same bytes, then restores Position.
        if (stream.TryGetBuffer(out var segment)) return Write(segment.AsSpan());
        var length = checked((int)stream.Length);
        if (Size + length >= mCapacity) return false;
        var position = stream.Position;
        stream.Position = 0;
        var first = Math.Min(length, mCapacity - mHead);
        stream.ReadExactly(mBuffer, mHead, first);
        stream.ReadExactly(mBuffer, 0, length - first);
        stream.Position = position;
        mHead = (mHead + length) & mCapacityMask;
        return true;
    }

    public bool Peek(byte[] dst, int count) => PeekAt(0, dst.AsSpan(0, count));

    /// <summary>Copies <paramref name="dst"/>.Length bytes starting <paramref name="skip"/> bytes after the read position.</summary>
    public bool PeekAt(int skip, Span<byte> dst)
    {
        if (skip < 0 || Size < skip + dst.Length) return false;
        var start = (mTail + skip) & mCapacityMask;
        var first = Math.Min(dst.Length, mCapacity - start);
        mBuffer.AsSpan(start, first).CopyTo(dst);
        mBuffer.AsSpan(0, dst.Length - first).CopyTo(dst[first..]);
        return true;
    }

    public bool Read(byte[] dst, int count)
    {
        if (!Peek(dst, count)) return false;
        // Peek has already checked that count bytes are stored, so the tail cannot pass the head.
        mTail = (mTail + count) & mCapacityMask;
        return true;
    }

    public bool Remove(int count)
    {
        // A negative count would move the tail backwards and bring consumed bytes back.
        if (count < 0 || Size < count) return false;
        mTail = (mTail + count) & mCapacityMask;
        return true;
    }

    public void Clear()
    {
        // Only the indices are reset; the old bytes stay in the array until overwritten.
        mHead = 0;
        mTail = 0;
    }

    public bool WriteUInt16(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        // 0x0102 is stored as 01 02 in big-endian order, but as 02 01 in native order on a
        // little-endian machine.
        if (UseNativeByteOrder) BitConverter.TryWriteBytes(b, value);
        else BinaryPrimitives.WriteUInt16BigEndian(b, value);
        return Write(b);
    }

    public bool WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        if (UseNativeByteOrder) BitConverter.TryWriteBytes(b, value);
        else BinaryPrimitives.WriteUInt32BigEndian(b, value);
        return Write(b);
    }

    /// <summary>
    /// Consumes nothing and leaves value at 0 when too few bytes are stored. UseNativeByteOrder
    /// must be as it was when the number was written.
    /// </summary>
    public bool TryPeekUInt16(int skip, out ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        value = 0;
        if (!PeekAt(skip, b)) return false;
        value = UseNativeByteOrder ? BitConverter.ToUInt16(b) : BinaryPrimitives.ReadUInt16BigEndian(b);
        return true;
    }

    public bool TryPeekUInt32(int skip, out uint value)
    {
        Span<byte> b = stackalloc byte[4];
        value = 0;
        if (!PeekAt(skip, b)) return false;
        value = UseNativeByteOrder ? BitConverter.ToUInt32(b) : BinaryPrimitives.ReadUInt32BigEndian(b);
        return true;
    }
}
