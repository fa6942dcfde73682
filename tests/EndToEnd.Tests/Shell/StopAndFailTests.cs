/*
 * Starts the application, headless or in a window, and checks how it ends: by a signal, by a
 * refused start or by a start-up that fails. The signal tests first wait for the title screen, so
 * that the signal meets a running game, and then look at what the quit path left behind: exit
 * code, settings file and, for the headless run, a closed backend port and a released folder. The
 * failing starts expect a single line on standard error and a distinct exit code.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using TestSupport;

namespace EndToEnd.Tests.Shell;

/// <summary>How a run stops and how it fails: signals, bad input, the data folder's lock, exit codes.</summary>
public sealed class StopAndFailTests : IDisposable
{
    /// <summary>
    /// Limit for each single wait, not for a whole test; it is reached only when something hangs.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly TempFolder _temp = new("e2e-stop-");

    private string DataDir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: 128 + 15 = 143 for
    /// TERM and 128 + 2 = 130 for INT.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void ASignalQuitsThroughTheQuitPathAndStopsTheBackend(string signal, int exitCode)
    {
        using var run = AppProcess.Running.Start(["--headless", "--data-dir", DataDir]);
        Assert.True(run.WaitForOutput("[Screens] Title", Bound), run.Output);
        // Must be read while the run is alive and past its start, since the port is needed after
        // the exit to show that nothing listens there.
        var port = BackendPort(run.Output);
        // A second instance on the same folder is refused while the first holds it.
        var second = AppProcess.Run("--headless", "--frames", "3", "--data-dir", DataDir);
        Assert.Equal(6, second.ExitCode);
        Assert.Contains($"data folder {DataDir} is in use by another instance", second.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Boot Awake", second.Output, StringComparison.Ordinal);

        run.Signal(signal);
        var result = run.WaitForExit(Bound);
        Assert.True(result.ExitCode == exitCode, result.Output + result.Error);
        Assert.Contains($"SIG{signal} received: quitting", result.Error, StringComparison.Ordinal);
        // The quit hooks ran: the six display settings are written.
        Assert.Equal(6, File.ReadAllLines(Path.Combine(DataDir, "ScreenSelectorPrefs.txt")).Length);
        using var client = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => client.Connect("127.0.0.1", port));
        // The lock went with the process: the folder is free for the next run.
        Assert.Equal(0, AppProcess.Run("--headless", "--frames", "2", "--data-dir", DataDir).ExitCode);
    }

    [XvfbFact]
    public void SigtermQuitsTheWindowThroughTheQuitPath()
    {
        // An empty prefix means the application is started directly, so the started process is
        // itself the one to signal.
        var wrapped = DisplayRunner.Prefix()!.Length > 0;
        using var wrapper = Process.Start(DisplayRunner.StartInfo(["--data-dir", DataDir]))!;
        var output = new StringBuilder();
        // The two streams raise their events on pool threads and StringBuilder is not thread-safe,
        // so appends and reads take the same lock. At the end of a stream Data is null, which adds
        // only a line break.
        wrapper.OutputDataReceived += (_, e) => { lock (output) output.Append(e.Data).Append('\n'); };
        wrapper.ErrorDataReceived += (_, e) => { lock (output) output.Append(e.Data).Append('\n'); };
        wrapper.BeginOutputReadLine();
        wrapper.BeginErrorReadLine();
        try
        {
            string Output() { lock (output) return output.ToString(); }
            var waited = Stopwatch.StartNew();
            // Stops on the title screen, on an early exit or at the bound; the assertion after it
            // tells success from the other two and prints what was captured.
            while (!Output().Contains("[Screens] Title", StringComparison.Ordinal) && !wrapper.HasExited && waited.Elapsed < Bound)
                Thread.Sleep(50);
            Assert.True(Output().Contains("[Screens] Title", StringComparison.Ordinal), Output());
            // The application itself, not the display wrapper around it, gets the signal.
            var app = wrapped ? ChildRunning(wrapper.Id, "GameClient.Desktop.dll") : wrapper.Id;
            // Process.Kill would send SIGKILL on Linux, which a process cannot handle, so the kill
            // command is used to deliver SIGTERM.
            using (var kill = Process.Start("kill", ["-TERM", app.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(wrapper.WaitForExit(Bound), "the window did not quit after SIGTERM");
            // The overload with a time limit can return before the redirected output has been
            // fully delivered. This one also waits for the end of both streams, so the text
            // checked below is complete.
            wrapper.WaitForExit();
            Assert.True(wrapper.ExitCode == 143, Output());
            Assert.Contains("SIGTERM received: quitting", Output(), StringComparison.Ordinal);
            Assert.Equal(6, File.ReadAllLines(Path.Combine(DataDir, "ScreenSelectorPrefs.txt")).Length);
        }
        finally
        {
            // Reached with a live process only when a check above failed; the whole tree is killed
            // so that the application does not outlive its wrapper.
            if (!wrapper.HasExited) wrapper.Kill(entireProcessTree: true);
        }
    }

    // The child of a process whose command line names <paramref name="needle"/> (Linux: /proc).
    private static int ChildRunning(int parent, string needle)
    {
        // The kernel lists the direct children of the parent's main thread as numbers separated by
        // spaces. First throws if none of them matches.
        var children = File.ReadAllText($"/proc/{parent}/task/{parent}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return children.Select(int.Parse).First(c => File.ReadAllText($"/proc/{c}/cmdline").Contains(needle, StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are the file's content, the backend mode and the message after the path. The
    /// mode matters for the required keys: with "none" the check also asks for VersionPath, which
    /// the "embedded" rows do not list as missing.
    /// </summary>
    public static TheoryData<string, string, string> BadConfigurations => new()
    {
        { "", "embedded", " is empty" },
        { "  \n", "none", " is empty" },
        { "garbage", "embedded", " is not valid JSON (line 1, byte 1)" },
        { "{\"a\": 1,\n\"b\": }", "none", " is not valid JSON (line 2" },
        { "\u0001\u0000\u0002ELF", "embedded", " is not a text file" },
        { "[1,2,3]", "embedded", " must hold a JSON object, not an array" },
        { "{}", "embedded", " lacks the keys start-up needs: DefaultAesKey, CodeRootPrefab, packages" },
        { "{\"DefaultAesKey\":\"k\",\"CodeRootPrefab\":\"CodeRoot\",\"packages\":[]}", "none", " lacks the key start-up needs: VersionPath" },
        // A repeated key keeps its last value, as at run time; a value of the wrong type names the key and the type.
        { "{\"IsSDK\":\"0\",\"IsSDK\":\"0\"}", "embedded", " lacks the keys start-up needs: DefaultAesKey, CodeRootPrefab, packages" },
        { "{\"DefaultAesKey\":\"k\",\"CodeRootPrefab\":\"CodeRoot\",\"packages\":[],\"IsAutoUpdate\":\"yes\"}", "embedded", ": \"IsAutoUpdate\" must be an integer" },
        { "{\"DefaultAesKey\":\"k\",\"CodeRootPrefab\":\"CodeRoot\",\"packages\":[],\"IsAutoUpdate\":1e20}", "embedded", ": \"IsAutoUpdate\" must be an integer" },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void ABadConfigurationFileIsOneLineAndExitTwo(string content, string backend, string message)
    {
        Directory.CreateDirectory(DataDir);
        var config = Path.Combine(DataDir, "config.json");
        File.WriteAllText(config, content);
        var run = AppProcess.Run("--headless", "--frames", "3", "--backend", backend, "--config", config, "--data-dir", DataDir);
        Assert.Equal(2, run.ExitCode);
        // Trim removes the final line break, which would otherwise count as a second, empty piece.
        var line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.StartsWith($"configuration file {config}{message}", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Boot Awake", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenIsOneLineAndExitTwo()
    {
        Directory.CreateDirectory(DataDir);
        // A regular file in the parent's place makes creating the folder fail for root too, whom
        // permission bits would not stop.
        var blocker = Path.Combine(DataDir, "a-file");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "data");
        var run = AppProcess.Run("--headless", "--frames", "3", "--data-dir", folder);
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"data folder {folder} is not writable: ", run.Error, StringComparison.Ordinal);
        Assert.Single(run.Error.Trim().Split('\n'));
    }

    [Fact]
    public void AHeadlessStartUpThatFailsExitsFiveWithTheReason()
    {
        // No server behind the configured address: the resource version cannot be fetched.
        Directory.CreateDirectory(DataDir);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Builtin", "Config.json"));
        var config = Path.Combine(DataDir, "closed-port.json");
        // Only the port changes, so the rest of the shipped configuration still passes the
        // start-up check and the failure comes later, at the fetch.
        File.WriteAllText(config, shipped.Replace("127.0.0.1:5080", "127.0.0.1:" + ClosedPort(), StringComparison.Ordinal));
        var run = AppProcess.Run("--headless", "--seconds", "40", "--backend", "none", "--config", config, "--data-dir", DataDir);
        Assert.True(run.ExitCode == 5, run.Output + run.Error);
        var line = Assert.Single(run.Error.Trim().Split('\n'));
        Assert.StartsWith("start-up did not reach the game code: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the text after the prefix as an address and returns its port, so a line whose address
    /// ends in :5080 gives 5080. Trim drops a trailing carriage return, and First throws if the
    /// line has not been printed.
    /// </summary>
    private static int BackendPort(string output)
    {
        var line = output.Split('\n').First(l => l.StartsWith("backend http: ", StringComparison.Ordinal));
        return new Uri(line["backend http: ".Length..].Trim()).Port;
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The number is known only after Start, and
        // disposing the listener on return closes the port again.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
