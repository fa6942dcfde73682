using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// Which characters a font maps to glyphs, read from its character map (the "cmap" table, formats 4 and 12). The
/// window checks that the text font covers Chinese before it trusts it with the texts.
/// </summary>
public static class FontCoverage
{
    /// <summary>Characters of the game's everyday texts; a font that maps them all is taken to cover Chinese.</summary>
    public const string ChineseSample = "登录版本资源正在下载确定取消战斗房间";

    /// <summary>True when every character of <paramref name="text"/> has a glyph in the font (plain or first face).</summary>
    public static bool Covers(ReadOnlySpan<byte> font, string text)
    {
        var (at, full) = CharacterMap(font);
        if (at < 0) return false;
        foreach (var rune in text.EnumerateRunes())
            if (!(full ? Format12(font, at, rune.Value) : Format4(font, at, rune.Value))) return false;
        return true;
    }

    // The best Unicode subtable: full repertoire (format 12) first, then the basic plane (format 4).
    // Where the subtable starts (-1: none) and whether it is the full-repertoire form.
    private static (int At, bool Full) CharacterMap(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return (-1, false);
        var cmap = -1;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var i = 0; i < tables && 12 + 16 * (i + 1) <= data.Length; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            if (record[0] == 'c' && record[1] == 'm' && record[2] == 'a' && record[3] == 'p')
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        if (cmap < 0 || cmap + 4 > data.Length) return (-1, false);
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int best = -1, bestRank = int.MaxValue;
        for (var i = 0; i < subtables && cmap + 4 + 8 * (i + 1) <= data.Length; i++)
        {
            var rec = data.Slice(cmap + 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset + 2 > data.Length || !(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            int rank = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]) switch { 12 => 0, 4 => 1, _ => int.MaxValue };
            if (rank < bestRank) (best, bestRank) = (offset, rank);
        }
        return best < 0 ? (-1, false) : (best, bestRank == 0);
    }

    private static bool Format12(ReadOnlySpan<byte> d, int at, int c)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (var i = 0; i < groups && at + 16 + 12 * (i + 1) <= d.Length; i++)
        {
            var g = d.Slice(at + 16 + 12 * (int)i, 12);
            long start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if (c >= start && c <= end) return BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + (c - start) != 0;
        }
        return false;
    }

    private static bool Format4(ReadOnlySpan<byte> d, int at, int c)
    {
        if (c > 0xFFFF) return false;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > d.Length) return false;
        for (var i = 0; i < segments; i++)
        {
            if (BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * i)..]) < c) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * i)..]);
            if (start > c) return false;
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * i)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + 2 * i)..]);
            if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
            var glyphAt = ranges + 2 * i + rangeOffset + 2 * (c - start);
            if (glyphAt + 2 > d.Length) return false;
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(d[glyphAt..]);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }
}
