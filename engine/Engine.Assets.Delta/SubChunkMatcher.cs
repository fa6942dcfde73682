using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Delta;

/// <summary>A sub-chunk copied from the earlier file (at <see cref="From"/>) into the new one (at <see cref="To"/>).</summary>
/// <param name="From">Offset in the earlier file.</param>
/// <param name="To">Offset in the new file.</param>
/// <param name="Length">Bytes copied.</param>
public readonly record struct SubCopy(long From, long To, int Length);

/// <summary>
/// What is left to fetch after matching at sub-chunk level: the ranges (adjacent pieces joined), the sub-chunks to
/// copy, and the chunks assembled from both, which are checked against their SHA-256 once all their bytes are in.
/// </summary>
/// <param name="Ranges">What is fetched with range requests, adjacent pieces joined.</param>
/// <param name="Copies">The sub-chunks copied from the earlier file.</param>
/// <param name="Assembled">The chunks put together from copied sub-chunks and fetched pieces.</param>
public sealed record SubChunkMatch(List<ByteRange> Ranges, List<SubCopy> Copies, List<int> Assembled)
{
    /// <summary>The bytes the ranges fetch.</summary>
    public long FetchBytes => Ranges.Sum(r => r.Length);
}

/// <summary>
/// Refines the missing runs of chunks: the first and the last chunk of a run straddle the edges of an edit, so their
/// sub-chunks are matched against the earlier file's bytes next to the matched neighbours of the run (after the
/// chunk before it, before the chunk after it, each at most a maximum chunk long, cut with the same sub-chunk sizes).
/// A sub-chunk whose length and short hash equal an earlier one is copied; the rest is fetched. Chunks inside a run
/// and chunks without a table are fetched whole.
/// </summary>
public static class SubChunkMatcher
{
    /// <summary>The chunks whose sub-chunk tables the runs need: the first and the last of each.</summary>
    public static List<int> Edges(List<ByteRange> runs) => runs.SelectMany(r => new[] { r.First, r.First + r.Count - 1 }).Distinct().ToList();

    /// <summary>What is left to fetch of the new file <paramref name="index"/> describes, given the chunks already
    /// <paramref name="present"/>, the earlier file's chunks by content and its path, and the sub-chunk tables known
    /// (a null table: that chunk is fetched whole). The earlier file is read only when a table is there to use; a file
    /// that cannot be read throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static SubChunkMatch Match(ChunkIndex index, bool[] present, Dictionary<ChunkHash, ChunkEntry>? earlier, string? earlierPath,
        IReadOnlyDictionary<int, SubChunk[]?> tables)
    {
        var chunks = index.Chunks;
        var runs = ChunkMatcher.MissingRanges(chunks, present);
        var copies = new List<SubCopy>();
        var assembled = new List<int>();
        var pieces = new List<(long Offset, long End)>();
        if (earlier == null || earlierPath == null || index.SubChunks is not { } sub || !runs.Any(r => HasTable(tables, r.First) || HasTable(tables, r.First + r.Count - 1)))
            return new SubChunkMatch(runs, copies, assembled);
        using var old = File.OpenHandle(earlierPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        var oldSize = RandomAccess.GetLength(old);
        var buffer = new byte[index.Parameters.MaxSize];
        foreach (var run in runs)
        {
            var (first, last) = (run.First, run.First + run.Count - 1);
            Dictionary<(int, ulong), long>? olds = null;
            for (var i = first; i <= last; i++)
            {
                var c = chunks[i];
                if ((i != first && i != last) || !tables.TryGetValue(i, out var table) || table == null)
                {
                    pieces.Add((c.Offset, c.End));
                    continue;
                }
                olds ??= EarlierSubChunks(old, oldSize, buffer, sub.Parameters,
                    first == 0 ? 0 : ChunkMatcher.TryFind(earlier, chunks[first - 1], out var before) ? before.End : -1,
                    last == chunks.Count - 1 ? oldSize : ChunkMatcher.TryFind(earlier, chunks[last + 1], out var after) ? after.Offset : -1);
                assembled.Add(i);
                var at = c.Offset;
                foreach (var s in table)
                {
                    if (olds.TryGetValue((s.Length, s.Short), out var from)) copies.Add(new SubCopy(from, at, s.Length));
                    else pieces.Add((at, at + s.Length));
                    at += s.Length;
                }
            }
        }
        return new SubChunkMatch(Join(pieces, chunks), copies, assembled);
    }

    private static bool HasTable(IReadOnlyDictionary<int, SubChunk[]?> tables, int chunk) => tables.TryGetValue(chunk, out var t) && t != null;

    /// <summary>The earlier file's sub-chunks from <paramref name="start"/> on and up to <paramref name="end"/> (-1: none), by length and short hash.</summary>
    private static Dictionary<(int, ulong), long> EarlierSubChunks(SafeFileHandle old, long oldSize, byte[] buffer, ChunkParameters p, long start, long end)
    {
        var map = new Dictionary<(int, ulong), long>();
        void Add(long from, long to)
        {
            var span = buffer.AsSpan(0, (int)(to - from));
            var n = RandomAccess.Read(old, span, from);
            var at = from;
            foreach (var s in SubChunkFile.Cut(span[..n], p))
            {
                map.TryAdd((s.Length, s.Short), at);
                at += s.Length;
            }
        }
        if (start >= 0 && start < oldSize) Add(start, Math.Min(oldSize, start + buffer.Length));
        if (end > 0 && end <= oldSize) Add(Math.Max(0, end - buffer.Length), end);
        return map;
    }

    /// <summary>Adjacent pieces as one range each, with the chunks they touch.</summary>
    private static List<ByteRange> Join(List<(long Offset, long End)> pieces, IReadOnlyList<ChunkEntry> chunks)
    {
        var ranges = new List<ByteRange>();
        for (var k = 0; k < pieces.Count; k++)
        {
            var (offset, end) = pieces[k];
            while (k + 1 < pieces.Count && pieces[k + 1].Offset == end) end = pieces[++k].End;
            var first = ChunkAt(chunks, offset);
            ranges.Add(new ByteRange(offset, end - offset, first, ChunkAt(chunks, end - 1) - first + 1));
        }
        return ranges;
    }

    private static int ChunkAt(IReadOnlyList<ChunkEntry> chunks, long offset)
    {
        int lo = 0, hi = chunks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (chunks[mid].Offset <= offset) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
