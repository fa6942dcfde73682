/*
 * Provokes two refused requests, a malformed game frame and an unhandled exception in one backend,
 * then inspects what its logger collected. A marker string is planted in the refused requests and
 * in the exception message. The log must name the refusal codes, the close reason and the fault,
 * while the marker may appear only in entries that carry an exception.
 */
using System.Net;
using System.Text;
using DevBackend.GameApi;
using DevBackend.GameServers;
using DevBackend.Hosting;
using DevBackend.Tests.Fixtures;
using DevBackend.Tracking;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace DevBackend.Tests;

/// <summary>What the backend logs: refusals with their code but not their content, closed connections with their
/// reason, and a 500 with its exception.</summary>
public sealed class LoggingTests
{
    private const string Marker = "SECRET-MARKER-7f3a";

    /// <summary>
    /// Adds a route that throws, giving the test a certain 500. The lambda states its return type
    /// because one that only throws has none to infer.
    /// </summary>
    private sealed class FaultyModule : IBackendModule
    {
        public void Map(WebApplication app, BackendContext context) =>
            app.MapGet("/fault", string () => throw new InvalidOperationException("fault " + Marker));
    }

    [Fact]
    public async Task RefusalsClosesAndFaultsAreLoggedWithoutTheRequestContent()
    {
        var logs = new LogCollector();
        await using var backend = await TestBackend.StartAsync(null,
            [new GameApiModule(), new TrackingModule(), new GameServersModule(), new FaultyModule()], logs.Factory());
        using var http = new HttpClient();

        // This endpoint refuses inside a 200 reply, so the refusal code is checked in the log
        // below. The numeric game_id is what leads to 5003.
        using (var refused = await http.PostAsync(backend.Address("logevent") + "client/event_data/v1",
                   new StringContent($$"""{"sign":"{{Marker}}","game_id":16,"timestamp":1,"data":"{{Marker}}"}""", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, refused.StatusCode);
        // Unlike the event endpoint, this one reports a refusal through the HTTP status. The
        // timestamp is current, so age is not the reason.
        using (var refused = await http.PostAsync(backend.Host.BaseUrl + "api/client_error_log", new FormUrlEncodedContent(
                   [new("data", Marker), new("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)), new("sign", Marker)])))
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        await using (var client = await GameSocket.ConnectAsync(backend, webSocket: false))
        {
            // A complete frame: length 1, then the opcode 0x7F.
            await client.SendRawAsync([0, 1, 0x7F]);
            Assert.True(await client.EndsAsync());
        }

        using var fault = await http.GetAsync(backend.Host.BaseUrl + "fault");
        Assert.Equal(HttpStatusCode.InternalServerError, fault.StatusCode);
        Assert.DoesNotContain(Marker, await fault.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The client can see the connection end before the server has logged it, so the test polls
        // for that entry before taking the list it checks.
        await Wait.Until(() => logs.Entries.Any(e => e.Text.Contains("closed: malformed packet", StringComparison.Ordinal)), "the close logged");
        var entries = logs.Entries;
        Assert.Contains(entries, e => e.Text == "refused /logevent/client/event_data/v1: 5003");
        Assert.Contains(entries, e => e.Text == "refused POST /api/client_error_log: 4003");
        Assert.Contains(entries, e => e.Level == LogLevel.Error && e.Text == "500 GET /fault" && e.Error is InvalidOperationException);
        Assert.Contains(entries, e => e.Text.StartsWith("listening: tcp 127.0.0.1:", StringComparison.Ordinal));
        // Entries with an exception are left out because the marker is part of the thrown message.
        Assert.DoesNotContain(entries, e => e.Error == null && e.Text.Contains(Marker, StringComparison.Ordinal));
    }
}
