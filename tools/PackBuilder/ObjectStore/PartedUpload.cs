using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Amazon.S3;
using Amazon.S3.Model;
using Engine.Json;
using Engine.Storage;

namespace PackBuilder.ObjectStore;

/// <summary>
/// One file uploaded in parts, resumable: the upload's id and every finished part are recorded in a file of
/// <see cref="BucketSettings.UploadState"/> as they finish, so a run that was interrupted (or failed) leaves a record
/// the next run continues from, sending only the parts not yet there. A record counts only for the same bucket, key,
/// content and part size; one the storage no longer knows (expired, aborted) is dropped and the upload starts again.
/// </summary>
internal sealed class PartedUpload(AmazonS3Client s3, string bucket, string key, string path, long length, string hash,
    BucketSettings settings, SemaphoreSlim requests, string cacheControl, Action<string>? progress)
{
    private readonly string _recordFile = Path.Combine(settings.UploadState,
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(bucket + "/" + key)))[..32] + ".json");

    private readonly SortedDictionary<int, string> _parts = new();
    private string _uploadId = "";

    /// <summary>Uploads the file; returns "N parts" (with how many a previous run had sent).</summary>
    public async Task<string> Run()
    {
        var count = (int)((length + settings.PartSize - 1) / settings.PartSize);
        var resumed = Load();
        if (resumed)
            progress?.Invoke($"  continuing the upload of {key}: {_parts.Count} of {count} parts there already");
        else
            await Start().ConfigureAwait(false);
        try
        {
            await SendAndComplete(count).ConfigureAwait(false);
        }
        catch (AmazonS3Exception e) when (resumed && e.ErrorCode == "NoSuchUpload")
        {
            progress?.Invoke($"  the storage no longer knows the upload of {key}; starting it again");
            _parts.Clear();
            await Start().ConfigureAwait(false);
            await SendAndComplete(count).ConfigureAwait(false);
            resumed = false;
        }
        File.Delete(_recordFile);
        return Engine.Text.Counted.Of(count, "part", "parts") + (resumed ? ", continued" : "");
    }

    private async Task Start()
    {
        var init = new InitiateMultipartUploadRequest { BucketName = bucket, Key = key, ContentType = "application/octet-stream" };
        init.Headers.CacheControl = cacheControl;
        init.Metadata[BucketMirror.HashMetadata] = hash;
        _uploadId = (await s3.InitiateMultipartUploadAsync(init).ConfigureAwait(false)).UploadId;
        Save();
    }

    private async Task SendAndComplete(int count)
    {
        var missing = Enumerable.Range(1, count).Where(n => !_parts.ContainsKey(n)).ToList();
        await Task.WhenAll(missing.Select(SendPart)).ConfigureAwait(false);
        await s3.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest
        {
            BucketName = bucket,
            Key = key,
            UploadId = _uploadId,
            PartETags = _parts.Select(p => new PartETag(p.Key, p.Value)).ToList(),
        }).ConfigureAwait(false);
    }

    private async Task SendPart(int number)
    {
        await requests.WaitAsync().ConfigureAwait(false);
        try
        {
            var position = (number - 1) * settings.PartSize;
            var reply = await s3.UploadPartAsync(new UploadPartRequest
            {
                BucketName = bucket,
                Key = key,
                UploadId = _uploadId,
                PartNumber = number,
                FilePath = path,
                FilePosition = position,
                PartSize = Math.Min(settings.PartSize, length - position),
                UseChunkEncoding = false,
            }).ConfigureAwait(false);
            lock (_parts)
            {
                _parts[number] = reply.ETag;
                Save();
            }
        }
        finally
        {
            requests.Release();
        }
    }

    /// <summary>Takes up the recorded upload of this very file, if there is one.</summary>
    private bool Load()
    {
        if (!File.Exists(_recordFile)) return false;
        if (JsonInput.ParseAs<JsonObject>(File.ReadAllText(_recordFile), _recordFile, out _) is not { } record) return false;
        static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (Text(record["bucket"]) != bucket || Text(record["key"]) != key || Text(record["sha256"]) != hash
            || Text(record["partSize"]) != settings.PartSize.ToString(CultureInfo.InvariantCulture)
            || Text(record["uploadId"]) is not { Length: > 0 } id || record["parts"] is not JsonObject parts)
            return false;
        _uploadId = id;
        foreach (var (number, etag) in parts)
            if (int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Text(etag) is { } e) _parts[n] = e;
        return true;
    }

    private void Save()
    {
        var parts = new JsonObject();
        foreach (var (n, etag) in _parts) parts[n.ToString(CultureInfo.InvariantCulture)] = etag;
        var record = new JsonObject
        {
            ["bucket"] = bucket,
            ["key"] = key,
            ["sha256"] = hash,
            ["partSize"] = settings.PartSize.ToString(CultureInfo.InvariantCulture),
            ["uploadId"] = _uploadId,
            ["parts"] = parts,
        };
        Directory.CreateDirectory(settings.UploadState);
        AtomicFile.WriteAllText(_recordFile, record.ToJsonString());
    }
}
