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
/// reading the configuration and loading the two hot-update assemblies from bytes. Each prints "ready" when done.
/// </summary>
public static class Children
{
    private const string Scene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": { "PlayMode": "HostPlayMode" } } ] } ] }
        """;

    public static string WriteConfig(Corpus corpus, string baseUrl)
    {
        var config = new Dictionary<string, object> { ["IsAutoUpdate"] = 1, ["Resource"] = baseUrl, ["CodeRootPrefab"] = Corpus.CodeRoot };
        foreach (var p in Corpus.Packages) config["BuildVersion_" + p] = Corpus.BuildVersion;
        var file = Path.Combine(corpus.Work, "client-config.json");
        File.WriteAllText(file, JsonSerializer.Serialize(config));
        return file;
    }

    public static int Boot(string configFile, string publicKeyFile, string dataDir)
    {
        // Also loads the core's assembly, so that the scene's component type resolves (the application does the same
        // through its own start-up code).
        ProcessState.ResetAll();
        Application.PersistentDataPath = dataDir;
        BuiltinResources.Overrides["Config"] = configFile;
        var verbose = Environment.GetEnvironmentVariable("BOOT_BENCH_VERBOSE") == "1";
        if (!verbose) Log.Console = null;
        var host = new HeadlessHost(new RealClock());
        var errors = new List<string>();
        Log.MessageReceivedThreaded += (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception) lock (errors) errors.Add(m);
        };
        if (!verbose) Log.Console = null;
        AssetPackages.PublicKeyPem = File.ReadAllText(publicKeyFile);
        host.LoadSceneJson(Scene);
        var budget = 1.0 / Math.Max(1, Application.TargetFrameRate);
        var frames = 0;
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < 120)
        {
            var start = Stopwatch.GetTimestamp();
            var hadRoot = SceneObject.Find("CodeRoot") != null;
            host.Frame();
            frames++;
            if (hadRoot) break; // the code root's first frame has run
            var left = budget - Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        var ok = SceneObject.Find("CodeRoot") != null;
        Console.WriteLine(ok ? $"ready frames={frames} errors={errors.Count}" : "failed " + string.Join("; ", errors.Take(3)));
        Console.Out.Flush();
        return ok ? 0 : 1;
    }

    public static int Floor(string configFile)
    {
        using (JsonDocument.Parse(File.ReadAllBytes(configFile)))
        {
        }
        foreach (var dll in new[] { "GameCore.dll", "GamePlay.dll" })
            CodeLoader.LoadFromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, dll)));
        Console.WriteLine("ready");
        Console.Out.Flush();
        return 0;
    }
}
