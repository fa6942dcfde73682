using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>A report request: carries every event queued since the last request, with the account id.</summary>
public class LogEventReportRequest : LogEventApiRequest<LogEventResponseEmpty>
{
    /// <inheritdoc/>
    public override string GetUrl() => LogEventManager.Instance.SDKLogReportUrl ?? "";

    /// <inheritdoc/>
    public override OrderedDictionary<string, object?> GetParameters() => EventParameters(LogEventManager.Instance.GetLogReportData());

    /// <inheritdoc/>
    public override EEncryptType GetEncryptType() => EEncryptType.LogEventApi;

    /// <inheritdoc/>
    protected override LogEventResponseEmpty CreateResponse(JsonNode? responseData) => new();
}
