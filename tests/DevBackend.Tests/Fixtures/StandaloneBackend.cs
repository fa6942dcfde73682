using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace DevBackend.Tests.Fixtures;

/// <summary>
/// The standalone backend as a person runs it: the built program in a process of its own, on free ports, with its
/// console output collected. <c>openFiles</c> starts it under that open-files limit (through the shell's ulimit);
/// <see cref="LowerOpenFiles"/> lowers it while it runs.
/// </summary>
public sealed partial class StandaloneBackend : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from the output callbacks and read from the test's thread, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private StandaloneBackend(Process process, string dir)
    {
        _process = process;
        Directory = dir;
        // The handlers are attached before reading begins, so that no early line is missed. A null
        // Data marks the end of a stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Directory { get; }

    public int Pid => _process.Id;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public static StandaloneBackend Start(IEnumerable<string> args, int? openFiles = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "standalone-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        var program = Path.Combine(AppContext.BaseDirectory, "DevBackend.dll");
        string[] all = ["--port", "0", "--tcp-port", "0", "--ws-port", "0", "--codec-port", "0", "--data", Path.Combine(dir, "data"), .. args];
        var start = new ProcessStartInfo(openFiles == null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        if (openFiles != null)
        {
            start.ArgumentList.Add("-c");
            // After -c, bash takes the next argument ("bash") as $0 and the rest as "$@", so paths
            // with spaces survive. exec replaces the shell, which keeps Pid and Signal pointed at
            // the backend itself.
            start.ArgumentList.Add($"ulimit -n {openFiles} && exec dotnet \"$@\"");
            start.ArgumentList.Add("bash");
        }
        start.ArgumentList.Add(program);
        foreach (var a in all) start.ArgumentList.Add(a);
        return new StandaloneBackend(Process.Start(start)!, dir);
    }

    /// <summary>The address the backend logged for <paramref name="name"/> ("tcp" → "127.0.0.1:40123").</summary>
    public async Task<string> AddressAsync(string name)
    {
        string? found = null;
        await Wait.Until(() =>
        {
            found = Lines.Select(l => ListeningLine().Match(l)).FirstOrDefault(m => m.Success && m.Groups[1].Value == name)?.Groups[2].Value;
            // An exit also ends the wait, so a backend that fails at startup is reported at once
            // with its output, not after 30 seconds.
            return found != null || _process.HasExited;
        }, "the backend's " + name + " address", 30);
        return found ?? throw new Xunit.Sdk.XunitException("the backend exited: " + string.Join("\n", Lines));
    }

    public async Task<int> ExitCodeAsync(int seconds = 30)
    {
        // When the time runs out, the wait throws an OperationCanceledException and the process is
        // left to DisposeAsync.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await _process.WaitForExitAsync(limit.Token);
        _process.WaitForExit(); // flushes the redirected output
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Lowers the running backend's open-files limit (soft and hard) with the system's prlimit.</summary>
    public void LowerOpenFiles(int limit)
    {
        using var prlimit = Process.Start("prlimit", ["--pid", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), $"--nofile={limit}:{limit}"])!;
        prlimit.WaitForExit();
        if (prlimit.ExitCode != 0) throw new InvalidOperationException("prlimit failed");
    }

    /// <summary>Sends a signal by name ("TERM", "INT") with the system's kill command.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException("kill -" + name + " failed");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"listening: (\S+) (\S+)")]
    private static partial Regex ListeningLine();
}
