using System.Buffers;
using Engine.Assets.Download;
using Engine.Assets.Manifest;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Delta;

/// <summary>
/// Assembles a new bundle file from an earlier local version and ranges of the server's file. Steps: fetch the chunk
/// index the signed manifest names and check it; keep the chunks a partial file from an interrupted run already holds
/// right; copy the chunks the earlier file has (its chunks come from its stored index, or are cut locally with the
/// index's sizes); copy the sub-chunks of the chunks at the edges of each missing run that the earlier file has next
/// to the run's matched neighbours (<see cref="SubChunkMatcher"/>); fetch the rest with range requests, adjacent
/// pieces joined, several at once. Every chunk is checked against the index on its way in, or, when it was
/// assembled from copied sub-chunks and fetched bytes, once all of it is in; one that fails is fetched whole. Whatever stops it
/// (<see cref="DeltaFallbackException"/>) leaves the partial file cut back to its verified start, so the whole-file
/// download resumes from there.
/// </summary>
internal sealed class DeltaDownload
{
    private readonly BundleInfo _bundle;
    private readonly string _bundleUrl;
    private readonly Func<string, string> _url;
    private readonly string? _earlier;
    private readonly EarlierVersion? _earlierVersion;
    private readonly TransferSlots _slots;
    private readonly DeltaPlan? _plan;
    private const int CopyGroup = 8;
    private long _fetched;
    private long _localBytes;
    private long _reused;

    public DeltaDownload(BundleInfo bundle, string bundleUrl, Func<string, string> url, EarlierVersion? earlier, TransferSlots slots, DeltaPlan? plan = null)
    {
        _bundle = bundle;
        _bundleUrl = bundleUrl;
        _url = url;
        _earlierVersion = earlier;
        _earlier = plan?.EarlierPath ?? earlier?.Path;
        IndexBytes = plan?.IndexBytes;
        _slots = slots;
        _plan = plan;
    }

    /// <summary>Bytes fetched from the server: the index, sub-chunk tables and the missing ranges.</summary>
    public long Fetched => Interlocked.Read(ref _fetched);

    /// <summary>Bytes read or written locally (hashing, copying), so that the owner sees work while nothing is fetched.</summary>
    public long LocalBytes => Interlocked.Read(ref _localBytes);

    /// <summary>The verified chunk index as fetched, once known (kept beside the bundle when it is in).</summary>
    public byte[]? IndexBytes { get; private set; }

    /// <summary>Bytes copied from the earlier file or kept from the partial file.</summary>
    public long Reused => Interlocked.Read(ref _reused);

    /// <summary>Fills <paramref name="part"/> with the verified file, or throws <see cref="DeltaFallbackException"/>.</summary>
    public async Task RunAsync(FileStream part, CancellationToken token)
    {
        var index = _plan?.Index;
        if (index == null)
        {
            (index, var raw) = await DeltaPlan.FetchIndexAsync(_bundle, _url(_bundle.ChunkIndex!.FileName), token).ConfigureAwait(false);
            IndexBytes = raw;
            Interlocked.Add(ref _fetched, raw.Length);
        }
        var chunks = index.Chunks;
        var present = new bool[chunks.Count];
        var handle = part.SafeFileHandle;
        if (part.Length > _bundle.Size) part.SetLength(0);
        // The whole file is checked against the manifest as well, so that no index (a faulty build's included) can put
        // a file into the cache that is not the one the manifest names; that hash runs in file order behind the assembly.
        var fileHash = OrderedFileHash.Start(handle, chunks, present);
        string? actual;
        try
        {
            await AssembleAsync(index, part, present, token).ConfigureAwait(false);
            actual = await fileHash.Result.ConfigureAwait(false);
        }
        catch (DeltaFallbackException)
        {
            await fileHash.StopAsync().ConfigureAwait(false);
            part.SetLength(VerifiedStart(chunks, present));
            throw;
        }
        finally
        {
            await fileHash.StopAsync().ConfigureAwait(false);
        }
        if (actual != _bundle.Hash)
        {
            part.SetLength(0);
            throw new DeltaFallbackException($"the assembled file does not match the manifest (SHA-256 {actual ?? "unreadable"})");
        }
    }

