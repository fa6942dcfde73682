/*
 * Builds the version query from the base parameters, the channel and, when known, the package's
 * identity. Once the reply passes the code check, its data is wrapped in a
 * ResourceVersionResponse; a failed check or another requested type gives null.
 */
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>Asks the version service for the resource version, addresses and API key text.</summary>
public class ResourceVersionRequest : BaseApiRequest
{
    /// <inheritdoc/>
    public override string GetUrl() => GameSetting.GetVersionPath();

    /// <inheritdoc/>
    public override EEncryptType GetEncryptType() => EEncryptType.ResourceVersion;

    /// <inheritdoc/>
    public override OrderedDictionary<string, object?> GetParameters()
    {
        var parameters = GetBaseParameters();
        parameters["channel"] = GameSetting.GetSpid();
        var name = GameSetting.GetPackageName();
        var version = GameSetting.GetPackageVersion();
        // The two go together: a name without a version, or the reverse, adds neither key.
        if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(version))
        {
            parameters["packageName"] = name;
            parameters["packageVersion"] = version;
        }
        return parameters;
    }

    /// <inheritdoc/>
    protected override T? OnParseResponse<T>(JsonNode? responseData) where T : class
    {
        if (!CheckCodeSuccess()) return null;
        if (typeof(T) != typeof(ResourceVersionResponse))
        {
            GameLogger.Warning($"类型不匹配: 期望 {nameof(ResourceVersionResponse)}, 实际 {typeof(T).Name}");
            return null;
        }
        // The constructor throws InvalidDataException when the node is not a JSON object, so
        // malformed data does not end as null.
        return (T)(object)new ResourceVersionResponse(responseData);
    }
}
