using System.Diagnostics;
using System.Text.Json;
using Bench.Shared;
using Engine.Assets;
using Engine.Content;
using Engine.Events;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace Patch.Bench;

/// <summary>
/// The client: the first scene's boot component in host mode on the real clock, from an empty cache: the patch flow
/// downloads every bundle (ten at a time, hashed while streaming, renamed into the cache when whole and right), then
/// the hot-update code and the code root load. The loop runs frames as the headless application does (frame, then
/// sleep out the rest of the 60 frames/s budget) and times the work of every frame. Unpaced (a diagnostic pass) it
/// runs frames back to back.
/// </summary>
public static class ClientPatch
{
    private const string Scene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": { "PlayMode": "HostPlayMode" } } ] } ] }
        """;

    /// <summary><see cref="Syncing"/>: from the progress event that reports every byte to the next patch step (the
    /// downloader's barrier that makes the files durable), summed over the packages; its frames count as downloading.</summary>
    public sealed record Result(TimeSpan Total, List<double> FrameMs, List<double> DownloadFrameMs, TimeSpan Downloading, TimeSpan Syncing, long CachedBytes, int CachedFiles, List<string> Errors);

    public static Result Run(Corpus corpus, string baseUrl, string dataDir, double limitSeconds, bool paced = true)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        ProcessState.ResetAll();
        BuiltinResources.Overrides.Clear();
        Application.PersistentDataPath = dataDir;
        Log.Console = null;
        var clock = new RealClock();
        var host = new HeadlessHost(clock);
        var errors = new List<string>();
        Log.MessageReceivedThreaded += (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception or LogType.Assert) lock (errors) errors.Add(m);
        };
        AssetPackages.PublicKeyPem = corpus.PublicKeyPem;
        // A package downloads from its found-files event to its progress event that reports every byte.
        var downloading = false;
        var syncing = false;
        var syncTime = TimeSpan.Zero;
        var syncStart = 0L;
        EventHub.AddListener<GameCommon.PatchEventDefine.FoundUpdateFiles>(_ => downloading = true);
        EventHub.AddListener<GameCommon.PatchEventDefine.DownloadUpdate>(m =>
        {
            var u = (GameCommon.PatchEventDefine.DownloadUpdate)m;
            if (u.TotalDownloadSizeBytes <= 0 || u.CurrentDownloadSizeBytes < u.TotalDownloadSizeBytes || syncing) return;
            syncing = true;
            syncStart = Stopwatch.GetTimestamp();
        });
        EventHub.AddListener<GameCommon.PatchEventDefine.PatchStepsChange>(_ =>
        {
            if (!syncing) return;
            syncing = downloading = false;
            syncTime += Stopwatch.GetElapsedTime(syncStart);
        });
        var config = new Dictionary<string, object>
        {
            ["IsAutoUpdate"] = 1,
            ["Resource"] = baseUrl,
            ["CodeRootPrefab"] = Corpus.CodeRoot,
        };
        foreach (var p in Corpus.Packages) config["BuildVersion_" + p] = Corpus.BuildVersion;
        var file = Path.Combine(corpus.Work, "client-config.json");
        File.WriteAllText(file, JsonSerializer.Serialize(config));
        BuiltinResources.Overrides["Config"] = file;

        var frames = new List<double>(100_000);
        var downloadFrames = new List<double>(100_000);
        var downloadTime = TimeSpan.Zero;
        var budget = 1.0 / Math.Max(1, Application.TargetFrameRate);
        var total = Stopwatch.StartNew();
        host.LoadSceneJson(Scene);
        while (SceneObject.Find("CodeRoot") == null && total.Elapsed.TotalSeconds < limitSeconds)
        {
            var start = Stopwatch.GetTimestamp();
            var before = downloading;
            host.Frame();
            var work = Stopwatch.GetElapsedTime(start);
            frames.Add(work.TotalMilliseconds);
            if (before || downloading) downloadFrames.Add(work.TotalMilliseconds);
            var left = budget - work.TotalSeconds;
            if (paced && left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
            if (before || downloading) downloadTime += Stopwatch.GetElapsedTime(start);
        }
        total.Stop();
        host.Shutdown();
        var cache = Path.Combine(dataDir, "Packages");
        var bundles = Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*.bundle", SearchOption.AllDirectories).Select(f => new FileInfo(f).Length).ToList() : new List<long>();
        ProcessState.ResetAll();
        BuiltinResources.Overrides.Clear();
        return new Result(total.Elapsed, frames, downloadFrames, downloadTime, syncTime, bundles.Sum(), bundles.Count, errors);
    }
}
