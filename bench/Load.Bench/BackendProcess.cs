/*
 * Runs the backend as a child process and reads its memory use from outside, so that a load run
 * can measure it apart from its own process. StartAsync launches it and learns the ports, the HTTP
 * address and the connection limit by matching the lines it prints, then hands them to the private
 * constructor. The memory readings parse Linux's /proc files for the child's process id, so they
 * need the child still running. DisposeAsync ends the process and then deletes its data folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Load.Bench;

/// <summary>The standalone backend started from this program's output folder, on free ports, logging warnings only
/// (a line per closed connection would measure the console).</summary>
public sealed partial class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _data;

    private BackendProcess(Process process, string data, int tcpPort, int cap, string httpUrl)
    {
        _process = process;
        _data = data;
        TcpPort = tcpPort;
        Cap = cap;
        HttpUrl = httpUrl;
    }

    /// <summary>The HTTP base address, for example "http://127.0.0.1:40123/".</summary>
    public string HttpUrl { get; }

    public int Pid => _process.Id;

    public int TcpPort { get; }

    /// <summary>
    /// The connection limit the backend printed, or 0 if no such line had been seen by the end of
    /// start-up.
    /// </summary>
    public int Cap { get; }

    public bool HasExited => _process.HasExited;

    public static async Task<BackendProcess> StartAsync()
    {
        var data = Path.Combine(Path.GetTempPath(), "load-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so the real numbers are known only from the
        // output.
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "DevBackend.dll"), "--port", "0", "--tcp-port", "0", "--ws-port", "0",
                     "--codec-port", "0", "--data", data, "--set", "http.logLevel=Information",
                 })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        int? port = null, cap = null;
        string? httpUrl = null;
        var ready = new TaskCompletionSource();
        // Runs for each output line on another thread while StartAsync waits; a null line marks
        // the end of the stream. Both streams are read throughout, since a full pipe would block
        // the backend.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (Listening().Match(e.Data) is { Success: true } m) port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (HttpLine().Match(e.Data) is { Success: true } h) httpUrl = h.Groups[1].Value;
            if (CapLine().Match(e.Data) is { Success: true } c) cap = int.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture);
            if (e.Data.Contains("DevBackend running", StringComparison.Ordinal)) ready.TrySetResult();
            if (e.Data.Contains(" memory: ", StringComparison.Ordinal)) Console.WriteLine("backend said: " + e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("backend: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await Task.Delay(200); // the listening lines follow the running line
        // The TCP port and HTTP address are required, while a missing limit becomes 0.
        return new BackendProcess(process, data, port ?? throw new InvalidOperationException("no tcp address logged"), cap ?? 0,
            httpUrl ?? throw new InvalidOperationException("no http address logged"));
    }

    public double RssMiB() => Status("VmRSS") / 1024.0;

    /// <summary>
    /// The kernel's high-water mark for the process, so it covers start-up too and does not fall
    /// when memory is released.
    /// </summary>
    public double PeakRssMiB() => Status("VmHWM") / 1024.0;

    /// <summary>Resident MiB by kind of mapping: the C heap ("[heap]"), other anonymous memory (the collector's heap,
    /// thread stacks, native allocators' arenas) and files.</summary>
    public IReadOnlyDictionary<string, double> RssByKind()
    {
        var sums = new Dictionary<string, double>(StringComparer.Ordinal);
        var kind = "";
        foreach (var line in File.ReadLines($"/proc/{Pid}/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping's header starts with an address range and has a sixth field only if it is
            // named: five fields count as anonymous, a path as files, and a name such as [heap]
            // stays its own key. The Rss line below it, in kB, is added to that kind.
            if (parts.Length >= 5 && parts[0].Contains('-', StringComparison.Ordinal) && !parts[0].EndsWith(':'))
                kind = parts.Length < 6 ? "anonymous" : parts[5].StartsWith('/') ? "files" : parts[5];
            else if (parts.Length >= 2 && parts[0] == "Rss:")
                sums[kind] = sums.GetValueOrDefault(kind) + long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return sums;
    }

    private long Status(string field)
    {
        // For "VmRSS:   20480 kB" this returns 20480, which RssMiB turns into 20.
        var line = File.ReadLines($"/proc/{Pid}/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // SIGTERM lets the backend shut down by itself, whereas Process.Kill would end it at
            // once.
            using var term = Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)])!;
            await term.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await _process.WaitForExitAsync(limit.Token);
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"listening: tcp 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"listening: http (\S+)")]
    private static partial Regex HttpLine();

    [GeneratedRegex(@"at most (\d+) connections")]
    private static partial Regex CapLine();
}
