/*
 * Starts the backend inside the test process and hands out its host, modules and addresses.
 * StartAsync writes the merged settings to a file in a new temporary folder and starts the host
 * from that file, so the settings pass through the normal loading path. DisposeAsync stops the
 * host before it deletes the folder, because the host works in it.
 */
using System.Text.Json.Nodes;
using DevBackend.Hosting;

namespace DevBackend.Tests.Fixtures;

/// <summary>
/// The backend on loopback for one test or one test class: the shipped backend.json with <c>settings</c> merged over it
/// (section by section, key by key), in a data folder of its own that is removed afterwards.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(BackendHost host, string dir, IReadOnlyList<IBackendModule> modules)
    {
        Host = host;
        Directory = dir;
        Modules = modules;
    }

    public BackendHost Host { get; }

    public string Directory { get; }

    public IReadOnlyList<IBackendModule> Modules { get; }

    /// <summary>
    /// Single throws when the backend runs no such module or more than one.
    /// </summary>
    public T Module<T>() where T : IBackendModule => Modules.OfType<T>().Single();

    public string Address(string name) => Host.Context.Addresses[name];

    public int Port(string name) => new Uri(Address(name).Contains("://", StringComparison.Ordinal) ? Address(name) : "tcp://" + Address(name)).Port;

    public static async Task<TestBackend> StartAsync(string? settings = null, IEnumerable<IBackendModule>? modules = null,
        Microsoft.Extensions.Logging.ILoggerFactory? logs = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "devbackend-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        var merged = BackendHost.LoadSettings(null);
        if (settings != null)
        {
            foreach (var (section, values) in JsonNode.Parse(settings)!.AsObject())
            {
                // {"gameServers":{"maxConnections":2}} becomes Override(merged,
                // "gameServers.maxConnections", "2"). A JSON null arrives as a C# null and is
                // written back as "null".
                foreach (var (key, value) in values!.AsObject())
                    BackendHost.Override(merged, section + "." + key, value?.ToJsonString() ?? "null");
            }
        }
        var file = Path.Combine(dir, "backend.json");
        await File.WriteAllTextAsync(file, merged.ToJsonString());
        // Made a list once, so that the modules tests see are the very instances the host runs.
        var list = (modules ?? BackendHost.DefaultModules()).ToList();
        var host = await BackendHost.StartAsync(new BackendOptions { SettingsFile = file, DataDirectory = Path.Combine(dir, "data"), Logs = logs }, list);
        return new TestBackend(host, dir, list);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Directory, true);
        }
        catch (IOException)
        {
        }
    }
}
