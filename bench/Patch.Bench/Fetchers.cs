using System.Diagnostics;
using System.Text;
using Bench.Shared;

namespace Patch.Bench;

/// <summary>The baselines: curl and aria2c fetching the same bundle files from the same server, ten at a time.</summary>
public static class Fetchers
{
    public static TimeSpan Curl(Corpus corpus, string baseUrl, string output)
    {
        var list = new StringBuilder();
        foreach (var (path, _) in corpus.BundleFiles)
        {
            list.Append("url = \"").Append(baseUrl).Append('/').Append(path).Append("\"\n");
            list.Append("output = \"").Append(Path.Combine(output, path)).Append("\"\n");
        }
        var config = Path.Combine(corpus.Work, "curl.list");
        File.WriteAllText(config, list.ToString());
        return Run("curl", output, corpus, "--parallel", "--parallel-max", "10", "--fail", "--silent", "--show-error", "--create-dirs", "--config", config);
    }

    public static TimeSpan Aria2(Corpus corpus, string baseUrl, string output)
    {
        var list = new StringBuilder();
        foreach (var (path, _) in corpus.BundleFiles)
            list.Append(baseUrl).Append('/').Append(path).Append("\n  out=").Append(path).Append('\n');
        var input = Path.Combine(corpus.Work, "aria2.list");
        File.WriteAllText(input, list.ToString());
        // Only output options besides -j10: no progress lines, no summary table.
        return Run("aria2c", output, corpus, "-j10", "-i", input, "-d", output, "--console-log-level=warn", "--summary-interval=0", "--download-result=hide");
    }

    private static TimeSpan Run(string program, string output, Corpus corpus, params string[] args)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        Directory.CreateDirectory(output);
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        clock.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {process.ExitCode}: {stderr.Result}{stdout.Result}");
        // Every file, whole.
        foreach (var (path, size) in corpus.BundleFiles)
        {
            var file = new FileInfo(Path.Combine(output, path));
            if (!file.Exists || file.Length != size) throw new InvalidOperationException($"{program}: {path} missing or of the wrong size");
        }
        Directory.Delete(output, recursive: true);
        return clock.Elapsed;
    }
}
