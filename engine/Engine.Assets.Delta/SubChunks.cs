using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Delta;

/// <summary>One sub-chunk of a chunk: its length and the first 8 bytes of its SHA-256.</summary>
public readonly record struct SubChunk(int Length, ulong Short);

/// <summary>
/// Where the sub-chunk file of a bundle is and how its tables are laid out: the file's name, size and SHA-256, the
/// sizes its sub-chunks were cut with, and each chunk's sub-chunk count. Chunk i's table starts at
/// <see cref="TableOffset"/>(i) and holds <see cref="Counts"/>[i] entries.
/// </summary>
public sealed class SubChunkInfo
{
    private readonly long[] _starts;

    /// <summary>
    /// The sub-chunk file's description; <paramref name="counts"/> holds each chunk's sub-chunk count, in chunk order.
    /// </summary>
    public SubChunkInfo(ChunkParameters parameters, string fileName, long size, ChunkHash hash, ushort[] counts)
    {
        Parameters = parameters;
        FileName = fileName;
        Size = size;
        Hash = hash;
        Counts = counts;
        _starts = new long[counts.Length + 1];
        _starts[0] = SubChunkFile.HeaderSize;
        for (var i = 0; i < counts.Length; i++) _starts[i + 1] = _starts[i] + (long)counts[i] * SubChunkFile.EntrySize;
    }

    /// <summary>The sizes the sub-chunks were cut with.</summary>
    public ChunkParameters Parameters { get; }

    /// <summary>Name of the sub-chunk file beside the chunk index.</summary>
    public string FileName { get; }

    /// <summary>Size of the sub-chunk file, in bytes.</summary>
    public long Size { get; }

    /// <summary>SHA-256 of the sub-chunk file.</summary>
    public ChunkHash Hash { get; }

    /// <summary>Sub-chunk count of each chunk, in chunk order.</summary>
    public ushort[] Counts { get; }

    /// <summary>Byte offset in the sub-chunk file where the table of chunk <paramref name="chunk"/> starts.</summary>
    public long TableOffset(int chunk) => _starts[chunk];

    /// <summary>Length in bytes of the table of chunk <paramref name="chunk"/>.</summary>
    public int TableLength(int chunk) => Counts[chunk] * SubChunkFile.EntrySize;

    /// <summary>The size of a file that holds exactly the tables the counts announce.</summary>
    public long ExpectedSize => _starts[^1];
}

/// <summary>
/// The sub-chunk file of a bundle: "PKS1", then for every chunk, in chunk order, its sub-chunks' entries: length (u16)
/// and the first 8 bytes of the sub-chunk's SHA-256, little-endian. Sub-chunks are content-defined like chunks, cut
/// within each chunk from its start. A client fetches one chunk's table by a range request; the table is only a hint
/// (whatever it leads to is checked against the chunk's full SHA-256).
/// </summary>
public static class SubChunkFile
{
    /// <summary>Extension of a sub-chunk file, after the bundle's file name.</summary>
    public const string Extension = ".subchunks";
    /// <summary>Bytes before the first table (the magic).</summary>
    public const int HeaderSize = 4;
    /// <summary>Bytes of one table entry.</summary>
    public const int EntrySize = 2 + 8;

    /// <summary>The largest sub-chunk length the table's u16 can hold.</summary>
    public const int MaxLength = ushort.MaxValue;

    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("PKS1");

    /// <summary>
    /// The sub-chunks of <paramref name="data"/>, cut from its start to its end: the content-defined cut of chunks at
    /// the sub-chunk sizes, each kept with the first 8 bytes of its SHA-256.
    /// </summary>
    public static List<SubChunk> Cut(ReadOnlySpan<byte> data, ChunkParameters p) =>
        ContentChunker.Chunk(data, p).ConvertAll(c => new SubChunk(c.Length, c.Hash.A));

    /// <summary>The file's bytes for the chunks of <paramref name="file"/>, and each chunk's sub-chunk count.</summary>
    public static (byte[] Bytes, ushort[] Counts) Build(ReadOnlySpan<byte> file, IReadOnlyList<ChunkEntry> chunks, ChunkParameters p)
    {
        var counts = new ushort[chunks.Count];
        var tables = new List<SubChunk>[chunks.Count];
        var total = 0L;
        for (var i = 0; i < chunks.Count; i++)
        {
            tables[i] = Cut(file.Slice((int)chunks[i].Offset, chunks[i].Length), p);
            counts[i] = checked((ushort)tables[i].Count);
            total += tables[i].Count;
        }
        var bytes = new byte[HeaderSize + total * EntrySize];
        Magic.CopyTo(bytes, 0);
        var at = HeaderSize;
        foreach (var table in tables)
            foreach (var s in table)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)s.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at + 2), s.Short);
                at += EntrySize;
            }
        return (bytes, counts);
    }

    /// <summary>One chunk's table as fetched; refused unless its sub-chunks tile the chunk within the sizes.</summary>
    public static SubChunk[] ParseTable(ReadOnlySpan<byte> table, int count, int chunkLength, ChunkParameters p)
    {
        if (table.Length != count * EntrySize) throw new InvalidDataException($"sub-chunk table of {table.Length} bytes for {count} entries");
        var subs = new SubChunk[count];
        long sum = 0;
        for (var i = 0; i < count; i++)
        {
            var e = table[(i * EntrySize)..];
            var length = BinaryPrimitives.ReadUInt16LittleEndian(e);
            if (length == 0 || length > p.MaxSize) throw new InvalidDataException($"sub-chunk {i} has length {length}");
            subs[i] = new SubChunk(length, BinaryPrimitives.ReadUInt64LittleEndian(e[2..]));
            sum += length;
        }
        if (sum != chunkLength) throw new InvalidDataException($"sub-chunks cover {sum} bytes of a {chunkLength}-byte chunk");
        return subs;
    }
}
