/*
 * Builds the first event delivery: GetParameters drains the manager's whole queue into "data",
 * without account ids, so a second call right after it would carry only an empty array.
 */
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The one initialisation request: carries every event queued so far.</summary>
public class LogEventInitRequest : LogEventApiRequest<LogEventResponseEmpty>
{
    public override string GetUrl() => LogEventManager.Instance.SDKLogInitUrl ?? "";

    public override OrderedDictionary<string, object?> GetParameters() => EventParameters(LogEventManager.Instance.GetInitReportData());

    public override EEncryptType GetEncryptType() => EEncryptType.LogEventApi;

    protected override LogEventResponseEmpty CreateResponse(JsonNode? responseData) => new();
}
