using System.Runtime.InteropServices;
using DevBackend.Hosting;

// Standalone run: dotnet run --project server/DevBackend [-- options]; see Usage.
const string Usage = """
    DevBackend [--settings FILE] [--data DIR] [--urls URL] [--port N] [--tcp-port N] [--ws-port N] [--codec-port N]
               [--packages DIR] [--database CONNECTION] [--set section.key=value]...
    Listens on 127.0.0.1: HTTP 5080, TCP 5090, WebSocket 5091, codec 5092 unless set. Stops on Ctrl+C or SIGTERM.
    Exit codes: 0 stopped, 2 bad option or setting, 5 a port already in use.
    """;
var options = new BackendOptions { Standalone = true, DataDirectory = Path.Combine(Environment.CurrentDirectory, ".data", "backend") };
for (var i = 0; i < args.Length; i++)
{
    // Null for the last argument, so an option lacking its value matches no guarded case and falls
    // to the default error.
    var value = i + 1 < args.Length ? args[i + 1] : null;
    void Set(string path) => options.Overrides.Add(new(path, value!));
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        case "--urls" when value != null: options.Url = value; break;
        case "--settings" when value != null: options.SettingsFile = value; break;
        case "--data" when value != null: options.DataDirectory = value; break;
        case "--port" when value != null: Set("http.port"); break;
        case "--tcp-port" when value != null: Set("gameServers.tcpPort"); break;
        case "--ws-port" when value != null: Set("gameServers.wsPort"); break;
        case "--codec-port" when value != null: Set("gameServers.codecPort"); break;
        case "--packages" when value != null: options.Overrides.Add(new("files.root", Path.GetFullPath(value))); break;
        case "--database" when value != null: options.Overrides.Add(new("storage.connectionString", value)); break;
        case "--set" when value != null && value.Contains('=', StringComparison.Ordinal):
            // Only the first '=' splits, so "storage.connectionString=Host=db;Database=x" keeps
            // "Host=db;Database=x" whole.
            options.Overrides.Add(new(value[..value.IndexOf('=', StringComparison.Ordinal)], value[(value.IndexOf('=', StringComparison.Ordinal) + 1)..]));
            break;
        default:
            Console.Error.WriteLine($"DevBackend: unknown option or missing value: {args[i]}; see --help");
            return 2;
    }
    // Skips the value just used; the cases that take none have already returned.
    i++;
}

BackendHost host;
try
{
    host = await BackendHost.StartAsync(options);
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (FileNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (PortTakenException e)
{
    Console.Error.WriteLine(e.Message);
    return 5;
}

var stop = new TaskCompletionSource();
void OnSignal(PosixSignalContext c)
{
    // Cancels the default handling, which would end the process before DisposeAsync could run.
    // TrySetResult lets a repeated signal pass without an exception.
    c.Cancel = true;
    stop.TrySetResult();
}
// Both registrations last until the program returns, so a second Ctrl+C during shutdown does not
// cut it short.
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
Console.WriteLine("DevBackend running; Ctrl+C or SIGTERM stops it");
await stop.Task;
Console.WriteLine("DevBackend stopping: finishing requests in flight");
await host.DisposeAsync();
Console.WriteLine("DevBackend stopped");
return 0;
