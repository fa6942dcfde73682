/*
 * Checks that a bundle's table cannot point outside its own bytes, using a hand-built bundle with
 * one entry whose offset and length each test picks.
 */
using System.Buffers.Binary;
using Engine.Assets.Bundles;

namespace Engine.Assets.Tests;

public class BundleTableTests
{
    // One entry "a" whose offset and length a test chooses.
    private static byte[] Bundle(ulong offset, ulong length)
    {
        // The table takes 4 + 4 + 2 + 1 + 16 = 27 bytes and 4 bytes of data follow, 31 in all.
        var bytes = new byte[4 + 4 + 2 + 1 + 16 + 4];
        "PKB1"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 1);
        bytes[10] = (byte)'a';
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(11), offset);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(19), length);
        return bytes;
    }

    /// <summary>
    /// 27 + 5 = 32 is one byte too many. ulong.MaxValue + 1 wraps to 0, so comparing the bare sum
    /// with the file size would accept it.
    /// </summary>
    [Theory]
    [InlineData(27UL, 5UL)]
    [InlineData(long.MaxValue, long.MaxValue)] // the sum wraps around
    [InlineData(1UL, long.MaxValue)]
    [InlineData(ulong.MaxValue, 1UL)]
    public void AnEntryOutsideTheFileIsRefusedByName(ulong offset, ulong length)
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleReader.FromBytes(Bundle(offset, length)));
        Assert.StartsWith("bundle entry a lies outside the file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEntryInsideTheFileReads()
    {
        // 27 + 4 = 31 ends exactly at the last byte, the largest entry that fits.
        using var reader = BundleReader.FromBytes(Bundle(27, 4));
        Assert.True(reader.Contains("a"));
    }
}
