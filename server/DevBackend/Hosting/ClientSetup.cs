using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace DevBackend.Hosting;

/// <summary>
/// What a client needs to use this backend, as the backend itself has it: the addresses it listens on (with the ports
/// it was actually given), the configuration entries of its "ClientConfig" section with those addresses filled in,
/// the announced packages with their build-version folders, and a digest of its AES key (to tell a client whose key
/// differs, without showing either). Served at <see cref="Path"/>; the embedded run reads it in-process.
/// </summary>
public static class ClientSetup
{
    /// <summary>The route of the description: a client started with <c>--backend URL</c> reads URL + this.</summary>
    public const string Path = "backend/client";

    /// <summary>{"addresses": {...}, "config": {...}, "aesKeyDigest": "..."}.</summary>
    public static JsonObject Describe(BackendContext context)
    {
        var addresses = new JsonObject();
        foreach (var (name, address) in context.Addresses) addresses[name] = address;
        var config = new JsonObject();
        foreach (var (key, template) in context.Section("ClientConfig"))
        {
            if (key != "comment" && template is JsonValue v && v.TryGetValue<string>(out var text))
                config[key] = AddressTemplate.Expand(text, context.Addresses);
        }
        // The packages the game API announces, in its order, each in the build-version folder it reads.
        var names = new List<string>();
        foreach (var entry in context.Section("GameApi")["Packages"] as JsonArray ?? new JsonArray())
        {
            if (entry?["name"] is not JsonValue n || !n.TryGetValue<string>(out var name)) continue;
            names.Add(name);
            config["BuildVersion_" + name] = entry["buildVersion"] is JsonValue bv && bv.TryGetValue<string>(out var folder) ? folder : "1";
        }
        if (names.Count > 0) config["CdnPackageNames"] = string.Join("|", names);
        var aesKey = context.Section("GameApi")["DefaultAesKey"] is JsonValue k && k.TryGetValue<string>(out var s) ? s : "";
        return new JsonObject { ["addresses"] = addresses, ["config"] = config, ["aesKeyDigest"] = KeyDigest(aesKey) };
    }

    /// <summary>Lower-case hex SHA-256 of the key text's UTF-8 bytes.</summary>
    public static string KeyDigest(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    internal static void Map(WebApplication app, BackendContext context) =>
        app.MapGet("/" + Path, () => Results.Text(Describe(context).ToJsonString(), "application/json"));
}
