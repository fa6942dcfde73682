using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Logging;
using Engine.Threading;
using Engine.Web;

namespace Engine.Assets.Download;

/// <summary>
/// One attempt at one bundle file, on a worker task. Bytes stream from the response through one rented buffer into the
/// partial file and an incremental SHA-256; a partial file left by an earlier attempt is hashed locally and the rest
/// is asked for with a range request. Only a file of the manifest's size and hash is renamed into the cache; a wrong
/// one is deleted. A dropped connection keeps the partial file for the next attempt. The file is not synced here: its
/// owner makes all the files of a package durable with one barrier (see the cache journal). The owner watches
/// progress on the main thread through <see cref="CheckProgress"/>, which cancels a stalled or crawling attempt.
/// </summary>
internal sealed class FileDownloadJob
{
    private const int BufferSize = 256 * 1024;
    private readonly CancellationTokenSource _cts = new();
    private long _received;
    private volatile bool _done;
    private string? _cancelReason;
    private volatile bool _inDelta;
    private volatile bool _fellBack;
    private HttpResponseMessage? _wholeFile; // the delta path's range request answered with the whole file

    /// <summary>Downloads into the cache: partial file <paramref name="partPath"/>, then renamed to <paramref name="finalPath"/>.</summary>
    public FileDownloadJob(BundleInfo bundle, string url, string partPath, string finalPath)
    {
        Bundle = bundle;
        Url = url;
        PartPath = partPath;
        FinalPath = finalPath;
    }

    /// <summary>Downloads into memory (web mode: no cache).</summary>
    public FileDownloadJob(BundleInfo bundle, string url)
    {
        Bundle = bundle;
        Url = url;
    }

    public BundleInfo Bundle { get; }

    public string Url { get; }

    public string? PartPath { get; }

    public string? FinalPath { get; }

    /// <summary>Bytes of the file present so far, resumed bytes included.</summary>
    public long Received => _inDelta ? Delta!.Fetched : Interlocked.Read(ref _received);

    /// <summary>When set, the file is first assembled from an earlier version and ranges; the whole file is the fallback.</summary>
    public DeltaDownload? Delta { get; init; }

    /// <summary>When set, the bundle's chunk index is kept beside it once the file is in.</summary>
    public ChunkIndexKeeper? KeepIndex { get; init; }

    /// <summary>Moves whenever the job makes progress, local work of the delta path included (for the stall check).</summary>
    public long Activity => Received + (Delta?.LocalBytes ?? 0);

    /// <summary>True once the delta path gave up and the whole file is being downloaded.</summary>
    public bool FellBack => _fellBack;

    /// <summary>Bytes a finished job counts as downloaded: what the delta path fetched, else the file's size.</summary>
    public long CountedBytes { get; private set; }

    /// <summary>Bytes this attempt took over from an earlier partial file.</summary>
    public long ResumedFrom { get; private set; }

    public bool IsDone => _done;

