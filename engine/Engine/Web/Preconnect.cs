using Engine.Threading;

namespace Engine.Web;

/// <summary>
/// Opens a connection to a server ahead of the first real request, so that its set-up (and the first use of the HTTP
/// code in the process) overlaps other start-up work: a HEAD request to the server's root over the process's client
/// (<see cref="HttpPolicy"/>), whose pool keeps the connection, on a worker (the client is made there too when
/// <see cref="Prepare"/> has not made it already). Its answer is not read and its failure not reported; the real
/// request reports its own.
/// </summary>
public static class Preconnect
{
    /// <summary>
    /// Makes the process's client and its handler on a worker, before any server is known: the first request's set-up
    /// of the HTTP code starts while the caller reads what names the servers.
    /// </summary>
    public static void Prepare() => Task.Run(static () => _ = HttpPolicy.Client);

    /// <summary>
    /// Starts opening a connection to the server of <paramref name="url"/> and returns at once; anything but an
    /// absolute http or https address is ignored.
    /// </summary>
    public static void Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return;
        var root = new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
        Background.Run(() => Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                using var request = new HttpRequestMessage(HttpMethod.Head, root);
                using var response = await HttpPolicy.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                // Unreachable now: the real request finds out and says so.
            }
        }), "opening a connection to " + root);
    }
}
