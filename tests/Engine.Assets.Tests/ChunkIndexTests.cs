/*
 * Checks the chunk index behind delta updates: cutting a file into chunks by content, matching
 * chunks by hash, and turning missing chunks into byte ranges. The last test writes an index with
 * its sub-chunk file, reads both back and compares them with fresh cuts of the same bytes, then
 * breaks one field and expects the parser to refuse the result. The damage cases reach fields by
 * byte position, so a change to the index layout must be repeated in them.
 */
using System.Buffers.Binary;
using Engine.Assets.Delta;

namespace Engine.Assets.Tests;

public sealed class ChunkIndexTests
{
    private static readonly ChunkParameters P = ChunkParameters.Default;

    /// <summary>
    /// A fixed seed gives the same bytes on each run, which keeps the cuts and the bounds asserted
    /// on them repeatable. Inside the method, new Random still means System.Random, because only
    /// types are looked up there.
    /// </summary>
    private static byte[] Random(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void ChunksTileTheFileWithinTheirBoundsAndAnInsertionMovesOnlyTheCutsNearIt()
    {
        var file = Random(6 << 20, 1);
        var chunks = ContentChunker.Chunk(file, P);
        Assert.Equal(file.Length, chunks.Sum(c => (long)c.Length));
        // The last chunk is left out because it holds whatever remains and may be shorter than
        // MinSize.
        Assert.All(chunks.SkipLast(1), c => Assert.InRange(c.Length, P.MinSize, P.MaxSize));
        Assert.InRange(file.Length / chunks.Count, (P.MinSize + P.AverageSize) * 3 / 4, (P.MinSize + P.AverageSize) * 5 / 4);
        // The streaming cut (small reads, as from a file) gives the same chunks as the in-memory one.
        using (var stream = new BufferedStream(new MemoryStream(file), 4096))
            Assert.Equal(chunks, ContentChunker.Chunk(stream, P));

        var inserted = file[..50_000].Concat(Random(100 * 1024, 2)).Concat(file[50_000..]).ToArray();
        var local = ChunkMatcher.ByHash(chunks);
        var reused = ContentChunker.Chunk(inserted, P).Where(c => ChunkMatcher.TryFind(local, c, out _)).Sum(c => (long)c.Length);
        // The allowance gives up the 50,000 bytes before the insertion and two chunks of maximum
        // size around it. Later chunks must be found by hash although their offsets moved by 100
        // KiB.
        Assert.True(reused >= file.Length - 50_000 - 2 * P.MaxSize, $"only {reused} of {file.Length} bytes matched after the insertion");
    }

    [Fact]
    public void MissingChunksBecomeRangesOfAdjacentChunks()
    {
        var chunks = Enumerable.Range(0, 6).Select(i => new ChunkEntry(i * 10L, 10, default)).ToList();
        // True marks a chunk that is already there. Chunks 0 and 1 are missing and adjacent, so
        // they merge into offset 0, length 20, first chunk 0, count 2; chunks 3 and 5 stand alone.
        var ranges = ChunkMatcher.MissingRanges(chunks, new[] { false, false, true, false, true, false });
        Assert.Equal(new[] { new ByteRange(0, 20, 0, 2), new ByteRange(30, 10, 3, 1), new ByteRange(50, 10, 5, 1) }, ranges);
        Assert.Empty(ChunkMatcher.MissingRanges(chunks, Enumerable.Repeat(true, 6).ToArray()));
    }

    private static int Count(byte[] b) => (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(56));

    /// <summary>Where the sub-chunk section's fields sit: it ends with the counts (u16 each), after the size and hash.</summary>
    private static int SubField(byte[] b, int fromCounts) => b.Length - 2 * Count(b) - fromCounts;

    /// <summary>
    /// The chunk count sits at 56 and 44-byte entries start at 60, offset first and length 8 bytes
    /// in, so 60 + 44 is the second entry's offset. SubField counts back from the end: 40 covers
    /// the 8-byte size and the 32-byte hash, and 44 reaches the field just before them.
    /// </summary>
    public static TheoryData<string, Action<byte[]>> Damage() => new()
    {
        { "magic", b => b[0] = (byte)'X' },
        { "count", b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(56), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(56)) + 1) },
        { "offset", b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(60 + 44), 1) },
        { "length", b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(60 + 8), 1) },
        { "file size", b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(16), 5) },
        { "sizes", b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 3000) },
        { "sub-chunk count", b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(b.Length - 2), 0) },
        { "sub-chunk count over the chunk", b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(b.Length - 2), 60_000) },
        { "sub-chunk file size", b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(SubField(b, 40)), 1 << 20) },
        { "sub-chunk sizes", b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(SubField(b, 44)), 70_000) },
        { "sub-chunk file name", b => b[60 + 44 * Count(b) + 1] = (byte)'/' },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedIndexIsRefused(string what, Action<byte[]> damage)
    {
        var file = Random(1 << 20, 3);
        var (bytes, subFile, subName) = ChunkIndexWriter.Make("art", file, P, ChunkParameters.SubDefault);
        var back = ChunkIndex.Parse(bytes);
        Assert.Equal(ContentChunker.Chunk(file, P), back.Chunks);
        Assert.Equal(ChunkHash.Of(file), back.FileHash);
        // The sub-chunk file holds, per chunk, the sub-chunks cut from the chunk's start, where the index says.
        var sub = back.SubChunks!;
        Assert.Equal((subName, subFile.LongLength, ChunkHash.Of(subFile)), (sub.FileName, sub.Size, sub.Hash));
        for (var i = 0; i < back.Chunks.Count; i++)
        {
            var c = back.Chunks[i];
            var table = SubChunkFile.ParseTable(subFile.AsSpan((int)sub.TableOffset(i), sub.TableLength(i)), sub.Counts[i], c.Length, sub.Parameters);
            Assert.Equal(SubChunkFile.Cut(file.AsSpan((int)c.Offset, c.Length), ChunkParameters.SubDefault), table);
        }

        // The same bytes parsed without error above, so the refusal below comes from the one
        // changed field.
        damage(bytes);
        var e = Assert.Throws<InvalidDataException>(() => ChunkIndex.Parse(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        // Thirty bytes end before the chunk count at 56, and this must also surface as
        // InvalidDataException rather than as a range error.
        Assert.Throws<InvalidDataException>(() => ChunkIndex.Parse(bytes.AsSpan(0, 30)));
    }
}
