using Engine.Web;

namespace Engine.Assets.Download;

/// <summary>
/// The package system's HTTP helpers over the process's client (<see cref="HttpPolicy"/>: its redirect rules, limits and
/// connection time-out). Time limits are enforced by the operations on the engine clock (so a stalled server is detected
/// the same way in tests and in the game), not by the client.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Fetches a small file whole (version file, manifest, signature).</summary>
    public static async Task<byte[]> GetBytesAsync(string url, CancellationToken token)
    {
        // Read whole: the client caps a buffered body.
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = await HttpPolicy.SendAsync(request, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}", null, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
    }

    public static string WithCacheBuster(string url, long stamp) => url + (url.Contains('?') ? "&" : "?") + "t=" + stamp;
}
