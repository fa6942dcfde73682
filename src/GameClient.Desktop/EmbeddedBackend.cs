using System.Text.Json.Nodes;
using DevBackend.Hosting;
using Engine.Content;
using Engine.Json;
using Engine.Storage;

namespace GameClient.Desktop;

/// <summary>
/// The zero-set-up default: the local backend runs in-process on free loopback ports and serves the asset packages
/// that the build published beside the application; the client reads its shipped configuration with the addresses of
/// the backend's "ClientConfig" section, the package names and their build-version folders filled in.
/// </summary>
public static class EmbeddedBackend
{
    public const string PackageFolderName = "PackageFiles";

    /// <summary>The served package folder: PackageFiles/ beside the application, where the build publishes (null
    /// sets it back to that).</summary>
    public static string? PackageRoot
    {
        get => _packageRoot ?? Path.Combine(AppContext.BaseDirectory, PackageFolderName);
        set => _packageRoot = value;
    }

    private static string? _packageRoot;

    public static async Task<BackendHost> StartAsync(string dataDirectory, TextWriter output)
    {
        var host = await StartServicesAsync(dataDirectory, output).ConfigureAwait(false);
        foreach (var (name, address) in host.Context.Addresses) output.WriteLine($"backend {name}: {address}");
        PointConfigAt(ClientSetup.Describe(host.Context), Path.Combine(dataDirectory, "embedded-config.json"), output);
        return host;
    }

    /// <summary>Starts the backend's services on free loopback ports, serving the published packages.</summary>
    public static async Task<BackendHost> StartServicesAsync(string dataDirectory, TextWriter output)
    {
        var packages = PackageRoot!;
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(dataDirectory, "backend"),
            AdjustSettings = settings =>
            {
                if (settings["Files"] is not JsonObject files) settings["Files"] = files = new JsonObject();
                files["root"] = packages;
            },
        }).ConfigureAwait(false);
        if (!File.Exists(Path.Combine(packages, "package-signing.pub.pem")))
            output.WriteLine($"warning: no asset packages in {packages}; build the application (dotnet build) to publish them");
        return host;
    }

    /// <summary>Writes the shipped configuration with the backend's entries (<see cref="ClientSetup.Describe"/>) to
    /// <paramref name="file"/> and loads it in place of the shipped one.</summary>
    public static void PointConfigAt(JsonObject setup, string file, TextWriter output)
    {
        var shipped = BuiltinResources.LoadText("Config");
        // The start-up check has read a --config file already; the shipped one is the build's own.
        var config = (shipped == null ? null : JsonInput.ParseAs<JsonObject>(shipped.Text, "configuration", out _)) ?? new JsonObject();
        foreach (var (key, value) in setup["config"] as JsonObject ?? new JsonObject()) config[key] = value?.DeepClone();

        // Both sides read the key from their own configuration; say so when they differ, without showing either.
        var clientKey = config["DefaultAesKey"] is JsonValue ck && ck.TryGetValue<string>(out var c) ? c : "";
        var backendKey = setup["aesKeyDigest"] is JsonValue bk && bk.TryGetValue<string>(out var b) ? b : "";
        if (ClientSetup.KeyDigest(clientKey) != backendKey)
            output.WriteLine("warning: the client configuration's DefaultAesKey differs from the backend's; the resource-version reply will not decrypt");

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        AtomicFile.WriteAllText(file, config.ToJsonString(Engine.Text.RelaxedJson.Indented));
        BuiltinResources.Overrides["Config"] = file;
    }
}
