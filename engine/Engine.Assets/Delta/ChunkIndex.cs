/*
 * Turns the list of hashed chunks of one bundle into a flat binary table and back. Build cuts and
 * hashes a file in memory, ToBytes writes the table at fixed offsets, and Parse reads those same
 * offsets, so the two must change together. Parse throws InvalidDataException on any
 * inconsistency, which DeltaPlan.FetchIndexAsync turns into a fallback to the whole-file download.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Delta;

/// <summary>
/// The chunk index of one bundle file. Little-endian: "PKC1"; minimum, average and maximum chunk size (u32 each);
/// the file's size (u64) and SHA-256 (32 bytes); the chunk count (u32); then per chunk its offset (u64), length (u32)
/// and SHA-256 (32 bytes). Chunks cover the file in order, without gaps.
/// </summary>
public sealed class ChunkIndex
{
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("PKC1");
    /// <summary>
    /// Sums to 60, the offset of the first entry; the literal offsets 4 to 56 in ToBytes and Parse
    /// depend on these field widths.
    /// </summary>
    private const int HeaderSize = 4 + 12 + 8 + 32 + 4;
    private const int EntrySize = 8 + 4 + 32;

    /// <summary>
    /// Stores its arguments unchecked; the tiling of the chunks is verified only in Parse.
    /// </summary>
    public ChunkIndex(ChunkParameters parameters, long fileSize, ChunkHash fileHash, IReadOnlyList<ChunkEntry> chunks)
    {
        Parameters = parameters;
        FileSize = fileSize;
        FileHash = fileHash;
        Chunks = chunks;
    }

    public ChunkParameters Parameters { get; }

    public long FileSize { get; }

    public ChunkHash FileHash { get; }

    public IReadOnlyList<ChunkEntry> Chunks { get; }

    /// <summary>The index of a whole file held in memory.</summary>
    public static ChunkIndex Build(ReadOnlySpan<byte> file, ChunkParameters p) =>
        new(p, file.Length, ChunkHash.Of(file), ContentChunker.Chunk(file, p));

    public byte[] ToBytes()
    {
        // Two chunks, for example, give 60 + 2 * 44 = 148 bytes.
        var bytes = new byte[HeaderSize + EntrySize * Chunks.Count];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)Parameters.MinSize);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)Parameters.AverageSize);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)Parameters.MaxSize);
        BinaryPrimitives.WriteUInt64LittleEndian(s[16..], (ulong)FileSize);
        FileHash.Write(s[24..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[56..], (uint)Chunks.Count);
        var at = HeaderSize;
        foreach (var c in Chunks)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(s[at..], (ulong)c.Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 8)..], (uint)c.Length);
            c.Hash.Write(s[(at + 12)..]);
            at += EntrySize;
        }
        return bytes;
    }

    /// <summary>Reads an index and checks that its chunks tile the file exactly within the stated bounds.</summary>
    public static ChunkIndex Parse(ReadOnlySpan<byte> s)
    {
        if (s.Length < HeaderSize || !s[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a chunk index");
        // A stored size above int.MaxValue would turn negative in a plain cast, so it is capped
        // first and IsValid judges a positive number.
        var p = new ChunkParameters(
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s[4..])),
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s[8..])),
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s[12..])));
        if (!p.IsValid) throw new InvalidDataException($"chunk index has unusable chunk sizes {p.MinSize}/{p.AverageSize}/{p.MaxSize}");
        var size = BinaryPrimitives.ReadUInt64LittleEndian(s[16..]);
        var hash = ChunkHash.Read(s[24..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(s[56..]);
        // Comparing in 64 bits keeps a huge count from wrapping, and doing it before the array is
        // allocated bounds the count by the bytes really present.
        if ((ulong)(s.Length - HeaderSize) != (ulong)count * EntrySize) throw new InvalidDataException($"chunk index length does not match its {count} chunks");
        if (size > long.MaxValue) throw new InvalidDataException("chunk index has an impossible file size");
        var chunks = new ChunkEntry[count];
        long next = 0;
        for (var i = 0; i < count; i++)
        {
            var e = s[(HeaderSize + i * EntrySize)..];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(e);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            // Each offset must equal the sum of the lengths before it, which rules out gaps,
            // overlaps and reordering: lengths 100 and 50 need offsets 0 and 100. The MaxSize
            // limit also keeps the int cast below in range.
            if (offset != (ulong)next || length == 0 || length > p.MaxSize)
                throw new InvalidDataException($"chunk {i} of the index is out of place (offset {offset}, length {length})");
            chunks[i] = new ChunkEntry(next, (int)length, ChunkHash.Read(e[12..]));
            next += length;
        }
        // Catches a table that stops short of the stated size or runs past it; zero chunks pass
        // only for an empty file.
        if ((ulong)next != size) throw new InvalidDataException($"chunk index covers {next} bytes of a {size}-byte file");
        return new ChunkIndex(p, (long)size, hash, chunks);
    }
}
