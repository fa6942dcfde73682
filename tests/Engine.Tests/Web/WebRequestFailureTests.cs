/*
 * Checks how WebRequest finishes when the address, the redirects or the size of a reply are not
 * acceptable: it must reach IsDone with a result and a reason in Error. Most tests script their
 * replies through HostileHttpServer, which also records the requests so that a redirected one can
 * be inspected. Run sends a request and blocks until it is done; anything that shapes the request,
 * such as a header or a size cap, is set before that.
 */
using Engine.Web;

namespace Engine.Tests.Web;

public class WebRequestFailureTests
{
    private static WebRequest Run(WebRequest request)
    {
        // Shorter than the 30 seconds waited below, so a stalled request ends with its own error
        // first.
        request.TimeoutSeconds = 20;
        request.Send();
        // The request's own time limit ends every case; this only keeps a broken build from hanging the run.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(30)), "request never finished");
        return request;
    }

    /// <summary>
    /// The first two are well-formed addresses with a scheme that is not HTTP, and the error must
    /// name it; the third is no absolute address at all.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file", "ftp")]
    [InlineData("file:///etc/hostname", "file")]
    [InlineData("not a url", "not an absolute URL")]
    public void UnsupportedAddressesFinishAsFailedAndSayWhy(string url, string reason)
    {
        using var request = Run(WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(reason, request.Error);
    }

    [Fact]
    public void RedirectsAreFollowedOverHttpOnlyAndARefusedOneNamesItsTarget()
    {
        // "/loop" points to itself, so only the client's own limit ends it. Paths not listed,
        // "/ok" among them, get the final 200.
        using var server = new HostileHttpServer((path, s, t) => HostileHttpServer.Write(s, path switch
        {
            "/api" => "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n",
            "/moved" => "HTTP/1.1 307 Temporary Redirect\r\nLocation: /ok\r\nContent-Length: 0\r\n\r\n",
            "/loop" => "HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 0\r\n\r\n",
            _ => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok",
        }, t));

        using var refused = Run(WebRequest.Get(server.Url("/api")));
        // The result and error go into the assertion text, so a failure shows what the request
        // ended with.
        Assert.True(refused.Result == WebRequestResult.ProtocolError, refused.Result + ": " + refused.Error);
        Assert.Contains("redirect to 'file:///etc/passwd' refused", refused.Error);
        Assert.Empty(refused.Bytes);

        using var looping = Run(WebRequest.Get(server.Url("/loop")));
        Assert.Contains("more than 5 redirects", looping.Error);

        // A 307 keeps the method and body, so this POST is sent again to "/ok"; the relative
        // Location is resolved against the server's address.
        using var followed = Run(WebRequest.PostRaw(server.Url("/moved"), "{}"u8.ToArray(), "application/json"));
        Assert.Equal(WebRequestResult.Success, followed.Result);
        Assert.Equal("ok", followed.Text);
    }

    /// <summary>
    /// After a 302 or 303 the POST turns into a GET without a body; after a 307 or 308 it stays a
    /// POST.
    /// </summary>
    [Theory]
    [InlineData("/found", "GET /ok ")]
    [InlineData("/see-other", "GET /ok ")]
    [InlineData("/temporary", "POST /ok ")]
    [InlineData("/permanent", "POST /ok ")]
    public void ARedirectCarriesTheHeadersAndOnlyA307Or308RepeatsTheBody(string path, string followed)
    {
        using var server = new HostileHttpServer((p, s, t) => HostileHttpServer.Write(s, p switch
        {
            "/found" => "HTTP/1.1 302 Found\r\nLocation: /ok\r\nContent-Length: 0\r\n\r\n",
            "/see-other" => "HTTP/1.1 303 See Other\r\nLocation: /ok\r\nContent-Length: 0\r\n\r\n",
            "/temporary" => "HTTP/1.1 307 Temporary Redirect\r\nLocation: /ok\r\nContent-Length: 0\r\n\r\n",
            "/permanent" => "HTTP/1.1 308 Permanent Redirect\r\nLocation: /ok\r\nContent-Length: 0\r\n\r\n",
            _ => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok",
        }, t));
        var request = WebRequest.PostRaw(server.Url(path), "{\"a\":1}"u8.ToArray(), "application/json");
        request.SetRequestHeader("X-Trace", "t-1");
        using var done = Run(request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        // Entry 0 is the original POST, entry 1 the request made by following the redirect.
        var second = server.Requests.ElementAt(1);
        Assert.StartsWith(followed, second, StringComparison.Ordinal);
        Assert.Contains("X-Trace: t-1", second);
        // The recorded text is the head followed by the body, so its ending shows whether the body
        // was sent again; that must be true just for the POST cases.
        Assert.Equal(followed.StartsWith("POST", StringComparison.Ordinal), second.EndsWith("{\"a\":1}", StringComparison.Ordinal));
    }

    [Fact]
    public void RepliesOverTheCapAreRefusedWhetherDeclaredOrStreamed()
    {
        // "/declared" announces ten billion bytes but sends four, so the header alone must cause
        // the refusal. "/endless" is chunked and declares no length, so there the client has to
        // count what arrives.
        using var server = new HostileHttpServer((path, s, t) => path == "/declared"
            ? HostileHttpServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 10000000000\r\n\r\nxxxx", t)
            : HostileHttpServer.Endless(s, 64L * 1024 * 1024, t));
        foreach (var path in new[] { "/declared", "/endless" })
        {
            using var request = WebRequest.Get(server.Url(path));
            // 256 * 1024 is the 262144 named in the error. Chunks hold 65536 bytes, so four just
            // fit and the fifth goes over.
            request.MaxResponseBytes = 256 * 1024;
            Run(request);
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Contains("larger than 262144 bytes", request.Error);
            // What arrived before the refusal is not handed out as a partial reply.
            Assert.Empty(request.Bytes);
        }
    }

    [Fact]
    public void AReplyUpToTheCapIsKeptWhole()
    {
        // Sends three chunks of 65536 bytes, 196608 in all, which equals the cap set below. The
        // limit is therefore inclusive, and the chunk size lines do not count towards it.
        using var server = new HostileHttpServer((_, s, t) => HostileHttpServer.Endless(s, 3 * 0x10000, t));
        using var request = WebRequest.Get(server.Url("/small"));
        request.MaxResponseBytes = 3 * 0x10000;
        Run(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(3 * 0x10000, request.Bytes.Length);
    }
}
