using System.Net.Http.Headers;
using Engine.Routines;
using Engine.Threading;

namespace Engine.Web;

/// <summary>
/// One HTTP request over the process's client (<see cref="HttpPolicy"/>, which also sets the redirect rules), polled
/// from the frame loop: start it with <see cref="Send"/>, then read <see cref="IsDone"/>, <see cref="ResponseCode"/>,
/// <see cref="Text"/> and <see cref="Error"/>. A routine can yield it. The time limit covers the whole exchange. Every
/// failure of the exchange (an unsupported scheme, a refused redirect, a reply over <see cref="MaxResponseBytes"/>, any
/// exception of the transfer) finishes the request as failed with a reason in <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private readonly HttpMethod _method;
    private readonly Func<HttpContent?> _content;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private volatile bool _done;
    private readonly ManualResetEventSlim _finished = new();

    private WebRequest(string url, HttpMethod method, Func<HttpContent?> content)
    {
        Url = url;
        _method = method;
        _content = content;
    }

    /// <summary>The address the request goes to.</summary>
    public string Url { get; }

    /// <summary>The reply size a request accepts unless told otherwise.</summary>
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>Seconds; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest reply body accepted; a longer one fails the request and is not kept.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>
    /// Whether the request has finished, in any <see cref="Result"/>; set on a worker, read it from the frames.
    /// </summary>
    public bool IsDone => _done;

    /// <summary>The reply's HTTP status code; 0 when no reply came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it is done.</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>
    /// Why the request failed (for example "Request timeout" or "HTTP/1.1 404 Not Found"); null on success.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The reply's body; also for an HTTP error status, empty when no reply came.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The reply's body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>A GET request to <paramref name="url"/>; call <see cref="Send"/> to start it.</summary>
    public static WebRequest Get(string url) => new(url, HttpMethod.Get, static () => null);

    /// <summary>
    /// A POST of <paramref name="fields"/> as an URL-encoded form (copied now); call <see cref="Send"/> to start it.
    /// </summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.ToList();
        return new WebRequest(url, HttpMethod.Post, () => new FormUrlEncodedContent(copy));
    }

    /// <summary>
    /// A POST of <paramref name="body"/> with the content type <paramref name="contentType"/>; call <see cref="Send"/>
    /// to start it.
    /// </summary>
    public static WebRequest PostRaw(string url, byte[] body, string contentType)
        => new(url, HttpMethod.Post, () =>
        {
            var c = new ByteArrayContent(body);
            c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return c;
        });

    /// <summary>
    /// Sets a header of the request (a content header goes on the body); set headers before <see cref="Send"/>.
    /// </summary>
    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    /// <summary>Starts the exchange on a worker, with <see cref="TimeoutSeconds"/> counted from now.</summary>
    /// <returns>This request, for chaining.</returns>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public WebRequest Send()
    {
        if (_cts != null) throw new InvalidOperationException("request already sent");
        _cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        var token = _cts.Token;
        Background.Run(() => RunAsync(token), "web request " + Url);
        return this;
    }

    /// <summary>
    /// Blocks the calling thread until the request is done or <paramref name="timeout"/> has passed; true when done.
    /// For the moment no frame runs any more (the quit): elsewhere poll <see cref="IsDone"/>.
    /// </summary>
    public bool Wait(TimeSpan timeout) => _done || _finished.Wait(timeout);

    /// <summary>
    /// Cancels the exchange: the request finishes at once as <see cref="WebRequestResult.Aborted"/>; a finished request
    /// is left as it is.
    /// </summary>
    public void Abort()
    {
        if (_done) return;
        _cts?.Cancel();
        Finish(WebRequestResult.Aborted, 0, "Request aborted", Array.Empty<byte>());
    }

    /// <summary>Aborts the request if it still runs and frees what it holds.</summary>
    public void Dispose()
    {
        Abort();
        _cts?.Dispose();
        _finished.Dispose();
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, 0, $"not an absolute URL: {Url}", Array.Empty<byte>());
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Finish(WebRequestResult.ConnectionError, 0, $"unsupported URL scheme '{uri.Scheme}' (http and https only): {Url}", Array.Empty<byte>());
                return;
            }
            using var message = new HttpRequestMessage(_method, uri) { Content = _content() };
            foreach (var (k, v) in _headers)
                if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
            using var response = await HttpPolicy.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            if (body == null)
            {
                Finish(WebRequestResult.ConnectionError, code, $"reply larger than {MaxResponseBytes} bytes refused: {Url}", Array.Empty<byte>());
                return;
            }
            if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, code, null, body);
            else Finish(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", body);
        }
        catch (RedirectRefusedException e)
        {
            Finish(WebRequestResult.ProtocolError, (long)(e.StatusCode ?? 0), e.Message, Array.Empty<byte>());
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request timeout", Array.Empty<byte>());
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, 0, e.Message, Array.Empty<byte>());
        }
        catch (Exception e)
        {
            // Whatever else the transfer throws must still end the request, or its waiter waits forever.
            Finish(WebRequestResult.ConnectionError, 0, Describe(e), Array.Empty<byte>());
        }
    }

    /// <summary>The body, or null when it exceeds <see cref="MaxResponseBytes"/> (by its declared length or as it arrives).</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        var limit = MaxResponseBytes > 0 ? MaxResponseBytes : long.MaxValue;
        if (content.Headers.ContentLength is { } declared && declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream((int)Math.Min(content.Headers.ContentLength ?? 0, 1 << 20));
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string Describe(Exception e)
    {
        var text = e.GetType().Name + ": " + e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException) text += " (" + inner.Message + ")";
        return text;
    }

    private void Finish(WebRequestResult result, long code, string? error, byte[] body)
    {
        lock (_headers)
        {
            if (_done) return;
            Result = result;
            ResponseCode = code;
            Error = error;
            Bytes = body;
            _done = true;
        }
        _finished.Set();
        Hosting.FrameWake.Signal();
    }
}
