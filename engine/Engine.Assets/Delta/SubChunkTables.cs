using System.Net;
using System.Net.Http.Headers;
using Engine.Logging;
using Engine.Web;

namespace Engine.Assets.Delta;

/// <summary>
/// Fetches single chunks' sub-chunk tables from the sub-chunk file by range requests. A table that cannot be fetched
/// or read is null: that chunk is fetched whole. Only cancellation is thrown.
/// </summary>
internal static class SubChunkTables
{
    public static async Task<Dictionary<int, SubChunk[]?>> FetchAsync(string bundleFile, string url, ChunkIndex index, IEnumerable<int> wanted,
        Action<int>? fetched, CancellationToken token)
    {
        var tables = new Dictionary<int, SubChunk[]?>();
        if (index.SubChunks is not { } sub) return tables;
        // One table after the other: they are small, and the download's own transfer slot is the one they use.
        var failed = false;
        var ranges = true;
        foreach (var chunk in wanted)
        {
            // A server that sent the whole file for one range sends it for every range: the other chunks go whole.
            if (!ranges)
            {
                tables[chunk] = null;
                continue;
            }
            try
            {
                var raw = await GetRangeAsync(url, sub.TableOffset(chunk), sub.TableLength(chunk), sub.Size, token).ConfigureAwait(false);
                fetched?.Invoke(raw.Length);
                tables[chunk] = SubChunkFile.ParseTable(raw, sub.Counts[chunk], index.Chunks[chunk].Length, sub.Parameters);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException || (e is OperationCanceledException && !token.IsCancellationRequested))
            {
                tables[chunk] = null;
                ranges = e is not HttpRequestException { StatusCode: HttpStatusCode.OK };
                // One line per bundle: as a rule every table fails the same way.
                if (!failed) Log.Info($"{bundleFile}: sub-chunk table not used ({e.Message}); fetching the chunk whole");
                failed = true;
            }
        }
        return tables;
    }

    private static async Task<byte[]> GetRangeAsync(string url, long offset, int length, long fileSize, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(offset, offset + length - 1);
        using var response = await HttpPolicy.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.PartialContent)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} for a range of the sub-chunk file", null, response.StatusCode);
        var got = response.Content.Headers.ContentRange;
        if (got?.From != offset || got.To != offset + length - 1 || (got.Length != null && got.Length != fileSize))
            throw new InvalidDataException($"the server answered the sub-chunk range {offset}-{offset + length - 1} with {got?.ToString() ?? "no Content-Range"}");
        var raw = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        if (raw.Length != length) throw new InvalidDataException($"the sub-chunk range answer has {raw.Length} of {length} bytes");
        return raw;
    }
}
