using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine.Assets.Delta;

/// <summary>A SHA-256 held as four words, so that chunks compare and index by value without allocations.</summary>
public readonly record struct ChunkHash(ulong A, ulong B, ulong C, ulong D)
{
    /// <summary>Bytes of a SHA-256.</summary>
    public const int Size = 32;

    /// <summary>The hash from its 32 bytes.</summary>
    public static ChunkHash Read(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt64LittleEndian(bytes),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[8..]),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[16..]),
        BinaryPrimitives.ReadUInt64LittleEndian(bytes[24..]));

    /// <summary>The SHA-256 of <paramref name="data"/>.</summary>
    public static ChunkHash Of(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[Size];
        SHA256.HashData(data, h);
        return Read(h);
    }

    /// <summary>Writes the 32 bytes of the hash to the start of <paramref name="target"/>.</summary>
    public void Write(Span<byte> target)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(target, A);
        BinaryPrimitives.WriteUInt64LittleEndian(target[8..], B);
        BinaryPrimitives.WriteUInt64LittleEndian(target[16..], C);
        BinaryPrimitives.WriteUInt64LittleEndian(target[24..], D);
    }

    /// <summary>The hash as 64 lower-case hex digits, as manifests write it.</summary>
    public string ToHex()
    {
        Span<byte> h = stackalloc byte[Size];
        Write(h);
        return Convert.ToHexStringLower(h);
    }
}
