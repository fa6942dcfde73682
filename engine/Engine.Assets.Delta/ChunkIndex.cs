using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Delta;

/// <summary>
/// The chunk index of one bundle file. Little-endian: "PKC2"; minimum, average and maximum chunk size (u32 each);
/// the file's size (u64) and SHA-256 (32 bytes); the chunk count (u32); then per chunk its offset (u64), length (u32)
/// and SHA-256 (32 bytes). Chunks cover the file in order, without gaps. Then the sub-chunk file: its name's length
/// (u8; 0 when there is none, and nothing follows), the name (ASCII), minimum, average and maximum sub-chunk size
/// (u32 each), its size (u64) and SHA-256 (32 bytes), and per chunk its sub-chunk count (u16).
/// </summary>
public sealed class ChunkIndex
{
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("PKC2");
    private const int HeaderSize = 4 + 12 + 8 + 32 + 4;
    private const int EntrySize = 8 + 4 + 32;
    private const int SubHeaderSize = 12 + 8 + 32;

    /// <summary>
    /// An index of a file of <paramref name="fileSize"/> bytes whose chunks, in order, cover it without gaps.
    /// </summary>
    public ChunkIndex(ChunkParameters parameters, long fileSize, ChunkHash fileHash, IReadOnlyList<ChunkEntry> chunks, SubChunkInfo? subChunks = null)
    {
        Parameters = parameters;
        FileSize = fileSize;
        FileHash = fileHash;
        Chunks = chunks;
        SubChunks = subChunks;
    }

    /// <summary>The sub-chunk file beside the index, when the build wrote one.</summary>
    public SubChunkInfo? SubChunks { get; }

    /// <summary>The sizes the chunks were cut with.</summary>
    public ChunkParameters Parameters { get; }

    /// <summary>Size of the indexed file, in bytes.</summary>
    public long FileSize { get; }

    /// <summary>SHA-256 of the whole indexed file.</summary>
    public ChunkHash FileHash { get; }

    /// <summary>The chunks, in file order.</summary>
    public IReadOnlyList<ChunkEntry> Chunks { get; }

    /// <summary>The index of a whole file held in memory.</summary>
    public static ChunkIndex Build(ReadOnlySpan<byte> file, ChunkParameters p) =>
        new(p, file.Length, ChunkHash.Of(file), ContentChunker.Chunk(file, p));

    /// <summary>The index in its file form.</summary>
    public byte[] ToBytes()
    {
        var sub = SubChunks;
        var name = sub == null ? [] : Encoding.ASCII.GetBytes(sub.FileName);
        var bytes = new byte[HeaderSize + EntrySize * Chunks.Count + 1 + (sub == null ? 0 : name.Length + SubHeaderSize + 2 * Chunks.Count)];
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
        if (sub == null) return bytes;
        s[at++] = (byte)name.Length;
        name.CopyTo(s[at..]);
        at += name.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)sub.Parameters.MinSize);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 4)..], (uint)sub.Parameters.AverageSize);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 8)..], (uint)sub.Parameters.MaxSize);
        BinaryPrimitives.WriteUInt64LittleEndian(s[(at + 12)..], (ulong)sub.Size);
        sub.Hash.Write(s[(at + 20)..]);
        at += SubHeaderSize;
        foreach (var n in sub.Counts)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(s[at..], n);
            at += 2;
        }
        return bytes;
    }

    /// <summary>Reads an index and checks that its chunks tile the file exactly within the stated bounds.</summary>
    public static ChunkIndex Parse(ReadOnlySpan<byte> s)
    {
        if (s.Length < HeaderSize || !s[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a chunk index");
        var p = ReadParameters(s[4..]);
        if (!p.IsValid) throw new InvalidDataException($"chunk index has unusable chunk sizes {p.MinSize}/{p.AverageSize}/{p.MaxSize}");
        var size = BinaryPrimitives.ReadUInt64LittleEndian(s[16..]);
        var hash = ChunkHash.Read(s[24..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(s[56..]);
        if ((ulong)(s.Length - HeaderSize) < (ulong)count * EntrySize + 1) throw new InvalidDataException($"chunk index length does not match its {count} chunks");
        if (size > long.MaxValue) throw new InvalidDataException("chunk index has an impossible file size");
        var chunks = new ChunkEntry[count];
        long next = 0;
        for (var i = 0; i < count; i++)
        {
            var e = s[(HeaderSize + i * EntrySize)..];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(e);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            if (offset != (ulong)next || length == 0 || length > p.MaxSize)
                throw new InvalidDataException($"chunk {i} of the index is out of place (offset {offset}, length {length})");
            chunks[i] = new ChunkEntry(next, (int)length, ChunkHash.Read(e[12..]));
            next += length;
        }
        if ((ulong)next != size) throw new InvalidDataException($"chunk index covers {next} bytes of a {size}-byte file");
        var rest = s[(HeaderSize + (int)count * EntrySize)..];
        return new ChunkIndex(p, (long)size, hash, chunks, ParseSubChunks(rest, chunks, p));
    }

    private static ChunkParameters ReadParameters(ReadOnlySpan<byte> s) => new(
        (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s)),
        (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s[4..])),
        (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s[8..])));

    private static SubChunkInfo? ParseSubChunks(ReadOnlySpan<byte> s, ChunkEntry[] chunks, ChunkParameters p)
    {
        var nameLength = s[0];
        if (nameLength == 0)
        {
            if (s.Length != 1) throw new InvalidDataException("chunk index has bytes after its chunks");
            return null;
        }
        if (s.Length != 1 + nameLength + SubHeaderSize + 2 * chunks.Length) throw new InvalidDataException("chunk index length does not match its sub-chunk section");
        var name = Encoding.ASCII.GetString(s.Slice(1, nameLength));
        if (!PackageFileName.IsSafe(name)) throw new InvalidDataException("chunk index names an unusable sub-chunk file");
        var at = 1 + nameLength;
        var sp = ReadParameters(s[at..]);
        if (!sp.IsValid || sp.MaxSize > SubChunkFile.MaxLength || sp.MaxSize > p.MaxSize)
            throw new InvalidDataException($"chunk index has unusable sub-chunk sizes {sp.MinSize}/{sp.AverageSize}/{sp.MaxSize}");
        var size = BinaryPrimitives.ReadUInt64LittleEndian(s[(at + 12)..]);
        var hash = ChunkHash.Read(s[(at + 20)..]);
        at += SubHeaderSize;
        var counts = new ushort[chunks.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            counts[i] = BinaryPrimitives.ReadUInt16LittleEndian(s[(at + 2 * i)..]);
            // Every sub-chunk but a chunk's last is at least the minimum long.
            if (counts[i] == 0 || counts[i] > chunks[i].Length / sp.MinSize + 1)
                throw new InvalidDataException($"chunk {i} of the index has {counts[i]} sub-chunks");
        }
        var info = new SubChunkInfo(sp, name, (long)Math.Min(size, long.MaxValue), hash, counts);
        if ((ulong)info.ExpectedSize != size) throw new InvalidDataException($"sub-chunk file of {size} bytes does not hold the tables of the index's {info.ExpectedSize}");
        return info;
    }
}
