using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Web;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Delta;

/// <summary>
/// Fetches one range of the new bundle file into the partial file at its own offset, checking each chunk that lies
/// wholly inside the range against the index as its last byte arrives (a chunk the range covers only in part is
/// assembled from other pieces too and is checked by the caller once whole). A server that answers with anything but the asked range, or a chunk that does not
/// match, ends the delta path (<see cref="DeltaFallbackException"/>; a whole file in answer goes with it to the whole-file download); a dropped connection fails the attempt as for
/// whole files, and the chunks verified so far stay in the partial file.
/// </summary>
internal static class RangeFetcher
{
    private const int BufferSize = 128 * 1024;

    public static async Task FetchAsync(string url, ByteRange range, IReadOnlyList<ChunkEntry> chunks, bool[] present, SafeFileHandle part,
        long fileSize, Action<int> fetched, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = new RangeHeaderValue(range.Offset, range.End - 1);
        var answer = await HttpPolicy.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        // The whole file in answer to a range is the whole-file download already under way: handed over, not dropped.
        if (answer.StatusCode == HttpStatusCode.OK) throw new DeltaFallbackException("the server does not answer range requests (HTTP 200)", answer);
        using var response = answer;
        if (response.StatusCode != HttpStatusCode.PartialContent)
        {
            if (response.IsSuccessStatusCode) throw new DeltaFallbackException($"the server does not answer range requests (HTTP {(int)response.StatusCode})");
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for a range of the file");
        }
        var got = response.Content.Headers.ContentRange;
        if (got?.From != range.Offset || got.To != range.End - 1 || (got.Length != null && got.Length != fileSize))
            throw new DeltaFallbackException($"the server answered the range {range.Offset}-{range.End - 1} with {got?.ToString() ?? "no Content-Range"}");

        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var digest = new byte[ChunkHash.Size];
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var at = range.Offset;
            var index = range.First;
            while (at < range.End)
            {
                var n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(BufferSize, range.End - at)), token).ConfigureAwait(false);
                if (n == 0) throw new IOException($"the range answer ended after {at - range.Offset} of {range.Length} bytes");
                RandomAccess.Write(part, buffer.AsSpan(0, n), at);
                // Feed the bytes to the hash of the chunk they belong to; a read may span a chunk boundary.
                var consumed = 0;
                while (consumed < n)
                {
                    var chunk = chunks[index];
                    var whole = chunk.Offset >= range.Offset && chunk.End <= range.End;
                    var take = (int)Math.Min(n - consumed, chunk.End - (at + consumed));
                    if (whole) hash.AppendData(buffer, consumed, take);
                    consumed += take;
                    if (at + consumed == chunk.End)
                    {
                        if (whole)
                        {
                            hash.GetHashAndReset(digest);
                            if (ChunkHash.Read(digest) != chunk.Hash)
                                throw new DeltaFallbackException($"chunk {index} (bytes {chunk.Offset}-{chunk.End - 1}) from the server does not match its index");
                            present[index] = true;
                        }
                        index++;
                    }
                }
                at += n;
                fetched(n);
            }
            if (await body.ReadAsync(buffer.AsMemory(0, 1), token).ConfigureAwait(false) != 0)
                throw new DeltaFallbackException("the server sent more than the asked range");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
