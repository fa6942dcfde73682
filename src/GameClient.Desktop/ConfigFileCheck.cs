using System.Text;
using System.Text.Json.Nodes;
using Engine.Json;
using GameCommon;

namespace GameClient.Desktop;

/// <summary>
/// Reads a <c>--config</c> file before anything starts and says in one line what is wrong with it: not there, empty,
/// not text, not JSON, not an object, without the keys start-up cannot go without, or with a value of a type the
/// configuration cannot read (the line names the key and the type). A repeated key keeps its last value, as at run time.
/// </summary>
public static class ConfigFileCheck
{
    /// <summary>Keys every configuration needs; the embedded backend fills in the server addresses.</summary>
    public static readonly string[] RequiredKeys = ["DefaultAesKey", "CodeRootPrefab", "packages"];

    /// <summary>Needed as well when no backend option (embedded or standalone) fills it in.</summary>
    public const string VersionPathKey = "VersionPath";

    /// <summary>The reason the file cannot serve as the configuration, or null when it can.</summary>
    public static string? Problem(string file, bool embeddedBackend)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (FileNotFoundException)
        {
            return $"configuration file not found: {file}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"configuration file {file} cannot be read: {e.Message}";
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return $"configuration file {file} is not a UTF-8 text file";
        }
        if (text.Contains('\0', StringComparison.Ordinal)) return $"configuration file {file} is not a text file";
        var what = $"configuration file {file}";
        if (JsonInput.ParseAs<JsonObject>(text, what, out var problem) is not { } config) return problem;
        var missing = RequiredKeys.Where(k => !config.ContainsKey(k)).ToList();
        if (!embeddedBackend && !config.ContainsKey(VersionPathKey)) missing.Add(VersionPathKey);
        if (missing.Count > 0)
            return $"{what} lacks {(missing.Count == 1 ? "the key" : "the keys")} start-up needs: {string.Join(", ", missing)}";
        return GameConfig.TypeProblem(config, what);
    }
}
