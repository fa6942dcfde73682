using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The one initialisation request: carries every event queued so far.</summary>
public class LogEventInitRequest : LogEventApiRequest<LogEventResponseEmpty>
{
    /// <inheritdoc/>
    public override string GetUrl() => LogEventManager.Instance.SDKLogInitUrl ?? "";

    /// <inheritdoc/>
    public override OrderedDictionary<string, object?> GetParameters() => EventParameters(LogEventManager.Instance.GetInitReportData());

    /// <inheritdoc/>
    public override EEncryptType GetEncryptType() => EEncryptType.LogEventApi;

    /// <inheritdoc/>
    protected override LogEventResponseEmpty CreateResponse(JsonNode? responseData) => new();
}
