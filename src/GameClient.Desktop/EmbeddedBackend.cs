using System.Text.Json.Nodes;
using DevBackend.Hosting;
using Engine.Content;
using Engine.Storage;

namespace GameClient.Desktop;

/// <summary>
/// The zero-set-up default: the local backend runs in-process on free loopback ports, and the client reads its shipped
/// configuration with the addresses of the backend's "ClientConfig" section filled in.
/// </summary>
public static class EmbeddedBackend
{
    public static async Task<BackendHost> StartAsync(string dataDirectory, TextWriter output)
    {
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            Url = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(dataDirectory, "backend"),
        }).ConfigureAwait(false);
        foreach (var (name, address) in host.Context.Addresses) output.WriteLine($"backend {name}: {address}");
        PointConfigAt(host.Context, Path.Combine(dataDirectory, "embedded-config.json"), output);
        return host;
    }

    /// <summary>Writes the shipped configuration with the backend's addresses to <paramref name="file"/> and loads it
    /// in place of the shipped one.</summary>
    public static void PointConfigAt(BackendContext context, string file, TextWriter output)
    {
        var shipped = BuiltinResources.LoadText("Config");
        var config = (shipped == null ? null : JsonNode.Parse(shipped.Text) as JsonObject) ?? new JsonObject();
        foreach (var (key, template) in context.Section("ClientConfig"))
        {
            if (key != "comment" && template is JsonValue v && v.TryGetValue<string>(out var text))
                config[key] = AddressTemplate.Expand(text, context.Addresses);
        }

        // Both sides read the key from their own configuration; say so when they differ, without showing either.
        var clientKey = config["DefaultAesKey"] is JsonValue ck && ck.TryGetValue<string>(out var c) ? c : "";
        var backendKey = context.Section("GameApi")["DefaultAesKey"] is JsonValue bk && bk.TryGetValue<string>(out var b) ? b : "";
        if (clientKey != backendKey)
            output.WriteLine("warning: the client configuration's DefaultAesKey differs from the backend's; the resource-version reply will not decrypt");

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        AtomicFile.WriteAllText(file, config.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
        BuiltinResources.Overrides["Config"] = file;
    }
}
