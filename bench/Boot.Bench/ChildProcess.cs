/*
 * Runs this same executable with child arguments and times it up to its result line, leaving the
 * caller to judge from the returned line whether the child succeeded.
 */
using System.Diagnostics;

namespace Boot.Bench;

/// <summary>Starts this program again as one measured child process.</summary>
public static class ChildProcess
{
    /// <summary>Wall time from starting the process to its "ready" (or "failed") line, and that line.</summary>
    public static (double Ms, string Line) Run(params string[] childArgs)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // first among the arguments for the host to know what to run.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Children).Assembly.Location);
        foreach (var a in childArgs) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("child did not start");
        string? line;
        var verbose = Environment.GetEnvironmentVariable("BOOT_BENCH_VERBOSE") == "1";
        while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("ready", StringComparison.Ordinal) && !line.StartsWith("failed", StringComparison.Ordinal))
        {
            if (verbose) Console.WriteLine("  child: " + line);
        }
        // Taken before waiting for the exit, so the child's teardown isn't part of the time.
        var ms = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        return (ms, line ?? "no output");
    }
}
