namespace Engine.Assets.Delta;

/// <summary>
/// Matches the chunks of a new file against those of a local file: a new chunk is present when a local chunk has the
/// same SHA-256 and length, wherever it sits. The chunks still missing become ranges, adjacent ones joined.
/// </summary>
public static class ChunkMatcher
{
    /// <summary>The local chunks by content; the first of equal chunks wins.</summary>
    public static Dictionary<ChunkHash, ChunkEntry> ByHash(IEnumerable<ChunkEntry> chunks)
    {
        var map = new Dictionary<ChunkHash, ChunkEntry>();
        foreach (var c in chunks) map.TryAdd(c.Hash, c);
        return map;
    }

    /// <summary>
    /// Whether a local chunk has the content and length of <paramref name="wanted"/>; <paramref name="found"/> is that
    /// chunk.
    /// </summary>
    public static bool TryFind(Dictionary<ChunkHash, ChunkEntry> local, ChunkEntry wanted, out ChunkEntry found) =>
        local.TryGetValue(wanted.Hash, out found) && found.Length == wanted.Length;

    /// <summary>The chunks not marked present, as ranges of adjacent chunks.</summary>
    public static List<ByteRange> MissingRanges(IReadOnlyList<ChunkEntry> chunks, bool[] present)
    {
        var ranges = new List<ByteRange>();
        for (var i = 0; i < chunks.Count; i++)
        {
            if (present[i]) continue;
            var first = i;
            while (i + 1 < chunks.Count && !present[i + 1]) i++;
            ranges.Add(new ByteRange(chunks[first].Offset, chunks[i].End - chunks[first].Offset, first, i - first + 1));
        }
        return ranges;
    }
}
