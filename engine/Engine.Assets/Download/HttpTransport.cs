using System.Net;

namespace Engine.Assets.Download;

/// <summary>
/// The one HTTP client of the package system. Time limits are enforced by the operations on the engine clock (so a
/// stalled server is detected the same way in tests and in the game), not by the client.
/// </summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Bundles are compressed already and ranges must address the file's own bytes.
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        // Caps whole-file reads (version files, manifests, signatures); bundles are streamed and checked against their size.
        MaxResponseContentBufferSize = 64 * 1024 * 1024,
    };

    /// <summary>Fetches a small file whole (version file, manifest, signature).</summary>
    public static async Task<byte[]> GetBytesAsync(string url, CancellationToken token)
    {
        using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}", null, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
    }

    public static string WithCacheBuster(string url, long stamp) => url + (url.Contains('?') ? "&" : "?") + "t=" + stamp;
}
