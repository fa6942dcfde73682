using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>Asks the service for the payload version, the key text and the switches; the body is "{}".</summary>
public class LogEventConfigRequest : LogEventApiRequest<LogEventConfigResponse>
{
    /// <inheritdoc/>
    public override string GetUrl() => LogEventManager.Instance.SDKLogUrl;

    /// <inheritdoc/>
    public override OrderedDictionary<string, object?> GetParameters() => new();

    /// <inheritdoc/>
    public override EEncryptType GetEncryptType() => EEncryptType.None;

    /// <inheritdoc/>
    protected override LogEventConfigResponse CreateResponse(JsonNode? responseData) => new(responseData);
}
