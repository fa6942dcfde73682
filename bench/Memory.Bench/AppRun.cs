using System.Diagnostics;
using System.Text;

namespace Memory.Bench;

/// <summary>The figures of one screen of the game: from its "[Screens] " line (the screen registry names the screen it shows) to the next.</summary>
public sealed class Phase(string name)
{
    public string Name { get; } = name;

    public double Seconds { get; set; }

    public long MaxRss { get; set; }

    public ProcStatus Last { get; set; }
}

/// <summary>
/// One run of the application in a virtual display (xvfb-run), its resident memory sampled while it runs. xvfb-run
/// starts the X server and the application as its children; the application's own process is the one sampled.
/// </summary>
public static class AppRun
{
    public const int SampleMs = 100;
    private const string ScreenLine = "[Screens] ";

    /// <summary>The application's own process; with <c>--backend process</c> the backend runs in a child of it.</summary>
    public const string BackendMarker = "--serve-backend";

    public sealed record Result(int ExitCode, string Output, List<Phase> Phases, int Samples, Dictionary<string, long> ResultMappings, ProcStatus? Backend);

    public static Result Run(string app, string[] appArgs, List<(string Name, string Value)> env, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app }.Concat(appArgs)) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env) psi.Environment[name] = value;
        var output = new StringBuilder();
        var phases = new List<Phase> { new("start") };
        var clock = Stopwatch.StartNew();
        var phaseStart = 0.0;
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (phases)
            {
                output.AppendLine(line);
                var at = line.IndexOf(ScreenLine, StringComparison.Ordinal);
                if (at < 0) return;
                var now = clock.Elapsed.TotalSeconds;
                phases[^1].Seconds = now - phaseStart;
                phaseStart = now;
                phases.Add(new Phase(line[(at + ScreenLine.Length)..].Trim()) { Last = phases[^1].Last, MaxRss = phases[^1].Last.VmRss });
            }
        }
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        if (!process.Start()) throw new InvalidOperationException("xvfb-run did not start (Debian package xvfb)");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        int? pid = null;
        int? backendPid = null;
        ProcStatus? backend = null;
        var samples = 0;
        Dictionary<string, long>? mappings = null;
        while (!process.HasExited)
        {
            if (clock.Elapsed > limit)
            {
                // Ends xvfb-run, started here, with what it started.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the application did not end within {limit.TotalSeconds} s:\n{output}");
            }
            pid ??= ProcStatus.FindDescendant(process.Id, Path.GetFileName(app), BackendMarker);
            if (pid != null) backendPid ??= ProcStatus.FindDescendant(pid.Value, BackendMarker);
            if (backendPid is { } b && ProcStatus.Read(b) is { } backendStatus) backend = backendStatus;
            if (pid is { } gone && ProcStatus.Read(gone) == null) pid = null; // not (or no longer) the application: look again
            if (pid is { } p && ProcStatus.Read(p) is { } status)
            {
                samples++;
                lock (phases)
                {
                    var phase = phases[^1];
                    phase.Last = status;
                    phase.MaxRss = Math.Max(phase.MaxRss, status.VmRss);
                }
                // Once, a few seconds into the result screen (the script stays there for five).
                if (mappings == null && phases[^1].Name == "Result" && clock.Elapsed.TotalSeconds - phaseStart > 3)
                    mappings = Smaps.ResidentByMapping(p);
            }
            Thread.Sleep(SampleMs);
        }
        process.WaitForExit();
        lock (phases)
        {
            phases[^1].Seconds = clock.Elapsed.TotalSeconds - phaseStart;
            return new Result(process.ExitCode, output.ToString(), phases, samples, mappings ?? new(), backend);
        }
    }
}
