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
/// the hot-update code and the code root load. Paced, the frames run as the host's own loop runs them
/// (<see cref="EngineHost.Run"/>: while the start-up asks for it a frame runs as soon as work is ready, else at the 60
/// frames/s budget), as the headless application does; unpaced (a diagnostic pass) the frames run back to back
/// whatever the start-up asks.
/// The work of every frame is timed, and the patch steps are marked on a timeline of phases.
/// </summary>
public static class ClientPatch
{
    private static readonly string Scene =
        $$"""{ "objects": [ { "name": "Boot", "components": [ { "type": "{{typeof(GameCommon.Boot).FullName}}", "fields": { "PlayMode": "HostPlayMode" } } ] } ] }""";

    // The patch states announce themselves with the step text configured under these prefixes; the client's
    // configuration gives each prefix its own name as the text, so that the timeline can tell the steps apart.
    private static readonly string[] StepPrefixes =
        { "InitializePackage_", "UpdatePackageVersion_", "UpdatePackageManifest_", "CreatePackageDownloader_", "DownloadPackageFiles_", "ClearPackageCache_" };

    /// <summary>One stretch of the boot between two marks: its real time, the frames that started in it and their work.</summary>
    public sealed record Phase(string Name, double Seconds, int Frames, double WorkSeconds);

    /// <summary><see cref="Syncing"/>: from the progress event that reports every byte to the next patch step (the
    /// downloader's barrier that makes the files durable), summed over the packages; its frames count as downloading.
    /// <see cref="CpuSeconds"/>: this process over the run; <see cref="MainThreadCpuSeconds"/>: the thread that runs the frames.</summary>
    public sealed record Result(TimeSpan Total, List<double> FrameMs, List<double> DownloadFrameMs, TimeSpan Downloading, TimeSpan Syncing, long CachedBytes, int CachedFiles, List<string> Errors, List<Phase> Phases,
        double CpuSeconds, double MainThreadCpuSeconds);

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

        var cpu = CpuTime.Process();
        var mainCpu = CpuTime.Thread();
        var total = Stopwatch.StartNew();
        var timeline = new Timeline(total);
        // A package downloads from its download step to the next patch step after its progress event that reports
        // every byte; the stretch after that event is the downloader's barrier that makes the files durable.
        var downloading = false;
        var syncing = false;
        var syncTime = TimeSpan.Zero;
        var syncStart = 0L;
        var prepared = 0;
        var downloads = 0;
        EventHub.AddListener<GameCommon.PatchEventDefine.FoundUpdateFiles>(_ => timeline.Mark("every package prepared"));
        EventHub.AddListener<GameCommon.PatchEventDefine.DownloadUpdate>(m =>
        {
            var u = (GameCommon.PatchEventDefine.DownloadUpdate)m;
            if (!downloading || syncing || u.TotalDownloadSizeBytes <= 0 || u.CurrentDownloadSizeBytes < u.TotalDownloadSizeBytes) return;
            syncing = true;
            syncStart = Stopwatch.GetTimestamp();
            timeline.Mark($"download {downloads}: every byte in, barrier");
        });
        EventHub.AddListener<GameCommon.PatchEventDefine.PatchStepsChange>(m =>
        {
            if (syncing) syncTime += Stopwatch.GetElapsedTime(syncStart);
            syncing = downloading = false;
            var step = ((GameCommon.PatchEventDefine.PatchStepsChange)m).Tips ?? "?";
            if (step == "InitializePackage_") prepared++;
            if (step == "DownloadPackageFiles_")
            {
                downloading = true;
                downloads++;
            }
            var name = step.TrimEnd('_');
            timeline.Mark(downloading || downloads > 0 ? $"download {downloads}: {name}" : $"{GameCommon.ResManager.packageNameArray[Math.Clamp(prepared - 1, 0, GameCommon.ResManager.packageNameArray.Length - 1)]}: {name}");
        });
        EventHub.AddListener<GameCommon.PatchEventDefine.UpdateLoadingProgress>(_ => timeline.Mark("patch done, hot-update code loads"));
        var config = new Dictionary<string, object>
        {
            ["IsAutoUpdate"] = 1,
            ["Resource"] = baseUrl,
            ["CodeRootPrefab"] = Corpus.CodeRoot,
        };
        foreach (var p in Corpus.Packages) config["BuildVersion_" + p] = Corpus.BuildVersion;
        foreach (var prefix in StepPrefixes) config[prefix + "cn"] = prefix;
        var file = Path.Combine(corpus.Work, "client-config.json");
        File.WriteAllText(file, JsonSerializer.Serialize(config));
        BuiltinResources.Overrides["Config"] = file;

