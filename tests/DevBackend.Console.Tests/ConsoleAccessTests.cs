/*
 * Tests who may open the console, first through the address check alone and then over HTTP against
 * a started fixture. The HTTP tests cover three setups: no token needed, a token needed and set,
 * and a token needed but not set.
 */
using System.Net;

namespace DevBackend.Console.Tests;

/// <summary>Open on loopback; elsewhere only with the token from the settings.</summary>
public class ConsoleAccessTests
{
    [Theory]
    [InlineData(true, new[] { "http://127.0.0.1:5080" })]
    [InlineData(true, new[] { "http://localhost:5080", "http://[::1]:5080" })]
    [InlineData(true, new[] { "http://127.0.0.2:5080" })]
    [InlineData(false, new[] { "http://0.0.0.0:5080" })]
    [InlineData(false, new[] { "http://[::]:5080" })]
    [InlineData(false, new[] { "http://127.0.0.1:5080", "http://192.168.1.20:5080" })]
    [InlineData(false, new[] { "http://*:5080" })]
    [InlineData(false, new[] { "http://+:5080" })]
    [InlineData(false, new string[0])]
    public void OnlyLoopbackAddressesCountAsLoopbackOnly(bool expected, string[] addresses) =>
        Assert.Equal(expected, ConsoleAccess.IsLoopbackOnly(addresses));

    [Fact]
    public async Task OnLoopbackTheConsoleNeedsNoToken()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        Assert.False(f.Module<ConsoleModule>().Access.TokenRequired);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(f.ConsoleUrl + "/api/servers")).StatusCode);
    }

    [Fact]
    public async Task WithATokenRequiredOnlyTheRightTokenHeaderOrCookieOpensIt()
    {
        const string token = "open-sesame-0123456789";
        await using var f = await ConsoleFixture.StartAsync(publish: false, requireToken: true, token: token);
        var cookies = new CookieContainer();
        // Redirects are not followed, so the test can inspect the redirect answer itself; the
        // shared container keeps the cookie for the later requests.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false });
        var url = f.ConsoleUrl;

        // Runs while the cookie container is still empty, and covers the page, the API, the stream
        // and a script file.
        foreach (var path in new[] { "", "/api/events", "/stream", "/assets/console.js" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync(url + path)).StatusCode);
        // One character short here and one too many on the next request: neither a prefix nor an
        // extension of the token is accepted.
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync(url + "?token=open-sesame-012345678")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.GetAsync(url + "/api/events?token=" + token + "x")).StatusCode);

        using (var request = new HttpRequestMessage(HttpMethod.Get, url + "/api/servers"))
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await browser.SendAsync(request)).StatusCode);
        }

        // Opening with the token trades it for a cookie and drops it from the address.
        var opened = await browser.GetAsync(url + "?token=" + token);
        Assert.Equal(HttpStatusCode.Redirect, opened.StatusCode);
        // The exact comparison also proves that no query string is left in the address.
        Assert.Equal("/console", opened.Headers.Location!.OriginalString);
        var cookie = Assert.Single(cookies.GetCookies(new Uri(url)));
        Assert.DoesNotContain(token, cookie.Value, StringComparison.Ordinal);
        Assert.True(cookie.HttpOnly);
        // Neither this request nor the next carries a token, so the cookie from the container is
        // what opens them.
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(url + "/api/events")).StatusCode);

        // A cookie of another value is refused like none.
        using var forger = new HttpClient();
        using var forged = new HttpRequestMessage(HttpMethod.Get, url + "/api/events");
        // Changes only the last character, choosing '1' if it was '0' and '0' otherwise, so the
        // forged value keeps its length and is certain to differ.
        forged.Headers.Add("Cookie", ConsoleAccess.CookieName + "=" + cookie.Value[..^1] + (cookie.Value[^1] == '0' ? '1' : '0'));
        Assert.Equal(HttpStatusCode.Unauthorized, (await forger.SendAsync(forged)).StatusCode);
    }

    [Fact]
    public async Task WithATokenRequiredButNoneSetTheConsoleStaysClosed()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false, requireToken: true, token: "");
        using var http = new HttpClient();
        foreach (var path in new[] { "", "/api/events", "?token=" })
            Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(f.ConsoleUrl + path)).StatusCode);
    }
}
