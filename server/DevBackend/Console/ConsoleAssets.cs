/*
 * Serves the console's static files from memory. On first use, Load copies each embedded resource
 * under the prefix into a frozen dictionary along with its content type, and TryGet then answers
 * by exact, case-sensitive name without touching the assembly again.
 */
using System.Collections.Frozen;

namespace DevBackend.Console;

/// <summary>The console's page, script, styles and the charting library, embedded in the backend's assembly.</summary>
public static class ConsoleAssets
{
    private const string Prefix = "console/";

    private static readonly FrozenDictionary<string, (byte[] Bytes, string Type)> Files = Load();

    /// <summary>
    /// On a hit the stored array itself is handed out, not a copy, so callers must not modify it.
    /// On a miss both outputs are empty rather than null.
    /// </summary>
    public static bool TryGet(string name, out byte[] bytes, out string contentType)
    {
        if (Files.TryGetValue(name, out var file))
        {
            bytes = file.Bytes;
            contentType = file.Type;
            return true;
        }
        bytes = Array.Empty<byte>();
        contentType = "";
        return false;
    }

    public static IEnumerable<string> Names => Files.Keys;

    private static FrozenDictionary<string, (byte[], string)> Load()
    {
        var assembly = typeof(ConsoleAssets).Assembly;
        var files = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // The key is the name without its prefix: "console/index.html" is found as
            // "index.html".
            var name = resource[Prefix.Length..];
            files[name] = (copy.ToArray(), TypeOf(name));
        }
        return files.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>
    /// The match is case-sensitive, so ".JS" would get the generic binary type, as does any
    /// unlisted extension.
    /// </summary>
    private static string TypeOf(string name) => Path.GetExtension(name) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".svg" => "image/svg+xml",
        _ => "application/octet-stream",
    };
}