    /// <summary>Keeps, copies and fetches every chunk into the partial file, each checked against the index.</summary>
    private async Task AssembleAsync(ChunkIndex index, FileStream part, bool[] present, CancellationToken token)
    {
        var chunks = index.Chunks;
        var handle = part.SafeFileHandle;
        KeepVerified(handle, part.Length, chunks, present);
        var local = _earlier == null ? null : _plan?.EarlierChunks ?? DeltaPlan.ChunksOfEarlier(_earlierVersion!, index.Parameters, n => Interlocked.Add(ref _localBytes, n));
        if (local != null) CopyFromEarlier(index, local, handle, present);
        part.SetLength(_bundle.Size);
        var tables = local == null ? [] : await DeltaPlan.TablesAsync(_bundle, _url, index, present, _plan?.Tables, n => Interlocked.Add(ref _fetched, n), token).ConfigureAwait(false);
        var match = DeltaPlan.Match(index, present, local, _earlier, tables);
        if (match.Copies.Count > 0) CopySubChunks(match.Copies, handle);
        await FetchAllAsync(match.Ranges, chunks, present, handle, token).ConfigureAwait(false);
        var failed = match.Assembled.Where(i => !present[i] && !CheckAssembled(handle, chunks, i, present)).ToList();
        if (failed.Count > 0)
        {
            Engine.Logging.Log.Info($"{_bundle.FileName}: {failed.Count} chunk(s) assembled from sub-chunks do not match the index (first: chunk {failed[0]}); fetching them whole");
            await FetchAllAsync(ChunkMatcher.MissingRanges(chunks, present), chunks, present, handle, token).ConfigureAwait(false);
        }
        // Every chunk was checked against the index as it was kept, copied or fetched.
        var missing = Array.IndexOf(present, false);
        if (missing >= 0) throw new DeltaFallbackException($"chunk {missing} of the assembled file is missing");
    }

    private Task FetchAllAsync(List<ByteRange> ranges, IReadOnlyList<ChunkEntry> chunks, bool[] present, SafeFileHandle handle, CancellationToken token) =>
        FetchRangesAsync(ranges, (r, t) => RangeFetcher.FetchAsync(_bundleUrl, r, chunks, present, handle, _bundle.Size, n => Interlocked.Add(ref _fetched, n), t), token);

