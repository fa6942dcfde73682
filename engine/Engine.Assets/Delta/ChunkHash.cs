/*
 * Turns 32 hash bytes into four integers and back, so that a hash can serve as a dictionary key
 * and be compared with ==. Of hashes data and goes through Read; ToHex goes through Write.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine.Assets.Delta;

/// <summary>A SHA-256 held as four words, so that chunks compare and index by value without allocations.</summary>
public readonly record struct ChunkHash(ulong A, ulong B, ulong C, ulong D)
{
    public const int Size = 32;

    /// <summary>
    /// Needs at least 32 bytes and ignores what follows, so callers can pass the rest of a larger
    /// buffer. Read and Write must keep the same byte order, or stored hashes would no longer match
    /// computed ones.
    /// </summary>
    public static ChunkHash Read(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt64LittleEndian(bytes),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[16..]),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[24..]));

    public static ChunkHash Of(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[Size];
        SHA256.HashData(data, h);
        return Read(h);
    }

    public void Write(Span<byte> target)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(target, A);
        BinaryPrimitives.WriteUInt64LittleEndian(target[8..], B);
        BinaryPrimitives.WriteUInt64LittleEndian(target[16..], C);
        BinaryPrimitives.WriteUInt64LittleEndian(target[24..], D);
    }

    public string ToHex()
    {
        Span<byte> h = stackalloc byte[Size];
        Write(h);
        return Convert.ToHexStringLower(h);
    }
}
