using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Shared;

namespace Patch.Bench;

/// <summary>
/// The baselines, fetching the same bundle files from the same server, ten transfers at a time: curl's own parallel
/// mode (one thread), ten plain curl processes with a tenth of the list each (each reuses its connection), and aria2c
/// tuned so that its control-file syncs and preallocation do not slow it (<c>--auto-save-interval=0
/// --file-allocation=none</c>), in one process or as ten. aria2c syncs every file it finishes; curl syncs nothing
/// unless asked to here. Each run reports its wall time and the CPU seconds of its processes.
/// </summary>
public static class Fetchers
{
    public const int Parallel = 10;

    /// <summary>Wall time, and CPU seconds of the child processes and of this process's own part (syncs, in-process fetches).</summary>
    public sealed record Measured(TimeSpan Wall, double CpuSeconds);

    public static Measured Curl(Corpus corpus, string baseUrl, string output)
    {
        var config = Path.Combine(corpus.Work, "curl.list");
        File.WriteAllText(config, CurlList(corpus.BundleFiles, baseUrl, output));
        return Run(corpus, output, new[] { Command("curl", "--parallel", "--parallel-max", Parallel.ToString(CultureInfo.InvariantCulture), "--fail", "--silent", "--show-error", "--create-dirs", "--config", config) });
    }

    /// <summary>Ten curl processes; with <paramref name="sync"/> every file is then synced, ten at a time (the durable
    /// form: what the client's barrier pays and the plain baselines do not).</summary>
    public static Measured CurlProcesses(Corpus corpus, string baseUrl, string output, bool sync = false)
    {
        var commands = new List<ProcessStartInfo>();
        for (var i = 0; i < Parallel; i++)
        {
            var share = corpus.BundleFiles.Where((_, n) => n % Parallel == i).ToList();
            var config = Path.Combine(corpus.Work, $"curl-{i}.list");
            File.WriteAllText(config, CurlList(share, baseUrl, output));
            commands.Add(Command("curl", "--fail", "--silent", "--show-error", "--create-dirs", "--config", config));
        }
        return Run(corpus, output, commands, sync);
    }

    /// <summary>One aria2c with ten transfers, or (<paramref name="processes"/>) ten aria2c with one transfer and a tenth of the files each.</summary>
    public static Measured Aria2(Corpus corpus, string baseUrl, string output, bool processes = false)
    {
        var commands = new List<ProcessStartInfo>();
        var count = processes ? Parallel : 1;
        for (var i = 0; i < count; i++)
        {
            var list = new StringBuilder();
            foreach (var (path, _) in corpus.BundleFiles.Where((_, n) => n % count == i))
                list.Append(baseUrl).Append('/').Append(path).Append("\n  out=").Append(path).Append('\n');
            var input = Path.Combine(corpus.Work, $"aria2-{i}.list");
            File.WriteAllText(input, list.ToString());
            commands.Add(Command("aria2c", "-j" + (processes ? 1 : Parallel).ToString(CultureInfo.InvariantCulture), "-i", input, "-d", output, "--auto-save-interval=0",
                "--file-allocation=none", "--console-log-level=warn", "--summary-interval=0", "--download-result=hide"));
        }
        return Run(corpus, output, commands);
    }

    /// <summary>
    /// A diagnostic: the runtime's own HTTP client with the client's transport settings, ten workers taking the next
    /// file from one queue, each body streamed through a 256 KiB buffer into its file. No hash, no sync, no cache
    /// bookkeeping: what this runtime's HTTP stack does on the same load, against which the client's extra work shows.
    /// </summary>
    public static Measured HttpClientOnly(Corpus corpus, string baseUrl, string output)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None, MaxConnectionsPerServer = 64 })
        { Timeout = TimeSpan.FromMinutes(5) };
        return Run(corpus, output, Array.Empty<ProcessStartInfo>(), inProcess: () =>
        {
            var next = -1;
            var workers = Enumerable.Range(0, Parallel).Select(_ => Task.Run(async () =>
            {
                var buffer = new byte[256 * 1024];
                for (int i; (i = Interlocked.Increment(ref next)) < corpus.BundleFiles.Count;)
                {
                    var path = System.IO.Path.Combine(output, corpus.BundleFiles[i].Path);
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                    using var response = await http.GetAsync(baseUrl + "/" + corpus.BundleFiles[i].Path, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                    response.EnsureSuccessStatusCode();
                    await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                    await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                    for (int n; (n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0;) file.Write(buffer, 0, n);
                }
            })).ToArray();
            Task.WaitAll(workers);
        });
    }

    private static string CurlList(IEnumerable<(string Path, long Size)> files, string baseUrl, string output)
    {
        var list = new StringBuilder();
        foreach (var (path, _) in files)
        {
            list.Append("url = \"").Append(baseUrl).Append('/').Append(path).Append("\"\n");
            list.Append("output = \"").Append(System.IO.Path.Combine(output, path)).Append("\"\n");
        }
        return list.ToString();
    }

    private static ProcessStartInfo Command(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Starts every command at once, waits for all, checks every file is there whole.</summary>
    private static Measured Run(Corpus corpus, string output, IReadOnlyList<ProcessStartInfo> commands, bool sync = false, Action? inProcess = null)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        // The folders are made before the clock starts: ten aria2c processes making the same folder at once fail.
        foreach (var folder in corpus.BundleFiles.Select(f => System.IO.Path.GetDirectoryName(System.IO.Path.Combine(output, f.Path))!).Distinct())
            Directory.CreateDirectory(folder);
        var cpu = CpuTime.Children() + CpuTime.Process();
        var clock = Stopwatch.StartNew();
        var running = commands.Select(c =>
        {
            var process = Process.Start(c) ?? throw new InvalidOperationException(c.FileName + " did not start");
            return (Process: process, Out: process.StandardOutput.ReadToEndAsync(), Err: process.StandardError.ReadToEndAsync());
        }).ToList();
        inProcess?.Invoke();
        foreach (var r in running) r.Process.WaitForExit();
        if (sync)
            System.Threading.Tasks.Parallel.ForEach(corpus.BundleFiles, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, f =>
            {
                using var stream = new FileStream(System.IO.Path.Combine(output, f.Path), FileMode.Open, FileAccess.ReadWrite);
                stream.Flush(flushToDisk: true);
            });
        clock.Stop();
        cpu = CpuTime.Children() + CpuTime.Process() - cpu;
        foreach (var r in running)
        {
            using var process = r.Process;
            if (process.ExitCode != 0) throw new InvalidOperationException($"{process.StartInfo.FileName} exited with {process.ExitCode}: {r.Err.Result}{r.Out.Result}");
        }
        foreach (var (path, size) in corpus.BundleFiles)
        {
            var file = new FileInfo(System.IO.Path.Combine(output, path));
            if (!file.Exists || file.Length != size) throw new InvalidOperationException($"{(commands.Count > 0 ? commands[0].FileName : "in-process fetch")}: {path} missing or of the wrong size");
        }
        Directory.Delete(output, recursive: true);
        return new Measured(clock.Elapsed, cpu);
    }

    /// <summary>CPU seconds of one SHA-256 pass over every bundle file (read from the page cache), on this thread.</summary>
    public static double HashPass(Corpus corpus)
    {
        var before = CpuTime.Thread();
        using var sha = System.Security.Cryptography.SHA256.Create();
        foreach (var (path, _) in corpus.BundleFiles)
        {
            using var file = new FileStream(System.IO.Path.Combine(corpus.ServerRoot, path), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
            sha.ComputeHash(file);
        }
        return CpuTime.Thread() - before;
    }
}