    /// <summary>Copies the matched sub-chunks from the earlier file into place (their chunks are checked once whole).</summary>
    private void CopySubChunks(List<SubCopy> copies, SafeFileHandle part)
    {
        using var old = EarlierFile.Open(_earlier!);
        var buffer = ArrayPool<byte>.Shared.Rent(copies.Max(c => c.Length));
        try
        {
            foreach (var c in copies)
            {
                var span = buffer.AsSpan(0, c.Length);
                var n = RandomAccess.Read(old, span, c.From);
                RandomAccess.Write(part, span[..n], c.To);
                Interlocked.Add(ref _localBytes, n);
                Interlocked.Add(ref _reused, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Checks a chunk assembled from copied sub-chunks and fetched bytes against its SHA-256 in the index.</summary>
    private bool CheckAssembled(SafeFileHandle part, IReadOnlyList<ChunkEntry> chunks, int i, bool[] present)
    {
        var c = chunks[i];
        var buffer = ArrayPool<byte>.Shared.Rent(c.Length);
        try
        {
            var span = buffer.AsSpan(0, c.Length);
            if (RandomAccess.Read(part, span, c.Offset) != c.Length || ChunkHash.Of(span) != c.Hash) return false;
            present[i] = true;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Fetches the ranges, one on the download's own slot and more at once on slots the downloader has free. The first
    /// failure cancels the other ranges and is thrown once they have ended.
    /// </summary>
    private async Task FetchRangesAsync(List<ByteRange> ranges, Func<ByteRange, CancellationToken, Task> fetch, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        var queue = new Queue<ByteRange>(ranges);
        var running = new List<Task>();
        var extra = 0;
        Exception? failure = null;
        try
        {
            while ((failure == null && queue.Count > 0) || running.Count > 0)
            {
                while (failure == null && queue.Count > 0 && (running.Count < 1 + extra || TakeSlot(ref extra)))
                    running.Add(fetch(queue.Dequeue(), cts.Token));
                var done = await Task.WhenAny(running).ConfigureAwait(false);
                running.Remove(done);
                if (failure == null && !done.IsCompletedSuccessfully)
                {
                    failure = done.Exception?.InnerException ?? new OperationCanceledException(token);
                    cts.Cancel();
                }
                else if (done.Exception?.InnerException is DeltaFallbackException later)
                {
                    later.TakeWholeFile()?.Dispose(); // only the first failure's whole-file answer is read
                }
                // Slots no range will use any more go back to the downloader at once.
                while (extra > 0 && (queue.Count == 0 || failure != null) && running.Count < 1 + extra)
                {
                    _slots.Release();
                    extra--;
                }
            }
        }
        finally
        {
            for (; extra > 0; extra--) _slots.Release();
        }
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private bool TakeSlot(ref int extra)
    {
        if (!_slots.TryTake()) return false;
        extra++;
        return true;
    }

    /// <summary>Marks the chunks a partial file from an earlier attempt already holds with the right bytes.</summary>
    private void KeepVerified(SafeFileHandle part, long length, IReadOnlyList<ChunkEntry> chunks, bool[] present)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(chunks.Count == 0 ? 1 : chunks.Max(c => c.Length));
        try
        {
            for (var i = 0; i < chunks.Count && chunks[i].End <= length; i++)
            {
                var c = chunks[i];
                var span = buffer.AsSpan(0, c.Length);
                if (RandomAccess.Read(part, span, c.Offset) != c.Length) break;
                Interlocked.Add(ref _localBytes, c.Length);
                if (ChunkHash.Of(span) != c.Hash) continue;
                present[i] = true;
                _reused += c.Length;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Copies every missing chunk the earlier file holds, several chunks at once. Each copied chunk is hashed and must
    /// match the new index; one that does not (the earlier file changed since it was indexed) is left to be fetched.
    /// </summary>
    private void CopyFromEarlier(ChunkIndex index, Dictionary<ChunkHash, ChunkEntry> local, SafeFileHandle part, bool[] present)
    {
        using var handle = EarlierFile.Open(_earlier!);
        var chunks = index.Chunks;
        var copies = new List<(int At, ChunkEntry From)>();
        for (var i = 0; i < chunks.Count; i++)
            if (!present[i] && ChunkMatcher.TryFind(local, chunks[i], out var from)) copies.Add((i, from));
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var next = -1;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            var buffer = ArrayPool<byte>.Shared.Rent(index.Parameters.MaxSize);
            try
            {
                // The workers take the next few copies in file order, so the copied part grows from the start of the
                // file and the whole-file hash can follow right behind it.
                for (int g; (g = Interlocked.Increment(ref next) * CopyGroup) < copies.Count;)
                    for (var k = g; k < Math.Min(copies.Count, g + CopyGroup); k++)
                    {
                        var (at, from) = copies[k];
                        var span = buffer.AsSpan(0, from.Length);
                        if (RandomAccess.Read(handle, span, from.Offset) != from.Length) continue;
                        Interlocked.Add(ref _localBytes, from.Length);
                        if (ChunkHash.Of(span) != chunks[at].Hash) continue;
                        RandomAccess.Write(part, span, chunks[at].Offset);
                        present[at] = true;
                        Interlocked.Add(ref _reused, from.Length);
                    }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        });
    }

    /// <summary>The end of the run of verified chunks at the start of the file.</summary>
    private static long VerifiedStart(IReadOnlyList<ChunkEntry> chunks, bool[] present)
    {
        var i = 0;
        while (i < chunks.Count && present[i]) i++;
        return i == 0 ? 0 : chunks[i - 1].End;
    }
}
