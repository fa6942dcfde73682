/*
 * Checks that events survive the loss of a backend instance: an acknowledged event must be in the
 * shared database, and exactly once. The test starts two instances and nginx in front of them,
 * lets eight clients post batches at the same time, and kills the first instance after about a
 * third of the batches. It then compares the acknowledged ids with the rows in the events table,
 * and reads nginx's log to see which instance took the requests. It is skipped when PostgreSQL or
 * nginx is not installed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using DevBackend.Hosting;
using DevBackend.Tests.Fixtures;
using Npgsql;
using TestSupport;
using Xunit.Abstractions;

namespace DevBackend.Tests;

/// <summary>
/// Two standalone backends on one PostgreSQL database behind nginx, as docs/backend-instances.md sets them up: clients
/// send events through nginx while one instance is killed (SIGKILL) mid-stream.
/// </summary>
public sealed class SeveralInstancesTests : IClassFixture<PostgresServer>
{
    /// <summary>
    /// In all 8 × 40 = 320 batches and 3200 events.
    /// </summary>
    private const int Clients = 8, BatchesPerClient = 40, EventsPerBatch = 10;

    private readonly PostgresServer _pg;
    private readonly ITestOutputHelper _output;

    public SeveralInstancesTests(PostgresServer pg, ITestOutputHelper output)
    {
        _pg = pg;
        _output = output;
    }

    [SkippableFact]
    public async Task AnInstanceKilledMidStreamLosesNoAcknowledgedEventAndNoneIsStoredTwice()
    {
        Skip.If(_pg.Unavailable != null, _pg.Unavailable);
        var nginxBinary = NginxProcess.FindBinary();
        Skip.If(nginxBinary == null, NginxProcess.Missing("the several-instances test"));
        var database = await _pg.NewDatabaseAsync();
        // The ports are picked before anything starts, because the instances need the front's
        // address and nginx's configuration needs both instances' ports.
        var (front, portA, portB) = (FreePort.Next(), FreePort.Next(), FreePort.Next());
        var publicUrl = $"http://127.0.0.1:{front}/";
        StandaloneBackend Instance(int port) => StandaloneBackend.Start(["--port", port.ToString(CultureInfo.InvariantCulture),
            "--database", database, "--set", "http.publicUrl=" + publicUrl]);
        await using var a = Instance(portA);
        await using var b = Instance(portB);
        // Both instances must be listening before nginx passes anything on: with max_fails=1, one
        // refused connection would take an instance out of use for 60 seconds.
        await a.AddressAsync("http");
        await b.AddressAsync("http");
        using var scratch = new TempFolder("instances-nginx-");
        // A POST is not idempotent, so without non_idempotent nginx would not pass a batch on to
        // the other instance once it had been sent to the one that died. The doubled $ of the raw
        // string leaves nginx's own variables and single braces as they are; only {{ }} is filled
        // in.
        using var nginx = new NginxProcess(nginxBinary!, scratch.Path, $$"""
              log_format upstream '$upstream_addr $status';
              upstream backend {
                server 127.0.0.1:{{portA}} max_fails=1 fail_timeout=60s;
                server 127.0.0.1:{{portB}} max_fails=1 fail_timeout=60s;
                keepalive 16;
              }
              server {
                listen 127.0.0.1:{{front}};
                access_log {{scratch.Path}}/upstream.log upstream;
                location / {
                  proxy_pass http://backend;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                  proxy_next_upstream error timeout non_idempotent;
                  proxy_connect_timeout 2s;
                }
              }
            """, front);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        // Through nginx each instance gives out its own game servers (rooms stay where they are) and the shared front
        // for everything over HTTP.
        var setups = new List<JsonNode>();
        for (var i = 0; i < 4; i++) setups.Add(JsonNode.Parse(await http.GetStringAsync(publicUrl + ClientSetup.Path))!["addresses"]!);
        Assert.All(setups, s => Assert.Equal(publicUrl + "logevent/", s["logevent"]!.GetValue<string>()));
        // nginx takes the two servers in turn, so four requests reach both, and their differing
        // tcp addresses show it.
        Assert.Equal(2, setups.Select(s => s["tcp"]!.GetValue<string>()).Distinct().Count());
        var logevent = setups[0]["logevent"]!.GetValue<string>() + "client/event_data/v1";

        // The instances are started without a settings file or a key of their own, so the batches
        // are signed with the key text from the default settings.
        var keyText = BackendHost.LoadSettings(null)["tracking"]!["keyText"]!.GetValue<string>();
        var acknowledged = new ConcurrentBag<string>();
        var batchesAcknowledged = 0;
        var failedAttempts = 0;
        var killed = new TaskCompletionSource();

        // Each client sends its batches one after the other and, like the game client, sends a batch again with the
        // same event ids until it is acknowledged.
        async Task Client(int client)
        {
            for (var batch = 0; batch < BatchesPerClient; batch++)
            {
                var ids = Enumerable.Range(0, EventsPerBatch).Select(e => $"c{client}-b{batch}-e{e}").ToList();
                for (var attempt = 0; ; attempt++)
                {
                    // With the 100 ms pause after a failure, the limit turns a batch that never
                    // gets through into a failed test instead of an endless loop.
                    Assert.True(attempt < 50, $"batch {batch} of client {client} was never acknowledged");
                    try
                    {
                        // The body is built anew for each attempt, with fresh time stamps but the
                        // same ids, which let the store recognise a batch it already has. Only an
                        // HttpRequestException leads to another attempt; HttpClient's timeout
                        // throws a TaskCanceledException, which fails the test.
                        using var reply = await http.PostAsync(logevent, new StringContent(EventBatch.Body(keyText, ids), Encoding.UTF8, "application/json"));
                        var text = await reply.Content.ReadAsStringAsync();
                        // The status is tested first, so an error page from nginx is not parsed as
                        // JSON. A success status alone is no acknowledgement: the body's code must
                        // be 200 too.
                        if (reply.IsSuccessStatusCode && JsonNode.Parse(text)?["code"]?.GetValue<int>() == 200) break;
                    }
                    catch (HttpRequestException)
                    {
                    }
                    Interlocked.Increment(ref failedAttempts);
                    await Task.Delay(100);
                }
                foreach (var id in ids) acknowledged.Add(id);
                // Interlocked.Increment gives each caller a different count, so just one client
                // sees 320 / 3 = 106 and sends the kill. A second SetResult would throw.
                if (Interlocked.Increment(ref batchesAcknowledged) == Clients * BatchesPerClient / 3)
                {
                    a.Signal("KILL");
                    killed.SetResult();
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(() => Client(c))));
        await killed.Task;
        Assert.NotEqual(0, await a.ExitCodeAsync());
        Assert.False(b.HasExited);

        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // Counting per id brings out an event stored twice, which a plain list of the ids in a
            // dictionary would hide.
            await using var query = new NpgsqlCommand("SELECT event_id, COUNT(*) FROM events GROUP BY event_id", connection);
            await using var reader = await query.ExecuteReaderAsync();
            while (await reader.ReadAsync()) stored[reader.GetString(0)] = (int)reader.GetInt64(1);
        }
        Assert.Equal(Clients * BatchesPerClient * EventsPerBatch, acknowledged.Count);
        // Three checks together make the two sets equal: no acknowledged id is missing, no id has
        // a second row, and the equal counts leave no room for a stored id that was not
        // acknowledged.
        Assert.DoesNotContain(acknowledged, id => !stored.ContainsKey(id));
        Assert.DoesNotContain(stored, s => s.Value != 1);
        Assert.Equal(acknowledged.Count, stored.Count);

        // Both instances took requests before the kill, and the survivor took every one after it.
        var upstreams = nginx.AccessLog("upstream.log").Select(l => l.Split(' ')[0].TrimEnd(',')).ToList();
        // Each entry is the first address nginx tried. A line such as "A, B 502, 200", where A
        // failed and B answered, counts as A.
        Assert.Contains($"127.0.0.1:{portA}", upstreams);
        Assert.Contains($"127.0.0.1:{portB}", upstreams);
        Assert.Equal($"127.0.0.1:{portB}", upstreams[^1]);
        // A comma and space in a log line means that nginx tried more than one address for that
        // request.
        _output.WriteLine($"{failedAttempts} attempt(s) failed at the client; nginx passed {nginx.AccessLog("upstream.log").Count(l => l.Contains(", ", StringComparison.Ordinal))} request(s) on to the other instance");
    }
}