    public bool Succeeded { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>The verified bytes of a memory download.</summary>
    public byte[]? Result { get; private set; }

    // Main-thread bookkeeping of CheckProgress: when bytes last moved, and where the current speed window began.
    private double _lastProgressTime = double.NaN;
    private long _lastSeenBytes = -1;
    private double _windowStart;
    private long _windowBytes;

    /// <summary>Called on the worker once the attempt is over (<see cref="IsDone"/> is true by then).</summary>
    public Action<FileDownloadJob>? Finished { get; init; }

    public FileDownloadJob Start()
    {
        Background.Run(() => Task.Run(RunAsync), "download of " + Bundle.Name);
        return this;
    }

    /// <summary>
    /// Main thread, once per frame: cancels the attempt when no byte has arrived for <paramref name="noDataSeconds"/>,
    /// or when fewer than <paramref name="minBytesPerSecond"/> arrived per second over the last
    /// <paramref name="windowSeconds"/> (0 turns either rule off). Time is engine time; the first call starts the clocks.
    /// </summary>
    public void CheckProgress(double now, double noDataSeconds, long minBytesPerSecond, double windowSeconds)
    {
        if (_done) return;
        var received = Activity;
        if (double.IsNaN(_lastProgressTime))
        {
            _lastProgressTime = _windowStart = now;
            _lastSeenBytes = _windowBytes = received;
            return;
        }
        if (received != _lastSeenBytes)
        {
            _lastSeenBytes = received;
            _lastProgressTime = now;
        }
        else if (noDataSeconds > 0 && now - _lastProgressTime >= noDataSeconds)
        {
            Cancel($"no data for {noDataSeconds} s (time-out)");
            return;
        }
        if (minBytesPerSecond <= 0 || windowSeconds <= 0 || now - _windowStart < windowSeconds) return;
        var rate = (received - _windowBytes) / (now - _windowStart);
        if (rate < minBytesPerSecond)
        {
            Cancel($"too slow: {rate:0.#} bytes/s over {windowSeconds} s, below the minimum of {minBytesPerSecond} bytes/s");
            return;
        }
        _windowStart = now;
        _windowBytes = received;
    }

    public void Cancel(string reason)
    {
        _cancelReason ??= reason;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        FileStream? file = null;
        byte[]? memory = null;
        var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var size = Bundle.Size;
        try
        {
            var token = _cts.Token;
            long have = 0;
            if (PartPath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(PartPath)!);
                file = new FileStream(PartPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan);
                if (Delta != null && await TryDeltaAsync(file, token).ConfigureAwait(false))
                {
                    Commit(ref file);
                    if (KeepIndex != null) await KeepIndex.KeepAsync(Delta.IndexBytes).ConfigureAwait(false);
                    CountedBytes = Delta.Fetched;
                    Succeeded = true;
                    return;
                }
                have = file.Length;
                if (have > size || _wholeFile != null)
                {
                    file.SetLength(0);
                    have = 0;
                }
                for (long left = have; left > 0;)
                {
                    var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n <= 0) throw new IOException("partial file shrank while reading");
                    hash.AppendData(buffer, 0, n);
                    left -= n;
                }
                ResumedFrom = have;
            }
            else
            {
                memory = new byte[size];
            }
            Interlocked.Exchange(ref _received, have);

            if (have < size)
            {
                KeepIndex?.Prefetch(Delta?.IndexBytes, token);
                using var request = new HttpRequestMessage(HttpMethod.Get, Url);
                if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
                using var response = TakeWholeFile() ?? await HttpPolicy.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    DeletePart(ref file);
                    throw new InvalidDataException($"HTTP 416: the server's file is shorter than the {have} bytes already here");
                }
                if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                var partial = response.StatusCode == HttpStatusCode.PartialContent;
                if (have > 0 && (!partial || response.Content.Headers.ContentRange?.From != have))
                {
                    // The server ignored the range: start over from its first byte.
                    file!.SetLength(0);
                    file.Position = 0;
                    hash.Dispose();
                    hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                    have = 0;
                    ResumedFrom = 0;
                    Interlocked.Exchange(ref _received, 0);
                }
                else if (file != null)
                {
                    file.Position = have;
                }
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                while (true)
                {
                    var n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (have + n > size)
                    {
                        DeletePart(ref file);
                        throw new InvalidDataException($"the server sent more than the manifest's {size} bytes");
                    }
                    if (file != null) file.Write(buffer, 0, n);
                    else buffer.AsSpan(0, n).CopyTo(memory.AsSpan((int)have));
                    hash.AppendData(buffer, 0, n);
                    have += n;
                    Interlocked.Exchange(ref _received, have);
                }
                if (have < size)
                {
                    // The response ended normally but short: the server's file is not the manifest's file.
                    DeletePart(ref file);
                    throw new InvalidDataException($"file is short: {have} of {size} bytes");
                }
            }

            var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (actual != Bundle.Hash)
            {
                DeletePart(ref file);
                throw new InvalidDataException($"hash mismatch: expected {Bundle.Hash}, got {actual}");
            }
            if (file != null)
            {
                Commit(ref file);
                // Off the download's path: the file is done without waiting for its index.
                if (KeepIndex is { } keep) Background.Run(() => keep.KeepAsync(Delta?.IndexBytes), "keeping the chunk index of " + Bundle.Name);
            }
            CountedBytes = size;
            Result = memory;
            Succeeded = true;
        }
        catch (OperationCanceledException)
        {
            Error = _cancelReason ?? "download cancelled";
        }
        catch (Exception e) when (e is not OutOfMemoryException) // any failure of the transfer ends the attempt with its reason
        {
            Error = e.Message;
        }
        finally
        {
            // An attempt that got nothing leaves no empty partial file behind.
            if (file != null && !Succeeded && file.Length == 0) DeletePart(ref file);
            file?.Dispose();
            TakeWholeFile()?.Dispose();
            hash.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
            _done = true;
            Finished?.Invoke(this);
        }
    }

    /// <summary>The delta path; false (with the reason logged) when the whole file must be downloaded instead.</summary>
    private async Task<bool> TryDeltaAsync(FileStream file, CancellationToken token)
    {
        _inDelta = true;
        try
        {
            await Delta!.RunAsync(file, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _received, Delta.Fetched); // progress holds while the file is flushed and renamed
            Log.Info($"{Bundle.FileName}: delta update, {Delta.Fetched} bytes fetched, {Delta.Reused} bytes reused");
            return true;
        }
        catch (DeltaFallbackException e)
        {
            Log.Info($"{Bundle.FileName}: downloading the whole file: {e.Message}");
            _wholeFile = e.TakeWholeFile();
            file.Position = 0;
            _fellBack = true;
            return false;
        }
        finally
        {
            _inDelta = false;
        }
    }

    private HttpResponseMessage? TakeWholeFile()
    {
        var answer = _wholeFile;
        _wholeFile = null;
        return answer;
    }

    /// <summary>Renames the verified partial file into the cache; its write-back starts now, the package barrier makes it durable.</summary>
    private void Commit(ref FileStream? file)
    {
        file!.Flush();
        FileSystems.DiskBarrier.StartWriteback(file.SafeFileHandle);
        file.Dispose();
        file = null;
        Directory.CreateDirectory(Path.GetDirectoryName(FinalPath)!);
        FileSystems.DiskBarrier.Rename(PartPath!, FinalPath!);
    }

    private void DeletePart(ref FileStream? file)
    {
        if (file == null) return;
        file.Dispose();
        file = null;
        try { File.Delete(PartPath!); } catch (IOException) { }
    }
}
