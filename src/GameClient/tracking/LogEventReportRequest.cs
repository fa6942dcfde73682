using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>A report request: carries every event queued since the last request, with the account id.</summary>
public class LogEventReportRequest : LogEventApiRequest<LogEventResponseEmpty>
{
    public override string GetUrl() => LogEventManager.Instance.SDKLogReportUrl ?? "";

    public override OrderedDictionary<string, object?> GetParameters() => EventParameters(LogEventManager.Instance.GetLogReportData());

    public override EEncryptType GetEncryptType() => EEncryptType.LogEventApi;

    protected override LogEventResponseEmpty CreateResponse(JsonNode? responseData) => new();
}
