using Engine.Assets.Manifest;
using Engine.Logging;

namespace Engine.Assets.Delta;

/// <summary>
/// Keeps a downloaded bundle's verified chunk index beside it in the cache. A delta update hands over the index it
/// used; a whole download fetches the index alongside the file. Losing the index only costs a later update the cut of
/// the earlier file, so a failure here is logged and never fails the download.
/// </summary>
internal sealed class ChunkIndexKeeper
{
    private readonly BundleInfo _bundle;
    private readonly string _url;
    private readonly string _folder;
    private Task<byte[]?>? _fetch;

    public ChunkIndexKeeper(BundleInfo bundle, string indexUrl, string folder)
    {
        _bundle = bundle;
        _url = indexUrl;
        _folder = folder;
    }

    /// <summary>Starts fetching the index unless its bytes are already known.</summary>
    public void Prefetch(byte[]? known, CancellationToken token)
    {
        if (known == null) _fetch ??= FetchAsync(token);
    }

    /// <summary>Once the bundle is in: writes the index (the known bytes, else the fetched ones) beside it.</summary>
    public async Task KeepAsync(byte[]? known)
    {
        var raw = known ?? (_fetch == null ? null : await _fetch.ConfigureAwait(false));
        if (raw == null) return;
        try
        {
            StoredChunkIndex.Save(_folder, _bundle.ChunkIndex!, raw);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"{_bundle.ChunkIndex!.FileName}: chunk index not kept: {e.Message}");
        }
    }

    private async Task<byte[]?> FetchAsync(CancellationToken token)
    {
        try
        {
            return (await DeltaPlan.FetchIndexAsync(_bundle, _url, token).ConfigureAwait(false)).Raw;
        }
        catch (Exception e) when (e is DeltaFallbackException or IOException or HttpRequestException or OperationCanceledException)
        {
            Log.Info($"{_bundle.ChunkIndex!.FileName}: chunk index not kept: {e.Message}");
            return null;
        }
    }
}
