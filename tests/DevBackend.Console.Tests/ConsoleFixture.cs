/*
 * Runs a complete backend for one test and offers ways to feed it. StartAsync makes a temp folder,
 * publishes two package versions if asked, then starts the modules with their data and file root
 * inside that folder. A test takes addresses from Backend, reaches a module through Module, stores
 * events directly with StoreEvents, or joins the game server over TCP with JoinAsync. DisposeAsync
 * stops the backend before deleting the folder that it works in.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.GameServers;
using DevBackend.Hosting;
using DevBackend.Tracking;
using PackBuilder;

namespace DevBackend.Console.Tests;

/// <summary>
/// The real backend with every module on loopback, in a temp folder, serving two versions of a small package set
/// that PackBuilder published (DefaultPackage's UI bundle changes between them).
/// </summary>
public sealed class ConsoleFixture : IAsyncDisposable
{
    /// <summary>
    /// The second version must sort after the first: the tests expect it to be listed first and
    /// announced.
    /// </summary>
    public const string FirstVersion = "20261201100000";
    public const string SecondVersion = "20261202100000";

    private readonly string _dir;
    private readonly List<IBackendModule> _modules;

    private ConsoleFixture(string dir, BackendHost backend, List<IBackendModule> modules)
    {
        _dir = dir;
        Backend = backend;
        _modules = modules;
    }

    public BackendHost Backend { get; }

    public string ConsoleUrl => Backend.Context.Addresses["console"];

    public TrackingModule Tracking => Module<TrackingModule>();

    public GameApiModule GameApi => Module<GameApiModule>();

    public string Folder => _dir;

    /// <summary>
    /// Throws unless exactly one module has the type T, so a module that is to be replaced must be
    /// removed from the list first.
    /// </summary>
    public T Module<T>() where T : IBackendModule => _modules.OfType<T>().Single();

    /// <param name="requireToken">null: the bind rule decides (loopback here, so no token).</param>
    public static async Task<ConsoleFixture> StartAsync(bool publish = true, bool? requireToken = null, string token = "")
    {
        var dir = Path.Combine(Path.GetTempPath(), "console-tests-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(dir, "served");
        Directory.CreateDirectory(served);
        // Publishing comes before the backend starts, so the packages are in place from its first
        // read.
        if (publish) PublishPackages(dir, served);

        var modules = BackendHost.DefaultModules();
        if (requireToken != null)
        {
            // Only a test that sets the token rule itself gets a new console module. ToList copies
            // the list after the default console is removed and before the new one is added, so
            // the console's list does not contain the console itself.
            modules.RemoveAll(m => m is ConsoleModule);
            modules.Add(new ConsoleModule(modules.ToList(), requireToken: requireToken));
        }
        var backend = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = Path.Combine(dir, "data"),
            AdjustSettings = s =>
            {
                // Only root changes within the Files section, which must already exist; the
                // console section is replaced as a whole and then holds nothing but the token.
                s["Files"]!["root"] = served;
                s["console"] = new JsonObject { ["token"] = token };
            },
        }, modules);
        return new ConsoleFixture(dir, backend, modules);
    }

    /// <summary>Two publishes of the same content but one changed file, as a developer's edit-and-publish would make.</summary>
    private static void PublishPackages(string dir, string served)
    {
        var content = Path.Combine(dir, "content");
        var app = Path.Combine(dir, "app");
        var code = Path.Combine(dir, "code");
        Directory.CreateDirectory(app);
        Directory.CreateDirectory(code);
        // The first part of the path is the package and the rest the asset's path within it.
        // Missing folders are created and an existing file is overwritten, which the change
        // between the two publishes relies on.
        void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
            File.WriteAllText(Path.Combine(content, path), text);
        }
        Write("DefaultPackage/Assets/Prefabs/CodeRoot.json", """{ "name": "CodeRoot" }""");
        Write("DefaultPackage/Assets/UI/Title.json", """{ "title": "first" }""");
        Write("ConfigPackage/Assets/Config/game.json", """{ "title": "demo" }""");
        // Real assemblies of this folder stand in for the game code: the publish only needs their bytes and references.
        foreach (var dll in new[] { "Engine.dll", "Engine.Assets.dll" }) File.Copy(Path.Combine(AppContext.BaseDirectory, dll), Path.Combine(app, dll));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Engine.Assets.dll"), Path.Combine(code, "GameCore.dll"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackBuilder.dll"), Path.Combine(code, "GamePlay.dll"));
        // One key signs both publishes; it lives only as long as this call.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        void Publish(string version) => Publisher.Publish(new PublishOptions
        {
            ContentRoot = content,
            HotUpdateDlls = new[] { Path.Combine(code, "GameCore.dll"), Path.Combine(code, "GamePlay.dll") },
            AppDirectory = app,
            OutputRoot = served,
            SigningKey = key,
            Version = version,
            Note = "published as " + version,
        });
        Publish(FirstVersion);
        Write("DefaultPackage/Assets/UI/Title.json", """{ "title": "second, a little longer" }""");
        Publish(SecondVersion);
    }

    /// <summary>Stores events as the tracking service does after accepting a request (for filters the real client cannot vary).</summary>
    public void StoreEvents(params (string Name, string Device, JsonObject Properties)[] events) =>
        Tracking.Service!.Store.AddAll("report", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            events.Select((e, i) => new JsonObject
            {
                ["event_id"] = Guid.NewGuid().ToString("N"),
                ["event_time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["event_type"] = "3",
                ["event_name"] = e.Name,
                ["game_id"] = "16",
                ["visitor_id"] = e.Device,
                ["account_id"] = "acc-" + i,
                ["properties"] = e.Properties,
            }).ToList());

    /// <summary>A TCP game client that joins <paramref name="room"/> as <paramref name="member"/> and reads what it is sent.</summary>
    public async Task<TcpClient> JoinAsync(string room, string member)
    {
        var address = Backend.Context.Addresses["tcp"].Split(':');
        var client = new TcpClient();
        await client.ConnectAsync(address[0], int.Parse(address[1], System.Globalization.CultureInfo.InvariantCulture));
        await client.GetStream().WriteAsync(GameProtocol.Frame(GameProtocol.Join, w =>
        {
            GameProtocol.WriteText(w, room);
            GameProtocol.WriteText(w, member);
        }));
        // Returning only after this reply is what makes members join in the order of the calls.
        await ReadFrameAsync(client); // "joined"
        // Runs unawaited until the connection ends, taking frames off the socket so that the
        // server's sends do not stall on a full buffer. It starts after the first frame is read,
        // because two readers on one stream would each get parts of a frame.
        _ = DrainAsync(client);
        return client;
    }

    /// <summary>
    /// Sends without waiting for the answer, which DrainAsync reads and drops. One call adds one
    /// packet each way to the client's counts.
    /// </summary>
    public static Task SendEchoAsync(TcpClient client) =>
        client.GetStream().WriteAsync(GameProtocol.Frame(GameProtocol.Echo, "ping"u8)).AsTask();

    private static async Task<byte[]> ReadFrameAsync(TcpClient client)
    {
        var header = new byte[2];
        await client.GetStream().ReadExactlyAsync(header);
        // The length comes as two bytes, high byte first: 0x01 0x02 means 256 + 2 = 258 bytes of
        // body.
        var body = new byte[(header[0] << 8) | header[1]];
        await client.GetStream().ReadExactlyAsync(body);
        return body;
    }

    private static async Task DrainAsync(TcpClient client)
    {
        var buffer = new byte[4096];
        try
        {
            // Ends when a read returns 0 because the server closed the connection, or with one of
            // the exceptions caught below once the test disposes the client. As nobody awaits this
            // task, those are swallowed here as a normal end.
            while (await client.GetStream().ReadAsync(buffer) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        // An IOException, for instance from a file still held open, leaves the temp folder behind
        // and does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