        var frames = new List<double>(100_000);
        var downloadFrames = new List<double>(100_000);
        var downloadTime = TimeSpan.Zero;
        var frameStart = 0L;
        var before = false;
        var phase = 0;
        timeline.Mark("scene load and boot wake (before the first frame), SDK facade, managers");
        host.LoadSceneJson(Scene);
        bool KeepGoing()
        {
            if (SceneObject.Find("CodeRoot") != null)
            {
                timeline.Mark("end");
                return false;
            }
            return total.Elapsed.TotalSeconds < limitSeconds;
        }
        // The frame's work: from the frame's start (after the pause before it) to the host's after-frame call.
        host.AfterFrame += () =>
        {
            var work = Stopwatch.GetElapsedTime(frameStart);
            frames.Add(work.TotalMilliseconds);
            if (before || downloading) downloadFrames.Add(work.TotalMilliseconds);
            timeline.Frame(phase, work.TotalSeconds);
        };
        // The host's own loop (EngineHost.Run: a frame, the stop condition, then the pause until work is ready or the
        // budget is over), written out so that each frame's start is known; unpaced, no pause at all.
        if (KeepGoing())
        {
            while (true)
            {
                var now = Stopwatch.GetTimestamp();
                // A frame that counted as downloading owns the time up to the next frame's start, its pause included.
                if (before || downloading) downloadTime += frameStart == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(frameStart, now);
                before = downloading;
                phase = timeline.Count - 1;
                frameStart = now;
                var at = clock.RealSeconds;
                host.Frame();
                if (!KeepGoing()) break;
                if (paced) host.WaitForNextFrame(at);
            }
        }
        total.Stop();
        cpu = CpuTime.Process() - cpu;
        mainCpu = CpuTime.Thread() - mainCpu;
        host.Shutdown();
        var cache = Path.Combine(dataDir, "Packages");
        var bundles = Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*.bundle", SearchOption.AllDirectories).Select(f => new FileInfo(f).Length).ToList() : new List<long>();
        ProcessState.ResetAll();
        BuiltinResources.Overrides.Clear();
        return new Result(total.Elapsed, frames, downloadFrames, downloadTime, syncTime, bundles.Sum(), bundles.Count, errors, timeline.Phases(), cpu, mainCpu);
    }

    /// <summary>Marks with the time they were reached; the frames that ran after a mark belong to its phase.</summary>
    private sealed class Timeline(Stopwatch clock)
    {
        private readonly List<(string Name, double At, int Frames, double Work)> _marks = new();

        public int Count => _marks.Count;

        public void Mark(string name) => _marks.Add((name, clock.Elapsed.TotalSeconds, 0, 0));

        /// <summary>A frame belongs to the phase it started in.</summary>
        public void Frame(int phase, double workSeconds)
        {
            var m = _marks[phase];
            _marks[phase] = (m.Name, m.At, m.Frames + 1, m.Work + workSeconds);
        }

        public List<Phase> Phases()
        {
            var phases = new List<Phase>();
            for (var i = 0; i + 1 < _marks.Count; i++)
                phases.Add(new Phase(_marks[i].Name, _marks[i + 1].At - _marks[i].At, _marks[i].Frames, _marks[i].Work));
            return phases;
        }
    }
}
