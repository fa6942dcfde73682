using System.Security.Cryptography;
using Engine.Assets.Download;
using Engine.Assets.Manifest;

namespace Engine.Assets.Delta;

/// <summary>
/// What a delta update of one bundle will take, worked out when its manifest becomes active: the verified chunk index,
/// the chunks of the earlier local version (from its stored index, else cut from the file), the sub-chunk tables of
/// the chunks at the edges of each missing run, and the bytes left to fetch. The downloader announces those bytes as
/// the size of the update and the download starts from the plan without fetching or cutting anything again.
/// </summary>
internal sealed record DeltaPlan(ChunkIndex Index, byte[] IndexBytes, string EarlierPath, Dictionary<ChunkHash, ChunkEntry> EarlierChunks,
    Dictionary<int, SubChunk[]?> Tables, long FetchBytes)
{
    public static async Task<DeltaPlan> MakeAsync(BundleInfo bundle, Func<string, string> url, EarlierVersion earlierVersion, CancellationToken token)
    {
        var (index, raw) = await FetchIndexAsync(bundle, url(bundle.ChunkIndex!.FileName), token).ConfigureAwait(false);
        var earlier = ChunksOfEarlier(earlierVersion, index.Parameters, null);
        try
        {
            var (_, tables, match) = await DeltaPlanning.PlanAsync(index, earlier, earlierVersion.Path,
                wanted => SubChunkTables.FetchAsync(bundle.FileName, url(index.SubChunks!.FileName), index, wanted, null, token)).ConfigureAwait(false);
            return new DeltaPlan(index, raw, earlierVersion.Path, earlier, tables, match.FetchBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw EarlierFile.Unreadable(earlierVersion.Path, e);
        }
    }

    /// <summary>The sub-chunk tables the missing runs need, those already known taken from <paramref name="known"/>.</summary>
    public static async Task<Dictionary<int, SubChunk[]?>> TablesAsync(BundleInfo bundle, Func<string, string> url, ChunkIndex index, bool[] present,
        Dictionary<int, SubChunk[]?>? known, Action<int>? fetched, CancellationToken token)
    {
        var tables = known == null ? new Dictionary<int, SubChunk[]?>() : new Dictionary<int, SubChunk[]?>(known);
        var wanted = DeltaPlanning.TablesWanted(index, present).Where(i => !tables.ContainsKey(i)).ToList();
        if (wanted.Count == 0) return tables;
        foreach (var (k, v) in await SubChunkTables.FetchAsync(bundle.FileName, url(index.SubChunks!.FileName), index, wanted, fetched, token).ConfigureAwait(false))
            tables[k] = v;
        return tables;
    }

    /// <summary><see cref="SubChunkMatcher.Match"/>, with an earlier file that cannot be read ending the delta path.</summary>
    public static SubChunkMatch Match(ChunkIndex index, bool[] present, Dictionary<ChunkHash, ChunkEntry>? earlier, string? earlierPath,
        IReadOnlyDictionary<int, SubChunk[]?> tables)
    {
        try
        {
            return SubChunkMatcher.Match(index, present, earlier, earlierPath, tables);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw EarlierFile.Unreadable(earlierPath!, e);
        }
    }

    /// <summary>The bundle's chunk index as the signed manifest names it, checked, with its bytes as fetched.</summary>
    public static async Task<(ChunkIndex Index, byte[] Raw)> FetchIndexAsync(BundleInfo bundle, string url, CancellationToken token)
    {
        var info = bundle.ChunkIndex!;
        byte[] raw;
        try
        {
            raw = await HttpTransport.GetBytesAsync(url, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new DeltaFallbackException($"the chunk index {info.FileName} is not available: {e.Message}");
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(raw));
        if (raw.Length != info.Size || hash != info.Hash)
            throw new DeltaFallbackException($"the chunk index {info.FileName} does not match the manifest ({raw.Length} bytes, SHA-256 {hash})");
        ChunkIndex index;
        try
        {
            index = ChunkIndex.Parse(raw);
        }
        catch (InvalidDataException e)
        {
            throw new DeltaFallbackException($"the chunk index {info.FileName} is unreadable: {e.Message}");
        }
        if (index.FileSize != bundle.Size || index.FileHash.ToHex() != bundle.Hash)
            throw new DeltaFallbackException($"the chunk index {info.FileName} describes another file");
        return (index, raw);
    }

    /// <summary>
    /// The chunks of the earlier file by content: those of its stored index when that was cut with the same sizes,
    /// else cut from the file now.
    /// </summary>
    public static Dictionary<ChunkHash, ChunkEntry> ChunksOfEarlier(EarlierVersion earlier, ChunkParameters p, Action<int>? progress)
    {
        if (StoredChunkIndex.Load(earlier) is { } stored && stored.Parameters == p) return ChunkMatcher.ByHash(stored.Chunks);
        return ChunkEarlier(earlier.Path, p, progress);
    }

    /// <summary>The chunks of the earlier file, cut with the index's lengths, by content.</summary>
    public static Dictionary<ChunkHash, ChunkEntry> ChunkEarlier(string path, ChunkParameters p, Action<int>? progress)
    {
        try
        {
            using var old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            return ChunkMatcher.ByHash(ContentChunker.Chunk(old, p, progress));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw EarlierFile.Unreadable(path, e);
        }
    }
}
