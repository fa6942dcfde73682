using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>
/// The bundle container: "PKB1", entry count (u32), then per entry a UTF-8 location (u16 length), absolute offset (u64)
/// and length (u64), then the raw bytes of every entry. Little-endian; entries sorted by location so that equal content
/// gives equal bytes (and equal hash) in every build.
/// </summary>
public static class BundleFormat
{
    /// <summary>The 4 bytes a bundle file starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "PKB1"u8;

    /// <summary>Writes the bundle for (location, bytes) entries to <paramref name="output"/>.</summary>
    public static void Write(Stream output, IEnumerable<(string Location, byte[] Bytes)> entries)
    {
        var list = entries.OrderBy(e => e.Location, StringComparer.Ordinal).ToList();
        var names = list.Select(e => Encoding.UTF8.GetBytes(e.Location)).ToList();
        long header = 4 + 4 + names.Sum(n => 2L + n.Length + 16);
        Span<byte> u = stackalloc byte[8];
        output.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(u, (uint)list.Count);
        output.Write(u[..4]);
        var offset = header;
        for (var i = 0; i < list.Count; i++)
        {
            if (names[i].Length > ushort.MaxValue) throw new ArgumentException($"location too long: {list[i].Location}");
            BinaryPrimitives.WriteUInt16LittleEndian(u, (ushort)names[i].Length);
            output.Write(u[..2]);
            output.Write(names[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)offset);
            output.Write(u);
            BinaryPrimitives.WriteUInt64LittleEndian(u, (ulong)list[i].Bytes.Length);
            output.Write(u);
            offset += list[i].Bytes.Length;
        }
        foreach (var e in list) output.Write(e.Bytes);
    }

    /// <summary>Reads the table of contents; throws <see cref="InvalidDataException"/> for anything that is not a bundle.</summary>
    public static Dictionary<string, (long Offset, long Length)> ReadTable(Func<long, int, byte[]> read, long fileLength)
    {
        var head = read(0, 8);
        if (head.Length < 8 || !head.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a bundle file");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
        var table = new Dictionary<string, (long, long)>((int)Math.Min(count, 65536), StringComparer.Ordinal);
        long pos = 8;
        for (var i = 0; i < count; i++)
        {
            var lenBytes = read(pos, 2);
            if (lenBytes.Length < 2) throw new InvalidDataException("bundle table is truncated");
            int len = BinaryPrimitives.ReadUInt16LittleEndian(lenBytes);
            var rest = read(pos + 2, len + 16);
            if (rest.Length < len + 16) throw new InvalidDataException("bundle table is truncated");
            var name = Encoding.UTF8.GetString(rest, 0, len);
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(rest.AsSpan(len));
            var length = (long)BinaryPrimitives.ReadUInt64LittleEndian(rest.AsSpan(len + 8));
            if (off < 0 || length < 0 || off > fileLength || length > fileLength - off) throw new InvalidDataException($"bundle entry {name} lies outside the file (offset {off}, length {length}, file {fileLength} bytes)");
            table[name] = (off, length);
            pos += 2 + len + 16;
        }
        return table;
    }
}
