using System.Net;

namespace Engine.Web;

/// <summary>
/// The process's one HTTP client and the rules every request over it follows, the engine's web requests and the package
/// system's downloads alike: redirects over http and https only and at most <see cref="MaxRedirects"/> of them (a
/// refused one names its target), no automatic decompression (a range must address the file's own bytes), a connection
/// set-up limit of <see cref="ConnectTimeout"/>, pooled connections renewed every two minutes so that a changed address
/// is seen. Whole-exchange time limits and reply caps belong to each caller, measured by what it awaits.
/// </summary>
public static class HttpPolicy
{
    /// <summary>Redirects followed before a request fails.</summary>
    public const int MaxRedirects = 5;

    /// <summary>Time a connection's set-up may take.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Caps a body read whole (<see cref="HttpCompletionOption.ResponseContentRead"/>); streamed bodies are
    /// capped by their readers.</summary>
    public const int MaxBufferedReplyBytes = 64 * 1024 * 1024;

    /// <summary>Made when first asked for, which <see cref="Preconnect.Prepare"/> does on a worker.</summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        // Followed by SendAsync, so that one to another scheme is refused with its target named.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = ConnectTimeout,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBufferedReplyBytes,
    };

    /// <summary>
    /// Sends <paramref name="request"/> and follows redirects by the rules above; the request's headers go along, and
    /// its body only with a 307 or 308 (the others continue with a GET). The caller disposes the request.
    /// </summary>
    /// <exception cref="RedirectRefusedException">a redirect to another scheme, or one too many</exception>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, HttpCompletionOption completion, CancellationToken token)
    {
        var message = request;
        for (var redirects = 0; ; redirects++)
        {
            var response = await Client.SendAsync(message, completion, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code is < 300 or >= 400 || response.Headers.Location is not { } location) return response;
            var status = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            response.Dispose();
            var target = location.IsAbsoluteUri ? location : new Uri(message.RequestUri!, location);
            if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
                throw new RedirectRefusedException($"{status}: redirect to '{location.OriginalString}' refused (http and https only)", response.StatusCode);
            if (redirects == MaxRedirects)
                throw new RedirectRefusedException($"{status}: more than {MaxRedirects} redirects", response.StatusCode);
            var keepBody = code is 307 or 308;
            var next = new HttpRequestMessage(keepBody ? message.Method : HttpMethod.Get, target) { Content = keepBody ? message.Content : null };
            foreach (var (name, values) in message.Headers)
                if (name != "Authorization") next.Headers.TryAddWithoutValidation(name, values);
            message = next;
        }
    }
}
