using System.Diagnostics;
using System.Text;

namespace Load.Bench;

/// <summary>
/// Fuzzed HTTP requests against every route of the backend from a few dozen clients at once: tracking posts, game-API
/// forms and error reports with mangled or oversized bodies, file and console reads with odd paths, queries and
/// ranges (fixed seed). Then the backend is left idle while its resident memory is sampled.
/// </summary>
public static class HttpFlood
{
    private static readonly string[] Posts = ["logevent/client/event_data/v1", "logevent/client/event_init/v1", "api/resource_version", "api/client_error_log"];
    private static readonly string[] Gets =
    [
        "files/StandaloneWindows64/DefaultPackage/1/DefaultPackage.version", "files/../../etc/passwd", "files/%00", "console/",
        "console/api/events?name=", "console/api/minutes", "console/api/errors", "console/api/packages", "console/api/servers",
        "api/resource_version?spid=", "logevent/events", "api/client_error_log/reports",
    ];

    public static async Task RunAsync(BackendProcess server, int requests, int clients, int warmUp)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.HttpUrl), Timeout = TimeSpan.FromSeconds(30) };
        var fresh = server.RssMiB();
        Console.WriteLine($"backend RSS just started: {fresh:F0} MiB");
        if (warmUp > 0)
        {
            // The working size: every route has run once and its code is in memory.
            await SendAsync(http, warmUp, clients, 99, new int[6]);
            await Task.Delay(TimeSpan.FromSeconds(10));
            Console.WriteLine($"backend RSS after {warmUp} warm-up requests and 10 s idle: {server.RssMiB():F0} MiB");
        }
        var before = server.RssMiB();
        Console.WriteLine("resident MiB by mapping before: " + string.Join(", ", server.RssByKind().Where(k => k.Value >= 1).OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value:F0}")));
        var peak = before;
        var statuses = new int[6];
        var watch = Stopwatch.StartNew();
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.RssMiB());
                await Task.Delay(100).ConfigureAwait(false);
            }
        });
        var failures = await SendAsync(http, requests, clients, 1000, statuses);
        var seconds = watch.Elapsed.TotalSeconds;
        var after = server.RssMiB();
        await sampling.CancelAsync();
        await sampler;
        Console.WriteLine($"{requests} requests from {clients} clients in {seconds:F1} s ({requests / seconds:F0}/s); answers 2xx {statuses[2]}, " +
                          $"3xx {statuses[3]}, 4xx {statuses[4]}, 5xx {statuses[5]}; failed without an answer {failures}");
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine();
        Console.WriteLine("| When | Backend RSS (MiB) | Against before |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| before the flood | {before:F0} | 1.00 |");
        Console.WriteLine($"| peak during it | {peak:F0} | {peak / before:F2} |");
        Console.WriteLine($"| at its end | {after:F0} | {after / before:F2} |");
        var idle = Stopwatch.StartNew();
        foreach (var mark in new[] { 5, 10, 20, 30 })
        {
            await Task.Delay(TimeSpan.FromSeconds(mark) - idle.Elapsed);
            var rss = server.RssMiB();
            Console.WriteLine($"| {mark} s idle | {rss:F0} | {rss / before:F2} |");
        }
        Console.WriteLine();
        Console.WriteLine("resident MiB by mapping after 30 s idle: " + string.Join(", ", server.RssByKind().Where(k => k.Value >= 1).OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value:F0}")));
    }

    /// <summary>Sends <paramref name="requests"/> fuzzed requests from <paramref name="clients"/> at once; counts the
    /// answers by status class and returns the requests that got none.</summary>
    private static async Task<int> SendAsync(HttpClient http, int requests, int clients, int seed, int[] statuses)
    {
        var next = -1;
        var failures = 0;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(seed + c);
            while (Interlocked.Increment(ref next) < requests)
            {
                try
                {
                    using var request = Next(random);
                    using var reply = await http.SendAsync(request).ConfigureAwait(false);
                    await reply.Content.CopyToAsync(Stream.Null).ConfigureAwait(false);
                    Interlocked.Increment(ref statuses[Math.Clamp((int)reply.StatusCode / 100, 0, 5)]);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        return failures;
    }

    private static HttpRequestMessage Next(Random random)
    {
        if (random.Next(10) < 3)
        {
            var get = new HttpRequestMessage(HttpMethod.Get, Gets[random.Next(Gets.Length)] + (random.Next(2) == 0 ? Junk(random, 40) : ""));
            if (random.Next(4) == 0) get.Headers.TryAddWithoutValidation("Range", "bytes=" + random.Next(-5, 100) + "-" + random.Next(-5, 100));
            return get;
        }
        var path = Posts[random.Next(Posts.Length)];
        // Mostly small bodies; one in twenty between 64 KiB and 1 MiB, as a hostile client sends.
        var size = random.Next(20) == 0 ? random.Next(64 << 10, 1 << 20) : random.Next(0, 2048);
        var body = path.StartsWith("api/", StringComparison.Ordinal)
            ? new StringContent("sign=" + Junk(random, 40) + "&timestamp=" + random.Next() + "&data=" + Junk(random, size), Encoding.ASCII, "application/x-www-form-urlencoded")
            : new StringContent("{\"sign\":\"" + Junk(random, 32) + "\",\"game_id\":\"16\",\"timestamp\":" + random.Next() + ",\"data\":\"" + Junk(random, size) + "\"}",
                Encoding.UTF8, "application/json");
        return new HttpRequestMessage(HttpMethod.Post, path) { Content = body };
    }

    private static string Junk(Random random, int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=%{}[]\":,";
        return string.Create(length, random, (span, r) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = alphabet[r.Next(alphabet.Length)];
        });
    }
}
