namespace Engine.Assets.Delta;

/// <summary>
/// The plan of a delta update of one bundle, as a client makes it: the chunks of the new file that the earlier file
/// holds, the sub-chunk tables of the chunks at the edges of each missing run, and the ranges left to fetch. Where the
/// index and the tables come from is the caller's: a client fetches them over HTTP, the backend's console reads them
/// from the served folder to count what a client would fetch.
/// </summary>
public static class DeltaPlanning
{
    /// <summary>Which chunks of the new file the earlier file holds (same SHA-256 and length, anywhere in it).</summary>
    public static bool[] Present(ChunkIndex index, Dictionary<ChunkHash, ChunkEntry> earlier) =>
        index.Chunks.Select(c => ChunkMatcher.TryFind(earlier, c, out _)).ToArray();

    /// <summary>The chunks whose sub-chunk tables a plan reads: the first and the last of each run of missing chunks
    /// (none when the index names no sub-chunk file).</summary>
    public static List<int> TablesWanted(ChunkIndex index, bool[] present) =>
        index.SubChunks == null ? [] : SubChunkMatcher.Edges(ChunkMatcher.MissingRanges(index.Chunks, present));

    /// <summary>
    /// The whole plan: the chunks present, the tables that <paramref name="readTables"/> gives for the chunks asked
    /// (a null table: that chunk is fetched whole), and what is left to fetch. The earlier file is read where a table
    /// is there to use (<see cref="SubChunkMatcher.Match"/>).
    /// </summary>
    public static async Task<(bool[] Present, Dictionary<int, SubChunk[]?> Tables, SubChunkMatch Match)> PlanAsync(ChunkIndex index,
        Dictionary<ChunkHash, ChunkEntry> earlier, string earlierPath, Func<IReadOnlyList<int>, Task<Dictionary<int, SubChunk[]?>>> readTables)
    {
        var present = Present(index, earlier);
        var wanted = TablesWanted(index, present);
        var tables = wanted.Count == 0 ? [] : await readTables(wanted).ConfigureAwait(false);
        return (present, tables, SubChunkMatcher.Match(index, present, earlier, earlierPath, tables));
    }
}
