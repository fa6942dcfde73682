using System.Diagnostics;
using System.Text.Json;
using Bench.Shared;
using Engine.Assets;
using Engine.Code;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace Boot.Bench;

/// <summary>
/// What one measured process does. The boot: the first scene's boot component in host mode on the real clock, as the
/// headless application runs it, until the code root has had its first frame. The floor: only the unavoidable work,
/// reading the configuration and loading the two hot-update assemblies from bytes; the socket floor: the three version
/// requests over one hand-written keep-alive socket. Each prints "ready" when done, with how many methods it compiled.
/// </summary>
public static class Children
{
    // Naming the type through typeof loads the core's assembly, so that the scene's component type resolves (the
    // application does the same through its own start-up code).
    private static readonly string Scene =
        $$"""{ "objects": [ { "name": "Boot", "components": [ { "type": "{{typeof(GameCommon.Boot).FullName}}", "fields": { "PlayMode": "HostPlayMode" } } ] } ] }""";

    public static string WriteConfig(Corpus corpus, string baseUrl)
    {
        var config = new Dictionary<string, object> { ["IsAutoUpdate"] = 1, ["Resource"] = baseUrl, ["CodeRootPrefab"] = Corpus.CodeRoot };
        foreach (var p in Corpus.Packages) config["BuildVersion_" + p] = Corpus.BuildVersion;
        var file = Path.Combine(corpus.Work, "client-config.json");
        File.WriteAllText(file, JsonSerializer.Serialize(config));
        return file;
    }

    /// <param name="backToBack">A diagnostic: frames run back to back, without the loop's pause (what the start-up
    /// did before its frames slept until work was ready).</param>
    public static int Boot(string configFile, string publicKeyFile, string dataDir, bool backToBack = false)
    {
        ProcessState.ResetAll();
        Application.PersistentDataPath = dataDir;
        BuiltinResources.Overrides["Config"] = configFile;
        var verbose = Environment.GetEnvironmentVariable("BOOT_BENCH_VERBOSE") == "1";
        var host = new HeadlessHost(new RealClock());
        var errors = new List<string>();
        Log.MessageReceivedThreaded += (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception) lock (errors) errors.Add(m);
        };
        // Verbose: every log line with the milliseconds since the process started, to see where the boot spends them.
        Log.Console = null;
        if (verbose)
        {
            var started = Process.GetCurrentProcess().StartTime;
            Log.MessageReceivedThreaded += (m, _, _) => Console.WriteLine($"{(DateTime.Now - started).TotalMilliseconds,7:0.0} {m}");
        }
        AssetPackages.PublicKeyPem = File.ReadAllText(publicKeyFile);
        host.LoadSceneJson(Scene);
        // The application's headless loop, until the code root has had its first frame.
        var frames = 0;
        var hadRoot = false;
        var last = Stopwatch.GetTimestamp();
        bool KeepGoing()
        {
            // Verbose: frames whose work took more than 2 ms, where the main thread spends the boot.
            var ms = Stopwatch.GetElapsedTime(last).TotalMilliseconds;
            if (verbose && ms > 2) Console.WriteLine($"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds,7:0.0} frame {frames} took {ms:0.0} ms");
            last = Stopwatch.GetTimestamp();
            if (hadRoot) return false;
            hadRoot = SceneObject.Find("CodeRoot") != null;
            frames++;
            return true;
        }
        if (!backToBack) host.Run(120, KeepGoing);
        else while (KeepGoing() && host.Frame()) { }
        var ok = SceneObject.Find("CodeRoot") != null;
        Console.WriteLine(ok ? $"ready frames={frames} errors={errors.Count} jitted={Jitted}" : "failed " + string.Join("; ", errors.Take(3)));
        Console.Out.Flush();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The floor: the runtime, reading the configuration and loading the two assemblies from bytes. With
    /// <paramref name="versionRequests"/> it also makes the requests a host-mode boot cannot avoid: one version file per
    /// package, one after another, to the configured resource server (the manifests and bundles are cached).
    /// </summary>
    public static int Floor(string configFile, bool versionRequests)
    {
        string? resource;
        using (var config = JsonDocument.Parse(File.ReadAllBytes(configFile)))
            resource = config.RootElement.TryGetProperty("Resource", out var r) ? r.GetString() : null;
        foreach (var dll in new[] { "GameCore.dll", "GamePlay.dll" })
            CodeLoader.LoadFromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, dll)));
        if (versionRequests)
        {
            if (resource == null) throw new InvalidOperationException("the configuration names no resource server");
            using var client = new HttpClient();
            foreach (var package in Corpus.Packages)
            {
                var url = $"{resource}/{Corpus.Platform}/{package}/{Corpus.BuildVersion}/{package}.version?t={Stopwatch.GetTimestamp()}";
                var version = client.GetStringAsync(url).GetAwaiter().GetResult();
                if (version.Length == 0) throw new InvalidOperationException("empty version file at " + url);
            }
        }
        Console.WriteLine($"ready jitted={Jitted}");
        Console.Out.Flush();
        return 0;
    }

    /// <summary>Methods the JIT compiled in this process so far (ReadyToRun code that it used as compiled is not counted).</summary>
    private static long Jitted => System.Runtime.JitInfo.GetCompiledMethodCount();

    /// <summary>
    /// The raw floor: the runtime, reading the configuration, and the same three version-file requests over one
    /// keep-alive socket written and read by hand (no HTTP library): what the requests cost without the client's first use.
    /// </summary>
    public static int SocketFloor(string configFile)
    {
        string resource;
        using (var config = JsonDocument.Parse(File.ReadAllBytes(configFile)))
            resource = config.RootElement.GetProperty("Resource").GetString() ?? throw new InvalidOperationException("the configuration names no resource server");
        var server = new Uri(resource);
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(server.Host, server.Port);
        using var stream = new System.Net.Sockets.NetworkStream(socket);
        var buffer = new byte[64 * 1024];
        foreach (var package in Corpus.Packages)
        {
            var path = $"{server.AbsolutePath.TrimEnd('/')}/{Corpus.Platform}/{package}/{Corpus.BuildVersion}/{package}.version?t={Stopwatch.GetTimestamp()}";
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: keep-alive\r\n\r\n"));
            // The head, then exactly Content-Length bytes of body, so the next request follows on the same socket.
            var have = 0;
            int headEnd;
            while ((headEnd = buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
            {
                var n = stream.Read(buffer, have, buffer.Length - have);
                if (n == 0) throw new IOException("the server closed the connection");
                have += n;
            }
            var head = System.Text.Encoding.ASCII.GetString(buffer, 0, headEnd);
            if (!head.StartsWith("HTTP/1.1 200", StringComparison.Ordinal)) throw new InvalidOperationException("unexpected reply: " + head.Split('\r')[0]);
            var lengthLine = head.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            var length = int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var body = have - headEnd - 4;
            while (body < length)
            {
                var n = stream.Read(buffer, 0, buffer.Length);
                if (n == 0) throw new IOException("the server closed the connection");
                body += n;
            }
            if (length == 0) throw new InvalidOperationException("empty version file at " + path);
        }
        Console.WriteLine($"ready jitted={Jitted}");
        Console.Out.Flush();
        return 0;
    }
}
