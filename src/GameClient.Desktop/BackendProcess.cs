using System.Diagnostics;
using System.Text.Json.Nodes;
using DevBackend.Hosting;
using Engine.Json;
using Engine.Threading;

namespace GameClient.Desktop;

/// <summary>
/// The local backend in a process of its own, so that the game's process holds the client alone: this program started
/// again with <c>--serve-backend</c>, which prints its addresses as one line and serves until its standard input closes
/// (the game ending, however it ends, closes it). The game's configuration is pointed at those addresses as with the
/// in-process backend.
/// </summary>
internal sealed class BackendProcess : IDisposable
{
    public const string AddressesLine = "backend addresses: ";
    private readonly Process _process;

    // The addresses line's object of name to address; null when it is no object of texts.
    public BackendProcess(string dataDirectory, TextWriter output)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(BackendProcess).Assembly.Location);
        foreach (var a in new[] { "--serve-backend", "--data-dir", dataDirectory }) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("the backend process did not start");
        JsonObject? setup = null;
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith(AddressesLine, StringComparison.Ordinal))
            {
                output.WriteLine(line);
                continue;
            }
            setup = JsonInput.ParseAs<JsonObject>(line[AddressesLine.Length..], "the backend's description", out _);
            break;
        }
        if (setup == null)
        {
            Dispose();
            throw new InvalidOperationException("the backend process ended before it listened, or said its addresses in no readable form");
        }
        // The rest of its output goes on to ours.
        var rest = _process.StandardOutput;
        Background.Run(async () =>
        {
            while (await rest.ReadLineAsync().ConfigureAwait(false) is { } line) output.WriteLine(line);
        }, "the backend process's output");
        foreach (var (name, address) in setup["addresses"] as JsonObject ?? new JsonObject())
            output.WriteLine($"backend {name}: {address} (process {_process.Id})");
        EmbeddedBackend.PointConfigAt(setup, Path.Combine(dataDirectory, "embedded-config.json"), output);
    }

    /// <summary>The backend side: serves until standard input closes.</summary>
    public static int Serve(string dataDirectory)
    {
        var host = EmbeddedBackend.StartServicesAsync(dataDirectory, Console.Out).GetAwaiter().GetResult();
        Console.WriteLine(AddressesLine + ClientSetup.Describe(host.Context).ToJsonString());
        Console.Out.Flush();
        while (Console.In.ReadLine() != null)
        {
        }
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    public void Dispose()
    {
        // Closing its input ends it; the handle of the process started here ends it if it does not.
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
