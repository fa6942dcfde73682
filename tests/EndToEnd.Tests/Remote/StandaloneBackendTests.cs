using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Shell;

namespace EndToEnd.Tests.Remote;

/// <summary>The standalone path: the backend on its own in one process, the client pointed at it in another.</summary>
public sealed partial class StandaloneBackendTests : IDisposable
{
    /// <summary>
    /// Holds the settings file and separate data folders for the backend and the client.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("e2e-standalone-").FullName;

    public void Dispose()
    {
        // A file still in use can make the deletion fail; the folder is then left behind and the
        // test result stands.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheClientPointedAtAStandaloneBackendTakesItsAddressesFromItAndStartsTheGame()
    {
        // The backend's settings as shipped, its ports set on its command line: the client is given only the URL. Port 0
        // lets the backend bind free ports itself and say them; a port picked here and let go could be taken by
        // another process before the backend binds it.
        using var backend = new BackendProcess(["--port", "0", "--tcp-port", "0", "--ws-port", "0", "--codec-port", "0",
            "--packages", Path.Combine(AppContext.BaseDirectory, "PackageFiles"), "--data", Path.Combine(_dir, "backend")]);
        var (url, tcp, ws) = (backend.Addresses["http"].TrimEnd('/'), backend.Addresses["tcp"], backend.Addresses["ws"]);
        var run = AppProcess.Run("--headless", "--seconds", "12", "--backend", url, "--data-dir", Path.Combine(_dir, "client"));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains($"backend tcp: {tcp}", run.Output, StringComparison.Ordinal);
        Assert.Contains($"defaultHostServer:{url}/files/StandaloneWindows64/DefaultPackage/1", run.Output, StringComparison.Ordinal);
        Assert.Contains("Package DefaultPackage patch done !", run.Output, StringComparison.Ordinal);
        // The console says per package what the hot update fetched, from where.
        Assert.Matches(@"ConfigPackage: 1 bundle to download, \d+ bytes\n", run.Output);
        Assert.Matches($@"DefaultPackage: fetched \d+ bundles \(\d+ bytes, 0 resumed\) from {Regex.Escape(url)} in \d+\.\d\d s\n", run.Output);
        Assert.Contains("[CodeRoot] 游戏代码启动", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("DefaultAesKey differs", run.Output, StringComparison.Ordinal);
        var written = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "client", "standalone-config.json")))!;
        Assert.Equal($"{url}/api/resource_version?", written["VersionPath"]!.GetValue<string>());
        Assert.Equal(ws, written["GameServerWs"]!.GetValue<string>());
        Assert.Equal(tcp, written["GameServerTcp"]!.GetValue<string>());
    }

    [Fact]
    public void ABadStandaloneUrlOrMissingSettingsIsOneLine()
    {
        var bad = AppProcess.Run("--headless", "--backend", "ftp://x");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--backend takes embedded, process, none or the standalone backend's URL", bad.Error, StringComparison.Ordinal);
        var missing = AppProcess.Run("--headless", "--frames", "2", "--backend", "http://127.0.0.1:5080",
            "--backend-settings", Path.Combine(_dir, "none.json"), "--data-dir", Path.Combine(_dir, "client"));
        Assert.Equal(5, missing.ExitCode);
        Assert.StartsWith("the standalone backend's settings cannot be read: backend settings file not found", missing.Error, StringComparison.Ordinal);
        // A port held bound without listening refuses connections, and no other process can take it meanwhile.
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var silent = $"http://127.0.0.1:{((IPEndPoint)held.LocalEndPoint!).Port}";
        var absent = AppProcess.Run("--headless", "--frames", "2", "--backend", silent, "--data-dir", Path.Combine(_dir, "client"));
        Assert.Equal(5, absent.ExitCode);
        Assert.StartsWith($"the standalone backend at {silent} did not answer: ", absent.Error, StringComparison.Ordinal);
    }

    /// <summary>The standalone backend as its own process, ended with the test.</summary>
    private sealed partial class BackendProcess : IDisposable
    {
        private static readonly string[] Services = ["http", "tcp", "ws"];
        private readonly Process _process;

        public BackendProcess(string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevBackend.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            // Ready once it says it runs and has said the address of each service; its log lines may come after the
            // line that it runs.
            var running = false;
            for (var line = _process.StandardOutput.ReadLine(); line != null; line = _process.StandardOutput.ReadLine())
            {
                running |= line.StartsWith("DevBackend running", StringComparison.Ordinal);
                if (ListeningLine().Match(line) is { Success: true } m) Addresses[m.Groups[1].Value] = m.Groups[2].Value;
                if (!running || !Services.All(Addresses.ContainsKey)) continue;
                _process.StandardOutput.ReadToEndAsync();
                _process.StandardError.ReadToEndAsync();
                return;
            }
            throw new InvalidOperationException("the standalone backend ended before it listened: " + _process.StandardError.ReadToEnd());
        }

        /// <summary>The address the backend said for each service ("tcp" → "127.0.0.1:40123").</summary>
        public Dictionary<string, string> Addresses { get; } = new();

        public void Dispose()
        {
            // Kill throws nothing away that the test needs: its checks read the client's output
            // and files. The wait lets the backend release its files before the test's folder is
            // deleted, and is limited to ten seconds.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
            _process.Dispose();
        }

        [GeneratedRegex(@"listening: (\S+) (\S+)")]
        private static partial Regex ListeningLine();
    }
}
