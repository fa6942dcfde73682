using System.Net;
using System.Net.Http.Headers;
using Engine.Routines;
using Engine.Threading;

namespace Engine.Web;

/// <summary>
/// One HTTP request over a shared <see cref="HttpClient"/>, polled from the frame loop: start it with <see cref="Send"/>,
/// then read <see cref="IsDone"/>, <see cref="ResponseCode"/>, <see cref="Text"/> and <see cref="Error"/>.
/// A routine can yield it. The time limit covers the whole exchange.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>Opens a connection to the server of <paramref name="url"/> ahead of the first request to it.</summary>
    public static void OpenConnection(string? url) => Preconnect.Open(static () => Client, url);

    private readonly HttpMethod _method;
    private readonly Func<HttpContent?> _content;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private volatile bool _done;

    private WebRequest(string url, HttpMethod method, Func<HttpContent?> content)
    {
        Url = url;
        _method = method;
        _content = content;
    }

    public string Url { get; }

    /// <summary>Seconds; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone => _done;

    public long ResponseCode { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, static () => null);

    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var copy = fields.ToList();
        return new WebRequest(url, HttpMethod.Post, () => new FormUrlEncodedContent(copy));
    }

    public static WebRequest PostRaw(string url, byte[] body, string contentType)
        => new(url, HttpMethod.Post, () =>
        {
            var c = new ByteArrayContent(body);
            c.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return c;
        });

    public void SetRequestHeader(string name, string value) => _headers[name] = value;

    public WebRequest Send()
    {
        if (_cts != null) throw new InvalidOperationException("request already sent");
        _cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        var token = _cts.Token;
        Background.Run(() => RunAsync(token), "web request " + Url);
        return this;
    }

    public void Abort()
    {
        if (_done) return;
        _cts?.Cancel();
        Finish(WebRequestResult.Aborted, 0, "Request aborted", Array.Empty<byte>());
    }

    public void Dispose()
    {
        Abort();
        _cts?.Dispose();
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(_method, Url) { Content = _content() };
            foreach (var (k, v) in _headers)
                if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            if (response.IsSuccessStatusCode) Finish(WebRequestResult.Success, code, null, body);
            else Finish(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", body);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request timeout", Array.Empty<byte>());
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, 0, e.Message, Array.Empty<byte>());
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or IOException)
        {
            Finish(WebRequestResult.ConnectionError, 0, e.Message, Array.Empty<byte>());
        }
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
    }
}
